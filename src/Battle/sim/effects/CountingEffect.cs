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
        dmgType >= 0 && dmgType < DMGType.Count ? DMGType[dmgType] : dmgType.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Counted on the attacker by its normal attacks that hit; fires on the hit that takes the count from 1 to 0.</summary>
public abstract class CountOnHitEffect : CountingEffect
{
    public abstract void OnHit(IUnitTarget Who, IUnitTarget Whom);
}

/// <summary>Counted on the defender by the normal attacks it takes.</summary>
public abstract class CountOnHittenEffect : CountingEffect { }
