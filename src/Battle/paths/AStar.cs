using System.Runtime.CompilerServices;
using Orlen.Collections;

namespace Games.Pathfinding;

/// <summary>
/// A node of the search. Nodes order by total cost, the dearest first, so the cheapest sits
/// at the end of a heap; equality is sameness of state.
/// </summary>
public class AStarNode : IComparable
{
    protected AStarNode? FParent;
    protected float FCost;

    /// <summary>Cost plus the heuristic toward the goal, filled in by the search.</summary>
    public float TotalCost;

    public AStarNode? Parent { get => FParent; set => FParent = value; }

    public float Cost { get => FCost; set => FCost = value; }

    public virtual bool IsSameState(AStarNode? ANode) => false;

    /// <summary>The heuristic toward <paramref name="GoalNode"/>.</summary>
    public virtual float Calculate(AStarNode? GoalNode) => 0f;

    /// <summary>Fills <paramref name="ASuccessors"/> with the nodes one step away.</summary>
    public virtual void GetSuccessors(List<AStarNode> ASuccessors) { }

    public virtual void PrintNodeInfo() { }

    public float CalcTotalCost(AStarNode? GoalNode)
    {
        TotalCost = Cost + Calculate(GoalNode);
        return TotalCost;
    }

    public override bool Equals(object? obj) => IsSameState(obj as AStarNode);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public int CompareTo(object? obj) => -TotalCost.CompareTo(((AStarNode)obj!).TotalCost);
}

/// <summary>The search driver, independent of any map: the node classes give states, heuristics and successors.</summary>
public class AStar
{
    protected AStarNode? FStartNode;
    protected AStarNode? FGoalNode;
    protected readonly Heap FOpenList = new();
    protected readonly Heap FClosedList = new();
    protected readonly List<AStarNode> FSuccessors = new();
    protected readonly List<AStarNode> FSolution = new();

    /// <summary>The path found, start first; empty when none was found.</summary>
    public List<AStarNode> Solution => FSolution;

    public void FindPath(AStarNode AStartNode, AStarNode AGoalNode)
    {
        FOpenList.Clear();
        FClosedList.Clear();
        FSuccessors.Clear();
        FSolution.Clear();
        FStartNode = AStartNode;
        FGoalNode = AGoalNode;

        FOpenList.Add(AStartNode);
        while (FOpenList.Count > 0)
        {
            var node = (AStarNode)FOpenList.Pop();
            if (node.IsSameState(AGoalNode))
            {
                for (AStarNode? n = node; n != null; n = n.Parent)
                    FSolution.Insert(0, n);
                return;
            }

            node.GetSuccessors(FSuccessors);
            foreach (var successor in FSuccessors)
            {
                successor.CalcTotalCost(AGoalNode);
                var open = FirstInState(FOpenList, successor);
                if (open != null && successor.TotalCost > open.CalcTotalCost(AGoalNode))
                    continue;
                var closed = FirstInState(FClosedList, successor);
                if (closed != null && successor.TotalCost > closed.CalcTotalCost(AGoalNode))
                    continue;
                if (open != null)
                    FOpenList.Remove(open);
                if (closed != null)
                    FClosedList.Remove(closed);
                FOpenList.Push(successor);
            }
            FClosedList.Add(node);
        }
    }

    // A linear scan in list order, as the lists are sorted by cost, not by state.
    static AStarNode? FirstInState(Heap list, AStarNode node)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var n = (AStarNode)list[i];
            if (n.IsSameState(node))
                return n;
        }
        return null;
    }

    /// <summary>Writes the nodes' diagnostics to the console.</summary>
    public void PrintNodeList(IEnumerable<AStarNode> ANodeList)
    {
        Console.WriteLine("Node list:");
        foreach (var n in ANodeList)
            n.PrintNodeInfo();
        Console.WriteLine("=====");
    }
}
