/*
 * Holds Lzf to the block format of the native liblzf, which must be installed for the tests that
 * call it. Sample data is packed by one side and unpacked by the other, so a mistake shared by our
 * own two halves cannot cancel out. Other tests feed hand-made broken blocks and short buffers,
 * call the native entry points through raw pointers, and drive the decoder that sizes its own
 * output.
 */
using System.Runtime.InteropServices;

namespace ToolLib.Tests;

public unsafe class LzfTests
{
    // The reference library, to prove the block format matches in both directions.
    [DllImport("liblzf.so.1")]
    private static extern uint lzf_compress(byte* inData, uint inLen, byte* outData, uint outLen);

    [DllImport("liblzf.so.1")]
    private static extern uint lzf_decompress(byte* inData, uint inLen, byte* outData, uint outLen);

    private static byte[] RefCompress(byte[] data)
    {
        // Twice the input plus 64 leaves room for data that grows when packed; a result of 0 would
        // mean that no block was produced.
        var output = new byte[data.Length * 2 + 64];
        fixed (byte* i = data, o = output)
        {
            uint n = lzf_compress(i, (uint)data.Length, o, (uint)output.Length);
            Assert.True(n > 0);
            return output[..(int)n];
        }
    }

    private static byte[] RefDecompress(byte[] data, int plainLength)
    {
        var output = new byte[plainLength];
        fixed (byte* i = data, o = output)
        {
            uint n = lzf_decompress(i, (uint)data.Length, o, (uint)output.Length);
            Assert.Equal((uint)plainLength, n);
        }
        return output;
    }

    private static byte[] OurCompress(byte[] data)
    {
        var output = new byte[data.Length * 2 + 64];
        int n = Lzf.Compress(data, output);
        Assert.True(n > 0);
        return output[..n];
    }

    private static byte[] OurDecompress(byte[] data, int plainLength)
    {
        // Exactly the plain size, so the decoder must succeed with no spare room.
        var output = new byte[plainLength];
        Assert.Equal(plainLength, Lzf.Decompress(data, output));
        return output;
    }

    [Theory]
    [MemberData(nameof(Samples.Kinds), MemberType = typeof(Samples))]
    public void Our_output_decodes_with_the_reference_library_and_theirs_with_ours(string kind)
    {
        byte[] plain = Samples.Get(kind);
        Assert.Equal(plain, RefDecompress(OurCompress(plain), plain.Length));
        Assert.Equal(plain, OurDecompress(RefCompress(plain), plain.Length));
    }

    [Fact]
    public void Repetitive_data_actually_shrinks()
    {
        byte[] plain = Samples.Get("text");
        Assert.True(OurCompress(plain).Length < plain.Length / 4);
    }

    /// <summary>
    /// A control byte below 0x20 announces that many literals plus one: 2 needs three bytes of
    /// output where two exist, and 5 promises six literals but brings one. From 0x20 up it is a
    /// back reference: 0x20 0x05 reaches six bytes back when one is written, and 0xE0, with all
    /// length bits set, needs a length byte before its offset byte.
    /// </summary>
    public static TheoryData<string, byte[], int> BadDecodes => new()
    {
        { "output too small", [2, (byte)'a', (byte)'b', (byte)'c'], 2 },
        { "literal run past the input", [5, (byte)'a'], 16 },
        { "reference before the start", [0, (byte)'a', 0x20, 0x05], 16 },
        { "reference missing its offset byte", [0, (byte)'a', 0x20], 16 },
        { "long reference missing its length byte", [0, (byte)'a', 0xE0], 16 },
    };

    [Theory]
    [MemberData(nameof(BadDecodes))]
    public void Decompress_returns_zero_instead_of_overrunning(string why, byte[] data, int capacity)
    {
        Assert.True(Lzf.Decompress(data, new byte[capacity]) == 0, why);
    }

    [Fact]
    public void Compress_reports_zero_when_the_output_does_not_fit()
    {
        byte[] random = Samples.Get("random");
        Assert.Equal(0, Lzf.Compress(random, new byte[random.Length / 2]));
        // Empty input gives 0 even with room to spare, so 0 alone does not tell a caller that the
        // output was too small.
        Assert.Equal(0, Lzf.Compress([], new byte[16]));
    }

    [Fact]
    public void Native_entries_follow_the_four_argument_contract()
    {
        var compress = (delegate* unmanaged[Cdecl]<byte**, int, byte**, int, int>)NativeEntries.Lookup("LZF_Compress");
        var decompress = (delegate* unmanaged[Cdecl]<byte**, int, byte**, int, int>)NativeEntries.Lookup("LZF_Decompress");
        byte[] plain = Samples.Get("text");
        var packed = new byte[plain.Length * 2];
        var back = new byte[plain.Length];
        fixed (byte* p = plain, c = packed, b = back)
        {
            byte* ip = p, cp = c, bp = b;
            int n = compress(&ip, plain.Length, &cp, packed.Length);
            Assert.True(n > 0);
            // One byte short must give 0. The calls share cp and bp, so the next one also relies
            // on the entries leaving the caller's pointers in place.
            Assert.Equal(0, decompress(&cp, n, &bp, plain.Length - 1));
            Assert.Equal(plain.Length, decompress(&cp, n, &bp, plain.Length));
        }
        Assert.Equal(plain, back);
        Assert.Throws<EntryPointNotFoundException>(() => NativeEntries.Lookup("LZF_Nope"));
    }

    // Zeros pack about 90 to 1: the growing decoder doubles its buffer several times in one pass.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300_000)]
    public void The_growing_decoder_gives_the_reference_output_in_one_pass(int length)
    {
        var plain = new byte[length];
        for (int i = 0; i < length; i += 997) plain[i] = (byte)i;
        // RefCompress asserts a nonzero size, so the empty case skips it and hands the decoder an
        // empty block, which must give an empty array, not null.
        byte[] packed = length == 0 ? [] : RefCompress(plain);
        Assert.Equal(plain, Lzf.Decompress(packed, 1 << 20));
    }

    [Fact]
    public void The_growing_decoder_stops_at_its_limit_and_on_invalid_data()
    {
        byte[] packed = RefCompress(new byte[100_000]);
        // The limit is one byte below the plain size; this overload reports failure as null, not
        // 0.
        Assert.Null(Lzf.Decompress(packed, 99_999));
        // Opens with a back reference while nothing has been written yet, so it fails however high
        // the limit.
        Assert.Null(Lzf.Decompress(new byte[] { 0xE0, 0xFF, 0x10 }, 1 << 20));
    }
}
