/*
 * Tests effects that decide whether, where or which effect group runs: by chance, choice, area,
 * health, crits, carried states, unit id, and a switch between two groups. The constructor
 * replaces the group loader, so ids 10 and 11 give probes that record their target, while 20 and
 * 21 give silence and blindness. Tests execute an effect from a camp 2 source on unit 4, then
 * compare the recorded runs, the number of loads and the states on the target. Switch tests also
 * depend on the frame, because the cooldown is counted from the last switch.
 */
namespace Battle.Tests.Effects;

public sealed class ConditionEffectTests : EffectFixture
{
    readonly Unit m_Src;
    readonly Unit m_Tar;
    readonly List<string> m_Runs = new();
    /// <summary>
    /// Counts calls to the loader, including ids it answers with null, so tests can tell a cached
    /// group from one loaded again.
    /// </summary>
    int m_Loads;

    // Group ids 10 and 11 are probes; 20 and 21 are timed groups (silence, blind) for the switch.
    public ConditionEffectTests()
    {
        m_Src = MakeUnit(1, camp: 2);
        m_Tar = MakeUnit(4);
        // The loader belongs to the Effect type, not to an instance, so each test sets it anew and
        // its closure writes to that test's own fields. Groups 20 and 21 carry the effect ids 701
        // and 702; tests that place these states directly use the same ids, so that the effects
        // are recognised as the same.
        Effect.Load = (id, index, up) =>
        {
            m_Loads++;
            return id switch
            {
                10 or 11 => new Probe(id.ToString(System.Globalization.CultureInfo.InvariantCulture), m_Runs),
                20 => State<Effect>("ChenMo", dura: 5, id: "701"),
                21 => State<Effect>("ZhiMang", dura: 5, id: "702"),
                _ => null,
            };
        };
    }

    sealed class Probe : Effect
    {
        readonly List<string> m_Runs;

        public Probe(string id, List<string> runs)
        {
            this.id = id;
            m_Runs = runs;
        }

        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
        {
            // Written as group id, then target index: "10@4" means group 10 ran on unit 4.
            m_Runs.Add(id + "@" + Whom.index);
            return HitResult.Hit;
        }
    }

    /// <summary>
    /// extra is placed in front of "Params", so when it is not empty it must end with a comma.
    /// </summary>
    static T Kind<T>(string func, string ps, string extra = "") where T : Effect =>
        Read<T>($$"""{"id": "90", "func": "{{func}}", "hitChk": false, {{extra}} "Params": [{{ps}}]}""");

    /// <summary>
    /// Grows by one per random draw, so the difference between two readings counts the draws in
    /// between.
    /// </summary>
    int Draws => L.G.sequence;

    /// <summary>
    /// Chances are in thousandths, and both ends are certain: 0 lets no run through and 1000 lets
    /// all five through. A draw is made either way, so the random sequence moves on equally
    /// whatever the chance. The group is loaded when it first runs and then kept: 0 loads without a
    /// run, 1 for five runs.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1000, 5)]
    public void A_chance_draws_once_per_execution_and_runs_below_it(int chances, int runs)
    {
        var eff = Kind<ChanceEffect>("RandomDo", $"10, {chances}");
        int before = Draws;
        for (int i = 0; i < 5; i++) Assert.Equal(HitResult.Hit, eff.Execute(m_Src, m_Tar));
        Assert.Equal(5, Draws - before);
        Assert.Equal(runs, m_Runs.Count);
        Assert.Equal(runs == 0 ? 0 : 1, m_Loads);
    }

    [Fact]
    public void A_choice_draws_once_and_runs_one_candidate_each_loaded_on_first_pick()
    {
        var eff = Kind<RandomEffect>("ChooseDo", "10, 11, 0, 0, 0");
        // Zeros are empty slots and are dropped when the record is read, so they cannot be picked.
        Assert.Equal(new[] { 10, 11 }, eff.effIds);
        int before = Draws;
        for (int i = 0; i < 20; i++) eff.Execute(m_Src, m_Tar);
        Assert.Equal(20, Draws - before);
        Assert.Equal(20, m_Runs.Count);
        Assert.All(m_Runs, r => Assert.True(r is "10@4" or "11@4"));
        // Which candidates come up depends on the draws, so the expected loads are taken from the
        // runs: one per distinct group picked.
        Assert.Equal(m_Runs.Distinct().Count(), m_Loads);
    }

