/*
 * Checks the CLZF2 codec by packing and unpacking small, large, empty, repetitive and damaged
 * input, and checks its in-place cipher by comparing the bytes inside and outside the requested
 * prefix. Each test builds its own arrays, mostly from Samples.Mixed, so the tests need no order
 * among themselves. The shared "cipher key" collection keeps xunit from running this class in
 * parallel with others in that collection.
 */
namespace Client.Tests.codec;

[Collection("cipher key")]
public class CLZF2Tests
{
    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(200_000)]
    public void RoundTrips(int length)
    {
        byte[] plain = Samples.Mixed(length);
        Assert.Equal(plain, CLZF2.DllDecompress(CLZF2.DllCompress(plain)));
    }

    [Fact]
    public void DataThatExpandsFarBeyondTwiceItsSizeDecodesExactly()
    {
        byte[] plain = new byte[100_000];
        // The assertion below keeps the packed size under 12,500 bytes, so an output buffer of
        // twice that could not hold the 100,000 bytes.
        byte[] packed = CLZF2.DllCompress(plain);
        Assert.True(packed.Length * 8 < plain.Length);
        Assert.Equal(plain, CLZF2.DllDecompress(packed));
    }

    [Fact]
    public void EmptyInputGivesEmptyOutput()
    {
        Assert.Empty(CLZF2.DllCompress([]));
        Assert.Empty(CLZF2.DllDecompress([]));
    }

    [Fact]
    public void DataThatNeverDecodesEndsWithAnErrorInsteadOfLooping()
    {
        // A back reference before the start of the output: invalid at any capacity.
        Assert.Throws<InvalidDataException>(() => CLZF2.DllDecompress([0, (byte)'a', 0x20, 0x05]));
    }

    [Fact]
    public void CipherWorksInPlaceOnTheGivenPrefixOnly()
    {
        byte[] plain = Samples.Mixed(500);
        byte[] data = (byte[])plain.Clone();
        CLZF2.Encrypt(data, 300);
        Assert.NotEqual(plain[..300], data[..300]);
        Assert.Equal(plain[300..], data[300..]);
        CLZF2.Decrypt(data, 300);
        Assert.Equal(plain, data);
    }

    [Theory]
    [InlineData(10, 11)]
    [InlineData(10, -1)]
    [InlineData(-1, 1)]
    public void LengthsBeyondTheArrayAreRefusedBeforeAnyByteChanges(int size, int length)
    {
        // A size of -1 stands for a null array, so the last case asks for one byte of nothing.
        byte[]? data = size < 0 ? null : new byte[size];
        Assert.Throws<ArgumentOutOfRangeException>(() => CLZF2.Encrypt(data, length));
        Assert.Throws<ArgumentOutOfRangeException>(() => CLZF2.Decrypt(data, length));
        // The array began as zeros, so zeros here show that the length was checked before the
        // first write.
        if (data != null) Assert.All(data, b => Assert.Equal(0, b));
    }

    [Fact]
    public void NoArrayAndNoLengthIsANoOp()
    {
        CLZF2.Encrypt(null, 0);
        CLZF2.Decrypt([], 0);
    }
}
