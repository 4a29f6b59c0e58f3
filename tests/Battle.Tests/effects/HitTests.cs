/*
 * Follows a hit from Events.HittingTarget down to the damage, healing and energy steps. A
 * sub-skill is built in code and fired at a unit or a group; the results arrive through HitTarget
 * in m_Results, and health and energy changes are added to Seen in the order they occur. Other
 * tests call the damage or heal step directly to check one rule. Most tests clear Seen after their
 * setup, because applying states and timers writes to it too.
 */
namespace Battle.Tests.Effects;

/// <summary>One firing of a sub-skill from an attacker of camp 2 on a defender of camp 1, with their energy and results.</summary>
public sealed class HitTests : EffectFixture
{
    readonly Unit m_A;
    readonly Unit m_D;
    readonly Unit m_Ally;
    readonly List<string> m_Results = new();

    public HitTests()
    {
        // The attacker is of camp 2 and the other two are of camp 1, so the ally is a friend of
        // the defender and not of the attacker.
        m_A = Fighter(1, 2);
        m_D = Fighter(3, 1);
        m_Ally = Fighter(5, 1);
        // Only these two ever attack, so the defender's own results aren't recorded.
        foreach (var u in new[] { m_A, m_Ally }) u.HitTarget += (s, t, p, r) => m_Results.Add($"{t!.index} {r}");
        Run(1);
    }

    Unit Fighter(int index, int camp)
    {
        // A maximum energy of 1000 leaves room for the gains in these tests, the largest being the
        // 250 for a kill.
        var u = MakeUnit(index, camp, mp: 1000);
        u.EnergyChanged += (s, v, f) => Seen.Add($"{((IUnitTarget)s).index} mp {v.changed}");
        u.HealthChanged += (s, v, f) => Seen.Add($"{((IUnitTarget)s).index} hp {v.changed}");
        return u;
    }

    static DS_SubSk Sub(string tag, params Effect[] effs)
    {
        var skill = new DS_Skill { id = 9, tag = tag };
        // The caster gains 10 and the target 5, two different amounts, so a line in Seen shows
        // which rule paid it.
        var sub = new DS_SubSk(skill, true) { id = 91, mpMe = 10, mpTar = 5 };
        foreach (var e in effs)
        {
            // The link back to the sub-skill is set as well as the list entry, because an effect
            // gets the tag of its skill through it.
            e.UpDS = sub;
            sub.Effs.Add(e);
        }
        return sub;
    }

    /// <summary>
    /// Deals no damage itself, so a loss of health seen beside it comes from another effect.
    /// </summary>
    sealed class Probe : Effect
    {
        public int runs;

        public Probe(bool hitChk = false) => this.hitChk = hitChk;

        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
        {
            runs++;
            return HitResult.Hit;
        }
    }

    // Each kind its own id, so two kinds on one unit keep two timers.
    static T Counting<T>(string func, string ps) where T : Effect =>
        Read<T>($$"""{"id": "{{func}}", "func": "{{func}}", "hitChk": false, "dura": 10, "multi": false, "Params": [{{ps}}]}""");

    /// <summary>
    /// The generator's sequence number; the difference between two readings tells how many random
    /// draws were made.
    /// </summary>
    int Draws => L.G.sequence;

    [Fact]
    public void A_blind_normal_attack_misses_without_a_roll_or_a_charge_and_the_caster_still_gains()
    {
        State<StateEffect>("ZhiMang", dura: 10).Execute(m_D, m_A);
        Counting<XinYanEffect>("XinYan", "100, 1, 3").Execute(m_D, m_D);
        int draws = Draws;
        // Drops the lines that the blindness has just written.
        Seen.Clear();
        Events.HittingTarget(m_A, m_D, Sub(SkillTag.A, new Probe()));
        Assert.Equal(new[] { "3 Miss" }, m_Results);
        // The miss is decided before the random roll, so the sequence doesn't move. An extra draw
        // here would shift the later random results of a round.
        Assert.Equal(draws, Draws);
        // The caster is paid even for a miss, while the target gets nothing.
        Assert.Equal(new[] { "1 mp 10" }, Seen);
        var parry = BattleUtil.FindTimersOn(m_D, typeof(XinYanEffect));
        // All three parries are left, so blindness is checked before parries.
        Assert.Equal(3, parry[0].value);
        Timers.TimerManager.ReleasePool(parry);
    }

