using Battle.Core;
using Games.Pathfinding;

namespace Battle;

/// <summary>
/// The battle's grid: <see cref="Hori"/> × <see cref="Vert"/> square cells of side <see cref="Side"/>
/// centred on the origin of the battle plane, with the occupancy of unit footprints and walls.
/// </summary>
public sealed class BattleMap
{
    public const int BLOCK = 32767;

    public int Hori { get; private set; }
    public int Vert { get; private set; }
    public float Side { get; private set; } = 1f;

    /// <summary>The occupancy; an empty grid until the first <see cref="InitMap"/>.</summary>
    public PosMatrix Data { get; private set; } = new(0, 0);

    readonly WAStarFindPath m_Pathfinding = new();
    readonly WAStarFindPath.FoundDelegate m_RangeFound;
    // Squared stopping range of the current path query.
    float m_Stopping;
    readonly WPoint m_Start = new(0, 0, null);
    readonly WPoint m_End = new(0, 0, null);

    public BattleMap()
    {
        m_RangeFound = __RangeFound;
    }

    public void InitMap(int w, int h, float side)
    {
        Hori = w;
        Vert = h;
        Side = side;
        Data = new PosMatrix(w, h);
    }

    public void Reset() => Data.reset();

    public Vector2 center => new(Hori / 2, Vert / 2);

    static bool IsWall(int value) => value > BLOCK - 1;

    public int GetValue(Vector2 v) => Data[(int)v.x, (int)v.y];

    public bool IsInside(int x, int y) => x >= 0 && x < Hori && y >= 0 && y < Vert;

    /// <summary>Truncates first, so −0.5 counts as column 0.</summary>
    public bool IsInside(Vector2 v) => IsInside((int)v.x, (int)v.y);

    /// <summary>Moves a point outside the grid onto its border; true when it moved.</summary>
    public bool ClampInside(ref Vector2 v)
    {
        bool changed = false;
        if (v.x < 0) { v.x = 0; changed = true; }
        if (v.y < 0) { v.y = 0; changed = true; }
        if (v.x >= Hori) { v.x = Hori - 1; changed = true; }
        if (v.y >= Vert) { v.y = Vert - 1; changed = true; }
        return changed;
    }

    public bool IsEmpty(int x, int y) => IsInside(x, y) && Data[x, y] == 0;

    public bool IsEmpty(Vector2 v) => IsEmpty((int)v.x, (int)v.y);

    public bool IsGridInUsing(int x, int y, int radius) => !IsInside(x, y) || Data.checkObj(x, y, radius);

    /// <summary>Whether <paramref name="self"/>, standing on <paramref name="grid"/>, would overlap another footprint or a wall.</summary>
    public bool HasUnitAtGrid(Vector2 grid, IUnitTarget self) => TestWithout(grid, self, false);

    /// <summary>Whether another footprint or a wall lies within one cell beyond <paramref name="self"/>'s footprint at <paramref name="grid"/>.</summary>
    public bool HasUnitNearby(Vector2 grid, IUnitTarget self) => TestWithout(grid, self, true);

    bool TestWithout(Vector2 grid, IUnitTarget self, bool nearby)
    {
        ArgumentNullException.ThrowIfNull(self);
        int gx = (int)grid.x, gy = (int)grid.y;
        if (!IsInside(gx, gy)) return false;
        var own = self.grid;
        int r = self.bodyRadius;
        Data.lift((int)own.x, (int)own.y, r);
        bool hit = nearby ? Data.nearbyObj(gx, gy, r) : Data.checkObj(gx, gy, r);
        Data.lay((int)own.x, (int)own.y, r);
        return hit;
    }

    public void PutObj(Vector2 at, int radius) => Update(at, radius, 1);

    public void TakeObj(Vector2 at, int radius) => Update(at, radius, -1);

    /// <summary>Takes a footprint out while its owner looks at the grid without it (a path search); <see cref="LayObj"/> puts it back.</summary>
    public void LiftObj(Vector2 at, int radius)
    {
        if (IsOn(at)) Data.lift((int)at.x, (int)at.y, radius);
    }

    public void LayObj(Vector2 at, int radius)
    {
        if (IsOn(at)) Data.lay((int)at.x, (int)at.y, radius);
    }

    public void MoveObj(Vector2 from, Vector2 to, int radius)
    {
        TakeObj(from, radius);
        PutObj(to, radius);
    }

    void Update(Vector2 at, int radius, int value)
    {
        if (IsOn(at)) Data.updateObj((int)at.x, (int)at.y, radius, value);
    }

    // Untruncated, unlike IsInside: −0.5 is off the grid here.
    bool IsOn(Vector2 at) => at.x >= 0 && at.x < Hori && at.y >= 0 && at.y < Vert;

    /// <summary>
    /// Fills <paramref name="list"/> with the way points from <paramref name="from"/> to the first cell within
    /// <paramref name="range"/> cells of <paramref name="to"/>, start left out, goal last; empty when there is none.
    /// </summary>
    public void FindPath(int radius, Vector2 from, Vector2 to, List<Vector2> list, float range)
    {
        list.Clear();
        m_Stopping = range * range;
        m_Start.init((int)from.x, (int)from.y, null);
        m_End.init((int)to.x, (int)to.y, null);
        var path = m_Pathfinding.findPath(Data, radius, m_Start, m_End, m_RangeFound, m_Stopping);
        if (path == null) return;
        for (int i = path.Count - 1; i >= 0; i--)
            list.Add(new Vector2(path[i].x, path[i].y));
    }

    bool __RangeFound(int nx, int ny, int ex, int ey)
    {
        int dx = nx - ex, dy = ny - ey;
        return m_Stopping >= dx * dx + dy * dy;
    }

