using System.Collections;
using clientlib.net;
using Kiln;

namespace Tovrik.NetEngine;

public delegate void DelegateTcpMessage(TcpClientHandler handler, INetMsg message);
public delegate void DelegateTcpState(TcpClientHandler handler);

/// <summary>
/// Hosts one message client: connects it with a time-out in real seconds, watches it once per frame and hands every
/// received message to a callback on the main thread. Every <see cref="Connect"/> ends in exactly one
/// <see cref="onDisconnected"/>, unless a later Connect or the object's end stops its routine first. It never
/// reconnects by itself.
/// </summary>
public class TcpClientHandler : SceneBehavior
{
    private NetMsgQueue? m_Msgs;
    private NetClient? m_NC;
    private Coroutine? m_Coro;
    private string m_Name = "";
    // nothing is delivered while a connection is being made: it is told first, with onConnected
    private bool m_Connecting;
    // error texts come from I/O threads; they are logged on the main thread
    private readonly Queue<string> m_Errors = new();

    public bool autoRecieve = true;
    public DelegateTcpMessage? doRecieving;
    public DelegateTcpState? onConnected;
    public DelegateTcpState? onDisconnected;

    private static double Now => Time.realtimeSinceStartupAsDouble;

    protected override void Awake()
    {
        m_Msgs = new NetMsgQueue();
        m_NC = new NetClient(m_Msgs, null, null, Logger);
    }

    protected override void Start() => m_Name = sceneObject.name;

    protected override void Update()
    {
        FlushErrors();
        if (autoRecieve) RecieveAll(doRecieving);
    }

    protected override void OnDestroy()
    {
        m_NC?.Close();
        FlushErrors();
    }

    public bool IsConnected => m_NC != null && m_NC.Connected;

    public string? Error => m_NC?.error;

    /// <summary>Messages received and not yet delivered.</summary>
    public int queued => m_Msgs?.Count ?? 0;

    public void Connect(string host, int port, float timeout)
    {
        if (m_NC == null) return;
        if (m_Coro != null) StopCoroutine(m_Coro);
        m_Coro = null;
        m_Connecting = true;
        m_NC.Connect(host, port);
        m_Coro = StartCoroutine(ConnectionState(timeout, m_NC.generation));
    }

    public void Disconnect() => m_NC?.Close();

    /// <summary>Sends when connected; otherwise the message is dropped without a word.</summary>
    public void Send(INetMsg message)
    {
        if (m_NC != null && m_NC.Connected) m_NC.send(message);
    }

    /// <summary>Delivers the queued messages, oldest first, to the callback (or <see cref="doRecieving"/>).</summary>
    public void RecieveAll(DelegateTcpMessage? callback)
    {
        callback ??= doRecieving;
        if (callback == null || m_Msgs == null || m_Connecting) return;
        while (m_Msgs.TryDequeue(out var msg))
        {
            try { callback(this, msg); }
            catch (Exception e) { LogCallbackFailure("doRecieving", e); }
            if (m_Connecting) return;
        }
    }

    /// <summary>The client's error logger: "{name}:{text}" at error level, written on the main thread.</summary>
    public void Logger(string text)
    {
        lock (m_Errors) m_Errors.Enqueue(text);
    }

    private void FlushErrors()
    {
        while (true)
        {
            string text;
            lock (m_Errors)
            {
                if (!m_Errors.TryDequeue(out text!)) return;
            }
            LogMgr.E("{0}:{1}", m_Name.Length > 0 ? m_Name : sceneObject.name, text);
        }
    }

    private static void LogCallbackFailure(string callback, Exception e)
        => LogMgr.Exception(e, callback);

    private void Call(DelegateTcpState? callback, string name)
    {
        if (callback == null) return;
        try { callback(this); }
        catch (Exception e) { LogCallbackFailure(name, e); }
    }

    private IEnumerator ConnectionState(float timeout, int generation)
    {
        double deadline = Now + timeout;
        yield return null;
        var nc = m_NC!;
        while (true)
        {
            FlushErrors();
            if (deadline < Now || nc.error != null)
            {
                nc.Close();
                break;
            }
            if (!nc.Connected)
            {
                yield return null;
                continue;
            }
            // what older sessions left is dropped; a welcome the server sent with the handshake is kept
            m_Msgs!.ClearBefore(generation);
            m_Connecting = false;
            Call(onConnected, "onConnected");
            if (autoRecieve) RecieveAll(doRecieving);
            while (nc.Connected) yield return null;
            break;
        }
        m_Connecting = false;
        FlushErrors();
        m_Coro = null;
        Call(onDisconnected, "onDisconnected");
    }
}
