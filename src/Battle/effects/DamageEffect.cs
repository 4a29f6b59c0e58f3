using Battle.Core;

namespace Battle;

/// <summary>Damage by the damage formula, with life steal and the target's counters.</summary>
public class DamageEffect : Effect
{
    const string AtkSteal = "<color=yellow>[普攻吸血]</color>";
    const string SkillSteal = "<color=yellow>[技能吸血]</color>";
    const string KillReward = "<color=yellow>[击杀奖励]</color>";

    /// <summary>0 none, 1 physical, 2 magic.</summary>
    public int m_DmgType;
    public int m_BaseDmg;
    /// <summary>Extra life-steal rate.</summary>
    public float m_StealRate;
    /// <summary>The attack share the formula adds.</summary>
    public float m_DmgPerc;

    public DamageEffect() { }

    /// <summary>An inner damage of another effect: its owner, id and checks, with its own type and base.</summary>
    public DamageEffect(Effect Eff, int dmgType, int baseDmg) : base(Eff)
    {
        m_DmgType = dmgType;
        m_BaseDmg = baseDmg;
    }

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Who is not IAttacker attacker || Whom is not IBattleTarget || Whom is not IAttrObj defender) return HitResult.None;
        int finalDmg = m_BaseDmg;
        bool isCrit = BattleCalc.CalcDmg(attacker, defender, ref finalDmg, m_DmgType, power, m_DmgPerc, true);
        finalDmg = -finalDmg;
        var result = DoDamage(Who, Whom, ref finalDmg, this, m_DmgType, isCrit);
        // An immune target lost nothing: nothing to steal and nothing to answer.
        if (result != HitResult.Immune && Who is IBattleTarget)
        {
            AutoStealHp(Who, -finalDmg, tag);
            CounterDamage(Who, Whom, -finalDmg, m_DmgType, isCrit);
        }
        return result;
    }

    /// <summary>Whether the holder's states stop a damage of that type.</summary>
    static bool IsImmune(VS_State s, int dmgType) =>
        s.Count(ES_State.IMMUNE) > 0
        || s.Count(ES_State.IMMUNE_ALL) > 0
        || (dmgType == 0 && s.Count(ES_State.IMMUNE_RATE) > 0)
        || (dmgType == 1 && s.Count(ES_State.IMMUNE_AD) > 0)
        || (dmgType == 2 && s.Count(ES_State.IMMUNE_AP) > 0)
        || s.Count(ES_State.VANISH) > 0;

    /// <summary>
    /// Applies a damage (<paramref name="finalDmg"/> negative): immunities, shields, caps, the health change,
    /// the attacker's report, death and the kill reward. On return <paramref name="finalDmg"/> holds the change
    /// applied (unchanged when an immunity stopped it). A script's damage may come without an effect: then the
    /// change, the report and the kill reward carry no tag.
    /// </summary>
    public static HitResult DoDamage(IUnitTarget? Who, IUnitTarget Whom, ref int finalDmg, Effect? Eff, int dmgType, bool isCrit)
    {
        ArgumentNullException.ThrowIfNull(Whom);
        string? tag = Eff?.tag;
        if (Whom is IStateProcessor sp && IsImmune(sp.State, dmgType)) return HitResult.Immune;
        int absorbed = AbsorbEffect.Absorb(Whom, ref finalDmg, dmgType);
        MaxDamageEffect.Cap(Whom, ref finalDmg);
        if (dmgType >= DMGType.Count) Log.E(Who, "Error Damage Type = {0}, {1} -> {2} : {3}", dmgType, Who, Whom, Eff);
        if (Whom is not IValueProcessor target) return HitResult.Hit;
        int applied = target.OnHealthChanged(ValueInf.Set(finalDmg, (DM_Type)dmgType, absorbed, isCrit, tag, Eff), Who);
        finalDmg = applied;
        if (applied >= 0) return HitResult.Hit;
        var source = Who as IValueProcessor;
        source?.OnDamageChanged(ValueInf.Set(-applied, (DM_Type)dmgType, absorbed, isCrit, tag, Eff), Whom);
        if (Whom.IsAlive()) return HitResult.Hit;
        (Who?.L ?? Whom.L)?.OnUnitDied(Whom, Who, Eff);
        if (source != null)
        {
            int reward = (int)(CVar.killMpRate * source.Energy.limit);
            if (reward != 0) HealMpEffect.DoHealMp(Whom, source, reward, tag, Eff, KillReward);
        }
        return HitResult.Hit;
    }

    /// <summary>The source heals itself by its life-steal rate for the tag, plus this effect's extra rate.</summary>
    public void AutoStealHp(IUnitTarget Who, int damage, string tag)
    {
        ArgumentNullException.ThrowIfNull(Who);
        if (!Who.IsSelectable(Who) || Who is not IAttrObj attr || Who is not IValueProcessor self) return;
        float rate;
        string text;
        if (string.Equals(tag, SkillTag.A, StringComparison.Ordinal))
        {
            rate = attr.IniAttr.atkStealHp + attr.Attr[ATTR.atkStealHp];
            text = AtkSteal;
        }
        else
        {
            rate = attr.IniAttr.skillStealHp + attr.Attr[ATTR.skillStealHp];
            text = SkillSteal;
        }
        float r = rate + m_StealRate;
        if (r > 0) HealEffect.DoHeal(Who, self, (int)BattleNum.RoundHalfEven(damage * Math.Clamp(r, 0f, 1f)), tag, this, text);
    }

    /// <summary>Every counter on the damaged target answers, in timer order, an attacker it can select.</summary>
    public static void CounterDamage(IUnitTarget? self, IUnitTarget target, int srcDamage, int dmgType, bool isCrit)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (self == null || !self.IsSelectable(target)) return;
        var counters = BattleUtil.FindTimersOn(target, typeof(CounterEffect));
        try
        {
            foreach (var tm in counters) ((CounterEffect)tm.param!).DoDamage(target, self, srcDamage, dmgType, isCrit);
        }
        finally
        {
            Timers.TimerManager.ReleasePool(counters);
        }
    }
}

