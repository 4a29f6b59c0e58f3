using System.Buffers.Binary;
using System.Security.Cryptography;

namespace ToolLib;

/// <summary>
/// The message coding of the helper library. Peers and test servers speak it:
/// <list type="bullet">
/// <item>U32: 4 bytes big-endian (two's complement of the int32); U64: 8 bytes big-endian.</item>
/// <item>Outgoing head (<see cref="PutHead"/>): 5 bytes at offsets 1–5 before a body at offset 6: 0x13 (version 1, 3 length bytes),
/// (flag ^ sign) &amp; 0xFF, then the body length in 24 bits big-endian.</item>
/// <item>Incoming head: byte 0 = (version &lt;&lt; 4) | n with version ≥ 1 and n in 1..4, byte 1 free for the server,
/// then n bytes of big-endian body length.</item>
/// <item>Handshake (<see cref="PutHands"/>): 'H' 'S' 0x01, the rest random; the server answers 4 bytes whose byte 2 is the sign
/// (our test server sends 'O' 'K' sign 0x00).</item>
/// </list>
/// Every coder checks the storage it is given and reports failure instead of touching bytes outside it.
/// </summary>
public static class NetCoding
{
    public const int Version = 1;
    public const int HeadStart = 1;
    public const int BodyStart = 6;
    public const byte OutHead = 0x13;
    public const int MaxOutLength = 0xFFFFFF;

    public static bool PutU32(Span<byte> bytes, ref int pos, int value)
    {
        if (pos < 0 || pos > bytes.Length - 4) return false;
        BinaryPrimitives.WriteInt32BigEndian(bytes.Slice(pos), value);
        pos += 4;
        return true;
    }

    public static bool PutU64(Span<byte> bytes, ref int pos, long value)
    {
        if (pos < 0 || pos > bytes.Length - 8) return false;
        BinaryPrimitives.WriteInt64BigEndian(bytes.Slice(pos), value);
        pos += 8;
        return true;
    }

    public static bool GetU32(ReadOnlySpan<byte> bytes, ref int pos, out int value)
    {
        value = 0;
        if (pos < 0 || pos > bytes.Length - 4) return false;
        value = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(pos));
        pos += 4;
        return true;
    }

    public static bool GetU64(ReadOnlySpan<byte> bytes, ref int pos, out long value)
    {
        value = 0;
        if (pos < 0 || pos > bytes.Length - 8) return false;
        value = BinaryPrimitives.ReadInt64BigEndian(bytes.Slice(pos));
        pos += 8;
        return true;
    }

    /// <summary>Writes the head of a body of <paramref name="length"/> bytes starting at offset 6; the start offset, or 0 when it cannot.</summary>
    public static int PutHead(Span<byte> bytes, byte sign, int length, int flag)
    {
        if (bytes.Length < BodyStart || length < 0 || length > MaxOutLength) return 0;
        bytes[1] = OutHead;
        bytes[2] = (byte)((flag ^ sign) & 0xFF);
        bytes[3] = (byte)(length >> 16);
        bytes[4] = (byte)(length >> 8);
        bytes[5] = (byte)length;
        return HeadStart;
    }

    /// <summary>The version of an incoming head (its first byte itself; 0 when not valid) and its count of length bytes.</summary>
    public static int ReadHead(ReadOnlySpan<byte> bytes, out int count)
    {
        count = 0;
        if (bytes.Length < 2) return 0;
        byte b = bytes[0];
        int n = b & 0x0F;
        if ((b >> 4) < 1 || n < 1 || n > 4) return 0;
        count = n;
        return b;
    }

    /// <summary>The body length held by the length bytes of a head of this version; −1 when the version is not valid.</summary>
    public static int ReadLen(ReadOnlySpan<byte> bytes, int version)
    {
        int n = version & 0x0F;
        if ((version >> 4) < 1 || n < 1 || n > 4 || bytes.Length < n) return -1;
        uint v = 0;
        for (int i = 0; i < n; i++) v = (v << 8) | bytes[i];
        return (int)v;
    }

    /// <summary>Codes the first <paramref name="count"/> bytes into the client's handshake; the count coded.</summary>
    public static int PutHands(Span<byte> bytes, int count)
    {
        if (count < 3 || count > bytes.Length) return 0;
        RandomNumberGenerator.Fill(bytes.Slice(3, count - 3));
        bytes[0] = (byte)'H';
        bytes[1] = (byte)'S';
        bytes[2] = Version;
        return count;
    }
}
