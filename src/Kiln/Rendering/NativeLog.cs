using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln;

/// <summary>Routes the native library's own messages into the engine log, and can hush native stderr.</summary>
internal static unsafe class NativeLog
{
    private static bool s_Installed;

    /// <summary>While set, native messages are dropped (used around probes whose failure we report ourselves).</summary>
    internal static bool muted;

    /// <summary>While set, native messages are collected here instead of logged (shader compiles report them once, named).</summary>
    internal static System.Text.StringBuilder? capture;

    internal static void Install()
    {
        if (s_Installed) return;
        s_Installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        if (muted) return;
        try
        {
            const int size = 1024;
            byte* buf = stackalloc byte[size];
            int n = vsnprintf(buf, size, format, args);
            string text = n <= 0 ? "" : Marshal.PtrToStringUTF8((IntPtr)buf, Math.Min(n, size - 1));
            if (capture != null)
            {
                capture.Append(text).Append('\n');
                return;
            }
            text = "raylib: " + text;
            if (level >= (int)TraceLogLevel.Error) Debug.LogError(text);
            else if (level == (int)TraceLogLevel.Warning) Debug.LogWarning(text);
            else Debug.Log(text);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    /// <summary>Runs <paramref name="action"/> with file descriptor 2 pointed at /dev/null (sound back ends print there directly).</summary>
    internal static T WithStderrSilenced<T>(Func<T> action)
    {
        if (!OperatingSystem.IsLinux()) return action();
        int saved = -1, devnull = -1;
        try
        {
            saved = dup(2);
            devnull = open("/dev/null", 1 /* O_WRONLY */);
            if (saved >= 0 && devnull >= 0) dup2(devnull, 2);
        }
        catch (Exception) { /* no libc: run loud */ }
        try { return action(); }
        finally
        {
            try
            {
                if (saved >= 0) { dup2(saved, 2); close(saved); }
                if (devnull >= 0) close(devnull);
            }
            catch (Exception) { }
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
