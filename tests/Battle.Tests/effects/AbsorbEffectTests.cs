/*
 * Tests damage shields, shields sized from health, and counter effects that answer damage. Effects
 * are read from short JSON records and executed from a camp 2 source on a target with 1000 health.
 * A shield lives as a timer on the target whose value is the amount left, so tests apply it, look
 * the timer up and then call Absorb. Damage is negative there, and Absorb reduces it through the
 * ref argument while returning the amount taken.
 */
namespace Battle.Tests.Effects;

public sealed class AbsorbEffectTests : EffectFixture
{
    readonly Unit m_Src;
    readonly Unit m_Tar;

    public AbsorbEffectTests()
    {
        m_Src = MakeUnit(1, camp: 2, hp: 2000);
        m_Tar = MakeUnit(3, hp: 1000);
        Run(1);
    }

    /// <summary>
    /// The doubled dollar sign makes double braces the placeholders and leaves single braces as
    /// JSON. ps goes in bare between the brackets, so it must be a comma-separated list of JSON
    /// values.
    /// </summary>
    static T Make<T>(string func, string ps, string id = "1", int dura = 10) where T : Effect =>
        Read<T>($$"""{"id": "{{id}}", "func": "{{func}}", "hitChk": false, "dura": {{dura}}, "multi": false, "Params": [{{ps}}]}""");

    Battle.Timers.Timer Shield(string ps, string id = "1", int dura = 10)
    {
        var eff = Make<AbsorbEffect>("ShangHaiXiShou", ps, id, dura);
        eff.Execute(m_Src, m_Tar);
        // The timer is found under the key the effect builds from source and target. Shields that
        // should exist side by side therefore get different ids in these tests.
        return L.Timer.Find(eff.GetTimerUnique(m_Src, m_Tar))!;
    }

    [Fact]
    public void A_physical_shield_holds_base_plus_amount_and_lets_magic_pass()
    {
        var tm = Shield("200, 1, 100, 0, 0");
        Assert.Equal(300, tm.value);
        int magic = -100;
        // Tuple items are evaluated from left to right, so magic is read after Absorb has had its
        // chance to change it. This shield of 200 + 100 takes physical damage, type 1, and leaves
        // type 2 at -100.
        Assert.Equal((0, -100), (AbsorbEffect.Absorb(m_Tar, ref magic, 2), magic));
        Assert.Equal(300, tm.value);
    }

    /// <summary>
    /// Damage of -500 against 300 uses up the shield, passes on -200 and ends the timer. An exact
    /// -300 also leaves value 0, but the timer has not expired: emptying a shield is not the same
    /// as exceeding it.
    /// </summary>
    [Theory]
    [InlineData(-500, -200, 300, true)]
    [InlineData(-300, 0, 300, false)]
    public void A_shield_absorbs_what_it_holds_and_ends_only_when_exceeded(int damage, int passes, int absorbed, bool ended)
    {
        var tm = Shield("300, 3, 0, 0, 0");
        Assert.Equal(absorbed, AbsorbEffect.Absorb(m_Tar, ref damage, 1));
        Assert.Equal((passes, 0, ended), (damage, tm.value, tm.expire));
    }

    [Fact]
    public void The_shield_that_ends_first_drains_first()
    {
        var late = Shield("30, 3, 0, 0, 0", id: "a", dura: 10);
        var early = Shield("50, 3, 0, 0, 0", id: "b", dura: 5);
        int damage = -60;
        // The shield with the shorter duration gives its 50 first and expires, then the later one
        // gives the remaining 10 and keeps 20.
        Assert.Equal(60, AbsorbEffect.Absorb(m_Tar, ref damage, 1));
        Assert.Equal((0, 0, 20, true), (damage, early.value, late.value, early.expire));
    }

