using Battle.Core;
using Battle.Timers;

namespace Battle;

/// <summary>
/// The engine-free core of the battle manager: one battle's status, frame counters, tick states,
/// script bridge, events and next-frame actions. The client's manager component owns one and does
/// the engine work around it; the headless runner, tests and benchmarks drive one directly.
/// Every tick and every call from the script enters the battle's own context.
/// </summary>
public sealed class BattleHost
{
    public enum Status
    {
        Normal = 0,
        Running = 1,
        Suspended = 2,
        Dead = 3,
    }

    /// <summary>The name the repeating tick invocation is registered under.</summary>
    public const string UPDATING = "InvokeUpdating";

    /// <summary>A camp caster's object index is camp × this.</summary>
    public const int HIDDEN_INDEX = 1000;

    /// <summary>First delay and period of the 30 Hz tick, in seconds.</summary>
    public const float TICK_FIRST = 0.1f;
    public const float TICK_PERIOD = 0.033333335f;

    const string NoConstData = "未载入常量数据，将使用默认值";
    const string MissingConst = "常量数据缺少\"{0}\"，将使用默认值";

    public Status status;
    public int suspendFrame;
    public int zeroFrame;
    public int limitFrame;
    public bool hasView;

    Action m_Updating;
    public readonly Action EmptyLogic;
    public readonly Action BattleStart;
    public Action BattleUpdate;
    public readonly Action BattleOver;

    public readonly EventDispatcher NextEvent = new();

    /// <summary>The battle's pooled effect executors.</summary>
    public readonly EventPool Pool = new();

    /// <summary>The battle's configuration cache and record loaders.</summary>
    public readonly BattleCfg Cfg;
    readonly LogicMgr m_Logic = new();
    readonly EventMgr m_Event;

    /// <summary>The camp casters, entry camp − 1.</summary>
    public Caster?[] HiddenCasters = new Caster?[2];

    /// <summary>Roles of the round being launched that still wait for their views.</summary>
    public readonly List<IObject> m_Preparing = new();

    int m_RoundIdx;
    bool m_Paused;
    float m_Freezing;
    int m_LaunchFrames = -1;
    bool m_WaitReady;
    readonly List<object> m_ReportedEffects = new();

    public BattleHost(BattleContext? context = null)
    {
        Context = context ?? new BattleContext();
        Context.Owner = this;
        m_Event = new EventMgr(this);
        Cfg = new BattleCfg(this);
        EmptyLogic = __EmptyLogic;
        BattleStart = __BattleStart;
        BattleOver = __BattleOver;
        BattleUpdate = LogicUpdate;
        m_Updating = EmptyLogic;
    }

    /// <summary>The registered battle of this thread's current context, or null.</summary>
    public static BattleHost? I => BattleContext.Current.Owner as BattleHost;

    public BattleContext Context { get; }

    /// <summary>The battle script table; null answers every call with null.</summary>
    public IBattleScript? Script { get; set; }

    /// <summary>The 30 Hz tick.</summary>
    public ITickSource Tick { get; set; } = new ManualTick();

    public IBattlePresentation Presentation { get; set; } = new NoPresentation();

    /// <summary>The windowed launch routine of the client (views, bundles, waits); null or without views the core arms the round itself.</summary>
    public Action<float>? LaunchView { get; set; }

    /// <summary>Moves the centre marker before each frame (client); null does nothing.</summary>
    public Action? AdjustCenter { get; set; }

    /// <summary>The engine steps of a rewind (centre marker, grave); null does nothing.</summary>
    public Action? RewindScene { get; set; }

    /// <summary>The battlegrounds of a battle without a scene: one default ground unless set.</summary>
    public Stage Stage { get; set; } = Stage.Default();

    /// <summary>
    /// Hands out the battleground of the next round (the client's stage component moves the manager
    /// onto it); by default the next ground of <see cref="Stage"/>. Null: no ground, no round.
    /// </summary>
    public Func<GroundInfo?>? NextGround { get; set; }

    /// <summary>Raised when a round's grid is sized and walled (the runner prints it).</summary>
    public event Action? GroundReady;

    /// <summary>Raised when the next round is asked for, with its wait (a replay repeats what the script asked).</summary>
    public event Action<float>? RoundAsked;

    /// <summary>Raised when a round's roles are loaded (the runner prints them).</summary>
    public event Action? RolesReady;

