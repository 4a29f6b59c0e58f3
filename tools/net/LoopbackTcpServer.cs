using System.Net;
using System.Net.Sockets;

namespace Tools.Net;

/// <summary>
/// A message server for tests, benchmarks and the net command: in-process, on 127.0.0.1 or [::1] only, on a free port.
/// Each accepted connection runs the given script; the server accepts a bounded number of connections and
/// stops by itself when its lifetime is over or it is disposed.
/// </summary>
public sealed class LoopbackTcpServer : IDisposable
{
    private readonly TcpListener m_Listener;
    private readonly CancellationTokenSource m_Stop;
    private readonly Func<ServerConn, Task> m_Script;
    private readonly int m_MaxConnections;
    private readonly List<ServerConn> m_Conns = new();
    private readonly Task m_Accept;

    public LoopbackTcpServer(Func<ServerConn, Task> script, bool ipv6 = false, int maxConnections = 16, TimeSpan? lifetime = null)
    {
        m_Script = script;
        m_MaxConnections = maxConnections;
        m_Stop = new CancellationTokenSource(lifetime ?? TimeSpan.FromSeconds(60));
        m_Listener = new TcpListener(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        Host = ipv6 ? "::1" : "127.0.0.1";
        m_Accept = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Host { get; }

    /// <summary>The connections accepted so far, in order.</summary>
    public ServerConn[] Connections { get { lock (m_Conns) return m_Conns.ToArray(); } }

    /// <summary>Waits until n connections were accepted (false on time-out).</summary>
    public bool WaitConnections(int n, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (m_Conns) if (m_Conns.Count >= n) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>True when IPv6 loopback can be listened on here.</summary>
    public static bool HasIPv6Loopback()
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException) { return false; }
    }

    private async Task AcceptLoop()
    {
        try
        {
            for (int i = 0; i < m_MaxConnections && !m_Stop.IsCancellationRequested; i++)
            {
                var client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token).ConfigureAwait(false);
                client.NoDelay = true;
                var conn = new ServerConn(client, m_Stop.Token);
                lock (m_Conns) m_Conns.Add(conn);
                conn.run = Task.Run(async () =>
                {
                    try { await m_Script(conn).ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { conn.failure = e; }
                    finally { conn.Close(); }
                });
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        finally { m_Listener.Stop(); }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        try { m_Accept.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        foreach (var c in Connections) c.Close();
        m_Stop.Dispose();
    }
}

/// <summary>One accepted connection with the protocol's steps.</summary>
public sealed class ServerConn
{
    private readonly TcpClient m_Client;
    private readonly NetworkStream m_Stream;
    private readonly CancellationToken m_Stop;
    private readonly List<(bool fromClient, byte[] bytes)> m_Log = new();
    internal Task? run;
    internal Exception? failure;

    internal ServerConn(TcpClient client, CancellationToken stop)
    {
        m_Client = client;
        m_Stream = client.GetStream();
        m_Stop = stop;
    }

    /// <summary>Every read and write, in order (client's bytes marked), for printing.</summary>
    public (bool fromClient, byte[] bytes)[] Log { get { lock (m_Log) return m_Log.ToArray(); } }

    /// <summary>The message bodies received so far.</summary>
    public List<byte[]> Bodies { get; } = new();

    /// <summary>The client's heads (5 bytes each) in the order received.</summary>
    public List<byte[]> Heads { get; } = new();

    public byte[]? Handshake { get; private set; }

    public Exception? Failure => failure;

    /// <summary>Completes when the connection's script has ended.</summary>
    public Task Done => run ?? Task.CompletedTask;

    /// <summary>The connection's stream, for scripts that do their own reading and writing (benchmarks).</summary>
    public NetworkStream Stream => m_Stream;

    public CancellationToken Stopping => m_Stop;

    public async Task<byte[]> ReadExactly(int n)
    {
        var b = new byte[n];
        await m_Stream.ReadExactlyAsync(b, m_Stop).ConfigureAwait(false);
        lock (m_Log) m_Log.Add((true, b));
        return b;
    }

    /// <summary>Reads until the client closes; true when it did within the time.</summary>
    public async Task<bool> WaitClosed(TimeSpan timeout)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(m_Stop);
        cts.CancelAfter(timeout);
        var b = new byte[256];
        try
        {
            while (await m_Stream.ReadAsync(b, cts.Token).ConfigureAwait(false) > 0) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (IOException) { return true; }
    }

    public async Task Write(byte[] bytes)
    {
        await m_Stream.WriteAsync(bytes, m_Stop).ConfigureAwait(false);
        await m_Stream.FlushAsync(m_Stop).ConfigureAwait(false);
        lock (m_Log) m_Log.Add((false, bytes));
    }

    /// <summary>Writes the bytes in pieces of the given sizes, pausing between them so they arrive apart.</summary>
    public async Task WriteApart(byte[] bytes, params int[] pieces)
    {
        int at = 0;
        foreach (int n in pieces.Length == 0 ? Enumerable.Repeat(1, bytes.Length).ToArray() : pieces)
        {
            await Write(bytes[at..(at + n)]).ConfigureAwait(false);
            at += n;
            await Task.Delay(5, m_Stop).ConfigureAwait(false);
        }
        if (at < bytes.Length) await Write(bytes[at..]).ConfigureAwait(false);
    }

    public async Task<byte[]> ReadHandshake() => Handshake = await ReadExactly(12).ConfigureAwait(false);

    /// <summary>'O' 'K' sign 0x00.</summary>
    public static byte[] Reply(byte sign) => [(byte)'O', (byte)'K', sign, 0];

    /// <summary>Reads the handshake and answers it.</summary>
    public async Task Accept(byte sign)
    {
        await ReadHandshake().ConfigureAwait(false);
        await Write(Reply(sign)).ConfigureAwait(false);
    }

    /// <summary>One client frame: 5 head bytes (0x13, flag ^ sign, 24-bit length), then the body.</summary>
    public async Task<byte[]> ReadFrame()
    {
        var head = await ReadExactly(5).ConfigureAwait(false);
        int length = (head[2] << 16) | (head[3] << 8) | head[4];
        var body = await ReadExactly(length).ConfigureAwait(false);
        Heads.Add(head);
        Bodies.Add(body);
        return body;
    }

    /// <summary>A server frame: (1 &lt;&lt; 4) | n, a free byte, the length in n bytes big-endian, the body.</summary>
    public static byte[] Frame(byte[] body, int n = 3, byte free = 0) => FrameOf(body.Length, body, n, free);

    /// <summary>A frame head announcing <paramref name="length"/> (which may lie), followed by the given bytes.</summary>
    public static byte[] FrameOf(long length, byte[] body, int n = 3, byte free = 0, byte? first = null)
    {
        var f = new byte[2 + n + body.Length];
        f[0] = first ?? (byte)((1 << 4) | n);
        f[1] = free;
        for (int i = 0; i < n; i++) f[2 + i] = (byte)(length >> (8 * (n - 1 - i)));
        body.CopyTo(f, 2 + n);
        return f;
    }

    /// <summary>A body: the type, then U32 values.</summary>
    public static byte[] Body(int type, params int[] values)
    {
        var b = new byte[4 + 4 * values.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b, type);
        for (int i = 0; i < values.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4 + 4 * i), values[i]);
        return b;
    }

    private int m_Closed;

    public void Close()
    {
        if (Interlocked.Exchange(ref m_Closed, 1) != 0) return;
        try { m_Client.Client.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        m_Client.Dispose();
    }
}

/// <summary>Connection scripts shared by tests, the benchmark and the net command.</summary>
public static class Scripts
{
    /// <summary>Hand-shakes with the sign, then sends every received body back in a frame until the client leaves.</summary>
    public static Func<ServerConn, Task> Echo(byte sign) => async c =>
    {
        await c.Accept(sign).ConfigureAwait(false);
        while (true)
        {
            byte[] body;
            try { body = await c.ReadFrame().ConfigureAwait(false); }
            catch (EndOfStreamException) { return; }
            await c.Write(ServerConn.Frame(body)).ConfigureAwait(false);
        }
    };

    /// <summary>As <see cref="Echo"/>, keeping nothing and reusing one buffer, for benchmarks.</summary>
    public static Func<ServerConn, Task> QuietEcho(byte sign) => async c =>
    {
        var s = c.Stream;
        var buf = new byte[1 << 16];
        await s.ReadExactlyAsync(buf.AsMemory(0, 12), c.Stopping).ConfigureAwait(false);
        await s.WriteAsync(ServerConn.Reply(sign), c.Stopping).ConfigureAwait(false);
        while (true)
        {
            // client head: 0x13, flag, 24-bit length; answered as a frame with 3 length bytes
            if (await s.ReadAtLeastAsync(buf.AsMemory(0, 5), 5, false, c.Stopping).ConfigureAwait(false) < 5) return;
            int length = (buf[2] << 16) | (buf[3] << 8) | buf[4];
            await s.ReadExactlyAsync(buf.AsMemory(5, length), c.Stopping).ConfigureAwait(false);
            buf[0] = 0x13;
            buf[1] = 0;
            await s.WriteAsync(buf.AsMemory(0, 5 + length), c.Stopping).ConfigureAwait(false);
        }
    };

    /// <summary>The raw comparison: 4-byte big-endian length, then the bytes, echoed as they came.</summary>
    public static Func<ServerConn, Task> RawEcho() => async c =>
    {
        var s = c.Stream;
        var buf = new byte[1 << 16];
        while (true)
        {
            if (await s.ReadAtLeastAsync(buf.AsMemory(0, 4), 4, false, c.Stopping).ConfigureAwait(false) < 4) return;
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(buf);
            await s.ReadExactlyAsync(buf.AsMemory(4, length), c.Stopping).ConfigureAwait(false);
            await s.WriteAsync(buf.AsMemory(0, 4 + length), c.Stopping).ConfigureAwait(false);
        }
    };
}
