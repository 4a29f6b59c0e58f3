/*
 * Exercises CLZF2 in two parts: the compressor pair must restore input of any tested size and
 * refuse a stream that can never decode, and the cipher pair must change and restore just the
 * requested prefix. The tests use local arrays only and can run in any order. Membership in the
 * "cipher key" collection makes xunit run them one after another with the other classes of that
 * collection.
 */
namespace Client.Tests.Core.Codec;

[Collection("cipher key")]
public class CLZF2Tests
{
    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(200_000)]
    public void Round_trips(int length)
    {
        byte[] plain = Samples.Mixed(length);
        Assert.Equal(plain, CLZF2.DllDecompress(CLZF2.DllCompress(plain)));
    }

    [Fact]
    public void Data_that_expands_far_beyond_twice_its_size_decodes_exactly()
    {
        byte[] plain = new byte[100_000];
        byte[] packed = CLZF2.DllCompress(plain);
        // At under an eighth of the original size, the packed data forces the decoder to find room
        // for more than eight times its input.
        Assert.True(packed.Length * 8 < plain.Length);
        Assert.Equal(plain, CLZF2.DllDecompress(packed));
    }

    [Fact]
    public void Empty_input_gives_empty_output()
    {
        Assert.Empty(CLZF2.DllCompress([]));
        Assert.Empty(CLZF2.DllDecompress([]));
    }

    [Fact]
    public void Data_that_never_decodes_ends_with_an_error_instead_of_looping()
    {
        // A back reference before the start of the output: invalid at any capacity.
        Assert.Throws<InvalidDataException>(() => CLZF2.DllDecompress([0, (byte)'a', 0x20, 0x05]));
    }

    [Fact]
    public void Cipher_works_in_place_on_the_given_prefix_only()
    {
        byte[] plain = Samples.Mixed(500);
        byte[] data = (byte[])plain.Clone();
        CLZF2.Encrypt(data, 300);
        Assert.NotEqual(plain[..300], data[..300]);
        // The last 200 bytes must be untouched, since callers may pass a buffer that is longer
        // than its content.
        Assert.Equal(plain[300..], data[300..]);
        CLZF2.Decrypt(data, 300);
        Assert.Equal(plain, data);
    }

    [Theory]
    [InlineData(10, 11)]
    [InlineData(10, -1)]
    [InlineData(-1, 1)]
    public void Lengths_beyond_the_array_are_refused_before_any_byte_changes(int size, int length)
    {
        // A negative size selects a null array; with length 1 it must raise the same range error
        // as 11 or -1 on ten bytes.
        byte[]? data = size < 0 ? null : new byte[size];
        Assert.Throws<ArgumentOutOfRangeException>(() => CLZF2.Encrypt(data, length));
        Assert.Throws<ArgumentOutOfRangeException>(() => CLZF2.Decrypt(data, length));
        if (data != null) Assert.All(data, b => Assert.Equal(0, b));
    }

    [Fact]
    public void No_array_and_no_length_is_a_no_op()
    {
        // Length 0 fits even a null array, so this is not an error, unlike length 1 above.
        CLZF2.Encrypt(null, 0);
        CLZF2.Decrypt([], 0);
    }
}