/// <summary>An effect of a share of a health value: which unit's, which health, what rate and what limit.</summary>
public abstract class ShareEffect : Effect
{
    public int targetType;
    public int hpType;
    public float rate;
    public int limitType;
    public float limitValue;

    /// <summary>The share for this application.</summary>
    protected float Amount(IUnitTarget Who, IUnitTarget Whom) => HealthShare.Amount(Who, Whom, targetType, hpType, rate, limitType, limitValue);
}

/// <summary>Damage of a share of a health value: type 0, never critical, no life steal and no counters.</summary>
public class DamageHateEffect : ShareEffect
{
    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        int finalDmg = (int)-Amount(Who, Whom);
        return DamageEffect.DoDamage(Who, Whom, ref finalDmg, this, 0, false);
    }
}

/// <summary>Health lost outside damage: no immunity, shield or cap, and no kill reward.</summary>
public class LostEffect : Effect
{
    public int baseLost;
    public int extenLost;
    public float m_DmgPerc;

    public LostEffect() { }

    public LostEffect(Effect Eff, int _baseLost) : base(Eff) => baseLost = _baseLost;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        int value = baseLost;
        if (Who is IAttacker && Who is IAttrObj a && Whom is IAttrObj d) BattleCalc.CalcHeal(a, ref value, power, m_DmgPerc, d);
        int finalLost = -value - extenLost;
        if (Whom is IValueProcessor target) DoLost(Who, target, finalLost, tag, this, null);
        return HitResult.Hit;
    }

    public static void DoLost(IUnitTarget? Who, IValueProcessor Whom, int finalLost, string? skillTag, Effect? Eff, string? name)
    {
        ArgumentNullException.ThrowIfNull(Whom);
        if (finalLost == 0) return;
        int applied = Whom.OnHealthChanged(ValueInf.Set(finalLost, DM_Type.NONE, 0, false, skillTag, Eff), Who);
        // Only the loss that took the last health is a death; a unit already dead does not die again.
        if (applied < 0 && Whom is IUnitTarget unit && !unit.IsAlive()) (Who?.L ?? unit.L)?.OnUnitDied(unit, Who, Eff);
        (Who as IValueProcessor)?.OnDamageChanged(ValueInf.Set(-finalLost, DM_Type.NONE, 0, false, skillTag, Eff), Whom as IUnitTarget);
    }
}

/// <summary>Healing by the heal formula.</summary>
public class HealEffect : Effect
{
    public int baseHeal;
    public float m_DmgPerc;

