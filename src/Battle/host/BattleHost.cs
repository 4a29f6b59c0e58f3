using Battle.Core;
using Battle.Timers;

namespace Battle;

/// <summary>
/// The engine-free core of the battle manager: one battle's status, frame counters, tick states,
/// script bridge, events and next-frame actions. The client's manager component owns one and does
/// the engine work around it; the headless runner, tests and benchmarks drive one directly.
/// Every tick and every call from the script enters the battle's own context.
/// </summary>
public sealed partial class BattleHost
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

    /// <summary>Forgets the script table (the manager is recycled or destroyed).</summary>
    public void Release()
    {
        Presentation.ReleaseFx();
        Script?.Release();
    }
}
