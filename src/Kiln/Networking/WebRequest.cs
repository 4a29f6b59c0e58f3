using System.Net;
using System.Net.Http.Headers;

namespace Kiln;

/// <summary>
/// The engine's web request: a GET, or a POST of bytes with headers, run on the shared HTTP client. Poll
/// <see cref="isDone"/> once per frame; then read the status, headers and body. An answer of 400 or more is an
/// error naming its status ("404 Not Found"). Once disposed, every read fails.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly object s_ClientLock = new();
    private static HttpClient? s_Client;
    private static TimeSpan s_ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>How long making a connection may take (a setting; takes effect for clients made after it changes).</summary>
    public static TimeSpan connectTimeout
    {
        get { lock (s_ClientLock) return s_ConnectTimeout; }
        set
        {
            lock (s_ClientLock)
            {
                if (value <= TimeSpan.Zero || value == s_ConnectTimeout) return;
                s_ConnectTimeout = value;
                s_Client = null; // the next request makes a client with the new setting; running ones keep theirs
            }
        }
    }

    /// <summary>The one HTTP client of the process. No automatic decompression: lengths match the bytes received.</summary>
    public static HttpClient sharedClient
    {
        get
        {
            lock (s_ClientLock)
            {
                return s_Client ??= new HttpClient(new SocketsHttpHandler
                {
                    AutomaticDecompression = DecompressionMethods.None,
                    ConnectTimeout = s_ConnectTimeout,
                    UseCookies = false,
                    AllowAutoRedirect = true,
                    MaxAutomaticRedirections = 5,
                }) { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    /// <summary>True for absolute http and https addresses, the only ones the client requests.</summary>
    public static bool IsHttpUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    private readonly object m_Lock = new();
    private readonly CancellationTokenSource m_Cancel = new();
    private bool m_Done;
    private bool m_Disposed;
    private string? m_Error;
    private int m_Status;
    private Dictionary<string, string>? m_Headers;
    private byte[] m_Body = Array.Empty<byte>();

    private WebRequest(string url, string method)
    {
        this.url = url;
        this.method = method;
    }

    public string url { get; }
    public string method { get; }

    public static WebRequest Get(string url)
    {
        var r = new WebRequest(url ?? "", "GET");
        if (r.Refused(out var uri)) return r;
        r.Begin(new HttpRequestMessage(HttpMethod.Get, uri));
        return r;
    }

    /// <summary>A POST of the bytes; content headers (Content-Type and the like) go on the body, the rest on the request.</summary>
    public static WebRequest Post(string url, byte[]? body, IReadOnlyDictionary<string, string>? headers = null)
    {
        var r = new WebRequest(url ?? "", "POST");
        if (r.Refused(out var uri)) return r;
        var content = new ByteArrayContent(body ?? Array.Empty<byte>());
        var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        try
        {
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    if (!message.Headers.TryAddWithoutValidation(name, value) && !content.Headers.TryAddWithoutValidation(name, value))
                        throw new FormatException($"the header '{name}' cannot be sent");
                }
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            message.Dispose();
            r.Finish(e.Message);
            return r;
        }
        r.Begin(message);
        return r;
    }

    private bool Refused(out Uri? uri)
    {
        if (IsHttpUrl(url, out uri)) return false;
        Finish("only http and https addresses can be requested: " + (url.Length == 0 ? "(empty)" : SchemeOf(url)));
        return true;
    }

    private static string SchemeOf(string url)
    {
        int c = url.IndexOf(':');
        return c > 0 ? url[..c] + ":" : "not an absolute address";
    }

    private void Begin(HttpRequestMessage message) => _ = Run(message);

    private async Task Run(HttpRequestMessage message)
    {
        try
        {
            using (message)
            using (var answer = await sharedClient.SendAsync(message, HttpCompletionOption.ResponseContentRead, m_Cancel.Token).ConfigureAwait(false))
            {
                byte[] body = await answer.Content.ReadAsByteArrayAsync(m_Cancel.Token).ConfigureAwait(false);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in answer.Headers.Concat(answer.Content.Headers))
                    headers[h.Key] = string.Join(", ", h.Value);
                int status = (int)answer.StatusCode;
                lock (m_Lock)
                {
                    m_Status = status;
                    m_Headers = headers;
                    m_Body = body;
                }
                Finish(status >= 400 ? $"{status} {answer.ReasonPhrase ?? ReasonOf(answer.StatusCode)}".Trim() : null);
            }
        }
        catch (OperationCanceledException) when (m_Cancel.IsCancellationRequested)
        {
            Finish("Request aborted");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            Finish(e.InnerException?.Message is { } inner ? e.Message + " (" + inner + ")" : e.Message);
        }
    }

    private static string ReasonOf(HttpStatusCode code) => code.ToString();

    private void Finish(string? error)
    {
        lock (m_Lock)
        {
            if (m_Done) return;
            m_Error = error;
            m_Done = true;
        }
    }

    private void Alive()
    {
        if (m_Disposed) throw new ObjectDisposedException(nameof(WebRequest), "the web request was disposed; read it during its callback");
    }

    /// <summary>True once the answer has been read, the request failed or it was aborted.</summary>
    public bool isDone { get { lock (m_Lock) { Alive(); return m_Done; } } }

    /// <summary>Why the request failed (a transfer failure, an abort or an answer of 400 or more); null otherwise.</summary>
    public string? error { get { lock (m_Lock) { Alive(); return m_Error; } } }

    /// <summary>The answer's status code (0 before an answer).</summary>
    public long responseCode { get { lock (m_Lock) { Alive(); return m_Status; } } }

    public string? GetResponseHeader(string name)
    {
        lock (m_Lock)
        {
            Alive();
            return m_Headers != null && m_Headers.TryGetValue(name, out var v) ? v : null;
        }
    }

    public Dictionary<string, string> GetResponseHeaders()
    {
        lock (m_Lock)
        {
            Alive();
            return m_Headers == null ? new Dictionary<string, string>() : new Dictionary<string, string>(m_Headers, StringComparer.OrdinalIgnoreCase);
        }
    }

    public byte[] bytes { get { lock (m_Lock) { Alive(); return m_Body; } } }

    public string text => System.Text.Encoding.UTF8.GetString(bytes);

    /// <summary>Stops the request; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        lock (m_Lock)
        {
            if (m_Disposed || m_Done) return;
        }
        m_Cancel.Cancel();
        Finish("Request aborted");
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            if (m_Disposed) return;
            m_Disposed = true;
        }
        m_Cancel.Cancel();
        m_Cancel.Dispose();
        m_Body = Array.Empty<byte>();
    }
}