    /// <summary>Loads the view of a role (the client's model loader); null without views.</summary>
    public Action<IObject>? RoleViewLoader { get; set; }

    /// <summary>Loads the view of a camp caster; null without views.</summary>
    public Action<IObject>? CasterViewLoader { get; set; }

    /// <summary>Drops the lock-step client's unsent order when a round closes; null without a client.</summary>
    public Action? DropOrder { get; set; }

    /// <summary>The lock-step client attached to this battle, or null (the battle runs on its own tick).</summary>
    public BattleClientCore? Client { get; set; }

    /// <summary>True while round 1 of a networked battle waits for the client to report the peers ready.</summary>
    public bool waitingReady => m_WaitReady;

    public LogicMgr Logic => m_Logic;
    public EventMgr Event => m_Event;
    public int roundIdx => m_RoundIdx;
    public float freezing => m_Freezing;

    /// <summary>The tick state now in force (tests and digests).</summary>
    public Action updating => m_Updating;

    /// <summary>The manager's set-up, without the engine's part.</summary>
    public void Awake()
    {
        using var _ = Context.Enter();
        BattleData.RegistInitializers();
        Cfg.Install();
        ScriptEffect.__Executor = (eff, who, whom) => ScriptEffectExec(eff, eff.id, who, whom);
        Presentation.InitFx();
        HiddenCasters = new Caster?[2];
        InitGlobalVar();
        m_Logic.ObjLoaded += m_Event.OnObjLoaded;
        m_Logic.ViewChanged += m_Event.OnViewChanged;
        m_Logic.UnitDied += m_Event.OnUnitDied;
        m_Logic.BattleFinish += OnBattleFinish;
        m_Logic.BattleOver += OnBattleOver;
        paused = false;
        hasView = true;
        suspendFrame = -1;
        m_RoundIdx = 0;
        m_Updating = EmptyLogic;
    }

    /// <summary>The manager's start: tells the script and starts the idle tick.</summary>
    public void Begin()
    {
        using var _ = Context.Enter();
        EventMgr.Broadcast(EVENT.BATTLE_INIT);
        Continue();
    }

    /// <summary>Reads the battle constants from the script.</summary>
    public void InitGlobalVar()
    {
        using var _ = Context.Enter();
        var record = CallLuaFunc("load_const_data") as JsonVariant;
        if (record != null && (record.IsObject || record.IsArray))
            ReadConsts(record);
        else
        {
            m_Logic.G.sn = 0;
            Presentation.fxLevel = 0;
            Log.W(null, NoConstData);
            Context.Rates.Reset();
        }
        Log.D(null, "本场战斗:<{0}>", m_Logic.G.sn);
    }

    void ReadConsts(JsonVariant record)
    {
        var r = Context.Rates;
        ReadInt(record, "sn", v => m_Logic.G.sn = v);
        ReadFloat(record, "timeLimit", v => limitFrame = BattleNum.S2F(v));
        ReadFloat(record, "maxHpRate", v => r.maxHpRate = v);
        ReadFloat(record, "maxMpRate", v => r.maxMpRate = v);
        ReadFloat(record, "attackRate", v => r.attackRate = v);
        ReadFloat(record, "hitRate", v => r.hitRate = v);
        ReadFloat(record, "levelRate", v => r.levelRate = v);
        ReadFloat(record, "critRate", v => r.critRate = v);
        ReadFloat(record, "critDmgRate", v => r.critDmgRate = v);
        ReadFloat(record, "iniCrit", v => r.iniCrit = v);
        ReadFloat(record, "maxCrit", v => r.maxCrit = v);
        ReadFloat(record, "maxPenet", v => r.maxPenet = v);
        ReadInt(record, "minDmg", v => r.minDmg = v);
        ReadInt(record, "maxLvDiff", v => r.maxLvDiff = v);
        ReadFloat(record, "hitMpRate", v => r.hitMpRate = v);
        ReadFloat(record, "killMpRate", v => r.killMpRate = v);
        ReadFloat(record, "mpRateFromHurt", v => r.mpRateFromHurt = v);
        ReadInt(record, "maxAtkSSpower", v => r.maxAtkSSpower = v);
        ReadInt(record, "minAtkSSpower", v => r.minAtkSSpower = v);
        ReadInt(record, "atkDefRate", v => r.atkDefRate = v);
        ReadFloat(record, "finalDamage", v => r.finalDamage = v);
        ReadInt(record, "fxLevel", v => Presentation.fxLevel = v);
    }

