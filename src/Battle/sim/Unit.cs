using Battle.Core;

namespace Battle;

/// <summary>
/// The caster that fights: built from a unit record, it takes every change of health, energy and
/// state through the operations below, derives their consequences (death, energy from wounds,
/// a broken cast) and raises the events that effects, views and scripts follow.
/// </summary>
public partial class Unit : Caster, IBattleTarget, IValueProcessor, IBehaviorObj, IStateProcessor
{
    /// <summary>A free flag; the logic neither sets nor reads it.</summary>
    public bool ready;
    protected Vector2 m_Pos;
    Vector2 m_RawGrid;
    bool m_Dirty;

    /// <summary>The unit record.</summary>
    public DS_Data? Data;
    readonly VS_State m_State = new();
    readonly VS_Data m_Health = new();
    readonly VS_Data m_Energy = new();

    /// <summary>The enemy the unit keeps attacking while it lives.</summary>
    public IUnitTarget? mainTarget;
    IUnitTarget? m_Target;

    public int SummonIndexBase = 1000;
    public int SummonIndexInternal = 10;
    public readonly bool[] SummonArray = new bool[10];

    public event StateHandler? StateImmuned;
    public event StateHandler? StateChanged;
    public event ValueHandler? EnergyChanged;
    public event ValueHandler? HealthChanged;
    public event ValueHandler? DamageChanged;
    public event MessageHandler? MessageEvent;
    public event ObjectHandler? Revived;

    public Unit() { }

    public Unit(LogicMgr? L) => this.L = L;

    /// <summary>The cell every behaviour reset returns the unit to.</summary>
    public Vector2 rawGrid => m_RawGrid;

    public bool isDirty => m_Dirty;

    public VS_State State => m_State;
    public VS_Data Health => m_Health;
    public VS_Data Energy => m_Energy;

    public IUnitTarget? currTarget
    {
        get => m_Target;
        set => m_Target = value;
    }

    public override int bodyRadius => Data?.bodyRadius ?? 0;

    /// <summary>The footprint follows the cell of the position.</summary>
    public override Vector2 pos
    {
        get => m_Pos;
        set => Place(value, false, out _);
    }

    /// <summary>
    /// Puts the unit at a plane position; on a map its footprint follows the position's cell, which
    /// <paramref name="keepInside"/> first brings back onto the map (and the position to its centre).
    /// False when the unit is on no map.
    /// </summary>
    protected bool Place(Vector2 value, bool keepInside, out bool cellChanged)
    {
        m_Pos = value;
        cellChanged = false;
        var map = L?.Map;
        if (map == null) return false;
        var c = map.Pos2Grid(value);
        if (keepInside && map.ClampInside(ref c)) m_Pos = map.Grid2Pos(c);
        if (c == m_Grid) return true;
        map.MoveObj(m_Grid, c, bodyRadius);
        SetGrid(c);
        cellChanged = true;
        return true;
    }

    protected override string? Name => Data?.name;

    /// <summary>Places the unit in its camp at its start cell and fills its values from its record.</summary>
    public void Init(int camp, Vector2 grid)
    {
        this.camp = camp;
        this.grid = grid;
        m_RawGrid = grid;
        ResetData();
        ResetBehavior();
    }

    /// <summary>Base attributes from the record; health full; energy from 0; the record's start values when given.</summary>
    public void ResetData()
    {
        m_IniAttr = Data?.Attr;
        int hp = BattleCalc.CalcMaxHp(this);
        m_Health.current = hp;
        m_Health.limit = hp;
        int mp = BattleCalc.CalcMaxMp(this);
        m_Energy.current = Math.Min(0, mp);
        m_Energy.limit = mp;
        var start = Data?.Value;
        if (start == null) return;
        if (start.hp >= 0) m_Health.Add(start.hp - m_Health.limit);
        if (start.mp >= 0) m_Energy.Add(start.mp);
    }

    public void SetDirty() => m_Dirty = true;

    /// <summary>The attribute block, rebuilt first when dirty; health and energy follow their new limits.</summary>
    public override VS_Attr Attr
    {
        get
        {
            if (!m_Dirty) return m_Attr;
            // Cleared first: reads made while rebuilding see the block being rebuilt.
            m_Dirty = false;
            m_Attr.Update(this);
            int hpMax = BattleCalc.CalcMaxHp(this);
            int L0 = m_Health.limit;
            if (hpMax != L0)
            {
                int cur = m_Health.current;
                m_Health.current = L0 == 0 ? (cur == 0 ? 0 : hpMax) : Math.Min(hpMax, (int)(cur * ((float)hpMax / L0)));
                m_Health.limit = hpMax;
            }
            int mpMax = BattleCalc.CalcMaxMp(this);
            if (mpMax != m_Energy.limit)
            {
                m_Energy.current = Math.Min(mpMax, m_Energy.current);
                m_Energy.limit = mpMax;
            }
            return m_Attr;
        }
    }

