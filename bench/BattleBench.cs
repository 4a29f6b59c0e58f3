using Battle;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Kiln;
using Selenic;
using Tools;

namespace Bench;

// Steady-state logic frames of a running fight: 5v5 on 36 × 18, 20v20 and 50v50 on 72 × 36 (generated
// records), and "bundled", the bundled battle's records and skills (moba/ctrl.lua, its heroes made too
// sturdy to die); with the C# bridge alone and with a Lua "broadcast" (the generated fights: typical table
// work on every event; the bundled one: its own script). One operation is one logic frame: frames/s = Op/s,
// bytes per frame = Allocated. Targets: 5v5 ≥ 20,000 frames/s without Lua and ≥ 5,000 with; 50v50 ≥ 5,000
// without Lua and a 50v50 frame ≤ 10 × a 20v20 frame (the "× 20v20" column); 0 bytes per frame without Lua, ≤ 16 with.
[MemoryDiagnoser, OperationsPerSecond]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[Config(typeof(Config))]
public class BattleBench
{
    sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new Per20v20());
    }

    // A 50v50 frame's mean over the 20v20 frame's of the same run, with or without Lua alike.
    sealed class Per20v20 : IColumn
    {
        public string Id => nameof(Per20v20);
        public string ColumnName => "× 20v20";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "a 50v50 frame's mean over the 20v20 frame's mean of the same run and Lua";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (!Is(benchmarkCase, "50v50")) return "-";
            object? lua = benchmarkCase.Parameters[nameof(Lua)];
            var small = summary.BenchmarksCases.FirstOrDefault(c => Is(c, "20v20") && Equals(c.Parameters[nameof(Lua)], lua));
            double? big = summary[benchmarkCase]?.ResultStatistics?.Mean, baseline = small == null ? null : summary[small]?.ResultStatistics?.Mean;
            return big is double b && baseline is double m && m > 0 ? (b / m).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) : "?";
        }

        static bool Is(BenchmarkCase c, string size) => Equals(c.Parameters[nameof(Size)], size);
    }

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
    // Long enough that waking a sleeping core for each invocation is lost in it.
    const int FRAMES = 40000;

    // The benchmark's own thread runs the first battle and one thread per other battle lives for the whole run,
    // woken for each invocation: N battles take N threads on N cores, and starting threads or moving a battle to a
    // fresh thread's cold cache are not the battles' cost.
    sealed class Worker
    {
        public required BattleHost host;
        public readonly SemaphoreSlim go = new(0);
        public Thread thread = null!;
    }

    Worker[] m_Workers = null!;
    readonly CountdownEvent m_Done = new(1);
    volatile bool m_Stop;

    [GlobalSetup]
    public void Setup()
    {
        m_Workers = Enumerable.Range(0, 8).Select(_ => new Worker { host = BattleBench.New("5v5").Start(300) }).ToArray();
        foreach (var w in m_Workers.Skip(1))
        {
            w.thread = new Thread(() => Work(w)) { IsBackground = true };
            w.thread.Start();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Stop = true;
        foreach (var w in m_Workers.Skip(1)) w.go.Release();
        foreach (var w in m_Workers.Skip(1)) w.thread.Join();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FRAMES)]
    public void One() => Run(1);

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void Four() => Run(4);

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void Eight() => Run(8);

    void Run(int n)
    {
        m_Done.Reset(n);
        for (int k = 1; k < n; k++) m_Workers[k].go.Release();
        Frames(m_Workers[0]);
        m_Done.Wait();
    }

    void Frames(Worker w)
    {
        for (int i = 0; i < FRAMES; i++) w.host.UpdateFrame();
        m_Done.Signal();
    }

    void Work(Worker w)
    {
        while (true)
        {
            w.go.Wait();
            if (m_Stop) return;
            Frames(w);
        }
    }
}

// The 5v5 fight of BattleBench with a unit view on every role, headless: one operation is one logic frame and
// one engine frame (the views' walking, clips and event handlers). The baseline is the logic frame alone, so
// the ratio is the views' cost against it. Target: 0 bytes per frame in the views.
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BattleViewBench
{
    public const int FRAMES = 200;

    private BattleHost m_Logic = null!;
    private BattleHost m_Viewed = null!;

    [GlobalSetup]
    public void Setup()
    {
        Kiln.Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30));
        m_Logic = BattleBench.New("5v5").Start(300);
        m_Viewed = BattleBench.New("5v5").Start(300);
        using (m_Viewed.Context.Enter())
        {
            for (int i = 0; i < m_Viewed.Logic.objCount; i++)
                if (m_Viewed.Logic.Item(i) is Role r) View().Subscribe(r);
        }
        // Warm the views: every clip played, every handler run once.
        for (int i = 0; i < 600; i++) ViewedFrame();
    }

    /// <summary>A unit view over a model with the clips a fight plays.</summary>
    private static Champion View()
    {
        var go = new SceneObject("view");
        go.SetActive(false);
        var model = new SceneObject("Model");
        model.transform.SetParent(go.transform, false);
        var arm = new SceneObject("Arm");
        arm.transform.SetParent(model.transform, false);
        var ani = model.AddComponent<Animation>();
        foreach (var (name, wrap) in new[] { ("stand", WrapMode.Loop), ("run", WrapMode.Loop), ("attack", WrapMode.Once), ("hurt", WrapMode.Once), ("faint", WrapMode.Loop), ("konck", WrapMode.Loop), ("dead", WrapMode.ClampForever) })
        {
            var c = new AnimationClip { name = name, wrapMode = wrap };
            c.SetCurve("Arm", typeof(Transform), "localEulerAngles.x", AnimationCurve.Linear(0, 0, 0.6f, 60));
            ani.AddClip(c, name);
        }
        new SceneObject("Body").transform.SetParent(go.transform, false);
        var view = go.AddComponent<Champion>();
        go.SetActive(true);
        return view;
    }

    private void ViewedFrame()
    {
        m_Viewed.UpdateFrame();
        Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = FRAMES)]
    public void LogicFrame()
    {
        for (int i = 0; i < FRAMES; i++) m_Logic.UpdateFrame();
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void FrameWithViews()
    {
        for (int i = 0; i < FRAMES; i++) ViewedFrame();
    }
}
