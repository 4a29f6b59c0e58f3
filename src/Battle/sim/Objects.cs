using Battle.Core;
using Battle.Timers;

namespace Battle;

/// <summary>Anything that belongs to one battle's logic.</summary>
public interface ILogic
{
    LogicMgr? L { get; }
}

/// <summary>Anything with a grid cell and a position on the battle plane.</summary>
public interface IPositioning
{
    Vector2 grid { get; set; }
    Vector2 pos { get; set; }
}

/// <summary>A battle object as the logic and the views see it.</summary>
public interface IObject
{
    /// <summary>1 or 2 for the two sides, 0 for none.</summary>
    int camp { get; }

    /// <summary>The object index given by whoever created the object.</summary>
    int index { get; }

    bool IsAlive();

    IObjView? view { get; }

    /// <summary>Loads, or reloads, the view of the object; null when nobody installed one.</summary>
    Action<IObject>? ViewLoader { get; set; }
}

/// <summary>Anything that can be targeted.</summary>
public interface IUnitTarget : IObject, IPositioning, ILogic
{
    /// <summary>In grid cells.</summary>
    int bodyRadius { get; }

    bool IsSelectable(IUnitTarget? By);

    bool IsTargetInSight(IUnitTarget? target);
}

/// <summary>An object the logic manager steps once per logic frame.</summary>
public interface IBehaviorObj : IObject
{
    void ResetBehavior();
    void PauseBehavior();
    void KillBehavior();
    void OnStart();
    void OnUpdate();
    void OnStop();
    bool IsUpdatable();
}

/// <summary>What the presentation gives for one battle object; the logic reads only <see cref="ready"/> and <see cref="Name"/>.</summary>
public interface IObjView
{
    bool exist { get; }
    bool ready { get; }
    string Name { get; }
    IObject? Obj { get; }
    void Ready(bool ready);
    void Subscribe(IObject obj);
    void Unsubscribe();
    void SyncGrid(float rate);
    void DestroySelf(float delay);
}

/// <summary>Cast events: the caster, its target and the skill or sub-skill.</summary>
public delegate void CastHandler(IUnitTarget self, IUnitTarget? target, ITimerParam? param);

/// <summary>Movement events of a role.</summary>
public delegate void MoveHandler(IPositioning self);
