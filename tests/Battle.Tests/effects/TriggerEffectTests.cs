/*
 * Tests effects that stay on a unit and react to later events: revives, which catch a lethal blow,
 * and triggers, which run an effect group or ask for a skill. A test reads an effect from JSON
 * with Kind, executes it on m_Holder to place a timer, then provokes an event and checks health,
 * timers or m_Fired. The constructor prepares the shared units, the probe group and skill 77, then
 * runs one frame, so a test body begins at frame 1. Frames pass only through Run, at 30 to the
 * second, and many expected values are frame numbers counted from there.
 */
using Timer = Battle.Timers.Timer;

namespace Battle.Tests.Effects;

public sealed class TriggerEffectTests : EffectFixture
{
    /// <summary>
    /// Index 1 in camp 2, against holder index 3 in the default camp. A log entry "1-&gt;3"
    /// therefore means that the source of the trigger acted on its holder.
    /// </summary>
    readonly Unit m_Src;
    readonly Unit m_Holder;
    /// <summary>
    /// One entry per firing, "source-&gt;target@frame". The list is handed to the probes, so a test
    /// may clear it but must not replace it.
    /// </summary>
    readonly List<string> m_Fired = new();
    readonly DS_Skill m_Skill;

    // Group 10 is a probe: it notes its source and target.
    public TriggerEffectTests()
    {
        m_Src = MakeUnit(1, camp: 2);
        m_Holder = MakeUnit(3);
        // Only id 10 resolves, and each load makes a new Probe writing to the same list. A trigger
        // with another id in [0] leaves nothing in m_Fired.
        Effect.Load = (id, index, up) => id == 10 ? new Probe(m_Fired) : null;
        m_Skill = new DS_Skill { id = 77, rootId = 77, tag = SkillTag.N, ready = 1, cast = 2, casted = 3, tarCamp = TARCamp.Harm, tarCampA = TARCamp.Harm };
        // The new sub-skill is not kept in a variable: it is built for what its constructor does
        // with m_Skill, which is its first argument.
        _ = new DS_SubSk(m_Skill, true) { id = 771, rng = 50, dct = TARType.Unit, Target = new DS_Target { rangeType = RangeType.Single, tarCamp = TARCamp.Harm, tarCount = 1, Params = new[] { 0 } } };
        Scope.Context.SkillLoader = (id, index) => id == 77 ? m_Skill : null;
        Run(1);
    }

    sealed class Probe : Effect
    {
        readonly List<string> m_Fired;

        public Probe(List<string> fired)
        {
            id = "10";
            m_Fired = fired;
        }

        /// <summary>
        /// Returns Hit, so an effect that runs the probe at once can pass a hit on, as the class
        /// trigger does.
        /// </summary>
        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
        {
            m_Fired.Add($"{Who.index}->{Whom.index}@{Whom.L!.frameIndex}");
            return HitResult.Hit;
        }
    }

    /// <summary>
    /// Builds the record through the JSON reader, so the tests cover parameter parsing too. ps is
    /// pasted in as the body of the Params array, and dura is in seconds. Two records that must
    /// count as different on one unit need different ids, since the default is "60" for all.
    /// </summary>
    static T Kind<T>(string func, string ps, float dura = 10, string id = "60") where T : Effect =>
        Read<T>($$"""{"id": "{{id}}", "func": "{{func}}", "hitChk": false, "dura": {{dura}}, "multi": false, "Params": [{{ps}}]}""");

    /// <summary>
    /// Reports a health change to u: negative v is a loss, positive a gain. Without from, the
    /// change comes from m_Src, an enemy of the holder.
    /// </summary>
    void Change(Unit u, int v, DM_Type type = DM_Type.PHYSICS, bool crit = false, int absorb = 0, IUnitTarget? from = null) =>
        u.OnHealthChanged(ValueInf.Set(v, type, absorb, crit, null, null), from ?? m_Src);