    // A key that is missing or holds no number keeps its default, with a warning naming it.
    static JsonVariant? Number(JsonVariant record, string key)
    {
        var v = record.IsObject ? record[key] : null;
        if (v != null && v.IsNumber) return v;
        Log.W(null, MissingConst, key);
        return null;
    }

    static void ReadInt(JsonVariant record, string key, Action<int> store)
    {
        var v = Number(record, key);
        if (v == null) return;
        if (BattleNum.TryToIntHalfEven(v.GetDouble(), out int n)) store(n);
        else Log.W(null, MissingConst, key);
    }

    static void ReadFloat(JsonVariant record, string key, Action<float> store)
    {
        var v = Number(record, key);
        if (v != null) store(v.GetSingle());
    }

    public object? CallLuaFunc(string funcName) => CallLuaFunc(funcName, Array.Empty<object?>());

    public object? CallLuaFunc(string funcName, object? a) => CallLuaFunc(funcName, new[] { a });

    public object? CallLuaFunc(string funcName, object? a, object? b) => CallLuaFunc(funcName, new[] { a, b });

    public object? CallLuaFunc(string funcName, object? a, object? b, object? c) => CallLuaFunc(funcName, new[] { a, b, c });

    public object? CallLuaFunc(string funcName, object? a, object? b, object? c, object? d) => CallLuaFunc(funcName, new[] { a, b, c, d });

    public object? CallLuaFunc(string funcName, object? a, object? b, object? c, object? d, object? e) => CallLuaFunc(funcName, new[] { a, b, c, d, e });

