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

#pragma warning disable IDE1006 // documented names, kept as they are
    private byte[] _byteBuffer = Array.Empty<byte>();
    private int _length;
    private int _currentPosition;
#pragma warning restore IDE1006

    public IoBuffer(int size) { Initialize(size); }

    public void Initialize(int size)
    {
        if (size < 0) throw new NetException(NativeCoder.OutOfBuffer);
        _byteBuffer = new byte[size];
        _length = size;
        _currentPosition = 0;
    }

    public byte[] array => _byteBuffer;

    public int limit => _length;

    public int position
    {
        get => _currentPosition;
        set { if (value >= 0 && value <= _length) _currentPosition = value; }
    }

    public int remaining => _length - _currentPosition;

    /// <summary>Where reads must stop: the limit, or the capacity once the limit has grown past it.</summary>
    private int ReadEnd => Math.Min(_length, _byteBuffer.Length);

    /// <summary>Bytes that can still be read before the limit (never past the storage).</summary>
    internal int readable => Math.Max(0, ReadEnd - _currentPosition);

    public void clear() => _currentPosition = 0;

    public void flip()
    {
        if (_currentPosition <= 0) return;
        _length = _currentPosition;
        _currentPosition = 0;
    }

    public void compact()
    {
        int n = ReadEnd - _currentPosition;
        if (n > 0) Buffer.BlockCopy(_byteBuffer, _currentPosition, _byteBuffer, 0, n);
        _length = Math.Max(0, n);
        _currentPosition = 0;
    }

    private void Room(int count)
    {
        if (count < 0 || _currentPosition < 0 || count > _byteBuffer.Length - _currentPosition) throw new NetException(NativeCoder.OutOfBuffer);
    }

    private void Need(int count)
    {
        if (count < 0 || count > ReadEnd - _currentPosition) throw new NetException(NativeCoder.OutOfBuffer);
    }

    public void write(byte b)
    {
        Room(1);
        _byteBuffer[_currentPosition++] = b;
        _length++;
    }

    public void write(int index, byte b)
    {
        if ((uint)index >= (uint)_byteBuffer.Length) throw new NetException(NativeCoder.OutOfBuffer);
        _byteBuffer[index] = b;
    }

    /// <summary>Appends bytes[offset] up to, not including, bytes[length] (with offset 0: the first length bytes).</summary>
    public void write(byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || length > bytes.Length) throw new NetException(NativeCoder.OutOfBuffer);
        int n = length - offset;
        if (n <= 0) return;
        Room(n);
        Buffer.BlockCopy(bytes, offset, _byteBuffer, _currentPosition, n);
        _currentPosition += n;
        _length += n;
    }

    public byte read()
    {
        Need(1);
        return _byteBuffer[_currentPosition++];
    }

    public byte read(int index)
    {
        if ((uint)index >= (uint)_byteBuffer.Length) throw new NetException(NativeCoder.OutOfBuffer);
        return _byteBuffer[index];
    }

    /// <summary>Reads length bytes into bytes from offset; a length of 0 or less means up to the end of the array.</summary>
    public void read(byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || offset > bytes.Length) throw new NetException(NativeCoder.OutOfBuffer);
        if (length <= 0) length = bytes.Length - offset;
        if (length > bytes.Length - offset) throw new NetException(NativeCoder.OutOfBuffer);
        Need(length);
        Buffer.BlockCopy(_byteBuffer, _currentPosition, bytes, offset, length);
        _currentPosition += length;
    }

    public short readShort()
    {
        Need(2);
        short v = BinaryPrimitives.ReadInt16BigEndian(_byteBuffer.AsSpan(_currentPosition));
        _currentPosition += 2;
        return v;
    }

    public int readInt()
    {
        Need(4);
        int v = BinaryPrimitives.ReadInt32BigEndian(_byteBuffer.AsSpan(_currentPosition));
        _currentPosition += 4;
        return v;
    }

    public void writeShort(short value)
    {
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
        if (pos < 0 || pos > _byteBuffer.Length - 2) throw new NetException(NativeCoder.OutOfBuffer);
        write(pos, (byte)(value >> 8));
        write(pos + 1, (byte)value);
    }

    public void writeInt(int pos, int value)
    {
        if (pos < 0 || pos > _byteBuffer.Length - 4) throw new NetException(NativeCoder.OutOfBuffer);
        BinaryPrimitives.WriteInt32BigEndian(_byteBuffer.AsSpan(pos), value);
    }

    public float readFloat()
    {
        Need(4);
        float v = BinaryPrimitives.ReadSingleBigEndian(_byteBuffer.AsSpan(_currentPosition));
        _currentPosition += 4;
        return v;
    }

    public double readDouble()
    {
        Need(8);
        double v = BinaryPrimitives.ReadDoubleBigEndian(_byteBuffer.AsSpan(_currentPosition));
        _currentPosition += 8;
        return v;
    }

    public int readU32()
    {
        if (_currentPosition >= ReadEnd) throw new NetException(NativeCoder.OutOfBuffer);
        return NativeCoder.getU32(_byteBuffer, ref _currentPosition);
    }

    public long readU64()
    {
        if (_currentPosition + 1 >= ReadEnd) throw new NetException(NativeCoder.OutOfBuffer);
        return NativeCoder.getU64(_byteBuffer, ref _currentPosition);
    }

    public string readU64Str() => readU64().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void writeU32(int value) => NativeCoder.putU32(_byteBuffer, ref _currentPosition, value);

    public void writeU64(long value) => NativeCoder.putU64(_byteBuffer, ref _currentPosition, value);

    public void writeU64(string text) => writeU64(long.Parse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture));

    public void writeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int count = Encoding.UTF8.GetByteCount(text);
        int start = _currentPosition, limit = _length;
        try
        {
            NativeCoder.putU32(_byteBuffer, ref _currentPosition, count);
            Room(count);
        }
        catch (NetException)
        {
            // all or nothing: a string that does not fit leaves the buffer as it was
            _currentPosition = start;
            _length = limit;
            throw;
        }
        _currentPosition += Encoding.UTF8.GetBytes(text, 0, text.Length, _byteBuffer, _currentPosition);
        _length += count;
    }

    public string readString()
    {
        int n = readU32();
        // the count comes from the peer: check it against what is there before allocating
        if (n < 0) throw new NetException(NativeCoder.OutOfBuffer);
        Need(n);
        string s = Encoding.UTF8.GetString(_byteBuffer, _currentPosition, n);
        _currentPosition += n;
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
