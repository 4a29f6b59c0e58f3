using Battle.Core;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>Static battle helpers; these make, replace, break and find the frame timers of an owner's battle.</summary>
public static partial class BattleUtil
{
    static TimerManager Timers(IUnitTarget self) =>
        (self ?? throw new ArgumentNullException(nameof(self))).L?.Timer
        ?? throw new InvalidOperationException(self + " belongs to no battle");

    public static Timer NewTimer(IUnitTarget self, IUnitTarget? who, IUnitTarget? whom, int duration, int interval) =>
        Timers(self).New(self).Init(who, whom, duration, interval);

    /// <summary>Seconds to frames as (int)(s × 30 + 0.5).</summary>
    public static Timer NewTimer(IUnitTarget self, IUnitTarget? who, IUnitTarget? whom, float duration, float interval) =>
        NewTimer(self, who, whom, BattleNum.S2F(duration), BattleNum.S2F(interval));

    /// <summary>Initialises the timer with that key again (whatever its state, keeping all it holds), or makes a new one.</summary>
    public static Timer ReplaceTimer(IUnitTarget self, string? unique, IUnitTarget? who, IUnitTarget? whom, int duration, int interval)
    {
        var timers = Timers(self);
        var tm = timers.Find(unique) ?? timers.New(self);
        return tm.Init(who, whom, duration, interval);
    }

    public static Timer ReplaceTimer(IUnitTarget self, string? unique, IUnitTarget? who, IUnitTarget? whom, float duration, float interval) =>
        ReplaceTimer(self, unique, who, whom, BattleNum.S2F(duration), BattleNum.S2F(interval));

    /// <summary>A timer key of one kind for one unit: "{head}:{index}" (a master's summons, a unit's phantom form, ...).</summary>
    public static string UnitKey(string head, IUnitTarget unit) =>
        TimerKeys.Of(head, (unit ?? throw new ArgumentNullException(nameof(unit))).index);

    public static int BreakTimer(IUnitTarget self, string? tag, string? unique) => Timers(self).BreakOf(self, tag, unique);

    public static int BreakTimerOn(IUnitTarget self, string? tag, string? unique) => Timers(self).BreakOn(self, tag, unique);

    /// <summary>A pooled list of the live timers aimed at <paramref name="self"/> with a parameter of that type; the caller releases it.</summary>
    public static List<Timer> FindTimersOn(IUnitTarget self, Type? type)
    {
        var list = TimerManager.GetPool();
        self?.L?.Timer.GetTimersOn(self, type, list);
        return list;
    }

    /// <summary>A pooled list of the live timers owned by <paramref name="self"/> with a parameter of that type; the caller releases it.</summary>
    public static List<Timer> FindTimersOf(IUnitTarget self, Type? type)
    {
        var list = TimerManager.GetPool();
        self?.L?.Timer.GetTimersOf(self, type, list);
        return list;
    }
}
