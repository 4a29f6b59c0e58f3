using Battle.Core;

namespace Battle;

// The single-target searches: the filter table and the helpers built on it. Every search scans the
// caster's object list in index order and reads it only.
public static partial class TargetAlg
{
    /// <summary>The value of a candidate as seen from the caster.</summary>
    public delegate float CalcDelegate(IUnitTarget self, IUnitTarget tar);

    /// <summary>Whether candidate value <c>a</c> beats the best value so far <c>b</c>.</summary>
    public delegate bool CompDelegate(float a, float b);

    // Built once, in this order, and only read afterwards.
    public static readonly CalcDelegate CalcDistance = __CalcDistance;
    public static readonly CalcDelegate CalcTargetHealthRate = __CalcTargetHealthRate;
    public static readonly CompDelegate CompMinValue = __CompMinValue;
    public static readonly CompDelegate CompMaxValue = __CompMaxValue;

    /// <summary>The filter of every target filter value but Default.</summary>
    public static readonly IReadOnlyDictionary<TARFilter, TargetFilter> dictTarFilter = BuildFilterTable();

    static Dictionary<TARFilter, TargetFilter> BuildFilterTable() => new()
    {
        [TARFilter.Nearest] = getNearestTarget,
        [TARFilter.Farthest] = getFarthestTarget,
        [TARFilter.BackMost] = getBackMostTarget,
        [TARFilter.FrontMost] = getFrontMostTarget,
        [TARFilter.Fattest] = getFattestTarget,
        [TARFilter.HealthMost] = getHealthMostTarget,
        [TARFilter.Thinnest] = getThinnestTarget,
        [TARFilter.HealthLeast] = getHealthLeastTarget,
        [TARFilter.EnergyLeast] = getEnergyLeastTarget,
        [TARFilter.EnergyMost] = getEnergyMostTarget,
        [TARFilter.RandomTarget] = getRandomTarget,
        [TARFilter.AtkMost] = (s, t, r) => getAttrMostTarget(s, t, r, ATTR.atk),
        [TARFilter.AtkDefMost] = (s, t, r) => getAttrMostTarget(s, t, r, ATTR.atkDef),
        [TARFilter.SkillDefMost] = (s, t, r) => getAttrMostTarget(s, t, r, ATTR.skillDef),
        [TARFilter.HpPowerMost] = (s, t, r) => getAttrMostTarget(s, t, r, ATTR.hpPower),
        [TARFilter.HpBaseMost] = (s, t, r) => getAttrMostTarget(s, t, r, ATTR.hpBase),
        [TARFilter.CritMost] = (s, t, r) => getAttrMostTarget(s, t, r, ATTR.crit),
        [TARFilter.ToughnMost] = (s, t, r) => getAttrMostTarget(s, t, r, ATTR.toughn),
        [TARFilter.AtkLeast] = (s, t, r) => getAttrLeastTarget(s, t, r, ATTR.atk),
        [TARFilter.AtkDefLeast] = (s, t, r) => getAttrLeastTarget(s, t, r, ATTR.atkDef),
        [TARFilter.SkillDefLeast] = (s, t, r) => getAttrLeastTarget(s, t, r, ATTR.skillDef),
        [TARFilter.HpPowerLeast] = (s, t, r) => getAttrLeastTarget(s, t, r, ATTR.hpPower),
        [TARFilter.HpBaseLeast] = (s, t, r) => getAttrLeastTarget(s, t, r, ATTR.hpBase),
        [TARFilter.CritLeast] = (s, t, r) => getAttrLeastTarget(s, t, r, ATTR.crit),
        [TARFilter.ToughnLeast] = (s, t, r) => getAttrLeastTarget(s, t, r, ATTR.toughn),
    };

    /// <summary>An empty target list of the current battle; whoever takes it gives it back once.</summary>
    public static List<IUnitTarget> GetPool() => BattleContext.Current.TargetLists.Get();

    public static void ReleasePool(List<IUnitTarget> list) => BattleContext.Current.TargetLists.Release(list);

    public static float __CalcDistance(IUnitTarget self, IUnitTarget tar) => Vector2.Distance(self.grid, tar.grid);

    public static float __CalcTargetHealthRate(IUnitTarget self, IUnitTarget tar) =>
        tar is IValueProcessor v ? (float)v.Health.current / v.Health.limit : 0f;

    public static bool __CompMinValue(float a, float b) => b <= 0 || a < b;

    public static bool __CompMaxValue(float a, float b) => b <= 0 || a > b;

    /// <summary>The camp a filter looks in: the other camp for harm, the caster's own for anything else.</summary>
    static int TargetCamp(IUnitTarget self, TARCamp type) => type == TARCamp.Harm ? 3 - self.camp : self.camp;

    static float Distance(IUnitTarget self, IUnitTarget tar) => Vector2.Distance(self.grid, tar.grid);

