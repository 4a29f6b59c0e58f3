using System.Globalization;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// Keeps its holder from dying: a killing blow parks its health at 0 for the delay, then gives back a
/// share of the maximum. The timer's value is the revivals left; the last one ends it.
/// </summary>
public class ReviveEffect : CountingEffect, ITrigger, IHealthTrigger
{
    public const string Key = "Revive";

    public float hpRate;
    /// <summary>Seconds held at 0 health; 0 means 3.</summary>
    public float delay;
    TimerHandler? m_Revive;

    public TriggerCond tgrCond => TriggerCond.Less;
    public float tgrValue => 0f;
    public int priority { get; set; }

    public TimerHandler OnRevive => m_Revive ??= __OnRevive;

    public void OnTrigger(Timer tm)
    {
        ArgumentNullException.ThrowIfNull(tm);
        int n = tm.value;
        if (n <= 0) return;
        tm.value = n - 1;
        if (n == 1) tm.Finish();
        if (tm.whom is not Unit u) return;
        u.Health.Save();
        int frames = CVar.S2F(delay == 0 ? 3f : delay);
        int heal = Math.Max(1, (int)(hpRate * u.Health.limit));
        // Restored when broken too: a break-all would otherwise leave the unit parked at 0 for good.
        BattleUtil.NewTimer(u, u, u, frames, frames)
            .SetEvent(null, OnRevive, OnRevive)
            .SetValue(heal)
            .SetIdentify(TTags.AURA, TimerKeys.Of(Key, u.index));
    }

    public bool __OnRevive(Timer tm, int n)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (tm.whom is not Unit u) return true;
        u.Health.Load(BattleCalc.CalcMaxHp(u));
        HealEffect.DoHeal(u, u, tm.value, tag, this, ToString());
        return true;
    }

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "血量{0}", hpRate);
}
