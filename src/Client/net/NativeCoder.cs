/*
 * Wraps the helper library's C functions that encode and decode numbers, message heads and the
 * handshake in managed byte arrays. The function pointers are looked up once, when the class is
 * initialised, and a wrapper that takes an array pins it for the length of the call and passes its
 * size along. IoBuffer uses the four number coders, which turn a result of 0 into a NetException.
 * NetMsg and NetSession use the others, whose results are handed back for the caller to judge.
 */
namespace clientlib.net;

/// <summary>A failure of the message layer, with its fixed English text.</summary>
public sealed class NetException : Exception
{
    public NetException(string message) : base(message) { }
}

/// <summary>The helper library's network coders, reached through its entry table.</summary>
internal static unsafe class NativeCoder
{
    /// <summary>
    /// A const is copied into the code that uses it, so throwing with this text does not trigger
    /// the lookups below.
    /// </summary>
    public const string OutOfBuffer = "out of buffer!";

    /// <summary>
    /// Nothing checks the cast against the library: parameter types, their order and the Cdecl
    /// convention must match the native function, or the call garbles its arguments.
    /// </summary>
    private static readonly delegate* unmanaged[Cdecl]<byte*, int, int*, int, int> s_PutU32 =
        (delegate* unmanaged[Cdecl]<byte*, int, int*, int, int>)ToolLib.NativeEntries.Lookup("putU32");
    private static readonly delegate* unmanaged[Cdecl]<byte*, int, int*, long, int> s_PutU64 =
        (delegate* unmanaged[Cdecl]<byte*, int, int*, long, int>)ToolLib.NativeEntries.Lookup("putU64");
    private static readonly delegate* unmanaged[Cdecl]<byte*, int, int*, int*, int> s_GetU32 =
        (delegate* unmanaged[Cdecl]<byte*, int, int*, int*, int>)ToolLib.NativeEntries.Lookup("getU32");
    private static readonly delegate* unmanaged[Cdecl]<byte*, int, int*, long*, int> s_GetU64 =
        (delegate* unmanaged[Cdecl]<byte*, int, int*, long*, int>)ToolLib.NativeEntries.Lookup("getU64");
    private static readonly delegate* unmanaged[Cdecl]<byte*, int, byte, int, int, int> s_PutHead =
        (delegate* unmanaged[Cdecl]<byte*, int, byte, int, int, int>)ToolLib.NativeEntries.Lookup("putHead");
    private static readonly delegate* unmanaged[Cdecl]<byte*, int, int*, int> s_ReadHead =
        (delegate* unmanaged[Cdecl]<byte*, int, int*, int>)ToolLib.NativeEntries.Lookup("readHead");
    private static readonly delegate* unmanaged[Cdecl]<byte*, int, int, int> s_ReadLen =
        (delegate* unmanaged[Cdecl]<byte*, int, int, int>)ToolLib.NativeEntries.Lookup("readLen");
    private static readonly delegate* unmanaged[Cdecl]<byte*, int, int, int> s_PutHands =
        (delegate* unmanaged[Cdecl]<byte*, int, int, int>)ToolLib.NativeEntries.Lookup("putHands");
    private static readonly delegate* unmanaged[Cdecl]<int> s_GetVer =
        (delegate* unmanaged[Cdecl]<int>)ToolLib.NativeEntries.Lookup("getVer");

    public static void putU32(byte[] bytes, ref int pos, int value)
    {
        // The library advances a local copy, so a failed call leaves the caller's position where
        // it was.
        int p = pos;
        fixed (byte* b = bytes)
            if (s_PutU32(b, bytes.Length, &p, value) == 0) throw new NetException(OutOfBuffer);
        pos = p;
    }

    public static void putU64(byte[] bytes, ref int pos, long value)
    {
        int p = pos;
        fixed (byte* b = bytes)
            if (s_PutU64(b, bytes.Length, &p, value) == 0) throw new NetException(OutOfBuffer);
        pos = p;
    }

    public static int getU32(byte[] bytes, ref int pos)
    {
        int p = pos, v;
        fixed (byte* b = bytes)
            if (s_GetU32(b, bytes.Length, &p, &v) == 0) throw new NetException(OutOfBuffer);
        pos = p;
        return v;
    }

    public static long getU64(byte[] bytes, ref int pos)
    {
        int p = pos;
        long v;
        fixed (byte* b = bytes)
            if (s_GetU64(b, bytes.Length, &p, &v) == 0) throw new NetException(OutOfBuffer);
        pos = p;
        return v;
    }

    public static int putHead(byte[] bytes, byte sign, int len, int flag)
    {
        // NetMsg.serialization passes len without the 6 reserved head bytes, so a limit of 20
        // gives 14, and takes a result from 1 to the limit as the offset where sending starts.
        fixed (byte* b = bytes) return s_PutHead(b, bytes.Length, sign, len, flag);
    }

    public static byte readHead(byte[] bytes, out int count)
    {
        int n;
        int v;
        fixed (byte* b = bytes) v = s_ReadHead(b, bytes.Length, &n);
        // The count goes out as reported; NetSession refuses version 0 and a count outside 1 to
        // the head array's length before using it.
        count = n;
        return (byte)v;
    }

    public static int readLen(byte[] bytes, byte version)
    {
        // NetSession takes 0 as a closed connection and fails on a negative length or one above
        // maxBodyLength.
        fixed (byte* b = bytes) return s_ReadLen(b, bytes.Length, version);
    }

    public static int putHands(byte[] bytes, int count)
    {
        fixed (byte* b = bytes) return s_PutHands(b, bytes.Length, count);
    }

    public static int getVer() => s_GetVer();
}
