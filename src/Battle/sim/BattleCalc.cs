using Battle.Core;

namespace Battle;

/// <summary>
/// The battle's numeric rules. Every step is single precision in the written order; floor
/// rounds down, (int) truncates toward zero. The two rolls draw from the attacker's battle
/// generator, so their order and count are part of what peers agree on.
/// </summary>
public static class BattleCalc
{
    static DS_Attr I(IAttrObj obj) => obj.IniAttr;

    static VS_Attr A(IAttrObj obj) => obj.Attr;

    static int Floor(float f) => (int)MathF.Floor(f);

    static GVar GeneratorOf(IAttacker attacker) =>
        ((ILogic)attacker).L?.G ?? throw new InvalidOperationException("the attacker belongs to no battle logic");

    /// <summary>Frames between normal attacks at attack speed strength <paramref name="atkSPower"/>.</summary>
    public static int CalcGCD(IAttrObj obj, float atkSPower)
    {
        float p = Math.Clamp(atkSPower, (float)CVar.minAtkSSpower, (float)CVar.maxAtkSSpower);
        return BattleNum.HalfUpToInt(I(obj).atkSpeed * 100f / (p + 100f) * CVar.FRAME_RATE);
    }

    /// <summary>The caster's current interval, at its base plus current attack speed strength.</summary>
    public static int CalcRealGCD(IAttrObj obj) => CalcGCD(obj, I(obj).atkSPower + A(obj)[ATTR.atkSPower]);

    public static int CalcMaxHp(IAttrObj obj)
    {
        float hpBase = (float)I(obj).hpBase + A(obj)[ATTR.hpBase];
        float power = (float)I(obj).hpPower + A(obj)[ATTR.hpPower];
        float factor = I(obj).hpRate * A(obj)[ATTR.hpRate];
        int h = Floor(factor * (hpBase * (power * CVar.attackRate + 1f)));
        return (int)((float)h * CVar.maxHpRate);
    }

    public static int CalcMaxMp(IAttrObj obj) => (int)((float)I(obj).mp * CVar.maxMpRate);

    /// <summary>Scales an energy gain by the unit's energy gain rates, rounding down.</summary>
    public static void CalcMpGain(IAttrObj obj, ref float value) =>
        value = Floor(I(obj).mpGainRate * A(obj)[ATTR.mpGainRate] * value);

    /// <summary>
    /// The level roll of a hit: a defender of a higher level is harder to hit. Without a
    /// defender nothing is drawn; otherwise exactly one draw, even for a certain hit.
    /// </summary>
    public static bool ChkHiting(IAttacker Attacker, IAttrObj? Defencer)
    {
        if (Defencer == null)
            return true;
        int lvAtk = I((IAttrObj)Attacker).level;
        int lvDef = I(Defencer).level;
        float x = 10000f;
        if (lvAtk < lvDef)
            x = 1f / ((float)(lvDef - lvAtk) * CVar.hitRate + 1f) * 10000f;
        int r = GeneratorOf(Attacker).NextInt(10000);
        return (float)r < x;
    }

    /// <summary>Gives <paramref name="proc"/> the energy of a hit, scaled by its rates when it has attributes.</summary>
    public static void ProcMpGain(IValueProcessor? proc, IUnitTarget? from, float mpGain)
    {
        if (proc == null)
            return;
        float v = CVar.hitMpRate * mpGain;
        if (proc is IAttrObj attr)
            CalcMpGain(attr, ref v);
        proc.OnEnergyChanged(ValueInf.Set(v, DM_Type.NONE, 0, false, null, null), from);
    }

