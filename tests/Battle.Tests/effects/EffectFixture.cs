/*
 * Base for the effect tests: it starts a round, builds units that take part in it and logs their
 * state changes as text in Seen. xUnit creates a new instance for each test, so rounds, logs and
 * units aren't shared between tests. Time advances only through Run.
 */
using Battle.Core;
using Timer = Battle.Timers.Timer;

namespace Battle.Tests.Effects;

/// <summary>A running round with units of both camps, effects read from records, and the units' state events.</summary>
public class EffectFixture : IDisposable
{
    protected readonly BattleScope Scope = new();
    protected readonly LogicMgr L = new();
    protected readonly List<string> Seen = new();

    protected EffectFixture() => L.Start();

    public void Dispose()
    {
        Scope.Dispose();
        GC.SuppressFinalize(this);
    }

    // mp: its maximum energy, when not the record's default.
    protected Unit MakeUnit(int index, int camp = 1, int hp = 1000, int mp = 0)
    {
        var attr = new DS_Attr();
        attr.m_Attrs[ATTR.hpBase] = hp;
        var u = new Unit(L) { Data = new DS_Data { name = "U" + index, Attr = attr }, index = index };
        u.Init(camp, new Vector2(index, 2));
        // Joined before the handlers below are attached, so whatever Init and Join raise stays out
        // of Seen.
        L.Join(u);
        u.StateChanged += (s, e, v, f) => Seen.Add($"{s.index} {StateEffect.NameOf(e.state)} {v:+0;-0;0}");
        u.StateImmuned += (s, e, v, f) => Seen.Add($"{s.index} immune {StateEffect.NameOf(e.state)} {v}");
        if (mp != 0)
        {
            // The unit has already been initialised with the default, so it must reset its data to
            // take up the new maximum.
            attr.mp = mp;
            u.ResetData();
        }
        return u;
    }

    /// <summary>
    /// A record the factory refuses gives null and fails here, not later in the test; types derived
    /// from T are accepted.
    /// </summary>
    protected static T Read<T>(string json) where T : Effect =>
        Assert.IsType<T>(EffectTable.FromJson(null, JsonVariant.Parse(json)), exactMatch: false);

    /// <summary>
    /// The flag is spelled out because C# would print True, which isn't valid JSON.
    /// </summary>
    protected static T State<T>(string func, int dura = 2, bool multi = false, string id = "1") where T : Effect =>
        Read<T>($$"""{"id": "{{id}}", "func": "{{func}}", "hitChk": false, "dura": {{dura}}, "multi": {{(multi ? "true" : "false")}}}""");

    /// <summary>
    /// Thirty frames make one second of a record's dura.
    /// </summary>
    protected void Run(int frames)
    {
        for (int i = 0; i < frames; i++) L.Update();
    }

    protected int TimersOn(IUnitTarget u, string? tag = null) => L.Timer.CountOn(u, tag, null);
}
