using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace clientlib.net;

public delegate void NetCallback(NetSession session);

/// <summary>
/// One connection attempt and its life: connect, handshake, then framed messages read in a loop on I/O threads.
/// Used once; a freed session starts nothing and reports nothing.
/// </summary>
public sealed class NetSession
{
    public const int READ_CON = 0;
    public const int READ_HANDS = 1;
    public const int READ_WAIT = 2;
    public const int READ_HEAD = 3;
    public const int READ_LEN = 4;
    public const int READ_BODY = 5;

    public const string FreeError = "netSession is free!";
    public const string HostError = "error host or port!";
    public const string VersionError = "error msg ver!";
    public const string LengthError = "error msg len!";
    public const string Disconnected = "disconnected!";

    private const int HandsSize = 12;
    private const int ReplySize = 4;

    private static volatile bool s_IsIPV6;
    private static int s_MaxBodyLength = 4 << 20;
    private static TimeSpan s_ResolveTimeout = TimeSpan.FromSeconds(5);

    /// <summary>New sessions open IPv6 sockets when set; set only by <see cref="RefreshAddressFamily"/>.</summary>
    public static bool IsIPV6 => s_IsIPV6;

    /// <summary>The largest body a peer may announce (a setting); a larger one fails the session before any buffer is made.</summary>
    public static int maxBodyLength
    {
        get => Volatile.Read(ref s_MaxBodyLength);
        set => Volatile.Write(ref s_MaxBodyLength, Math.Max(1, value));
    }

    /// <summary>How long <see cref="RefreshAddressFamily"/> waits for the resolver (a setting).</summary>
    public static TimeSpan resolveTimeout
    {
        get => s_ResolveTimeout;
        set => s_ResolveTimeout = value > TimeSpan.Zero ? value : TimeSpan.FromSeconds(5);
    }

    public byte ver;
    public byte sign;
    public NetMsg? msg;
    public Action<Exception>? onException;

    /// <summary>Which connection of its client this is; stamped on the messages it receives.</summary>
    internal int generation;

    private readonly object m_Lock = new();
    private Socket? m_Tcp;
    private readonly IoBuffer m_HeadBuf = new(32);
    private NetCallback? m_ConnectFunc;
    private NetCallback? m_ReadFunc;
    private volatile bool m_IsFree;
    private volatile bool m_IsHands;
    private int m_Failing;
    private Exception? m_LastErr;
    private int m_WaitReadSize;
    private int m_ReadSize;
    private volatile int m_NowAction;

    // Writes go out in call order, one at a time.
    private readonly Queue<ArraySegment<byte>> m_SendQueue = new();
    private bool m_Writing;

    public NetSession() { }

    public Exception? LastErr => m_LastErr;

    public int state => m_NowAction;

    public bool isFree => m_IsFree;

    /// <summary>The socket is connected and the handshake is complete.</summary>
    public bool Connected
    {
        get
        {
            var s = m_Tcp;
            return !m_IsFree && m_IsHands && s != null && s.Connected;
        }
    }

