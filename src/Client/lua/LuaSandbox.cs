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
    [LibraryImport("corvid", EntryPoint = "sandbox_newstate")] private static partial IntPtr s_NewState(nuint limit);
    [LibraryImport("corvid", EntryPoint = "sandbox_memoryused")] private static partial nuint s_MemoryUsed(IntPtr L);
    [LibraryImport("corvid", EntryPoint = "sandbox_openlibs")] private static partial void s_OpenLibs(IntPtr L);
    [LibraryImport("corvid", EntryPoint = "sandbox_loadbuffer")] private static partial int s_LoadBuffer(IntPtr L, byte* bytes, nuint length, byte* name);
    [LibraryImport("corvid", EntryPoint = "sandbox_interrupt")] private static partial void s_Interrupt(IntPtr L);
    [LibraryImport("corvid", EntryPoint = "sandbox_cancelinterrupt")] private static partial void s_CancelInterrupt(IntPtr L);
    [LibraryImport("corvid", EntryPoint = "sandbox_checksyntax")] private static partial int s_CheckSyntax(byte* source, nuint length, byte* name, byte* message, nuint size);

    /// <summary>
    /// A new state whose memory is held to <paramref name="limit"/> bytes: past it an allocation fails as Lua's
    /// "not enough memory" error, which a script can catch. Zero when the state cannot be made.
    /// </summary>
    internal static IntPtr NewState(long limit) => s_NewState((nuint)Math.Max(limit, 0));

    /// <summary>The bytes a state made by <see cref="NewState"/> holds now.</summary>
    public static long MemoryUsed(IntPtr L) => L == IntPtr.Zero ? 0 : (long)s_MemoryUsed(L);

    /// <summary>Opens the libraries scripts have: base, string, table, math, coroutine, part of os and of debug.</summary>
    internal static void OpenLibs(IntPtr L) => s_OpenLibs(L);

    /// <summary>Loads a chunk as luaL_loadbuffer does, refusing a precompiled one with an error naming it.</summary>
    internal static int LoadBuffer(IntPtr L, byte* bytes, nuint length, byte* name) => s_LoadBuffer(L, bytes, length, name);

    /// <summary>
    /// Any thread: every script running on the state stops with the Lua error "interrupted": the main thread at
    /// its next instruction, a coroutine within a thousand; and each instruction after raises again (a pcall
    /// cannot hold it) until <see cref="CancelInterrupt"/>. Nothing is paid until this is called.
    /// </summary>
    public static void Interrupt(IntPtr L)
    {
        if (L != IntPtr.Zero) s_Interrupt(L);
    }

    /// <summary>The host has control back: the interrupt is withdrawn and scripts run as before.</summary>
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
