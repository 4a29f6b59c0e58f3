namespace Games.Pathfinding;

/// <summary>
/// A direction-greedy grid search: the walker nearest the goal walks straight at it, a blocked walker
/// turns to the open direction closest to the goal's (splitting on a tie) or backs up its trail.
/// Every entered cell is closed for the rest of the search, so each search ends.
/// </summary>
public sealed partial class WAStarFindPath
{
    public interface IWMapInfo
    {
        int rows { get; }
        int cols { get; }
        bool isBlocked(int x, int y, int radius);

        /// <summary>What the blocked tests read, as it stands now (empty: the map cannot tell, and no flood is kept).</summary>
        ReadOnlySpan<int> cells => default;

        /// <summary>Equal versions of one map hold equal <see cref="cells"/>; below 0: the map cannot tell.</summary>
        long version => -1;
    }

    public delegate bool FoundDelegate(int nx, int ny, int ex, int ey);

    // Keypad directions, 5 being no move; y grows downwards here (1 is (−1, +1)).
    static readonly int[] s_DirecMoveX = [0, -1, 0, 1, -1, 0, 1, -1, 0, 1];
    static readonly int[] s_DirecMoveY = [0, 1, 1, 1, 0, 0, 0, -1, -1, -1];
    static readonly int[] s_Direc = [1, 2, 3, 6, 9, 8, 7, 4];
    static readonly int[] s_DirecInx = [-1, 0, 1, 2, 7, -1, 3, 6, 5, 4];

    // How well direction e suits goal direction d; the three-step neighbours of a diagonal score 5 (vertical) and 4 (horizontal).
    static readonly int[][] s_DirecCost =
    [
        [0],
        [-1, 10, 8, 6, 8, -1, 4, 6, 5, 0],
        [-1, 8, 10, 8, 6, -1, 6, 4, 0, 4],
        [-1, 6, 8, 10, 4, -1, 8, 0, 5, 6],
        [-1, 8, 6, 4, 10, -1, 0, 8, 6, 4],
        [0],
        [-1, 4, 6, 8, 0, -1, 10, 4, 6, 8],
        [-1, 6, 5, 0, 8, -1, 4, 10, 8, 6],
        [-1, 4, 0, 4, 6, -1, 6, 8, 10, 8],
        [-1, 0, 5, 6, 4, -1, 8, 6, 8, 10],
    ];

    readonly List<WPoint> m_Pool = new();
    int m_PoolIdx;
    IWMapInfo? m_MapInfo;
    int m_ObjRadius;
    int[] m_MaskList = [];
    List<WPoint>? m_TestList;
    readonly List<WPoint?> m_Group = new();
    readonly List<WPoint> m_ThePath = new();
    WPoint? m_StartPoint;
    WPoint? m_EndPoint;
    bool m_EnableDebug;
    readonly List<int> m_GoDirec = new();
    int m_Cols, m_Rows;
    // Per cell, the search that marked it (in m_MaskList); and the search that weighed it, with its blocked
    // test's answer. A new search takes a new stamp instead of clearing.
    int m_Stamp;
    int[] m_Weighed = [];
    bool[] m_Blocked = [];

    bool m_Reachable;
    // With the goal test a disk, its squared radius around the end; below 0 the test is asked cell by cell.
    float m_Disk = -1;
    readonly FoundDelegate m_DefautFound;

    public WAStarFindPath()
    {
        m_DefautFound = defautFound;
    }

    /// <summary>On: the cells marked by each search are recorded in <see cref="testList"/>.</summary>
    public bool enableDebug
    {
        set
        {
            m_EnableDebug = value;
            m_TestList = value ? new List<WPoint>() : null;
        }
    }

    public List<WPoint>? testList => m_TestList;

    public static bool defautFound(int nx, int ny, int ex, int ey) => nx == ex && ny == ey;

    public void WAStar() { }

    /// <summary>
    /// The way points from the goal back towards the start (start left out), or null when there is no way
    /// or sp is ep. The list and its points are the finder's and are overwritten by the next search.
    /// </summary>
    public List<WPoint>? findPath(IWMapInfo mapInfo, int radius, WPoint sp, WPoint ep, FoundDelegate? found) => findPath(mapInfo, radius, sp, ep, found, -1);

