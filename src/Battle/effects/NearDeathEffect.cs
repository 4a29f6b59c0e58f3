using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// Keeps its holder from dying: while armed, a blow to 0 health leaves it at 1 and starts a
/// near-death period in which no blow brings it lower. Each unit is armed on its own: the armed
/// timer's value is 1 until a period of that unit ends (then 0), so one effect object serves every holder.
/// </summary>
public class NearDeathEffect : DuraEffect, INearDeath
{
    const int ARMED = 0;
    const int PERIOD = 1;

    /// <summary>Length of the near-death period in seconds.</summary>
    public float seconds;
    TimerHandler? m_NearDeathFinish;

    public TimerHandler OnNearDeathsFinish => m_NearDeathFinish ??= __OnFinish;

    public static string GetDeathUnique(IUnitTarget unit) => BattleUtil.UnitKey("NearDeaths", unit);

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        Place(Who, Whom).SetValue(1);
        // Once per unit, whatever the number of applications.
        if (Whom is Unit u && Watch(u)) u.HealthChanged += OnHealthChanged;
        return HitResult.Hit;
    }

    public override void InitWithTimer(Timer tm, int arg)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (arg == PERIOD) tm.SetEvent(null, OnNearDeathsFinish, OnNearDeathsFinish);
        else if (arg == ARMED) tm.SetEvent(null, OnTimerFinish, OnTimerFinish);
    }

    /// <summary>The armed period ended: a unit with neither timer left is no longer protected.</summary>
    public override bool OnFinish(Timer tm, int n)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (tm.whom is Unit u) Unlisten(u);
        return true;
    }

    void OnHealthChanged(IValueProcessor unit, ValueInf param, IUnitTarget? from)
    {
        if (unit is not Unit u || u.Health.current != 0) return;
        string key = GetDeathUnique(u);
        bool inPeriod = u.L != null && u.L.Timer.Count(u, null, key) > 0;
        if (!inPeriod && !Armed(u)) return;
        // Reported like any other change, so no display shows a living unit at 0; the blow's record is
        // the battle's one change record, put back for the listeners still to hear of the blow.
        var blow = param.Save();
        u.OnHealthChanged(ValueInf.Set(1, DM_Type.NONE, 0, false, param.tag, this), u);
        param.Restore(blow);
        if (inPeriod) return;
        int d = CVar.S2F(seconds);
        BattleUtil.NewTimer(u, u, u, d, d).SetParam(this, PERIOD).SetIdentify(null, key);
    }

    // The period ended: this unit's arming is spent; other holders keep theirs.
    bool __OnFinish(Timer tm, int n)
    {
        if (tm.whom is not Unit u) return true;
        var list = BattleUtil.FindTimersOn(u, typeof(NearDeathEffect));
        try
        {
            foreach (var t in list)
                if (ReferenceEquals(t.param, this) && t.arg == ARMED) t.value = 0;
        }
        finally
        {
            TimerManager.ReleasePool(list);
        }
        Unlisten(u);
        return true;
    }

    bool Armed(Unit u)
    {
        var list = BattleUtil.FindTimersOn(u, typeof(NearDeathEffect));
        try
        {
            foreach (var t in list)
                if (ReferenceEquals(t.param, this) && t.arg == ARMED && t.value == 1) return true;
            return false;
        }
        finally
        {
            TimerManager.ReleasePool(list);
        }
    }

    // With neither timer of this effect left on the unit, its protection is over.
    void Unlisten(Unit u)
    {
        if (Unwatch(u)) u.HealthChanged -= OnHealthChanged;
    }

    public override string ToDescString() => "濒死";
}
