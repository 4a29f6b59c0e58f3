/*
 * Arms a near-death effect on units and checks that a killing blow leaves the holder at 1 health
 * and opens a period during which further blows cannot kill it. Each test arms the effect with
 * Execute, deals damage through Hit, and steps frames with Run to let timers end. Deaths are
 * gathered in m_Died through the UnitDied event, so an empty list means that the protection held.
 * Times are in frames, 30 to a second.
 */
namespace Battle.Tests.Effects;

/// <summary>Near-death protection against blows from an enemy of camp 2, with the deaths and the killer's energy.</summary>
public sealed class NearDeathEffectTests : EffectFixture
{
    readonly Unit m_Killer;
    readonly Unit m_A;
    readonly Unit m_B;
    readonly List<int> m_Died = new();

    public NearDeathEffectTests()
    {
        m_Killer = MakeUnit(9, 2, mp: 100);
        m_A = MakeUnit(1);
        m_B = MakeUnit(3);
        L.UnitDied += (who, killer, p) => m_Died.Add(who.index);
        Run(1);
    }

    // Armed for 10 s; a near-death period of 2 s.
    static NearDeathEffect Effect(int dura = 10) =>
        Read<NearDeathEffect>($$"""{"id": "66", "func": "NearDeaths", "hitChk": false, "dura": {{dura}}, "multi": false, "Params": [0, 0, 0, 0, 2000]}""");

    /// <summary>
    /// DoDamage takes harm as a negative amount by reference, so the positive damage is negated
    /// into a local first.
    /// </summary>
    void Hit(Unit target, int damage)
    {
        int dmg = -damage;
        DamageEffect.DoDamage(m_Killer, target, ref dmg, new NameEffect("blow"), 1, false);
    }

    /// <summary>
    /// The key is derived from the unit, so each holder's period is counted apart.
    /// </summary>
    int Periods(Unit u) => L.Timer.Count(u, null, NearDeathEffect.GetDeathUnique(u));

    [Fact]
    public void A_killing_blow_leaves_the_holder_at_1_without_a_death_or_reward_and_starts_one_period()
    {
        Effect().Execute(m_A, m_A);
        m_A.Health.Add(-950);
        Hit(m_A, 200);
        Assert.Equal((1, true, 0, 1), (m_A.Health.current, m_A.IsAlive(), m_Killer.Energy.current, Periods(m_A)));
        Assert.Empty(m_Died);
        Assert.Equal(60, L.Timer.Find(NearDeathEffect.GetDeathUnique(m_A))!.duration);
        Hit(m_A, 200);
        Hit(m_A, 1);
        Assert.Equal((1, 1), (m_A.Health.current, Periods(m_A)));
        // The period lasts 60 frames, so 61 steps pass its end. The 10 s armed time would still be
        // running, yet the next blow kills: one period uses the protection up.
        Run(61);
        Assert.Equal(0, Periods(m_A));
        Hit(m_A, 200);
        Assert.Equal(new[] { 1 }, m_Died);
    }

    [Fact]
    public void Two_holders_of_one_effect_are_protected_independently()
    {
        var eff = Effect();
        eff.Execute(m_A, m_A);
        eff.Execute(m_B, m_B);
        Hit(m_A, 5000);
        Run(61);
        // A has spent its protection and dies here, while B takes its first blow and stays at 1,
        // although both were armed by the same effect object.
        Hit(m_A, 5000);
        Hit(m_B, 5000);
        Assert.Equal((0, 1), (m_A.Health.current, m_B.Health.current));
        Assert.Equal(new[] { 1 }, m_Died);
    }

    [Fact]
    public void Protection_ends_with_the_armed_period_when_no_blow_came()
    {
        Effect(dura: 1).Execute(m_A, m_A);
        Run(31);
        Assert.Equal(0, TimersOn(m_A));
        Hit(m_A, 5000);
        Assert.Equal(new[] { 1 }, m_Died);
    }

    [Fact]
    public void A_period_outlives_the_armed_timer_it_started_in()
    {
        Effect(dura: 1).Execute(m_A, m_A);
        Hit(m_A, 5000);
        // The armed time of 30 frames is over, but the 60-frame period opened by the first blow is
        // only about half done.
        Run(31);
        Hit(m_A, 5000);
        Assert.Equal((1, 1), (m_A.Health.current, Periods(m_A)));
        Assert.Empty(m_Died);
    }

    [Fact]
    public void A_holder_may_select_units_at_0_health_and_others_may_not()
    {
        m_B.Health.Add(-5000);
        Assert.False(m_B.IsSelectable(m_A));
        Effect().Execute(m_A, m_A);
        Assert.True(m_B.IsSelectable(m_A));
        Assert.False(m_B.IsSelectable(m_Killer));
    }

    [Fact]
    public void The_health_kept_is_reported_after_the_blow_and_later_listeners_still_hear_the_blow()
    {
        var before = new List<string>();
        var after = new List<string>();
        m_A.HealthChanged += (s, v, f) => before.Add($"{v.value} {s.Health.current}");
        Effect().Execute(m_A, m_A);
        // Subscribed after the effect's own listener, so it sits behind it in the call order. The
        // effect adds its 1 health while the blow's event is still being raised, and that nested
        // event reaches this listener first.
        m_A.HealthChanged += (s, v, f) => after.Add($"{v.value} {v.effId}");
        m_A.Health.Add(-950);
        Hit(m_A, 200);
        // the blow (at 0), then the health kept (at 1); a listener after the effect hears the kept health, then the blow's own record
        Assert.Equal(new[] { "-200 0", "1 1" }, before);
        Assert.Equal(new[] { "1 66", "-200 blow" }, after);
    }
}
