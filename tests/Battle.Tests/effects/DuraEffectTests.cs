/*
 * Tests how timed effects keep their timers, using a small effect that records its endings.
 * Without stacking, a source and target pair has one timer under the key "id:source->target",
 * which a new application refreshes. With stacking the frame is added to the key, so applications
 * in different frames live side by side.
 */
using Battle.Core;

namespace Battle.Tests.Effects;

public sealed class DuraEffectTests : IDisposable
{
    readonly BattleScope m_Scope = new();
    readonly LogicMgr m_L = new();

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// Notes the timer's key and expiry at each ending, so the number of entries equals the number
    /// of timers that ended.
    /// </summary>
    sealed class Aura : DuraEffect
    {
        public readonly List<string> finished = new();
        public override bool OnFinish(Timers.Timer tm, int n)
        {
            finished.Add(tm.unique + " " + tm.expire);
            return true;
        }
        public override string ToDescString() => "aura";
    }

    Unit Make(int camp, int index)
    {
        var attr = new DS_Attr();
        attr.m_Attrs[ATTR.hpBase] = 100;
        var u = new Unit(m_L) { Data = new DS_Data { name = "U", Attr = attr }, index = index };
        u.Init(camp, new Vector2(index, 1));
        m_L.Join(u);
        return u;
    }

    /// <summary>
    /// Calls InitTimed directly, since the factory picks types by keyword and doesn't know Aura.
    /// </summary>
    static Aura Read(string json)
    {
        var a = new Aura();
        EffectTable.InitTimed(a, null, JsonVariant.Parse(json)!);
        return a;
    }

    [Fact]
    public void Applications_refresh_one_timer_per_source_or_stack_by_frame()
    {
        using var entered = m_Scope.Context.Enter();
        var a = Make(1, 1);
        var b = Make(1, 2);
        var t = Make(2, 3);
        m_L.Start();
        var once = Read("""{"id": 7, "hitChk": false, "dura": 1, "multi": false}""");
        Assert.Equal(HitResult.Hit, once.Execute(a, t));
        m_L.Update();
        once.Execute(a, t);
        once.Execute(b, t);
        Assert.Equal(2, m_L.Timer.CountOn(t, "aura", null));
        // The beginning has moved to frame 1, so the second application renewed the timer instead
        // of leaving the old one running. The other source has its own key, which makes two
        // timers.
        Assert.Equal(1, m_L.Timer.Find("7:1->3")!.beginning);
        Assert.Equal(30, once.duration);

        var stack = Read("""{"id": 8, "hitChk": false}""");
        // A record with neither dura nor multi lasts without end and stacks, and one warning is
        // logged about the missing duration.
        Assert.Equal((int.MaxValue, true), (stack.duration, stack.allowRepeat));
        Assert.Single(m_Scope.Lines, l => l.StartsWith("W [????]", StringComparison.Ordinal) && l.Contains("没有配置持续时间", StringComparison.Ordinal));
        stack.Execute(a, t);
        m_L.Update();
        stack.Execute(a, t);
        Assert.NotNull(m_L.Timer.Find("8:1->3@1"));
        Assert.NotNull(m_L.Timer.Find("8:1->3@2"));

        // The endless timers end as well, so it is the target's death that ends them. The endings
        // are reported in the next update, for two stacked and two refreshed timers.
        t.KillBehavior();
        m_L.Update();
        Assert.Equal(2, stack.finished.Count);
        Assert.Equal(2, once.finished.Count);
    }

    [Fact]
    public void A_duration_without_multi_is_refused()
    {
        // A missing multi is accepted only together with a missing dura, as with record 8 above;
        // ThrowsAny also allows subclasses of FormatException.
        Assert.ThrowsAny<FormatException>(() => Read("""{"id": 9, "hitChk": false, "dura": 2}"""));
    }
}
