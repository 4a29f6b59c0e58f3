namespace Games.Pathfinding;

/// <summary>A grid point of the path search; pooled by the finder and re-initialised in place.</summary>
public sealed class WPoint
{
    public int x { get; set; }
    public int y { get; set; }
    /// <summary>Squared distance to the search's end, set when the point is weighed; 0 for a fresh point.</summary>
    public int cost;
    public WPoint? parent;
    // Set once a backtrack found the point lost; every point strictly between it and up is lost too.
    internal bool lost;
    internal WPoint? up;

    public WPoint(int x, int y, WPoint? p)
    {
        this.x = x;
        this.y = y;
        parent = p;
    }

    public void init(int x, int y, WPoint? p)
    {
        this.x = x;
        this.y = y;
        cost = 0;
        parent = p;
        lost = false;
        up = null;
    }

    public bool isEquals(WPoint wp) => x == wp.x && y == wp.y;

    public bool isEquals(int tx, int ty) => x == tx && y == ty;

    public int getCost(WPoint other)
    {
        int dx = x - other.x, dy = y - other.y;
        return dx * dx + dy * dy;
    }

    public int getDirection(WPoint other) => getDirection(x, y, other.x, other.y);

    /// <summary>
    /// The keypad direction from (fx, fy) towards (tx, ty): horizontal only when the column distance
    /// is strictly larger, otherwise a diagonal whenever the columns differ.
    /// </summary>
    public static int getDirection(int fx, int fy, int tx, int ty)
    {
        int ax = Math.Abs(fx - tx), ay = Math.Abs(fy - ty);
        if (ay < ax) return tx < fx ? 4 : 6;
        if (tx < fx) return ty < fy ? 7 : 1;
        if (tx > fx) return ty < fy ? 9 : 3;
        if (ty < fy) return 8;
        return ty > fy ? 2 : 5;
    }

    public static int get2Direction(int fx, int fy, int tx, int ty) => tx < fx ? 4 : tx > fx ? 6 : 0;

    public override string ToString() => "[" + x + "," + y + "]";
}

/// <summary>
/// A direction-greedy grid search: the walker nearest the goal walks straight at it, a blocked walker
/// turns to the open direction closest to the goal's (splitting on a tie) or backs up its trail.
/// Every entered cell is closed for the rest of the search, so each search ends.
/// </summary>
public sealed class WAStarFindPath
{
    public interface IWMapInfo
    {
        int rows { get; }
        int cols { get; }
        bool isBlocked(int x, int y, int radius);
    }

    public delegate bool FoundDelegate(int nx, int ny, int ex, int ey);

    // Keypad directions, 5 being no move; y grows downwards here (1 is (−1, +1)).
#pragma warning disable IDE1006 // documented names, kept as they are
    static readonly int[] DIREC_MOVE_X = [0, -1, 0, 1, -1, 0, 1, -1, 0, 1];
    static readonly int[] DIREC_MOVE_Y = [0, 1, 1, 1, 0, 0, 0, -1, -1, -1];
    static readonly int[] DIREC = [1, 2, 3, 6, 9, 8, 7, 4];
    static readonly int[] DIREC_INX = [-1, 0, 1, 2, 7, -1, 3, 6, 5, 4];

    // How well direction e suits goal direction d; the three-step neighbours of a diagonal score 5 (vertical) and 4 (horizontal).
    static readonly int[][] DIREC_COST =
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
#pragma warning restore IDE1006