    /// <summary>
    /// Finds the one live timer of this record and fails on none or several. Pending timers are
    /// searched as well, because an effect executed in the current frame may not be among the
    /// running ones yet.
    /// </summary>
    Timer TimerOf(Effect eff) => Assert.Single(L.Timer.running.Concat(L.Timer.pending), t => t.param == eff && !t.expire);

    // Revive: [0] ‰ health back, [1] ms delay (0: 3 s), [3] charges.

    [Fact]
    public void Revive_holds_at_0_for_the_delay_then_heals_once_per_charge_and_the_last_blow_kills()
    {
        var revived = 0;
        m_Holder.Revived += _ => revived++;
        int healed = -1;
        m_Holder.HealthChanged += (u, v, f) => { if (v.value > 0) healed = L.frameIndex; };
        // 500‰ gives back half the limit, delay 0 means 3 s and there are 2 charges. The 100 s
        // duration outlasts both waits, so only the charges can end the effect.
        var revive = Kind<ReviveEffect>("Revive", "500, 0, 0, 2, 0", dura: 100);
        revive.Execute(m_Holder, m_Holder);
        for (int round = 0; round < 2; round++)
        {
            // The holder has 1000 health, so 5000 is lethal whatever it has left.
            Change(m_Holder, -5000);
            Assert.True(m_Holder.IsAlive());
            // While it waits, the unit counts as alive with 0 health, and IsSelf is false until
            // the revival is over.
            Assert.Equal((0, false), (m_Holder.Health.current, m_Holder.Health.IsSelf));
            int parked = L.frameIndex;
            while (m_Holder.Health.current == 0) Run(1);
            // 3 s at 30 frames a second is 90 frames, counted from the frame of the blow to the
            // frame of the heal.
            Assert.Equal(90, healed - parked);
            Assert.Equal((m_Holder.Health.limit / 2, true), (m_Holder.Health.current, m_Holder.Health.IsSelf));
        }
        // Revived is raised twice for a charge, so two rounds give 4.
        Assert.Equal(4, revived);
        Assert.DoesNotContain(L.Timer.running, t => t.param == revive && !t.expire);
        Change(m_Holder, -5000);
        Assert.False(m_Holder.IsAlive());
    }

    /// <summary>
    /// With 0‰ the unit still returns with 1 health. Two records with different ids are placed, and
    /// the blow must use up just one of them; the other keeps its charge.
    /// </summary>
    [Fact]
    public void Revive_of_0_gives_1_and_nothing_fires_while_parked()
    {
        var first = Kind<ReviveEffect>("Revive", "0, 1000, 0, 1, 0", dura: 100, id: "61");
        var second = Kind<ReviveEffect>("Revive", "0, 1000, 0, 1, 0", dura: 100, id: "62");
        first.Execute(m_Holder, m_Holder);
        second.Execute(m_Holder, m_Holder);
        // 1000‰ lets a health change at any level qualify, so silence below can only come from the
        // parked state.
        var hp = Kind<TriggerHPEffect>("TriggerHP", "10, 1000, 0, 2, 0");
        hp.Execute(m_Src, m_Holder);
        Change(m_Holder, -5000);
        // Discards what the lethal blow itself may have fired; only changes during the wait are
        // judged.
        m_Fired.Clear();
        Run(5);
        Change(m_Holder, -100);
        Change(m_Holder, 300, DM_Type.HEAL);
        Assert.Empty(m_Fired);
        Assert.Single(L.Timer.running, t => t.param is ReviveEffect && !t.expire && t.value == 1);
        // 5 + 30 frames exceed the delay of 1000 ms, or 30 frames. The result of 1 also shows that
        // the heal of 300 during the wait added nothing.
        Run(30);
        Assert.Equal((1, true), (m_Holder.Health.current, m_Holder.Health.IsSelf));
    }

