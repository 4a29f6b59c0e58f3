using System.Globalization;

namespace Battle;

/// <summary>Extra damage every so many normal attacks.</summary>
public class DamageOnHitEffect : CountOnHitEffect
{
    public int dmgType;
    public int baseDmg;
    public float m_DmgPerc;
    public Effect? m_DmgEff;

    public override void OnHit(IUnitTarget Who, IUnitTarget Whom)
    {
        m_DmgEff ??= new DamageEffect(this, dmgType, baseDmg);
        if (m_DmgEff is DamageEffect d) d.m_DmgPerc = m_DmgPerc;
        // Shown at the attacker.
        ExecEffect(Who, Whom, m_DmgEff, true, Who);
    }

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "每{0}次攻击额外造成{1}点{2}伤害", amount, baseDmg, TypeName(dmgType));
}

/// <summary>An extra self-heal every so many normal attacks.</summary>
public class StealHpOnHitEffect : CountOnHitEffect
{
    public int baseHeal;
    public float m_DmgPerc;
    public Effect? m_HealEff;

    public override void OnHit(IUnitTarget Who, IUnitTarget Whom)
    {
        m_HealEff ??= new HealEffect(this, baseHeal);
        if (m_HealEff is HealEffect h) h.m_DmgPerc = m_DmgPerc;
        ExecEffect(Who, Who, m_HealEff, true);
    }

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "每{0}次攻击额外吸取{1}点生命值", amount, baseHeal);
}

/// <summary>After so many normal attacks taken, the next one is dodged.</summary>
public class DodgeOnHitEffect : CountOnHittenEffect, ICountedDodge
{
    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "每受到{0}次攻击，必定闪避下一次攻击", amount);
}

/// <summary>Cancels the next skill hits.</summary>
public class ImmuneSkillEffect : CountingEffect, ISkillShield
{
    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "抵消{0}个技能效果", amount);
}

/// <summary>Parries the next normal attacks and strikes back with the last parry.</summary>
public class XinYanEffect : CountingEffect, IParry
{
    public int dmgType;
    public int baseDmg;
    public Effect? m_DmgEff;

    /// <summary>The strike back from the parrying unit to the attacker.</summary>
    public void DoDamage(IUnitTarget Who, IUnitTarget Whom)
    {
        m_DmgEff ??= new DamageEffect(this, dmgType, baseDmg);
        ExecEffect(Who, Whom, m_DmgEff, true);
    }

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "免疫下{0}次普通攻击，造成{1}点{2}伤害", amount, baseDmg, TypeName(dmgType));
}

/// <summary>Caps the damage one hit may deal to the holder.</summary>
public class MaxDamageEffect : CountingEffect
{
    public int value;
    /// <summary>1: per mille of the holder's maximum health; 2: a fixed amount; any other: a cap of 0.</summary>
    public int type;

    public override int CalcFinalAmount(IUnitTarget Who, IUnitTarget Whom) => type switch
    {
        2 => value,
        1 => Whom is IValueProcessor p ? (int)((long)p.Health.limit * value / 1000) : 0,
        _ => 0,
    };

    public override string ToDescString() => "伤害保护";

    /// <summary>Limits a damage (<paramref name="finalDmg"/> negative) to the smallest cap on the target.</summary>
    public static void Cap(IUnitTarget target, ref int finalDmg)
    {
        var caps = BattleUtil.FindTimersOn(target, typeof(MaxDamageEffect));
        try
        {
            Core.BattleNum.StableSort(caps, Timers.Timer.byEnd);
            foreach (var tm in caps)
                if (finalDmg < -tm.value) finalDmg = -tm.value;
        }
        finally
        {
            Timers.TimerManager.ReleasePool(caps);
        }
    }
}
