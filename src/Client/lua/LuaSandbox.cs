using System.Runtime.InteropServices;
using System.Text;

namespace Selenic;

/// <summary>
/// The script environment's limits, from the boundary library: the libraries a state opens, the refusal of
/// precompiled chunks, the interrupt of a running script and a syntax check that runs nothing.
/// </summary>
public static unsafe class LuaSandbox
{
    private static readonly delegate* unmanaged<IntPtr, void> s_OpenLibs;
    private static readonly delegate* unmanaged<IntPtr, byte*, nuint, byte*, int> s_LoadBuffer;
    private static readonly delegate* unmanaged<IntPtr, void> s_Interrupt;
    private static readonly delegate* unmanaged<IntPtr, void> s_CancelInterrupt;
    private static readonly delegate* unmanaged<byte*, nuint, byte*, byte*, nuint, int> s_CheckSyntax;

    static LuaSandbox()
    {
        IntPtr C(string n) => NativeLibrary.GetExport(LuaNative.corvidHandle, n);
        s_OpenLibs = (delegate* unmanaged<IntPtr, void>)C("sandbox_openlibs");
        s_LoadBuffer = (delegate* unmanaged<IntPtr, byte*, nuint, byte*, int>)C("sandbox_loadbuffer");
        s_Interrupt = (delegate* unmanaged<IntPtr, void>)C("sandbox_interrupt");
        s_CancelInterrupt = (delegate* unmanaged<IntPtr, void>)C("sandbox_cancelinterrupt");
        s_CheckSyntax = (delegate* unmanaged<byte*, nuint, byte*, byte*, nuint, int>)C("sandbox_checksyntax");
    }

    /// <summary>Opens the libraries scripts have: base, string, table, math, coroutine, part of os and of debug.</summary>
    internal static void OpenLibs(IntPtr L) => s_OpenLibs(L);

    /// <summary>Loads a chunk as luaL_loadbuffer does, refusing a precompiled one with an error naming it.</summary>
    internal static int LoadBuffer(IntPtr L, byte* bytes, nuint length, byte* name) => s_LoadBuffer(L, bytes, length, name);

    /// <summary>
    /// Any thread: the script running on the state raises the Lua error "interrupted" at its next instruction.
    /// No hook is set until this is called, so normal runs pay nothing.
    /// </summary>
    public static void Interrupt(IntPtr L)
    {
        if (L != IntPtr.Zero) s_Interrupt(L);
    }

    /// <summary>Withdraws an interrupt that found no script running.</summary>
    public static void CancelInterrupt(IntPtr L)
    {
        if (L != IntPtr.Zero) s_CancelInterrupt(L);
    }

    /// <summary>Compiles a script without running it: null when it is valid, else the compiler's message ("name:line: …").</summary>
    public static string? CheckSyntax(byte[] source, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        const int Size = 1024;
        byte* message = stackalloc byte[Size];
        byte dummy = 0;
        fixed (byte* s = source)
        fixed (byte* n = name)
        {
            if (s_CheckSyntax(s == null ? &dummy : s, (nuint)source.Length, n, message, Size) == 0) return null;
        }
        return Marshal.PtrToStringUTF8((IntPtr)message);
    }
}
