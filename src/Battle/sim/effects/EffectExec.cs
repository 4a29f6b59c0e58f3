namespace Battle;

public abstract partial class Effect
{
    /// <summary>Display names of the damage types 0 to 3.</summary>
    public static readonly IReadOnlyList<string> DMGType = System.Array.AsReadOnly(new[] { "", "物理", "魔法", "所有" });

    /// <summary>The effect-group loader of the current battle (the configuration cache's, by effect id, unit index and owning sub-skill).</summary>
    public static Func<int, int, DS_SubSk?, IEffectGrp?>? Load
    {
        get => BattleContext.Current.EffectLoader;
        set => BattleContext.Current.EffectLoader = value;
    }

    /// <summary>Applies the effect from <paramref name="Who"/> to <paramref name="Whom"/>.</summary>
    public virtual HitResult Execute(IUnitTarget Who, IUnitTarget Whom) => HitResult.None;

    /// <summary>The key of the timer one application keeps; none for instant effects.</summary>
    public virtual string? GetTimerUnique(IUnitTarget Who, IUnitTarget Whom) => null;

    /// <summary>One effect: refused for a target the source may not pick; dodged when the hit check failed; the source told the result.</summary>
    public static HitResult ExecEffect(IUnitTarget Who, IUnitTarget Whom, Effect Eff, bool hitRet, IUnitTarget? fxPos)
    {
        ArgumentNullException.ThrowIfNull(Whom);
        ArgumentNullException.ThrowIfNull(Eff);
        if (!Whom.IsSelectable(Who)) return HitResult.None;
        var result = HitResult.Dodge;
        if (!Eff.hitChk || hitRet) result = Eff.Execute(Who, Whom);
        if (Who is Caster caster) caster.OnEffecting(fxPos, Eff, result);
        return result;
    }

    public static HitResult ExecEffect(IUnitTarget Who, IUnitTarget Whom, Effect Eff, bool hitRet) => ExecEffect(Who, Whom, Eff, hitRet, Whom);

    /// <summary>
    /// One pass over a list: the unit pass applies the unit effects and yields Hit when one hit or
    /// the list holds any position or group effect; the position pass applies the others and yields Hit.
    /// </summary>
    public static HitResult ExecEffect(IUnitTarget Who, IUnitTarget Whom, IReadOnlyList<Effect> Effs, bool hitRet, bool targetIsUnit)
    {
        ArgumentNullException.ThrowIfNull(Effs);
        if (!targetIsUnit)
        {
            for (int i = 0; i < Effs.Count; i++)
                if (!Effs[i].targetIsUnit) ExecEffect(Who, Whom, Effs[i], hitRet, Whom);
            return HitResult.Hit;
        }
        var result = HitResult.None;
        for (int i = 0; i < Effs.Count; i++)
        {
            var e = Effs[i];
            if (!e.targetIsUnit) result = HitResult.Hit;
            else if (ExecEffect(Who, Whom, e, hitRet, Whom) == HitResult.Hit) result = HitResult.Hit;
        }
        return result;
    }
}

/// <summary>Several effects under one effect id.</summary>
public sealed class MultiEffect : IEffectGrp
{
    public readonly List<Effect> m_Effs = new();

    public int Count => m_Effs.Count;

    public Effect Item(int i) => m_Effs[i];

    public void AddEffect(Effect Eff) => m_Effs.Add(Eff);
}

/// <summary>An effect that only carries an id; the recovery between rounds reports its changes with the two static ones.</summary>
public sealed class NameEffect : Effect
{
    public static readonly NameEffect HpRecover = new("HpRecover");
    public static readonly NameEffect MpRecover = new("MpRecover");

    public NameEffect(string id) => this.id = id;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom) => HitResult.None;
}

/// <summary>An effect of a kind the factory does not know: the battle script carries it out ("exec_effect").</summary>
public sealed class ScriptEffect : Effect
{
    /// <summary>The executor of the current battle; the battle manager installs its own when it wakes.</summary>
    public static Func<ScriptEffect, IUnitTarget, IUnitTarget, HitResult>? __Executor
    {
        get => BattleContext.Current.ScriptExecutor;
        set => BattleContext.Current.ScriptExecutor = value;
    }

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom) =>
        (__Executor ?? throw new InvalidOperationException("no script effect executor is installed"))(this, Who, Whom);
}
