/*
 * Compares library functions called from Lua with bare host functions, two loops to a pair, so the
 * gap within a pair is the library's own overhead. Setup publishes the bare functions and a scene
 * object as Lua globals, then compiles four chunks, each of which returns a loop function taking a
 * count. The benchmarks only run those loops through LuaLoop.Run on the one shared Lua state.
 * BenchmarkDotNet divides each time by N, giving the cost of one call.
 */
using BenchmarkDotNet.Attributes;
using Kiln;
using Selenic;

namespace Bench;

/// <summary>
/// What a library function costs beyond its work: "IsActive"(go) beside a bare guarded host function that reads
/// the same argument with the same reader and pushes the same boolean, and "LogD" below the log threshold beside
/// a bare guarded host function that returns nothing. Both should allocate nothing per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaLibraryBench
{
    private const int N = 1000;
    private LuaEnv m_Env = null!;
    private IntPtr m_L;
    private LuaFunction m_IsActive = null!, m_BareIsActive = null!, m_LogD = null!, m_BareNothing = null!;
    private LogMgr.LogLevel m_Level;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        // The log level is static, so the old value is kept here for Cleanup to put back.
        m_Level = LogMgr.logLevel;
        LogMgr.logLevel = LogMgr.LogLevel.E;
        m_Env = new LuaEnv();
        m_L = m_Env.L;
        MetaMethods.PushHostProtectedFunction(m_L, BareIsActive);
        LuaAPI.SetGlobal(m_L, "bare_is_active");
        MetaMethods.PushHostProtectedFunction(m_L, Nothing);
        LuaAPI.SetGlobal(m_L, "bare_nothing");
        // The globals have to exist before the chunks below run: each chunk copies them into
        // locals at once, and a global set later would leave nil captured in the loop.
        LuaUtil.PushAnyObject(m_L, new SceneObject("Probe"));
        LuaAPI.SetGlobal(m_L, "GO");
        // The require and the lookup of IsActive happen once, when the chunk runs; the returned
        // loop reaches both values as upvalues, so only the call itself repeats.
        m_IsActive = Fn("local f, go = require('libengine').IsActive, GO return function(n) for i = 1, n do f(go) end end");
        m_BareIsActive = Fn("local f, go = bare_is_active, GO return function(n) for i = 1, n do f(go) end end");
        m_LogD = Fn("local f = require('libengine').LogD return function(n) for i = 1, n do f('frame {0}', i) end end");
        // Passes the same two arguments as the LogD loop, so the cost of pushing them cancels out
        // of the comparison.
        m_BareNothing = Fn("local f = bare_nothing return function(n) for i = 1, n do f('frame {0}', i) end end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogMgr.logLevel = m_Level;
        Engine.Reset();
    }

    private static int BareIsActive(IntPtr L)
    {
        var go = LuaIndexTo.ToSceneObject(L, 1);
        // A null object gives false instead of an exception; the returned 1 tells Lua that one
        // result is on the stack.
        LuaAPI.PushBoolean(L, go != null && go!.activeSelf);
        return 1;
    }

    private static int Nothing(IntPtr L) => 0;

    private LuaFunction Fn(string chunk) => LuaLoop.Fn(m_L, chunk);

    private void Loop(LuaFunction f) => LuaLoop.Run(m_L, f.Reference, N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    [BenchmarkCategory("IsActive")]
    public void BareIsActiveCall() => Loop(m_BareIsActive);

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("IsActive")]
    public void IsActiveCall() => Loop(m_IsActive);

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    [BenchmarkCategory("LogD")]
    public void BareNothingCall() => Loop(m_BareNothing);

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("LogD")]
    public void LogDBelowThreshold() => Loop(m_LogD);
}
