/*
 * Applies state effects to a target and checks the counts they hold, the timers that end them, and
 * the immunities that refuse or remove them. Two sources of camp 2 act on one target, because a
 * repeat from the same source refreshes a state while another source adds a count of its own. The
 * fixture's Seen list collects reports of count changes and refusals, and is often cleared after
 * the setup so that only the step under test is compared. Run steps frames, 30 to a second, and
 * the constructor's single step puts each test's first application in frame 1.
 */
namespace Battle.Tests.Effects;

public sealed class StateEffectTests : EffectFixture
{
    readonly Unit m_Src;
    readonly Unit m_Src2;
    readonly Unit m_Tar;

    public StateEffectTests()
    {
        m_Src = MakeUnit(1, camp: 2);
        m_Src2 = MakeUnit(2, camp: 2);
        m_Tar = MakeUnit(3);
        Run(1);
    }

    [Theory]
    [InlineData("MianXuanYun")]
    [InlineData("WuDi")]
    public void A_stun_on_an_immune_unit_is_resisted_without_a_count_or_timer(string immunity)
    {
        State<StateEffect>(immunity, id: "9").Execute(m_Src, m_Tar);
        // The immunity runs on a timer of its own, so the refused stun is judged against this
        // number and not against zero.
        int timers = TimersOn(m_Tar);
        Seen.Clear();
        Assert.Equal(HitResult.Immune, State<StunEffect>("XuanYun").Execute(m_Src, m_Tar));
        Assert.Equal(new[] { "3 immune STUN 0" }, Seen);
        // A stun that lands raises both STUN and NoAction, so both must still be 0 after a
        // refusal.
        Assert.Equal((0, 0, timers), (m_Tar.State.Count(ES_State.STUN), m_Tar.State.Count(ES_State.NoAction), TimersOn(m_Tar)));
    }

    [Fact]
    public void Invincibility_ends_the_states_it_guards_against_before_it_counts()
    {
        State<StunEffect>("XuanYun").Execute(m_Src, m_Tar);
        State<BleedEffect>("LiuXue", id: "2").Execute(m_Src, m_Tar);
        // This one comes from the other source, to show that invincibility clears states whoever
        // applied them.
        State<StateEffect>("ChenMo", id: "4").Execute(m_Src2, m_Tar);
        Seen.Clear();
        Assert.Equal(HitResult.Hit, State<StateEffect>("WuDi", id: "3").Execute(m_Src, m_Tar));
        // The removals come in an order of the effect's own: the bleed was applied before the
        // silence but ends after it. The gain of IMMUNE is reported last, and the fall of NoAction
        // is not reported at all.
        Assert.Equal(new[] { "3 STUN -1", "3 SILENT -1", "3 Bleed -1", "3 IMMUNE +1" }, Seen);
        Assert.Equal((0, 0, 0, 1), (m_Tar.State.Count(ES_State.STUN), m_Tar.State.Count(ES_State.NoAction),
            m_Tar.State.Count(ES_State.Bleed), m_Tar.State.Count(ES_State.IMMUNE)));
        // The one timer left is that of the invincibility, so the ended states took their timers
        // with them.
        Assert.Equal(1, TimersOn(m_Tar));
    }

    [Theory]
    [InlineData("WuDi")]
    [InlineData("MianMeiHuo")]
    public void Invincibility_or_charm_immunity_breaks_a_charmed_cast(string immunity)
    {
        State<EnticeEffect>("MeiHuo").Execute(m_Src, m_Tar);
        var skill = new DS_Skill { id = 5, rootId = 5, tag = SkillTag.N, ready = 2, cast = 4, casted = 6, tarCamp = TARCamp.Harm };
        // The new object is discarded, as it is built only for its constructor's work on the skill
        // passed in.
        _ = new DS_SubSk(skill, true) { id = 51, rng = 5, dct = TARType.Unit, Target = new DS_Target { rangeType = RangeType.Single, tarCamp = TARCamp.Harm, tarCount = 1 } };
        IUnitTarget? target = m_Src;
        // The false result does not mean that nothing happened: the call leaves a second timer
        // under the ENTICE tag, which the immunity must end together with the charm.
        Assert.False(BattleUtil.Cast(m_Tar, skill, ref target));
        Assert.Equal(2, TimersOn(m_Tar, nameof(ES_State.ENTICE))); // the charm and the charmed cast
        State<StateEffect>(immunity, id: "9").Execute(m_Src2, m_Tar);
        Assert.Equal((0, 0), (TimersOn(m_Tar, nameof(ES_State.ENTICE)), m_Tar.State.Count(ES_State.ENTICE)));
    }

