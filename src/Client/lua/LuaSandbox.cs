using System.Runtime.InteropServices;
using System.Text;

namespace Selenic;

/// <summary>
/// The script environment's limits, from the boundary library: the libraries a state opens, the refusal of
/// precompiled chunks, the interrupt of a running script and a syntax check that runs nothing.
/// </summary>
public static unsafe partial class LuaSandbox
{
    // Resolved to the boundary library by the loader's resolver, like the other entries.
    [LibraryImport("corvid", EntryPoint = "sandbox_openlibs")] private static partial void s_OpenLibs(IntPtr L);
    [LibraryImport("corvid", EntryPoint = "sandbox_loadbuffer")] private static partial int s_LoadBuffer(IntPtr L, byte* bytes, nuint length, byte* name);
    [LibraryImport("corvid", EntryPoint = "sandbox_interrupt")] private static partial void s_Interrupt(IntPtr L);
    [LibraryImport("corvid", EntryPoint = "sandbox_cancelinterrupt")] private static partial void s_CancelInterrupt(IntPtr L);
    [LibraryImport("corvid", EntryPoint = "sandbox_checksyntax")] private static partial int s_CheckSyntax(byte* source, nuint length, byte* name, byte* message, nuint size);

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