    [Fact]
    public void A_choice_without_candidates_draws_nothing_and_warns_once_when_read()
    {
        var eff = Kind<RandomEffect>("ChooseDo", "0, 0, 0, 0, 0");
        Assert.Single(Scope.Lines, l => l.StartsWith("W ", StringComparison.Ordinal));
        // With nothing to choose from, executing still reports a hit but leaves the random
        // sequence where it was. The warning belongs to reading the record, so the count checked
        // at the end must still be one.
        int before = Draws;
        Assert.Equal(HitResult.Hit, eff.Execute(m_Src, m_Tar));
        Assert.Equal(0, Draws - before);
        Assert.Empty(m_Runs);
        Assert.Single(Scope.Lines, l => l.StartsWith("W ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ZhouWeiXiaoGuo")]
    [InlineData("DiMianZhouWeiXiaoGuo")]
    public void An_area_runs_the_group_on_every_other_unit_in_its_shape(string func)
    {
        // Units 3 and 5 are the ones that qualify. Unit 9 is an enemy of the source but out of
        // reach, unit 6 is in the source's own camp, and unit 4 is the one hit, which the area
        // leaves out.
        MakeUnit(3);
        MakeUnit(5);
        MakeUnit(9);
        MakeUnit(6, camp: 2);
        Run(1);
        // Enemies of the source, within 2 cells of the unit hit.
        var eff = Kind<AreaEffectEx>(func, "10, 1, 2, 10, 0");
        Assert.False(eff.targetIsUnit);
        Assert.Equal(HitResult.Hit, eff.Execute(m_Src, m_Tar));
        // Sorted before comparing, so the test does not depend on the order in which the area
        // visits its units.
        Assert.Equal(new[] { "10@3", "10@5" }, m_Runs.Order());
    }

    [Fact]
    public void A_crit_watch_runs_at_once_and_once_per_later_crit_however_often_applied()
    {
        var eff = Kind<JudgeDoEffect>("JudgeDo", "10, 0, 1, 0, 3");
        eff.Execute(m_Src, m_Tar);
        // Each execution runs the group once at once, which gives the 2 runs below. The listener
        // is not doubled, though: the next crit adds one run, not two, and the hit without a crit
        // adds none.
        eff.Execute(m_Src, m_Tar);
        Assert.Equal(2, m_Runs.Count);
        m_Src.OnDamageChanged(ValueInf.Set(-100, DM_Type.PHYSICS, 0, true, null, null), m_Tar);
        m_Src.OnDamageChanged(ValueInf.Set(-100, DM_Type.PHYSICS, 0, false, null, null), m_Tar);
        Assert.Equal(3, m_Runs.Count);
        // Gone from the battle: it listens no more.
        m_Src.OnStop();
        m_Src.OnDamageChanged(ValueInf.Set(-100, DM_Type.PHYSICS, 0, true, null, null), m_Tar);
        Assert.Equal(3, m_Runs.Count);
    }

    [Fact]
    public void A_crit_watch_from_a_camp_caster_listens_to_nothing_but_still_tests_rate_0()
    {
        // A camp caster is not a unit, so it has no crits to listen to. The immediate test still
        // takes place and gives the one run on the target.
        var caster = new Caster(L, new DS_Attr()) { camp = 2, index = 1000 };
        Kind<JudgeDoEffect>("JudgeDo", "10, 0, 1, 1, 3").Execute(caster, m_Tar);
        Assert.Equal(new[] { "10@4" }, m_Runs);
    }

    // The target (1000 health) at 400: rate 0.4.
    [Theory]
    [InlineData("JudgeDo", "10, 400, 1, 1, 1", 1)]
    [InlineData("JudgeDo", "10, 399, 1, 1, 1", 0)]
    [InlineData("JudgeDo", "10, 399, 2, 1, 1", 1)]
    [InlineData("JudgeDo", "10, 400, 2, 1, 1", 0)]
    [InlineData("JudgeDo", "10, 1000, 0, 1, 1", 0)]
    [InlineData("JudgeDo", "10, 1000, 1, 1, 2", 1)]
    [InlineData("JudgeDo", "10, 1000, 1, 1, 7", 1)]
    [InlineData("JudgeStatus", "10, 5, 1, 1, 1", 0)]
    [InlineData("JudgeStatus", "10, 44, 1, 1, 1", 0)]
    [InlineData("SomebodyDo", "10, 0, 77, 0, 0", 0)]
    [InlineData("SomebodyDo", "10, 0, 5, 0, 0", 1)]
    public void Conditions_run_the_group_only_when_they_hold(string func, string ps, int runs)
    {
        // Gives the unit an id for the SomebodyDo rows: the one naming 5 matches and the one
        // naming 77 does not.
        m_Tar.Data!.id = 5;
        // 400 of 1000 is a rate of 0.4, and the JudgeDo rows sit right at that border. Comparison
        // 1 means at most: 400 passes and 399 fails. Comparison 2 means above: 399 passes and 400
        // fails. Comparison 0 is neither, so it does not run even with a threshold of 1000.
        m_Tar.Health.current = 400;
        var eff = Kind<Effect>(func, ps);
        Assert.Equal(HitResult.Hit, eff.Execute(m_Src, m_Tar));
        Assert.Equal(runs, m_Runs.Count);
    }

    [Fact]
    public void A_state_condition_runs_on_the_target_or_the_source_as_asked()
    {
        // Silence is state 5 in the records below, and the target alone carries it. The three
        // executions give two runs: one on the target and one on the source.
        State<Effect>("ChenMo", id: "701").Execute(m_Src, m_Tar);
        Kind<Effect>("JudgeStatus", "10, 5, 1, 1, 1").Execute(m_Src, m_Tar);
        Kind<Effect>("JudgeStatus", "10, 5, 1, 1, 2").Execute(m_Src, m_Tar);
        Kind<Effect>("JudgeStatus", "10, 5, 1, 2, 1").Execute(m_Src, m_Tar);
        Assert.Equal(new[] { "10@4", "10@1" }, m_Runs);
    }

    [Fact]
    public void An_effect_condition_matches_by_id_what_the_unit_carries_from_any_source()
    {
        var other = MakeUnit(7, camp: 2);
        // Here 20 is a group id. The judge loads that group and looks for its effect id, 701,
        // among the effects the unit carries; at this point there are none.
        var judge = Kind<Effect>("JudgeStatus", "10, 20, 2, 1, 1");
        judge.Execute(m_Src, m_Tar);
        Assert.Empty(m_Runs);
        // Another effect object of the same id, from a third unit.
        State<Effect>("ChenMo", id: "701").Execute(other, m_Tar);
        judge.Execute(m_Src, m_Tar);
        judge.Execute(m_Src, m_Tar);
        Assert.Equal(new[] { "10@4", "10@4" }, m_Runs);
        // The comparison group is loaded on every execution; the probe group once.
        Assert.Equal(4, m_Loads);
    }

    [Fact]
    public void A_target_that_is_no_unit_passes_no_id_test()
    {
        // A bare position has no unit data to compare, so even an id parameter of 0 does not match
        // it. The effect still reports a hit.
        var point = new PosTarget(new global::Battle.Core.Vector2(4, 2));
        Assert.Equal(HitResult.Hit, Kind<Effect>("SomebodyDo", "10, 0, 0, 0, 0").Execute(m_Src, point));
        Assert.Empty(m_Runs);
    }

    [Fact]
    public void Readers_truncate_or_round_half_to_even_per_position()
    {
        var chance = Kind<ChanceEffect>("RandomDo", "12.9, 300.7");
        // Both values are cut, not rounded: 12.9 gives 12 and 300.7 gives 300.
        Assert.Equal((12, 300), (chance.effId, chance.chances));
        var sw = Kind<SwitchDoEffect>("SwitchDo", "2.5, 3.5, 500, 1, 1500", "\"dura\": 3, \"multi\": false,");
        // Here the group ids are rounded with halves to even, so 2.5 gives 2 and 3.5 gives 4. The
        // threshold comes in thousandths, 500 to 0.5, and the interval in milliseconds, 1500 to
        // 1.5 seconds.
        Assert.Equal((2, 4, 0.5f, 1, 1.5f), (sw.effectId1, sw.effectId2, sw.rate, sw.type, sw.interval));
        var area = Kind<AreaEffectEx>("ZhouWeiXiaoGuo", "10.9, 1, 2, 12.5, 13.5");
        Assert.Equal((10, TARCamp.Harm, RangeType.Circle), (area.effId, area.Target.tarCamp, area.Target.rangeType));
        // One record uses both rules: the group id 10.9 was cut to 10, while the shape values 12.5
        // and 13.5 round to the even 12 and 14.
        Assert.Equal(new[] { 12, 14 }, area.Target.Params);
    }

    // Switch: group 20 (silence) while health is above half, group 21 (blind) otherwise.
    SwitchDoEffect Switch(int cooldownMs = 1000, int above = 20, int below = 21) =>
        Kind<SwitchDoEffect>("SwitchDo", $"{above}, {below}, 500, 1, {cooldownMs}", "\"dura\": 2, \"multi\": false,");

    /// <summary>
    /// Goes through the unit's health event, which the switch listens to; setting Health.current,
    /// as other tests do, is meant for use before the effect is executed.
    /// </summary>
    void Hurt(int v) => m_Tar.OnHealthChanged(ValueInf.Set(v, DM_Type.PHYSICS, 0, false, null, null), m_Src);

    int On(ES_State s) => m_Tar.State.Count(s);

    [Fact]
    public void A_rate_equal_to_the_threshold_is_not_above()
    {
        // 500 of 1000 is exactly the threshold of 0.5, so the group for the lower side, blindness,
        // must be applied.
        m_Tar.Health.current = 500;
        Switch().Execute(m_Src, m_Tar);
        Assert.Equal((0, 1), (On(ES_State.SILENT), On(ES_State.BLIND)));
    }

    [Fact]
    public void Switches_follow_the_rate_at_most_once_per_cooldown_inclusive()
    {
        var sw = Switch();
        Run(100);
        Assert.Equal(100, L.frameIndex);
        sw.Execute(m_Src, m_Tar);
        Assert.Equal((1, 0), (On(ES_State.SILENT), On(ES_State.BLIND)));
        // A switch loads both groups, one to apply and one to remove, so each accepted switch adds
        // 2 to the count.
        Assert.Equal(2, m_Loads);
        var refused = new List<int>();
        while (L.frameIndex < 131)
        {
            Run(1);
            // The switch is asked directly for the lower side on each frame, and false means the
            // cooldown refused it. Accepted at frame 100 with 1000 ms, or 30 frames, it refuses
            // 101 to 130 and accepts 131, so the frame that completes the cooldown is still
            // refused. Silence would last 150 frames, so its absence at 131 is the switch's doing.
            if (!sw.OnEffectExecute(false, m_Tar)) refused.Add(L.frameIndex);
        }
        Assert.Equal(Enumerable.Range(101, 30), refused);
        Assert.Equal((0, 1), (On(ES_State.SILENT), On(ES_State.BLIND)));
        Assert.Equal(4, m_Loads);
    }

    [Fact]
    public void Health_changes_switch_the_groups_within_the_change()
    {
        Switch(cooldownMs: 0).Execute(m_Src, m_Tar);
        Run(1);
        // Brings health to 400, below half; the heal further down brings it to 900. The states are
        // checked without running a frame in between, so the switch must act inside the health
        // event itself.
        Hurt(-600);
        Assert.Equal((0, 1), (On(ES_State.SILENT), On(ES_State.BLIND)));
        Run(1);
        m_Tar.OnHealthChanged(ValueInf.Set(500, DM_Type.HEAL, 0, false, null, null), m_Src);
        Assert.Equal((1, 0), (On(ES_State.SILENT), On(ES_State.BLIND)));
    }

    [Fact]
    public void A_reapplied_switch_keeps_its_last_frame_and_listens_once_until_it_ends()
    {
        var sw = Switch(cooldownMs: 0);
        // Frame 0 stamps 0, which leaves every later evaluation free: each handler would switch.
        sw.Execute(m_Src, m_Tar);
        sw.Execute(m_Src, m_Tar);
        m_Loads = 0;
        Hurt(-1);
        // One handler loads two groups; a second one left by the repeated execution would make
        // this 4.
        Assert.Equal(2, m_Loads);
        Run(10);
        Hurt(-1);
        var tm = Assert.Single(L.Timer.running, t => t.param == sw);
        // The timer's value holds the frame of the last switch, here 10, and the cooldown is
        // measured from it.
        Assert.Equal(10, tm.value);
        Run(1);
        sw.Execute(m_Src, m_Tar);
        // Executing again restarts the duration at frame 11. The cooldown of 0 has passed since
        // frame 10, so the groups are evaluated again and 11 is stamped as well.
        Assert.Equal((11, 11), (tm.beginning, tm.value));
        // The duration of 2 seconds is 60 frames, counted from 11, so by frame 72 the switch has
        // ended and the next health change must load nothing.
        Run(61);
        Assert.DoesNotContain(L.Timer.running, t => t.param == sw && !t.expire);
        m_Loads = 0;
        Hurt(-1);
        Assert.Equal(0, m_Loads);
        // The group in force stays on its own timer.
        Assert.Equal(1, On(ES_State.SILENT));
    }

    [Fact]
    public void A_group_already_carried_is_not_applied_again()
    {
        State<Effect>("ChenMo", id: "701", dura: 10).Execute(m_Src, m_Tar);
        Run(5);
        var silence = Assert.Single(L.Timer.running, t => t.tag == "SILENT");
        Switch().Execute(m_Src, m_Tar);
        // The silence still begins at frame 0, although the switch ran at frame 5 and chose that
        // group. It was neither refreshed nor stacked, so its remaining time is unchanged.
        Assert.Equal(0, silence.beginning);
        Assert.Equal(1, On(ES_State.SILENT));
    }

    /// <summary>
    /// Group 0 means that side has nothing of its own. In the first row the upper side holds, so
    /// blindness is removed and nothing is put in its place. In the second the lower side holds,
    /// blindness is already there, and there is no upper group to remove, so both states stay. The
    /// last two rows mirror this with silence.
    /// </summary>
    [Theory]
    [InlineData(0, 21, 800, 1, 0)]
    [InlineData(0, 21, 200, 1, 1)]
    [InlineData(20, 0, 200, 0, 1)]
    [InlineData(20, 0, 800, 1, 1)]
    public void An_empty_side_only_adds_or_only_removes(int above, int below, int health, int silent, int blind)
    {
        // Both groups on the target first, from another source.
        var other = MakeUnit(7, camp: 2);
        // These come from a different unit than the switch, yet the switch still removes them:
        // what counts is the effect id, not who applied it.
        State<Effect>("ChenMo", id: "701").Execute(other, m_Tar);
        State<Effect>("ZhiMang", id: "702").Execute(other, m_Tar);
        m_Tar.Health.current = health;
        Switch(above: above, below: below).Execute(m_Src, m_Tar);
        Assert.Equal((silent, blind), (On(ES_State.SILENT), On(ES_State.BLIND)));
    }
}