    /// <summary>The attackable unit target at list slot <paramref name="i"/> in <paramref name="camp"/>, or null.</summary>
    static IUnitTarget? Candidate(IUnitTarget self, LogicMgr L, int i, int camp) =>
        L.GetObj(i) is IUnitTarget u && u.camp == camp && BattleUtil.IsAttackable(self, u) ? u : null;

    /// <summary>The candidate of <paramref name="camp"/> with the best value by <paramref name="comp"/>; the first of equals.</summary>
    public static IUnitTarget? SearchUnit(IUnitTarget self, int camp, CalcDelegate calc, CompDelegate comp)
    {
        var L = self.L;
        if (L == null) return null;
        IUnitTarget? best = null;
        float value = 0;
        for (int i = 0; i < L.objCount; i++)
        {
            if (Candidate(self, L, i, camp) is not { } u) continue;
            float v = calc(self, u);
            if (best == null || comp(v, value))
            {
                best = u;
                value = v;
            }
        }
        return best;
    }

    /// <summary>
    /// The overall best and the in-range best of a running search: a candidate counts as in range only at
    /// the moment it becomes the overall best.
    /// </summary>
    struct RangePick
    {
        public IUnitTarget? best;
        IUnitTarget? m_InRange;

        public void Take(IUnitTarget u, float distance, float range)
        {
            best = u;
            if (distance <= range) m_InRange = u;
        }

        public readonly IUnitTarget? Result => m_InRange ?? best;
    }

    public static IUnitTarget? getNearestTarget(IUnitTarget self, TARCamp type, float range) => NearestOf(self, TargetCamp(self, type));

    /// <summary>
    /// <see cref="SearchUnit"/> by distance, least first, over the battle's unit cells: the checks read and change
    /// nothing, so only a unit the distance would take is checked, and between whole cells the distance itself is
    /// taken only for a unit whose squared distance is below the best's.
    /// </summary>
    static IUnitTarget? NearestOf(IUnitTarget self, int camp)
    {
        var L = self.L;
        if (L == null) return null;
        if (!L.Cells.TryGet(camp, out var entries)) return SearchUnit(self, camp, CalcDistance, CompMinValue);
        var at = self.grid;
        bool whole = UnitCells.Whole(at);
        IUnitTarget? best = null;
        float value = 0, bestSqr = -1;
        foreach (ref readonly var e in entries)
        {
            float sqr = -1;
            if (whole && e.whole)
            {
                // The rounding keeps whole differences, so the distance grows with this exact square.
                float dx = at.x - e.cell.x, dy = at.y - e.cell.y;
                sqr = dx * dx + dy * dy;
                if (best != null && value > 0 && bestSqr >= 0 && sqr >= bestSqr) continue;
            }
            if (!BattleUtil.IsAttackable(self, e.unit)) continue;
            float d = Vector2.Distance(at, e.cell);
            if (best != null && !(value <= 0 || d < value)) continue;
            best = e.unit;
            value = d;
            bestSqr = sqr;
        }
        return best;
    }

    public static IUnitTarget? getFarthestTarget(IUnitTarget self, TARCamp type, float range)
    {
        var L = self.L;
        if (L == null) return null;
        int camp = TargetCamp(self, type);
        var pick = new RangePick();
        float far = 0;
        for (int i = 0; i < L.objCount; i++)
        {
            if (Candidate(self, L, i, camp) is not { } u) continue;
            float d = Distance(self, u);
            if (pick.best != null && !(d > far)) continue;
            far = d;
            pick.Take(u, d, range);
        }
        return pick.Result;
    }

    public static IUnitTarget? getBackMostTarget(IUnitTarget self, TARCamp type, float range) => ByColumn(self, type, range, front: false);

    public static IUnitTarget? getFrontMostTarget(IUnitTarget self, TARCamp type, float range) => ByColumn(self, type, range, front: true);

    // Camp 1 stands toward the high columns: its rear is column 0, its front Hori − 1. A unit in the
    // starting column is never taken.
    static IUnitTarget? ByColumn(IUnitTarget self, TARCamp type, float range, bool front)
    {
        var L = self.L;
        if (L == null) return null;
        int camp = TargetCamp(self, type);
        bool down = (camp == 1) != front;
        bool up = (camp == 2) != front;
        int last = L.Map.Hori - 1;
        int running = camp == 1 ? (front ? 0 : last) : (front ? last : 0);
        var pick = new RangePick();
        for (int i = 0; i < L.objCount; i++)
        {
            if (Candidate(self, L, i, camp) is not { } u) continue;
            int col = (int)u.grid.x;
            if (!((camp is 1 or 2) && (down && col < running || up && col > running))) continue;
            running = col;
            pick.Take(u, Distance(self, u), range);
        }
        return pick.Result;
    }

    /// <summary>A role filter's key of one role.</summary>
    delegate double RoleKey(Role role);

