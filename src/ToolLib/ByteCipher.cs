namespace ToolLib;

/// <summary>
/// The in-place byte cipher of the helper library. It only keeps casual readers out of
/// shipped content: the key travels with the client, so this is obfuscation, never secrecy
/// or integrity. Build tools and the client must use the same <see cref="Key"/>.
/// </summary>
public static class ByteCipher
{
    /// <summary>The key used when nothing else was configured.</summary>
    public static ReadOnlySpan<byte> DefaultKey => "tovrik-content-obfuscation-v1"u8;

    private static volatile byte[] s_Key = DefaultKey.ToArray();

    /// <summary>The key setting; an empty or null value restores the built-in default.</summary>
    public static byte[] Key
    {
        get => (byte[])s_Key.Clone();
        set => s_Key = value is { Length: > 0 } ? (byte[])value.Clone() : DefaultKey.ToArray();
    }

    public static void Encipher(Span<byte> data)
    {
        byte[] key = s_Key;
        uint state = Seed(key);
        for (int i = 0; i < data.Length; i++)
        {
            state = Next(state);
            data[i] = (byte)((data[i] ^ (byte)(state >> 24)) + key[i % key.Length]);
        }
    }

    public static void Decipher(Span<byte> data)
    {
        byte[] key = s_Key;
        uint state = Seed(key);
        for (int i = 0; i < data.Length; i++)
        {
            state = Next(state);
            data[i] = (byte)((byte)(data[i] - key[i % key.Length]) ^ (byte)(state >> 24));
        }
    }

    private static uint Seed(byte[] key)
    {
        uint h = 2166136261u;
        foreach (byte b in key) h = (h ^ b) * 16777619u;
        return h == 0 ? 0x9E3779B9u : h;
    }

    // xorshift32: a keystream that depends on the position, so repeats in the plain text do not show.
    private static uint Next(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }
}
