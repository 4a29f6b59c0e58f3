/*
 * Tests effects that last: attribute changes held by timers, and effects that run an inner effect
 * at intervals. Records are read from JSON with durations in seconds, which become frames at 30
 * per second, and Run moves the battle on by that many frames. The constructor runs one frame, so
 * an effect executed straight away starts at frame 1. A probe stands in for the inner effect and
 * notes the source and frame of each application.
 */
namespace Battle.Tests.Effects;

public sealed class AttrEffectTests : EffectFixture
{
    readonly Unit m_Src;
    readonly Unit m_Tar;

    public AttrEffectTests()
    {
        m_Src = MakeUnit(1, camp: 2);
        m_Tar = MakeUnit(3);
        Run(1);
    }

    /// <summary>
    /// The parameters are the value first and then the attribute id, the reverse of this method's
    /// argument order.
    /// </summary>
    static AttrEffect Attr(int attrId, float value, string id = "1", int dura = 1) =>
        Read<AttrEffect>($$"""{"id": "{{id}}", "func": "ShuXing", "hitChk": false, "dura": {{dura}}, "multi": false, "Params": [{{value}}, {{attrId}}]}""");

    /// <summary>
    /// Attributes combine by kind. Attack takes the plain 50, while rates are given in thousandths,
    /// so 1200 becomes 1.2 and 100 becomes 0.1. Two hpRate effects multiply: 1.1 × 0.9 = 0.99,
    /// where adding their changes would give 1.
    /// </summary>
    public static TheoryData<int, float[], float> Contributions => new()
    {
        { ATTR.atk, new[] { 50f }, 50f },
        { ATTR.dmgRate, new[] { 1200f }, 1.2f },
        { ATTR.atkStealHp, new[] { 100f }, 0.1f },
        { ATTR.hpRate, new[] { 1100f, 900f }, 0.99f },
    };

