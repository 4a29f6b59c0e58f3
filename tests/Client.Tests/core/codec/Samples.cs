namespace Client.Tests.Core.Codec;

public static class Samples
{
    /// <summary>Text, counting bytes and noise in turn: compressible but not trivially.</summary>
    public static byte[] Mixed(int size, int seed = 1)
    {
        var rng = new Random(seed);
        var b = new byte[size];
        for (int i = 0; i < size; i++)
            b[i] = (i / 4096 % 3) switch { 0 => (byte)(i % 251), 1 => (byte)rng.Next(256), _ => (byte)"the quick brown fox "[i % 20] };
        return b;
    }
}