    [Theory]
    [InlineData(-499)]
    [InlineData(200)]
    public void A_revive_does_not_fire_on_a_loss_short_of_0_nor_on_a_gain(int change)
    {
        // From 500, a loss of 499 leaves 1, the closest miss of a lethal blow, and a gain of 200
        // gives 700, still under the limit.
        m_Holder.Health.current = 500;
        var revive = Kind<ReviveEffect>("Revive", "500, 0, 0, 1, 0");
        revive.Execute(m_Holder, m_Holder);
        Change(m_Holder, change, change < 0 ? DM_Type.PHYSICS : DM_Type.HEAL);
        Assert.Equal((1, true), (TimerOf(revive).value, m_Holder.Health.IsSelf));
    }

    /// <summary>
    /// Case one: the durations are 10 and 5, so 62 ends first and fires. Cases two and three: both
    /// last 5, so the one with 1 charge goes before the one with 3, whichever was placed first.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 5, 3, "62")]
    [InlineData(5, 3, 5, 1, "62")]
    [InlineData(5, 1, 5, 3, "61")]
    public void Of_two_revives_the_earlier_end_then_the_fewer_charges_fires(int dura1, int charges1, int dura2, int charges2, string fired)
    {
        var a = Kind<ReviveEffect>("Revive", $"500, 0, 0, {charges1}, 0", dura: dura1, id: "61");
        var b = Kind<ReviveEffect>("Revive", $"500, 0, 0, {charges2}, 0", dura: dura2, id: "62");
        a.Execute(m_Holder, m_Holder);
        b.Execute(m_Holder, m_Holder);
        Change(m_Holder, -5000);
        var used = fired == "61" ? (a, charges1) : (b, charges2);
        var kept = fired == "61" ? (b, charges2) : (a, charges1);
        Assert.Equal(kept.Item2, TimerOf(kept.Item1).value);
        // Covers both outcomes for the revive that fired: with 3 charges its timer lives on with
        // fewer, with 1 charge no live timer remains.
        Assert.DoesNotContain(L.Timer.running.Concat(L.Timer.pending), t => t.param == used.Item1 && !t.expire && t.value == used.Item2);
    }

    /// <summary>
    /// Breaks the wait after 10 of its 90 frames. The unit must not stay parked at 0: it gets its
    /// own health back at once, with the same half of the limit that a full wait would give.
    /// </summary>
    [Fact]
    public void A_broken_revival_restores_the_unit()
    {
        Kind<ReviveEffect>("Revive", "500, 0, 0, 1, 0").Execute(m_Holder, m_Holder);
        Change(m_Holder, -5000);
        Run(10);
        Assert.Equal(1, L.Timer.BreakOf(m_Holder, "aura", "Revive:3"));
        Assert.True(m_Holder.Health.IsSelf);
        Assert.Equal(m_Holder.Health.limit / 2, m_Holder.Health.current);
    }

    // Triggers: [0] id, [3] effectType (2: run the group), [4] ms cooldown.

    [Fact]
    public void A_cooldown_of_5_s_after_a_firing_at_300_refuses_up_to_450()
    {
        // 5000 ms is 150 frames, so a firing at 300 blocks up to and including 450, and 451 is the
        // first frame to fire again. The 30 s duration, 900 frames, covers the whole span.
        var hp = Kind<TriggerHPEffect>("TriggerHP", "10, 1000, 0, 2, 5000", dura: 30);
        hp.Execute(m_Src, m_Holder);
        while (L.frameIndex < 300) Run(1);
        // One point is lost in each frame from 300 to 451, 152 in all, so the holder stays far
        // from death.
        while (L.frameIndex <= 451)
        {
            Change(m_Holder, -1);
            Run(1);
        }
        Assert.Equal(new[] { "1->3@300", "1->3@451" }, m_Fired);
    }

