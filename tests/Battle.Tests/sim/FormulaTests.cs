/*
 * Checks the battle formulas in BattleCalc against worked numbers: attack interval, maximum health
 * and energy, hit roll, damage, critical chance and healing. A Fighter supplies only what the
 * formulas read, and its LogicMgr holds the generator they draw from. Tests that need a particular
 * roll search for a serial whose first draw gives it, then build the attacker with that serial.
 * Rates and the record of the last damage calculation come from the entered battle, so these are
 * read while its scope is open.
 */
using Battle.Core;
using Battle.Timers;

namespace Battle.Tests.Sim;

public class FormulaTests
{
    /// <summary>A unit with attributes, a battle generator and an energy handler; nothing else.</summary>
    sealed class Fighter : IAttacker, IAttrObj, IUnitTarget, IValueProcessor
    {
        public Fighter(int level = 1, int sn = 0)
        {
            IniAttr.level = level;
            L = new LogicMgr();
            // The serial has to be in place before the first draw, since the sequence is fixed
            // from then on until a reset.
            L.G.sn = sn;
        }

        public DS_Attr IniAttr { get; } = new();
        public VS_Attr Attr { get; } = new();
        public LogicMgr? L { get; }
        public readonly List<float> energy = new();

        public VS_Attack AtkStat { get; } = new();
        public void CastSkill(DS_Skill skill) { }
        public void OnStartCast(IUnitTarget? target, ITimerParam? param) { }
        public void OnCastReady(IUnitTarget? target, ITimerParam? param) { }
        public void OnCastPrepare(IUnitTarget? target, ITimerParam? param) { }
        public void OnCastFinish(IUnitTarget? target, ITimerParam? param) { }
        public void OnCastBreak(IUnitTarget? target, ITimerParam? param) { }
        public void OnHitTarget(IUnitTarget? target, ITimerParam? param, HitResult result) { }
        public void OnEffecting(IUnitTarget? target, ITimerParam? param, HitResult result) { }
        public void OnFireMissile(Missile missile) { }

        public int camp => 1;
        public int index => 1;
        public bool IsAlive() => true;
        public IObjView? view => null;
        public Action<IObject>? ViewLoader { get; set; }
        public Vector2 grid { get; set; }
        public Vector2 pos { get; set; }
        public int bodyRadius => 0;
        public bool IsSelectable(IUnitTarget? By) => true;
        public bool IsTargetInSight(IUnitTarget? target) => true;

        public VS_Data Health { get; } = new();
        public VS_Data Energy { get; } = new();
        public int OnHealthChanged(ValueInf value, IUnitTarget? from) => 0;
        public int OnEnergyChanged(ValueInf value, IUnitTarget? from)
        {
            // Keeps the number, not the ValueInf, so later changes to the passed value cannot
            // alter what was recorded.
            energy.Add(value.value);
            return 0;
        }
        public int OnDamageChanged(ValueInf value, IUnitTarget? to) => 0;
        public void SetDirty() { }
    }

    // A seed whose first draw of NextInt(10000) lies in [lo, hi].
    static int SeedWithFirstDraw(int lo, int hi)
    {
        // Each candidate needs a fresh generator because only the first draw matters. A single
        // wanted value turns up about once in 10000 serials, so the limit leaves ample room, and
        // running out throws instead of returning a serial that would make the test misleading.
        for (int sn = 0; sn < 10_000_000; sn++)
        {
            var g = new GVar { sn = sn };
            int r = g.NextInt(10000);
            if (r >= lo && r <= hi)
                return sn;
        }
        throw new InvalidOperationException("no seed found");
    }

    /// <summary>
    /// At one attack a second the interval is 30 frames divided by 1 + strength / 100, with the
    /// strength held between -50 and 100. So 50 gives 30 / 1.5 = 20, 200 counts as 100 and gives
    /// 15, and -80 counts as -50 and gives 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 30)]
    [InlineData(50f, 20)]
    [InlineData(200f, 15)]
    [InlineData(-80f, 60)]
    public void Attack_interval_clamps_the_speed_strength(float strength, int frames)
    {
        using var scope = new BattleScope();
        var f = new Fighter();
        f.IniAttr.atkSpeed = 1f;
        Assert.Equal(frames, BattleCalc.CalcGCD(f, strength));
        // CalcRealGCD takes no strength and adds the initial and current attributes, so half in
        // each must give the same interval as the whole passed directly.
        f.IniAttr.m_Attrs[ATTR.atkSPower] = strength / 2;
        f.Attr[ATTR.atkSPower] = strength / 2;
        Assert.Equal(frames, BattleCalc.CalcRealGCD(f));
    }