    // Two shields alike (same end, same amount) and one ending earlier, applied last: the earlier one
    // drains first, then of the two alike the one applied first, whichever that was.
    [Theory]
    [InlineData("a", "b")]
    [InlineData("b", "a")]
    public void Of_shields_alike_the_one_applied_first_drains_first(string first, string second)
    {
        // The initializer runs in the order written, so first really is applied first. The theory
        // swaps the ids, which rules out an order by id.
        var shields = new Dictionary<string, Battle.Timers.Timer>
        {
            [first] = Shield("30, 3, 0, 0, 0", id: first, dura: 10),
            [second] = Shield("30, 3, 0, 0, 0", id: second, dura: 10),
        };
        var early = Shield("10, 3, 0, 0, 0", id: "c", dura: 5);
        int damage = -50;
        // The 50 is drawn as 10 from the early shield, 30 from the first and 10 from the second,
        // which keeps 20.
        Assert.Equal(50, AbsorbEffect.Absorb(m_Tar, ref damage, 1));
        Assert.Equal((0, 0, 20), (early.value, shields[first].value, shields[second].value));
    }

    /// <summary>
    /// The first parameter is a rate in thousandths: 500 of the source's 2000 health gives 1000. In
    /// the last row 2000‰ of the target's 1000 would be 2000, which the cap cuts to 300.
    /// </summary>
    [Theory]
    [InlineData("0, 0, 1, 3, 0", 0)]         // missing health of a target at full health
    [InlineData("0, 0, 1, 1, 0", 1000)]      // rate 0: the health value itself
    [InlineData("500, 0, 0, 1, 0", 1000)]    // half the source's 2000
    [InlineData("2000, 1, 1, 1, 100", 200)]  // cap from the source: 2000 × 100‰, though sized from the target
    [InlineData("2000, 2, 1, 1, 300", 300)]
    public void A_rate_shield_sizes_from_health(string ps, int expected)
    {
        Assert.Equal(expected, Make<AbsorbByRateEffect>("HuDunRate", ps).CalcFinalAmount(m_Src, m_Tar));
    }

    /// <summary>
    /// The third parameter picks a rate (1) or a fixed amount (2); an unknown 7 yields 0. With the
    /// rate, 1000 damage × 300‰ gives 300. The second row gives 0 because it watches type 1 and the
    /// damage is type 2.
    /// </summary>
    [Theory]
    [InlineData("300, 1, 1, 3, 0", 1000, 1, 300)]
    [InlineData("300, 1, 1, 1, 0", 1000, 2, 0)]
    [InlineData("300, 1, 2, 3, 0", 1000, 2, 300)]
    [InlineData("300, 1, 7, 3, 0", 1000, 2, 0)]
    public void A_counter_answers_the_damage_types_it_watches(string ps, int damage, int type, int expected)
    {
        Assert.Equal(expected, Make<CounterEffect>("FanTanShangHai", ps).BaseCounter(damage, type));
    }

    [Fact]
    public void A_counter_group_runs_only_on_crits_when_asked()
    {
        var probe = new ProbeGroup();
        var eff = Make<CounterEffect>("FanTanShangHai", "20015, 1, 3, 3, 1");
        // The probe replaces the group so that runs can be counted. Of the two hits below, the one
        // flagged as a crit must be the single one that runs it.
        eff.m_Eff = probe;
        eff.DoDamage(m_Tar, m_Src, 100, 1, false);
        eff.DoDamage(m_Tar, m_Src, 100, 1, true);
        Assert.Equal(1, probe.Eff.runs);
    }

    /// <summary>
    /// As a rate, 250 thousandths is shown as 25.00%; as a fixed amount it is shown as the bare
    /// 250.
    /// </summary>
    [Fact]
    public void Counter_texts_show_the_rate_as_a_percentage()
    {
        Assert.Equal("受到伤害时反弹25.00%的魔法伤害", Make<CounterEffect>("FanTanShangHai", "250, 2, 1, 3, 0").ToDescString());
        Assert.Equal("受到伤害时反弹250的物理伤害", Make<CounterEffect>("FanTanShangHai", "250, 1, 2, 3, 0").ToDescString());
    }

    sealed class ProbeEffect : Effect
    {
        public int runs;
        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
        {
            runs++;
            return HitResult.Hit;
        }
    }

    sealed class ProbeGroup : IEffectGrp
    {
        public readonly ProbeEffect Eff = new();
        public int Count => 1;
        /// <summary>
        /// The same instance comes back for any index, so its run count adds up over calls.
        /// </summary>
        public Effect Item(int i) => Eff;
    }
}