    /// <summary>
    /// The same search, told that <paramref name="found"/> accepts exactly the cells (x, y) with
    /// <paramref name="disk"/> ≥ (x − ex)² + (y − ey)² (a disk around the end), when <paramref name="disk"/> is 0 or more.
    /// </summary>
    public List<WPoint>? findPath(IWMapInfo mapInfo, int radius, WPoint sp, WPoint ep, FoundDelegate? found, float disk)
    {
        m_Disk = disk;
        ArgumentNullException.ThrowIfNull(mapInfo);
        m_TestList?.Clear();
        m_PoolIdx = 0;
        m_MapInfo = mapInfo;
        m_ObjRadius = radius;
        m_StartPoint = sp;
        m_EndPoint = ep;
        if (ep.isEquals(sp)) return null;
        m_Cols = mapInfo.cols;
        m_Rows = mapInfo.rows;
        int size = m_Cols * m_Rows;
        if (m_MaskList.Length < size)
        {
            m_MaskList = new int[size];
            m_Weighed = new int[size];
            m_Blocked = new bool[size];
            m_Flooded = new int[size];
            m_Queue = new int[size];
            m_Stamp = 0;
        }
        if (++m_Stamp == int.MaxValue)
        {
            Array.Clear(m_MaskList);
            Array.Clear(m_Weighed);
            Array.Clear(m_Flooded);
            m_Stamp = 1;
        }
        found ??= m_DefautFound;
        m_Reachable = false;
        if (!m_EnableDebug && Kept() is { } kept)
        {
            // Walkers only take moves: with no goal cell among the flood's, the search can only fail.
            if (!AnyFound(kept, found)) return null;
            m_Reachable = true;
        }
        return explore(sp, found);
    }

    public WPoint GetPoint(int x, int y, WPoint? p)
    {
        WPoint point;
        if (m_PoolIdx < m_Pool.Count)
        {
            point = m_Pool[m_PoolIdx];
            point.init(x, y, p);
        }
        else
        {
            point = new WPoint(x, y, p);
            m_Pool.Add(point);
        }
        m_PoolIdx++;
        return point;
    }

    /// <summary>
    /// The map's blocked test for the search's radius, asked once a cell: the map does not change while a
    /// search runs, and one cell is tested again and again by the walkers around it.
    /// </summary>
    bool isBlocked(int x, int y)
    {
        if ((uint)x >= (uint)m_Cols || (uint)y >= (uint)m_Rows) return m_MapInfo!.isBlocked(x, y, m_ObjRadius);
        int i = x + y * m_Cols;
        if (m_Weighed[i] != m_Stamp)
        {
            m_Weighed[i] = m_Stamp;
            m_Blocked[i] = m_MapInfo!.isBlocked(x, y, m_ObjRadius);
        }
        return m_Blocked[i];
    }

    bool mapBlock(int fx, int fy, int tx, int ty)
    {
        if (isBlocked(tx, ty)) return true;
        if (fx == tx || fy == ty) return false;
        if (m_ObjRadius != 0) return false;
        // Radius 0 squeezes diagonally past one blocked side, never between two.
        if (!isBlocked(fx, ty)) return false;
        return isBlocked(tx, fy);
    }

    bool seachBlock(int fx, int fy, int tx, int ty)
    {
        if ((uint)tx >= (uint)m_Cols || (uint)ty >= (uint)m_Rows) return true;
        if (m_MaskList[tx + ty * m_Cols] == m_Stamp) return true;
        return mapBlock(fx, fy, tx, ty);
    }

    void maskSeach(int x, int y)
    {
        if (m_EnableDebug) m_TestList?.Add(new WPoint(x, y, null));
        if ((uint)x < (uint)m_Cols && (uint)y < (uint)m_Rows)
            m_MaskList[x + y * m_Cols] = m_Stamp;
    }

