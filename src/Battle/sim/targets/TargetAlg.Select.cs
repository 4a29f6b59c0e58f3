namespace Battle;

public static partial class TargetAlg
{
    /// <summary>A target filter: the caster, the camp selector and the range.</summary>
    public delegate IUnitTarget? TargetFilter(IUnitTarget self, TARCamp camp, float range);

    /// <summary>The nearest target of the camp within range, through the table's Nearest entry.</summary>
    public static IUnitTarget? Nearest(IUnitTarget self, TARCamp camp, float range) =>
        dictTarFilter.TryGetValue(TARFilter.Nearest, out var f) ? f(self, camp, range) : null;
}
