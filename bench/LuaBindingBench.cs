using System.Text;
using BenchmarkDotNet.Attributes;
using Selenic;

namespace Bench;

public class BenchProbe
{
    public double Value = 1;
    public double Twice() => Value * 2;
}

/// <summary>
/// Member access on a bound host object from Lua. Reads and writes beside a plain table field read (the
/// baseline); the method call beside a plain host function called with the same argument (the object) and
/// beside a C function of Lua's own library (rawequal, the floor of any C call). Two floors of any lookup that
/// needs the object: a read that misses a table whose __index is a C function of Lua's own (rawequal), and one
/// whose __index is a host function giving a constant (the same crossing into the host as a bound accessor).
/// </summary>
[MemoryDiagnoser]
public class LuaBindingBench
{
    private const int N = 1000;
    private IntPtr m_L;
    private int m_CIndex, m_HostIndex, m_Table, m_Get, m_Set, m_Call, m_Host, m_LibraryC;

    [GlobalSetup]
    public void Setup()
    {
        Kiln.Debug.echoToConsole = false;
        LuaBinder.Add("Bench.BenchProbe", L =>
        {
            WrapToLua.WrapHostObject(L, typeof(BenchProbe),
                new[] { new LuaMethod("Twice", L => { LuaAPI.PushNumber(L, ((BenchProbe)LuaAPI.ToUserData(L, 1)!).Twice()); return 1; }) },
                new[]
                {
                    new LuaField("Value",
                        L => { LuaAPI.PushNumber(L, ((BenchProbe)LuaAPI.ToUserData(L, 1)!).Value); return 1; },
                        L => { ((BenchProbe)LuaAPI.ToUserData(L, 1)!).Value = LuaAPI.ToNumber(L, 3); return 0; }),
                });
            return typeof(BenchProbe);
        });
        var env = new LuaEnv();
        m_L = env.L;
        LuaUtil.PushAnyObject(m_L, new BenchProbe());
        LuaAPI.SetGlobal(m_L, "probe");
        LuaAPI.PushHostFunction(m_L, L => { LuaAPI.PushNumber(L, ((BenchProbe)LuaAPI.ToUserData(L, 1)!).Twice()); return 1; });
        LuaAPI.SetGlobal(m_L, "twice");
        LuaAPI.PushHostFunction(m_L, L => { LuaAPI.PushNumber(L, 2); return 1; });
        LuaAPI.SetGlobal(m_L, "two");
        m_CIndex = Fn("local p = setmetatable({}, { __index = rawequal }) return function(n) local x for i = 1, n do x = p.Value end return x end");
        m_HostIndex = Fn("local p = setmetatable({}, { __index = two }) return function(n) local x for i = 1, n do x = p.Value end return x end");
        m_Table = Fn("local t = { Value = 1 } return function(n) local x for i = 1, n do x = t.Value end return x end");
        m_Get = Fn("local o = probe return function(n) local x for i = 1, n do x = o.Value end return x end");
        m_Set = Fn("local o = probe return function(n) for i = 1, n do o.Value = i end end");
        m_Call = Fn("local o = probe return function(n) local x for i = 1, n do x = o:Twice() end return x end");
        m_Host = Fn("local o, f = probe, twice return function(n) local x for i = 1, n do x = f(o) end return x end");
        m_LibraryC = Fn("local o, f = probe, rawequal return function(n) local x for i = 1, n do x = f(o, o) end return x end");
    }

    private int Fn(string chunk)
    {
        LuaUtil.DoBuffer(m_L, Encoding.UTF8.GetBytes(chunk), "bench");
        return LuaAPI.L_Ref(m_L, LuaAPI.LUA_REGISTRYINDEX);
    }

    private void Loop(int f) => LuaLoop.Run(m_L, f, N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public void TableFieldGet() => Loop(m_Table);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundFieldGet() => Loop(m_Get);

    [Benchmark(OperationsPerInvoke = N)]
    public void LibraryCIndex() => Loop(m_CIndex);

    [Benchmark(OperationsPerInvoke = N)]
    public void HostFunctionIndex() => Loop(m_HostIndex);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundFieldSet() => Loop(m_Set);

    [Benchmark(OperationsPerInvoke = N)]
    public void BoundMethodCall() => Loop(m_Call);

    [Benchmark(OperationsPerInvoke = N)]
    public void HostFunctionCall() => Loop(m_Host);

    [Benchmark(OperationsPerInvoke = N)]
    public void LibraryCCall() => Loop(m_LibraryC);
}
