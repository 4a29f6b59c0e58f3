/*
 * Pins down the byte layouts that NetCoding reads and writes, and the native entry points that
 * NativeEntries hands out by name. Most tests give exact bytes as hex and check the returned value
 * together with the cursor, which moves past what was coded and stays put on a refusal. The last
 * test repeats some of these checks through raw function pointers, so the exported signatures are
 * exercised as well as the managed methods.
 */
using ToolLib;

namespace ToolLib.Tests;

public unsafe class NetCodingTests
{
    [Theory]
    [InlineData(0, "00000000")]
    [InlineData(7, "00000007")]
    [InlineData(-1, "FFFFFFFF")]
    [InlineData(int.MinValue, "80000000")]
    public void U_32_is_four_bytes_big_endian(int value, string hex)
    {
        // One spare byte lies on each side: the value fills indexes 1 to 4, so the cursor must end
        // at 5.
        var b = new byte[6];
        int pos = 1;
        Assert.True(NetCoding.PutU32(b, ref pos, value));
        Assert.Equal(5, pos);
        Assert.Equal(hex, Convert.ToHexString(b, 1, 4));
        pos = 1;
        Assert.True(NetCoding.GetU32(b, ref pos, out int back));
        Assert.Equal(value, back);
    }

    [Fact]
    public void Coders_never_pass_the_storage()
    {
        var b = new byte[10];
        // Four bytes from 7 would need 11 of the 10, 10 is already the end, and -1 lies before the
        // start.
        foreach (int start in new[] { 7, 10, -1 })
        {
            int pos = start;
            Assert.False(NetCoding.PutU32(b, ref pos, 1));
            Assert.False(NetCoding.GetU32(b, ref pos, out _));
            Assert.Equal(start, pos);
        }
        // 2 + 8 is exactly 10, so the value just fits; from 3 it would need 11 and is refused.
        int p = 2;
        Assert.True(NetCoding.PutU64(b, ref p, -2));
        Assert.Equal("FFFFFFFFFFFFFFFE", Convert.ToHexString(b, 2, 8));
        p = 3;
        Assert.False(NetCoding.GetU64(b, ref p, out _));
        Assert.Equal(3, p);
        Assert.Equal(0, NetCoding.PutHead(new byte[5], 0, 1, 0));
        Assert.Equal(0, NetCoding.PutHead(new byte[8], 0, NetCoding.MaxOutLength + 1, 0));
    }

    [Fact]
    public void Head_of_the_reference_message()
    {
        // createMsg(5).writeU32(7).writeString("hi"), flag 0x2A, sign 0x11
        var b = new byte[20];
        // The 14 body bytes start at index 6, which leaves room in front for the five head bytes
        // at 1 to 5.
        Convert.FromHexString("00000005000000070000000268 69".Replace(" ", "")).CopyTo(b, 6);
        Assert.Equal(1, NetCoding.PutHead(b, 0x11, 14, 0x2A));
        Assert.Equal("133B00000E00000005000000070000000268 69".Replace(" ", ""), Convert.ToHexString(b, 1, 19));
        // 0x2B ^ 0x11 is 0x3A, while adding or OR-ing would give 0x3C or 0x3B; 0x2A alone gives
        // 0x3B in all three ways.
        NetCoding.PutHead(b, 0x11, 14, 0x2B);
        Assert.Equal(0x3A, b[2]);
    }

    [Theory]
    [InlineData("1100", 0x11, 1)]
    [InlineData("13FF", 0x13, 3)]
    [InlineData("F4AB", 0xF4, 4)]
    [InlineData("0300", 0, 0)]
    [InlineData("1000", 0, 0)]
    [InlineData("1500", 0, 0)]
    [InlineData("FF00", 0, 0)]
    public void Incoming_head_gives_its_version_and_length_count(string head, int version, int count)
    {
        // Accepted heads have a non-zero high half and a low half of 1 to 4, which is the count;
        // the refused ones give 0 for both results.
        Assert.Equal(version, NetCoding.ReadHead(Convert.FromHexString(head), out int n));
        Assert.Equal(count, n);
    }

    [Theory]
    [InlineData("08", 0x11, 8)]
    [InlineData("500000", 0x13, 0x500000)]
    [InlineData("FFFFFFFF", 0x14, -1)]
    [InlineData("0001", 0x12, 1)]
    public void Length_is_big_endian_in_the_count_the_version_names(string bytes, int version, int length)
    {
        Assert.Equal(length, NetCoding.ReadLen(Convert.FromHexString(bytes), version));
    }

    [Fact]
    public void Handshake_starts_with_its_mark()
    {
        var a = new byte[12];
        var b = new byte[12];
        Assert.Equal(12, NetCoding.PutHands(a, 12));
        NetCoding.PutHands(b, 12);
        Assert.Equal("485301", Convert.ToHexString(a, 0, 3));
        // The nine bytes after the mark must differ between two calls.
        Assert.NotEqual(a[3..], b[3..]);
        Assert.Equal(0, NetCoding.PutHands(new byte[2], 2));
    }

    [Fact]
    public void Entries_are_reachable_by_name()
    {
        // The cast is unchecked, so each pointer type has to match the exported signature exactly.
        var putU32 = (delegate* unmanaged[Cdecl]<byte*, int, int*, int, int>)NativeEntries.Lookup("putU32");
        var getU64 = (delegate* unmanaged[Cdecl]<byte*, int, int*, long*, int>)NativeEntries.Lookup("getU64");
        var readHead = (delegate* unmanaged[Cdecl]<byte*, int, int*, int>)NativeEntries.Lookup("readHead");
        var getVer = (delegate* unmanaged[Cdecl]<int>)NativeEntries.Lookup("getVer");
        var b = new byte[8];
        fixed (byte* p = b)
        {
            int pos = 0;
            Assert.Equal(1, putU32(p, 8, &pos, 0x11223344));
            Assert.Equal(4, pos);
            // The cursor is still 4 from the first write, and 4 + 4 exceeds the stated size of 7.
            Assert.Equal(0, putU32(p, 7, &pos, 1));
            pos = 1;
            long v;
            Assert.Equal(0, getU64(p, 8, &pos, &v));
            Assert.Equal(1, pos);
            int n;
            // The head read here is the first byte of 0x11223344 written above.
            Assert.Equal(0x11, readHead(p, 8, &n));
            Assert.Equal(1, n);
        }
        Assert.Equal(1, getVer());
        foreach (var name in new[] { "putU64", "getU32", "putHead", "readLen", "putHands" })
            Assert.NotEqual(0, NativeEntries.Lookup(name));
    }
}
