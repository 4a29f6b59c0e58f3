namespace clientlib.net;

/// <summary>The received messages of a client, each with the generation of the session that received it; locked on both sides.</summary>
public sealed class NetMsgQueue
{
    private readonly Queue<(INetMsg msg, int generation)> m_Items = new();

    public int Count { get { lock (m_Items) return m_Items.Count; } }

    public void Enqueue(INetMsg msg, int generation)
    {
        lock (m_Items) m_Items.Enqueue((msg, generation));
    }

    public bool TryDequeue(out INetMsg msg)
    {
        lock (m_Items)
        {
            if (m_Items.TryDequeue(out var e)) { msg = e.msg; return true; }
        }
        msg = null!;
        return false;
    }

    public void Clear()
    {
        lock (m_Items) m_Items.Clear();
    }

    /// <summary>Drops the messages of sessions before <paramref name="generation"/>, keeping the order of the rest.</summary>
    public void ClearBefore(int generation)
    {
        lock (m_Items)
        {
            int n = m_Items.Count;
            for (int i = 0; i < n; i++)
            {
                var e = m_Items.Dequeue();
                if (e.generation - generation >= 0) m_Items.Enqueue(e);
            }
        }
    }
}

public interface INetClient
{
    bool send(INetMsg message);
    bool Connected { get; }
}

/// <summary>
/// Holds the current session, replaces it on every connect, ignores what older sessions report,
/// queues received messages for the main thread and keeps the last error text.
/// </summary>
public sealed class NetClient : INetClient
{
    public delegate void ConnectedHnadler(NetClient client);
    public delegate void DisconnectedHnadler(NetClient client);

    public ConnectedHnadler? onConnected;
    public DisconnectedHnadler? onDisconnected;
    public Action<string>? errLogger;

    private readonly NetMsgQueue m_ReceiveQueue;
    private volatile NetSession? m_NowSession;
    private volatile string? m_Err;
    private int m_Generation;

    public NetClient(NetMsgQueue queue, ConnectedHnadler? onConnected, DisconnectedHnadler? onDisconnected, Action<string>? logger = null)
    {
        m_ReceiveQueue = queue;
        this.onConnected = onConnected;
        this.onDisconnected = onDisconnected;
        errLogger = logger;
    }

    /// <summary>The generation of the current session; messages it receives are queued with it.</summary>
    public int generation => Volatile.Read(ref m_Generation);

    public string? error
    {
        get => m_Err;
        set
        {
            string? t = value?.Trim();
            m_Err = t;
            if (t != null) errLogger?.Invoke(t);
        }
    }

    public bool Connected => m_NowSession is { Connected: true };

    public void Connect(string host, int port)
    {
        if (port <= 0 || string.IsNullOrEmpty(host)) return;
        m_Err = null;
        m_NowSession?.Free();
        var s = new NetSession { generation = Interlocked.Increment(ref m_Generation) };
        s.onException = f => OnError(s, f);
        m_NowSession = s;
        s.Connect(host, port, OnConnected, OnReadMsg);
    }

    public void Close()
    {
        var s = m_NowSession;
        m_NowSession = null;
        s?.Free();
        onDisconnected?.Invoke(this);
    }

    public bool send(INetMsg message)
    {
        var s = m_NowSession;
        return s != null && s.send(message);
    }

    private void OnConnected(NetSession session)
    {
        if (!ReferenceEquals(session, m_NowSession))
        {
            session.Free();
            return;
        }
        if (!session.Connected) return;
        // told before the read loop starts, so nothing it reports can come first
        onConnected?.Invoke(this);
        if (!session.isFree) session.BeginReadMsg();
    }

    private void OnReadMsg(NetSession session)
    {
        if (!ReferenceEquals(session, m_NowSession))
        {
            session.Free();
            return;
        }
        if (session.Connected && session.msg is { } m)
        {
            session.msg = null;
            m.deserialization();
            m_ReceiveQueue.Enqueue(m, session.generation);
            return;
        }
        if (session.LastErr is { } f) error = f.ToString();
        onDisconnected?.Invoke(this);
    }

    private void OnError(NetSession session, Exception f)
    {
        if (ReferenceEquals(session, m_NowSession)) error = f.Message;
    }
}
