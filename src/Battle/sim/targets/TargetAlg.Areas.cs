using Battle.Core;

namespace Battle;

// The hit lists: one unit, a circle, a sector or a rectangle, cut down to a count by distance or at random.
public static partial class TargetAlg
{
    /// <summary>Sorts the farthest from <c>m_Self</c> first.</summary>
    public readonly struct UnitNearest : IComparer<IUnitTarget>
    {
        readonly IUnitTarget m_Self;

        public UnitNearest(IUnitTarget self) => m_Self = self;

        public int Compare(IUnitTarget? x, IUnitTarget? y)
        {
            float dx = Vector2.Distance(m_Self.grid, x!.grid), dy = Vector2.Distance(m_Self.grid, y!.grid);
            return dx == dy ? 0 : dx < dy ? 1 : -1;
        }
    }

    /// <summary>A new pooled list of the units <paramref name="Target"/> reaches; the caller gives it back.</summary>
    public static List<IUnitTarget> GetHittingTargets(IUnitTarget unit, IUnitTarget? target, DS_Target Target, bool includeTarget)
    {
        var list = GetPool();
        switch (Target.rangeType)
        {
            case RangeType.Single: GetSingleTarget(unit, target, Target, list); break;
            case RangeType.Circle: GetCircleTarget(unit, target, Target, list); break;
            case RangeType.Sector: GetSectorTarget(unit, target, Target, list); break;
            case RangeType.Rectangle: GetRectangleTarget(unit, target, Target, list); break;
            default: Log.E(unit, "Invalid target method = {0}", Target.rangeType.ToString()); break;
        }
        if (!includeTarget && target != null) list.Remove(target);
        return list;
    }

    public static void GetSingleTarget(IUnitTarget self, IUnitTarget? target, DS_Target Target, List<IUnitTarget> list)
    {
        IUnitTarget? found;
        if (Target.tarCamp == TARCamp.Self) found = self;
        else if (target is VirtualTarget point) found = FindTargetAtGrid(self, point.grid, Target.tarCamp);
        else if (target != null) found = target;
        else found = dictTarFilter.TryGetValue(Target.tarFilter, out var filter) ? filter(self, Target.tarCamp, Target.range) : null;
        if (found != null) list.Add(found);
    }

    // An area without a target to centre or aim on reaches nobody.
    public static void GetCircleTarget(IUnitTarget self, IUnitTarget? target, DS_Target Target, List<IUnitTarget> list)
    {
        if (Target.tarCamp == TARCamp.Self)
        {
            list.Add(self);
            return;
        }
        if (target == null) return;
        GetUnitsNearby(self, target, ConfirmCamp(self, Target), Target.radius, list, includeSelf: true);
        TrimTargets(self, list, Target.tarCount, Target.tarFilter == TARFilter.RandomTarget);
    }

    public static void GetSectorTarget(IUnitTarget self, IUnitTarget? target, DS_Target Target, List<IUnitTarget> list)
    {
        if (Target.tarCamp == TARCamp.Self)
        {
            list.Add(self);
            return;
        }
        if (target == null) return;
        GetUnitsInSector(self, ConfirmCamp(self, Target), self.grid, target.grid - self.grid, Target.radius, Target.angle, 0, list);
        TrimTargets(self, list, Target.tarCount, Target.tarFilter == TARFilter.RandomTarget);
    }

    /// <summary>A box from the caster's cell <c>length</c> toward the target, <c>width</c> wide.</summary>
    public static void GetRectangleTarget(IUnitTarget self, IUnitTarget? target, DS_Target Target, List<IUnitTarget> list)
    {
        if (Target.tarCamp == TARCamp.Self)
        {
            list.Add(self);
            return;
        }
        if (target == null) return;
        var d = (target.grid - self.grid).normalized;
        var centre = self.grid + d * (Target.length * 0.5f);
        GetUnitsInRect(self, ConfirmCamp(self, Target), centre, d, Target.length, Target.width, list);
        TrimTargets(self, list, Target.tarCount, Target.tarFilter == TARFilter.RandomTarget);
    }

    /// <summary>The camp an area selects; None and All select camp 3, which no battle unit has.</summary>
    public static int ConfirmCamp(IUnitTarget self, DS_Target Target) => Target.tarCamp switch
    {
        TARCamp.Harm => 3 - self.camp,
        TARCamp.Help or TARCamp.Self => self.camp,
        _ => 3,
    };

