namespace Battle;

/// <summary>
/// Runs the effect group of another id when its condition holds. The group is loaded on first use
/// and kept by the effect object (one for every application), so the first load decides it.
/// </summary>
public abstract class ReferenceEffect : Effect
{
    public int effId;
    public IEffectGrp? m_Eff;

    /// <summary>The group, loaded once; a load that gives nothing is tried again next time.</summary>
    public IEffectGrp? Get(int index) => m_Eff ??= Load?.Invoke(effId, index, UpDS);

    /// <summary>Each effect of the group from <paramref name="Who"/> onto <paramref name="Whom"/>, in group order.</summary>
    public void ExecuteEffect(IUnitTarget Who, IUnitTarget Whom) => RunGroup(Get(UnitIndex(Who)), Who, Whom);

    /// <summary>The unit index the script sees for a load: the source's when it is a unit, else 0.</summary>
    internal static int UnitIndex(IUnitTarget? Who) => Who is Unit u ? u.index : 0;

    internal static void RunGroup(IEffectGrp? grp, IUnitTarget Who, IUnitTarget Whom)
    {
        if (grp == null) return;
        for (int i = 0; i < grp.Count; i++) ExecEffect(Who, Whom, grp.Item(i), true);
    }

    /// <summary>Whether any effect of <paramref name="grp"/> has the id of the effect a timer of <paramref name="timers"/> carries.</summary>
    internal static bool Carries(List<Timers.Timer> timers, IEffectGrp grp)
    {
        for (int i = 0; i < grp.Count; i++)
            if (Carries(timers, grp.Item(i).id)) return true;
        return false;
    }

    internal static bool Carries(List<Timers.Timer> timers, string? id)
    {
        foreach (var tm in timers)
            if (tm.param is Effect e && string.Equals(e.id, id, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>The group with a per-mille chance; one draw per execution, whatever it decides.</summary>
public class ChanceEffect : ReferenceEffect
{
    public int chances;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        ArgumentNullException.ThrowIfNull(Who);
        int r = (Who.L ?? throw new InvalidOperationException(Who + " belongs to no battle")).G.NextInt(1000);
        if (r < chances) ExecuteEffect(Who, Whom);
        return HitResult.Hit;
    }
}

/// <summary>One group out of several, drawn at each execution; each candidate is loaded when first drawn.</summary>
public class RandomEffect : Effect
{
    public int[] effIds = System.Array.Empty<int>();
    public IEffectGrp?[] EffPool = System.Array.Empty<IEffectGrp?>();

    public IEffectGrp? Get(int index, int unitIndex) => EffPool[index] ??= Load?.Invoke(effIds[index], unitIndex, UpDS);

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        ArgumentNullException.ThrowIfNull(Who);
        // Without candidates there is nothing to draw from (the record was warned about when read).
        if (effIds.Length == 0) return HitResult.Hit;
        int unitIndex = ReferenceEffect.UnitIndex(Who);
        int k = (Who.L ?? throw new InvalidOperationException(Who + " belongs to no battle")).G.NextInt(effIds.Length);
        ReferenceEffect.RunGroup(Get(k, unitIndex), Who, Whom);
        return HitResult.Hit;
    }
}

/// <summary>The group on every unit the area around the hit catches, the hit unit itself left out.</summary>
public class AreaEffectEx : ReferenceEffect
{
    public DS_Target Target = new();

    public override bool targetIsUnit => false;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        var list = TargetAlg.GetHittingTargets(Who, Whom, Target, false);
        try
        {
            foreach (var u in list) ExecuteEffect(Who, u);
        }
        finally
        {
            TargetAlg.ReleasePool(list);
        }
        return HitResult.Hit;
    }
}

/// <summary>The area kind placed on the ground: the hit object may be a point.</summary>
public class AreaGroundEffect : AreaEffectEx { }

/// <summary>The group when a health or energy rate is at most or above a threshold, or on each critical damage of the source.</summary>
public class JudgeDoEffect : ReferenceEffect
{
    public float valueRate;
    /// <summary>1: at most the rate; 2: above it; any other never.</summary>
    public int valueType;
    /// <summary>1: the target's rate; else the source's.</summary>
    public int target;
    /// <summary>1 health, 2 energy, 3 critical damage.</summary>
    public int type;

    // The sources listening for critical damage: each once, while it is in the battle.
    readonly List<Unit> m_Listening = new();
    ValueHandler? m_OnDamage;
    BattleObj.ObjectHandler? m_OnGone;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if ((target == 1 ? Whom : Who) is not IValueProcessor p) return HitResult.Hit;
        float rate = 0;
        switch (type)
        {
            case 1: rate = p.Health.rate; break;
            case 2: rate = p.Energy.rate; break;
            case 3: Listen(Who as Unit); break;
        }
        if ((valueType == 1 && rate <= valueRate) || (valueType == 2 && rate > valueRate)) ExecuteEffect(Who, Whom);
        return HitResult.Hit;
    }

    void Listen(Unit? source)
    {
        if (source == null || m_Listening.Contains(source)) return;
        m_Listening.Add(source);
        source.DamageChanged += m_OnDamage ??= OnDamageChanged;
        source.Destrut += m_OnGone ??= OnSourceGone;
    }

    void OnSourceGone(BattleObj self)
    {
        if (self is not Unit u || !m_Listening.Remove(u)) return;
        u.DamageChanged -= m_OnDamage;
        u.Destrut -= m_OnGone;
    }

    public void OnDamageChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? To)
    {
        ArgumentNullException.ThrowIfNull(Param);
        if (Param.crit && Unit is IUnitTarget who && To != null) ExecuteEffect(who, To);
    }
}

/// <summary>The group when the examined unit carries a state, or an effect of a given group by id.</summary>
public class JudgeStatusEffect : ReferenceEffect
{
    /// <summary>A state id (type 1) or an effect group id (type 2).</summary>
    public int state;
    /// <summary>2: the source is examined; else the target.</summary>
    public int selType;
    /// <summary>1 state, 2 effect.</summary>
    public int type;
    /// <summary>2: the source receives the group; else the target.</summary>
    public int hitType;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        var e = selType == 2 ? Who : Whom;
        var r = hitType == 2 ? Who : Whom;
        if (type == 1)
        {
            if (e is IStateProcessor proc && state >= 0 && state < (int)ES_State.END && proc.State.Count((ES_State)state) >= 1)
                ExecuteEffect(Who, r);
        }
        else if (type == 2)
        {
            var g = Load?.Invoke(state, UnitIndex(Who), UpDS);
            if (g == null) return HitResult.Hit;
            var list = BattleUtil.FindTimersOf(e, null);
            bool holds;
            try
            {
                holds = Carries(list, g);
            }
            finally
            {
                Timers.TimerManager.ReleasePool(list);
            }
            if (holds) ExecuteEffect(Who, r);
        }
        return HitResult.Hit;
    }
}

/// <summary>The group only on the unit of a given record id.</summary>
public class JudgeIdEffect : ReferenceEffect
{
    public int unitId;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Whom is Unit u && u.Data != null && u.Data.id == unitId) ExecuteEffect(Who, Whom);
        return HitResult.Hit;
    }
}
