using Battle;
using Client.Tests.Core;
using Kiln;

namespace Client.Tests.Battle.View;

[Collection("Engine")]
public sealed class BattleMgrTests : IDisposable
{
    /// <summary>
    /// Each step is worth 1/60 s on this clock, so the step counts in the tests translate directly
    /// into battle time.
    /// </summary>
    public BattleMgrTests() => Engine.Reset(new ManualClock(1.0 / 60));

    public void Dispose() => Engine.Reset();

    /// <summary>A battle script that starts one round at BATTLE_INIT and records the events.</summary>
    sealed class OneRound : IBattleScript
    {
        public readonly List<string> events = new();

        public object? Call(string name, object?[] args)
        {
            // Every other load call gets null, including the one for roles, so this round has no
            // units and can finish straight after it starts.
            if (name == "load_const_data") return JsonVariant.Parse("""{"sn":7}""");
            if (name != "broadcast") return null;
            events.Add(string.Join(" ", args));
            if ((string?)args[0] == "BATTLE_INIT") BattleMgr.I!.StartNextRound(0);
            return null;
        }

        public void Release() { }
    }

    [Fact]
    public void A_headless_manager_on_the_engine_tick_sends_the_runners_round()
    {
        var script = new OneRound();
        BattleMgr.newScript = () => script;
        using var log = new LogCapture();
        var mgr = new SceneObject("battle").AddComponent<BattleMgr>();
        mgr.hasView = false;
        // The limit of 120 steps is two seconds of battle time. If the round never ends, the loop
        // stops and the comparison below fails with the events seen so far.
        for (int i = 0; i < 120 && !script.events.Contains("BATTLE_OVER 1"); i++) Engine.Step();
        Assert.Equal(new[]
        {
            "BATTLE_INIT", "BATTLE_CONTINUE 0", "BATTLE_READY 1", "BATTLE_START 1", "BATTLE_FINISH 1 0",
            "BATTLE_END 1", "FRAME_UPDATE 1", "BATTLE_OVER 1",
        }, script.events);
        // The end of a round does not stop the manager; only Suspend does.
        Assert.True(mgr.IsUpdating());
        Assert.Equal(7, mgr.Logic.G.sn);
        mgr.Suspend();
        Assert.False(mgr.IsUpdating());
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double ones are filled in, so
    /// Role(2, 2) yields index 2, camp 2 and name "U2". The model name "nomodel" has no asset
    /// behind it, which is what leads to the placeholder views. BattleClientTests uses this text
    /// too, so a change here reaches its rounds as well.
    /// </summary>
    internal static string Role(int index, int camp) => $$"""
        {"index": {{index}}, "camp": {{camp}}, "x": 2, "y": 0, "Data":
         {"radius": 0, "class": 1, "id": 7, "name": "U{{index}}", "model": "nomodel", "fxBundle": "", "grade": 1, "star": 1, "pos": 1, "race": 1, "lv": 1,
          "Attr": {"hpBase": 500, "hpPower": 0, "atk": 10, "atkDef": 0, "skillDef": 0, "crit": 10, "toughn": 0,
                   "atkPenet": 0, "skillPenet": 0, "atkStealHp": 0, "skillStealHp": 0, "dmgRate": 1, "hpRate": 1,
                   "atkDefRate": 1, "skillDefRate": 1, "atkSPower": 0, "mpGainRate": 1, "hpRRate": 0, "mpRRate": 0,
                   "mvSpeed": 1, "healRate": 0, "mp": 100, "atkSpeed": 1, "atkRadius": 1},
          "Fx": {}, "BeginSeq": [], "SkillSeq": [], "Skills": []} }
        """;

    /// <summary>One round of one role per camp; records the event names.</summary>
    sealed class TwoRoles : IBattleScript
    {
        public readonly List<string> events = new();
        readonly Queue<string> m_Roles = new(new[] { Role(1, 1), Role(2, 2) });

        public object? Call(string name, object?[] args)
        {
            // The short time limit lets the round end by itself within the 240 steps the test
            // allows.
            if (name == "load_const_data") return JsonVariant.Parse("""{"sn":7, "timeLimit": 0.1}""");
            if (name == "load_role_data") return m_Roles.Count > 0 ? JsonVariant.Parse(m_Roles.Dequeue()) : null;
            if (name != "broadcast") return null;
            events.Add((string)args[0]!);
            if ((string?)args[0] == "BATTLE_INIT") BattleMgr.I!.StartNextRound(0);
            return null;
        }

        public void Release() { }
    }

    [Fact]
    public void Roles_without_models_get_ready_placeholder_views_and_the_launch_finishes()
    {
        var script = new TwoRoles();
        BattleMgr.newScript = () => script;
        var mgr = new SceneObject("battle").AddComponent<BattleMgr>();
        mgr.hasView = true;
        for (int i = 0; i < 240 && !script.events.Contains("BATTLE_OVER"); i++) Engine.Step();
        // The VIEW_LOADED and OBJ_LOADED pair comes once per role, and VIEW_READY only after both.
        // Events after BATTLE_START are cut off; if it never came, IndexOf gives -1, the list is
        // empty and the comparison fails.
        Assert.Equal(new[] { "BATTLE_INIT", "BATTLE_CONTINUE", "VIEW_LOADED", "OBJ_LOADED", "VIEW_LOADED", "OBJ_LOADED", "VIEW_READY", "BATTLE_READY", "BATTLE_START" },
            script.events.Take(script.events.IndexOf("BATTLE_START") + 1).ToArray());
        Assert.Contains("BATTLE_OVER", script.events);
        foreach (int index in new[] { 1, 2 })
        {
            var role = (Unit)mgr.Logic.FindObj(index)!;
            Assert.IsType<PlaceholderView>(role.view);
            Assert.True(role.view!.ready);
        }
    }

    [Fact]
    public void Without_views_the_loaders_load_nothing_and_join_nothing()
    {
        var script = new TwoRoles();
        BattleMgr.newScript = () => script;
        var mgr = new SceneObject("battle").AddComponent<BattleMgr>();
        mgr.hasView = false;
        // The test calls the loaders itself, outside the engine tick, so it has to enter the
        // battle's context first.
        using var entered = mgr.Host.Context.Enter();
        // Only the inner "Data" object is passed on. Index 5, camp 1 and the position are given as
        // arguments, so the x and y in the JSON play no part.
        var role = mgr.Host.Cfg.NewRole(mgr.Logic, JsonVariant.Parse(Role(5, 1))!["Data"], 5, 1, new global::Battle.Core.Vector2(3, 3))!;
        mgr.LoadObj(role);
        mgr.LoadCaster(role);
        Assert.True(role.view == null);
        // The role was created but never joined the battle, so a lookup by its index finds
        // nothing.
        Assert.Null(mgr.Logic.FindObj(5));
    }

    [Fact]
    public void The_critical_word_comes_from_the_toolkits_localization()
    {
        BattleMgr.newScript = () => new OneRound();
        Kiln.Widgets.Localization.Set("暴击", "Crit ");
        var mgr = new SceneObject("battle").AddComponent<BattleMgr>();
        // The loss arrives as a negative number and is shown without its sign after the localized
        // word.
        Assert.Equal("Crit 1234", mgr.Host.Cfg.GetCritText(-1234));
    }

    [Fact]
    public void World_and_battle_plane_convert_back_at_the_managers_height()
    {
        BattleMgr.newScript = () => new OneRound();
        var go = new SceneObject("battle");
        // The manager is both moved and turned, so a conversion that left out either part, or
        // undid them in the wrong order, would not return to 5 and -2.
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.rotation = Quaternion.Euler(0, 30, 0);
        go.AddComponent<BattleMgr>();
        var w = new Vector3(5, 7, -2);
        var back = BattleMgr.Local2World(BattleMgr.World2Local(w));
        Assert.Equal(5, back.x, 4);
        // The battle plane has no height, so the point's own 7 is lost and comes back as the
        // manager's 2.
        Assert.Equal(2, back.y, 4);
        Assert.Equal(-2, back.z, 4);
    }
}
