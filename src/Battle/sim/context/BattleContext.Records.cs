namespace Battle;

// The record loaders and scratch records of one battle.
public sealed partial class BattleContext
{
    /// <summary>Loads a skill record by (id, unit index): <see cref="DS_Skill.Load"/>.</summary>
    public DataLoader<DS_Skill>? SkillLoader { get; set; }

    /// <summary>Loads a unit record by (unit index, id): <see cref="DS_Data.Load"/>.</summary>
    public Func<int, int, DS_Data?>? DataLoader { get; set; }

    /// <summary>Loads a phantom form by (unit index, id, level): <see cref="DS_Phantom.Load"/>.</summary>
    public Func<int, int, int, DS_Phantom?>? PhantomLoader { get; set; }

    /// <summary>
    /// The configuration cache's effect groups by (effect id, unit index), which the unit and
    /// phantom readers take born effects from; without one, effect ids add nothing.
    /// </summary>
    public Func<int, int, IEffectGrp?>? EffectGroups { get; set; }

    /// <summary>The shared target-spec scratch of <see cref="DS_Target.Temp"/>.</summary>
    public DS_Target TargetTemp { get; } = new();
}