    /// <summary>
    /// The role (a unit on the grid; camp casters and missiles never are) of the target camp with the best key; a tie goes to the strictly nearer one. Keys are doubles
    /// so integer health and float rates and attributes compare exactly.
    /// </summary>
    static IUnitTarget? ByRoleKey(IUnitTarget self, TARCamp type, float range, RoleKey key, double start, bool greater, bool belowFullEnergy = false)
    {
        var L = self.L;
        if (L == null) return null;
        int camp = TargetCamp(self, type);
        var pick = new RangePick();
        double bestKey = start;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < L.objCount; i++)
        {
            if (Candidate(self, L, i, camp) is not Role role) continue;
            if (belowFullEnergy && !(role.Energy.rate < 1f)) continue;
            double k = key(role);
            float d = Distance(self, role);
            bool better = greater ? k > bestKey : k < bestKey;
            if (!better && !(k == bestKey && d < bestDistance)) continue;
            bestKey = k;
            bestDistance = d;
            pick.Take(role, d, range);
        }
        return pick.Result;
    }

    public static IUnitTarget? getFattestTarget(IUnitTarget self, TARCamp type, float range) =>
        ByRoleKey(self, type, range, static r => r.Health.current, 0, greater: true);

    public static IUnitTarget? getHealthMostTarget(IUnitTarget self, TARCamp type, float range) =>
        ByRoleKey(self, type, range, static r => r.Health.rate, 0, greater: true);

    public static IUnitTarget? getThinnestTarget(IUnitTarget self, TARCamp type, float range) =>
        ByRoleKey(self, type, range, static r => r.Health.current, int.MaxValue, greater: false);

    public static IUnitTarget? getHealthLeastTarget(IUnitTarget self, TARCamp type, float range) =>
        ByRoleKey(self, type, range, static r => r.Health.rate, 1, greater: false);

    public static IUnitTarget? getEnergyLeastTarget(IUnitTarget self, TARCamp type, float range) =>
        ByRoleKey(self, type, range, static r => r.Energy.rate, 1, greater: false);

    public static IUnitTarget? getEnergyMostTarget(IUnitTarget self, TARCamp type, float range) =>
        ByRoleKey(self, type, range, static r => r.Energy.rate, 0, greater: true, belowFullEnergy: true);

    public static IUnitTarget? getAttrMostTarget(IUnitTarget self, TARCamp type, float range, int attr) =>
        ByRoleKey(self, type, range, r => r.Attr[attr], 0, greater: true);

    public static IUnitTarget? getAttrLeastTarget(IUnitTarget self, TARCamp type, float range, int attr) =>
        ByRoleKey(self, type, range, r => r.Attr[attr], float.MaxValue, greater: false);

    /// <summary>A uniform draw among the attackable units of the camp; one draw even for a single candidate, none for none.</summary>
    public static IUnitTarget? getRandomTarget(IUnitTarget self, TARCamp type, float range)
    {
        var L = self.L;
        if (L == null) return null;
        int camp = TargetCamp(self, type);
        var list = GetPool();
        for (int i = 0; i < L.objCount; i++)
            if (Candidate(self, L, i, camp) is { } u) list.Add(u);
        var chosen = list.Count > 0 ? list[L.G.NextInt(list.Count)] : null;
        ReleasePool(list);
        return chosen;
    }

    public static IUnitTarget? GetNearestEnemy(IUnitTarget self) => NearestOf(self, 3 - self.camp);

    public static IUnitTarget? GetNearestAlly(IUnitTarget self) => NearestOf(self, self.camp);

    public static IUnitTarget? GetWeakestAlly(IUnitTarget self) => SearchUnit(self, self.camp, CalcTargetHealthRate, CompMinValue);

    /// <summary>The role of another camp within the skill's range standing deepest in the rows; at a tie the strictly nearer.</summary>
    public static IUnitTarget? GetMostDangerousEnemy(IUnitTarget self, DS_Skill Skill)
    {
        var L = self.L;
        if (L == null) return null;
        IUnitTarget? best = null;
        int bestRow = 0;
        float bestDistance = 0;
        for (int i = 0; i < L.objCount; i++)
        {
            if (L.GetObj(i) is not Role role || role.camp == self.camp || !BattleUtil.IsAttackable(self, role)) continue;
            float d = Distance(self, role);
            if (d > Skill.rng) continue;
            int row = (int)(role.Data?.pos ?? ARRAYPos.None);
            if (best != null && !(row > bestRow || row == bestRow && d < bestDistance)) continue;
            best = role;
            bestRow = row;
            bestDistance = d;
        }
        return best;
    }

    public static bool IsTargetFitSkill(IUnitTarget self, IUnitTarget tar, DS_Skill Skill) =>
        Skill.getAutoTar() == TARCamp.Harm || self.camp == tar.camp;

    /// <summary>The first unit of the target camp standing exactly on <paramref name="grid"/>, selectable or not.</summary>
    public static IUnitTarget? FindTargetAtGrid(IUnitTarget self, Vector2 grid, TARCamp type)
    {
        var L = self.L;
        if (L == null) return null;
        int camp = TargetCamp(self, type);
        for (int i = 0; i < L.objCount; i++)
            if (L.GetObj(i) is IUnitTarget u && u.camp == camp && u.grid == grid) return u;
        return null;
    }
}
