namespace Battle;

// The effect hooks of one battle.
public sealed partial class BattleContext
{
    /// <summary>The effect-group loader of <see cref="Effect.Load"/>.</summary>
    public Func<int, int, DS_SubSk?, IEffectGrp?>? EffectLoader { get; set; }

    /// <summary>The script effect executor of <see cref="ScriptEffect.__Executor"/>.</summary>
    public Func<ScriptEffect, IUnitTarget, IUnitTarget, HitResult>? ScriptExecutor { get; set; }
}
