namespace Kiln;

/// <summary>
/// Fetches one file by URL over the next frame. Only "file://" URLs are served; anything else ends with an
/// error text. The result is read as bytes, text, or an asset of a registered kind (<see cref="AssetKinds"/>).
/// Dispose releases the fetched bytes.
/// </summary>
public sealed class UrlFetch : AsyncOperation, IDisposable
{
    public const string FileScheme = "file://";

    private byte[]? m_Bytes;
    private bool m_Disposed;

    public UrlFetch(string url)
    {
        this.url = url ?? "";
    }

    public string url { get; }

    /// <summary>Why the fetch failed; null while running and after a success.</summary>
    public string? error { get; private set; }

    public byte[] bytes => m_Bytes ?? Array.Empty<byte>();

    public string text => new TextAsset(bytes).text;

    /// <summary>The local file a "file://" URL names, or null for any other URL.</summary>
    public static string? LocalPath(string url)
    {
        if (!url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)) return null;
        string p = url.Substring(FileScheme.Length);
        // "file:///C:/x" on a drive-letter system.
        if (p.Length >= 3 && p[0] == '/' && p[2] == ':') p = p.Substring(1);
        return Uri.UnescapeDataString(p);
    }

    /// <summary>The fetched bytes made into an asset of the kind; null on an error or an unknown kind.</summary>
    public Object? MakeAsset(string kind)
    {
        if (!isDone || error is not null || m_Bytes is null) return null;
        var k = AssetKinds.Find(kind);
        if (k is null) return null;
        string? local = LocalPath(url);
        string name = local is null ? "" : Path.GetFileNameWithoutExtension(local);
        try
        {
            return k.reader(name, m_Bytes);
        }
        catch (Exception e)
        {
            Debug.LogError("Cannot read " + url + " as " + kind + ": " + e.Message);
            return null;
        }
    }

    protected override void Update()
    {
        if (m_Disposed)
        {
            error = "disposed";
            Complete();
            return;
        }
        string? local = LocalPath(url);
        if (local is null)
        {
            error = "unsupported URL: " + url;
        }
        else
        {
            try
            {
                m_Bytes = File.ReadAllBytes(local);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
            }
        }
        Complete();
    }

    public void Dispose()
    {
        m_Disposed = true;
        m_Bytes = null;
    }
}
