/*
 * Checks an A* search over PathNode objects, both through BattlePath and on its parts: a node's
 * cost, heuristic and move order, and the sorted list named Heap. A map is only a delegate that
 * answers whether a cell is blocked; Grid builds one from text, and s_Open is a 12 by 12 field
 * without walls. Callers speak in (x, y) while a node holds the two swapped, and the delegate is
 * asked in the caller's order. The paths begin with the start and list each cell on the way.
 */
using Battle.Core;
using Games.Pathfinding;
using Orlen.Collections;

namespace Battle.Tests.Paths;

public class NodePathTests
{
    // A width × height grid in the caller's (x, y); '#' cells and everything outside are blocked.
    static NodeCheckDelegate Grid(params string[] rows) => (x, y, radius) =>
        y < 0 || y >= rows.Length || x < 0 || x >= rows[y].Length || rows[y][x] == '#';

    static readonly NodeCheckDelegate s_Open = Grid(Enumerable.Repeat(new string('.', 12), 12).ToArray());

    static List<Vector2> Find(NodeCheckDelegate checker, Vector2 from, Vector2 to, float range = 0f)
    {
        var path = new BattlePath();
        path.Init(checker);
        // The point already in the list must be gone afterwards, so the tests that use this helper
        // also check that the list is cleared.
        var list = new List<Vector2> { new(99, 99) };
        path.FindPath(from, to, list, range);
        return list;
    }

    [Fact]
    public void Start_on_the_goal_is_a_one_point_path() =>
        Assert.Equal(new[] { new Vector2(4, 4) }, Find(s_Open, new Vector2(4.5f, 4.2f), new Vector2(4, 4)));

    [Fact]
    public void A_walled_in_goal_exhausts_the_reachable_cells_and_gives_no_path()
    {
        // Cells outside the rows count as blocked, so the reachable area is finite and the search
        // ends once it has tried it all.
        var walled = Grid(
            "........",
            "....###.",
            "....#.#.",
            "....###.",
            "........");
        Assert.Empty(Find(walled, new Vector2(0, 0), new Vector2(5, 2)));
    }

