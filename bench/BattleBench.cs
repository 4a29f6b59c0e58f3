using Battle;
using BenchmarkDotNet.Attributes;
using Selenic;
using Tools;

namespace Bench;

// Steady-state logic frames of a running fight: 5v5 on 36 × 18, 20v20 and 50v50 on 72 × 36 (generated
// records), and "bundled", the bundled battle's records and skills (moba/ctrl.lua, its heroes made too
// sturdy to die); with the C# bridge alone and with a Lua "broadcast" (the generated fights: typical table
// work on every event; the bundled one: its own script). One operation is one logic frame: frames/s = Op/s,
// bytes per frame = Allocated. Targets: 5v5 ≥ 20,000 frames/s without Lua and ≥ 5,000 with; 50v50 ≥ 5,000
// without Lua and a 50v50 frame ≤ 10 × a 20v20 frame; 0 bytes per frame without Lua, ≤ 16 with.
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

    [Params("5v5", "20v20", "50v50", "bundled")]
    public string Size = "5v5";

    [Params(false, true)]
    public bool Lua;

    BattleHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Size == "bundled")
        {
            m_Host = new BundledBattle(LockstepPeer.LuaScript(Bundled(), null), Lua).Start(600);
            return;
        }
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

    // content/lua/moba/ctrl.lua of the repository the benchmark was built in.
    static string Bundled()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string ctrl = Path.Combine(dir.FullName, "content", "lua", "moba", "ctrl.lua");
            if (File.Exists(ctrl)) return ctrl;
        }
        throw new FileNotFoundException("content/lua/moba/ctrl.lua not found above " + AppContext.BaseDirectory);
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

// The 5v5 battle alone, and on 4 and 8 threads at once, one battle context each, with the C# bridge. One
// operation is one frame of one battle, so Op/s is each battle's frames/s and the Ratio column is how much
// slower each battle runs beside the others: the aggregate of N battles is N / Ratio × one battle's, and
// ≥ 0.8 × N × one battle's frames/s is a Ratio ≤ 1.25. Pin it to the cores it may use (taskset).
[MemoryDiagnoser, OperationsPerSecond]
public class BattleBenchThreads
{
    const int FRAMES = 4000;

    BattleHost[] m_Hosts = null!;

    [GlobalSetup]
    public void Setup() => m_Hosts = Enumerable.Range(0, 8).Select(_ => BattleBench.New("5v5").Start(300)).ToArray();

    [Benchmark(Baseline = true, OperationsPerInvoke = FRAMES)]
    public void One() => Run(1);

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void Four() => Run(4);

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void Eight() => Run(8);

    void Run(int n)
    {
        var threads = m_Hosts.Take(n).Select(h => new Thread(() =>
        {
            for (int i = 0; i < FRAMES; i++) h.UpdateFrame();
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
    }
}
