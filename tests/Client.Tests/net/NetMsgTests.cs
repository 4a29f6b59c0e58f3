/*
 * Checks the byte layout and the bounds of NetMsg and of the IoBuffer beneath it. An outgoing
 * message keeps its first 6 bytes free for the head, writes its type and values from there on, and
 * serialization then fills in the head just before the body. A received message has its body at 0,
 * and deserialization takes the type from it. The tests go from one form to the other by handing
 * the bytes from 6 up to the write position to Received. Values carry no tags, so they must be
 * read in the order they were written.
 */
using clientlib.net;

namespace Client.Tests.Net;

public class NetMsgTests
{
    private static string Hex(byte[] b, int from, int to) => Convert.ToHexString(b, from, to - from);

    /// <summary>A received message holding the given body, as the session makes it.</summary>
    internal static NetMsg Received(byte[] body)
    {
        // The storage may be larger than the body, and the exact length is remembered as readSize.
        // Deserialization takes the first 4 bytes as the type and leaves the position at the first
        // value, so a body needs at least those 4 bytes.
        var m = NetMsg.createReadMsg(body.Length);
        body.CopyTo(m.buffer.array, 0);
        m.deserialization();
        return m;
    }

    /// <summary>
    /// Type, requested size, resulting capacity. Sizes go up to the next multiple of 1024: 1025
    /// gives 2048 and 4097 gives 5120, while an exact 2048 stays.
    /// </summary>
    public static TheoryData<int, int, int> Capacities => new()
    {
        { 5, 1024, 1024 }, { 5, 1, 1024 }, { 5, 1025, 2048 }, { 5, 2048, 2048 }, { 5, 4097, 5120 },
    };

    [Theory, MemberData(nameof(Capacities))]
    public void Outgoing_buffers_are_whole_blocks_with_the_type_at_six(int type, int size, int capacity)
    {
        var m = NetMsg.createMsg(type, size);
        Assert.Equal(capacity, m.buffer.array.Length);
        // The type fills bytes 6 to 9, which puts the first value at 10.
        Assert.Equal("00000005", Hex(m.buffer.array, 6, 10));
        Assert.Equal(10, m.posession);
        Assert.Equal(0, m.readSize);
    }

    [Fact]
    public void Received_buffer_is_rounded_and_remembers_the_body_length()
    {
        var m = NetMsg.createReadMsg(3000);
        Assert.Equal(3072, m.buffer.array.Length);
        Assert.Equal(3000, m.readSize);
        Assert.Equal(0, m.type);
        Assert.Equal(1024, NetMsg.createMsg(5).buffer.array.Length);
    }

    [Theory]
    [InlineData(0, 1024, NetMsg.TypeError)]
    [InlineData(-1, 1024, NetMsg.TypeError)]
    [InlineData(5, 0, "out of buffer!")]
    [InlineData(5, -3, "out of buffer!")]
    public void Bad_types_and_sizes_are_refused(int type, int size, string error)
    {
        Assert.Equal(error, Assert.Throws<NetException>(() => NetMsg.createMsg(type, size)).Message);
    }

    /// <summary>
    /// Reads its fields in the same order as it writes them; swapping one side alone would take the
    /// string's length for the number.
    /// </summary>
    private sealed class Pair : INetMsgParser, INetMsgFuller
    {
        public int a;
        public string b = "";
        public void parseMsg(INetMsg msg) { a = msg.readU32(); b = msg.readString(); }
        public void fullMsg(INetMsg msg) { msg.writeU32(a); msg.writeString(b); }
    }

