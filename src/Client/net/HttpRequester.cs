using System.Net.Http.Headers;
using System.Text;
using Kiln;

namespace Tovrik.NetEngine;

/// <summary>What the HTTP handler polls of a download.</summary>
public interface IHttpTransfer : IDisposable
{
    float progress { get; }
    long current { get; }
    long total { get; }
    bool isDone { get; }
    /// <summary>null, a number (an HTTP status, or 408 set by the owner) or a text.</summary>
    object? error { get; set; }
}

/// <summary>
/// One HTTP request on the shared client: a GET or a form POST collected as text, or a resumable download ("GETF").
/// A download's bytes go to "&lt;name&gt;.part", appended from its current length, and only a complete file moves to
/// the name; a failed one leaves the part for the next try. The response is read on a worker in blocks of 1024
/// bytes; the owner polls the fields below, all kept under one lock, and <see cref="Dispose"/> holds that lock while
/// it closes the file and cancels the request, so no byte is written after it.
/// </summary>
public sealed class HttpRequester : IHttpTransfer
{
    public const int BYTE_LEN = 1024;
    public const string DiskFull = "Disk Full ({0} / {1})";
    public const string Busy = "busy";
    public const string Unknown = "Unknown";

    /// <summary>What a download's file is called until it is complete.</summary>
    public const string PartSuffix = ".part";

    // Files being downloaded now: a second download of one path is refused instead of writing it twice.
    private static readonly HashSet<string> s_Busy = new(StringComparer.Ordinal);

    public string reqUri;
    public string reqMethod;
    public string reqPara;
    public string? rspFile;
    public long storageSiz = 104857600;
    public Action<HttpRequester, long, long>? onProcess;
    public Action<HttpRequester, string?, Exception?>? onResponse;

    private readonly object m_Lock = new();
    private readonly CancellationTokenSource m_Cancel = new();
    private float m_Prog;
    private long m_Current;
    private long m_Total = 1;
    private bool m_IsDone;
    private object? m_Error;
    private FileStream? m_SaveStream;
    private string? m_BusyPath;
    private string? m_SavePath;
    private bool m_StartedOver;
    private bool m_Disposed;
    private bool m_Started;

    public HttpRequester(string uri, string param, string method, string? savePath, Action<HttpRequester, long, long>? process, Action<HttpRequester, string?, Exception?>? resp)
    {
        reqUri = uri ?? "";
        reqPara = param ?? "";
        reqMethod = method ?? "";
        rspFile = savePath;
        onProcess = process;
        onResponse = resp;
    }

    public static HttpRequester SendRequest(string url, string para, string method, Action<HttpRequester, long, long>? onProcess, Action<HttpRequester, string?, Exception?>? onResponse)
    {
        var r = new HttpRequester(url, para, (method ?? "").ToUpperInvariant(), null, onProcess, onResponse);
        r.Start();
        return r;
    }

    public static HttpRequester Download(string url, long range, string savePath, Action<HttpRequester, long, long>? onProcess, Action<HttpRequester, string?, Exception?>? onResponse)
    {
        var r = new HttpRequester(url, range.ToString(System.Globalization.CultureInfo.InvariantCulture), "GETF", savePath, onProcess, onResponse);
        r.Start();
        return r;
    }

    public float progress { get { lock (m_Lock) return m_Prog; } }
    public long current { get { lock (m_Lock) return m_Current; } }
    public long total { get { lock (m_Lock) return m_Total; } }
    public bool isDone { get { lock (m_Lock) return m_Prog == 1f && m_IsDone; } }
    public object? error { get { lock (m_Lock) return m_Error; } set { lock (m_Lock) m_Error = value; } }

