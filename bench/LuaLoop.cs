using System.Text;
using Selenic;

namespace Bench;

/// <summary>Lua functions made from chunks, and the call of a loop function with its count.</summary>
internal static class LuaLoop
{
    /// <summary>The function the chunk returns; the stack is left empty.</summary>
    internal static LuaFunction Fn(IntPtr L, string chunk)
    {
        LuaUtil.DoBuffer(L, Encoding.UTF8.GetBytes(chunk), "bench");
        var f = LuaIndexTo.ToLuaFunction(L, -1)!;
        LuaAPI.SetTop(L, 0);
        return f;
    }

    /// <summary>Calls the registry's function <paramref name="reference"/> with n, with no traceback handler.</summary>
    internal static void Run(IntPtr L, int reference, int n)
    {
        LuaAPI.GetRef(L, reference);
        LuaAPI.PushNumber(L, n);
        LuaAPI.PCall(L, 1, 0, 0);
    }
}
