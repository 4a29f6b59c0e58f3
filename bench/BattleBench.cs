using Battle;
using BenchmarkDotNet.Attributes;
using Kiln;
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