    [Fact]
    public void Maximum_health_and_energy()
    {
        var f = new Fighter();
        f.IniAttr.m_Attrs[ATTR.hpBase] = 1000.9f;
        f.IniAttr.m_Attrs[ATTR.hpPower] = 500;
        f.IniAttr.m_Attrs[ATTR.hpRate] = 1;
        f.IniAttr.mp = 100;
        using (new BattleContext().Enter())
        {
            Assert.Equal(2000, BattleCalc.CalcMaxHp(f));
            CVar.maxHpRate = 0.5f;
            CVar.maxMpRate = 1.5f;
            // The current rate and the battle's rate both multiply: 2000 × 1.1 × 0.5 = 1100
            // health, and 100 × 1.5 = 150 energy.
            f.Attr[ATTR.hpRate] = 1.1f;
            Assert.Equal(1100, BattleCalc.CalcMaxHp(f));
            Assert.Equal(150, BattleCalc.CalcMaxMp(f));
        }
    }

    [Fact]
    public void Energy_of_a_hit_scales_by_the_receivers_rates_and_rounds_down()
    {
        var f = new Fighter();
        f.IniAttr.m_Attrs[ATTR.mpGainRate] = 1.5f;
        using (new BattleContext().Enter())
        {
            CVar.hitMpRate = 1.1f;
            // 7 × 1.5 × 1.1 is 11.55, which reaches the energy handler as 11.
            BattleCalc.ProcMpGain(f, null, 7);
            Assert.Equal(new[] { 11f }, f.energy);
            Assert.Equal((DM_Type.NONE, (string?)null), (ValueInf.V.type, ValueInf.V.tag));
            // Without a receiver the call must return quietly instead of throwing.
            BattleCalc.ProcMpGain(null, null, 7);
        }
    }

    /// <summary>
    /// Ten levels below the defender, draws up to 9523 hit and 9524 is the first to miss. Ten
    /// levels above, even the highest possible draw, 9999, hits, yet the roll is still taken.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 9523, true)]
    [InlineData(10, 20, 9524, false)]
    [InlineData(20, 10, 9999, true)]
    public void Level_roll_draws_once_against_the_defenders_level(int atkLevel, int defLevel, int draw, bool hits)
    {
        var a = new Fighter(atkLevel, SeedWithFirstDraw(draw, draw));
        using (new BattleContext().Enter())
            Assert.Equal(hits, BattleCalc.ChkHiting(a, new Fighter(defLevel)));
        Assert.Equal((1, draw), (a.L!.G.sequence, a.L.G.current));

        // With no defender the hit is certain and no draw is used, so the sequence count stays at
        // 1 and later rolls are not shifted.
        Assert.True(BattleCalc.ChkHiting(a, null));
        Assert.Equal(1, a.L.G.sequence);
    }

    static (Fighter, Fighter) Duel(int sn)
    {
        var a = new Fighter(10, sn);
        a.IniAttr.m_Attrs[ATTR.atk] = 500;
        var d = new Fighter(10);
        d.IniAttr.m_Attrs[ATTR.atkDef] = 1000;
        d.IniAttr.m_Attrs[ATTR.skillDef] = 600;
        // These rates act as multipliers; at 1 they leave the damage to attack, defence and level
        // alone.
        foreach (var f in new[] { a, d })
            foreach (int id in new[] { ATTR.dmgRate, ATTR.atkDefRate, ATTR.skillDefRate })
                f.IniAttr.m_Attrs[id] = 1;
        return (a, d);
    }

    /// <summary>
    /// Attack 500 raises 100 to 150, and defence then divides by 1 + defence / 1000: 150 / 2 = 75
    /// against physical 1000, 150 / 1.6 = 93.75 and so 93 against magic 600. A critical doubles the
    /// result. The fraction is dropped only at the end, which is why 57 becomes 115 and not 114
    /// when doubled.
    /// </summary>
    [Theory]
    [InlineData(0, false, DM_Type.PHYSICS, 75)]
    [InlineData(0, true, DM_Type.PHYSICS, 150)]
    [InlineData(15, false, DM_Type.PHYSICS, 57)]
    [InlineData(15, true, DM_Type.PHYSICS, 115)]
    [InlineData(3, false, DM_Type.PHYSICS, 68)]
    [InlineData(0, false, DM_Type.MAGIC, 93)]
    public void Damage_follows_attack_defence_level_and_critical_terms(int levelsAbove, bool crit, DM_Type type, int damage)
    {
        // The base critical chance is 5 %, so draws 0 to 499 are critical and 500 to 9999 are not.
        int sn = crit ? SeedWithFirstDraw(0, 499) : SeedWithFirstDraw(500, 9999);
        var (a, d) = Duel(sn);
        d.IniAttr.level += levelsAbove;
        using (new BattleContext().Enter())
        {
            int value = 100;
            Assert.Equal(crit, BattleCalc.CalcDmg(a, d, ref value, (int)type, 9f, 1f, true));
            Assert.Equal(damage, value);
            Assert.Equal(1, a.L!.G.sequence);
            var c = BattleContext.Current.Damage;
            Assert.Equal((150f, 100, 9f, crit), (c.skillDmg, c.origin, c.exPower, c.isCrit));
        }
    }

