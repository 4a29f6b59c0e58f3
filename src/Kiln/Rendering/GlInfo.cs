using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>What the window's GL driver says of itself: its renderer and, where it reports it, its memory.</summary>
internal static unsafe class GlInfo
{
    private const string Lib = "libGL.so.1";
    private const uint Renderer = 0x1F01;
    private const uint TotalMemoryNvx = 0x9048;
    private const uint FreeTextureMemoryAti = 0x87FC;

    /// <summary>The renderer string and the memory in MB (0 when the driver does not report it); needs a current context.</summary>
    internal static (string renderer, int memoryMb) Query()
    {
        try
        {
            var p = glGetString(Renderer);
            string renderer = p == IntPtr.Zero ? "unknown" : Marshal.PtrToStringUTF8(p) ?? "unknown";
            return (renderer, Memory());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ("unknown", 0);
        }
    }

    private static int Memory()
    {
        int* v = stackalloc int[4];
        // NVIDIA's total, else AMD's free texture memory; both in KB. Others report neither (an enum error, cleared).
        foreach (uint name in new[] { TotalMemoryNvx, FreeTextureMemoryAti })
        {
            v[0] = 0;
            glGetIntegerv(name, v);
            if (glGetError() == 0 && v[0] > 0) return v[0] / 1024;
        }
        return 0;
    }

    [DllImport(Lib)] private static extern IntPtr glGetString(uint name);
    [DllImport(Lib)] private static extern void glGetIntegerv(uint name, int* data);
    [DllImport(Lib)] private static extern uint glGetError();
}