    /// <summary>
    /// Calls a function of the battle script with one result. A script failure is logged with its
    /// traceback and answers null, so the frame that made the call goes on.
    /// </summary>
    public object? CallLuaFunc(string funcName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var script = Script;
        if (script == null) return null;
        using var _ = Context.Enter();
        try
        {
            return script.Call(funcName, args);
        }
        catch (Exception ex) when (!Context.FailFast)
        {
            Log.E(m_Logic, "脚本调用{0}失败：{1}", funcName, ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Runs a script effect through "exec_effect": the answer must be the exact name of a hit
    /// result; anything else gives None, with one error per effect id.
    /// </summary>
    public HitResult ScriptEffectExec(object Eff, string? effId, IUnitTarget? Who, IUnitTarget? Whom)
    {
        ArgumentNullException.ThrowIfNull(Eff);
        var answer = CallLuaFunc("exec_effect", Eff, Who, Whom);
        if (answer is string name)
            foreach (var result in Enum.GetValues<HitResult>())
                if (string.Equals(result.ToString(), name, StringComparison.Ordinal)) return result;
        object key = effId ?? (object)Eff;
        if (!m_ReportedEffects.Contains(key))
        {
            m_ReportedEffects.Add(key);
            Log.E(m_Logic, "脚本效果{0}的结果无效：{1}", effId, answer ?? "nil");
        }
        return HitResult.None;
    }

    /// <summary>Holds the effects and the show-time countdown; the logic tick goes on.</summary>
    public bool paused
    {
        get => m_Paused;
        set
        {
            if (m_Paused == value) return;
            m_Paused = value;
            if (value) Presentation.PauseAll();
            else Presentation.ResumeAll();
        }
    }

    public bool IsAutoFight(int camp) => m_Logic.IsAutoFight(camp);

    public void SetAutoFight(int camp, bool auto) => m_Logic.SetAutoFight(camp, auto);

    // ---- rounds and the tick ----

    /// <summary>Starts preparing the next round.</summary>
    public void StartNextRound(float wait)
    {
        using var _ = Context.Enter();
        RoundAsked?.Invoke(wait);
        status = Status.Suspended;
        if (hasView && LaunchView != null) LaunchView(wait);
        else m_LaunchFrames = 1;
    }

    /// <summary>
    /// One rendered frame: the logic-only launch goes on (it waits one frame, then prepares), and a
    /// show-time freeze runs down by the frame's real duration unless the battle is paused.
    /// </summary>
    public void RenderedFrame(float realDelta)
    {
        using var _ = Context.Enter();
        if (m_LaunchFrames > 0 && --m_LaunchFrames == 0)
        {
            m_LaunchFrames = -1;
            PrepareData();
        }
        else if (m_WaitReady && Client != null && Client.IsReady())
        {
            m_WaitReady = false;
            m_Updating = BattleStart;
        }
        if (!m_Paused && m_Freezing > 0)
        {
            m_Freezing -= realDelta;
            if (m_Freezing <= 0)
            {
                m_Freezing = 0;
                EventMgr.Broadcast(EVENT.END_SHOW_TIME);
            }
        }
    }

    /// <summary>The round preparation: battleground, survivors reset, round count, new roles; a battle without views is armed here.</summary>
    public void PrepareData()
    {
        using var _ = Context.Enter();
        if (!InitBattleground())
        {
            // Nothing to fight on: the round stays suspended.
            Log.E(m_Logic, "没有战场，无法开始第{0}回合", m_RoundIdx + 1);
            return;
        }
        for (int i = 0; i < m_Logic.objCount; i++)
        {
            var obj = m_Logic.Item(i);
            obj.ResetBehavior();
            EventMgr.Broadcast(EVENT.OBJ_RESET, obj);
        }
        m_RoundIdx += 1;
        LoadingBattleObjs();
        RolesReady?.Invoke();
        if (!hasView)
        {
            // Armed once: the launch ends here, with no second BATTLE_READY.
            status = Status.Normal;
            EventMgr.Broadcast(EVENT.BATTLE_READY, m_RoundIdx);
            if (HoldForPeers()) m_WaitReady = true;
            else m_Updating = BattleStart;
        }
    }

    /// <summary>
    /// Round 1 of a networked battle starts only once the client reports the peers ready: the flag is
    /// cleared here and checked once per rendered frame. True when the round must wait.
    /// </summary>
    public bool HoldForPeers()
    {
        if (Client == null || m_RoundIdx != 1) return false;
        Client.SetReady(false);
        return true;
    }

    /// <summary>Takes the next battleground, sizes the grid from it, writes its walls and puts the camp casters on the centre cell.</summary>
    public bool InitBattleground()
    {
        var ground = NextGround != null ? NextGround() : Stage.Next();
        if (ground == null) return false;
        var map = m_Logic.Map;
        map.InitMap(ground.Length, ground.Width, ground.gridSize);
        ground.FillMap(map.Data);
        var center = map.center;
        foreach (var caster in HiddenCasters)
        {
            if (caster == null) continue;
            caster.grid = center;
            caster.view?.SyncGrid(0);
        }
        GroundReady?.Invoke();
        return true;
    }

    /// <summary>Asks the script for this round's roles one record at a time; makes each camp's caster once; averages the camps' values into them.</summary>
    public void LoadingBattleObjs()
    {
        var camp1 = TargetAlg.GetPool();
        var camp2 = TargetAlg.GetPool();
        try
        {
            var center = m_Logic.Map.center;
            while (CallLuaFunc("load_role_data") is JsonVariant record && record.IsObject)
            {
                var role = LoadRole(record, center);
                if (role == null) continue;
                (role.camp == 1 ? camp1 : camp2).Add(role);
                if (hasView) m_Preparing.Add(role);
                else m_Logic.Join(role);
            }
            if (camp1.Count > 0 && camp2.Count > 0) CalcHiddenAttr(camp1, camp2);
        }
        finally
        {
            TargetAlg.ReleasePool(camp1);
            TargetAlg.ReleasePool(camp2);
        }
    }

    // A record with a camp outside 1–2, an index outside 1–999 (the summon and caster ranges) or a missing key is refused.
    Role? LoadRole(JsonVariant record, Vector2 center)
    {
        int index, camp;
        float x, y;
        JsonVariant? data;
        try
        {
            index = RecordKeys.Int(record, "index");
            camp = RecordKeys.Int(record, "camp");
            x = RecordKeys.Float(record, "x");
            y = RecordKeys.Float(record, "y");
            data = RecordKeys.RequiredRecord(record, "Data");
        }
        catch (RecordException ex)
        {
            Log.E(m_Logic, "角色数据错误：{0}\n{1}", ex.Message, record.ToJson());
            return null;
        }
        if (camp is < 1 or > 2 || index is < 1 or > 999)
        {
            Log.E(m_Logic, "角色数据错误：index {0}, camp {1}\n{2}", index, camp, record.ToJson());
            return null;
        }
        Role? role;
        try
        {
            var probe = DS_Base<DS_Data>.Read(data, index);
            var cell = m_Logic.Map.FixCoordinate(camp, new Vector2(x, y), probe.bodyRadius);
            role = Cfg.NewRole(m_Logic, probe, index, camp, cell);
        }
        catch (RecordException ex)
        {
            Log.E(m_Logic, "角色数据错误：{0}\n{1}", ex.Message, record.ToJson());
            return null;
        }
        if (role == null) return null;
        if (HiddenCasters[camp - 1] == null)
        {
            // Its own copy: the camp averages must not overwrite the first role's base values.
            var caster = new Caster(m_Logic, CopyAttr(role.IniAttr)) { camp = camp, index = camp * HIDDEN_INDEX, grid = center };
            HiddenCasters[camp - 1] = caster;
            Presentation.SubscribeCast(caster);
            caster.ViewLoader = CasterViewLoader;
            caster.ViewLoader?.Invoke(caster);
            caster.view?.SyncGrid(0);
        }
        return role;
    }

    static DS_Attr CopyAttr(DS_Attr a)
    {
        var c = new DS_Attr { level = a.level, mp = a.mp, atkSpeed = a.atkSpeed, atkRadius = a.atkRadius, ai = a.ai };
        System.Array.Copy(a.m_Attrs.m_Attrs, c.m_Attrs.m_Attrs, a.m_Attrs.m_Attrs.Length);
        return c;
    }

    /// <summary>The camps' average attack, crit and penetrations become their casters' base values.</summary>
    public void CalcHiddenAttr(List<IUnitTarget> selfList, List<IUnitTarget> emenyList)
    {
        CalcHiddenAttr(selfList, HiddenCasters[0]);
        CalcHiddenAttr(emenyList, HiddenCasters[1]);
    }

    public static void CalcHiddenAttr(List<IUnitTarget> list, Caster? caster)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (caster == null || list.Count == 0) return;
        float atk = 0, crit = 0, atkPenet = 0, skillPenet = 0;
        foreach (var t in list)
        {
            if (t is not Role r) continue;
            var a = r.IniAttr;
            atk += a.atk;
            crit += a.crit;
            atkPenet += a.atkPenet;
            skillPenet += a.skillPenet;
        }
        float n = list.Count;
        var slots = caster.IniAttr.m_Attrs;
        slots[ATTR.atk] = atk / n;
        slots[ATTR.crit] = crit / n;
        slots[ATTR.atkPenet] = atkPenet / n;
        slots[ATTR.skillPenet] = skillPenet / n;
    }

    /// <summary>The end of a windowed launch: status Normal, BATTLE_READY, then the round starts at the next tick.</summary>
    public void ViewsReady()
    {
        using var _ = Context.Enter();
        status = Status.Normal;
        EventMgr.Broadcast(EVENT.BATTLE_READY, m_RoundIdx);
    }

    /// <summary>Lets the next tick start the round (the last step of a windowed launch).</summary>
    public void ArmStart() => m_Updating = BattleStart;

    public void SendViewReady()
    {
        using var _ = Context.Enter();
        EventMgr.Broadcast(EVENT.VIEW_READY, m_RoundIdx);
    }

    /// <summary>One tick of the 30 Hz invocation; scripts may call it too.</summary>
    public void InvokeUpdating()
    {
        using var _ = Context.Enter();
        m_Updating();
    }

    void __EmptyLogic() { }

    void __BattleStart()
    {
        status = Status.Running;
        m_Updating = BattleUpdate;
        zeroFrame = m_Logic.frameIndex;
        m_Logic.terminateFrame = limitFrame > 0 ? m_Logic.frameIndex + limitFrame : 0;
        m_Logic.Start();
        EventMgr.Broadcast(EVENT.BATTLE_START, m_RoundIdx);
    }

    void LogicUpdate()
    {
        AdjustCenter?.Invoke();
        UpdateFrame();
    }

    /// <summary>One logic frame with what follows it: next-frame actions, FRAME_UPDATE and, every 30 frames, TIME_UPDATE.</summary>
    public void UpdateFrame()
    {
        using var _ = Context.Enter();
        if (m_Logic.frameIndex == suspendFrame) Suspend();
        m_Logic.Update();
        NextEvent.Invoke(true);
        int f = m_Logic.frameIndex;
        EventMgr.Broadcast(EVENT.FRAME_UPDATE, m_Event.FrameArg(f));
        if ((f - zeroFrame) % CVar.FRAME_RATE == 0 && !m_Logic.IsFinish())
            EventMgr.Broadcast(EVENT.TIME_UPDATE, m_Event.SecondsArg((f - zeroFrame) / CVar.FRAME_RATE));
    }

    void __BattleOver()
    {
        m_Updating = EmptyLogic;
        EventMgr.Broadcast(EVENT.BATTLE_OVER, m_RoundIdx);
    }

    void OnBattleFinish()
    {
        status = Status.Dead;
        EventMgr.Broadcast(EVENT.BATTLE_FINISH, m_RoundIdx, m_Logic.frameIndex - zeroFrame);
    }

    void OnBattleOver()
    {
        suspendFrame = -1;
        DropOrder?.Invoke();
        EventMgr.Broadcast(EVENT.BATTLE_END, m_RoundIdx);
        m_Updating = BattleOver;
    }

    /// <summary>Stops the running tick.</summary>
    public void Suspend()
    {
        using var _ = Context.Enter();
        if (!Tick.IsActive) return;
        Tick.Cancel();
        EventMgr.Broadcast(EVENT.BATTLE_SUSPEND, m_Logic.frameIndex);
    }

    /// <summary>Arms a suspension at frame <paramref name="frameIdx"/> (−1 clears it) and makes sure the tick runs.</summary>
    public void Suspend(int frameIdx)
    {
        using var _ = Context.Enter();
        if (frameIdx != -1 && frameIdx <= suspendFrame) return;
        suspendFrame = frameIdx;
        Continue();
    }

    /// <summary>Starts the tick unless it runs.</summary>
    public void Continue()
    {
        using var _ = Context.Enter();
        if (Tick.IsActive) return;
        EventMgr.Broadcast(EVENT.BATTLE_CONTINUE, m_Logic.frameIndex);
        Tick.Start(InvokeUpdating, TICK_FIRST, TICK_PERIOD);
    }

    public bool IsUpdating() => Tick.IsActive;

    /// <summary>Starts or lengthens a show-time freeze.</summary>
    public void FreezeTime(float secs) => m_Freezing = Math.Max(m_Freezing, secs);

    /// <summary>Empties the battle: views gone, behaviours killed, camp casters dropped, timers broken, the round closed.</summary>
    public void Rewind()
    {
        using var _ = Context.Enter();
        m_Updating = EmptyLogic;
        RewindScene?.Invoke();
        for (int i = 0; i < m_Logic.objCount; i++)
        {
            var obj = m_Logic.Item(i);
            obj.view?.DestroySelf(0);
            obj.KillBehavior();
        }
        for (int i = 0; i < HiddenCasters.Length; i++)
        {
            HiddenCasters[i]?.view?.DestroySelf(0);
            HiddenCasters[i] = null;
        }
        m_RoundIdx = 0;
        m_WaitReady = false;
        m_Logic.Timer.BreakOf(null, null, null);
        m_Logic.Update();
        m_Logic.Reset();
        Continue();
    }

    public void Finish()
    {
        using var _ = Context.Enter();
        m_Logic.Finish();
    }

    /// <summary>Turns views on: starts the joined objects and loads the views that are missing.</summary>
    public void LoadView()
    {
        using var _ = Context.Enter();
        hasView = true;
        m_Logic.UpdateObjs();
        for (int i = 0; i < m_Logic.objCount; i++)
        {
            var obj = m_Logic.Item(i);
            if (obj.view == null) obj.ViewLoader?.Invoke(obj);
        }
        foreach (var caster in HiddenCasters)
            if (caster != null && caster.view == null) caster.ViewLoader?.Invoke(caster);
    }

    /// <summary>Turns views off: each is unsubscribed and removed (objects after 0.5 s, camp casters at once).</summary>
    public void UnloadView()
    {
        using var _ = Context.Enter();
        hasView = false;
        m_Logic.enableLog = false;
        for (int i = 0; i < m_Logic.objCount; i++)
        {
            var v = m_Logic.Item(i).view;
            if (v == null) continue;
            v.Unsubscribe();
            v.DestroySelf(0.5f);
        }
        foreach (var caster in HiddenCasters)
        {
            var v = caster?.view;
            if (v == null) continue;
            v.Unsubscribe();
            v.DestroySelf(0);
        }
    }

    /// <summary>Forgets the script table (the manager is recycled or destroyed).</summary>
    public void Release()
    {
        Presentation.ReleaseFx();
        Script?.Release();
    }
}
