using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

// Timed effects that listen to their holder's events and act at most once per cooldown.
public abstract partial class DuraEffect
{
    // The units this effect object listens on: each once, whatever the number of applications
    // there, until the last of its timers on that unit ends.
    List<IUnitTarget>? m_Watched;

    /// <summary>Whether a live timer of this effect object is aimed at <paramref name="unit"/>.</summary>
    public bool IsLiveOn(IUnitTarget unit) => FirstLive(unit?.L, unit) != null;

    /// <summary>The first live timer of this effect object in the battle, on any unit.</summary>
    protected Timer? FirstLiveIn(LogicMgr? L) => FirstLive(L, null);

    Timer? FirstLive(LogicMgr? L, IUnitTarget? on)
    {
        if (L == null) return null;
        var list = TimerManager.GetPool();
        try
        {
            L.Timer.GetTimersOn(on, GetType(), list);
            foreach (var tm in list)
                if (ReferenceEquals(tm.param, this)) return tm;
            return null;
        }
        finally
        {
            TimerManager.ReleasePool(list);
        }
    }

    /// <summary>True the first time for a unit: the caller subscribes its handlers then, and only then.</summary>
    protected bool Watch(IUnitTarget unit)
    {
        m_Watched ??= new List<IUnitTarget>();
        if (m_Watched.Contains(unit)) return false;
        m_Watched.Add(unit);
        return true;
    }

    /// <summary>True when the unit's last timer of this effect has ended: the caller removes its handlers then.</summary>
    protected bool Unwatch(IUnitTarget unit) => !IsLiveOn(unit) && m_Watched != null && m_Watched.Remove(unit);

    /// <summary>The cooldown of <see cref="Stamp"/> over this effect's timers of that kind aimed at <paramref name="unit"/>.</summary>
    protected Timer? StampOn(IUnitTarget unit, Type kind, float interval, bool passOverCooling = false)
    {
        var list = BattleUtil.FindTimersOn(unit, kind);
        try
        {
            return Stamp(list, unit.L?.frameIndex ?? 0, interval, passOverCooling);
        }
        finally
        {
            TimerManager.ReleasePool(list);
        }
    }

    /// <summary>
    /// The cooldown over the timers of <paramref name="list"/> that carry this effect: one still
    /// cooling (the frame at most its last stamp plus the cooldown; 0 is never) refuses, unless
    /// <paramref name="passOverCooling"/> skips it; the others are stamped with the frame. Gives the
    /// last timer stamped, or null when none was or the cooldown refused.
    /// </summary>
    protected Timer? Stamp(List<Timer> list, int frame, float interval, bool passOverCooling)
    {
        ArgumentNullException.ThrowIfNull(list);
        int cool = CVar.S2F(interval);
        Timer? last = null;
        foreach (var tm in list)
        {
            if (!ReferenceEquals(tm.param, this)) continue;
            if (tm.value != 0 && frame <= tm.value + cool)
            {
                if (passOverCooling) continue;
                return null;
            }
            tm.value = frame;
            last = tm;
        }
        return last;
    }
}
