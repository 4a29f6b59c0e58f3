using Timer = Battle.Timers.Timer;

namespace Battle;

public class StunEffect : StateEffect
{
    public override bool actionLimited => true;
}

public class FreezeEffect : StateEffect
{
    public override bool actionLimited => true;
}

public class StopEffect : StateEffect { }

public class DisarmEffect : StateEffect { }

public class SilentEffect : StateEffect { }

public class EnticeEffect : StateEffect { }

public class BleedEffect : StateEffect { }

public class BurnEffect : StateEffect { }

public class PoisonEffect : StateEffect { }

/// <summary>One of the damage immunities, chosen by the record.</summary>
public class ImmuneDamage : StateEffect { }

/// <summary>Exile also makes the unit vanish: one unreported <c>VANISH</c> count with each exile count.</summary>
public class ExileEffect : StateEffect
{
    public override bool actionLimited => true;

    public override void Increase(IStateProcessor proc)
    {
        base.Increase(proc);
        proc.State.Increase(ES_State.VANISH);
    }

    public override bool OnFinish(Timer tm, int n)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (tm.whom is IStateProcessor proc) proc.State.Decrease(ES_State.VANISH);
        return base.OnFinish(tm, n);
    }
}