    [Theory]
    [MemberData(nameof(Contributions))]
    public void Live_attribute_timers_contribute_by_the_attributes_kind_until_they_end(int attrId, float[] values, float expected)
    {
        float initial = VS_Attr.GetInitValue(attrId);
        // Different ids keep the timers side by side; with one id and multi false the second would
        // refresh the first.
        for (int i = 0; i < values.Length; i++) Attr(attrId, values[i], id: "e" + i).Execute(m_Src, m_Tar);
        Assert.True(m_Tar.isDirty);
        Assert.Equal(expected, m_Tar.Attr[attrId], 5);
        // A duration of 1 is 30 frames, so after 31 the timers have ended and the attribute must
        // be back at its initial value.
        Run(31);
        Assert.True(m_Tar.isDirty);
        Assert.Equal(initial, m_Tar.Attr[attrId]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(22)]
    public void An_attribute_id_outside_the_block_keeps_a_timer_and_changes_nothing(int attrId)
    {
        // Cloned because the array may be changed in place; comparing it with itself would prove
        // nothing.
        var before = (float[])m_Tar.Attr.m_Attrs.Clone();
        Assert.Equal(HitResult.Hit, Attr(attrId, 500).Execute(m_Src, m_Tar));
        Assert.Equal(1, TimersOn(m_Tar, "aura"));
        Assert.Equal(before, m_Tar.Attr.m_Attrs);
    }

    /// <summary>
    /// A known id is shown by name, while 30 has none and falls back to the number. ToString wraps
    /// the description and adds the effect's id.
    /// </summary>
    [Fact]
    public void The_text_names_the_attribute_and_its_value()
    {
        Assert.Equal("<color=yellow>[<攻击强度:50>#7]</color>", Attr(ATTR.atk, 50, id: "7").ToString());
        Assert.Equal("30:2.5", Attr(30, 2.5f).ToDescString());
    }

    /// <summary>Records the frame of every application.</summary>
    sealed class Probe : Effect
    {
        public readonly List<string> Runs = new();
        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
        {
            // Written as source index, then frame, so "1@31" means unit 1 applied it at frame 31.
            Runs.Add($"{Who.index}@{Whom.L!.frameIndex}");
            return HitResult.Hit;
        }
    }

    EffOverTime OverTime(Probe inner, string rest = """ "dura": 3, "multi": false, "rate": 1 """)
    {
        // Three dollar signs make triple braces the placeholder, so the double brace closing the
        // nested record stays literal. The record needs a valid inner effect to be read at all;
        // the probe takes its place right after.
        var eff = Read<EffOverTime>($$$"""{"id": "ot", "func": "FuncOverTime", "hitChk": false, {{{rest}}}, "Eff": {"id": 2, "func": "XuanYun", "hitChk": false, "dura": 1, "multi": false}}""");
        eff.Eff = inner;
        return eff;
    }

    [Fact]
    public void Over_time_ticks_every_interval_and_skips_a_tick_on_an_unselectable_target()
    {
        var probe = new Probe();
        var eff = OverTime(probe);
        Assert.Equal((90, 30, "dot", "1秒/跳"), (eff.duration, eff.interval, eff.timerTag, eff.ToDescString()));
        eff.Execute(m_Src, m_Tar);
        // Applied at frame 1, the effect ticks at 31, 61 and 91. This run ends at frame 32, and
        // the next 30 frames keep the target vanished over the tick at 61. That tick is lost
        // rather than postponed, and the one at 91 still comes, on the last frame of the duration.
        Run(31);
        m_Tar.State.Increase(ES_State.VANISH);
        Run(30);
        m_Tar.State.Decrease(ES_State.VANISH);
        Run(40);
        Assert.Equal(new[] { "1@31", "1@91" }, probe.Runs);
        Assert.Equal(0, TimersOn(m_Tar, "dot"));
    }

    [Fact]
    public void A_refresh_restarts_the_count()
    {
        var probe = new Probe();
        var eff = OverTime(probe);
        eff.Execute(m_Src, m_Tar);
        Run(20);
        // Reapplied at frame 21, so the next tick moves from 31 to 51. The single timer at the end
        // shows that the refresh reused it instead of adding another.
        eff.Execute(m_Src, m_Tar);
        Run(31);
        Assert.Equal(new[] { "1@51" }, probe.Runs);
        Assert.Equal(1, TimersOn(m_Tar, "dot"));
    }

    [Fact]
    public void Over_time_reads_its_inner_record_and_warns_of_a_rate_under_a_frame()
    {
        var eff = Read<EffOverTime>("""{"id": "ot", "func": "FuncOverTime", "hitChk": false, "dura": 1, "multi": false, "rate": 0.01, "Eff": {"id": 2, "func": "XuanYun", "hitChk": false, "dura": 1, "multi": false}}""");
        Assert.IsType<StunEffect>(eff.Eff);
        // 0.01 seconds is 0.3 of a frame, which becomes 0 and draws the warning checked below.
        Assert.Equal(0, eff.interval);
        Assert.Single(Scope.Lines, l => l.StartsWith("W ", StringComparison.Ordinal) && l.Contains("不足一帧", StringComparison.Ordinal));
        // The inner record has no func, and that makes the outer one unreadable too: the result is
        // null rather than an effect with nothing inside.
        Assert.Null(EffectTable.FromJson(null, JsonVariant.Parse("""{"id": "ot", "func": "FuncOverTime", "hitChk": false, "dura": 1, "multi": false, "rate": 1, "Eff": {"id": 2}}""")));
    }

    [Fact]
    public void A_timed_record_without_a_duration_lasts_and_stacks_with_a_warning()
    {
        var eff = Read<AttrEffect>("""{"id": 3, "func": "ShuXing", "hitChk": false, "Params": [50, 1]}""");
        // Without "dura" the duration is int.MaxValue, and without "multi" repeats are allowed.
        // The record is still usable, so this is reported as a warning.
        Assert.Equal((int.MaxValue, true), (eff.duration, eff.allowRepeat));
        Assert.Single(Scope.Lines, l => l.StartsWith("W ", StringComparison.Ordinal) && l.Contains("攻击强度:50", StringComparison.Ordinal));
    }
}
