using System.Net.Sockets;

namespace Tovrik.NetEngine;

/// <summary>
/// A plain IPv4 connector with fixed receive and send buffers. Nothing in the client uses it. Its callbacks run on
/// I/O threads, so its buffers and counts are touched under its lock. The connect completion begins the first read;
/// <see cref="Recv"/> continues a read stopped by a full buffer; received bytes stay in <see cref="TotalBuffer"/>.
/// </summary>
public sealed class TcpConnector
{
    public const int MAX_SIZE = 10240;
    public const int PER_SIZE = 1024;

    private readonly object m_Lock = new();
    private readonly string m_Name;
    private string m_Host = "";
    private ushort m_Port;
    private TcpClient? m_Tcp;
    private bool m_Reading;

    public Action<string, string, ushort, bool>? OnConnected;
    public readonly byte[] TotalBuffer = new byte[MAX_SIZE];
    public readonly byte[] SendBuffer = new byte[PER_SIZE];
    private int m_TotalSize;
    private int m_SendSize;

    public TcpConnector(string name) { m_Name = name ?? ""; }

    public string Name => m_Name;

    public int TotalSize { get { lock (m_Lock) return m_TotalSize; } }

    private string info => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[TCP={0}:{1}]", m_Host, m_Port);

    private bool Connected => m_Tcp is { Connected: true };

    public void Connect(string host, ushort port, Action<string, string, ushort, bool>? onConnected)
    {
        TcpClient tcp;
        lock (m_Lock)
        {
            m_Tcp?.Dispose();
            tcp = m_Tcp = new TcpClient(AddressFamily.InterNetwork);
            m_Host = host;
            m_Port = port;
            OnConnected = onConnected;
            m_TotalSize = 0;
            m_Reading = false;
        }
        _ = ConnectAsync(tcp, host, port);
    }

    private async Task ConnectAsync(TcpClient tcp, string host, ushort port)
    {
        bool connected;
        try
        {
            await tcp.ConnectAsync(host, port).ConfigureAwait(false);
            connected = tcp.Connected;
        }
        catch (SocketException)
        {
            connected = false;
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            LogMgr.E("{0} Connetion error: {1}", info, e.Message);
            return;
        }
        if (!connected) LogMgr.W("{0} Connection failure!", info);
        OnConnected?.Invoke(m_Name, host, port, connected);
        if (connected) BeginRead(tcp);
    }

    public void Disconnect()
    {
        lock (m_Lock)
        {
            if (Connected) m_Tcp!.Close();
        }
    }

    /// <summary>Writes size bytes of data from offset (0: the whole array; cut at the array's end).</summary>
    public void Send(byte[] data, int offset, int size)
    {
        TcpClient? tcp;
        lock (m_Lock) tcp = m_Tcp;
        if (tcp is not { Connected: true })
        {
            LogMgr.W("Try to Send when TCP is {0}, {1}", tcp?.ToString() ?? "", tcp?.Connected ?? false);
            return;
        }
        if (size == 0 || offset + size > data.Length) size = data.Length - offset;
        if (size <= 0) return;
        _ = WriteAsync(tcp, data, offset, size);
    }

    private async Task WriteAsync(TcpClient tcp, byte[] data, int offset, int size)
    {
        try
        {
            await tcp.GetStream().WriteAsync(data.AsMemory(offset, size)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            LogMgr.W("{0} Did you close the connection while sending?", info);
        }
    }

    public void SendStart()
    {
        lock (m_Lock) m_SendSize = 0;
    }

    /// <summary>Collects bytes for one send; more than <see cref="PER_SIZE"/> in all is refused with a warning, nothing copied.</summary>
    public void PushData(byte[] data)
    {
        lock (m_Lock)
        {
            if (data.Length > PER_SIZE - m_SendSize)
            {
                LogMgr.W("{0} {1} bytes do not fit the send buffer ({2} of {3} used)", info, data.Length, m_SendSize, PER_SIZE);
                return;
            }
            Buffer.BlockCopy(data, 0, SendBuffer, m_SendSize, data.Length);
            m_SendSize += data.Length;
        }
    }

    public void SendEnd()
    {
        byte[] bytes;
        lock (m_Lock)
        {
            if (m_SendSize == 0) return;
            bytes = SendBuffer[..m_SendSize];
        }
        Send(bytes, 0, bytes.Length);
    }

    /// <summary>Continues reading when bytes have already come (a read stopped by a full buffer starts again here).</summary>
    public void Recv()
    {
        TcpClient? tcp;
        lock (m_Lock)
        {
            tcp = m_Tcp;
            if (tcp is not { Connected: true } || m_TotalSize <= 0) return;
        }
        BeginRead(tcp);
    }

    /// <summary>Takes the received bytes out of the buffer.</summary>
    public byte[] TakeReceived()
    {
        lock (m_Lock)
        {
            var b = TotalBuffer[..m_TotalSize];
            m_TotalSize = 0;
            return b;
        }
    }

    private void BeginRead(TcpClient tcp)
    {
        lock (m_Lock)
        {
            if (m_Reading) return;
            m_Reading = true;
        }
        _ = ReadAsync(tcp);
    }

    private async Task ReadAsync(TcpClient tcp)
    {
        var block = new byte[PER_SIZE];
        try
        {
            while (true)
            {
                lock (m_Lock)
                {
                    if (MAX_SIZE - m_TotalSize < PER_SIZE)
                    {
                        LogMgr.W("{0} Buffer is full, blocking...", info);
                        m_Reading = false;
                        return;
                    }
                }
                int n = await tcp.GetStream().ReadAsync(block).ConfigureAwait(false);
                if (n <= 0)
                {
                    LogMgr.W("{0} Remote connection closed.", info);
                    break;
                }
                lock (m_Lock)
                {
                    Buffer.BlockCopy(block, 0, TotalBuffer, m_TotalSize, n);
                    m_TotalSize += n;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            LogMgr.W("{0} Did you close the connection while receiving?", info);
        }
        lock (m_Lock) m_Reading = false;
    }
}

/// <summary>A message record of the unwired helpers; only its constructor exists.</summary>
public sealed class MsgPacket
{
    public ushort id;
    public int seq;
    public ushort errno;
    public LuaStringBuffer? data;

    public MsgPacket(ushort id, int seq, ushort errno, LuaStringBuffer? data)
    {
        this.id = id;
        this.seq = seq;
        this.errno = errno;
        this.data = data;
    }
}
