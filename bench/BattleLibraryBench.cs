/*
 * Measures two battle library calls from Lua, each beside a minimal host function that returns
 * comparable results. Setup runs a fight for 300 frames, registers the bare functions as Lua
 * globals and builds four Lua functions that take a count and loop over one captured call. The
 * benchmarks hand one of these to Loop, which enters the battle's context and runs it 1000 times.
 * No benchmark advances the fight, so unit 3 and the indexes stored in s_InRange stay valid for
 * the whole run.
 */
using BenchmarkDotNet.Attributes;
using Battle;
using Kiln;
using Selenic;

namespace Bench;

/// <summary>
/// What the battle library costs beyond its work, on BattleBench's 5v5 fight after 300 frames: "GetUnitHealth"(3)
/// beside a bare guarded host function that finds the same unit and pushes the same two integers (target: at most
/// 1.2×), and "GetUnitsOfRange" beside a bare function that pushes the same indexes as a pre-sized table: the
/// query allocates nothing but its result table, which lives in the Lua heap (target: 0 bytes per call here).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BattleLibraryBench
{
    /// <summary>
    /// Both the Lua loop count and OperationsPerInvoke, so results read per call and the cost of
    /// entering the context is spread over 1000 calls.
    /// </summary>
    private const int N = 1000;
    private BattleHost m_Host = null!;
    private LuaEnv m_Env = null!;
    private IntPtr m_L;
    private LuaFunction m_Health = null!, m_BareHealth = null!, m_Range = null!, m_BareTable = null!;
    /// <summary>
    /// Static because BareTable is a static host function with no instance to read from; Setup
    /// fills it.
    /// </summary>
    private static int[] s_InRange = Array.Empty<int>();

    [GlobalSetup]
    public void Setup()
    {
        Kiln.Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        m_Host = BattleBench.New("5v5").Start(300);
        m_Env = new LuaEnv();
        m_L = m_Env.L;
        // The globals must exist before the chunks below run: each chunk copies its function into
        // a local once, so a later registration would leave that local nil.
        MetaMethods.PushHostProtectedFunction(m_L, BareHealth);
        LuaAPI.SetGlobal(m_L, "bare_health");
        MetaMethods.PushHostProtectedFunction(m_L, BareTable);
        LuaAPI.SetGlobal(m_L, "bare_table");
        using (m_Host.Context.Enter())
        {
            m_Health = Fn("local f = require('libmoba').GetUnitHealth return function(n) for i = 1, n do f(3) end end");
            m_BareHealth = Fn("local f = bare_health return function(n) for i = 1, n do f(3) end end");
            m_Range = Fn("local f = require('libmoba').GetUnitsOfRange return function(n) for i = 1, n do f(3, 2, 10) end end");
            m_BareTable = Fn("local f = bare_table return function(n) for i = 1, n do f(3, 2, 10) end end");
            // Asks the library for the size of its result, to be compared with the same query made
            // directly in C#.
            LuaUtil.DoBuffer(m_L, System.Text.Encoding.UTF8.GetBytes("return #require('libmoba').GetUnitsOfRange(3, 2, 10)"), "bench");
            int found = LuaAPI.ToInteger(m_L, -1);
            // Drops the chunk's result, leaving the stack empty.
            LuaAPI.SetTop(m_L, 0);
            var list = new List<IUnitTarget>();
            var unit = (IUnitTarget)m_Host.Logic.FindObj(3)!;
            TargetAlg.GetUnitsNearGrid(unit, 2, unit.grid, 10, list);
            s_InRange = list.Select(u => u.index).ToArray();
            // Both sides must build tables of equal length for the ratio to mean anything, and an
            // empty result would measure no element pushes.
            if (found != s_InRange.Length || found == 0) throw new InvalidOperationException($"the query found {found}, the battle has {s_InRange.Length}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    private static int BareHealth(IntPtr L)
    {
        // Returning 0 gives Lua no values when there is no battle or the index finds no matching
        // unit.
        if (BattleHost.I?.Logic.FindObj((int)LuaAPI.ToNumber(L, 1)) is not IValueProcessor unit) return 0;
        LuaAPI.PushInteger(L, unit.Health.current);
        LuaAPI.PushInteger(L, unit.Health.limit);
        return 2;
    }

    /// <summary>
    /// Ignores its three arguments; the Lua loop passes them so that the call itself matches
    /// GetUnitsOfRange.
    /// </summary>
    private static int BareTable(IntPtr L)
    {
        var found = s_InRange;
        LuaAPI.CreateTable(L, found.Length, 0);
        for (int i = 0; i < found.Length; i++)
        {
            LuaAPI.PushInteger(L, found[i]);
            // The pushed value is on top and the table below it, hence -2; RawSetI pops the value.
            // Lua arrays start at 1, so found[0] goes to slot 1.
            LuaAPI.RawSetI(L, -2, i + 1);
        }
        return 1;
    }

    private LuaFunction Fn(string chunk) => LuaLoop.Fn(m_L, chunk);

    private void Loop(LuaFunction f)
    {
        using var entered = m_Host.Context.Enter();
        LuaLoop.Run(m_L, f.Reference, N);
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    [BenchmarkCategory("GetUnitHealth")]
    public void BareHealthCall() => Loop(m_BareHealth);

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("GetUnitHealth")]
    public void GetUnitHealthCall() => Loop(m_Health);

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    [BenchmarkCategory("GetUnitsOfRange")]
    public void BareTableCall() => Loop(m_BareTable);

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("GetUnitsOfRange")]
    public void GetUnitsOfRangeCall() => Loop(m_Range);
}
