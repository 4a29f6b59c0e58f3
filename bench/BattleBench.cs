using Battle;
using BenchmarkDotNet.Attributes;
using Selenic;
using Tools;

namespace Bench;

// Steady-state logic frames of a running fight: 5v5 on 36 × 18, 20v20 and 50v50 on 72 × 36, with the C#
// bridge alone and with a Lua "broadcast" that does typical table work on every event. One operation is
// one logic frame: frames/s = Op/s, bytes per frame = Allocated. Targets: 5v5 ≥ 20,000 frames/s
// without Lua and ≥ 5,000 with; 0 bytes per frame without Lua. The crowded fights take milliseconds a frame,
// hence the short job.
[MemoryDiagnoser, OperationsPerSecond]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BattleBench
{
    public const int FRAMES = 200;

    // The script side of a client: the event counted by name, its payload copied into a fresh table.
    const string Broadcast = """
        PKG = PKG or {}
        local counts, last = {}, nil
        PKG["moba/ctrl"] = {
            broadcast = function(name, ...)
                counts[name] = (counts[name] or 0) + 1
                local t = { name = name, n = select("#", ...) }
                for i = 1, t.n do t[i] = select(i, ...) end
                last = t
            end,
        }
        """;

    [Params("5v5", "20v20", "50v50")]
    public string Size = "5v5";

    [Params(false, true)]
    public bool Lua;

    BattleHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        IBattleScript? lua = null;
        if (Lua)
        {
            var env = new LuaEnv();
            IntPtr L = env.L;
            LuaUtil.DoBuffer(L, System.Text.Encoding.UTF8.GetBytes(Broadcast), "bench");
            lua = new LuaBattleScript(() => L);
        }
        m_Host = New(Size, lua).Start(300);
    }

    public static GeneratedBattle New(string size, IBattleScript? broadcast = null, int sn = 7) => size switch
    {
        "5v5" => new GeneratedBattle(5, 36, 18, sn, broadcast),
        "20v20" => new GeneratedBattle(20, 72, 36, sn, broadcast),
        _ => new GeneratedBattle(50, 72, 36, sn, broadcast),
    };

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void Frames()
    {
        for (int i = 0; i < FRAMES; i++) m_Host.UpdateFrame();
    }
}

// The 5v5 battle on 8 threads at once, one battle context each, with the C# bridge: one operation is one
// frame of one battle, so aggregate frames/s = Op/s.
[MemoryDiagnoser, OperationsPerSecond]
public class BattleBenchThreads
{
    public const int THREADS = 8;
    const int FRAMES = 4000;

    BattleHost[] m_Hosts = null!;

    [GlobalSetup]
    public void Setup() => m_Hosts = Enumerable.Range(0, THREADS).Select(_ => BattleBench.New("5v5").Start(300)).ToArray();

    [Benchmark(OperationsPerInvoke = THREADS * FRAMES)]
    public void EightThreads()
    {
        var threads = m_Hosts.Select(h => new Thread(() =>
        {
            for (int i = 0; i < FRAMES; i++) h.UpdateFrame();
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
    }
}