    // A defender far above the attacker's level: the level roll fails for this serial.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_roll_over_hit_checked_effects_and_an_empty_list_both_give_None(bool withEffect)
    {
        // The huge rate multiplies the level difference, and with the defender at level 10 the
        // roll fails.
        Scope.Context.Rates.hitRate = 1e6f;
        m_D.IniAttr.level = 10;
        var probe = new Probe(hitChk: true);
        // An empty list gives None as well, so that result alone doesn't tell a failed roll from a
        // sub-skill without effects.
        var sub = withEffect ? Sub(SkillTag.N, probe) : Sub(SkillTag.N);
        Seen.Clear();
        Events.HittingTarget(m_A, m_D, sub);
        Assert.Equal(new[] { "3 None" }, m_Results);
        Assert.Equal(0, probe.runs);
        // As with a miss, the caster gains its 10 and the defender goes without its 5.
        Assert.Equal(new[] { "1 mp 10" }, Seen);
    }

    [Fact]
    public void A_hit_on_a_unit_with_attributes_draws_once_and_gives_both_their_energy()
    {
        int draws = Draws;
        Seen.Clear();
        Events.HittingTarget(m_A, m_D, Sub(SkillTag.N, new Probe()));
        // The roll is drawn once per hit even though the probe isn't hit-checked.
        Assert.Equal(draws + 1, Draws);
        Assert.Equal(new[] { "3 Hit" }, m_Results);
        // The caster's gain comes before the target's.
        Assert.Equal(new[] { "1 mp 10", "3 mp 5" }, Seen);
    }

    [Fact]
    public void A_group_runs_its_whole_target_effects_once_then_hits_each_member()
    {
        var list = TargetAlg.GetPool();
        list.Add(m_D);
        list.Add(m_Ally);
        // The group works on the pooled list and is disposed at the end of the test, so the list
        // mustn't be used after that.
        using var group = new TargetGroup(m_A.grid, list);
        var unitEffect = new Probe();
        var groupEffect = new GroupProbe();
        Events.HittingTarget(m_A, group, Sub(SkillTag.N, unitEffect, groupEffect));
        // The unit effect runs once per member, the position effect once for the whole group, and
        // the results follow the order of the list.
        Assert.Equal((2, 1), (unitEffect.runs, groupEffect.runs));
        Assert.Equal(new[] { "3 Hit", "5 Hit" }, m_Results);
    }

    /// <summary>
    /// Acts on the whole target of the hit, so its count doesn't grow with the number of members.
    /// </summary>
    sealed class GroupProbe : Effect
    {
        public int runs;
        public override bool targetIsUnit => false;

        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
        {
            runs++;
            return HitResult.Hit;
        }
    }

    // Normal attacks of the attacker on a target with parries, and of the target's ally.
    [Fact]
    public void Three_parries_make_an_enemy_immune_strike_back_on_the_third_and_an_ally_still_hits()
    {
        var parry = Counting<XinYanEffect>("XinYan", "100, 1, 3");
        parry.Execute(m_D, m_D);
        var probe = new Probe();
        var sub = Sub(SkillTag.A, probe);
        Seen.Clear();
        for (int i = 0; i < 3; i++) Events.HittingTarget(m_A, m_D, sub);
        Assert.Equal(new[] { "3 Immune", "3 Immune", "3 Immune" }, m_Results);
        // A parried attack runs none of the sub-skill's unit effects.
        Assert.Equal(0, probe.runs);
        // The attacker's loss of health is the strike back, as the probe deals no damage.
        Assert.Contains(Seen, l => l.StartsWith("1 hp -", StringComparison.Ordinal));
        // The third parry spent the last charge and ended the timer, which is why the effect is
        // applied again below.
        Assert.Equal(0, TimersOn(m_D, "aura"));

        parry.Execute(m_D, m_D);
        m_Results.Clear();
        Events.HittingTarget(m_Ally, m_D, sub);
        Assert.Equal(new[] { "3 Hit" }, m_Results);
        var left = BattleUtil.FindTimersOn(m_D, typeof(XinYanEffect));
        // The ally's attack lands and still costs a charge, so 3 has become 2.
        Assert.Equal(2, left[0].value);
        Timers.TimerManager.ReleasePool(left);
    }

    [Fact]
    public void Skill_immunity_stops_two_enemy_skills_whose_whole_target_effects_and_caster_energy_still_run()
    {
        Counting<ImmuneSkillEffect>("JiNengDiXiao", "2").Execute(m_D, m_D);
        var groupEffect = new GroupProbe();
        var sub = Sub(SkillTag.N, new Probe(), groupEffect);
        Seen.Clear();
        for (int i = 0; i < 3; i++) Events.HittingTarget(m_A, m_D, sub);
        // Two charges cancel the first two skills and the third one hits.
        Assert.Equal(new[] { "3 Immune", "3 Immune", "3 Hit" }, m_Results);
        // Immunity guards the unit, not the whole-target effects, so those run all three times.
        Assert.Equal(3, groupEffect.runs);
        Assert.Equal(3, Seen.Count(l => l == "1 mp 10"));
        Assert.Equal(0, TimersOn(m_D, "aura"));
    }

