using Battle.Core;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// The deterministic state of one battle: the grid, the random source, the frame timers, the
/// frame index and the lists of logic objects. Each <see cref="Update"/> is one logic frame.
/// </summary>
public sealed class LogicMgr : ILogic
{
    public delegate void LogicHandler();

    /// <summary>The most frames a finished round waits for casts in progress.</summary>
    public const int WAIT_OVER = 300;

    sealed class ByIndex : IComparer<IBehaviorObj>
    {
        public int Compare(IBehaviorObj? a, IBehaviorObj? b) => SortBehaviorObjs(a!, b!);
    }

    static readonly IComparer<IBehaviorObj> s_ByIndex = new ByIndex();

    readonly List<IBehaviorObj> m_Temp = new();
    readonly List<IBehaviorObj> m_Objs = new();
    readonly UnitCells m_Cells;
    // The summons leaving at a round's close.
    readonly List<IBehaviorObj> m_Leaving = new();
    readonly Action<Timer> m_BreakTimerOnOver;
    int m_EndFrame;
    int m_AutoFight;

    public BattleMap Map { get; set; } = new();
    public GVar G { get; set; } = new();
    public TimerManager Timer { get; set; } = new();

    /// <summary>The index of the next logic frame to run.</summary>
    public int frameIndex { get; set; }

    /// <summary>The last frame of a round with a time limit; 0 = no limit.</summary>
    public int terminateFrame { get; set; }

    /// <summary>Debug drawing switch of the battle overlay.</summary>
    public bool enableLog { get; set; }

    public event Action<IUnitTarget>? ObjLoaded;
    public event Action<IObject, bool>? ViewChanged;
    public event CastHandler? UnitDied;
    public event LogicHandler? BattleFinish;
    public event LogicHandler? BattleOver;

    /// <summary>Whether a live object is a summon, which leaves when a round closes; installed by the units' code, null: none is.</summary>
    public Func<IBehaviorObj, bool>? IsSummon { get; set; }

    /// <summary>The end-of-round recovery of one live object; null does nothing.</summary>
    public Action<IBehaviorObj>? RecoverObj { get; set; }

    /// <summary>The grid step of a live object during the camp scan (roles walk one frame); null does nothing.</summary>
    public Action<IBehaviorObj>? MoveObj { get; set; }

    /// <summary>The grid sync of a live object when a round closes (roles settle on their cells); null does nothing.</summary>
    public Action<IBehaviorObj>? SyncObj { get; set; }

    public LogicMgr()
    {
        m_Cells = new UnitCells(m_Objs);
        m_BreakTimerOnOver = BreakTimerOnOver;
        IsSummon = static obj => obj is Unit u && u.isSummon;
        RecoverObj = RecoverUnit;
        MoveObj = static obj =>
        {
            if (obj is Role r) r.Moving2Target(r.nextGrid);
        };
        SyncObj = static obj =>
        {
            if (obj is Role r) r.SyncGrid();
        };
    }

    // Part of the health and energy limits back, as an initial change from the unit itself.
    static void RecoverUnit(IBehaviorObj obj)
    {
        if (obj is not Unit u) return;
        var attr = u.Data?.Attr;
        if (attr == null) return;
        u.OnHealthChanged(ValueInf.Set(u.Health.limit * attr.hpRRate, DM_Type.INIT, 0, false, SkillTag.N, NameEffect.HpRecover), u);
        u.OnEnergyChanged(ValueInf.Set(u.Energy.limit * attr.mpRRate, DM_Type.INIT, 0, false, SkillTag.N, NameEffect.MpRecover), u);
    }

    public LogicMgr L => this;

    public int endFrame => m_EndFrame;
    public int objCount => m_Objs.Count;
    public int tempCount => m_Temp.Count;

    public IBehaviorObj Item(int i) => m_Objs[i];

    /// <summary>The cells of the live unit targets (read only: the target searches).</summary>
    public UnitCells Cells => m_Cells;