    [Fact]
    public void One_record_from_two_sources_stamps_both_and_fires_once_with_the_last_source()
    {
        var other = MakeUnit(5, camp: 2);
        var hp = Kind<TriggerHPEffect>("TriggerHP", "10, 1000, 0, 2, 1000");
        hp.Execute(m_Src, m_Holder);
        hp.Execute(other, m_Holder);
        Run(5);
        // One record executed by two sources places two timers, in the order of execution; the
        // last one supplies the source of the firing.
        var timers = L.Timer.running.Where(t => t.param == hp).ToList();
        Assert.Equal(2, timers.Count);
        Change(m_Holder, -1);
        Assert.Equal(new[] { $"{timers[1].who!.index}->3@6" }, m_Fired);
        // A timer's value holds the frame of its last firing, here 1 + 5 = 6.
        Assert.All(timers, t => Assert.Equal(6, t.value));
        // One still cooling refuses the firing; the one before it is stamped all the same.
        Run(31);
        // After 31 more frames the cooldown of 30 has passed for both. Setting the second stamp to
        // the previous frame makes that one cool again, while the first stays ready.
        timers[1].value = L.frameIndex - 1;
        Change(m_Holder, -1);
        Assert.Single(m_Fired);
        Assert.Equal(L.frameIndex, timers[0].value);
    }

    /// <summary>
    /// Health goes 1000, 500, 300, 200, 250, 450 against a rate of 300‰. The limit itself counts,
    /// and so does a heal that ends below it; 500 and 450 are too high.
    /// </summary>
    [Fact]
    public void A_health_trigger_fires_at_or_below_its_rate_on_losses_and_heals()
    {
        Kind<TriggerHPEffect>("TriggerHP", "10, 300, 0, 2, 0").Execute(m_Src, m_Holder);
        var fired = new List<int>();
        foreach (var (change, type) in new[] { (-500, DM_Type.PHYSICS), (-200, DM_Type.PHYSICS), (-100, DM_Type.MAGIC), (50, DM_Type.HEAL), (200, DM_Type.HEAL) })
        {
            // Gives each change a frame of its own, so that no firing shares a frame with an
            // earlier one.
            Run(1);
            int before = m_Fired.Count;
            Change(m_Holder, change, type);
            if (m_Fired.Count > before) fired.Add(m_Holder.Health.current);
        }
        Assert.Equal(new[] { 300, 200, 250 }, fired);
    }

    // Holder 3 takes: physical −100, magic −100, a heal +100, a shielded blow (absorb 50) and a stun.
    [Theory]
    [InlineData(1, 0, "P,M,H,A")]
    [InlineData(1, 1, "P,A")]
    [InlineData(1, 2, "M")]
    [InlineData(4, 0, "A")]
    [InlineData(5, 0, "H")]
    [InlineData(2, 1, "S")]
    [InlineData(3, 1, "")]
    public void What_a_holder_takes_fires_its_trigger(int hitType, int hitValue, string expected)
    {
        // The second parameter picks the kind of hit and the third narrows it. For example, 1 with
        // 0 takes the four health changes, 1 with 1 only the physical ones, which include the
        // shielded blow.
        var trig = Kind<TriggerBeHitEffect>("TriggerBeHit", $"10, {hitType}, {hitValue}, 2, 0");
        // Placing the trigger is no hit, so Execute returns None even though the timer is set.
        Assert.Equal(HitResult.None, trig.Execute(m_Src, m_Holder));
        var seen = new List<string>();
        // Performs one act in a fresh frame and notes its letter if the log grew, so the final
        // string lists the acts that fired in order.
        void Note(string what, Action act)
        {
            Run(1);
            int before = m_Fired.Count;
            act();
            if (m_Fired.Count > before) seen.Add(what);
        }
        Note("P", () => Change(m_Holder, -100));
        Note("M", () => Change(m_Holder, -100, DM_Type.MAGIC));
        Note("H", () => Change(m_Holder, 100, DM_Type.HEAL));
        Note("A", () => Change(m_Holder, -10, absorb: 50));
        Note("S", () => State<Effect>("XuanYun").Execute(m_Src, m_Holder));
        Assert.Equal(expected, string.Join(",", seen));
    }

