/*
 * Times repeating timers and coroutine steps of the engine library, each against its own baseline.
 * Start builds a fresh engine and Lua state for every case, and the setups differ in how many
 * timers they register and whether they also prepare a coroutine. The frame benchmarks then only
 * step the engine, so the timers' cost is the difference between 100 and none. The coroutine
 * benchmarks use the Lua state directly and step no frame.
 */
using BenchmarkDotNet.Attributes;
using Kiln;
using Selenic;

namespace Bench;

/// <summary>
/// The engine library's timers and coroutines: one frame with 100 "InvokeRepeating" timers that fire every frame
/// beside one frame of the same engine without them, and one coroutine step beside a bare call of a Lua function.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaTimerBench
{
    private LuaEnv m_Env = null!;
    private IntPtr m_L;
    private LuaFunction m_Bare = null!;
    private LibEngine.LuaCoroutine m_Co = null!;

    /// <summary>A component to host the timers.</summary>
    public sealed class Host : ScriptBehaviour { }

    private void Start(int timers)
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        m_Env = new LuaEnv();
        m_L = m_Env.L;
        LuaUtil.PushAnyObject(m_L, new SceneObject("Timers").AddComponent<Host>());
        LuaAPI.SetGlobal(m_L, "HOST");
        // The host component gets through its first frame before any timer is attached, which
        // keeps its start-up out of the timers' frames.
        Engine.Step();
        // With timers = 0 the Lua loop body never runs, so the quiet case differs only in the
        // missing timers. Each pass creates its own closure, and all of them count in the global
        // N.
        Run("local E = require 'libengine' N = 0 for i = 1, " + timers + " do E.InvokeRepeating(HOST, function(n) N = N + 1 end) end");
    }

    private void Run(string chunk)
    {
        LuaUtil.DoBuffer(m_L, System.Text.Encoding.UTF8.GetBytes(chunk), "bench");
        LuaAPI.SetTop(m_L, 0);
    }

    [GlobalSetup(Target = nameof(FrameWithoutTimers))]
    public void SetupQuiet() => Start(0);

    [GlobalSetup(Target = nameof(FrameWith100Timers))]
    public void SetupTimers() => Start(100);

    [GlobalSetup(Targets = new[] { nameof(BareLuaCall), nameof(CoroutineStep) })]
    public void SetupCoroutine()
    {
        Start(0);
        m_Bare = LuaLoop.Fn(m_L, "return function() end");
        LuaUtil.DoBuffer(m_L, System.Text.Encoding.UTF8.GetBytes("return coroutine.create(function() while true do coroutine.yield() end end)"), "bench");
        // L_Ref pops the new coroutine and keeps it in the registry, so Lua cannot collect it
        // between steps; the LuaFunction here carries a reference to a thread, not to a function.
        var thread = new LuaFunction(LuaAPI.L_Ref(m_L, LuaAPI.LUA_REGISTRYINDEX), m_L);
        LuaAPI.SetTop(m_L, 0);
        m_Co = new LibEngine.LuaCoroutine(m_L, thread, null);
        // The first step enters the coroutine's body and stops at its yield. Measured steps
        // therefore all resume from a yield, and the endless loop means the coroutine never
        // finishes.
        m_Co.MoveNext();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Timers")]
    public void FrameWithoutTimers() => Engine.Step();

    [Benchmark]
    [BenchmarkCategory("Timers")]
    public void FrameWith100Timers() => Engine.Step();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Coroutine")]
    public void BareLuaCall() => LuaAPI.Pop(m_L, LuaUtil.Invoke(m_Bare));

    [Benchmark]
    [BenchmarkCategory("Coroutine")]
    public bool CoroutineStep() => m_Co.MoveNext();
}
