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
            Core.BattleNum.StableSort(list, Timer.byEnd);
            ((ITrigger)list[0].param!).OnTrigger(list[0]);
        }
        finally
        {
            TimerManager.ReleasePool(list);
        }
    }
}
