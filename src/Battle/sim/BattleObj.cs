using Battle.Core;

namespace Battle;

/// <summary>
/// The root of every battle object. The interface members camp, index, IsAlive, grid and pos
/// dispatch to the virtual operations below, so a derived class's override serves every
/// caller; view, ViewLoader and L do not.
/// </summary>
public class BattleObj : IObject, IPositioning, ILogic
{
    public delegate void ObjectHandler(BattleObj self);

    public delegate BattleObj? Creator(LogicMgr L, object? Data, int index, int camp, Vector2 grid);

    /// <summary>The battle's object factory hook; null until the battle manager installs it.</summary>
    public static Creator? Create
    {
        get => BattleContext.Current.ObjCreator;
        set => BattleContext.Current.ObjCreator = value;
    }

    /// <summary>The logic the object belongs to; null for a pooled missile between uses.</summary>
    public LogicMgr? L;
    IObjView? m_View;
    int m_Index;
    protected Vector2 m_Grid;
    // Where the battle's unit cells keep this object (null: they do not), and whether they can follow it (0: not yet known).
    internal UnitCells.Camp? m_CellCamp;
    internal int m_CellSlot;
    internal sbyte m_CellsFollow;

    /// <summary>Loads, or reloads, the view of the object; set by whoever creates it with views enabled.</summary>
    public Action<IObject>? ViewLoader { get; set; }

    /// <summary>Raised when the object leaves the battle.</summary>
    public event ObjectHandler? Destrut;

    public BattleObj() { }

    public BattleObj(LogicMgr? L) => this.L = L;

    LogicMgr? ILogic.L => L;
    int IObject.camp => camp;
    int IObject.index => index;
    bool IObject.IsAlive() => IsAlive();
    Vector2 IPositioning.grid { get => grid; set => grid = value; }
    Vector2 IPositioning.pos { get => pos; set => pos = value; }

    /// <summary>
    /// A new view over an old one destroys the old one at once; null clears without
    /// destroying. The logic manager is told either way, with whether a view was replaced.
    /// </summary>
    public IObjView? view
    {
        get => m_View;
        set
        {
            bool replaced = false;
            if (value != null && m_View != null)
            {
                m_View.DestroySelf(0f);
                replaced = true;
            }
            m_View = value;
            L?.OnViewChanged(this, replaced);
        }
    }

    public virtual int index
    {
        get => m_Index;
        set => m_Index = value;
    }

    /// <summary>0 for none; the root ignores a new camp.</summary>
    public virtual int camp
    {
        get => 0;
        set { }
    }

    public virtual int bodyRadius => 0;

    public virtual Vector2 grid
    {
        get => m_Grid;
        set => SetGrid(value);
    }

    /// <summary>Every change of <see cref="m_Grid"/> goes through here, so the battle's unit cells follow it.</summary>
    protected void SetGrid(Vector2 value)
    {
        m_Grid = value;
        if (m_CellCamp != null) UnitCells.Moved(this, value);
    }

    /// <summary>The root stands on its grid cell and ignores a new position.</summary>
    public virtual Vector2 pos
    {
        get => m_Grid;
        set { }
    }

    public virtual bool IsAlive() => true;

    public virtual bool IsSelectable(IUnitTarget? by) => false;

    public virtual void OnDestrut() => Destrut?.Invoke(this);
}