    /// <summary>The unit target at list slot <paramref name="i"/> of <paramref name="camp"/> that the caster may pick; no sight test.</summary>
    static IUnitTarget? Member(IUnitTarget self, LogicMgr L, int i, int camp) =>
        L.GetObj(i) is IUnitTarget u && u.camp == camp && BattleUtil.IsSelectable(u, self) ? u : null;

    public static void GetUnitsNearGrid(IUnitTarget self, int camp, Vector2 grid, float radius, List<IUnitTarget> list)
    {
        var L = self.L;
        if (L == null) return;
        for (int i = 0; i < L.objCount; i++)
            if (Member(self, L, i, camp) is { } u && BattleUtil.RangeOf(u, grid) <= radius) list.Add(u);
    }

    public static void GetUnitsNearby(IUnitTarget self, IUnitTarget Who, int camp, float radius, List<IUnitTarget> list, bool includeSelf)
    {
        GetUnitsNearGrid(self, camp, Who.grid, radius, list);
        if (!includeSelf) list.Remove(Who);
    }

    /// <summary>The side axis of a direction: (1, 1) turned square to it, or (0, 1) along x; then normalised.</summary>
    static Vector2 SideOf(Vector2 d) => (d.y != 0 ? new Vector2(1f, -d.x / d.y) : new Vector2(0f, 1f)).normalized;

    /// <summary>Units whose hit circle touches the outline apex, side corner, tip, side corner (the arc replaced by two chords).</summary>
    public static void GetUnitsInSector(IUnitTarget self, int camp, Vector2 center, Vector2 direction, float radius, float angle, int cntLimit, List<IUnitTarget> list)
    {
        var L = self.L;
        if (L == null) return;
        var d = direction.normalized;
        var tip = center + d * radius;
        var p = SideOf(d);
        float t = BattleNum.Tan(angle * 0.5f * 0.017453292f);
        var e1 = (d + p * t).normalized * radius;
        var e2 = (d - p * t).normalized * radius;
        Vector2 a = center, b = center + e1, c = center + e2;
        for (int i = 0; i < L.objCount; i++)
            if (Member(self, L, i, camp) is { } u && BattleMath.IsSectorCircleIntr(a, b, tip, c, u.grid, BattleUtil.HitRadius(u))) list.Add(u);
    }

    public static void GetUnitsInRect(IUnitTarget self, int camp, Vector2 center, Vector2 direction, float length, float width, List<IUnitTarget> list)
    {
        var L = self.L;
        if (L == null) return;
        var d = direction.normalized;
        var box = new BattleMath.Box2D(center, d, SideOf(d), new Vector2(length * 0.5f, width * 0.5f));
        for (int i = 0; i < L.objCount; i++)
            if (Member(self, L, i, camp) is { } u && BattleMath.IsRectCircleIntr(box, u.grid, BattleUtil.HitRadius(u))) list.Add(u);
    }

    /// <summary>
    /// Cuts the list to <paramref name="cntLimit"/>: at random, one draw per removal over the shrinking list; or
    /// keeping the nearest, farthest of them first. Nothing happens for a limit below 1 or a list within it.
    /// </summary>
    public static void TrimTargets(IUnitTarget self, List<IUnitTarget> list, int cntLimit, bool random)
    {
        if (cntLimit < 1 || list.Count <= cntLimit) return;
        if (random)
        {
            var G = self.L?.G ?? throw new InvalidOperationException(self + " has no battle to draw from");
            while (list.Count > cntLimit) list.RemoveAt(G.NextInt(list.Count));
            return;
        }
        // Stable, so equal distances keep scan order on every peer.
        BattleNum.StableSort(list, new UnitNearest(self));
        list.RemoveRange(0, list.Count - cntLimit);
    }

    /// <summary>A random unit of <paramref name="camp"/> near <paramref name="Who"/>, other than it; one draw even for one.</summary>
    public static IUnitTarget? GetAnotherTarget(IUnitTarget self, IUnitTarget Who, int camp, float range)
    {
        var list = GetPool();
        GetUnitsNearby(self, Who, camp, range, list, includeSelf: false);
        var chosen = list.Count > 0 && self.L is { } L ? list[L.G.NextInt(list.Count)] : null;
        ReleasePool(list);
        return chosen;
    }
}
