using Battle.Core;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// What summons and clones share: a unit made from a record in one of its master's summon slots,
/// joined to the battle, ended after its time by a drop to 0 health, its slot freed when it dies.
/// </summary>
public static class Summoning
{
    /// <summary>The finish and break handler of every summon and clone timer.</summary>
    public static readonly TimerHandler OnFinish = __OnFinish;

    /// <summary>
    /// Makes the unit of <paramref name="data"/> in a free slot of <paramref name="master"/> on
    /// <paramref name="cell"/>, for the master's camp, with a timer of <paramref name="time"/> seconds
    /// keyed <paramref name="key"/>; null when no slot is free or nothing was made (the slot is given back).
    /// </summary>
    public static Unit? Place(Unit master, DS_Data? data, Vector2 cell, float time, ITimerParam eff, string key)
    {
        ArgumentNullException.ThrowIfNull(master);
        var L = master.L ?? throw new InvalidOperationException(master + " belongs to no battle");
        int index = master.GetSummonIndex();
        if (index == 0) return null;
        if (BattleObj.Create?.Invoke(L, data, index, master.camp, cell) is not Unit unit)
        {
            master.ReleaseSummonIndex(index);
            return null;
        }
        // Made mid-battle, it would otherwise never act: it starts with the next frame.
        L.Join(unit);
        unit.HealthChanged += OnHealthChanged;
        BattleUtil.NewTimer(unit, master, unit, time, time).SetParam(eff, 0).SetIdentify(TTags.AURA, key);
        return unit;
    }

    /// <summary>Installs the shared end on a summon or clone timer.</summary>
    public static void InitWithTimer(Timer tm)
    {
        ArgumentNullException.ThrowIfNull(tm);
        tm.SetEvent(null, OnFinish, OnFinish);
    }

    // The time is up: health to 0 and the change announced, so the unit dies its own way.
    // A unit already dead (its timer broke because it died) is not announced dead a second time.
    static bool __OnFinish(Timer tm, int n)
    {
        if (tm.whom is Unit u && u.IsAlive())
        {
            u.Health.Add(-u.Health.current);
            u.OnHealthChanged(ValueInf.Set(0, DM_Type.NONE, 0, false, null, null), u);
        }
        return true;
    }

    // Once dead, the unit's slot is free again on its master, if the master is still in the battle.
    static void OnHealthChanged(IValueProcessor unit, ValueInf param, IUnitTarget? from)
    {
        if (unit is not Unit u || u.IsAlive()) return;
        int master = u.GetMasterIndex();
        if (master != 0 && u.L?.FindObj(master) is Unit m) m.ReleaseSummonIndex(u.index);
        u.HealthChanged -= OnHealthChanged;
    }
}

/// <summary>A unit of the source's side made at the target's cell for a limited time, in one of the source's summon slots.</summary>
public class SummonEffect : Effect
{
    public int summonId;
    /// <summary>Seconds.</summary>
    public float time;

    public override bool targetIsUnit => false;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        ArgumentNullException.ThrowIfNull(Who);
        ArgumentNullException.ThrowIfNull(Whom);
        // The script is asked for the record even when the summon then fails.
        var data = DS_Data.TryLoad(Who, Who.index, summonId);
        var pos = Whom.grid;
        if (Who is Unit master) Summoning.Place(master, data, pos, time, this, BattleUtil.UnitKey("Summon", master));
        return HitResult.Hit;
    }

    public override void InitWithTimer(Timer tm, int arg) => Summoning.InitWithTimer(tm);
}

/// <summary>
/// Turns a unit into a phantom form (other model, skills and born effects, full health, no energy)
/// for the form's time; then, or at once when the form's health runs out, its own form comes back
/// with the health, energy and attack progress it had.
/// </summary>
public class PhantomEffect : Effect
{
    public static readonly TimerHandler OnPhantomFinish = __OnFinish;

    public int phantomId;
    public int phantomLevel;

    public static string GetTimerUnique(IUnitTarget unit) => BattleUtil.UnitKey("Phantom", unit);

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Whom is not Unit u || u.Data == null) return HitResult.Hit;
        // Without a record nothing changes: the values are parked only when a form will restore them.
        var phantom = DS_Phantom.TryLoad(u, u.index, phantomId, phantomLevel);
        if (phantom == null) return HitResult.Hit;
        // A live form ends first, so what is parked below is the unit's own.
        if (u.Data.phantomData != null) BattleUtil.BreakTimer(u, TTags.AURA, GetTimerUnique(u));
        u.Data.phantomData = phantom;
        u.Health.Save();
        u.Energy.Save();
        u.AtkStat.Save();
        var born = u.Data.BornEffects;
        if (born.Count > 0) ExecEffect(u, u, born, true, true);
        int max = BattleCalc.CalcMaxHp(u);
        u.Health.limit = max;
        u.Health.current = max;
        u.OnHealthChanged(ValueInf.Set(0, DM_Type.NONE, 0, false, null, null), u);
        int maxMp = BattleCalc.CalcMaxMp(u);
        u.Energy.limit = maxMp;
        u.Energy.current = Math.Min(0, maxMp);
        u.OnEnergyChanged(ValueInf.Set(0, DM_Type.NONE, 0, false, null, null), u);
        u.HealthChanged += OnHealthChanged;
        int d = CVar.S2F(phantom.time);
        BattleUtil.NewTimer(u, u, u, d, d).SetParam(this, 0).SetValue(phantomId).SetIdentify(TTags.AURA, GetTimerUnique(u));
        return HitResult.Hit;
    }

    public override void InitWithTimer(Timer tm, int arg)
    {
        ArgumentNullException.ThrowIfNull(tm);
        tm.SetEvent(null, OnPhantomFinish, OnPhantomFinish);
    }

    // Inside the health event of the blow: the own form is back before the blow asks whether the unit lives.
    void OnHealthChanged(IValueProcessor unit, ValueInf param, IUnitTarget? from)
    {
        if (unit is not Unit u || u.Health.current != 0) return;
        BattleUtil.BreakTimer(u, TTags.AURA, GetTimerUnique(u));
        u.HealthChanged -= OnHealthChanged;
    }

    static bool __OnFinish(Timer tm, int n)
    {
        if (tm.whom is not Unit u || u.Data == null) return true;
        // What the form brought ends with it.
        var born = u.Data.BornEffects;
        var owned = BattleUtil.FindTimersOf(u, typeof(Effect));
        try
        {
            foreach (var t in owned)
                if (t.param is Effect e && born.Contains(e)) t.Finish();
        }
        finally
        {
            TimerManager.ReleasePool(owned);
        }
        u.Data.phantomData = null;
        u.Health.Load(BattleCalc.CalcMaxHp(u));
        u.OnHealthChanged(ValueInf.Set(0, DM_Type.NONE, 0, false, null, null), u);
        u.Energy.Load(BattleCalc.CalcMaxMp(u));
        u.OnEnergyChanged(ValueInf.Set(0, DM_Type.NONE, 0, false, null, null), u);
        u.AtkStat.Load();
        DS_Phantom.TryLoad(u, u.index, tm.value, 0);
        if (tm.param is PhantomEffect eff) u.HealthChanged -= eff.OnHealthChanged;
        return true;
    }
}
