using Tovrik;

namespace Battle;

public sealed partial class BattleContext
{
    /// <summary>The battle's target lists: every search takes one and its last holder gives it back once.</summary>
    public LocalPool<List<IUnitTarget>> TargetLists { get; } = new(null, static l => l.Clear());

    /// <summary>The battle's lists of timers found on or of a unit.</summary>
    public LocalPool<List<Timers.Timer>> TimerLists { get; } = new(null, static l => l.Clear());
}
