/*
 * Packs and unpacks message fields in one byte array: fixed-width numbers in big-endian order, U32
 * and U64 values through NativeCoder, which moves the position itself. A single position serves
 * both directions, so a writer fills the array, calls flip to make the written part readable, then
 * reads from 0. Room guards the other appends and Need the other sequential reads, before the
 * position moves. Calls that take an explicit index leave position and limit alone. There is no
 * locking, so threads that share a buffer must take turns.
 */
using System.Buffers.Binary;
using System.Text;

namespace clientlib.net;

/// <summary>
/// A fixed-capacity byte buffer with a limit and a position. Nothing reads or writes outside its storage:
/// reads stop at the limit or the capacity, whichever comes first, and writes stop at the capacity.
/// </summary>
public sealed class IoBuffer
{
    public const int BLOCK_SIZE = 1024;
    public const string DLL_NAME = "toollib";

    private byte[] m_ByteBuffer = Array.Empty<byte>();
    /// <summary>
    /// Starts at the capacity and grows with plain appends, so it can exceed the array until flip
    /// replaces it with the written size. After 10 single-byte writes into a new 1024-byte buffer
    /// the limit is 1034 and the position 10: remaining gives 1024, readable 1014.
    /// </summary>
    private int m_Length;
    private int m_CurrentPosition;

    public IoBuffer(int size) { Initialize(size); }

    public void Initialize(int size)
    {
        if (size < 0) throw new NetException(NativeCoder.OutOfBuffer);
        m_ByteBuffer = new byte[size];
        // The limit starts at the capacity, so bytes put straight into the array, as NetSession
        // does with a received body, can be read without a flip.
        m_Length = size;
        m_CurrentPosition = 0;
    }

    public byte[] array => m_ByteBuffer;

    public int limit => m_Length;

    public int position
    {
        get => m_CurrentPosition;
        // An out-of-range value is dropped without an error, so a caller that must know has to
        // read the position back.
        set { if (value >= 0 && value <= m_Length) m_CurrentPosition = value; }
    }

    public int remaining => m_Length - m_CurrentPosition;

    /// <summary>Where reads must stop: the limit, or the capacity once the limit has grown past it.</summary>
    private int ReadEnd => Math.Min(m_Length, m_ByteBuffer.Length);

    /// <summary>Bytes that can still be read before the limit (never past the storage).</summary>
    internal int readable => Math.Max(0, ReadEnd - m_CurrentPosition);

    public void clear() => m_CurrentPosition = 0;

    public void flip()
    {
        // At position 0 nothing changes: a received body keeps its capacity as the limit, and a
        // second flip in a row does not empty the buffer.
        if (m_CurrentPosition <= 0) return;
        m_Length = m_CurrentPosition;
        m_CurrentPosition = 0;
    }

    public void compact()
    {
        // With the read end at 10 and the position at 3, bytes 3 to 9 move to 0 to 6 and the limit
        // becomes 7. n is negative when the position lies past the read end, hence the two guards
        // below.
        int n = ReadEnd - m_CurrentPosition;
        if (n > 0) Buffer.BlockCopy(m_ByteBuffer, m_CurrentPosition, m_ByteBuffer, 0, n);
        m_Length = Math.Max(0, n);
        m_CurrentPosition = 0;
    }

    private void Room(int count)
    {
        // Subtracting from the capacity, rather than adding to the position, keeps a huge count
        // from overflowing past the check.
        if (count < 0 || m_CurrentPosition < 0 || count > m_ByteBuffer.Length - m_CurrentPosition) throw new NetException(NativeCoder.OutOfBuffer);
    }

    private void Need(int count)
    {
        if (count < 0 || count > ReadEnd - m_CurrentPosition) throw new NetException(NativeCoder.OutOfBuffer);
    }

    public void write(byte b)
    {
        Room(1);
        m_ByteBuffer[m_CurrentPosition++] = b;
        m_Length++;
    }

    public void write(int index, byte b)
    {
        if ((uint)index >= (uint)m_ByteBuffer.Length) throw new NetException(NativeCoder.OutOfBuffer);
        m_ByteBuffer[index] = b;
    }