    /// <summary>
    /// The None of the trigger must carry through the whole effect list, while the trigger is
    /// placed all the same.
    /// </summary>
    [Fact]
    public void A_sub_skill_whose_only_effect_is_a_hit_trigger_hits_nobody()
    {
        var trig = Kind<TriggerBeHitEffect>("TriggerBeHit", "10, 1, 0, 2, 0");
        Assert.Equal(HitResult.None, Effect.ExecEffect(m_Src, m_Holder, new List<Effect> { trig }, true, true));
        Assert.True(trig.IsLiveOn(m_Holder));
    }

    [Fact]
    public void Crits_taken_fire_every_time_crits_dealt_pass_over_a_cooling_timer()
    {
        // The third parameter chooses the side: 2 watches crits taken, 1 crits dealt. A second
        // parameter of 1 aims the group at the other party, hence "3->1", and 0 at the holder,
        // hence "3->3".
        var taken = Kind<TriggerCritEffect>("TriggerCritHit", "10, 1, 2, 2, 60000", id: "63");
        taken.Execute(m_Src, m_Holder);
        Change(m_Holder, -10, crit: true);
        // Same frame and a cooldown of 60 s, yet it fires again: crits taken ignore the cooldown.
        // The plain blow after it adds nothing.
        Change(m_Holder, -10, crit: true);
        Change(m_Holder, -10);
        Assert.Equal(new[] { "3->1@1", "3->1@1" }, m_Fired);
        m_Fired.Clear();

        var other = MakeUnit(5, camp: 2);
        var dealt = Kind<TriggerCritEffect>("TriggerCritHit", "10, 0, 1, 2, 60000", id: "64");
        dealt.Execute(m_Src, m_Holder);
        dealt.Execute(other, m_Holder);
        Run(2);
        var timers = L.Timer.running.Where(t => t.param == dealt).ToList();
        // Makes the first timer cool, so the first crit must skip it and fire through the second.
        // That stamps the second, and the next crit finds both cooling, which leaves one entry.
        timers[0].value = L.frameIndex - 1;
        m_Holder.OnDamageChanged(ValueInf.Set(100, DM_Type.PHYSICS, 0, true, null, null), m_Src);
        m_Holder.OnDamageChanged(ValueInf.Set(100, DM_Type.PHYSICS, 0, true, null, null), m_Src);
        Assert.Equal(new[] { "3->3@3" }, m_Fired);
        Assert.Equal(L.frameIndex, timers[1].value);
    }

    [Fact]
    public void A_death_watch_fires_for_a_non_summon_ally_not_for_a_parked_one_nor_a_summon()
    {
        var ally = MakeUnit(4);
        var parked = MakeUnit(6);
        var summon = MakeUnit(1041);
        var enemy = MakeUnit(7, camp: 2);
        Run(1);
        Kind<TriggerAllyDeathEffect>("TriggerOtherDeath", "10, 1, 1, 2, 0").Execute(m_Src, m_Holder);
        Kind<ReviveEffect>("Revive", "500, 0, 0, 1, 0").Execute(parked, parked);
        Change(parked, -5000);
        Change(summon, -5000);
        // The killer is the holder here because m_Src belongs to the enemy's own camp.
        Change(enemy, -5000, from: m_Holder);
        // Three blows and no firing: the parked ally was caught by its revive, the summon is not
        // counted and the enemy is in the wrong camp.
        Assert.Empty(m_Fired);
        Change(ally, -5000);
        Assert.Equal(new[] { "1->3@2" }, m_Fired);
    }

