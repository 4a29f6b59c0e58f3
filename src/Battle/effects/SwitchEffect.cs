using System.Globalization;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// Keeps one of two effect groups on its target while it lasts: each switch adds the wanted group's
/// missing effects and ends the other group's, at most once per cooldown. Its timer's value is the
/// frame of the last switch (0: never).
/// </summary>
public abstract class SwitchEffect : DuraEffect
{
    /// <summary>The group while the condition holds; 0 for none.</summary>
    public int effectId1;
    /// <summary>The group while it does not; 0 for none.</summary>
    public int effectId2;
    /// <summary>Seconds between two switches.</summary>
    public float interval;

    public bool OnEffectExecute(bool state, IUnitTarget? Unit)
    {
        if (Unit == null || StampOn(Unit, typeof(SwitchEffect), interval) is not { } last) return false;
        var source = last.who ?? Unit;
        OnAddEffect(state ? effectId1 : effectId2, source, Unit);
        OnRemoveEffect(state ? effectId2 : effectId1, source, Unit);
        return true;
    }

    /// <summary>The group's effects onto <paramref name="whom"/>, except those whose id it already carries on its own timers.</summary>
    public void OnAddEffect(int effectId, IUnitTarget who, IUnitTarget whom)
    {
        if (Group(effectId, who) is not { } g) return;
        var list = BattleUtil.FindTimersOf(whom, null);
        try
        {
            for (int i = 0; i < g.Count; i++)
            {
                var e = g.Item(i);
                if (!ReferenceEffect.Carries(list, e.id)) ExecEffect(who, whom, e, true);
            }
        }
        finally
        {
            TimerManager.ReleasePool(list);
        }
    }

    /// <summary>Finishes the timers on <paramref name="whom"/> of the group's effects, matched by kind and id.</summary>
    public void OnRemoveEffect(int effectId, IUnitTarget who, IUnitTarget whom)
    {
        if (Group(effectId, who) is not { } g) return;
        for (int i = 0; i < g.Count; i++)
        {
            var e = g.Item(i);
            var list = BattleUtil.FindTimersOn(whom, e.GetType());
            try
            {
                foreach (var tm in list)
                    if (tm.param is Effect carried && string.Equals(carried.id, e.id, StringComparison.Ordinal)) tm.Finish();
            }
            finally
            {
                TimerManager.ReleasePool(list);
            }
        }
    }

    // A fresh group on every switch, never cached; none for id 0.
    IEffectGrp? Group(int effectId, IUnitTarget who) => effectId == 0 ? null : Load?.Invoke(effectId, ReferenceEffect.UnitIndex(who), UpDS);

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "效果1{0} 效果2{1}", effectId1, effectId2);
}

/// <summary>Switches on its target's health (type 1) or energy (type 2) rate being above a threshold.</summary>
public class SwitchDoEffect : SwitchEffect
{
    public float rate;
    public int type;

    ValueHandler? m_OnHealth;
    ValueHandler? m_OnEnergy;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        Place(Who, Whom);
        if (Whom is not Unit u) return HitResult.Hit;
        if (type == 1)
        {
            if (Watch(u)) u.HealthChanged += m_OnHealth ??= OnHealthChanged;
            OnHealthChanged(u, ValueInf.V, Who);
        }
        else if (type == 2)
        {
            if (Watch(u)) u.EnergyChanged += m_OnEnergy ??= OnEnergyChanged;
            OnEnergyChanged(u, ValueInf.V, Who);
        }
        return HitResult.Hit;
    }

    public void OnHealthChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? From)
    {
        ArgumentNullException.ThrowIfNull(Unit);
        OnEffectExecute(Unit.Health.rate > rate, Unit as IUnitTarget);
    }

    public void OnEnergyChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? From)
    {
        ArgumentNullException.ThrowIfNull(Unit);
        OnEffectExecute(Unit.Energy.rate > rate, Unit as IUnitTarget);
    }

    /// <summary>The switch stops listening with the unit's last timer of it; the groups it added stay on their own timers.</summary>
    public override bool OnFinish(Timer tm, int n)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (tm.whom is not Unit u || !Unwatch(u)) return true;
        if (type == 1) u.HealthChanged -= m_OnHealth;
        else if (type == 2) u.EnergyChanged -= m_OnEnergy;
        return true;
    }

    public override string ToDescString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}高于{1}触发效果{2}否则触发效果{3} 内置CD{4}", type, rate, effectId1, effectId2, interval);
}