    // Extra damage every second normal attack that hits: a dodge in between is not counted.
    [Fact]
    public void Every_n_hits_counts_only_hits_and_dodges_come_after_so_many_hits_taken()
    {
        // The attacker carries the extra damage, due on every second hit, and the defender a dodge
        // after two hits taken.
        Counting<DamageOnHitEffect>("EWaiShangHai", "40, 2, 2, 0, 0").Execute(m_A, m_A);
        Counting<DodgeOnHitEffect>("ShouJiShanBi", "0, 0, 2").Execute(m_D, m_D);
        var sub = Sub(SkillTag.A, new Probe());
        var extra = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // Cleared per attack, so the count below belongs to this attack alone.
            Seen.Clear();
            Events.HittingTarget(m_A, m_D, sub);
            extra.Add(Seen.Count(l => l.StartsWith("3 hp -", StringComparison.Ordinal)));
        }
        Assert.Equal(new[] { "3 Hit", "3 Hit", "3 Dodge", "3 Hit", "3 Hit", "3 Dodge" }, m_Results);
        // Hits 1 and 2 bring the first extra damage and attack 3 is dodged. Had the dodge been
        // counted, the next extra would have come with attack 4; it comes with attack 5.
        Assert.Equal(new[] { 0, 1, 0, 0, 1, 0 }, extra);
    }

    /// <summary>
    /// A state record, a damage type and whether the state stops it. For MianShang the second
    /// parameter is compared with the damage type: in the last row it is 1 against damage of type
    /// 2, so the damage goes through.
    /// </summary>
    public static TheoryData<string, int, bool> Immunities => new()
    {
        { """{"id": "2", "func": "WuDi", "hitChk": false, "dura": 5, "multi": false}""", 1, true },
        { """{"id": "2", "func": "FangZhu", "hitChk": false, "dura": 5, "multi": false}""", 2, true },
        { """{"id": "2", "func": "MianShang", "hitChk": false, "dura": 5, "multi": false, "Params": [0, 0]}""", 0, true },
        { """{"id": "2", "func": "MianShang", "hitChk": false, "dura": 5, "multi": false, "Params": [0, 1]}""", 1, true },
        { """{"id": "2", "func": "MianShang", "hitChk": false, "dura": 5, "multi": false, "Params": [0, 2]}""", 2, true },
        { """{"id": "2", "func": "MianShang", "hitChk": false, "dura": 5, "multi": false, "Params": [0, 1]}""", 2, false },
    };

    [Theory]
    [MemberData(nameof(Immunities))]
    public void Immunities_stop_their_damage_types_before_shields_and_health(string state, int dmgType, bool immune)
    {
        Read<StateEffect>(state).Execute(m_A, m_D);
        Counting<AbsorbEffect>("ShangHaiXiShou", "30, 3, 0, 0, 0").Execute(m_D, m_D);
        // Damage is negative. Without immunity the shield takes 30 of the 100 and health falls by
        // 70 to 930; with immunity both the health of 1000 and the shield's 30 stay whole.
        int dmg = -100;
        var r = DamageEffect.DoDamage(m_A, m_D, ref dmg, new Probe(), dmgType, false);
        var shield = BattleUtil.FindTimersOn(m_D, typeof(AbsorbEffect));
        // An empty list means that the shield was used up and its timer ended, so it counts as 0.
        Assert.Equal(immune ? (HitResult.Immune, 1000, 30) : (HitResult.Hit, 930, 0), (r, m_D.Health.current, shield.Count == 0 ? 0 : shield[0].value));
        Timers.TimerManager.ReleasePool(shield);
    }

    [Fact]
    public void A_shield_and_a_cap_shape_the_damage_and_the_absorbed_part_is_reported()
    {
        Counting<AbsorbEffect>("ShangHaiXiShou", "200, 1, 100, 0, 0").Execute(m_D, m_D);
        Counting<MaxDamageEffect>("MAXDamage", "100, 2").Execute(m_D, m_D);
        int absorbed = -1;
        m_D.HealthChanged += (s, v, f) => absorbed = v.absorb;
        int dmg = -500;
        DamageEffect.DoDamage(m_A, m_D, ref dmg, new Probe(), 1, false);
        // The shield comes first: it absorbs 300 of the 500, and the cap cuts the remaining 200 to
        // 100. In the opposite order the cap would leave only 100 to absorb and health would stay
        // full.
        Assert.Equal((-100, 300, 900), (dmg, absorbed, m_D.Health.current));
    }

    [Fact]
    public void A_killing_blow_reports_the_death_after_the_health_and_rewards_the_killer()
    {
        L.UnitDied += (who, killer, p) => Seen.Add($"died {who.index} by {killer!.index} {((Effect)p!).tag}");
        // Attached after the handler in Fighter, so the reward line follows the "mp" line of the
        // same event.
        m_A.EnergyChanged += (s, v, f) => Seen.Add($"reward {v.tag} from {f!.index}");
        // The effect's own amount is 0 because DoDamage is given the damage directly; the effect
        // supplies the tag for the death and the reward.
        var kill = Read<DamageEffect>("""{"id": "4", "func": "ShangHai", "hitChk": false, "Params": [0, 1, 0, 0, 0]}""");
        kill.UpDS = Sub(SkillTag.S);
        Seen.Clear();
        int dmg = -5000;
        DamageEffect.DoDamage(m_A, m_D, ref dmg, kill, 1, false);
        // A blow of 5000 is reported as the 1000 health that was left. Listeners rely on the
        // order: health, then death, then the killer's energy.
        Assert.Equal(new[] { "3 hp -1000", "died 3 by 1 s", "1 mp 250", "reward s from 3" }, Seen);
    }

    [Fact]
    public void A_killing_blow_without_an_effect_applies_and_rewards_without_a_tag()
    {
        L.UnitDied += (who, killer, p) => Seen.Add($"died {who.index} by {killer!.index} {p?.GetType().Name ?? "nothing"}");
        m_D.HealthChanged += (s, v, f) => Seen.Add($"hp tag {v.tag ?? "none"}");
        m_A.EnergyChanged += (s, v, f) => Seen.Add($"reward {v.tag ?? "none"} from {f!.index}");
        Seen.Clear();
        int dmg = -5000;
        Assert.Equal(HitResult.Hit, DamageEffect.DoDamage(m_A, m_D, ref dmg, null, 1, false));
        // The damage is handed back by reference as what was really taken, here 1000 of the 5000.
        Assert.Equal(-1000, dmg);
        // Without an effect the same steps happen in the same order, with no tag and no parameter
        // for the death.
        Assert.Equal(new[] { "3 hp -1000", "hp tag none", "died 3 by 1 nothing", "1 mp 250", "reward none from 3" }, Seen);
    }

    [Fact]
    public void A_loss_that_kills_reports_the_death_without_a_reward()
    {
        L.UnitDied += (who, killer, p) => Seen.Add($"died {who.index}");
        var loss = Read<LostEffect>("""{"id": "6", "func": "HPLost", "hitChk": false, "Params": [1500, 0, 500, 0, 0]}""");
        Seen.Clear();
        loss.Execute(m_A, m_D);
        // The second loss finds the unit at zero health: it reports a change of 0 and no second
        // death.
        loss.Execute(m_A, m_D);
        Assert.Equal(new[] { "3 hp -1000", "died 3", "3 hp 0" }, Seen);
    }

    // Attack life steal 0.5, skill life steal 0.25: halves round to even.
    [Theory]
    [InlineData(5, SkillTag.A, 2)]
    [InlineData(7, SkillTag.A, 4)]
    [InlineData(10, SkillTag.N, 2)]
    [InlineData(14, SkillTag.S, 4)]
    public void Life_steal_takes_the_rate_of_the_tag_and_rounds_halves_to_even(int damage, string tag, int healed)
    {
        m_A.IniAttr.m_Attrs[ATTR.atkStealHp] = 0.5f;
        m_A.IniAttr.m_Attrs[ATTR.skillStealHp] = 0.25f;
        // Makes room for the heal, as a unit at full health couldn't gain any. The handler is
        // attached afterwards, so this loss isn't recorded.
        m_A.Health.Add(-100);
        var heals = new List<float>();
        m_A.HealthChanged += (s, v, f) => heals.Add(v.value);
        new DamageEffect().AutoStealHp(m_A, damage, tag);
        // Half of 5 is 2.5 and becomes 2, half of 7 is 3.5 and becomes 4. The tags N and S both
        // use the skill rate: a quarter of 10 gives 2, of 14 gives 4.
        Assert.Equal(new[] { (float)healed }, heals);
    }

    [Fact]
    public void An_immune_target_neither_feeds_life_steal_nor_sets_off_counters()
    {
        // With a full rate and missing health, any damage counted by mistake would show up as a
        // heal.
        m_A.IniAttr.m_Attrs[ATTR.atkStealHp] = 1f;
        m_A.Health.Add(-100);
        Read<StateEffect>("""{"id": "2", "func": "WuDi", "hitChk": false, "dura": 5, "multi": false}""").Execute(m_A, m_D);
        Counting<CounterEffect>("FanTanShangHai", "300, 1, 2, 3, 0").Execute(m_D, m_D);
        var hit = Read<DamageEffect>("""{"id": "4", "func": "ShangHai", "hitChk": false, "Params": [100, 1, 0, 0, 0]}""");
        hit.UpDS = Sub(SkillTag.A);
        Seen.Clear();
        Assert.Equal(HitResult.Immune, hit.Execute(m_A, m_D));
        // No health or energy line at all: no damage, no heal and no strike back.
        Assert.Empty(Seen);
    }

    // A counter of 300 per mille of every type, or of physical damage only, against a magic hit.
    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void A_counter_answers_the_damage_types_it_watches_straight_through_the_damage_step(int counterType, bool answered)
    {
        Counting<CounterEffect>("FanTanShangHai", $"300, 1, 1, {counterType}, 0").Execute(m_D, m_D);
        var hit = Read<DamageEffect>("""{"id": "4", "func": "ShangHai", "hitChk": false, "Params": [100, 2, 0, 0, 0]}""");
        Seen.Clear();
        hit.Execute(m_A, m_D);
        // The hit deals damage of type 2: a counter set to 3 covers it and one set to 1 doesn't.
        Assert.Equal(answered, Seen.Any(l => l.StartsWith("1 hp -", StringComparison.Ordinal)));
    }

    // Maximum health 2000: a tenth of the target's maximum, capped at 150 (cap type 2) or not (0).
    [Theory]
    [InlineData("100, 2, 1, 1, 150", -150)]
    [InlineData("100, 0, 1, 1, 150", -200)]
    [InlineData("0, 0, 1, 1, 150", -2000)]
    public void A_share_of_health_damage_takes_its_measure_and_its_cap(string ps, int change)
    {
        var big = Fighter(7, 1);
        big.IniAttr.m_Attrs[ATTR.hpBase] = 2000;
        // The base was raised after the unit had been initialised, so a reset is needed to bring
        // its health to 2000.
        big.ResetData();
        var share = Read<DamageHateEffect>($$"""{"id": "5", "func": "ShangHaiRate", "hitChk": false, "Params": [{{ps}}]}""");
        Seen.Clear();
        share.Execute(m_A, big);
        // 100 per mille of 2000 is 200, cut to 150 when the cap applies. A share of 0 doesn't mean
        // no damage: it takes the whole 2000.
        Assert.Equal(change, big.Health.current - 2000);
    }

    [Fact]
    public void Energy_per_mille_of_the_current_energy_truncates()
    {
        m_D.Energy.Add(45);
        Read<HealMpEffect>("""{"id": "3", "func": "HuoDeNengLiang", "hitChk": false, "Params": [500, 2]}""").Execute(m_A, m_D);
        // 500 per mille of 45 is 22.5, which is cut to 22, and 45 + 22 = 67.
        Assert.Equal(67, m_D.Energy.current);
    }

    [Fact]
    public void A_heal_of_nothing_reports_nothing_and_an_unknown_damage_type_is_logged_but_applies()
    {
        Seen.Clear();
        // A heal of zero raises no event, unlike a loss on a dead unit, which reports 0.
        HealEffect.DoHeal(m_A, m_D, 0, SkillTag.N, null, null);
        Assert.Empty(Seen);
        int dmg = -100;
        var eff = Read<DamageEffect>("""{"id": "4", "func": "ShangHai", "hitChk": false, "Params": [0, 4, 0, 0, 0]}""");
        DamageEffect.DoDamage(m_A, m_D, ref dmg, eff, 4, false);
        // The unknown type is only logged; the full 100 still comes off the health.
        Assert.Equal(900, m_D.Health.current);
        Assert.Contains(Scope.Lines, l => l.StartsWith("E [0001]Error Damage Type = 4, [2:U1#1] -> [1:U3#3] : ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_taunt_turns_an_idle_unit_on_its_source()
    {
        // Set to another unit first, so that the switch to the taunter can be seen.
        m_D.mainTarget = m_Ally;
        Assert.Equal(HitResult.Hit, Read<TauntEffect>("""{"id": "9", "func": "ChaoFeng", "hitChk": false}""").Execute(m_A, m_D));
        Assert.Same(m_A, m_D.currTarget);
        Assert.Same(m_A, m_D.mainTarget);
    }
}
