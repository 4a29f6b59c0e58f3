using BenchmarkDotNet.Attributes;
using Selenic;

namespace Bench;

/// <summary>
/// Crossing the Lua boundary. Lua to host beside a call of a Lua function (the baseline) and of a C function
/// of Lua's own library (the floor of any C call); host to Lua through <see cref="LuaFunction"/> beside the
/// bare API doing the same work (same traceback handler, same arguments and result).
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    private const int N = 1000;
    private LuaEnv m_Env = null!;
    private IntPtr m_L;
    private LuaFunction m_LuaLoop = null!, m_HostLoop = null!, m_CLoop = null!, m_Add = null!;

    [GlobalSetup]
    public void Setup()
    {
        Kiln.Debug.echoToConsole = false;
        m_Env = new LuaEnv();
        m_L = m_Env.L;
        LuaAPI.PushHostFunction(m_L, Echo);
        LuaAPI.SetGlobal(m_L, "echo");
        m_LuaLoop = Fn("local function f(a) return a end return function(n) for i = 1, n do f(i) end end");
        m_HostLoop = Fn("local f = echo return function(n) for i = 1, n do f(i) end end");
        // a C function of Lua's own base library: the cost of any C call from Lua, without the host
        m_CLoop = Fn("local f = rawequal return function(n) for i = 1, n do f(i, i) end end");
        m_Add = Fn("return function(a, b) return a + b end");
    }

    private static int Echo(IntPtr L)
    {
        LuaAPI.PushValue(L, 1);
        return 1;
    }

    private LuaFunction Fn(string chunk) => LuaLoop.Fn(m_L, chunk);

    private void Loop(LuaFunction f) => LuaLoop.Run(m_L, f.Reference, N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public void LuaToLua() => Loop(m_LuaLoop);

    [Benchmark(OperationsPerInvoke = N)]
    public void LuaToHost() => Loop(m_HostLoop);

    [Benchmark(OperationsPerInvoke = N)]
    public void LuaToLibraryC() => Loop(m_CLoop);

    /// <summary>The bare API with the same traceback handler as <see cref="LuaFunction"/>'s protected call.</summary>
    [Benchmark]
    public double HostToLua_BareApi()
    {
        LuaUtil.PushTraceback(m_L);
        LuaAPI.GetRef(m_L, m_Add.Reference);
        LuaAPI.PushNumber(m_L, 1);
        LuaAPI.PushNumber(m_L, 2);
        LuaAPI.PCall(m_L, 2, 1, 1);
        double r = LuaAPI.ToNumber(m_L, -1);
        LuaAPI.SetTop(m_L, 0);
        return r;
    }

    [Benchmark]
    public double HostToLua_LuaFunction()
    {
        int top = m_Add.BeginPCall();
        LuaAPI.PushNumber(m_L, 1);
        LuaAPI.PushNumber(m_L, 2);
        m_Add.PCall(top, 2);
        double r = LuaAPI.ToNumber(m_L, -1);
        m_Add.EndPCall(top);
        return r;
    }
}