    [Theory]
    [InlineData("MianShang", 1, "LiuXue")]
    [InlineData("MianShang", 2, "ZhuoShao")]
    [InlineData("MianShangRate", 0, "ZhongDu")]
    public void Damage_immunities_block_their_over_time_markers(string func, int type, string marker)
    {
        // The second entry of Params selects the damage type. With MianShang, 1 blocks the LiuXue
        // marker and 2 blocks ZhuoShao, while the MianShangRate row blocks ZhongDu with a 0 there.
        Read<ImmuneDamage>($$"""{"id": 5, "func": "{{func}}", "hitChk": false, "dura": 2, "multi": false, "Params": [0, {{type}}]}""")
            .Execute(m_Src, m_Tar);
        Assert.Equal(HitResult.Immune, State<StateEffect>(marker).Execute(m_Src, m_Tar));
    }

    [Fact]
    public void Damage_immunity_to_all_ends_an_invincibility()
    {
        State<StateEffect>("WuDi").Execute(m_Src, m_Tar);
        Read<ImmuneDamage>("""{"id": 5, "func": "MianShang", "hitChk": false, "dura": 2, "multi": false, "Params": [0, 3]}""").Execute(m_Src, m_Tar);
        // Type 3 counts as IMMUNE_ALL, a state separate from IMMUNE, and gaining it brings the
        // earlier invincibility's count down to 0.
        Assert.Equal((0, 1), (m_Tar.State.Count(ES_State.IMMUNE), m_Tar.State.Count(ES_State.IMMUNE_ALL)));
    }

    [Fact]
    public void A_refresh_reports_nothing_and_two_sources_hold_the_state_until_both_end()
    {
        var stun = State<StunEffect>("XuanYun", dura: 1);
        stun.Execute(m_Src, m_Tar);
        Run(10);
        Seen.Clear();
        // The same source applies it again while its timer runs: the result is still Hit, but the
        // count stays at 1, nothing is reported and only the end moves, from frame 31 to 41.
        Assert.Equal(HitResult.Hit, stun.Execute(m_Src, m_Tar));
        Assert.Empty(Seen);
        Assert.Equal(1, m_Tar.State.Count(ES_State.STUN));

        Run(10);
        stun.Execute(m_Src2, m_Tar);
        Assert.Equal((2, 2), (m_Tar.State.Count(ES_State.STUN), m_Tar.State.Count(ES_State.NoAction)));
        // The first, refreshed in frame 11, ends in frame 41; the second, from frame 21, in frame 51.
        Run(21);
        Assert.Equal((1, 1), (m_Tar.State.Count(ES_State.STUN), m_Tar.State.Count(ES_State.NoAction)));
        Run(10);
        Assert.Equal((0, 0), (m_Tar.State.Count(ES_State.STUN), m_Tar.State.Count(ES_State.NoAction)));
        // The first +1 was cleared with the setup, so the only gain here is that of the second
        // source, followed by one loss for each source.
        Assert.Equal(new[] { "3 STUN +1", "3 STUN -1", "3 STUN -1" }, Seen);
    }

    [Fact]
    public void Exile_moves_vanish_with_its_count_and_a_refresh_leaves_both_at_one()
    {
        var exile = State<ExileEffect>("FangZhuX", dura: 1);
        exile.Execute(m_Src, m_Tar);
        exile.Execute(m_Src, m_Tar);
        Assert.Equal((1, 1, 1), (m_Tar.State.Count(ES_State.EXILE), m_Tar.State.Count(ES_State.VANISH), m_Tar.State.Count(ES_State.NoAction)));
        Assert.False(m_Tar.IsSelectable(m_Src));
        Run(31);
        Assert.Equal((0, 0, 0), (m_Tar.State.Count(ES_State.EXILE), m_Tar.State.Count(ES_State.VANISH), m_Tar.State.Count(ES_State.NoAction)));
        // Seen was not cleared in this test, so these two records show that the refresh is silent
        // and that the VANISH and NoAction counts move without reports of their own.
        Assert.Equal(new[] { "3 EXILE +1", "3 EXILE -1" }, Seen);
    }

