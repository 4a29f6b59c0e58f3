namespace Battle;

public static partial class TargetAlg
{
    /// <summary>A target filter: the caster, the camp selector and the range.</summary>
    public delegate IUnitTarget? TargetFilter(Caster self, TARCamp camp, float range);

    /// <summary>The filter of every target filter value but Default; the targeting code fills it once.</summary>
    public static readonly Dictionary<TARFilter, TargetFilter> dictTarFilter = new();

    /// <summary>The nearest target of the camp within range, through the table's Nearest entry.</summary>
    public static IUnitTarget? Nearest(Caster self, TARCamp camp, float range) =>
        dictTarFilter.TryGetValue(TARFilter.Nearest, out var f) ? f(self, camp, range) : null;

    /// <summary>The ally most in need of help; the targeting code supplies it.</summary>
    public static IUnitTarget? GetWeakestAlly(Caster self) => WeakestAlly?.Invoke(self);

    public static Func<Caster, IUnitTarget?>? WeakestAlly;
}