    public HealEffect() { }

    public HealEffect(Effect Eff, int _baseHeal) : base(Eff) => baseHeal = _baseHeal;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        int value = baseHeal;
        if (Who is IAttacker && Who is IAttrObj a && Whom is IAttrObj d) BattleCalc.CalcHeal(a, ref value, power, m_DmgPerc, d);
        if (Whom is IValueProcessor target) DoHeal(Who, target, value, tag, this, null);
        return HitResult.Hit;
    }

    /// <summary>Heals (nothing for 0); the healer's report gets the heal negated.</summary>
    public static void DoHeal(IUnitTarget? Who, IValueProcessor Whom, int finalHeal, string? skillTag, Effect? Eff, string? name)
    {
        ArgumentNullException.ThrowIfNull(Whom);
        if (finalHeal == 0) return;
        Whom.OnHealthChanged(ValueInf.Set(finalHeal, DM_Type.HEAL, 0, false, skillTag, Eff), Who);
        (Who as IValueProcessor)?.OnDamageChanged(ValueInf.Set(-finalHeal, DM_Type.HEAL, 0, false, skillTag, Eff), Whom as IUnitTarget);
    }
}

/// <summary>Healing of a share of a health value, scaled by the heal formula without an attack share.</summary>
public class HealHateEffect : ShareEffect
{
    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        int value = (int)Amount(Who, Whom);
        if (Who is IAttacker && Who is IAttrObj a && Whom is IAttrObj d) BattleCalc.CalcHeal(a, ref value, power, 0f, d);
        if (Whom is IValueProcessor target) HealEffect.DoHeal(Who, target, value, tag, this, null);
        return HitResult.Hit;
    }
}

/// <summary>Energy gained or lost: flat, or per mille of the target's maximum or current energy.</summary>
public class HealMpEffect : Effect
{
    public int baseMp;
    public int calcType;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Whom is not IValueProcessor target)
        {
            Log.E(Who, "{0}的目标没有能量：{1}", this, Whom);
            return HitResult.None;
        }
        int value = calcType switch
        {
            1 => (int)((long)baseMp * target.Energy.limit / 1000),
            2 => (int)((long)baseMp * target.Energy.current / 1000),
            _ => baseMp,
        };
        DoHealMp(Who, target, value, tag, this, null);
        return HitResult.Hit;
    }

    /// <summary>Changes the energy, 0 and negative changes included.</summary>
    public static void DoHealMp(IUnitTarget? Who, IValueProcessor Whom, int finalMp, string? tag, Effect? Eff, string? name)
    {
        ArgumentNullException.ThrowIfNull(Whom);
        Whom.OnEnergyChanged(ValueInf.Set(finalMp, DM_Type.NONE, 0, false, tag, Eff), Who);
    }
}

/// <summary>Makes the target attack the source until its behaviour chooses another main target.</summary>
public class TauntEffect : Effect
{
    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Whom is not Unit unit || Who == null) return HitResult.None;
        if (unit.CanAct() && !unit.AtkStat.casting && unit.currTarget != Who) unit.currTarget = Who;
        unit.mainTarget = Who;
        return HitResult.Hit;
    }
}

/// <summary>A share of a health value of the target (targetType 1) or the source, with its cap.</summary>
internal static class HealthShare
{
    /// <summary>hpType 1 maximum, 2 current, 3 missing health; rate applies when above 0; limitType 1 caps at the source's maximum health × limitValue / 1000, 2 at limitValue.</summary>
    public static float Amount(IUnitTarget Who, IUnitTarget Whom, int targetType, int hpType, float rate, int limitType, float limitValue)
    {
        var p = (targetType == 1 ? Whom : Who) as IValueProcessor;
        float s = p == null ? 0f : hpType switch
        {
            1 => p.Health.limit,
            2 => p.Health.current,
            3 => p.Health.limit - p.Health.current,
            _ => 0f,
        };
        if (rate > 0) s *= rate;
        if (limitType == 2 && s > limitValue) s = limitValue;
        else if (limitType == 1)
        {
            // The cap always comes from the source, whoever the share is measured on.
            float cap = (Who is IValueProcessor src ? src.Health.limit : 0) * limitValue / 1000f;
            if (s > cap) s = cap;
        }
        return s;
    }
}