    [Fact]
    public void Vanish_and_the_immunities_are_never_blocked()
    {
        State<StateEffect>("WuDi").Execute(m_Src, m_Tar);
        // Hit under a running invincibility shows that these states pass the check that turned the
        // stun away.
        Assert.Equal(HitResult.Hit, State<StateEffect>("FangZhu", id: "2").Execute(m_Src, m_Tar));
        Assert.Equal(HitResult.Hit, State<StateEffect>("MianJiTui", id: "3").Execute(m_Src, m_Tar));
    }

    [Fact]
    public void An_unknown_damage_immunity_type_is_the_empty_state_blocked_only_by_invincibility()
    {
        // Type 7 matches no known damage type. The record still loads, with the state NONE, and
        // can be applied like the others until an invincibility refuses it.
        var none = Read<ImmuneDamage>("""{"id": 5, "func": "MianShang", "hitChk": false, "dura": 2, "multi": false, "Params": [0, 7]}""");
        Assert.Equal((ES_State.NONE, "NONE", "空", "空"), (none.state, none.timerTag, none.Text, none.ToDescString()));
        Assert.Equal(HitResult.Hit, none.Execute(m_Src, m_Tar));
        State<StateEffect>("WuDi").Execute(m_Src, m_Tar);
        Assert.Equal(HitResult.Immune, none.Execute(m_Src2, m_Tar));
    }

    [Fact]
    public void A_state_record_reads_its_common_and_timed_keys_and_fails_without_multi()
    {
        var eff = Read<StateEffect>("""{"id": 1001, "func": "WuDi", "hitChk": true, "dura": 2, "multi": false}""");
        // The numeric id is read as text, the 2 s become 60 frames, and multi set to false becomes
        // allowRepeat false.
        Assert.Equal((ES_State.IMMUNE, "1001", 60, false, true), (eff.state, eff.id, eff.duration, eff.allowRepeat, eff.hitChk));

        // A missing required key does not throw to the caller: the result is null and an error
        // line naming the key is logged.
        Assert.Null(EffectTable.FromJson(null, JsonVariant.Parse("""{"id": 1001, "func": "WuDi", "hitChk": true, "dura": 2}""")));
        Assert.Contains(Scope.Lines, l => l.StartsWith("E 配置解析错误", StringComparison.Ordinal) && l.Contains("multi", StringComparison.Ordinal));
    }

    [Fact]
    public void A_unit_without_states_is_untouched()
    {
        // A target that holds no states gives None, which callers can tell apart from the Immune
        // of a refusal.
        Assert.Equal(HitResult.None, State<StunEffect>("XuanYun").Execute(m_Src, new StubObj(L, 9, 1)));
    }

    [Fact]
    public void An_application_after_its_timer_ended_in_the_same_frame_counts_anew()
    {
        var stun = State<StunEffect>("XuanYun", dura: 1);
        stun.Execute(m_Src, m_Tar);
        // Re-applied by a timer stepped after the stun's own in the frame it ends.
        L.Timer.New(m_Tar).Init(m_Tar, m_Tar, 30, 30).SetEvent(null, (t, _) => { stun.Execute(m_Src, m_Tar); return true; }, null);
        // Both timers last 30 frames from frame 1 and end in frame 31. The stun's was made first,
        // so its count drops before the second timer applies the stun again, and the report shows
        // a loss between two gains instead of a silent refresh.
        Run(31);
        Assert.Equal(1, m_Tar.State.Count(ES_State.STUN));
        Assert.Equal(new[] { "3 STUN +1", "3 STUN -1", "3 STUN +1" }, Seen);
        Run(31);
        Assert.Equal(0, m_Tar.State.Count(ES_State.STUN));
    }

    [Fact]
    public void Stacking_applications_in_one_frame_share_one_count()
    {
        // With multi set, a later application adds a count and a timer instead of refreshing, but
        // two in the same frame still count as one. The third comes a frame later, which makes 2.
        var bleed = State<BleedEffect>("LiuXue", dura: 1, multi: true);
        bleed.Execute(m_Src, m_Tar);
        bleed.Execute(m_Src, m_Tar);
        Assert.Equal(1, m_Tar.State.Count(ES_State.Bleed));
        Run(1);
        bleed.Execute(m_Src, m_Tar);
        Assert.Equal((2, 2), (m_Tar.State.Count(ES_State.Bleed), TimersOn(m_Tar, "Bleed")));
        // The applications of frames 1 and 2 end in frames 31 and 32, and this run reaches frame
        // 33.
        Run(31);
        Assert.Equal(0, m_Tar.State.Count(ES_State.Bleed));
    }
}