    public void Connect(string host, int port, NetCallback connectFunc, NetCallback readFunc)
    {
        if (m_IsFree) throw new NetException(FreeError);
        if (port < 1 || string.IsNullOrEmpty(host)) throw new NetException(HostError);
        m_ConnectFunc = connectFunc;
        m_ReadFunc = readFunc;
        Socket sock;
        lock (m_Lock)
        {
            m_Tcp?.Dispose();
            try
            {
                sock = new Socket(IsIPV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            }
            catch (Exception e)
            {
                m_Tcp = null;
                OnException(e);
                return;
            }
            m_Tcp = sock;
        }
        m_NowAction = READ_CON;
        _ = RunConnect(sock, host, port);
    }

    private async Task RunConnect(Socket sock, string host, int port)
    {
        try
        {
            await sock.ConnectAsync(host, port).ConfigureAwait(false);
            if (m_IsFree) return;
            var hands = new byte[HandsSize];
            NativeCoder.putHands(hands, HandsSize);
            send(hands, 0, HandsSize);
            m_NowAction = READ_HANDS;
            await ReadInto(sock, m_HeadBuf.array, ReplySize).ConfigureAwait(false);
            if (m_IsFree) return;
            sign = m_HeadBuf.array[2];
            m_IsHands = true;
            if (!m_IsFree) m_ConnectFunc?.Invoke(this);
        }
        catch (Exception e)
        {
            OnException(e);
        }
    }

    /// <summary>Starts reading messages after the handshake.</summary>
    public void BeginReadMsg()
    {
        if (m_IsFree) throw new NetException(FreeError);
        var sock = m_Tcp;
        if (sock == null) return;
        _ = ReadMessages(sock);
    }

    private async Task ReadMessages(Socket sock)
    {
        try
        {
            byte[] head = m_HeadBuf.array;
            while (!m_IsFree)
            {
                m_NowAction = READ_WAIT;
                m_NowAction = READ_HEAD;
                if (!await ReadInto(sock, head, 2).ConfigureAwait(false)) return;
                ver = NativeCoder.readHead(head, out int n);
                if (ver == 0) throw new NetException(VersionError);
                if (n < 1 || n > head.Length) throw new NetException(LengthError);
                m_NowAction = READ_LEN;
                if (!await ReadInto(sock, head, n).ConfigureAwait(false)) return;
                int length = NativeCoder.readLen(head, ver);
                // an empty body has not even its type: the peer is gone
                if (length == 0) throw new NetException(Disconnected);
                if (length < 0 || length > maxBodyLength) throw new NetException(LengthError);
                var m = NetMsg.createReadMsg(length);
                msg = m;
                m_NowAction = READ_BODY;
                if (!await ReadInto(sock, m.buffer.array, length).ConfigureAwait(false)) return;
                if (m_IsFree) return;
                m_ReadFunc?.Invoke(this);
            }
        }
        catch (Exception e)
        {
            OnException(e);
        }
    }

    /// <summary>Reads exactly n bytes at offset 0, asking each time for just the missing ones; false once the session is free.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<bool> ReadInto(Socket sock, byte[] into, int n)
    {
        m_WaitReadSize = n;
        m_ReadSize = 0;
        while (m_ReadSize < m_WaitReadSize)
        {
            if (m_IsFree) return false;
            int k = await sock.ReceiveAsync(into.AsMemory(m_ReadSize, m_WaitReadSize - m_ReadSize), SocketFlags.None).ConfigureAwait(false);
            if (m_IsFree) return false;
            if (k <= 0) throw new NetException(Disconnected);
            m_ReadSize += k;
        }
        return true;
    }

    /// <summary>Serializes the message and queues its bytes; false when not connected and hand-shaken, or with no message.</summary>
    public bool send(INetMsg? message)
    {
        if (message is not NetMsg m) return false;
        Socket? s;
        bool start;
        lock (m_Lock)
        {
            s = m_Tcp;
            if (m_IsFree || s == null || !s.Connected || !m_IsHands) return false;
            // serialized under the lock, so the flags on the wire follow the order of the calls
            m.serialization(sign);
            var b = m.buffer;
            start = Enqueue(new ArraySegment<byte>(b.array, b.position, b.limit - b.position));
        }
        if (start) _ = WriteQueued(s);
        return true;
    }

    /// <summary>Queues raw bytes (the handshake) without the connection checks.</summary>
    public bool send(byte[] bytes, int offset, int count)
    {
        Socket? s;
        bool start;
        lock (m_Lock)
        {
            s = m_Tcp;
            if (m_IsFree || s == null) return false;
            start = Enqueue(new ArraySegment<byte>(bytes, offset, count));
        }
        if (start) _ = WriteQueued(s);
        return true;
    }

    /// <summary>Queues the bytes; true when no write is running, so the caller starts one outside the lock.</summary>
    private bool Enqueue(ArraySegment<byte> bytes)
    {
        if (bytes.Count <= 0) return false;
        m_SendQueue.Enqueue(bytes);
        if (m_Writing) return false;
        m_Writing = true;
        return true;
    }

    private async Task WriteQueued(Socket sock)
    {
        try
        {
            while (true)
            {
                ArraySegment<byte> next;
                lock (m_Lock)
                {
                    if (m_IsFree || m_SendQueue.Count == 0)
                    {
                        m_Writing = false;
                        m_SendQueue.Clear();
                        return;
                    }
                    next = m_SendQueue.Dequeue();
                }
                int done = 0;
                while (done < next.Count)
                    done += await sock.SendAsync(next.AsMemory(done), SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            lock (m_Lock)
            {
                m_Writing = false;
                m_SendQueue.Clear();
            }
            OnException(e);
        }
    }

    public void Free()
    {
        Socket? s;
        lock (m_Lock)
        {
            m_IsFree = true;
            s = m_Tcp;
            m_Tcp = null;
            m_SendQueue.Clear();
        }
        s?.Dispose();
    }

    private void OnException(Exception f)
    {
        if (m_IsFree || Interlocked.Exchange(ref m_Failing, 1) != 0) return;
        m_LastErr = f;
        try { onException?.Invoke(f); }
        finally
        {
            Free();
            m_ReadFunc?.Invoke(this);
        }
    }

    /// <summary>The first address of the host as text (null when it has none); sets whether later sessions use IPv6.</summary>
    public static string? RefreshAddressFamily(string host)
    {
        var lookup = Dns.GetHostAddressesAsync(host);
        try
        {
            if (!lookup.Wait(resolveTimeout)) throw new SocketException((int)SocketError.TimedOut);
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        var addresses = lookup.Result;
        if (addresses.Length == 0) return null;
        s_IsIPV6 = addresses[0].AddressFamily == AddressFamily.InterNetworkV6;
        return addresses[0].ToString();
    }
}
