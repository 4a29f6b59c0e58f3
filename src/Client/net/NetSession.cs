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
#pragma warning disable IDE1006 // documented names, kept as they are
    private Socket? _tcp;
    private readonly IoBuffer _headBuf = new(32);
    private NetCallback? _connectFunc;
    private NetCallback? _readFunc;
    private volatile bool _isFree;
    private volatile bool _isHands;
    private int m_Failing;
    private Exception? _lastErr;
    private int _waitReadSize;
    private int _readSize;
    private volatile int _nowAction;
#pragma warning restore IDE1006

    // Writes go out in call order, one at a time.
    private readonly Queue<ArraySegment<byte>> m_SendQueue = new();
    private bool m_Writing;

    public NetSession() { }

    public Exception? LastErr => _lastErr;

    public int state => _nowAction;

    public bool isFree => _isFree;

    /// <summary>The socket is connected and the handshake is complete.</summary>
    public bool Connected
    {
        get
        {
            var s = _tcp;
            return !_isFree && _isHands && s != null && s.Connected;
        }
    }

    public void Connect(string host, int port, NetCallback connectFunc, NetCallback readFunc)
    {
        if (_isFree) throw new NetException(FreeError);
        if (port < 1 || string.IsNullOrEmpty(host)) throw new NetException(HostError);
        _connectFunc = connectFunc;
        _readFunc = readFunc;
        Socket sock;
        lock (m_Lock)
        {
            _tcp?.Dispose();
            try
            {
                sock = new Socket(IsIPV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            }
            catch (Exception e)
            {
                _tcp = null;
                OnException(e);
                return;
            }
            _tcp = sock;
        }
        _nowAction = READ_CON;
        _ = RunConnect(sock, host, port);
    }

    private async Task RunConnect(Socket sock, string host, int port)
    {
        try
        {
            await sock.ConnectAsync(host, port).ConfigureAwait(false);
            if (_isFree) return;
            var hands = new byte[HandsSize];
            NativeCoder.putHands(hands, HandsSize);
            send(hands, 0, HandsSize);
            _nowAction = READ_HANDS;
            await ReadInto(sock, _headBuf.array, ReplySize).ConfigureAwait(false);
            if (_isFree) return;
            sign = _headBuf.array[2];
            _isHands = true;
            if (!_isFree) _connectFunc?.Invoke(this);
        }
        catch (Exception e)
        {
            OnException(e);
        }
    }

    /// <summary>Starts reading messages after the handshake.</summary>
    public void BeginReadMsg()
    {
        if (_isFree) throw new NetException(FreeError);
        var sock = _tcp;
        if (sock == null) return;
        _ = ReadMessages(sock);
    }

    private async Task ReadMessages(Socket sock)
    {
        try
        {
            byte[] head = _headBuf.array;
            while (!_isFree)
            {
                _nowAction = READ_WAIT;
                _nowAction = READ_HEAD;
                if (!await ReadInto(sock, head, 2).ConfigureAwait(false)) return;
                ver = NativeCoder.readHead(head, out int n);
                if (ver == 0) throw new NetException(VersionError);
                if (n < 1 || n > head.Length) throw new NetException(LengthError);
                _nowAction = READ_LEN;
                if (!await ReadInto(sock, head, n).ConfigureAwait(false)) return;
                int length = NativeCoder.readLen(head, ver);
                // an empty body has not even its type: the peer is gone
                if (length == 0) throw new NetException(Disconnected);
                if (length < 0 || length > maxBodyLength) throw new NetException(LengthError);
                var m = NetMsg.createReadMsg(length);
                msg = m;
                _nowAction = READ_BODY;
                if (!await ReadInto(sock, m.buffer.array, length).ConfigureAwait(false)) return;
                if (_isFree) return;
                _readFunc?.Invoke(this);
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
        _waitReadSize = n;
        _readSize = 0;
        while (_readSize < _waitReadSize)
        {
            if (_isFree) return false;
            int k = await sock.ReceiveAsync(into.AsMemory(_readSize, _waitReadSize - _readSize), SocketFlags.None).ConfigureAwait(false);
            if (_isFree) return false;
            if (k <= 0) throw new NetException(Disconnected);
            _readSize += k;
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
            s = _tcp;
            if (_isFree || s == null || !s.Connected || !_isHands) return false;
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
            s = _tcp;
            if (_isFree || s == null) return false;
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
                    if (_isFree || m_SendQueue.Count == 0)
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
            _isFree = true;
            s = _tcp;
            _tcp = null;
            m_SendQueue.Clear();
        }
        s?.Dispose();
    }

    private void OnException(Exception f)
    {
        if (_isFree || Interlocked.Exchange(ref m_Failing, 1) != 0) return;
        _lastErr = f;
        try { onException?.Invoke(f); }
        finally
        {
            Free();
            _readFunc?.Invoke(this);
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