    [Fact]
    public void Values_read_back_as_written()
    {
        var m = NetMsg.createMsg(9)
            .writeU64(-1).writeU64("-9223372036854775808").writeU64("123456789012345678")
            .writeString("").writeString("你好，世界")
            .writeU32(0).writeU32(-1).writeU32(3).writeU32(1).writeU32(2).writeU32(3)
            .write(0x7F)
            .writeFuller(new INetMsgFuller[] { new Pair { a = 1, b = "x" }, new Pair { a = 2, b = "贰" } })
            .writeFuller((INetMsgFuller[]?)null)
            .writeFuller(new Pair { a = 7, b = "solo" });
        // Drops the 6 bytes reserved for the head, leaving the body as a peer would receive it.
        var r = Received(m.buffer.array[6..m.posession]);
        Assert.Equal(9, r.type);
        Assert.Equal("-1", r.readU64());
        Assert.Equal(long.MinValue, r.readLong());
        Assert.Equal("123456789012345678", r.readU64());
        Assert.Equal("", r.readString());
        Assert.Equal("你好，世界", r.readString());
        // The counts 0 and -1 written above both read as an empty array; the 3 after them
        // introduces the values 1, 2, 3.
        Assert.Empty(r.readU32s());
        Assert.Empty(r.readU32s());
        Assert.Equal(new[] { 1, 2, 3 }, r.readU32s());
        Assert.Equal(0x7F, r.read());
        var pairs = r.readParsers<Pair>();
        Assert.Equal(new[] { (1, "x"), (2, "贰") }, pairs.Select(p => (p.a, p.b)));
        // The null array was written as something that reads back as no elements, so the single
        // Pair after it still lines up.
        Assert.Empty(r.readParsers<Pair>());
        var solo = r.readParser<Pair>();
        Assert.Equal((7, "solo"), (solo.a, solo.b));
    }

    [Fact]
    public void U_64_arrays_and_floats_read_from_known_bytes()
    {
        // In order: type 4, count 2, the values -1 and 100 (0x64), a count of -1 read as an empty
        // array, then 1.5 as a float and pi as a double, all high byte first.
        byte[] body = Convert.FromHexString(
            "00000004" + "00000002" + "FFFFFFFFFFFFFFFF" + "0000000000000064" + "FFFFFFFF" +
            "3FC00000" + "400921FB54442D18");
        var r = Received(body);
        Assert.Equal(new long[] { -1, 100 }, r.readU64s());
        Assert.Empty(r.readU64s());
        Assert.Equal(1.5f, r.readFloat());
        Assert.Equal(Math.PI, r.readDouble());
    }

