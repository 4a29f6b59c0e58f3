using System.Collections;
using System.Globalization;
using Battle.Core;

namespace Battle;

/// <summary>
/// A target that is a position or a group rather than a unit: always alive, selectable by and in sight of
/// anyone, of camp 0, never stepped by the logic and without a view.
/// </summary>
public abstract class VirtualTarget : IUnitTarget
{
    Vector2 m_Grid;

    public virtual LogicMgr? L => null;
    public virtual int bodyRadius => 0;

    public virtual Vector2 grid
    {
        get => m_Grid;
        set => m_Grid = value;
    }

    /// <summary>The same as <see cref="grid"/>; a new position is ignored.</summary>
    public virtual Vector2 pos
    {
        get => grid;
        set { }
    }

    public virtual int camp
    {
        get => 0;
        set { }
    }

    public virtual int index => 0;
    public virtual bool IsSelectable(IUnitTarget? By) => true;
    public virtual bool IsTargetInSight(IUnitTarget? target) => true;
    public virtual bool IsAlive() => true;

    public IObjView? view => null;

    public Action<IObject>? ViewLoader
    {
        get => null;
        set { }
    }

    public override string ToString() => Text("[POS({0}, {1})]");

    protected string Text(string format) =>
        string.Format(CultureInfo.InvariantCulture, format, grid.x.ToString(CultureInfo.InvariantCulture), grid.y.ToString(CultureInfo.InvariantCulture));
}

/// <summary>A point of the ground.</summary>
public class PosTarget : VirtualTarget
{
    public PosTarget(Vector2 grid) => this.grid = grid;
}

/// <summary>A position target that knows its battle; it starts at (0, 0).</summary>
public class LocateTarget : PosTarget
{
    readonly LogicMgr? m_Logic;

    public LocateTarget(LogicMgr? L) : base(Vector2.zero) => m_Logic = L;

    public override LogicMgr? L => m_Logic;

    // The missing ")" is the text other code already reads.
    public override string ToString() => Text("[#LOCATE#:({0}, {1}]");
}

/// <summary>
/// The units one hit reaches, aimed at a destination. The group owns its pooled list; its last holder disposes
/// it, which gives the list back once. Nothing gives it back from a finaliser: that would run on another
/// thread into a pool of one battle. A disposed group has no members.
/// </summary>
public class TargetGroup : VirtualTarget, IEnumerable<IUnitTarget>, IDisposable
{
    Vector2 m_DstPos;
    List<IUnitTarget>? m_List;

    public TargetGroup(Vector2 pos, List<IUnitTarget> collection)
    {
        m_DstPos = pos;
        m_List = collection;
    }

    public override Vector2 grid
    {
        get => m_DstPos;
        set => m_DstPos = value;
    }

    public bool disposed => m_List == null;

    public int Count => m_List?.Count ?? 0;

    public IEnumerator<IUnitTarget> GetEnumerator() => (m_List ?? (IEnumerable<IUnitTarget>)Array.Empty<IUnitTarget>()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (m_List == null) return;
        var list = m_List;
        m_List = null;
        TargetAlg.ReleasePool(list);
    }
}
