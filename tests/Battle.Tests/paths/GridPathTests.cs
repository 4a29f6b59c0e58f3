/*
 * Checks the grid path search on maps small enough to work out by hand, first through the finder
 * itself and then through BattleMap. Grid turns rows of text into a PosMatrix, Find runs one
 * search between two cells, and Text flattens the returned points so that a whole path compares as
 * one string. A fresh finder is made unless a test passes its own, which it does to read the
 * recorded marks or to see what carries over between searches. The later tests cover the matrix's
 * version number, the flood kept under it, and allocation.
 */
using Battle.Core;
using Games.Pathfinding;

namespace Battle.Tests.Paths;

public class GridPathTests
{
    // Rows from y = 0 down the page; '#' is a wall.
    static PosMatrix Grid(params string[] rows)
    {
        var m = new PosMatrix(rows[0].Length, rows.Length);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (rows[y][x] == '#') m[x, y] = BattleMap.BLOCK;
        return m;
    }

    static PosMatrix Empty(int w, int h) => new(w, h);

    static string Text(List<WPoint>? path) => path == null ? "null" : string.Join(" ", path);

    static List<WPoint>? Find(PosMatrix map, int radius, (int x, int y) from, (int x, int y) to,
        WAStarFindPath.FoundDelegate? found = null, WAStarFindPath? finder = null)
    {
        finder ??= new WAStarFindPath();
        return finder.findPath(map, radius, new WPoint(from.x, from.y, null), new WPoint(to.x, to.y, null), found);
    }

    /// <summary>
    /// The numbers lie like a keypad with y growing downwards: 1, 2 and 3 raise y, 7, 8 and 9 lower
    /// it, 4 and 6 keep it, and 5 is no move. From (0, 0) to (1, 10) the columns differ by 1 and
    /// the rows by 10, which still gives the diagonal 3; to (10, 9) the column distance 10 beats 9,
    /// so the answer is the straight 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 10, 3)]
    [InlineData(0, 0, 10, 9, 6)]
    [InlineData(10, 0, 0, 9, 4)]
    [InlineData(5, 5, 4, 9, 1)]
    [InlineData(5, 5, 6, 5, 6)]
    [InlineData(5, 5, 5, 0, 8)]
    [InlineData(5, 5, 5, 6, 2)]
    [InlineData(5, 5, 2, 2, 7)]
    [InlineData(5, 5, 6, 4, 9)]
    [InlineData(5, 5, 5, 5, 5)]
    public void Directions_take_a_diagonal_unless_the_column_distance_is_larger(int fx, int fy, int tx, int ty, int direction)
    {
        Assert.Equal(direction, WPoint.getDirection(fx, fy, tx, ty));
    }

    [Fact]
    public void An_open_grid_walks_diagonally_then_straight_and_keeps_only_the_corner()
    {
        // Points come goal first and the start is left out. The walker goes diagonally until its
        // column matches at (3, 3), then straight to (3, 9); cells passed without a turn are
        // dropped.
        Assert.Equal("[3,9] [3,3]", Text(Find(Empty(10, 10), 0, (0, 0), (3, 9))));
    }

    [Fact]
    public void A_goal_test_true_on_the_start_does_not_end_the_search_there()
    {
        // The delegate gets a cell and the end. It is also true on (0, 0), so asking it about the
        // start would end the search at once; the unchanged path shows that this does not happen.
        var path = Find(Empty(10, 10), 0, (0, 0), (3, 9), (nx, ny, ex, ey) => (nx == 0 && ny == 0) || (nx == ex && ny == ey));
        Assert.Equal("[3,9] [3,3]", Text(path));
    }

    // From (0, 0) to (1, 1) on a 2 × 2 grid: the diagonal is the only way once the side cells are walls.
    [Theory]
    [InlineData(".#", "#.", "null")]
    [InlineData("..", "#.", "[1,1]")]
    [InlineData(".#", "..", "[1,1]")]
    public void A_zero_radius_diagonal_passes_one_blocked_side_but_not_two(string row0, string row1, string expected)
    {
        Assert.Equal(expected, Text(Find(Grid(row0, row1), 0, (0, 0), (1, 1))));
    }

    // The start's way at the goal is blocked; the first marked cells show where the walker turned.
    [Theory]
    // Goal direction 1 with 1, 2, 4, 3 and 7 blocked: 6 and 8 are open but 8 scores better; no split.
    [InlineData(new[] { "......", "..#...", "..#...", "..###.", "......", "......" }, 3, 2, 0, 5, "[3,1]")]
    // Goal direction 2 blocked, 1 and 3 open and equal: the walker splits, 3 keeping its slot.
    [InlineData(new[] { "......", "......", "......", "...#..", "......", "......" }, 3, 2, 3, 5, "[4,3] [2,3]")]
    public void A_blocked_walker_turns_to_the_best_open_direction_and_splits_on_a_tie(
        string[] rows, int sx, int sy, int ex, int ey, string firstMarks)
    {
        // With enableDebug set, testList holds the cells in the order they were marked, which
        // shows choices that the finished path would hide.
        var finder = new WAStarFindPath { enableDebug = true };
        Find(Grid(rows), 0, (sx, sy), (ex, ey), finder: finder);
        int n = firstMarks.Split(' ').Length;
        Assert.Equal(firstMarks, string.Join(" ", finder.testList!.Take(n)));
    }