    public IBehaviorObj? GetObj(int i) => i >= 0 && i < m_Objs.Count ? m_Objs[i] : null;

    public IBehaviorObj? GetTemp(int i) => i >= 0 && i < m_Temp.Count ? m_Temp[i] : null;

    /// <summary>The first object with that index, live ones first.</summary>
    public IBehaviorObj? FindObj(int index)
    {
        foreach (var o in m_Objs)
            if (o.index == index) return o;
        foreach (var o in m_Temp)
            if (o.index == index) return o;
        return null;
    }

    /// <summary>The first unit of that camp whose record has that character type, live ones first; other objects never match.</summary>
    public IBehaviorObj? FindObjByCampCarrer(int camp, int charType)
    {
        foreach (var o in m_Objs)
            if (IsCampCarrer(o, camp, charType)) return o;
        foreach (var o in m_Temp)
            if (IsCampCarrer(o, camp, charType)) return o;
        return null;
    }

    static bool IsCampCarrer(IBehaviorObj o, int camp, int charType)
        => o is Unit u && u.camp == camp && u.Data != null && u.Data.charType == charType;

    /// <summary>Adds the object to the joined list; false for null or an object already in either list.</summary>
    public bool Join(IBehaviorObj? obj)
    {
        if (obj == null || m_Temp.Contains(obj) || m_Objs.Contains(obj)) return false;
        m_Temp.Add(obj);
        return true;
    }

    public bool Quit(IBehaviorObj? obj)
    {
        if (obj == null) return false;
        if (m_Objs.Remove(obj))
        {
            m_Cells.Stale();
            return true;
        }
        return m_Temp.Remove(obj);
    }

    public bool IsAutoFight(int camp) => (m_AutoFight & Bit(camp)) != 0;

    public void SetAutoFight(int camp, bool auto)
    {
        if (auto) m_AutoFight |= Bit(camp);
        else m_AutoFight &= ~Bit(camp);
    }

    static int Bit(int camp) => 1 << ((camp - 1) & 31);

    public static int SortBehaviorObjs(IBehaviorObj a, IBehaviorObj b) => a.index - b.index;

    /// <summary>Starts the joined objects, in index order.</summary>
    public void UpdateObjs()
    {
        if (m_Temp.Count == 0) return;
        BattleNum.StableSort(m_Temp, s_ByIndex);
        for (int i = 0; i < m_Temp.Count; i++)
        {
            var obj = m_Temp[i];
            obj.OnStart();
            if (m_Objs.Contains(obj)) continue;
            m_Objs.Add(obj);
            m_Cells.Stale();
        }
        m_Temp.Clear();
        BattleNum.StableSort(m_Objs, s_ByIndex);
        m_Cells.Stale();
    }

    /// <summary>One logic frame.</summary>
    public void Update()
    {
        UpdateObjs();

        // The camp scan runs from the end: 0 none, a camp, or −1 mixed.
        int state = 0;
        for (int i = m_Objs.Count - 1; i >= 0; i--)
        {
            var obj = m_Objs[i];
            if (!obj.IsUpdatable())
            {
                obj.OnStop();
                m_Objs.RemoveAt(i);
                m_Cells.Stale();
                continue;
            }
            int camp = obj.camp;
            if (state == 0) state = camp;
            else if (state > 0 && state != camp) state = -1;
            MoveObj?.Invoke(obj);
        }
        if (state != -1 && m_EndFrame < 0)
        {
            m_EndFrame = frameIndex;
            BattleFinish?.Invoke();
        }

        Timer.Update(frameIndex);
        for (int i = 0; i < m_Objs.Count; i++)
            m_Objs[i].OnUpdate();
        frameIndex += 1;

        if (terminateFrame > 0 && terminateFrame < frameIndex)
        {
            m_EndFrame = frameIndex;
            Timer.BreakOn(null, TTags.CAST, null);
        }

        if (m_EndFrame >= 0 && IsOver())
        {
            if (SyncObj != null)
                for (int i = 0; i < m_Objs.Count; i++) SyncObj(m_Objs[i]);
            Timer.Update(frameIndex);
            OnBattleOver();
        }
    }