    /// <summary>
    /// Replaces <paramref name="value"/> by the damage dealt and returns whether the hit was
    /// critical; the breakdown is left in the shared <see cref="DamageCalc"/>. Exactly one draw.
    /// </summary>
    public static bool CalcDmg(IAttacker Attacker, IAttrObj Defencer, ref int value, int type, float exPower, float dmgPerc, bool powerAdd)
    {
        var atkObj = (IAttrObj)Attacker;
        var ia = I(atkObj);
        var aa = A(atkObj);
        var id = I(Defencer);
        var ad = A(Defencer);

        var c = DamageCalc.Get(value, type, exPower, powerAdd);
        c.atkOri = ia.atk;
        c.dmgRateOri = ia.dmgRate;
        c.atkPenetOri = ia.atkPenet;
        c.skillPenetOri = ia.skillPenet;
        c.critOri = ia.crit;
        c.atkDefOri = id.atkDef;
        c.atkDefRateOri = id.atkDefRate;
        c.skillDefOri = id.skillDef;
        c.skillDefRateOri = id.skillDefRate;
        c.toughnOri = id.toughn;

        c.atk = c.atkOri + aa[ATTR.atk];
        c.dmgRate = c.dmgRateOri * aa[ATTR.dmgRate];
        c.crit = c.critOri + aa[ATTR.crit];
        c.toughn = c.toughnOri + ad[ATTR.toughn];

        // Toughness above the critical strength never lowers the chance below the base.
        float chance = CVar.iniCrit;
        if (c.crit >= c.toughn)
            chance = chance + ((CVar.critRate * c.crit + 1f) / (CVar.critRate * c.toughn + 1f) - 1f);
        c.critFix = 1f;
        if (chance > CVar.maxCrit)
        {
            c.critFix = (chance - CVar.maxCrit) / (CVar.maxCrit + 1f) + 1f;
            chance = CVar.maxCrit;
        }

        int r = GeneratorOf(Attacker).NextInt(10000);
        c.isCrit = (float)r < chance * 10000f;
        float critDmg = c.isCrit ? CVar.critDmgRate : 1f;

        c.adValue = (float)value;
        if (powerAdd)
        {
            c.skillDmg = c.dmgRate * ((c.atk * CVar.finalDamage) * dmgPerc + (float)value);
            float D, F;
            if (type == (int)DM_Type.PHYSICS)
            {
                float penetration = Math.Clamp(c.atkPenetOri + aa[ATTR.atkPenet], 0f, CVar.maxPenet);
                c.atkPenet = penetration;
                float d = c.atkDefOri + ad[ATTR.atkDef];
                c.atkDef = d - d * penetration;
                c.atkDefRate = c.atkDefRateOri * ad[ATTR.atkDefRate];
                D = c.atkDef;
                F = c.atkDefRate;
            }
            else
            {
                float penetration = Math.Clamp(c.skillPenetOri + aa[ATTR.skillPenet], 0f, CVar.maxPenet);
                c.skillPenet = penetration;
                float d = c.skillDefOri + ad[ATTR.skillDef];
                c.skillDef = d - d * penetration;
                c.skillDefRate = c.skillDefRateOri * ad[ATTR.skillDefRate];
                D = c.skillDef;
                F = c.skillDefRate;
            }
            float K = (float)CVar.atkDefRate;
            c.adValue = F * ((c.skillDmg * K) / (K + D));
        }

        c.toughnValue = 1f;
        if (c.crit < c.toughn)
            c.toughnValue = 1f / (CVar.attackRate * (c.toughn - c.crit) + 1f);

        c.levelValue = 1f;
        c.lvAtk = ia.level;
        c.lvDef = id.level;
        if (c.lvAtk < c.lvDef)
        {
            int n = Math.Min(c.lvDef - c.lvAtk, CVar.maxLvDiff);
            c.levelValue = 1f / ((float)n * CVar.levelRate + 1f);
        }

        value = c.DoCalc(critDmg);
        if (value < CVar.minDmg)
            value = CVar.minDmg;
        return c.isCrit;
    }

    /// <summary>Replaces <paramref name="value"/> by the amount healed; no draw.</summary>
    public static void CalcHeal(IAttrObj Attacker, ref int value, float exPower, float dmgPerc, IAttrObj Defencer)
    {
        var ia = I(Attacker);
        var aa = A(Attacker);
        float received = MathF.Max(I(Defencer).healRate + A(Defencer)[ATTR.healRate], -1f) + 1f;
        value = Floor(ia.dmgRate * aa[ATTR.dmgRate] * ((ia.atk + aa[ATTR.atk]) * dmgPerc + (float)value) * received);
    }
}

/// <summary>The breakdown of one damage calculation; the battle's shared one is overwritten by each.</summary>
public sealed class DamageCalc
{
    public int type;
    public int origin;
    /// <summary>Recorded only: the skill power never enters the result.</summary>
    public float exPower;
    public bool powerAdd;
    public float atkOri, dmgRateOri, atkPenetOri, skillPenetOri, critOri;
    public float atkDefOri, atkDefRateOri, skillDefOri, skillDefRateOri, toughnOri;
    public float atk, dmgRate;
    public float atkDef, atkDefRate, skillDef, skillDefRate;
    public float atkPenet, skillPenet;
    public float crit, toughn;
    public int lvAtk, lvDef;
    public bool isCrit;
    /// <summary>Recorded only.</summary>
    public float critFix;
    public float skillDmg;
    public float adValue;
    /// <summary>Recorded only.</summary>
    public float toughnValue;
    public float levelValue;

    public DamageCalc() { }

    public DamageCalc(int origin, int type, float exPower, bool powerAdd) => Init(origin, type, exPower, powerAdd);

    /// <summary>The battle's shared breakdown with the four inputs stored.</summary>
    public static DamageCalc Get(int origin, int type, float exPower, bool powerAdd)
    {
        var c = BattleContext.Current.Damage;
        c.Init(origin, type, exPower, powerAdd);
        return c;
    }

    public void Init(int origin, int type, float exPower, bool powerAdd)
    {
        this.origin = origin;
        this.type = type;
        this.exPower = exPower;
        this.powerAdd = powerAdd;
    }

    public int DoCalc(float critDmg) => (int)MathF.Floor(adValue * levelValue * critDmg);
}

/// <summary>
/// The battle's attribute adjustment block. Nothing applies <see cref="Adjust"/>: the block
/// starts with its factor slots at 1 and Adjust adds, so wiring it would add 1 to every
/// multiplier. The scripts' switch only clears the block.
/// </summary>
public static class AttrAdjustUnit
{
    static VS_Attr Block => BattleContext.Current.AttrAdjust;

    public static float Get(int id) => Block[id];

    /// <summary>Adds the block to <paramref name="self"/>, slot by slot.</summary>
    public static void Adjust(VS_Attr self)
    {
        var block = Block;
        for (int id = 1; id < ATTR.END; id++)
            self[id] += block[id];
    }

    /// <summary>Sets all 21 slots to 0, factor slots included, whatever the flag.</summary>
    public static void SetOpenState(bool state)
    {
        var block = Block;
        for (int id = 1; id < ATTR.END; id++)
            block[id] = 0f;
    }
}
