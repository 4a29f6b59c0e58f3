/*
 * Tests effects that count hits before they act or run out: extra damage, dodge, parry, skill
 * immunity and damage caps. An effect is built from a JSON record, executed to put its timer on a
 * unit, and then driven by calling the check methods of Events directly, without a full hit. The
 * remaining count lives in the timer's value, so a test reads it there or watches the answers
 * change from call to call.
 */
namespace Battle.Tests.Effects;

public sealed class CountingEffectTests : EffectFixture
{
    readonly Unit m_Atk;
    readonly Unit m_Def;

    public CountingEffectTests()
    {
        m_Atk = MakeUnit(1, camp: 2);
        m_Def = MakeUnit(3, hp: 5000);
        Run(1);
    }

    /// <summary>
    /// The doubled braces are the interpolation holes, so single braces stay literal JSON. A dura
    /// of 10 seconds outlasts these tests, so a timer that disappears was ended by its count. Two
    /// effects that must coexist on one unit need different ids, because the id is part of the
    /// timer's key.
    /// </summary>
    static T Counting<T>(string func, string ps, string id = "1") where T : Effect =>
        Read<T>($$"""{"id": "{{id}}", "func": "{{func}}", "hitChk": false, "dura": 10, "multi": false, "Params": [{{ps}}]}""");

    /// <summary>
    /// Put in place of an effect's damage so that runs shows when it fired, without health or
    /// damage rules taking part.
    /// </summary>
    sealed class Probe : Effect
    {
        public int runs;
        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
        {
            runs++;
            return HitResult.Hit;
        }
    }