    [Fact]
    public void Reads_stop_at_the_limit()
    {
        // a flipped buffer: the limit is the end of what was written
        var b = new IoBuffer(16);
        // The last four bytes, 3F C0 00 00, are the float 1.5; the three before them make it start
        // at an unaligned offset.
        b.write(new byte[] { 1, 2, 3, 0x3F, 0xC0, 0, 0 }, 0, 7);
        b.flip();
        var three = new byte[3];
        b.read(three, 0, 3);
        Assert.Equal(1.5f, b.readFloat());
        Assert.Equal(0, b.remaining);
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => b.read()).Message);
        // Only 4 bytes remain from here while a double needs 8; the refused read must leave the
        // position alone.
        b.position = 3;
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => b.readDouble()).Message);
        Assert.Equal(3, b.position);

        // a received body: zeros past it up to the capacity, then the end
        var r = Received(Convert.FromHexString("0000000500000002" + "6869"));
        // The body is 10 bytes: type, length 2, and "hi". The next number comes from the zeros at
        // 10 to 13, since reads are bounded by the 1024-byte storage and not by the body.
        Assert.Equal("hi", r.readString());
        Assert.Equal(0, r.readU32());
        // The last whole number fits exactly in bytes 1020 to 1023; after it even a single byte is
        // refused.
        r.buffer.position = 1020;
        Assert.Equal(0, r.readU32());
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => r.read()).Message);
        r.buffer.position = 1023;
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => r.readU32()).Message);
        r.buffer.position = 1022;
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => r.readU64()).Message);
    }

    [Fact]
    public void Reset_rereads_the_body_after_its_type()
    {
        var r = Received(Convert.FromHexString("0000000C0000002A"));
        Assert.Equal(42, r.readU32());
        // Zero keeps the type found in the bytes and only rewinds to the first value.
        r.reset(0);
        Assert.Equal(12, r.type);
        Assert.Equal(42, r.readU32());
        // A type other than zero replaces the old one, in the property and in the first 4 bytes of
        // the buffer.
        r.reset(13);
        Assert.Equal(13, r.type);
        Assert.Equal("0000000D", Hex(r.buffer.array, 0, 4));
    }

    /// <summary>
    /// Each count promises far more than the 2 bytes that follow, or is negative. 0x10000000 longs
    /// of 8 bytes make 2^31, which wraps to a negative int, so a bounds check that multiplies in 32
    /// bits would let it pass. A count of -1 is refused for parsers, though the number arrays read
    /// it as empty.
    /// </summary>
    public static TheoryData<string, string> LyingCounts => new()
    {
        { "string", "7FFFFFFF" },
        { "string", "FFFFFFFE" },
        { "u32s", "7FFFFFFF" },
        { "u64s", "10000000" },
        { "parsers", "7FFFFFFF" },
        { "parsers", "FFFFFFFF" },
    };

    [Theory, MemberData(nameof(LyingCounts))]
    public void Lying_counts_fail_before_any_large_allocation(string kind, string count)
    {
        var r = Received(Convert.FromHexString("00000001" + count + "0102"));
        // Counts this thread only, so tests running beside this one do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<NetException>(() =>
        {
            switch (kind)
            {
                case "string": r.readString(); break;
                case "u32s": r.readU32s(); break;
                case "u64s": r.readU64s(); break;
                default: r.readParsers<Pair>(); break;
            }
        });
        Assert.Equal("out of buffer!", e.Message);
        // 64 KiB leaves room for the exception itself but not for an array of the promised size.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void Writes_never_pass_the_capacity()
    {
        var m = NetMsg.createMsg(1);
        // Leaves 2 bytes of the 1024. The number and the string are refused whole, without even
        // the string's length being written, so the position stays and two single bytes still fit.
        m.buffer.position = 1022;
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => m.writeU32(5)).Message);
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => m.writeString("abc")).Message);
        Assert.Equal(1022, m.posession);
        m.write(1).write(2);
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => m.write(3)).Message);
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => m.writeU64(1)).Message);

        var b = new IoBuffer(4);
        // Positions below zero or past the capacity of 4 are ignored and the old one stays.
        b.position = -1;
        Assert.Equal(0, b.position);
        b.position = 5;
        Assert.Equal(0, b.position);
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => b.writeInt(1, 7)).Message);
        b.writeInt(0x01020304);
        // write(byte) raised the limit past the capacity; reads still stop at the storage
        b.position = 0;
        Assert.Equal(0x01020304, b.readInt());
        Assert.Equal("out of buffer!", Assert.Throws<NetException>(() => b.read()).Message);
    }

    [Fact]
    public void Buffer_flip_compact_and_size()
    {
        var b = new IoBuffer(8);
        // Flipping a buffer with nothing written keeps the limit at the capacity, 8, instead of
        // pulling it down to 0.
        b.flip();
        Assert.Equal((8, 0), (b.limit, b.position));
        // The two numbers are a start and an end, not a start and a count: indexes 1 to 3 are
        // copied, giving 8, 7, 6.
        b.write(new byte[] { 9, 8, 7, 6 }, 1, 4);
        Assert.Equal(3, b.position);
        b.flip();
        b.read();
        // The read above used up the 8; compacting moves the unread 7 and 6 to the front and sets
        // the limit to their count.
        b.compact();
        Assert.Equal((2, 0), (b.limit, b.position));
        Assert.Equal(new byte[] { 7, 6 }, b.array[..2]);

        var big = NetMsg.createMsg(1, 40000);
        big.buffer.position = 32768;
        // writeSize is a signed 16-bit value, so 32768 (0x8000) comes out as -32768.
        Assert.Equal(-32768, big.writeSize);
    }

    [Fact]
    public void Serialization_puts_the_head_before_the_body()
    {
        var m = NetMsg.createMsg(5).writeU32(7).writeString("hi");
        // Serialization uses the counter's present value as the flag and then raises it, so it is
        // read first.
        int flag = NetMsg.sendNum;
        m.serialization(0x11);
        Assert.Equal(flag + 1, NetMsg.sendNum);
        // The 5 head bytes occupy 1 to 5, directly before the type at 6, so head and body go out
        // as one piece from here to the limit.
        Assert.Equal(1, m.posession);
        string wire = Hex(m.buffer.array, m.posession, m.limit);
        // The length 0x0E counts the 14 body bytes only, not the head.
        Assert.Equal("13" + ((flag ^ 0x11) & 0xFF).ToString("X2") + "00000E" + "00000005" + "00000007" + "000000026869", wire);
    }
}