    bool isLost(WPoint node)
    {
        for (int i = 1; i <= 9; i++)
        {
            if (i == 5) continue;
            if (!seachBlock(node.x, node.y, node.x + s_DirecMoveX[i], node.y + s_DirecMoveY[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// The nearest point from <paramref name="tip"/> up its trail that is not lost, or null. The mask only grows
    /// during a search, so a lost point stays lost: points found lost before are jumped over, not weighed again.
    /// </summary>
    WPoint? backtrack(WPoint tip)
    {
        WPoint? q = tip;
        while (q != null)
        {
            if (!q.lost)
            {
                if (!isLost(q)) break;
                q.lost = true;
                q.up = q.parent;
            }
            q = q.up;
        }
        // Every point passed is lost: each now jumps straight to the answer.
        for (var p = tip; p != q;)
        {
            var next = p!.up;
            p.up = q;
            p = next;
        }
        return q;
    }

    /// <summary>Whether the cells from (fx, fy) up to, not including, (tx, ty) in one column or row are all free.</summary>
    bool isLinePath(int fx, int fy, int tx, int ty)
    {
        if (fx == tx)
        {
            int step = ty > fy ? 1 : -1;
            for (int y = fy; y != ty; y += step)
                if (isBlocked(fx, y)) return false;
        }
        else
        {
            int step = tx > fx ? 1 : -1;
            for (int x = fx; x != tx; x += step)
                if (isBlocked(x, fy)) return false;
        }
        return true;
    }

    /// <summary>
    /// Drops a dead walker and picks the nearest, the earliest of equals; only the walker just worked on is
    /// re-weighed. Walkers keep their place in the group for the whole search (a dead one stays null), and a
    /// heap on (cost, place) holds the live ones, so the pick is the one a scan of the group in order would make.
    /// </summary>
    int trimGroup(List<WPoint?> group, int flag)
    {
        if (flag >= 0 && flag < group.Count)
        {
            var worked = group[flag];
            if (worked != null) worked.cost = worked.getCost(m_EndPoint!);
            if (flag < m_Heaped)
            {
                if (worked == null) heapRemove(flag);
                else
                {
                    m_Key[flag] = worked.cost;
                    heapUp(m_HeapPos[flag]);
                    heapDown(m_HeapPos[flag]);
                }
            }
        }
        for (; m_Heaped < group.Count; m_Heaped++)
            if (group[m_Heaped] is { } p) heapAdd(m_Heaped, p.cost);
        return m_HeapCount > 0 ? m_Heap[0] : -1;
    }

    // The heap of live walkers' places, each place's position in it and its cost.
    int[] m_Heap = new int[16];
    int[] m_HeapPos = new int[16];
    int[] m_Key = new int[16];
    int m_HeapCount;
    int m_Heaped;

    bool heapLess(int a, int b) => m_Key[a] < m_Key[b] || (m_Key[a] == m_Key[b] && a < b);

    void heapAdd(int place, int cost)
    {
        if (place >= m_Key.Length)
        {
            int n = Math.Max(place + 1, 2 * m_Key.Length);
            Array.Resize(ref m_Heap, n);
            Array.Resize(ref m_HeapPos, n);
            Array.Resize(ref m_Key, n);
        }
        m_Key[place] = cost;
        m_Heap[m_HeapCount] = place;
        heapUp(m_HeapCount++);
    }

    void heapRemove(int place)
    {
        int i = m_HeapPos[place], last = --m_HeapCount;
        if (i == last) return;
        int moved = m_Heap[last];
        m_Heap[i] = moved;
        m_HeapPos[moved] = i;
        heapUp(i);
        heapDown(m_HeapPos[moved]);
    }

    void heapUp(int i)
    {
        int item = m_Heap[i];
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!heapLess(item, m_Heap[parent])) break;
            m_Heap[i] = m_Heap[parent];
            m_HeapPos[m_Heap[i]] = i;
            i = parent;
        }
        m_Heap[i] = item;
        m_HeapPos[item] = i;
    }

    void heapDown(int i)
    {
        int item = m_Heap[i], n = m_HeapCount;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && heapLess(m_Heap[c + 1], m_Heap[c])) c++;
            if (!heapLess(m_Heap[c], item)) break;
            m_Heap[i] = m_Heap[c];
            m_HeapPos[m_Heap[i]] = i;
            i = c;
        }
        m_Heap[i] = item;
        m_HeapPos[item] = i;
    }

    List<WPoint>? explore(WPoint node, FoundDelegate found)
    {
        var group = m_Group;
        var end = m_EndPoint!;
        group.Clear();
        group.Add(node);
        m_HeapCount = 0;
        m_Heaped = 0;
        int index = 0;
        for (int round = 0; ; round++)
        {
            // A search that has not ended soon is likely walled off: a flood settles that far faster than the walkers.
            if (round == FloodAfter && !m_EnableDebug && !m_Reachable && cannotReach(found)) return null;
            index = trimGroup(group, index);
            if (index < 0) return null;
            WPoint? q = group[index]!;
            bool reached = false;
            while (true)
            {
                int d = q.getDirection(end);
                int tx = q.x + s_DirecMoveX[d], ty = q.y + s_DirecMoveY[d];
                if (seachBlock(q.x, q.y, tx, ty)) break;
                bool hit = found(tx, ty, end.x, end.y);
                q = GetPoint(tx, ty, q);
                group[index] = q;
                if (hit)
                {
                    reached = true;
                    break;
                }
                maskSeach(tx, ty);
            }
            if (!reached)
            {
                q = backtrack(q);
                if (q == null)
                {
                    group[index] = null;
                    continue;
                }
                reached = checkCreateSquad(q, group, index, found);
            }
            if (reached) return foundPath(group[index]!);
        }
    }

    bool checkCreateSquad(WPoint node, List<WPoint?> group, int flag, FoundDelegate found)
    {
        var end = m_EndPoint!;
        m_GoDirec.Clear();
        for (int i = 1; i <= 9; i++)
        {
            if (i == 5) continue;
            int tx = node.x + s_DirecMoveX[i], ty = node.y + s_DirecMoveY[i];
            if (seachBlock(node.x, node.y, tx, ty)) continue;
            if (found(tx, ty, end.x, end.y))
            {
                group[flag] = GetPoint(tx, ty, node);
                return true;
            }
            m_GoDirec.Add(i);
        }
        if (m_GoDirec.Count == 1)
        {
            toDirec(node, group, flag, m_GoDirec[0]);
        }
        else if (m_GoDirec.Count > 1)
        {
            int dir = node.getDirection(end);
            for (int step = 1; step <= 4; step++)
                if (findDirecGo(step, m_GoDirec, dir, node, group, flag)) break;
        }
        return false;
    }

    bool findDirecGo(int step, List<int> goDirec, int direc, WPoint node, List<WPoint?> group, int flag)
    {
        int k = s_DirecInx[direc];
        // Non-negative remainders: k − step can go below 0.
        int s1 = s_Direc[Mod8(k + step)];
        int s2 = s_Direc[Mod8(k - step)];
        int a = s1 == s2 ? 1 : selectDirec(s1, s2, direc);
        bool result = false;
        if (a <= 1 && goDirec.Contains(s1))
        {
            toDirec(node, group, flag, s1);
            result = true;
        }
        if (s1 == s2 || a == 1 || !goDirec.Contains(s2)) return result;
        if (result) flag = group.Count;
        toDirec(node, group, flag, s2);
        return true;
    }

    static int Mod8(int v) => ((v % 8) + 8) % 8;

    static int selectDirec(int s1, int s2, int direc)
    {
        int c1 = Cost(direc, s1), c2 = Cost(direc, s2);
        return c1 > c2 ? 1 : c1 < c2 ? 2 : 0;
    }

    // A walker standing on the end (a goal test false there) has no goal direction: every side scores alike.
    static int Cost(int d, int e)
    {
        var row = s_DirecCost[d];
        return e < row.Length ? row[e] : 0;
    }

    void toDirec(WPoint node, List<WPoint?> group, int flag, int direc)
    {
        var p = GetPoint(node.x + s_DirecMoveX[direc], node.y + s_DirecMoveY[direc], node);
        if (flag < group.Count) group[flag] = p;
        else group.Add(p);
        maskSeach(p.x, p.y);
    }

    List<WPoint> foundPath(WPoint goal)
    {
        // Shortcuts: each point links to the farthest ancestor it reaches orthogonally or along a free line.
        for (var n = goal; n.parent != null; n = n.parent)
        {
            for (var a = n.parent; a != null; a = a.parent)
            {
                var b = a.parent;
                if (b == null) continue;
                if (n.getCost(b) == 1 || ((b.x == n.x || b.y == n.y) && isLinePath(n.x, n.y, b.x, b.y)))
                    n.parent = b;
            }
        }
        // Corners: keep only the points where the direction changes, and the start.
        var r = goal;
        if (r.parent != null)
        {
            int dir = r.getDirection(r.parent);
            var a = r.parent;
            while (a.parent != null)
            {
                int d = a.getDirection(a.parent);
                if (d != dir)
                {
                    r.parent = a;
                    r = a;
                    dir = d;
                }
                a = a.parent;
            }
            if (r != a) r.parent = a;
        }
        m_ThePath.Clear();
        for (var p = goal; p.parent != null; p = p.parent)
            m_ThePath.Add(p);
        return m_ThePath;
    }
}