    [Theory]
    [InlineData(3, "0,0,1,0,0,1,0,0,1,0")]
    [InlineData(1, "1,1,1,1,1,1,1,1,1,1")]
    [InlineData(0, "0,0,0,0,0,0,0,0,0,0")]
    public void Extra_damage_fires_on_every_nth_normal_attack_hit(int amount, string fired)
    {
        // The third parameter is the interval: with 3 the effect fires on hits 3, 6 and 9 of ten,
        // with 1 on all ten, and with 0 it stays silent.
        var eff = Counting<DamageOnHitEffect>("EWaiShangHai", $"100, 1, {amount}, 0, 0");
        var probe = new Probe();
        eff.m_DmgEff = probe;
        eff.Execute(m_Atk, m_Atk);
        var seen = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // Taking the difference per attack shows which attack fired, and a double firing would
            // appear as 2.
            int before = probe.runs;
            Events.CheckOrbAttack(m_Atk, m_Def);
            seen.Add(probe.runs - before);
        }
        Assert.Equal(fired, string.Join(",", seen));
    }

    // One normal attack: dodged by a ready dodge, else it hits and the dodge counts come nearer.
    string Attacks(int n)
    {
        var seen = new List<string>();
        for (int i = 0; i < n; i++)
        {
            // The dodge check comes first and a dodged attack skips the counting call, so an
            // amount of 2 gives two hits, a dodge, and then two hits again.
            if (Events.CheckDodgeOnHit(m_Atk, m_Def)) { seen.Add("dodge"); continue; }
            Events.CountingDodgeOnHit(m_Atk, m_Def);
            seen.Add("hit");
        }
        return string.Join(",", seen);
    }

    [Theory]
    [InlineData(2, "hit,hit,dodge,hit,hit,dodge")]
    [InlineData(0, "dodge,dodge,dodge,dodge,dodge,dodge")]
    public void A_dodge_comes_after_so_many_attacks_taken(int amount, string expected)
    {
        // The defender is the target here, so the dodge belongs to the unit that Attacks strikes.
        Counting<DodgeOnHitEffect>("ShouJiShanBi", $"0, 0, {amount}").Execute(m_Atk, m_Def);
        Assert.Equal(expected, Attacks(6));
    }

    [Fact]
    public void Parries_use_their_charges_and_the_last_strikes_back_and_ends_the_timer()
    {
        var eff = Counting<XinYanEffect>("XinYan", "150, 1, 3");
        var probe = new Probe();
        eff.m_DmgEff = probe;
        eff.Execute(m_Atk, m_Def);
        var seen = new List<(bool, int)>();
        // Tuple items are evaluated left to right, so probe.runs is read after the check of the
        // same attack. The third parry spends the last charge and strikes back; the fourth attack
        // finds no timer and gets false.
        for (int i = 0; i < 4; i++) seen.Add((Events.CheckXinYanHit(m_Atk, m_Def), probe.runs));
        Assert.Equal(new[] { (true, 0), (true, 0), (true, 1), (false, 1) }, seen);
        Assert.Equal(0, TimersOn(m_Def, "aura"));
        // The text is built from the configured 3 and 150, as it still names three parries after
        // the charges are spent.
        Assert.Equal("免疫下3次普通攻击，造成150点物理伤害", eff.ToDescString());
    }

    [Fact]
    public void Skill_immunity_cancels_two_skills_and_ends_with_the_second()
    {
        // The fraction is dropped, not rounded: 2.9 gives two cancelled skills.
        var eff = Counting<ImmuneSkillEffect>("JiNengDiXiao", "2.9");
        eff.Execute(m_Atk, m_Def);
        Assert.Equal(2, eff.amount);
        // The three calls run in array order and each true uses up a charge, so they can't be
        // merged into one stored result.
        Assert.Equal(new[] { true, true, false },
            new[] { Events.CheckImmuneSkill(m_Atk, m_Def), Events.CheckImmuneSkill(m_Atk, m_Def), Events.CheckImmuneSkill(m_Atk, m_Def) });
        Assert.Equal(0, TimersOn(m_Def, "aura"));
    }

    [Fact]
    public void Re_applying_restores_the_full_count()
    {
        var eff = Counting<ImmuneSkillEffect>("JiNengDiXiao", "2");
        eff.Execute(m_Atk, m_Def);
        Events.CheckImmuneSkill(m_Atk, m_Def);
        eff.Execute(m_Atk, m_Def);
        // The count went from 2 to 1 with the cancelled skill, and the second Execute sets the
        // same timer back to 2 instead of adding to it.
        Assert.Equal(2, L.Timer.Find(eff.GetTimerUnique(m_Atk, m_Def))!.value);
    }

    /// <summary>
    /// Caps, incoming damage and expected damage. Type 1 is per mille of health: 100 of the
    /// defender's 5000 is 500. Type 2 is a plain amount, so 300 wins over 500, and a hit of 200
    /// under it passes unchanged.
    /// </summary>
    public static TheoryData<string[], int, int> Caps => new()
    {
        { new[] { "100, 1" }, -800, -500 },
        { new[] { "100, 1", "300, 2" }, -800, -300 },
        { new[] { "300, 2" }, -200, -200 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Damage_caps_limit_one_hit_and_the_smallest_wins(string[] caps, int damage, int expected)
    {
        // Separate ids keep both caps on the unit; with one id the second would refresh the first
        // one's timer.
        for (int i = 0; i < caps.Length; i++) Counting<MaxDamageEffect>("MAXDamage", caps[i], id: "c" + i).Execute(m_Atk, m_Def);
        MaxDamageEffect.Cap(m_Def, ref damage);
        Assert.Equal(expected, damage);
    }

    [Fact]
    public void A_cap_of_an_unknown_type_blocks_everything_and_warns_when_read()
    {
        Counting<MaxDamageEffect>("MAXDamage", "100, 5").Execute(m_Atk, m_Def);
        // The warning is tied to reading the record, and exactly one such line may be logged.
        Assert.Single(Scope.Lines, l => l.StartsWith("W ", StringComparison.Ordinal) && l.Contains("伤害上限为0", StringComparison.Ordinal));
        int damage = -100;
        MaxDamageEffect.Cap(m_Def, ref damage);
        Assert.Equal(0, damage);
    }

    [Fact]
    public void A_short_parameter_list_gives_no_effect()
    {
        // Three parameters are too few for this kind, which the other tests give five. The factory
        // answers null and logs an error instead of throwing.
        Assert.Null(EffectTable.FromJson(null, JsonVariant.Parse("""{"id": 1, "func": "EWaiShangHai", "hitChk": false, "dura": 1, "multi": false, "Params": [1, 2, 3]}""")));
        Assert.Contains(Scope.Lines, l => l.StartsWith("E 配置解析错误", StringComparison.Ordinal));
    }
}