    readonly List<WPoint> m_Pool = new();
#pragma warning disable IDE1006 // documented names, kept as they are
    int _poolIdx;
    IWMapInfo? _mapInfo;
    int _objRadius;
    int _cols, _rows;
    // Per cell, the search that marked it; and the search that weighed it, with its blocked test's answer.
    // A new search takes a new stamp instead of clearing.
    int[] _maskList = [];
    int[] _weighed = [];
    bool[] _blocked = [];
    // The flood's marks, by stamp too, and its queue of cells.
    int[] _flooded = [];
    int[] _queue = [];
    int _stamp;
    List<WPoint>? _testList;
    readonly List<WPoint?> _group = new();
    readonly List<WPoint> _thePath = new();
    WPoint? _startPoint;
    WPoint? _endPoint;
    bool _enableDebug;
    readonly List<int> _goDirec = new();
#pragma warning restore IDE1006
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
            _enableDebug = value;
            _testList = value ? new List<WPoint>() : null;
        }
    }

    public List<WPoint>? testList => _testList;

    public static bool defautFound(int nx, int ny, int ex, int ey) => nx == ex && ny == ey;

    public void WAStar() { }

    /// <summary>
    /// The way points from the goal back towards the start (start left out), or null when there is no way
    /// or sp is ep. The list and its points are the finder's and are overwritten by the next search.
    /// </summary>
    public List<WPoint>? findPath(IWMapInfo mapInfo, int radius, WPoint sp, WPoint ep, FoundDelegate? found)
    {
        ArgumentNullException.ThrowIfNull(mapInfo);
        _testList?.Clear();
        _poolIdx = 0;
        _mapInfo = mapInfo;
        _objRadius = radius;
        _startPoint = sp;
        _endPoint = ep;
        if (ep.isEquals(sp)) return null;
        _cols = mapInfo.cols;
        _rows = mapInfo.rows;
        int size = _cols * _rows;
        if (_maskList.Length < size)
        {
            _maskList = new int[size];
            _weighed = new int[size];
            _blocked = new bool[size];
            _flooded = new int[size];
            _queue = new int[size];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_maskList);
            Array.Clear(_weighed);
            Array.Clear(_flooded);
            _stamp = 1;
        }
        return explore(sp, found ?? m_DefautFound);
    }

    public WPoint GetPoint(int x, int y, WPoint? p)
    {
        WPoint point;
        if (_poolIdx < m_Pool.Count)
        {
            point = m_Pool[_poolIdx];
            point.init(x, y, p);
        }
        else
        {
            point = new WPoint(x, y, p);
            m_Pool.Add(point);
        }
        _poolIdx++;
        return point;
    }

    /// <summary>
    /// The map's blocked test for the search's radius, asked once a cell: the map does not change while a
    /// search runs, and one cell is tested again and again by the walkers around it.
    /// </summary>
    bool isBlocked(int x, int y)
    {
        if ((uint)x >= (uint)_cols || (uint)y >= (uint)_rows) return _mapInfo!.isBlocked(x, y, _objRadius);
        int i = x + y * _cols;
        if (_weighed[i] != _stamp)
        {
            _weighed[i] = _stamp;
            _blocked[i] = _mapInfo!.isBlocked(x, y, _objRadius);
        }
        return _blocked[i];
    }

    bool mapBlock(int fx, int fy, int tx, int ty)
    {
        if (isBlocked(tx, ty)) return true;
        if (fx == tx || fy == ty) return false;
        if (_objRadius != 0) return false;
        // Radius 0 squeezes diagonally past one blocked side, never between two.
        if (!isBlocked(fx, ty)) return false;
        return isBlocked(tx, fy);
    }

    bool seachBlock(int fx, int fy, int tx, int ty)
    {
        if ((uint)tx >= (uint)_cols || (uint)ty >= (uint)_rows) return true;
        if (_maskList[tx + ty * _cols] == _stamp) return true;
        return mapBlock(fx, fy, tx, ty);
    }

    void maskSeach(int x, int y)
    {
        if (_enableDebug) _testList?.Add(new WPoint(x, y, null));
        if ((uint)x < (uint)_cols && (uint)y < (uint)_rows)
            _maskList[x + y * _cols] = _stamp;
    }

    bool isLost(WPoint node)
    {
        for (int i = 1; i <= 9; i++)
        {
            if (i == 5) continue;
            if (!seachBlock(node.x, node.y, node.x + DIREC_MOVE_X[i], node.y + DIREC_MOVE_Y[i])) return false;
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
            if (worked != null) worked.cost = worked.getCost(_endPoint!);
            if (flag < _heaped)
            {
                if (worked == null) heapRemove(flag);
                else
                {
                    _key[flag] = worked.cost;
                    heapUp(_heapPos[flag]);
                    heapDown(_heapPos[flag]);
                }
            }
        }
        for (; _heaped < group.Count; _heaped++)
            if (group[_heaped] is { } p) heapAdd(_heaped, p.cost);
        return _heapCount > 0 ? _heap[0] : -1;
    }

    // The heap of live walkers' places, each place's position in it and its cost.
    int[] _heap = new int[16];
    int[] _heapPos = new int[16];
    int[] _key = new int[16];
    int _heapCount;
    int _heaped;

    bool heapLess(int a, int b) => _key[a] < _key[b] || (_key[a] == _key[b] && a < b);

    void heapAdd(int place, int cost)
    {
        if (place >= _key.Length)
        {
            int n = Math.Max(place + 1, 2 * _key.Length);
            Array.Resize(ref _heap, n);
            Array.Resize(ref _heapPos, n);
            Array.Resize(ref _key, n);
        }
        _key[place] = cost;
        _heap[_heapCount] = place;
        heapUp(_heapCount++);
    }

    void heapRemove(int place)
    {
        int i = _heapPos[place], last = --_heapCount;
        if (i == last) return;
        int moved = _heap[last];
        _heap[i] = moved;
        _heapPos[moved] = i;
        heapUp(i);
        heapDown(_heapPos[moved]);
    }

    void heapUp(int i)
    {
        int item = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!heapLess(item, _heap[parent])) break;
            _heap[i] = _heap[parent];
            _heapPos[_heap[i]] = i;
            i = parent;
        }
        _heap[i] = item;
        _heapPos[item] = i;
    }

    void heapDown(int i)
    {
        int item = _heap[i], n = _heapCount;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && heapLess(_heap[c + 1], _heap[c])) c++;
            if (!heapLess(_heap[c], item)) break;
            _heap[i] = _heap[c];
            _heapPos[_heap[i]] = i;
            i = c;
        }
        _heap[i] = item;
        _heapPos[item] = i;
    }

    // Walker rounds before a search floods to see whether the goal can be reached at all. A walled-off goal costs
    // the walkers a round for each cell they can enter; the flood stops at the first cell the goal test accepts.
    const int FloodAfter = 16;

    /// <summary>
    /// Whether no chain of moves from the start enters a cell the goal test accepts. Walkers only take such moves
    /// (their marks only forbid more), so then the search can only fail; the marks and walkers are left untouched.
    /// </summary>
    bool cannotReach(FoundDelegate found)
    {
        var sp = _startPoint!;
        int tail = 0;
        if (floodFrom(sp.x, sp.y, found, ref tail)) return false;
        for (int head = 0; head < tail; head++)
        {
            int c = _queue[head];
            if (floodFrom(c % _cols, c / _cols, found, ref tail)) return false;
        }
        return true;
    }

    // Queues the cells one move from (x, y) not flooded yet; true when a move enters a cell the goal test accepts.
    // A flooded cell was tested when it was entered (the start only once a move comes back to it).
    bool floodFrom(int x, int y, FoundDelegate found, ref int tail)
    {
        var end = _endPoint!;
        for (int i = 1; i <= 9; i++)
        {
            if (i == 5) continue;
            int tx = x + DIREC_MOVE_X[i], ty = y + DIREC_MOVE_Y[i];
            if ((uint)tx >= (uint)_cols || (uint)ty >= (uint)_rows) continue;
            int c = tx + ty * _cols;
            if (_flooded[c] == _stamp || mapBlock(x, y, tx, ty)) continue;
            if (found(tx, ty, end.x, end.y)) return true;
            _flooded[c] = _stamp;
            _queue[tail++] = c;
        }
        return false;
    }

    List<WPoint>? explore(WPoint node, FoundDelegate found)
    {
        var group = _group;
        var end = _endPoint!;
        group.Clear();
        group.Add(node);
        _heapCount = 0;
        _heaped = 0;
        int index = 0;
        for (int round = 0; ; round++)
        {
            // A search that has not ended soon is likely walled off: a flood settles that far faster than the walkers.
            if (round == FloodAfter && !_enableDebug && cannotReach(found)) return null;
            index = trimGroup(group, index);
            if (index < 0) return null;
            WPoint? q = group[index]!;
            bool reached = false;
            while (true)
            {
                int d = q.getDirection(end);
                int tx = q.x + DIREC_MOVE_X[d], ty = q.y + DIREC_MOVE_Y[d];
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
        var end = _endPoint!;
        _goDirec.Clear();
        for (int i = 1; i <= 9; i++)
        {
            if (i == 5) continue;
            int tx = node.x + DIREC_MOVE_X[i], ty = node.y + DIREC_MOVE_Y[i];
            if (seachBlock(node.x, node.y, tx, ty)) continue;
            if (found(tx, ty, end.x, end.y))
            {
                group[flag] = GetPoint(tx, ty, node);
                return true;
            }
            _goDirec.Add(i);
        }
        if (_goDirec.Count == 1)
        {
            toDirec(node, group, flag, _goDirec[0]);
        }
        else if (_goDirec.Count > 1)
        {
            int dir = node.getDirection(end);
            for (int step = 1; step <= 4; step++)
                if (findDirecGo(step, _goDirec, dir, node, group, flag)) break;
        }
        return false;
    }

    bool findDirecGo(int step, List<int> goDirec, int direc, WPoint node, List<WPoint?> group, int flag)
    {
        int k = DIREC_INX[direc];
        // Non-negative remainders: k − step can go below 0.
        int s1 = DIREC[Mod8(k + step)];
        int s2 = DIREC[Mod8(k - step)];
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
        var row = DIREC_COST[d];
        return e < row.Length ? row[e] : 0;
    }

    void toDirec(WPoint node, List<WPoint?> group, int flag, int direc)
    {
        var p = GetPoint(node.x + DIREC_MOVE_X[direc], node.y + DIREC_MOVE_Y[direc], node);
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
        _thePath.Clear();
        for (var p = goal; p.parent != null; p = p.parent)
            _thePath.Add(p);
        return _thePath;
    }
}
