namespace Battle;

public static partial class BattleUtil
{
    /// <summary>Whether <paramref name="unit"/> may be picked by <paramref name="self"/>.</summary>
    public static bool IsSelectable(IUnitTarget unit, IUnitTarget self) => unit.IsSelectable(self);

    /// <summary>The candidate exists, is in the caster's sight and may be picked by it.</summary>
    public static bool IsAttackable(IUnitTarget self, IUnitTarget? target) =>
        target != null && self.IsTargetInSight(target) && target.IsSelectable(self);

    /// <summary>Cells from the unit to <paramref name="grid"/>, less the unit's body allowance.</summary>
    public static float RangeOf(IUnitTarget unit, Core.Vector2 grid) =>
        Core.Vector2.Distance(unit.grid, grid) - HitRadius(unit);

    /// <summary>The body allowance of a unit: max(0, bodyRadius − 1) cells.</summary>
    public static float HitRadius(IUnitTarget unit) => Math.Max(0, unit.bodyRadius - 1);
}
