using System.Security.Cryptography;

namespace Kiln;

/// <summary>
/// A video asset: the file's bytes and name. The decoder reads files, so the bytes are written once to the
/// temporary cache folder (named by their digest, so equal clips share one file) when the clip first plays.
/// </summary>
public sealed class VideoClip : Object
{
    private readonly byte[] m_Data;
    private string? m_File;

    public VideoClip(string name, byte[] data)
    {
        this.name = name;
        m_Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The file the clip was made from, when it came from one.</summary>
    public string originalPath { get; init; } = "";

    public int byteCount => m_Data.Length;

    /// <summary>The clip as a file in the temporary cache folder, written there on first use.</summary>
    public string CachedFile()
    {
        if (m_File != null && File.Exists(m_File)) return m_File;
        string dir = Path.Combine(Application.temporaryCachePath, "video");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, Convert.ToHexString(SHA1.HashData(m_Data)).ToLowerInvariant() + Extension(m_Data));
        if (!File.Exists(file) || new FileInfo(file).Length != m_Data.Length)
        {
            // Moved into place whole, so a decoder never reads half a file.
            AtomicFile.WriteAllBytes(file, m_Data);
        }
        m_File = file;
        return file;
    }

    /// <summary>Reads a video file into a clip.</summary>
    public static VideoClip FromFile(string path)
        => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) { originalPath = Path.GetFullPath(path) };

    private static string Extension(byte[] d)
    {
        if (d.Length >= 12 && d[4] == 'f' && d[5] == 't' && d[6] == 'y' && d[7] == 'p') return ".mp4";
        if (d.Length >= 4 && d[0] == 0x1A && d[1] == 0x45 && d[2] == 0xDF && d[3] == 0xA3) return ".webm";
        return ".video";
    }
}