    [Fact]
    public void Penetration_is_clamped_and_counter_damage_skips_attack_and_defence()
    {
        var (a, d) = Duel(SeedWithFirstDraw(500, 9999));
        // The two parts add up to 0.8 but count as 0.5, which halves the defence from 1000 to 500;
        // 150 / 1.5 then gives 100.
        a.IniAttr.m_Attrs[ATTR.atkPenet] = 0.4f;
        a.Attr[ATTR.atkPenet] = 0.4f;
        using (new BattleContext().Enter())
        {
            int value = 100;
            BattleCalc.CalcDmg(a, d, ref value, (int)DM_Type.PHYSICS, 0, 1f, true);
            Assert.Equal((0.5f, 500f, 100), (BattleContext.Current.Damage.atkPenet, BattleContext.Current.Damage.atkDef, value));

            // Rewinding makes any roll in the second call repeat the same non-critical draw. The
            // value is set again because CalcDmg overwrites it by reference.
            a.L!.G.Reset();
            value = 100;
            BattleCalc.CalcDmg(a, d, ref value, (int)DM_Type.PHYSICS, 0, 0f, false);
            Assert.Equal(100, value);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0.05f, 1f)]
    [InlineData(500f, 0f, 0.75f, 1.1714286f)]
    [InlineData(0f, 500f, 0.05f, 1f)]
    [InlineData(100f, 50f, 0.1409091f, 1f)]
    public void Critical_chance_never_falls_below_the_base_and_is_capped(float crit, float toughn, float chance, float critFix)
    {
        // The chance shows in the draw threshold: the largest critical draw is chance × 10000 rounded up, less one.
        int edge = (int)MathF.Ceiling(chance * 10000f) - 1;
        // Testing both sides of the threshold pins the chance: 0.1409091 puts it at 1409.091, so
        // 1409 is critical and 1410 is not. At the 0.75 cap critFix rises above 1; below it,
        // critFix stays 1.
        foreach (var (draw, expected) in new[] { (edge, true), (edge + 1, false) })
        {
            var (a, d) = Duel(SeedWithFirstDraw(draw, draw));
            a.IniAttr.m_Attrs[ATTR.crit] = crit;
            d.IniAttr.m_Attrs[ATTR.toughn] = toughn;
            using (new BattleContext().Enter())
            {
                int value = 100;
                Assert.Equal(expected, BattleCalc.CalcDmg(a, d, ref value, 1, 0, 1f, true));
                Assert.Equal(critFix, BattleContext.Current.Damage.critFix);
            }
        }
    }

    [Fact]
    public void Tiny_damage_becomes_the_minimum()
    {
        var (a, d) = Duel(SeedWithFirstDraw(500, 9999));
        // The usual 75 × 0.004 leaves 0.3, which plain truncation would turn into 0; the battle's
        // minDmg of 1 takes over.
        a.IniAttr.m_Attrs[ATTR.dmgRate] = 0.004f;
        using (new BattleContext().Enter())
        {
            int value = 100;
            BattleCalc.CalcDmg(a, d, ref value, 1, 0, 1f, true);
            Assert.Equal(0.3f, BattleContext.Current.Damage.adValue, 5);
            Assert.Equal(1, value);
        }
    }

    /// <summary>
    /// The heal is 110 before the receiver's part, which multiplies it by 1 plus the initial and
    /// current rates together: 0.2 + 0.3 gives 165, just as 0.5 alone does. At -3 the factor would
    /// be negative, and the heal stops at 0. Healing uses no draw.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 110)]
    [InlineData(0.5f, 0f, 165)]
    [InlineData(-3f, 0f, 0)]
    [InlineData(0.2f, 0.3f, 165)]
    public void Heal_scales_by_output_and_the_healing_received(float healRate, float current, int healed)
    {
        var (a, d) = Duel(0);
        d.IniAttr.m_Attrs[ATTR.healRate] = healRate;
        d.Attr[ATTR.healRate] = current;
        int value = 100;
        BattleCalc.CalcHeal(a, ref value, 5f, 0.02f, d);
        Assert.Equal(healed, value);
        Assert.Equal(0, a.L!.G.sequence);
    }

    [Fact]
    public void Opening_the_adjustment_block_clears_it_so_adjust_adds_nothing()
    {
        using (new BattleContext().Enter())
        {
            Assert.Equal(1f, AttrAdjustUnit.Get(ATTR.dmgRate));
            AttrAdjustUnit.SetOpenState(true);
            var block = new VS_Attr();
            AttrAdjustUnit.Adjust(block);
            // Each slot is compared with its own initial value, because an untouched block need
            // not be all zeros.
            Assert.True(Enumerable.Range(0, ATTR.END).All(i => block[i] == VS_Attr.GetInitValue(i)));
            AttrAdjustUnit.SetOpenState(false);
            Assert.Equal(0f, AttrAdjustUnit.Get(ATTR.hpRate));
        }
    }
}
