namespace Games.Pathfinding;

// The flood that proves a goal out of reach, and the floods kept from earlier searches.
public sealed partial class WAStarFindPath
{
    // The flood's marks, by stamp too, and its queue of cells.
    int[] m_Flooded = [];
    int[] m_Queue = [];

    // A flood that found no way, kept by its start cell: the map it ran on, the radius, and the cells it entered.
    // On the same map, radius and start a flood enters the same cells, so whether a goal lies among them is
    // asked of those cells alone; units held behind others ask it again frame after frame.
    sealed class Flood
    {
        public int radius;
        public int[] map = [];
        // The map object and its version when kept: the same version of the same map needs no comparing.
        public IWMapInfo? source;
        public long version;
        public int[] cells = [];
        public int count;
        // The same cells as marks on the grid.
        public bool[] entered = [];
    }

    const int MAX_FLOODS = 256;
    readonly Dictionary<int, Flood> m_Floods = new();

    // Walker rounds before a search floods to see whether the goal can be reached at all. A walled-off goal costs
    // the walkers a round for each cell they can enter; the flood stops at the first cell the goal test accepts.
    const int FloodAfter = 16;

    /// <summary>
    /// Whether no chain of moves from the start enters a cell the goal test accepts. Walkers only take such moves
    /// (their marks only forbid more), so then the search can only fail; the marks and walkers are left untouched.
    /// </summary>
    bool cannotReach(FoundDelegate found)
    {
        var sp = m_StartPoint!;
        int tail = 0;
        if (floodFrom(sp.x, sp.y, found, ref tail)) return false;
        for (int head = 0; head < tail; head++)
        {
            int c = m_Queue[head];
            if (floodFrom(c % m_Cols, c / m_Cols, found, ref tail)) return false;
        }
        Keep(tail);
        return true;
    }

    // Queues the cells one move from (x, y) not flooded yet; true when a move enters a cell the goal test accepts.
    // A flooded cell was tested when it was entered (the start only once a move comes back to it).
    bool floodFrom(int x, int y, FoundDelegate found, ref int tail)
    {
        var end = m_EndPoint!;
        for (int i = 1; i <= 9; i++)
        {
            if (i == 5) continue;
            int tx = x + s_DirecMoveX[i], ty = y + s_DirecMoveY[i];
            if ((uint)tx >= (uint)m_Cols || (uint)ty >= (uint)m_Rows) continue;
            int c = tx + ty * m_Cols;
            if (m_Flooded[c] == m_Stamp || mapBlock(x, y, tx, ty)) continue;
            if (found(tx, ty, end.x, end.y)) return true;
            m_Flooded[c] = m_Stamp;
            m_Queue[tail++] = c;
        }
        return false;
    }

    Flood? Kept()
    {
        var sp = m_StartPoint!;
        var map = m_MapInfo!.cells;
        if (map.IsEmpty || (uint)sp.x >= (uint)m_Cols || (uint)sp.y >= (uint)m_Rows) return null;
        if (!m_Floods.TryGetValue(sp.x + sp.y * m_Cols, out var kept) || kept.radius != m_ObjRadius) return null;
        long version = m_MapInfo.version;
        if (version >= 0 && version == kept.version && ReferenceEquals(kept.source, m_MapInfo)) return kept;
        if (!map.SequenceEqual(kept.map)) return null;
        kept.source = m_MapInfo;
        kept.version = version;
        return kept;
    }

    bool AnyFound(Flood kept, FoundDelegate found)
    {
        var end = m_EndPoint!;
        if (m_Disk >= 0)
        {
            // The disk's cells on the grid, each asked whether the flood entered it: the same cells the test accepts.
            int r = (int)Math.Min(Math.Sqrt(m_Disk) + 1, Math.Max(m_Cols, m_Rows));
            for (int y = Math.Max(0, end.y - r); y <= Math.Min(m_Rows - 1, end.y + r); y++)
                for (int x = Math.Max(0, end.x - r); x <= Math.Min(m_Cols - 1, end.x + r); x++)
                {
                    int dx = x - end.x, dy = y - end.y;
                    if (m_Disk >= dx * dx + dy * dy && kept.entered[x + y * m_Cols]) return true;
                }
            return false;
        }
        for (int i = 0; i < kept.count; i++)
        {
            int c = kept.cells[i];
            if (found(c % m_Cols, c / m_Cols, end.x, end.y)) return true;
        }
        return false;
    }

    void Keep(int count)
    {
        var sp = m_StartPoint!;
        var map = m_MapInfo!.cells;
        if (map.IsEmpty || (uint)sp.x >= (uint)m_Cols || (uint)sp.y >= (uint)m_Rows) return;
        int key = sp.x + sp.y * m_Cols;
        if (!m_Floods.TryGetValue(key, out var kept))
        {
            if (m_Floods.Count >= MAX_FLOODS) m_Floods.Clear();
            m_Floods[key] = kept = new Flood();
        }
        kept.radius = m_ObjRadius;
        if (kept.map.Length != map.Length) kept.map = new int[map.Length];
        map.CopyTo(kept.map);
        kept.source = m_MapInfo;
        kept.version = m_MapInfo.version;
        if (kept.cells.Length < count) kept.cells = new int[m_Queue.Length];
        if (kept.entered.Length != m_Cols * m_Rows) kept.entered = new bool[m_Cols * m_Rows];
        else for (int i = 0; i < kept.count; i++) kept.entered[kept.cells[i]] = false;
        Array.Copy(m_Queue, kept.cells, count);
        kept.count = count;
        for (int i = 0; i < count; i++) kept.entered[kept.cells[i]] = true;
    }
}
