/*
 * Serves byte arrays and canned answers over loopback HTTP, including deliberately broken ones, so
 * that a client's handling of ranges, delays and dropped connections can be tried. The constructor
 * starts listening at once; AcceptLoop gives each connection its own task, in which Serve reads
 * one request, logs it, reports it and has Answer choose the reply that Write sends. One
 * cancellation source, triggered by the lifetime or by Dispose, ends accepting, reading, writing
 * and waiting alike. The connection tasks run side by side, so the log is locked and the callbacks
 * may be called from several threads at once.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tools.Net;

/// <summary>A request as the loopback HTTP server saw it.</summary>
public sealed record HttpSeen(string method, string target, IReadOnlyDictionary<string, string> headers, byte[] body)
{
    public string? Header(string name) => headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// An HTTP/1.1 server for tests, benchmarks and the net command, on 127.0.0.1 with a free port; one request per
/// connection. Routes: /files/NAME (byte ranges: 206, 416 past the end), /norange/NAME (200 whatever the range),
/// /nolength/NAME (no length, closed after the body), /stall/NAME?after=N (N bytes, then nothing), /cut/NAME?after=N
/// (N bytes, then the connection closes), /shifted/NAME (a 206 starting one byte after the range asked), /status/CODE, /late?ms=N, /echo (the body back). It keeps a log of the
/// requests, accepts a bounded number of connections and stops by itself.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener m_Listener;
    private readonly CancellationTokenSource m_Stop;
    private readonly List<HttpSeen> m_Log = new();
    private readonly Task m_Accept;
    /// <summary>
    /// Counts connections over the server's whole life, not those open at the same time.
    /// </summary>
    private readonly int m_MaxConnections;

    public LoopbackHttpServer(int maxConnections = 256, TimeSpan? lifetime = null)
    {
        m_MaxConnections = maxConnections;
        m_Stop = new CancellationTokenSource(lifetime ?? TimeSpan.FromSeconds(120));
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 asks the system for a free port, which is known only once the listener has
        // started.
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        // Comes last because the loop uses the listener, the token and the limit set above.
        m_Accept = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}{path}";

    /// <summary>The files served by name.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A copy taken under the lock, so a caller can go through it while requests keep arriving.
    /// </summary>
    public HttpSeen[] Log { get { lock (m_Log) return m_Log.ToArray(); } }

    /// <summary>Called with each request as it arrives (the net command prints it).</summary>
    public Action<HttpSeen>? onRequest;

    /// <summary>Called with each answer's status line as it goes out.</summary>
    public Action<string>? onAnswer;

    private async Task AcceptLoop()
    {
        try
        {
            for (int i = 0; i < m_MaxConnections; i++)
            {
                var c = await m_Listener.AcceptTcpClientAsync(m_Stop.Token).ConfigureAwait(false);
                // Not awaited, so a stalled or late answer does not hold up the next connection.
                _ = Task.Run(() => Serve(c));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        finally { m_Listener.Stop(); }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var seen = await ReadRequest(s).ConfigureAwait(false);
                // No usable request: the connection closes without an answer or a log entry.
                if (seen == null) return;
                lock (m_Log) m_Log.Add(seen);
                onRequest?.Invoke(seen);
                await Answer(s, seen).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Reads the head up to its blank line, then the body that Content-Length announces. Returns
    /// null if the client closes before the head is complete or the first line has fewer than two
    /// parts.
    /// </summary>
    private async Task<HttpSeen?> ReadRequest(NetworkStream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 65536)
        {
            // One byte at a time, so that nothing of the body is swallowed with the head.
            if (await s.ReadAsync(one, m_Stop.Token).ConfigureAwait(false) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            // Lines without a name before the colon are skipped, among them the empty ones the
            // final blank line leaves. A repeated header keeps its last value.
            if (c > 0) headers[l[..c].Trim()] = l[(c + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var len) && int.TryParse(len, NumberStyles.None, CultureInfo.InvariantCulture, out int count) && count > 0)
        {
            // At most 16 MiB are read and kept. If the client closes before sending that much, the
            // read throws, and Serve drops the request before it reaches the log.
            body = new byte[Math.Min(count, 16 << 20)];
            await s.ReadExactlyAsync(body, m_Stop.Token).ConfigureAwait(false);
        }
        return new HttpSeen(first[0], first[1], headers, body);
    }

    /// <summary>
    /// The first pair with this name and a plain non-negative number wins; anything else, such as
    /// "after=-1" or "after=", gives the fallback.
    /// </summary>
    private static int Query(string target, string name, int fallback)
    {
        int q = target.IndexOf('?');
        if (q < 0) return fallback;
        foreach (var pair in target[(q + 1)..].Split('&'))
        {
            var kv = pair.Split('=');
            if (kv.Length == 2 && kv[0] == name && int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out int v)) return v;
        }
        return fallback;
    }

    private static string Reason(int code) => code switch
    {
        200 => "OK", 206 => "Partial Content", 404 => "Not Found", 416 => "Range Not Satisfiable", 500 => "Internal Server Error",
        _ => ((HttpStatusCode)code).ToString(),
    };

    /// <summary>
    /// Sends the head and then the body, or only its first cutAfter bytes. The headers are sent as
    /// given, so a Content-Length above cutAfter promises more than arrives, which is what a cut or
    /// stalled download looks like to the client. Every answer says "Connection: close", and Serve
    /// closes the connection once this returns.
    /// </summary>
    private async Task Write(NetworkStream s, int code, IEnumerable<(string, string)> headers, byte[]? body, int? cutAfter = null, bool stall = false)
    {
        var h = new StringBuilder();
        h.Append("HTTP/1.1 ").Append(code.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Reason(code)).Append("\r\n");
        foreach (var (k, v) in headers) h.Append(k).Append(": ").Append(v).Append("\r\n");
        h.Append("Connection: close\r\n\r\n");
        onAnswer?.Invoke($"{code.ToString(CultureInfo.InvariantCulture)} {Reason(code)}");
        await s.WriteAsync(Encoding.ASCII.GetBytes(h.ToString()), m_Stop.Token).ConfigureAwait(false);
        if (body == null) return;
        int n = Math.Min(body.Length, cutAfter ?? body.Length);
        for (int at = 0; at < n; at += 64 * 1024)
            await s.WriteAsync(body.AsMemory(at, Math.Min(64 * 1024, n - at)), m_Stop.Token).ConfigureAwait(false);
        await s.FlushAsync(m_Stop.Token).ConfigureAwait(false);
        if (stall)
        {
            // hold the connection until the client gives up or the server stops
            var b = new byte[16];
            while (await s.ReadAsync(b, m_Stop.Token).ConfigureAwait(false) > 0) { }
        }
    }

    private async Task Answer(NetworkStream s, HttpSeen r)
    {
        string path = r.target.Split('?')[0];
        // Split in two at most, so a name may itself contain slashes: "/files/a/b" is route
        // "files" and name "a/b".
        string[] parts = path.Trim('/').Split('/', 2);
        string route = parts[0], name = parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : "";
        switch (route)
        {
            case "status":
                // A code that is not a plain number answers 500.
                int code = int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int c) ? c : 500;
                byte[] text = Encoding.UTF8.GetBytes("status " + name);
                await Write(s, code, [("Content-Length", text.Length.ToString(CultureInfo.InvariantCulture))], text).ConfigureAwait(false);
                return;
            case "late":
                // The wait comes before the head, so the client sees nothing at all until it is
                // over.
                await Task.Delay(Query(r.target, "ms", 1000), m_Stop.Token).ConfigureAwait(false);
                await Write(s, 200, [("Content-Length", "4")], "late"u8.ToArray()).ConfigureAwait(false);
                return;
            case "echo":
                await Write(s, 200, [("Content-Length", r.body.Length.ToString(CultureInfo.InvariantCulture)), ("X-Echo", "yes")], r.body).ConfigureAwait(false);
                return;
        }
        // The remaining routes all need a file; a route not named above or below serves it whole
        // with 200.
        if (!Files.TryGetValue(name, out var file))
        {
            await Write(s, 404, [("Content-Length", "0")], null).ConfigureAwait(false);
            return;
        }
        long from = 0;
        string? range = r.Header("Range");
        // Only the open form "bytes=N-" counts, or "bytes=N", which is read the same way. With an
        // end, as in "bytes=2-5", or a suffix, as in "bytes=-5", the parse fails and the whole
        // file goes out with 200.
        bool ranged = route is "files" or "stall" or "cut" or "shifted" && range != null && range.StartsWith("bytes=", StringComparison.Ordinal)
            && long.TryParse(range[6..].TrimEnd('-'), NumberStyles.None, CultureInfo.InvariantCulture, out from);
        // An empty file has no first byte, so even "bytes=0-" gets 416 here.
        if (ranged && from >= file.Length)
        {
            await Write(s, 416, [("Content-Range", $"bytes */{file.Length.ToString(CultureInfo.InvariantCulture)}"), ("Content-Length", "0")], null).ConfigureAwait(false);
            return;
        }
        // The Content-Range below tells the shifted start truthfully, so a client can notice it
        // only by comparing. A range that starts at the last byte is not shifted, since nothing
        // would be left to send.
        if (route == "shifted" && ranged && from + 1 < file.Length) from++;
        byte[] part = ranged ? file[(int)from..] : file;
        var headers = new List<(string, string)>();
        if (route != "nolength") headers.Add(("Content-Length", part.Length.ToString(CultureInfo.InvariantCulture)));
        // For a file of 10 bytes, "bytes=4-" gives "bytes 4-9/10" and 6 bytes; on the shifted
        // route it gives "bytes 5-9/10" and 5 bytes.
        if (ranged) headers.Add(("Content-Range", $"bytes {from.ToString(CultureInfo.InvariantCulture)}-{(file.Length - 1).ToString(CultureInfo.InvariantCulture)}/{file.Length.ToString(CultureInfo.InvariantCulture)}"));
        // Counted from the start of the part, not of the file: with "bytes=4-" and after=2, bytes
        // 4 and 5 are sent. Without "after" the whole part goes out before the stall or the close.
        int after = Query(r.target, "after", part.Length);
        await Write(s, ranged ? 206 : 200, headers, part, route is "stall" or "cut" ? after : null, stall: route == "stall").ConfigureAwait(false);
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        // Waits for the accept loop only, not for open connections. One of those may still touch
        // the disposed token source, and Serve catches the ObjectDisposedException that results.
        try { m_Accept.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        m_Stop.Dispose();
    }
}