    /// <summary>Marks a round as running.</summary>
    public void Start() => m_EndFrame = -1;

    public bool IsFinish() => m_EndFrame >= 0;

    /// <summary>Whether a finished round may close: no cast in progress, or the wait has run out.</summary>
    public bool IsOver()
    {
        if (frameIndex - m_EndFrame <= WAIT_OVER)
            return Timer.Count(null, TTags.CAST, null) == 0;
        Log.W(this, "强制结束战斗@{0}", frameIndex);
        return true;
    }

    /// <summary>
    /// Closes the round: summons leave (their timers cancelled, their slots free on their masters), the others
    /// pause and start again next round, timers break or stay, units recover.
    /// </summary>
    public void OnBattleOver()
    {
        m_Leaving.Clear();
        for (int i = m_Objs.Count - 1; i >= 0; i--)
        {
            var obj = m_Objs[i];
            if (IsSummon != null && IsSummon(obj))
            {
                obj.OnStop();
                m_Objs.RemoveAt(i);
                m_Cells.Stale();
                m_Leaving.Add(obj);
            }
            else obj.PauseBehavior();
        }
        m_Temp.AddRange(m_Objs);
        // A summon that leaves does not die: nothing of it runs on into the next round, and its slot is free.
        foreach (var gone in m_Leaving)
        {
            if (gone is not Unit summon) continue;
            Timer.Cancel(summon, null, null);
            Timer.CancelOn(summon, null, null);
            int master = summon.GetMasterIndex();
            if (master != 0 && FindObj(master) is Unit m) m.ReleaseSummonIndex(summon.index);
        }
        m_Leaving.Clear();
        Timer.ManagerAll(null, null, null, m_BreakTimerOnOver);
        Recover();
        BattleOver?.Invoke();
    }

    /// <summary>A cast breaks with a warning; anything else lives on while its target lives and its source is still listed.</summary>
    public void BreakTimerOnOver(Timer tm)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (string.Equals(tm.tag, TTags.CAST, StringComparison.Ordinal))
        {
            Log.W(this, "未完成的定时器：{0}", tm);
            tm.Break();
            return;
        }
        bool targetAlive = tm.whom != null && tm.whom.IsAlive();
        bool sourceListed = tm.who is IBehaviorObj source && m_Objs.Contains(source);
        if (!(targetAlive && sourceListed)) tm.Break();
    }

    /// <summary>The end-of-round recovery of every live unit.</summary>
    public void Recover()
    {
        if (RecoverObj == null) return;
        for (int i = 0; i < m_Objs.Count; i++) RecoverObj(m_Objs[i]);
    }

    /// <summary>Breaks every timer and runs the objects once, without a frame of its own.</summary>
    public void Finish()
    {
        frameIndex += 1;
        Timer.BreakOf(null, null, null);
        Timer.Update(frameIndex);
        for (int i = 0; i < m_Objs.Count; i++)
            m_Objs[i].OnUpdate();
    }

    /// <summary>Empties the battle; the end frame, the time limit, auto-fight and subscriptions stay.</summary>
    public void Reset()
    {
        frameIndex = 0;
        Timer.Reset();
        Map.Reset();
        G.Reset();
        m_Temp.Clear();
        m_Objs.Clear();
        m_Cells.Stale();
    }

    public void OnObjLoaded(IUnitTarget unit) => ObjLoaded?.Invoke(unit);

    public void OnViewChanged(IObject obj, bool replaced) => ViewChanged?.Invoke(obj, replaced);

    public void OnUnitDied(IUnitTarget who, IUnitTarget? killer, ITimerParam? param) => UnitDied?.Invoke(who, killer, param);
}
