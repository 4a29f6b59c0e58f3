using System.Globalization;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>A shield: its timer's value is the damage it still absorbs.</summary>
public class AbsorbEffect : CountingEffect
{
    /// <summary>The damage type absorbed; 3 absorbs every type.</summary>
    public int dmgType;
    public int baseDmg;

    public override int CalcFinalAmount(IUnitTarget Who, IUnitTarget Whom) => baseDmg + amount;

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "吸收{0}伤害", TypeName(dmgType));

    /// <summary>
    /// Drains the target's shields of that type by a damage (<paramref name="finalDmg"/> negative), the
    /// shield that ends first draining first; a shield used up exactly stays at 0 until the next damage.
    /// Returns the amount absorbed.
    /// </summary>
    public static int Absorb(IUnitTarget target, ref int finalDmg, int dmgType)
    {
        int absorbed = 0;
        var shields = BattleUtil.FindTimersOn(target, typeof(AbsorbEffect));
        try
        {
            Core.BattleNum.StableSort(shields, Timer.byEnd);
            foreach (var tm in shields)
            {
                if (finalDmg >= 0) break;
                var eff = (AbsorbEffect)tm.param!;
                if (eff.dmgType != dmgType && eff.dmgType != 3) continue;
                int left = tm.value + finalDmg;
                if (left < 0)
                {
                    finalDmg = left;
                    absorbed += tm.value;
                    tm.value = 0;
                    tm.Finish();
                }
                else
                {
                    tm.value = left;
                    absorbed += -finalDmg;
                    finalDmg = 0;
                }
            }
        }
        finally
        {
            Timers.TimerManager.ReleasePool(shields);
        }
        return absorbed;
    }
}

/// <summary>A shield sized from a health value of the target or the source.</summary>
public class AbsorbByRateEffect : AbsorbEffect
{
    public int targetType;
    public int hpType;
    public float rate;
    public int limitType;
    public float limitValue;

    public AbsorbByRateEffect() => dmgType = 3;

    public override int CalcFinalAmount(IUnitTarget Who, IUnitTarget Whom) =>
        (int)HealthShare.Amount(Who, Whom, targetType, hpType, rate, limitType, limitValue);

    public override string ToDescString() => "最大生命值百分比护盾";
}

/// <summary>Makes its holder answer each direct damage it takes, with damage of its own or an effect group on the attacker.</summary>
public class CounterEffect : DuraEffect
{
    public int baseDmg;
    public int dmgType;
    /// <summary>1: per mille of the damage taken; 2: a fixed damage; 3: the effect group of id <see cref="baseDmg"/>.</summary>
    public int calcType;
    /// <summary>The damage type that provokes the counter; 3 for every type.</summary>
    public int counterType;
    public int haveCrit;
    public IEffectGrp? m_Eff;

    public IEffectGrp? Get(int index) => m_Eff ??= Load?.Invoke(baseDmg, index, UpDS);

    /// <summary>The counter damage before the damage formula: 0 when this damage does not provoke one.</summary>
    public int BaseCounter(int srcDamage, int srcDmgType)
    {
        if (counterType != 3 && counterType != srcDmgType) return 0;
        return calcType switch
        {
            1 => (int)(srcDamage * (baseDmg / 1000f)),
            2 => baseDmg,
            _ => 0,
        };
    }

    /// <summary>The answer of the damaged holder <paramref name="Who"/> to the attacker <paramref name="Whom"/>.</summary>
    public void DoDamage(IUnitTarget Who, IUnitTarget Whom, int srcDamage, int srcDmgType, bool isCrit)
    {
        ArgumentNullException.ThrowIfNull(Who);
        if (counterType != 3 && counterType != srcDmgType) return;
        if (calcType == 3)
        {
            if (haveCrit != 0 && !isCrit) return;
            var grp = Get(Who.index);
            if (grp == null) return;
            for (int i = 0; i < grp.Count; i++) ExecEffect(Who, Whom, grp.Item(i), true);
            return;
        }
        if (calcType is not (1 or 2) || Who is not IAttacker attacker || Whom is not IAttrObj defender) return;
        int v = BaseCounter(srcDamage, srcDmgType);
        bool crit = BattleCalc.CalcDmg(attacker, defender, ref v, dmgType, calcType == 2 ? power : 0f, 0f, false);
        if (v == 0) return;
        // Straight to the damage step: no life steal, no further counters.
        int change = -v;
        DamageEffect.DoDamage(Who, Whom, ref change, this, dmgType, crit);
    }

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "受到伤害时反弹{0}的{1}伤害",
        calcType == 1 ? (baseDmg / 1000f).ToString("0.00%", CultureInfo.InvariantCulture) : baseDmg.ToString("0", CultureInfo.InvariantCulture),
        CountingEffect.TypeName(dmgType));
}
