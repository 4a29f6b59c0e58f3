using System.Security.Cryptography;

/// <summary>
/// A file written the one safe way: into a fresh temporary file of the program's own beside the target
/// (a new hidden name, created new, so a file or link planted there is never followed or reused),
/// flushed to the disk, and only then moved over the target. A failure at any step leaves the old
/// target whole and removes the temporary file.
/// </summary>
public sealed class AtomicFile : IDisposable
{
    private const string Suffix = ".tmp";
    private const int HexDigits = 16;
    private const int Attempts = 8;

    private bool m_Done;

    private AtomicFile(string target, string temp, FileStream stream)
    {
        Target = target;
        TempPath = temp;
        Stream = stream;
    }

    /// <summary>The full path the file is moved to.</summary>
    public string Target { get; }

    /// <summary>Where the bytes go until <see cref="Commit"/>.</summary>
    public string TempPath { get; }

    public FileStream Stream { get; }

    /// <summary>Opens the temporary file for <paramref name="path"/>; its folder must exist.</summary>
    public static AtomicFile Begin(string path, int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        string target = Path.GetFullPath(path);
        var stream = CreateTemp(Path.GetDirectoryName(target) ?? ".", bufferSize, options, out string temp);
        return new AtomicFile(target, temp, stream);
    }

    /// <summary>Flushes the bytes to the disk, closes the file and moves it over the target.</summary>
    public void Commit()
    {
        if (m_Done) throw new InvalidOperationException("the file " + Target + " is already finished");
        try
        {
            Stream.Flush(flushToDisk: true);
            Stream.Dispose();
            File.Move(TempPath, Target, overwrite: true);
            m_Done = true;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Without a <see cref="Commit"/>: closes and removes the temporary file; the target stays as it was.</summary>
    public void Dispose()
    {
        if (m_Done) return;
        m_Done = true;
        try { Stream.Dispose(); }
        catch (IOException) { }
        TryDelete(TempPath);
    }

    /// <summary>Writes the whole file through <paramref name="write"/>; an exception from it leaves the target as it was.</summary>
    public static void Write(string path, Action<FileStream> write, int bufferSize = 4096)
    {
        using var file = Begin(path, bufferSize);
        write(file.Stream);
        file.Commit();
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>The text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A new temporary file of the program's own in <paramref name="folder"/>, open for reading and writing;
    /// the caller removes it. A name that is taken (by anything, a link included) is never opened: another is drawn.
    /// </summary>
    public static FileStream CreateTemp(string folder, int bufferSize, FileOptions options, out string path)
    {
        for (int attempt = 1; ; attempt++)
        {
            path = Path.Combine(folder, "." + RandomNumberGenerator.GetHexString(HexDigits, lowercase: true) + Suffix);
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize, options);
            }
            catch (IOException) when (attempt < Attempts && Taken(path))
            {
            }
        }
    }

    /// <summary>Whether a file name is one of the temporary names this class makes.</summary>
    public static bool IsTemporary(string path)
    {
        string name = Path.GetFileName(path);
        if (name.Length != 1 + HexDigits + Suffix.Length || name[0] != '.' || !name.EndsWith(Suffix, StringComparison.Ordinal)) return false;
        foreach (char c in name.AsSpan(1, HexDigits))
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    // Seen without following a link: a dangling link counts as taken.
    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