    [Fact]
    public void A_walker_in_a_dead_end_backs_up_its_trail_and_branches_where_a_cell_is_open()
    {
        var finder = new WAStarFindPath { enableDebug = true };
        var map = Grid(
            "#####",
            "...#.",
            ".###.",
            ".....");
        var path = Find(map, 0, (0, 1), (4, 1), finder: finder);
        // Straight into the pocket at (2, 1), back to (1, 1), up and around; every cell entered once.
        Assert.Equal("[1,1] [2,1] [0,2] [1,3] [2,3] [3,3] [4,2]", string.Join(" ", finder.testList!));
        // (2, 3) is marked but missing from the path, since the walker passes it without turning
        // between (1, 3) and (3, 3).
        Assert.Equal("[4,1] [4,2] [3,3] [1,3] [0,2]", Text(path));
    }

    [Fact]
    public void A_walled_in_goal_and_a_start_on_the_end_give_null()
    {
        var map = Grid(
            ".....",
            "...##",
            "...#.");
        Assert.Null(Find(map, 0, (0, 0), (4, 2)));
        // Null stands for "already there" as well as for "no way", so a caller that must tell them
        // apart has to compare the cells itself.
        Assert.Null(Find(map, 0, (1, 1), (1, 1)));
    }

    // A comb of pockets between start and goal keeps the walkers busy for many rounds; the goal sits in a box,
    // closed or with a gap on its far side.
    static PosMatrix Comb(bool gap)
    {
        // The wall on row 16 closes the teeth from below, leaving pockets two cells wide that open
        // towards the start at (20, 1); the way past is by columns 0, 1, 39 and 40.
        var m = new PosMatrix(41, 31);
        for (int x = 2; x <= 38; x++) m[x, 16] = BattleMap.BLOCK;
        for (int x = 2; x <= 38; x += 3)
            for (int y = 6; y < 16; y++) m[x, y] = BattleMap.BLOCK;
        for (int i = -3; i <= 3; i++)
        {
            m[20 + i, 22] = m[20 + i, 28] = BattleMap.BLOCK;
            m[17, 25 + i] = m[23, 25 + i] = BattleMap.BLOCK;
        }
        // The opening is one cell wide, so a radius-1 footprint does not fit and that case ends
        // without a path.
        if (gap) m[20, 28] = 0;
        return m;
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 0, true)]
    [InlineData(false, 1, false)]
    [InlineData(true, 1, false)]
    public void A_long_search_gives_what_the_walkers_alone_give(bool gap, int radius, bool reached)
    {
        // Recording the marks keeps the walkers searching to the end; the plain finder may cut a hopeless search short.
        var plain = new WAStarFindPath();
        // This search on an open map of the same size leaves the finder with used state, so the
        // comparison below also shows that none of it reaches the next answer.
        Find(Empty(41, 31), radius, (0, 0), (40, 30), finder: plain);
        var walkers = Text(Find(Comb(gap), radius, (20, 1), (20, 25), finder: new WAStarFindPath { enableDebug = true }));
        Assert.Equal(walkers, Text(Find(Comb(gap), radius, (20, 1), (20, 25), finder: plain)));
        Assert.Equal(reached, walkers != "null");
    }

    [Fact]
    public void The_result_belongs_to_the_finder_and_the_next_search_overwrites_it()
    {
        var finder = new WAStarFindPath();
        var first = Find(Empty(10, 10), 0, (0, 0), (3, 9), finder: finder)!;
        var second = Find(Empty(10, 10), 0, (9, 9), (9, 5), finder: finder);
        // Both calls return the one list the finder owns, so a path must be copied if it is to
        // outlive the next search.
        Assert.Same(first, second);
        Assert.Equal("[9,5]", Text(first));
    }

    [Fact]
    public void A_radius_keeps_the_walker_a_footprint_away_from_walls()
    {
        // A radius-1 unit cannot stand next to the wall in column 2, so it goes round its lower end.
        var map = Grid(
            ".......",
            "..#....",
            "..#....",
            "..#....",
            ".......",
            ".......",
            ".......");
        var path = Find(map, 1, (0, 2), (5, 2))!;
        Assert.NotNull(path);
        Assert.All(path, p => Assert.False(map.checkObj(p.x, p.y, 1), $"{p} touches a wall"));
        Assert.Equal("[5,2]", path[0].ToString());
    }

    [Theory]
    [InlineData(0f, "(3, 3) (3, 9)")]
    [InlineData(2f, "(3, 3) (3, 7)")]
    public void The_map_gives_the_way_points_goal_last_and_stops_within_range(float range, string expected)
    {
        var map = new BattleMap();
        map.InitMap(10, 10, 1f);
        var list = new List<Vector2> { new(7, 7) };
        // Fractions are dropped, so this runs from cell (0, 0) to (3, 9). The finder's goal-first
        // order is turned round, the old (7, 7) is cleared, and a range of 2 ends the last leg at
        // (3, 7), two rows short.
        map.FindPath(0, new Vector2(0.9f, 0.2f), new Vector2(3.5f, 9.9f), list, range);
        Assert.Equal(expected, string.Join(" ", list.Select(v => $"({v.x}, {v.y})")));

        // Both points lie in cell (4, 4), so there is no path to give, and the points of the
        // search above must be cleared.
        map.FindPath(0, new Vector2(4, 4), new Vector2(4.5f, 4.5f), list, range);
        Assert.Empty(list);
    }

    // A kept flood answers for the map version it ran on, so one version must never name two contents.
    [Fact]
    public void Equal_map_versions_hold_equal_cells_through_writes_lifts_and_resets()
    {
        var rnd = new Random(5);
        var m = new PosMatrix(6, 5);
        var seen = new Dictionary<long, string>();
        int again = 0;
        void Check()
        {
            string cells = string.Join(",", m.cells.ToArray());
            if (seen.TryGetValue(m.version, out var was))
            {
                Assert.Equal(was, cells);
                again++;
            }
            else seen[m.version] = cells;
        }
        (int x, int y, int r) Spot() => (rnd.Next(-1, 7), rnd.Next(-1, 6), rnd.Next(3));
        for (int step = 0; step < 3000; step++)
        {
            // x runs from -1 to 6 on 6 columns and y from -1 to 5 on 5 rows, so some footprints
            // hang over the edge or miss the map.
            var (x, y, r) = Spot();
            switch (rnd.Next(10))
            {
                case 0: m.updateObj(x, y, r, rnd.Next(2) * 2 - 1); break;
                case 1: if (m.cols > x && x >= 0 && m.rows > y && y >= 0) m[x, y] = rnd.Next(3); break;
                case 2: if (rnd.Next(20) == 0) m.reset(); break;
                default:
                    m.lift(x, y, r);
                    Check();
                    // When this write lands on the map, laying the footprint back gives other
                    // cells than before the lift, so the earlier version must not return.
                    if (rnd.Next(4) == 0) m.updateObj(x, y, 0, 1);
                    if (rnd.Next(4) == 0)
                    {
                        var (ix, iy, ir) = Spot();
                        m.lift(ix, iy, ir);
                        Check();
                        m.lay(ix, iy, ir);
                    }
                    Check();
                    m.lay(x, y, r);
                    break;
            }
            Check();
        }
        // Lifts laid back and lifts made again do give versions back.
        Assert.True(again > 1000, again + " versions seen again");
    }

    [Fact]
    public void A_kept_flood_that_found_no_way_answers_only_for_the_cells_it_ran_on()
    {
        // A wall down column 3 but for (3, 2), where a unit stands.
        var m = Grid(
            "...#...",
            "...#...",
            ".......",
            "...#...",
            "...#...");
        m.updateObj(3, 2, 0, 1);
        var finder = new WAStarFindPath();
        string Way() => Find(m, 0, (1, 2), (5, 2), finder: finder) == null ? "none" : "way";
        var seen = new List<string> { Way() };
        m.lift(3, 2, 0);
        seen.Add(Way());
        m.lay(3, 2, 0);
        seen.Add(Way());
        m.lift(3, 2, 0);
        seen.Add(Way());
        m.lay(3, 2, 0);
        // The unit now leaves by a write and not by a lift, and the "none" found earlier must not
        // be given for the changed cells.
        m.updateObj(3, 2, 0, -1);
        seen.Add(Way());
        Assert.Equal(new[] { "none", "way", "none", "way", "way" }, seen);
    }

    [Fact]
    public void A_repeated_query_allocates_nothing()
    {
        var map = new BattleMap();
        map.InitMap(36, 18, 1f);
        new GroundInfo { Width = 18, Length = 36, Blocks = [new GroundBlock { enabled = true, x = 16, y = 7, w = 4, h = 4 }] }.FillMap(map.Data);
        var list = new List<Vector2>();
        // These runs let buffers grow and one-time work happen before the measured call.
        for (int i = 0; i < 3; i++) map.FindPath(1, new Vector2(2, 9), new Vector2(33, 9), list, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        map.FindPath(1, new Vector2(2, 9), new Vector2(33, 9), list, 0);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.NotEmpty(list);
        Assert.Equal(0, after - before);
    }
}
