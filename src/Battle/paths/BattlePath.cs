using System.Globalization;
using Battle.Core;
using Games.Pathfinding;

namespace Battle;

/// <summary>True when the cell (x, y) is blocked for an object of that radius.</summary>
public delegate bool NodeCheckDelegate(int x, int y, int radius);

/// <summary>What every node of one search shares: its ends, the stop distance and the blocked-cell test.</summary>
public class PathInfo
{
    public PathNode? Origin;
    public PathNode? Goal;
    /// <summary>Cells within this distance of the goal have heuristic 0.</summary>
    public float stopDistance;
    public NodeCheckDelegate? NodeChecker;
}

/// <summary>A grid cell as a search node: eight moves, each costing its length.</summary>
public class PathNode : AStarNode
{
    /// <summary>A move on the grid and its length, from the integer sum of squares.</summary>
    public readonly struct IntVector2
    {
        public readonly int mx;
        public readonly int my;
        public readonly float mcost;

        public IntVector2(int x, int y)
        {
            mx = x;
            my = y;
            mcost = MathF.Sqrt(x * x + y * y);
        }

        public int x => mx;
        public int y => my;
        public float Cost => mcost;
    }

    /// <summary>The eight moves in the order a node tries them.</summary>
    public static readonly IReadOnlyList<IntVector2> directions = Array.AsReadOnly(new[]
    {
        new IntVector2(-1, -1), new IntVector2(-1, 0), new IntVector2(-1, 1), new IntVector2(0, 1),
        new IntVector2(1, 1), new IntVector2(1, 0), new IntVector2(1, -1), new IntVector2(0, -1),
    });

    protected PathInfo m_Info;
    protected int mX;
    protected int mY;

    public PathNode(PathInfo info, float ACost, int AX, int AY)
    {
        m_Info = info;
        FCost = ACost;
        mX = AX;
        mY = AY;
    }

    public PathNode(PathNode AParent, float ACost, int AX, int AY) : this(AParent.m_Info, ACost, AX, AY) => FParent = AParent;

    public int X => mX;
    public int Y => mY;

    public override bool IsSameState(AStarNode? ANode) => ANode is PathNode n && n.mX == mX && n.mY == mY;

    /// <summary>The Euclidean distance to the goal, flattened to 0 within the stop distance.</summary>
    public override float Calculate(AStarNode? GoalNode)
    {
        if (GoalNode is not PathNode goal)
            return 0f;
        float dx = mX - goal.mX;
        float dy = mY - goal.mY;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return d > m_Info.stopDistance ? d : 0f;
    }

    /// <summary>Tries the last move first, then turns through the other seven in table order.</summary>
    public override void GetSuccessors(List<AStarNode> ASuccessors)
    {
        ASuccessors.Clear();
        int first;
        if (FParent is PathNode parent)
            first = Math.Max(0, IndexOfMove(mX - parent.mX, mY - parent.mY));
        else if (m_Info.Goal == null)
            first = 0;
        else
            first = mX < m_Info.Goal.mX ? 1 : 5;
        for (int i = first; i < first + directions.Count; i++)
        {
            var move = directions[i % directions.Count];
            AddSuccessor(ASuccessors, mX + move.x, mY + move.y, move.Cost);
        }
    }

    static int IndexOfMove(int x, int y)
    {
        for (int i = 0; i < directions.Count; i++)
            if (directions[i].x == x && directions[i].y == y)
                return i;
        return -1;
    }

    /// <summary>Adds the neighbour unless it is blocked or is this node's parent.</summary>
    public void AddSuccessor(List<AStarNode> ASuccessors, int AX, int AY, float cost)
    {
        var checker = m_Info.NodeChecker ?? throw new InvalidOperationException("the path search has no blocked-cell test; call Init first");
        // The test takes the caller's (x, y): node X carries the y coordinate.
        if (checker(AY, AX, 1))
            return;
        if (FParent is PathNode parent && parent.mX == AX && parent.mY == AY)
            return;
        ASuccessors.Add(new PathNode(this, FCost + cost, AX, AY));
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[MOBANode: X={0}, Y={1}]", mX, mY);
}

/// <summary>
/// The node search over the grid: a path of cell points from one point to another, around
/// the cells a caller-supplied test reports blocked. The battle's own movement uses the grid
/// path finder instead.
/// </summary>
public class BattlePath
{
    public int nSeekPathCounts;
    public int nSeekPathLength;
    readonly AStar m_Astar = new();
    readonly PathInfo m_Info = new();

    /// <summary>
    /// Sets the blocked-cell test of later searches. The search knows no map bounds: the test
    /// must report every cell outside the searchable area as blocked.
    /// </summary>
    public void Init(NodeCheckDelegate checker) => m_Info.NodeChecker = checker;

    /// <summary>Replaces the contents of <paramref name="list"/> with the path, or leaves it empty when there is none.</summary>
    public void FindPath(Vector2 from, Vector2 to, List<Vector2> list, float range)
    {
        // Node X is the point's y and node Y its x, both truncated.
        var goal = new PathNode(m_Info, 0f, (int)to.y, (int)to.x);
        var start = new PathNode(m_Info, 0f, (int)from.y, (int)from.x);
        m_Info.Goal = goal;
        m_Info.Origin = start;
        m_Info.stopDistance = range;
        m_Astar.FindPath(start, goal);
        list.Clear();
        foreach (PathNode node in m_Astar.Solution)
            list.Add(new Vector2(node.Y, node.X));
        nSeekPathCounts += 1;
        nSeekPathLength += list.Count;
    }
}