    [Fact]
    public void A_death_rattle_casts_on_death_not_on_a_blow_a_revive_catches()
    {
        var casts = new List<int>();
        m_Holder.StartCast += (s, t, p) => casts.Add(((DS_Skill)p!).id);
        Kind<DeathRattleEffect>("DeathRattle", "77, 0, 0, 2, 0").Execute(m_Src, m_Holder);
        Kind<ReviveEffect>("Revive", "500, 0, 0, 1, 0").Execute(m_Holder, m_Holder);
        Change(m_Holder, -5000);
        Assert.Empty(casts);
        // 91 frames cover the 90 of the revival. Its one charge is spent, so the next blow kills,
        // well within the 10 s that the death rattle lasts.
        Run(91);
        Change(m_Holder, -5000);
        Assert.Equal(new[] { 77 }, casts);
    }

    [Fact]
    public void A_class_trigger_fires_once_on_its_class_and_places_nothing_on_another()
    {
        m_Holder.Data!.charType = 2;
        // The third parameter is the class required, 3. On class 2 Execute returns None and sets
        // no timer; on class 3 it places the timer and fires at once, without waiting for an
        // event.
        var career = Kind<TriggerCareerEffect>("TriggerCareer", "10, 0, 3, 2, 0");
        Assert.Equal(HitResult.None, career.Execute(m_Src, m_Holder));
        Assert.False(career.IsLiveOn(m_Holder));
        Assert.Empty(m_Fired);
        m_Holder.Data.charType = 3;
        Assert.Equal(HitResult.Hit, career.Execute(m_Src, m_Holder));
        Assert.True(career.IsLiveOn(m_Holder));
        Assert.Equal(new[] { "1->3@1" }, m_Fired);
    }

    [Fact]
    public void A_cast_trigger_asks_the_holder_to_cast_at_its_next_decision()
    {
        var enemy = MakeUnit(5, camp: 2);
        Run(1);
        // With [3] at 0, [0] names a skill instead of a group: 77 comes from the loader as
        // m_Skill. The event only leaves the request in AskToCast along with a target; the cast
        // itself is left to the holder.
        Kind<TriggerHPEffect>("TriggerHP", "77, 1000, 0, 0, 0").Execute(m_Src, m_Holder);
        Change(m_Holder, -1);
        Assert.Same(m_Skill, m_Holder.AtkStat.AskToCast);
        Assert.NotNull(m_Holder.selectedTarget);
    }

    [Fact]
    public void A_reapplied_trigger_fires_once_per_event_while_it_lasts_and_never_after()
    {
        // Placed at frames 1, 6 and 11 for 30 frames each time. The crit at frame 16 falls within
        // all three periods but must fire once; 31 frames later, at 47, even the last has run out.
        var trig = Kind<TriggerCritEffect>("TriggerCritHit", "10, 0, 2, 2, 0", dura: 1);
        for (int i = 0; i < 3; i++)
        {
            trig.Execute(m_Src, m_Holder);
            Run(5);
        }
        Change(m_Holder, -1, crit: true);
        Assert.Single(m_Fired);
        Run(31);
        Assert.False(trig.IsLiveOn(m_Holder));
        Change(m_Holder, -1, crit: true);
        Assert.Single(m_Fired);
    }

    [Fact]
    public void Readers_and_texts()
    {
        var phantom = Kind<TriggerPhantomEffect>("TriggerPhantom", "10, 1500, 400, 2, 2500");
        // 1500 ms becomes 45 frames, 400‰ becomes 0.4, and the cooldown of 2500 ms becomes 2.5 s.
        Assert.Equal((45, 0.4f, 2.5f), (phantom.setupFrame, phantom.healthParam, phantom.interval));
        Assert.Equal("神器触发效果10 内置CD2.5", phantom.ToDescString());
        var hit = Kind<TriggerBeHitEffect>("TriggerBeHit", "10, 4, 1, 2, 0");
        Assert.Equal("受到伤害&效果伤害吸收->1 触发效果10 内置CD0", hit.ToDescString());
        Assert.Equal("血量0.5", Kind<ReviveEffect>("Revive", "500, 0, 0, 2.5, 0").ToDescString());
        // A charge count of 2.5 reads as 2.
        Assert.Equal(2, Kind<ReviveEffect>("Revive", "500, 0, 0, 2.5, 0").amount);
        // Taken first so that only lines logged by the next read are examined: this parameter set
        // must produce exactly one line, beginning with "W ".
        int lines = Scope.Lines.Count;
        Kind<TriggerFunctionEffect>("TriggerFunction", "10, 4, 0, 2, 0");
        Assert.StartsWith("W ", Assert.Single(Scope.Lines.Skip(lines)), StringComparison.Ordinal);
    }

