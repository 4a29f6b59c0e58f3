using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ToolLib;

/// <summary>
/// Our stand-in for the native helper library: its entries, callable through unmanaged
/// function pointers looked up by name, with the arguments and results the client expects.
/// The network coders (handshake, head, length, U32/U64) join this table later.
/// </summary>
public static unsafe class NativeEntries
{
    private static readonly Dictionary<string, nint> s_Entries = new(StringComparer.Ordinal)
    {
        ["LZF_Compress"] = (nint)(delegate* unmanaged[Cdecl]<byte**, int, byte**, int, int>)&LZF_Compress,
        ["LZF_Decompress"] = (nint)(delegate* unmanaged[Cdecl]<byte**, int, byte**, int, int>)&LZF_Decompress,
        ["Encrypt"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&Encrypt,
        ["Decrypt"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&Decrypt,
    };

    /// <summary>The address of an entry by its exported name.</summary>
    /// <exception cref="EntryPointNotFoundException">No entry has that name.</exception>
    public static nint Lookup(string name) =>
        s_Entries.TryGetValue(name, out nint address)
            ? address
            : throw new EntryPointNotFoundException($"toollib has no entry '{name}'");

    /// <summary>Bytes written to *output, or 0 when the output did not fit.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LZF_Compress(byte** input, int inLength, byte** output, int outCapacity)
    {
        if (input == null || output == null || inLength <= 0 || outCapacity <= 0 || *input == null || *output == null) return 0;
        return Lzf.Compress(new ReadOnlySpan<byte>(*input, inLength), new Span<byte>(*output, outCapacity));
    }

    /// <summary>Bytes written to *output, or 0 when the output did not fit or the data is not valid LZF.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LZF_Decompress(byte** input, int inLength, byte** output, int outCapacity)
    {
        if (input == null || output == null || inLength <= 0 || outCapacity <= 0 || *input == null || *output == null) return 0;
        return Lzf.Decompress(new ReadOnlySpan<byte>(*input, inLength), new Span<byte>(*output, outCapacity));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Encrypt(byte* bytes, int length)
    {
        if (bytes == null || length <= 0) return;
        ByteCipher.Encipher(new Span<byte>(bytes, length));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Decrypt(byte* bytes, int length)
    {
        if (bytes == null || length <= 0) return;
        ByteCipher.Decipher(new Span<byte>(bytes, length));
    }
}
