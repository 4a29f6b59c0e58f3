/*
 * Measures the message code in two ways, in memory and over loopback sockets. NetMsgBench
 * serialises one message in its set-up and keeps the body bytes, which the decoding benchmark
 * copies into a fresh read message each time. NetRoundTripBench opens both connections once in its
 * set-up and reuses them for every operation, which sends one message and waits for its echo
 * before returning. So each connection carries one message at a time, and the set-up must have
 * finished before either echo runs.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using clientlib.net;
using Tools.Net;

namespace Bench;

/// <summary>Building and reading messages: one message of ten values per operation.</summary>
[MemoryDiagnoser]
public class NetMsgBench
{
    private byte[] m_Body = [];

    [GlobalSetup]
    public void Setup()
    {
        var m = Encode();
        // Leaves out the first five bytes from posession, so the body lands at index 0 of the read
        // message's array in DecodeTenValues.
        m_Body = m.buffer.array[(m.posession + 5)..m.limit];
    }

    private static NetMsg Encode()
    {
        var m = NetMsg.createMsg(100);
        for (int i = 0; i < 8; i++) m.writeU32(i * 1000);
        m.writeU64(123456789012345L).writeString("hero");
        m.serialization(0x11);
        return m;
    }

    [Benchmark]
    public int EncodeTenValues() => Encode().limit;

    [Benchmark]
    public long DecodeTenValues()
    {
        var m = NetMsg.createReadMsg(m_Body.Length);
        m_Body.CopyTo(m.buffer.array, 0);
        m.deserialization();
        // The reads follow the order of the writes in Encode: 0 to 7000 adds up to 28000, then
        // comes the long, then the string's 4 characters, giving 123456789040349.
        long sum = 0;
        for (int i = 0; i < 8; i++) sum += m.readU32();
        sum += m.readLong();
        return sum + m.readString().Length;
    }
}

/// <summary>
/// Loopback round trips: a message through the client and the loopback server's echo, beside a raw socket
/// echo of the same bytes with a 4-byte length prefix, in the same run. Target: at most 1.5× the raw echo.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class NetRoundTripBench
{
    private LoopbackTcpServer? m_Echo, m_Raw;
    private NetClient? m_Client;
    private readonly NetMsgQueue m_Queue = new();
    private Socket? m_Socket;
    private byte[] m_RawOut = [], m_RawIn = [];

    [GlobalSetup]
    public void Setup()
    {
        m_Echo = new LoopbackTcpServer(Scripts.QuietEcho(0x11), maxConnections: 1, lifetime: TimeSpan.FromMinutes(10));
        m_Raw = new LoopbackTcpServer(Scripts.RawEcho(), maxConnections: 1, lifetime: TimeSpan.FromMinutes(10));
        m_Client = new NetClient(m_Queue, null, null);
        m_Client.Connect(m_Echo.Host, m_Echo.Port);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!m_Client.Connected && DateTime.UtcNow < until) Thread.Sleep(1);
        if (!m_Client.Connected) throw new InvalidOperationException("no handshake with the loopback server");

        var body = Message().buffer;
        // The message is not serialised here, so position marks the end of the written body and
        // only the head is taken off.
        int length = body.position - NetMsg.HEAD_SIZE;
        m_RawOut = new byte[4 + length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(m_RawOut, length);
        Array.Copy(body.array, NetMsg.HEAD_SIZE, m_RawOut, 4, length);
        m_RawIn = new byte[m_RawOut.Length];
        m_Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_Socket.Connect(m_Raw.Host, m_Raw.Port);
    }

    private static NetMsg Message()
    {
        var m = NetMsg.createMsg(100);
        for (int i = 0; i < 8; i++) m.writeU32(i);
        return m.writeU64(42).writeString("hero");
    }

    [Benchmark(Baseline = true)]
    public int RawEcho()
    {
        m_Socket!.Send(m_RawOut);
        // TCP may return the echo in pieces, so Receive repeats until as many bytes as were sent
        // have come back.
        int got = 0;
        while (got < m_RawIn.Length) got += m_Socket.Receive(m_RawIn, got, m_RawIn.Length - got, SocketFlags.None);
        return got;
    }

    [Benchmark]
    public int ClientEcho()
    {
        if (!m_Client!.send(Message())) throw new InvalidOperationException("send refused");
        // The -1 keeps SpinOnce from falling back to Sleep(1), whose timer delay would swamp a
        // loopback round trip.
        var spin = new SpinWait();
        INetMsg m;
        while (!m_Queue.TryDequeue(out m)) spin.SpinOnce(-1);
        return m.type;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Client?.Close();
        m_Socket?.Dispose();
        m_Echo?.Dispose();
        m_Raw?.Dispose();
    }
}