    /// <summary>The centre of a cell on the battle plane.</summary>
    public void Grid2Pos(float x, float y, out Vector2 pos)
    {
        pos = default;
        pos.x = Side * x - Side * (Hori * 0.5f - 0.5f);
        pos.y = Side * y - Side * (Vert * 0.5f - 0.5f);
    }

    public void Grid2Pos(Vector2 grid, out Vector2 pos) => Grid2Pos((int)grid.x, (int)grid.y, out pos);

    public Vector2 Grid2Pos(Vector2 grid)
    {
        Grid2Pos(grid, out var pos);
        return pos;
    }

    /// <summary>The cell under a plane position, halves to even; not clamped to the grid.</summary>
    public void Pos2Grid(Vector2 pos, out Vector2 grid)
    {
        grid = new Vector2(
            BattleNum.RoundHalfEven((pos.x + Side * (Hori * 0.5f - 0.5f)) / Side),
            BattleNum.RoundHalfEven((pos.y + Side * (Vert * 0.5f - 0.5f)) / Side));
    }

    public Vector2 Pos2Grid(Vector2 pos)
    {
        Pos2Grid(pos, out var grid);
        return grid;
    }

    /// <summary>The start cell of a unit the script places at <paramref name="offset"/> from its camp's side.</summary>
    public Vector2 FixCoordinate(int camp, Vector2 offset, int bodyRadius)
    {
        float y = camp == 1 ? offset.y + Vert / 2 : (Vert + 1) / 2 - offset.y;
        y = Math.Clamp(y, 0, Math.Max(0, Vert - 1));
        float x = camp == 2 ? Hori - 1 - offset.x : offset.x;
        if (x < 0 || x >= Hori)
        {
            // The records keep x inside; one that is not would index outside the grid.
            float clamped = Math.Clamp(x, 0, Math.Max(0, Hori - 1));
            Log.W(null, "起始位置x={0}超出战场，改为{1}", x, clamped);
            x = clamped;
        }
        var v = new Vector2(x, y);
        if (IsInside(v) && IsWall(GetValue(v)))
            v = FindNearestEmptyGrid(camp == 1 ? -1 : 1, v, bodyRadius);
        return v;
    }

    /// <summary>The first free cell on the rings around <paramref name="v2Tar"/>, in the camp's order; the target itself when there is none.</summary>
    public Vector2 FindNearestEmptyGrid(int sign, Vector2 v2Tar, int radius)
    {
        int rings = Math.Max(Hori, Vert);
        for (int i = 1; i <= rings; i++)
        {
            for (int j = -i; j <= i; j++)
            {
                for (int k = -i; k <= i; k++)
                {
                    if (Math.Abs(j) != i && Math.Abs(k) != i) continue;
                    int x = (int)v2Tar.x + sign * j, y = (int)v2Tar.y + sign * k;
                    if (IsInside(x, y) && !Data.checkObj(x, y, radius)) return new Vector2(x, y);
                }
            }
        }
        Log.E(null, "没有空闲的格子：{0}", v2Tar);
        return v2Tar;
    }

    /// <summary>Pulls a point back towards <paramref name="origin"/> until it stands on a cell inside the grid that is no wall.</summary>
    public void AdjustInside(Vector2 origin, ref Vector2 v2)
    {
        if (IsInside(v2) && !IsWall(GetValue(v2))) return;
        var n = (v2 - origin).normalized;
        float px = v2.x, py = v2.y;
        int steps = (int)MathF.Ceiling((v2 - origin).magnitude) + 2;
        for (int s = 0; s < steps; s++)
        {
            px -= n.x;
            py -= n.y;
            var c = new Vector2(px, py).Round(1);
            if (IsInside(c) && !IsWall(GetValue(c)))
            {
                v2 = c;
                return;
            }
        }
        var fallback = origin;
        ClampInside(ref fallback);
        Log.E(null, "无法回到战场内：{0} -> {1}", origin, v2);
        v2 = fallback;
    }

    /// <summary>Clips a move from <paramref name="origin"/> to <paramref name="v2"/> at the grid's border.</summary>
    public void StayInside(Vector2 origin, ref Vector2 v2)
    {
        if (IsInside(v2)) return;
        var d = v2 - origin;
        if (d.x == 0)
        {
            v2.y = Math.Clamp(v2.y, 0, Vert - 1);
            return;
        }
        if (d.y == 0)
        {
            v2.x = Math.Clamp(v2.x, 0, Hori - 1);
            return;
        }
        var c00 = new Vector2(0, 0);
        var c01 = new Vector2(0, Vert - 1);
        var c11 = new Vector2(Hori - 1, Vert - 1);
        var c10 = new Vector2(Hori - 1, 0);
        BattleMath.Line2D left = new(c00, c01), bottom = new(c00, c10), top = new(c01, c11), right = new(c10, c11);
        (BattleMath.Line2D a, BattleMath.Line2D b) = d.x < 0
            ? (d.y < 0 ? (left, bottom) : (left, top))
            : (d.y < 0 ? (bottom, right) : (top, right));
        var path = new BattleMath.Line2D(origin, v2);
        Vector2? hit = null;
        if (BattleMath.GetLineCross(path, a, out var ca) && IsInside(ca)) hit = ca;
        else if (BattleMath.GetLineCross(path, b, out var cb) && IsInside(cb)) hit = cb;
        if (hit is not Vector2 h)
        {
            Log.E(null, "Error! {0} -> {1}", origin, v2);
            return;
        }
        v2 = new Vector2(BattleNum.RoundHalfEven(h.x), BattleNum.RoundHalfEven(h.y));
        ClampInside(ref v2);
    }
}