    /// <summary>Appends bytes[offset] up to, not including, bytes[length] (with offset 0: the first length bytes).</summary>
    public void write(byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || length > bytes.Length) throw new NetException(NativeCoder.OutOfBuffer);
        // length is an end index: offset 2 and length 5 copy 3 bytes, and an end at or before
        // offset writes nothing.
        int n = length - offset;
        if (n <= 0) return;
        Room(n);
        Buffer.BlockCopy(bytes, offset, m_ByteBuffer, m_CurrentPosition, n);
        m_CurrentPosition += n;
        m_Length += n;
    }

    public byte read()
    {
        Need(1);
        return m_ByteBuffer[m_CurrentPosition++];
    }

    public byte read(int index)
    {
        if ((uint)index >= (uint)m_ByteBuffer.Length) throw new NetException(NativeCoder.OutOfBuffer);
        return m_ByteBuffer[index];
    }

    /// <summary>Reads length bytes into bytes from offset; a length of 0 or less means up to the end of the array.</summary>
    public void read(byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || offset > bytes.Length) throw new NetException(NativeCoder.OutOfBuffer);
        if (length <= 0) length = bytes.Length - offset;
        if (length > bytes.Length - offset) throw new NetException(NativeCoder.OutOfBuffer);
        Need(length);
        Buffer.BlockCopy(m_ByteBuffer, m_CurrentPosition, bytes, offset, length);
        m_CurrentPosition += length;
    }

    public short readShort()
    {
        // Checked first because the span runs to the end of the array, so bytes past the limit
        // would otherwise decode as data.
        Need(2);
        short v = BinaryPrimitives.ReadInt16BigEndian(m_ByteBuffer.AsSpan(m_CurrentPosition));
        m_CurrentPosition += 2;
        return v;
    }

    public int readInt()
    {
        Need(4);
        int v = BinaryPrimitives.ReadInt32BigEndian(m_ByteBuffer.AsSpan(m_CurrentPosition));
        m_CurrentPosition += 4;
        return v;
    }

    public void writeShort(short value)
    {
        // Room for both bytes is checked up front, so the value is written whole or not at all;
        // 0x1234 goes out as 0x12, 0x34.
        Room(2);
        write((byte)(value >> 8));
        write((byte)value);
    }

    public void writeInt(int value)
    {
        Room(4);
        write((byte)(value >> 24));
        write((byte)(value >> 16));
        write((byte)(value >> 8));
        write((byte)value);
    }

    public void writeShort(int pos, short value)
    {
        if (pos < 0 || pos > m_ByteBuffer.Length - 2) throw new NetException(NativeCoder.OutOfBuffer);
        write(pos, (byte)(value >> 8));
        write(pos + 1, (byte)value);
    }

    public void writeInt(int pos, int value)
    {
        // In a 1024-byte array the last valid pos is 1020; an array under 4 bytes gives a negative
        // bound, which refuses every pos.
        if (pos < 0 || pos > m_ByteBuffer.Length - 4) throw new NetException(NativeCoder.OutOfBuffer);
        BinaryPrimitives.WriteInt32BigEndian(m_ByteBuffer.AsSpan(pos), value);
    }

    public float readFloat()
    {
        Need(4);
        float v = BinaryPrimitives.ReadSingleBigEndian(m_ByteBuffer.AsSpan(m_CurrentPosition));
        m_CurrentPosition += 4;
        return v;
    }

    public double readDouble()
    {
        Need(8);
        double v = BinaryPrimitives.ReadDoubleBigEndian(m_ByteBuffer.AsSpan(m_CurrentPosition));
        m_CurrentPosition += 8;
        return v;
    }

    public int readU32()
    {
        if (m_CurrentPosition >= ReadEnd) throw new NetException(NativeCoder.OutOfBuffer);
        return NativeCoder.getU32(m_ByteBuffer, ref m_CurrentPosition);
    }

    public long readU64()
    {
        // At least two bytes must remain, against one in readU32: with the read end at 10,
        // position 8 passes and 9 throws.
        if (m_CurrentPosition + 1 >= ReadEnd) throw new NetException(NativeCoder.OutOfBuffer);
        return NativeCoder.getU64(m_ByteBuffer, ref m_CurrentPosition);
    }

    public string readU64Str() => readU64().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void writeU32(int value) => NativeCoder.putU32(m_ByteBuffer, ref m_CurrentPosition, value);

    public void writeU64(long value) => NativeCoder.putU64(m_ByteBuffer, ref m_CurrentPosition, value);

    /// <summary>
    /// Parsing comes before any write, so text that is no number or does not fit a long throws with
    /// the buffer unchanged. A leading sign is accepted, but no spaces or group separators.
    /// </summary>
    public void writeU64(string text) => writeU64(long.Parse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture));

    public void writeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The prefix counts UTF-8 bytes, not characters: "é" is one char but gives a count of 2.
        int count = Encoding.UTF8.GetByteCount(text);
        int start = m_CurrentPosition, limit = m_Length;
        try
        {
            NativeCoder.putU32(m_ByteBuffer, ref m_CurrentPosition, count);
            Room(count);
        }
        catch (NetException)
        {
            // all or nothing: a string that does not fit leaves the buffer as it was
            m_CurrentPosition = start;
            m_Length = limit;
            throw;
        }
        m_CurrentPosition += Encoding.UTF8.GetBytes(text, 0, text.Length, m_ByteBuffer, m_CurrentPosition);
        m_Length += count;
    }

    public string readString()
    {
        int n = readU32();
        // the count comes from the peer: check it against what is there before allocating
        if (n < 0) throw new NetException(NativeCoder.OutOfBuffer);
        Need(n);
        string s = Encoding.UTF8.GetString(m_ByteBuffer, m_CurrentPosition, n);
        m_CurrentPosition += n;
        return s;
    }

    /// <summary>Primes the helper library's byte cipher; nothing in the client calls it.</summary>
    public static unsafe void init()
    {
        var decrypt = (delegate* unmanaged[Cdecl]<byte*, int, void>)ToolLib.NativeEntries.Lookup("Decrypt");
        decrypt(null, 0);
        byte one = 0;
        decrypt(&one, 1);
    }
}
