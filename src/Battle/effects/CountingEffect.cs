using System.Globalization;

namespace Battle;

/// <summary>A timed effect whose timer carries a number (charges, a shield, a cap) that other parts of the battle consume.</summary>
public abstract class CountingEffect : DuraEffect
{
    /// <summary>The number a timer starts with, unless a kind computes it otherwise.</summary>
    public int amount;

    public virtual int CalcFinalAmount(IUnitTarget Who, IUnitTarget Whom) => amount;

    /// <summary>Starts or restarts the application's timer with the full number.</summary>
    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        int n = CalcFinalAmount(Who, Whom);
        string? unique = GetTimerUnique(Who, Whom);
        BattleUtil.ReplaceTimer(Whom, unique, Who, Whom, duration, duration)
            .SetParam(this, 0).SetIdentify(timerTag, unique).SetValue(n);
        return HitResult.Hit;
    }

    /// <summary>A damage type's display name; a type outside the table shows as its number.</summary>
    internal static string TypeName(int dmgType) =>
        dmgType >= 0 && dmgType < DMGType.Length ? DMGType[dmgType] : dmgType.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Counted on the attacker by its normal attacks that hit; fires on the hit that takes the count from 1 to 0.</summary>
public abstract class CountOnHitEffect : CountingEffect
{
    public abstract void OnHit(IUnitTarget Who, IUnitTarget Whom);
}

/// <summary>Counted on the defender by the normal attacks it takes.</summary>
public abstract class CountOnHittenEffect : CountingEffect { }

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
public class DodgeOnHitEffect : CountOnHittenEffect
{
    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "每受到{0}次攻击，必定闪避下一次攻击", amount);
}

/// <summary>Cancels the next skill hits.</summary>
public class ImmuneSkillEffect : CountingEffect
{
    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "抵消{0}个技能效果", amount);
}

/// <summary>Parries the next normal attacks and strikes back with the last parry.</summary>
public class XinYanEffect : CountingEffect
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
            caps.Sort();
            foreach (var tm in caps)
                if (finalDmg < -tm.value) finalDmg = -tm.value;
        }
        finally
        {
            Timers.TimerManager.ReleasePool(caps);
        }
    }
}

public static partial class BattleData
{
    static T Counting<T>(DS_SubSk? sub, JsonVariant record) where T : CountingEffect, new()
    {
        var eff = new T();
        CountingEffect_Init(eff, sub, record);
        return eff;
    }

    public static void CountingEffect_Init(CountingEffect eff, DS_SubSk? sub, JsonVariant record) => DuraEffect_Init(eff, sub, record);

    public static void CountOnHitEffect_Init(CountingEffect eff, DS_SubSk? sub, JsonVariant record)
    {
        CountingEffect_Init(eff, sub, record);
        ArgumentNullException.ThrowIfNull(eff);
        eff.amount = (int)ParamF(record, 2);
    }

    public static void CountOnHittenEffect_Init(CountingEffect eff, DS_SubSk? sub, JsonVariant record) => CountOnHitEffect_Init(eff, sub, record);

    public static Effect DamageOnHitEffect_Ctor(DS_SubSk? sub, JsonVariant record)
    {
        var eff = new DamageOnHitEffect();
        CountOnHitEffect_Init(eff, sub, record);
        eff.baseDmg = (int)ParamF(record, 0);
        eff.dmgType = (int)ParamF(record, 1);
        eff.m_DmgPerc = ParamF(record, 4) / 1000f;
        return eff;
    }

    public static Effect StealHpOnHitEffect_Ctor(DS_SubSk? sub, JsonVariant record)
    {
        var eff = new StealHpOnHitEffect();
        CountOnHitEffect_Init(eff, sub, record);
        eff.baseHeal = (int)ParamF(record, 0);
        eff.m_DmgPerc = ParamF(record, 4) / 1000f;
        return eff;
    }

    public static Effect DodgeOnHitEffect_Ctor(DS_SubSk? sub, JsonVariant record)
    {
        var eff = new DodgeOnHitEffect();
        CountOnHittenEffect_Init(eff, sub, record);
        return eff;
    }

    public static Effect ImmuneSkillEffect_Ctor(DS_SubSk? sub, JsonVariant record)
    {
        var eff = Counting<ImmuneSkillEffect>(sub, record);
        eff.amount = (int)ParamF(record, 0);
        return eff;
    }

    public static Effect XinYanEffect_Ctor(DS_SubSk? sub, JsonVariant record)
    {
        var eff = Counting<XinYanEffect>(sub, record);
        eff.baseDmg = (int)ParamF(record, 0);
        eff.dmgType = (int)ParamF(record, 1);
        eff.amount = (int)ParamF(record, 2);
        return eff;
    }

    public static Effect MaxDamageEffect_Ctor(DS_SubSk? sub, JsonVariant record)
    {
        var eff = Counting<MaxDamageEffect>(sub, record);
        eff.value = Param(record, 0);
        eff.type = Param(record, 1);
        // Kept as it reads (a cap of 0 blocks every damage); the record is at fault, so say so.
        if (eff.type is not (1 or 2))
            Log.Plain(LogHook.Level.W, "{0}的伤害保护{1}类型{2}无效，伤害上限为0", sub, eff, eff.type);
        return eff;
    }
}
