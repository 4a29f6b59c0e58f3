using System.Threading;

namespace clientlib.net;

/// <summary>An item that reads its fields from a message.</summary>
public interface INetMsgParser
{
    void parseMsg(INetMsg msg);
}

/// <summary>An item that writes its fields into a message.</summary>
public interface INetMsgFuller
{
    void fullMsg(INetMsg msg);
}

/// <summary>A message: a type, then values in the order the sender wrote them. Writes chain.</summary>
public interface INetMsg
{
    int type { get; }
    byte read();
    int readU32();
    string readU64();
    int[] readU32s();
    long readLong();
    long[] readU64s();
    float readFloat();
    double readDouble();
    string readString();
    T readParser<T>() where T : INetMsgParser, new();
    T[] readParsers<T>() where T : INetMsgParser, new();
    INetMsg write(byte b);
    INetMsg writeU32(int value);
    INetMsg writeU64(long value);
    INetMsg writeU64(string value);
    INetMsg writeString(string value);
    INetMsg writeFuller(INetMsgFuller fuller);
    INetMsg writeFuller(INetMsgFuller[]? fullers);
}

/// <summary>
/// The one message implementation. An outgoing message reserves 6 bytes for the head in front of its body;
/// a received one holds the body from offset 0 and reads zeros past it up to its capacity.
/// </summary>
public sealed class NetMsg : INetMsg, Battle.IOrderMsg
{
    public const int HEAD_SIZE = 6;
    public const string TypeError = "msg type mast > 0!";

    private static int s_SendNum = System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, 256);

    private int m_Type;
    private IoBuffer m_Buffer = new(0);

    public int msgSize { get; set; }

    /// <summary>The flag the next serialization takes; shared by every message of the process.</summary>
    public static int sendNum => Volatile.Read(ref s_SendNum);

    public int type { get => m_Type; set => m_Type = value; }

    public IoBuffer buffer => m_Buffer;

    public int readSize => msgSize;

    public short writeSize => (short)m_Buffer.position;

    public int limit => m_Buffer.limit;

    public int posession => m_Buffer.position;

    public static NetMsg createMsg(int type) => createMsg(type, IoBuffer.BLOCK_SIZE);

    public static NetMsg createMsg(int type, int size)
    {
        var m = new NetMsg { m_Type = type };
        m.initWrite(size);
        return m;
    }

    public static NetMsg createReadMsg(int size)
    {
        var m = new NetMsg { msgSize = size };
        m.init(size);
        return m;
    }

    /// <summary>A new buffer of size rounded up to whole blocks.</summary>
    public void init(int size)
    {
        if (size <= 0) throw new NetException(NativeCoder.OutOfBuffer);
        long capacity = (size + (long)IoBuffer.BLOCK_SIZE - 1) / IoBuffer.BLOCK_SIZE * IoBuffer.BLOCK_SIZE;
        if (capacity > Array.MaxLength) throw new NetException(NativeCoder.OutOfBuffer);
        m_Buffer = new IoBuffer((int)capacity);
    }

    public void initRead(int size) => init(size);

    public void initWrite(int size)
    {
        if (m_Type <= 0) throw new NetException(TypeError);
        init(size);
        m_Buffer.position = HEAD_SIZE;
        m_Buffer.writeU32(m_Type);
    }

    /// <summary>Back to the start of a received body; a type above 0 replaces the message's own.</summary>
    public void reset(int type)
    {
        m_Buffer.position = 0;
        if (type > 0) m_Type = type;
        m_Buffer.writeU32(m_Type);
    }

    /// <summary>Ready to send: the head goes in front of the body, and the position moves to it.</summary>
    public void serialization(byte sign)
    {
        m_Buffer.flip();
        int flag = Interlocked.Increment(ref s_SendNum) - 1;
        int h = NativeCoder.putHead(m_Buffer.array, sign, m_Buffer.limit - HEAD_SIZE, flag);
        if (h > 0 && h <= m_Buffer.limit) m_Buffer.position = h;
    }

    public void deserialization()
    {
        m_Buffer.flip();
        m_Type = m_Buffer.readU32();
    }

    public NetMsg write(byte[] bytes, int offset, int length)
    {
        m_Buffer.write(bytes, offset, length);
        return this;
    }

    public static int getVer() => NativeCoder.getVer();

    public static int putHead(byte[] buf, byte sign, int len, int flag) => NativeCoder.putHead(buf, sign, len, flag);

    public byte read() => m_Buffer.read();

    public int readU32() => m_Buffer.readU32();

    public string readU64() => m_Buffer.readU64Str();

    public long readLong() => m_Buffer.readU64();

    private int Count()
    {
        int n = m_Buffer.readU32();
        // each item takes at least one byte: a larger count cannot be true
        if (n > m_Buffer.readable) throw new NetException(NativeCoder.OutOfBuffer);
        return n;
    }

    public int[] readU32s()
    {
        int n = Count();
        if (n <= 0) return Array.Empty<int>();
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = m_Buffer.readU32();
        return a;
    }

    public long[] readU64s()
    {
        int n = Count();
        if (n <= 0) return Array.Empty<long>();
        var a = new long[n];
        for (int i = 0; i < n; i++) a[i] = m_Buffer.readU64();
        return a;
    }

    public float readFloat() => m_Buffer.readFloat();

    public double readDouble() => m_Buffer.readDouble();

    public string readString() => m_Buffer.readString();

    public T readParser<T>() where T : INetMsgParser, new()
    {
        var t = new T();
        t.parseMsg(this);
        return t;
    }

    public T[] readParsers<T>() where T : INetMsgParser, new()
    {
        int n = Count();
        if (n < 0) throw new NetException(NativeCoder.OutOfBuffer);
        var a = new T[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = new T();
            a[i].parseMsg(this);
        }
        return a;
    }

    public NetMsg write(byte b)
    {
        m_Buffer.write(b);
        return this;
    }

    public NetMsg writeU32(int value)
    {
        m_Buffer.writeU32(value);
        return this;
    }

    public NetMsg writeU64(long value)
    {
        m_Buffer.writeU64(value);
        return this;
    }

    public NetMsg writeU64(string value)
    {
        m_Buffer.writeU64(value);
        return this;
    }

    public NetMsg writeString(string value)
    {
        m_Buffer.writeString(value);
        return this;
    }

    public NetMsg writeFuller(INetMsgFuller fuller)
    {
        ArgumentNullException.ThrowIfNull(fuller);
        fuller.fullMsg(this);
        return this;
    }

    public NetMsg writeFuller(INetMsgFuller[]? fullers)
    {
        if (fullers is null || fullers.Length == 0) return writeU32(0);
        writeU32(fullers.Length);
        foreach (var f in fullers) writeFuller(f);
        return this;
    }

    Battle.IOrderMsg Battle.IOrderMsg.writeU32(int value) => writeU32(value);
    INetMsg INetMsg.write(byte b) => write(b);
    INetMsg INetMsg.writeU32(int value) => writeU32(value);
    INetMsg INetMsg.writeU64(long value) => writeU64(value);
    INetMsg INetMsg.writeU64(string value) => writeU64(value);
    INetMsg INetMsg.writeString(string value) => writeString(value);
    INetMsg INetMsg.writeFuller(INetMsgFuller fuller) => writeFuller(fuller);
    INetMsg INetMsg.writeFuller(INetMsgFuller[]? fullers) => writeFuller(fullers);
}