    // What the holder (3) does or suffers, and whether the trigger fires.
    [Theory]
    [InlineData("TriggerKilled", "10, 0, 0, 2, 0", "kill", true)]
    [InlineData("TriggerKilled", "10, 0, 0, 2, 0", "deal physical", false)]
    [InlineData("TriggerUltraSkill", "10, 0, 0, 2, 0", "cast ultimate", true)]
    [InlineData("TriggerUltraSkill", "10, 0, 0, 2, 0", "cast skill", false)]
    [InlineData("TriggerFunction", "10, 1, 3, 2, 0", "deal physical", true)]
    [InlineData("TriggerFunction", "10, 1, 2, 2, 0", "deal physical", false)]
    [InlineData("TriggerFunction", "10, 5, 0, 2, 0", "give heal", true)]
    [InlineData("TriggerFunction", "10, 5, 0, 2, 0", "deal physical", false)]
    [InlineData("TriggerFunction", "10, 2, 1, 2, 0", "stun another", true)]
    [InlineData("TriggerFunction", "10, 4, 0, 2, 0", "deal physical", false)]
    [InlineData("TriggerPhantom", "10, 1000, 500, 2, 0", "lose half early", false)]
    [InlineData("TriggerPhantom", "10, 1000, 500, 2, 0", "lose half late", true)]
    [InlineData("TriggerPhantom", "10, 1000, 500, 2, 0", "lose a little late", false)]
    public void Each_kind_fires_on_its_own_event(string func, string ps, string act, bool fires)
    {
        var other = MakeUnit(5, camp: 2);
        Run(1);
        // The base type is enough here: func decides which kind is read, and the events below
        // reach it through the holder.
        Kind<TriggerEffect>(func, ps).Execute(m_Src, m_Holder);
        var dealt = ValueInf.Set(100, DM_Type.PHYSICS, 0, false, null, null);
        switch (act)
        {
            case "kill":
                // Must come before the damage report, since the kill is recognised by a victim
                // already dead at that moment. Without it, the same call is the "deal physical"
                // case.
                other.KillBehavior();
                m_Holder.OnDamageChanged(dealt, other);
                break;
            case "deal physical": m_Holder.OnDamageChanged(dealt, other); break;
            // In damage reports a heal given is negative, the reverse of the sign Change uses for
            // health received.
            case "give heal": m_Holder.OnDamageChanged(ValueInf.Set(-100, DM_Type.HEAL, 0, false, null, null), other); break;
            case "cast ultimate": m_Holder.OnStartCast(other, new DS_Skill { id = 5, rootId = 5, tag = SkillTag.S }); break;
            case "cast skill": m_Holder.OnStartCast(other, new DS_Skill { id = 5, rootId = 5, tag = SkillTag.N }); break;
            case "stun another": State<Effect>("XuanYun").Execute(m_Holder, other); break;
            case "lose half early": Change(m_Holder, -600); break;
            case "lose half late":
                // Passes the first 1000 ms, 30 frames, during which even a loss of 600 does not
                // fire. Afterwards 600 of 1000 exceeds the 500‰ needed, and 100 does not.
                Run(30);
                Change(m_Holder, -600);
                break;
            case "lose a little late":
                Run(30);
                Change(m_Holder, -100);
                break;
        }
        Assert.Equal(fires, m_Fired.Count == 1);
    }
}