    public override bool IsAlive() => !m_Health.IsEmpty;

    public bool IsVisble() => m_State.Count(ES_State.VANISH) == 0;

    /// <summary>
    /// Nobody picks a unit at 0 health; its own camp and camp 0 pick it even vanished, the other camp only while visible.
    /// A selector under a near-death timer may still pick units at 0 health.
    /// </summary>
    public override bool IsSelectable(IUnitTarget? By)
    {
        ArgumentNullException.ThrowIfNull(By);
        if (m_Health.current <= 0 && !InNearDeath(By)) return false;
        if (By.camp == 0 || By.camp == camp) return true;
        return IsVisble();
    }

    /// <summary>Whether a near-death timer (armed or in its period) is aimed at the selector.</summary>
    protected virtual bool InNearDeath(IUnitTarget By)
    {
        var list = BattleUtil.FindTimersOn(By, typeof(INearDeath));
        int n = list.Count;
        Timers.TimerManager.ReleasePool(list);
        return n > 0;
    }

    public int OnHealthChanged(ValueInf param, IUnitTarget? from)
    {
        ArgumentNullException.ThrowIfNull(param);
        int before = m_Health.current;
        int changed = m_Health.Add(param);
        float e = 0;
        if (m_Health.current == 0)
        {
            e = -m_Energy.current;
            mainTarget = null;
            m_Target = null;
            BreakCasting();
        }
        else if (changed < 0 && from != null && from.camp != camp)
        {
            e = (float)-changed / m_Health.limit * m_Energy.limit * CVar.mpRateFromHurt;
            BattleCalc.CalcMpGain(this, ref e);
        }
        Trigger.TopPriorityHealthTrigger(this, changed);
        HealthChanged?.Invoke(this, param, from);
        if (e != 0) OnEnergyChanged(ValueInf.Set(e, DM_Type.NONE, 0, false, null, null), this);
        int after = m_Health.current;
        if (before == 0 || after == 0) Revived?.Invoke(this);
        return changed;
    }

    public int OnEnergyChanged(ValueInf param, IUnitTarget? from)
    {
        ArgumentNullException.ThrowIfNull(param);
        if (param.value > 0 && m_Health.current == 0) param.value = 0;
        int changed = m_Energy.Add(param);
        EnergyChanged?.Invoke(this, param, from);
        return changed;
    }

    public int OnDamageChanged(ValueInf param, IUnitTarget? to)
    {
        ArgumentNullException.ThrowIfNull(param);
        param.changed = 0;
        if (DamageChanged == null) return 0;
        DamageChanged(this, param, to);
        return param.changed;
    }

    public void OnStateChanged(StateEffect Eff, int value, IUnitTarget? from)
    {
        ArgumentNullException.ThrowIfNull(Eff);
        int n = m_State.Count(Eff.state);
        if (value > 0 && n == 1) OnGainState(Eff.state);
        else if (value < 0 && n == 0) OnLostState(Eff.state);
        StateChanged?.Invoke(this, Eff, value, from);
    }

    public void OnStateImmuned(StateEffect Eff, int value, IUnitTarget? from) => StateImmuned?.Invoke(this, Eff, value, from);

    public void OnMessageEvent(IUnitTarget? target, string message) => MessageEvent?.Invoke(this, target, message);

    /// <summary>States that stop a unit break its cast; disarm any cast in progress; silence only a silenced cast.</summary>
    public virtual void OnGainState(ES_State state)
    {
        switch (state)
        {
            case ES_State.STUN or ES_State.FREEZE or ES_State.ENTICE or ES_State.HITAWAY or ES_State.EXILE:
                BreakCasting();
                break;
            case ES_State.DISARM:
                if (AtkStat.casting) BreakCasting();
                break;
            case ES_State.SILENT:
                if (AtkStat.silenced) BreakCasting();
                break;
        }
    }

    public virtual void OnLostState(ES_State state) { }

    public int GetSummonIndex()
    {
        if (SummonIndexInternal <= 0) return 0;
        for (int i = 0; i < SummonArray.Length; i++)
        {
            if (SummonArray[i]) continue;
            SummonArray[i] = true;
            return SummonIndexBase + index * SummonIndexInternal + i;
        }
        return 0;
    }

    public int GetMasterIndex() => index <= 1000 ? 0 : (index - 1000) / 10;

    public void ReleaseSummonIndex(int index)
    {
        int slot = (index - 1000) % 10;
        if (slot >= 0) SummonArray[slot] = false;
    }

    public bool isSummon => GetMasterIndex() != 0;

    public virtual void PauseBehavior() { }
    public virtual void KillBehavior() => m_Health.SetEmpty();
}
