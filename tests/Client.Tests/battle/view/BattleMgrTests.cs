using Battle;
using Client.Tests.Core;
using Kiln;

namespace Client.Tests.Battle;

[Collection("Engine")]
public sealed class BattleMgrTests : IDisposable
{
    readonly Func<IBattleScript> m_Factory = BattleMgr.newScript;

    public BattleMgrTests() => Engine.Reset(new ManualClock(1.0 / 60));

    public void Dispose()
    {
        BattleMgr.newScript = m_Factory;
        Engine.Reset();
    }

    /// <summary>A battle script that starts one round at BATTLE_INIT and records the events.</summary>
    sealed class OneRound : IBattleScript
    {
        public readonly List<string> events = new();

        public object? Call(string name, object?[] args)
        {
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
        for (int i = 0; i < 120 && !script.events.Contains("BATTLE_OVER 1"); i++) Engine.Step();
        Assert.Equal(new[]
        {
            "BATTLE_INIT", "BATTLE_CONTINUE 0", "BATTLE_READY 1", "BATTLE_START 1", "BATTLE_FINISH 1 0",
            "BATTLE_END 1", "FRAME_UPDATE 1", "BATTLE_OVER 1",
        }, script.events);
        Assert.True(mgr.IsUpdating());
        Assert.Equal(7, mgr.Logic.G.sn);
        mgr.Suspend();
        Assert.False(mgr.IsUpdating());
    }

    [Fact]
    public void World_and_battle_plane_convert_back_at_the_managers_height()
    {
        BattleMgr.newScript = () => new OneRound();
        var go = new SceneObject("battle");
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.rotation = Quaternion.Euler(0, 30, 0);
        go.AddComponent<BattleMgr>();
        var w = new Vector3(5, 7, -2);
        var back = BattleMgr.Local2World(BattleMgr.World2Local(w));
        Assert.Equal(5, back.x, 4);
        Assert.Equal(2, back.y, 4);
        Assert.Equal(-2, back.z, 4);
    }
}
