using System.Globalization;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>What a timer's effect does when the dispatcher picks it.</summary>
public interface ITrigger
{
    int priority { get; }
    void OnTrigger(Timer tm);
}

/// <summary>A trigger on its holder's health rate: at most (Less) or at least (Greater) the value.</summary>
public interface IHealthTrigger
{
    TriggerCond tgrCond { get; }
    float tgrValue { get; }
}

/// <summary>The health triggers' dispatcher: after every health change of a unit, before anything else hears of it.</summary>
public static class Trigger
{
    public static readonly Func<float, float, bool> LessEqualThan = static (self, value) => self <= value;
    public static readonly Func<float, float, bool> GreaterEqualThan = static (self, value) => self >= value;

    /// <summary>
    /// Fires the one health trigger on <paramref name="self"/> that the change (negative: a loss)
    /// satisfies with the highest priority, the one ending first, then the one of the smaller value.
    /// Nothing while the health is parked.
    /// </summary>
    public static void TopPriorityHealthTrigger(Unit self, int changed)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (!self.Health.IsSelf) return;
        var list = BattleUtil.FindTimersOn(self, typeof(IHealthTrigger));
        try
        {
            var cond = changed < 0 ? TriggerCond.Less : TriggerCond.Greater;
            var test = changed < 0 ? LessEqualThan : GreaterEqualThan;
            float r = self.Health.rate;
            int best = -1;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var t = (IHealthTrigger)list[i].param!;
                if (t.tgrCond != cond || !test(r, t.tgrValue) || t is not ITrigger trigger)
                {
                    list.RemoveAt(i);
                    continue;
                }
                if (trigger.priority > best) best = trigger.priority;
            }
            for (int i = list.Count - 1; i >= 0; i--)
                if (((ITrigger)list[i].param!).priority < best) list.RemoveAt(i);
            if (list.Count == 0) return;
            list.Sort();
            ((ITrigger)list[0].param!).OnTrigger(list[0]);
        }
        finally
        {
            TimerManager.ReleasePool(list);
        }
    }
}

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
            .SetIdentify(TTags.AURA, string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Key, u.index));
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

public static partial class BattleData
{
    public static Effect ReviveEffect_Ctor(DS_SubSk? sub, JsonVariant record)
    {
        var eff = new ReviveEffect();
        CountingEffect_Init(eff, sub, record);
        eff.hpRate = ParamF(record, 0) / 1000f;
        eff.delay = ParamF(record, 1) / 1000f;
        eff.amount = Param(record, 3);
        return eff;
    }
}
