using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ToolLib;

/// <summary>
/// Our stand-in for the native helper library: its entries, callable through unmanaged
/// function pointers looked up by name, with the arguments and results the client expects.
/// The coding entries report failure (0) rather than touch bytes outside the storage they are given.
/// </summary>
public static unsafe class NativeEntries
{
    private static readonly Dictionary<string, nint> s_Entries = new(StringComparer.Ordinal)
    {
        ["LZF_Compress"] = (nint)(delegate* unmanaged[Cdecl]<byte**, int, byte**, int, int>)&LZF_Compress,
        ["LZF_Decompress"] = (nint)(delegate* unmanaged[Cdecl]<byte**, int, byte**, int, int>)&LZF_Decompress,
        ["Encrypt"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&Encrypt,
        ["Decrypt"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, void>)&Decrypt,
        ["putU32"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int*, int, int>)&putU32,
        ["putU64"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int*, long, int>)&putU64,
        ["getU32"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int*, int*, int>)&getU32,
        ["getU64"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int*, long*, int>)&getU64,
        ["putHead"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, byte, int, int, int>)&putHead,
        ["readHead"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int*, int>)&readHead,
        ["readLen"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int, int>)&readLen,
        ["putHands"] = (nint)(delegate* unmanaged[Cdecl]<byte*, int, int, int>)&putHands,
        ["getVer"] = (nint)(delegate* unmanaged[Cdecl]<int>)&getVer,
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

    // Network coders: (storage, its length, ...). See NetCoding for the byte formats.

    /// <summary>1 after writing the value at *pos and advancing it; 0 (nothing written) when it does not fit.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int putU32(byte* bytes, int length, int* pos, int value)
    {
        if (bytes == null || pos == null || length < 0) return 0;
        int p = *pos;
        if (!NetCoding.PutU32(new Span<byte>(bytes, length), ref p, value)) return 0;
        *pos = p;
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int putU64(byte* bytes, int length, int* pos, long value)
    {
        if (bytes == null || pos == null || length < 0) return 0;
        int p = *pos;
        if (!NetCoding.PutU64(new Span<byte>(bytes, length), ref p, value)) return 0;
        *pos = p;
        return 1;
    }

    /// <summary>1 after reading the value at *pos into *value and advancing it; 0 when it would pass the storage.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int getU32(byte* bytes, int length, int* pos, int* value)
    {
        if (bytes == null || pos == null || value == null || length < 0) return 0;
        int p = *pos;
        if (!NetCoding.GetU32(new ReadOnlySpan<byte>(bytes, length), ref p, out int v)) return 0;
        *pos = p;
        *value = v;
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int getU64(byte* bytes, int length, int* pos, long* value)
    {
        if (bytes == null || pos == null || value == null || length < 0) return 0;
        int p = *pos;
        if (!NetCoding.GetU64(new ReadOnlySpan<byte>(bytes, length), ref p, out long v)) return 0;
        *pos = p;
        *value = v;
        return 1;
    }

    /// <summary>The head's start offset (1 to 6), or 0 when it cannot be written.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int putHead(byte* bytes, int length, byte sign, int bodyLength, int flag)
    {
        if (bytes == null || length < 0) return 0;
        return NetCoding.PutHead(new Span<byte>(bytes, length), sign, bodyLength, flag);
    }

    /// <summary>The head's version (0 = not valid); *count = its number of length bytes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int readHead(byte* bytes, int length, int* count)
    {
        if (count != null) *count = 0;
        if (bytes == null || count == null || length < 0) return 0;
        int v = NetCoding.ReadHead(new ReadOnlySpan<byte>(bytes, length), out int n);
        *count = n;
        return v;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int readLen(byte* bytes, int length, int version)
    {
        if (bytes == null || length < 0) return -1;
        return NetCoding.ReadLen(new ReadOnlySpan<byte>(bytes, length), version);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int putHands(byte* bytes, int length, int count)
    {
        if (bytes == null || length < 0) return 0;
        return NetCoding.PutHands(new Span<byte>(bytes, length), count);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int getVer() => NetCoding.Version;
}