    [Fact]
    public void Path_goes_around_walls_with_the_least_cost()
    {
        var rows = new[]
        {
            "..........",
            "....#.....",
            "....#.....",
            "....#.....",
            "....####..",
            "..........",
        };
        var path = Find(Grid(rows), new Vector2(1, 2), new Vector2(8, 2));
        Assert.Equal(new Vector2(1, 2), path[0]);
        Assert.Equal(new Vector2(8, 2), path[^1]);
        float cost = 0f;
        // Each step must be one of the eight neighbour moves, so no cell may be skipped. The cost
        // is compared and not the cells, because several ways can be equally short.
        for (int i = 1; i < path.Count; i++)
        {
            int dx = (int)(path[i].x - path[i - 1].x), dy = (int)(path[i].y - path[i - 1].y);
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && (dx, dy) != (0, 0));
            Assert.Equal('.', rows[(int)path[i].y][(int)path[i].x]);
            cost += MathF.Sqrt(dx * dx + dy * dy);
        }
        Assert.Equal(LeastCost(rows, (1, 2), (8, 2)), cost, 3);
    }

    // Dijkstra over the same eight moves, as an independent measure of the best path.
    static float LeastCost(string[] rows, (int x, int y) from, (int x, int y) to)
    {
        var best = new Dictionary<(int, int), float> { [from] = 0f };
        var queue = new PriorityQueue<(int x, int y), float>();
        queue.Enqueue(from, 0f);
        while (queue.TryDequeue(out var c, out float d))
        {
            if (c == to)
                return d;
            // PriorityQueue has no way here to lower a queued priority, so a cell found again more
            // cheaply is queued twice; the dearer entry is skipped when it surfaces.
            if (d > best[c])
                continue;
            // Moves and costs come from the node's own table, so this checks the search and not
            // the table. Diagonals past a wall corner are allowed, as no side cell is tested.
            foreach (var m in PathNode.directions)
            {
                var n = (x: c.x + m.x, y: c.y + m.y);
                if (n.y < 0 || n.y >= rows.Length || n.x < 0 || n.x >= rows[0].Length || rows[n.y][n.x] == '#')
                    continue;
                float nd = d + m.Cost;
                if (!best.TryGetValue(n, out float old) || nd < old)
                {
                    best[n] = nd;
                    queue.Enqueue(n, nd);
                }
            }
        }
        return float.PositiveInfinity;
    }

    [Fact]
    public void Within_the_stop_distance_the_heuristic_is_flat_but_the_path_still_ends_on_the_goal()
    {
        // The limit is inclusive: (8, 5) lies exactly 3 from the goal and gives 0, while (9, 5)
        // gives its whole distance 4 and not the 1 beyond the limit. Without a goal the estimate
        // is 0.
        var info = new PathInfo { stopDistance = 3f, NodeChecker = s_Open };
        var goal = new PathNode(info, 0f, 5, 5);
        Assert.Equal(0f, new PathNode(info, 0f, 7, 7).Calculate(goal));
        Assert.Equal(0f, new PathNode(info, 0f, 8, 5).Calculate(goal));
        Assert.Equal(4f, new PathNode(info, 0f, 9, 5).Calculate(goal));
        Assert.Equal(0f, new PathNode(info, 0f, 9, 5).Calculate(null));

        var path = Find(s_Open, new Vector2(0, 0), new Vector2(9, 6), 3f);
        Assert.Equal(new Vector2(9, 6), path[^1]);
    }

    // The moves a node tries, read back from the cells its blocked-cell test is asked about.
    static List<int> TriedMoves(PathNode node, PathInfo info)
    {
        var asked = new List<(int x, int y, int r)>();
        // Answering false keeps all moves open, so the order of the questions is the order of the
        // moves.
        info.NodeChecker = (x, y, r) => { asked.Add((x, y, r)); return false; };
        node.GetSuccessors(new List<AStarNode>());
        Assert.All(asked, a => Assert.Equal(1, a.r));
        // The test is asked (y, x): node X comes back as the second value.
        return asked.Select(a => PathNode.directions.ToList().FindIndex(d => d.x == a.y - node.X && d.y == a.x - node.Y)).ToList();
    }

    [Fact]
    public void A_node_continues_its_last_move_first_then_turns_through_the_table()
    {
        var info = new PathInfo();
        // Each expected order is the table from some first move on, wrapping after 7. A root at X
        // 2 with the goal at X 7 begins at move 1, and one whose X equals the goal's at 5. The
        // child that stepped from X 2 to 3 tries that same move, 5, first; a root without a goal
        // begins at 0.
        info.Goal = new PathNode(info, 0f, 7, 0);
        var start = new PathNode(info, 0f, 2, 5);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 0 }, TriedMoves(start, info));
        Assert.Equal(new[] { 5, 6, 7, 0, 1, 2, 3, 4 }, TriedMoves(new PathNode(start, 1f, 3, 5), info));
        Assert.Equal(new[] { 5, 6, 7, 0, 1, 2, 3, 4 }, TriedMoves(new PathNode(info, 0f, 7, 5), info));
        var noGoal = new PathInfo();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, TriedMoves(new PathNode(noGoal, 0f, 7, 5), noGoal));
        // A parent more than one step away is no move of the table.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, TriedMoves(new PathNode(start, 1f, 5, 5), info));
    }

    [Fact]
    public void Steps_cost_their_length_and_never_go_back_to_the_parent()
    {
        var info = new PathInfo { NodeChecker = s_Open };
        var parent = new PathNode(info, 0f, 4, 4);
        var node = new PathNode(parent, 1f, 5, 4);
        var successors = new List<AStarNode>();
        node.GetSuccessors(successors);
        var cells = successors.Cast<PathNode>().Select(n => (n.X, n.Y, n.Cost)).ToList();
        // Eight neighbours less the parent (4, 4) leave 7. Costs add up along the way: the node's
        // own 1, plus 1 for the straight step to (6, 4) or 1.4142135 for the diagonal to (6, 5).
        Assert.Equal(7, cells.Count);
        Assert.DoesNotContain(cells, c => (c.X, c.Y) == (4, 4));
        Assert.Contains((6, 4, 2f), cells);
        Assert.Contains((6, 5, 1f + 1.4142135f), cells);
        Assert.All(successors, s => Assert.Same(node, s.Parent));
        Assert.Equal(1.4142135f, PathNode.directions[0].Cost);
        Assert.Equal("[MOBANode: X=5, Y=4]", node.ToString());
    }

    [Fact]
    public void Points_swap_into_node_coordinates_and_back()
    {
        var asked = new List<(int, int)>();
        var path = Find((x, y, r) => { asked.Add((x, y)); return s_Open(x, y, r); }, new Vector2(3.9f, 2.2f), new Vector2(3, 6));
        Assert.Equal(new Vector2(3, 2), path[0]);
        Assert.Equal(new Vector2(3, 6), path[^1]);
        // The start node X 2, Y 3 asks about its first neighbour (move 1: X − 1) as (y 3, x 1).
        Assert.Equal((3, 1), asked[0]);
    }

    [Fact]
    public void Statistics_count_searches_and_points()
    {
        var walled = Grid("..#.", "..#.", "..#.");
        var path = new BattlePath();
        path.Init(walled);
        var list = new List<Vector2>();
        // Row 3 is outside the three rows and so blocked: the search counts but adds no points.
        // The next adds 3 and the one from a cell to itself adds 1, which makes 3 searches and 4
        // points.
        path.FindPath(new Vector2(0, 0), new Vector2(1, 3), list, 0f);
        Assert.Empty(list);
        path.FindPath(new Vector2(0, 0), new Vector2(1, 2), list, 0f);
        Assert.Equal(3, list.Count);
        path.FindPath(new Vector2(0, 0), new Vector2(0, 0), list, 0f);
        Assert.Equal((3, 4), (path.nSeekPathCounts, path.nSeekPathLength));

        // Init must come first: without a checker FindPath throws.
        Assert.Throws<InvalidOperationException>(() => new BattlePath().FindPath(Vector2.zero, new Vector2(1, 1), list, 0f));
    }

    static PathNode Costed(int x, float total) => new(new PathInfo(), 0f, x, 0) { TotalCost = total };

    [Fact]
    public void Heap_keeps_the_cheapest_last_and_pops_it()
    {
        var heap = new Heap();
        Assert.Equal("The heap is empty.", Assert.Throws<InvalidOperationException>(() => heap.Pop()).Message);
        // Pushed in the order 3, 9, 1, 5, the costs end up falling, so Pop can take the cheapest
        // from the end.
        foreach (var (x, cost) in new[] { (1, 3f), (2, 9f), (3, 1f), (4, 5f) })
            heap.Push(Costed(x, cost));
        Assert.Equal(new[] { 9f, 5f, 3f, 1f }, heap.Cast<AStarNode>().Select(n => n.TotalCost));
        Assert.Equal(3, ((PathNode)heap.Pop()).X);
        Assert.Equal(3, heap.Count);
    }

    [Fact]
    public void Index_of_steps_back_over_equal_elements_and_no_further_than_its_first_index()
    {
        var a = Costed(1, 5f);
        var b1 = Costed(2, 3f);
        var b2 = Costed(2, 3f);
        var b3 = Costed(2, 3f);
        var c = Costed(3, 1f);
        var heap = new Heap { a, b1, b2, b3, c };
        var probe = Costed(2, 3f);
        Assert.Equal(1, heap.IndexOf(probe));
        Assert.Equal(2, heap.IndexOf(probe, 2));
        // Same cost, another cell: the first probe that compares equal stands.
        Assert.Equal(2, heap.IndexOf(Costed(9, 3f)));
        // With no element of that cost the result is the place where it would go: cost 0 after all
        // five, cost 7 before them.
        Assert.Equal(5, heap.IndexOf(Costed(9, 0f)));
        Assert.Equal(0, heap.IndexOf(Costed(9, 7f)));
        // Pop takes the last element and removes the first element equal to it, here an earlier one.
        var last = Costed(2, 0.5f);
        // Equality looks at the cell and not the cost, so last with 0.5 equals b1 with 3. Of the
        // six elements b1 leaves, and last stays at the end.
        heap.Add(last);
        Assert.Same(last, heap.Pop());
        Assert.DoesNotContain(heap, e => ReferenceEquals(e, b1));
        Assert.Same(last, heap[^1]);
        Assert.Equal(5, heap.Count);
    }

    [Fact]
    public void Nodes_are_equal_by_state_and_hash_by_identity()
    {
        var info = new PathInfo();
        var a = new PathNode(info, 0f, 1, 2);
        var b = new PathNode(info, 5f, 1, 2);
        Assert.True(a.Equals(b));
        Assert.False(a.Equals(null));
        Assert.False(new AStarNode().Equals(new AStarNode()));
        // A hash lookup tells apart two nodes that Equals calls the same, so finding a node by its
        // cell has to go through Equals.
        Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
        // The dearer node sorts first, which gives the heap its falling order.
        Assert.True(Costed(1, 9f).CompareTo(Costed(2, 1f)) < 0);
    }
}
