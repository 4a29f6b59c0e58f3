using System.Runtime.InteropServices;

/// <summary>Raw LZF and the in-place byte cipher, through the native helper library's entries.</summary>
public static unsafe class CLZF2
{
    /// <summary>The output-buffer search gives up past this capacity instead of doubling forever.</summary>
    public const int MaxCapacity = 1 << 30;

    private static delegate* unmanaged[Cdecl]<byte**, int, byte**, int, int> s_Compress;
    private static delegate* unmanaged[Cdecl]<byte*, int, void> s_Encrypt;
    private static delegate* unmanaged[Cdecl]<byte*, int, void> s_Decrypt;

    public static byte[] DllCompress(byte[] inputBytes)
    {
        if (s_Compress == null) s_Compress = (delegate* unmanaged[Cdecl]<byte**, int, byte**, int, int>)ToolLib.NativeEntries.Lookup("LZF_Compress");
        return Search(s_Compress, inputBytes, "LZF compression");
    }

    /// <summary>Raw LZF does not store the plain length: one pass into a buffer that grows with the output.</summary>
    public static byte[] DllDecompress(byte[] inputBytes)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        return ToolLib.Lzf.Decompress(inputBytes, MaxCapacity)
            ?? throw new InvalidDataException($"LZF decompression failed: no output within {MaxCapacity} bytes (the data is not valid LZF or too large)");
    }

    public static void Encrypt(byte[]? bytes, int length)
    {
        CheckRange(bytes, length);
        if (s_Encrypt == null) s_Encrypt = (delegate* unmanaged[Cdecl]<byte*, int, void>)ToolLib.NativeEntries.Lookup("Encrypt");
        fixed (byte* p = bytes) s_Encrypt(p, length);
    }

    public static void Decrypt(byte[]? bytes, int length)
    {
        CheckRange(bytes, length);
        if (s_Decrypt == null) s_Decrypt = (delegate* unmanaged[Cdecl]<byte*, int, void>)ToolLib.NativeEntries.Lookup("Decrypt");
        fixed (byte* p = bytes) s_Decrypt(p, length);
    }

    // The native entry must never see a length that runs past the array.
    private static void CheckRange(byte[]? bytes, int length)
    {
        int available = bytes?.Length ?? 0;
        if (length < 0 || length > available)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"length must be between 0 and the array's length {available}");
    }

    // Raw LZF does not store the plain length, so grow the output until the entry fits it.
    private static byte[] Search(delegate* unmanaged[Cdecl]<byte**, int, byte**, int, int> entry, byte[] inputBytes, string what)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        if (inputBytes.Length == 0) return [];

        byte* input = (byte*)NativeMemory.Alloc((nuint)inputBytes.Length);
        byte* output = null;
        try
        {
            inputBytes.CopyTo(new Span<byte>(input, inputBytes.Length));
            long capacity = (long)inputBytes.Length * 2;
            while (true)
            {
                int cap = (int)Math.Min(capacity, MaxCapacity);
                output = (byte*)NativeMemory.Alloc((nuint)cap);
                int written = entry(&input, inputBytes.Length, &output, cap);
                if (written > 0) return new ReadOnlySpan<byte>(output, written).ToArray();
                NativeMemory.Free(output);
                output = null;
                if (cap >= MaxCapacity)
                    throw new InvalidDataException($"{what} failed: no output within {MaxCapacity} bytes (the data is not valid LZF or too large)");
                capacity *= 2;
            }
        }
        finally
        {
            if (output != null) NativeMemory.Free(output);
            if (input != null) NativeMemory.Free(input);
        }
    }
}
