using Battle;
using Battle.FX;
using Client.Tests.Tools;
using Kiln;
using Tools;

namespace Client.Tests.Battle.View;

/// <summary>
/// The bundled battle, on the real Lua host, headless and again with a unit view on every role: the views follow
/// every event but the battle's digest stays the same, also when a view's parts throw inside its handlers.
/// </summary>
[Collection("Lua")]
public sealed class IsolationTests : LuaTest
{
    /// <summary>A weapon effect whose reset fails once it has started: the view calls it at every cast's end.</summary>
    private sealed class FaultyFx : FxCtrl
    {
        public int faults;
        private bool m_Armed;

        protected override void Start()
        {
            base.Start();
            m_Armed = true;
        }

        public override void Reset()
        {
            if (!m_Armed) return;
            faults++;
            throw new InvalidOperationException("faulty weapon effect");
        }
    }

    /// <summary>The battle script, noting when the battle is over.</summary>
    private sealed class Watching : IBattleScript
    {
        private readonly IBattleScript m_Script;
        public bool over;

        public Watching(IBattleScript script) => m_Script = script;

        public object? Call(string name, object?[] args)
        {
            if (name == "broadcast" && args.Length > 0 && (string?)args[0] == "BATTLE_OVER") over = true;
            return m_Script.Call(name, args);
        }

        public void Release() => m_Script.Release();
    }

    private readonly List<Champion> m_Views = new();
    private readonly List<FaultyFx> m_Faulty = new();
    private readonly string m_Ctrl = BattleReplayTests.Content("lua", "moba", "ctrl.lua");

    public IsolationTests()
    {
        Engine.Reset(new ManualClock(1.0 / 30));
        ClientSetup.Install(new ClientSettings { packedScripts = false, luaRoot = Path.GetDirectoryName(Path.GetDirectoryName(m_Ctrl)) });
    }

    private Champion View(bool faulty)
    {
        var go = new SceneObject("view");
        go.SetActive(false);
        var model = new SceneObject("Model");
        model.transform.SetParent(go.transform, false);
        var ani = model.AddComponent<Animation>();
        foreach (var (name, wrap) in new[] { ("stand", WrapMode.Loop), ("run", WrapMode.Loop), ("attack", WrapMode.Once), ("hurt", WrapMode.Once), ("faint", WrapMode.Loop), ("konck", WrapMode.Loop), ("dead", WrapMode.ClampForever) })
        {
            var c = new AnimationClip { name = name, wrapMode = wrap };
            c.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0, 1, 0.5f, 1));
            ani.AddClip(c, name);
        }
        new SceneObject("Body").transform.SetParent(go.transform, false);
        var view = go.AddComponent<Champion>();
        if (faulty)
        {
            var fx = new SceneObject("Weapon").AddComponent<FaultyFx>();
            fx.transform.SetParent(go.transform, false);
            view.m_WeaponFxes = new FxCtrl?[] { fx };
            m_Faulty.Add(fx);
        }
        go.SetActive(true);
        m_Views.Add(view);
        return view;
    }

    /// <summary>The digest over every frame of the battle to its end, and the number of frames.</summary>
    private (ulong digest, int frames) Run(bool views, bool faulty = false)
    {
        // A fresh battle script table each run: it counts the rounds it started.
        LuaBattleScript.Load(L, File.ReadAllBytes(m_Ctrl), m_Ctrl);
        var script = new Watching(new LuaBattleScript(() => L));
        var host = new BattleHost { Script = script };
        using var entered = host.Context.Enter();
        if (views)
        {
            host.Presentation = new ViewPresentation();
            host.RolesReady += () =>
            {
                for (int i = 1; i <= 6; i++)
                    if (host.Logic.FindObj(i) is Role r && r.view == null) View(faulty).Subscribe(r);
            };
        }
        host.Awake();
        host.hasView = false;
        host.Begin();
        var run = BattleDigest.New();
        int frames = 0;
        for (; frames < 30 * 200 && !script.over; frames++)
        {
            BattleLoop.Step(host, null);
            if (views) Engine.Step();
            run.Add(BattleDigest.Of(host));
        }
        host.Release();
        Assert.True(script.over, "the battle ends");
        return (run.Value, frames);
    }

    [Fact]
    public void Views_that_follow_every_event_leave_the_battle_as_it_is_even_when_their_parts_throw()
    {
        var plain = Run(views: false);
        var shown = Run(views: true);
        Assert.Equal(6, m_Views.Count);
        Assert.Equal(plain, shown);
        Assert.Contains(m_Views, v => v.isPosReady || v.transform.position != Vector3.zero);

        m_Views.Clear();
        var faulty = Run(views: true, faulty: true);
        Assert.Equal(plain, faulty);
        int faults = m_Faulty.Sum(f => f.faults);
        Assert.True(faults > 0, "the weapon effects failed");
        Assert.Equal(faults, Errors.Count(e => e.Contains("faulty weapon effect", StringComparison.Ordinal)));
    }

    private IEnumerable<string> Errors => Lines(LogType.Error);
}