    /// <summary>
    /// The full path of a download target: inside the writable data folder (relative paths are taken against it),
    /// or null with the reason.
    /// </summary>
    public static string? ConfinePath(string? savePath, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(savePath) || savePath.IndexOf('\0') >= 0)
        {
            reason = "no file to save to";
            return null;
        }
        string root = Application.persistentDataPath;
        string? full;
        try
        {
            full = ConfinedPath.Resolve(savePath, root, root);
        }
        catch (IOException e)
        {
            reason = e.Message;
            return null;
        }
        if (full == null) reason = "downloads are saved only inside the data folder";
        return full;
    }

    public void Start()
    {
        HttpRequestMessage request;
        lock (m_Lock)
        {
            if (m_Started || m_Disposed) return;
            m_Started = true;
        }
        switch (reqMethod)
        {
            case "GET":
                if (!Checked(reqUri + "?" + reqPara, out var getUri)) return;
                request = new HttpRequestMessage(HttpMethod.Get, getUri);
                break;
            case "POST":
                if (!Checked(reqUri, out var postUri)) return;
                var body = new ByteArrayContent(reqPara.Length == 0 ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(reqPara));
                body.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                body.Headers.ContentLength = body.Headers.ContentLength;
                request = new HttpRequestMessage(HttpMethod.Post, postUri) { Content = body };
                break;
            case "GETF":
                if (!Checked(reqUri, out var fileUri)) return;
                string? path = ConfinePath(rspFile, out string reason);
                if (path == null) { Fail(reason, null); return; }
                lock (s_Busy)
                {
                    if (!s_Busy.Add(path)) { Fail(Busy, null); return; }
                }
                m_BusyPath = path;
                m_SavePath = path;
                long length;
                try
                {
                    SystemTools.NeedDirectory(Path.GetDirectoryName(path));
                    var stream = OpenPart(path + PartSuffix);
                    stream.Seek(0, SeekOrigin.End);
                    length = stream.Length;
                    lock (m_Lock)
                    {
                        if (m_Disposed) { stream.Dispose(); return; }
                        m_SaveStream = stream;
                        m_Current = 0;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Fail(e.Message, e);
                    ReleasePath();
                    return;
                }
                request = new HttpRequestMessage(HttpMethod.Get, fileUri);
                request.Headers.Range = new RangeHeaderValue(length, null);
                _ = Task.Run(() => Read(request, length));
                return;
            default:
                return;
        }
        _ = Task.Run(() => Read(request, 0));
    }

    /// <summary>The part file of a download, to append to. A link planted at its name is not written through: it goes.</summary>
    private static FileStream OpenPart(string part)
    {
        if (new FileInfo(part).LinkTarget != null) File.Delete(part);
        return new FileStream(part, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 64 * 1024);
    }

    /// <summary>The complete download takes its name (the file is closed).</summary>
    private void MovePartIntoPlace()
    {
        string path = m_SavePath!;
        File.Move(path + PartSuffix, path, overwrite: true);
    }

    private bool Checked(string url, out Uri? uri)
    {
        if (WebRequest.IsHttpUrl(url, out uri)) return true;
        Fail("only http and https addresses can be requested", null);
        return false;
    }

    private void Fail(object error, Exception? failure)
    {
        Action<HttpRequester, string?, Exception?>? resp;
        lock (m_Lock)
        {
            if (m_Disposed) return;
            m_Error = error;
            resp = onResponse;
        }
        resp?.Invoke(this, null, failure ?? new InvalidOperationException(error.ToString()));
    }

    private async Task Read(HttpRequestMessage request, long fileLength)
    {
        bool download = reqMethod == "GETF";
        HttpResponseMessage? answer = null;
        try
        {
            using (request)
            {
                answer = await WebRequest.sharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, m_Cancel.Token).ConfigureAwait(false);
            }
            int status = (int)answer.StatusCode;
            if (download && status == 416)
            {
                // The range starts at or past the end: the part is the whole file only when its length is the
                // server's; any other part starts over, once.
                long? whole = answer.Content.Headers.ContentRange?.Length;
                if (whole == fileLength)
                {
                    lock (m_Lock)
                    {
                        if (m_Disposed) return;
                        m_SaveStream?.Dispose();
                        m_SaveStream = null;
                    }
                    MovePartIntoPlace();
                    Complete(rspFile, total: null);
                    return;
                }
                if (m_StartedOver || !Checked(reqUri, out var again)) throw new HttpRequestException("the server answers no range of the file");
                m_StartedOver = true;
                lock (m_Lock)
                {
                    if (m_Disposed) return;
                    m_SaveStream!.SetLength(0);
                    m_SaveStream.Seek(0, SeekOrigin.Begin);
                }
                answer.Dispose();
                answer = null;
                var fresh = new HttpRequestMessage(HttpMethod.Get, again);
                fresh.Headers.Range = new RangeHeaderValue(0, null);
                await Read(fresh, 0).ConfigureAwait(false);
                return;
            }
            if (status >= 400)
            {
                Fail(status, new HttpRequestException(answer.ReasonPhrase, null, answer.StatusCode));
                return;
            }
            long? declared = answer.Content.Headers.ContentLength;
            long length = declared ?? -1;
            if (download)
            {
                if (status == 206)
                {
                    // a range that does not start where the file ends would corrupt it
                    long? from = answer.Content.Headers.ContentRange?.From;
                    if (from != fileLength) throw new HttpRequestException("the answer's range does not start at the file's end");
                }
                else if (fileLength > 0)
                {
                    // the whole body came instead of the rest: start the file again rather than append it
                    lock (m_Lock)
                    {
                        if (m_Disposed) return;
                        m_SaveStream!.SetLength(0);
                        m_SaveStream.Seek(0, SeekOrigin.Begin);
                    }
                    fileLength = 0;
                }
            }
            CheckStorage(length, download);
            lock (m_Lock)
            {
                m_Total = length + (download ? fileLength : 0);
                m_Current = download ? fileLength : 0;
            }
            using var body = await answer.Content.ReadAsStreamAsync(m_Cancel.Token).ConfigureAwait(false);
            // the connection is read in large pieces and the blocks are taken from them; before waiting on the
            // connection again, what was written is flushed, so the file holds every byte received
            var pieces = new byte[64 * 1024];
            int pieceLength = 0, piecePos = 0;
            var block = new byte[BYTE_LEN];
            var text = download ? null : new MemoryStream();
            while (true)
            {
                if (piecePos == pieceLength)
                {
                    lock (m_Lock)
                    {
                        if (m_Disposed) return;
                        m_SaveStream?.Flush();
                    }
                    try
                    {
                        pieceLength = await body.ReadAsync(pieces, m_Cancel.Token).ConfigureAwait(false);
                        piecePos = 0;
                    }
                    catch (IOException e) when (!m_Cancel.IsCancellationRequested)
                    {
                        // the connection broke: a transfer failure, not a file error
                        throw new HttpRequestException("Request Unfinished", e);
                    }
                }
                int n = Math.Min(BYTE_LEN, pieceLength - piecePos);
                Buffer.BlockCopy(pieces, piecePos, block, 0, n);
                piecePos += n;
                long cur, tot;
                Action<HttpRequester, long, long>? process;
                lock (m_Lock)
                {
                    if (m_Disposed) return;
                    if (n == 0)
                    {
                        m_SaveStream?.Flush();
                        m_SaveStream?.Dispose();
                        m_SaveStream = null;
                        if (m_Current != m_Total) throw new HttpRequestException("Request Unfinished");
                        break;
                    }
                    if (download) m_SaveStream!.Write(block, 0, n);
                    else text!.Write(block, 0, n);
                    m_Current += n;
                    cur = m_Current;
                    tot = m_Total;
                    m_Prog = tot > 0 ? (float)((double)cur / tot) : 0f;
                    process = onProcess;
                }
                process?.Invoke(this, cur, tot);
            }
            if (download) MovePartIntoPlace();
            Complete(download ? rspFile : Encoding.UTF8.GetString(text!.GetBuffer(), 0, (int)text.Length), total: m_Total);
        }
        catch (OperationCanceledException) when (m_Cancel.IsCancellationRequested)
        {
            // disposed: no callback
        }
        catch (HttpRequestException e)
        {
            Fail(Unknown, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or OperationCanceledException)
        {
            m_Cancel.Cancel();
            Fail(e.Message, e);
        }
        finally
        {
            answer?.Dispose();
            lock (m_Lock)
            {
                if (!m_IsDone)
                {
                    m_SaveStream?.Dispose();
                    m_SaveStream = null;
                }
            }
        }
    }

    private void CheckStorage(long length, bool download)
    {
        if (length <= 0) return;
        long room = storageSiz;
        if (download)
        {
            try { room = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(rspFile!))!).AvailableFreeSpace; }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return; }
        }
        if (length > room)
            throw new IOException(string.Format(System.Globalization.CultureInfo.InvariantCulture, DiskFull, length / 1000000, room / 1000000));
    }

    private void Complete(string? result, long? total)
    {
        Action<HttpRequester, string?, Exception?>? resp;
        lock (m_Lock)
        {
            if (m_Disposed) return;
            if (total == null) m_Current = m_Total;
            m_Prog = 1f;
            m_IsDone = true;
            resp = onResponse;
        }
        resp?.Invoke(this, result, null);
    }

    private void ReleasePath()
    {
        if (m_BusyPath == null) return;
        lock (s_Busy) s_Busy.Remove(m_BusyPath);
        m_BusyPath = null;
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            if (m_Disposed) return;
            m_Disposed = true;
            try
            {
                m_SaveStream?.Flush();
            }
            catch (IOException) { }
            m_SaveStream?.Dispose();
            m_SaveStream = null;
            m_Cancel.Cancel();
            ReleasePath();
        }
    }
}
