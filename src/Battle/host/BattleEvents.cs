namespace Battle;

/// <summary>The battle events; the name sent to the script is the member's name.</summary>
public enum EVENT
{
    FRAME_UPDATE = 0,
    TIME_UPDATE = 1,
    BATTLE_INIT = 2,
    VIEW_READY = 3,
    BATTLE_READY = 4,
    BATTLE_START = 5,
    BATTLE_SUSPEND = 6,
    BATTLE_CONTINUE = 7,
    BATTLE_SYNC = 8,
    BATTLE_FINISH = 9,
    BATTLE_END = 10,
    BATTLE_OVER = 11,
    OBJ_LOADED = 12,
    VIEW_LOADED = 13,
    OBJ_RESET = 14,
    HEALTH_CHANGED = 15,
    ENERGY_CHANGED = 16,
    STATE_CHANGED = 17,
    STATE_IMMUNED = 18,
    UNIT_DIED = 19,
    START_CASTING = 20,
    CAST_BREAK = 21,
    CAST_PREPARE = 22,
    START_SHOW_TIME = 23,
    END_SHOW_TIME = 24,
    _END_ = 25,
}

/// <summary>Turns the events of units, casters and the logic into "broadcast" calls of the battle script.</summary>
public sealed class EventMgr
{
    public const string BROADCAST = "broadcast";

    static readonly string[] s_EventNames = BuildNames();

    /// <summary>The events' names by their number, as the script is told them.</summary>
    public static readonly IReadOnlyList<string> EventNames = System.Array.AsReadOnly(s_EventNames);

    static string[] BuildNames()
    {
        var names = new string[(int)EVENT._END_];
        for (int i = 0; i < names.Length; i++) names[i] = ((EVENT)i).ToString();
        return names;
    }

    readonly BattleHost m_Host;

    // One value object per shape (with or without "tag", with or without "effId"), refilled each time, so a
    // change never removes a key and every shape keeps the order value, type, changed, crit, absorb, skillId, tag, effId.
    readonly JsonVariant[] m_Vals = new JsonVariant[4];
    // Text nodes of tags and effect ids, a bounded few per battle.
    readonly Dictionary<string, JsonVariant> m_Texts = new(StringComparer.Ordinal);
    const int MAX_TEXTS = 1024;

    /// <summary>The value object of the last health or energy change.</summary>
    public JsonVariant joVal { get; private set; }

    /// <summary>The effect object of every death, refilled each time.</summary>
    public readonly JsonVariant joEff = JsonVariant.NewObject();

    public EventMgr(BattleHost host)
    {
        m_Host = host;
        for (int shape = 0; shape < m_Vals.Length; shape++)
        {
            var o = JsonVariant.NewObject();
            o["value"] = JsonVariant.NewRefillableNumber();
            o["type"] = JsonVariant.NewRefillableNumber();
            o["changed"] = JsonVariant.NewRefillableNumber();
            o["crit"] = false;
            o["absorb"] = JsonVariant.NewRefillableNumber();
            o["skillId"] = JsonVariant.NewRefillableNumber();
            if ((shape & 1) != 0) o["tag"] = "";
            if ((shape & 2) != 0) o["effId"] = "";
            m_Vals[shape] = o;
        }
        joVal = m_Vals[0];
        joEff["skillId"] = 0;
    }

    /// <summary>
    /// Sends the event to the script of the battle this thread runs for. The argument array is lent to the
    /// bridge for the call (one per nesting depth and length), and so are the boxes of large frame numbers
    /// and seconds: a bridge reads them and never keeps them.
    /// </summary>
    public static void Broadcast(EVENT e) => Current()?.Send(e, 1, null, null, null, null);

    public static void Broadcast(EVENT e, object? a) => Current()?.Send(e, 2, a, null, null, null);

    public static void Broadcast(EVENT e, object? a, object? b) => Current()?.Send(e, 3, a, b, null, null);

    public static void Broadcast(EVENT e, object? a, object? b, object? c) => Current()?.Send(e, 4, a, b, c, null);

    public static void Broadcast(EVENT e, object? a, object? b, object? c, object? d) => Current()?.Send(e, 5, a, b, c, d);

    void Send(EVENT e, int n, object? a, object? b, object? c, object? d)
    {
        ReadOnlySpan<object?> args = [s_EventNames[(int)e], a, b, c, d];
        m_Host.CallLuaFunc(BROADCAST, args[..n]);
    }

    static EventMgr? Current() => (BattleContext.Current.Owner as BattleHost)?.Event;

    // Payload pieces shared by every battle: boxed whole numbers and number nodes of the usual range, and the
    // two booleans (all immutable), so the events of a frame allocate no more than their argument arrays.
    const int SHARED_MIN = -256, SHARED_COUNT = 4096 + 256;
    static readonly object[] s_Boxes = Enumerable.Range(SHARED_MIN, SHARED_COUNT).Select(static i => (object)i).ToArray();
    static readonly JsonVariant[] s_Numbers = Enumerable.Range(SHARED_MIN, SHARED_COUNT).Select(static i => JsonVariant.FromNumber(i)).ToArray();
    static readonly JsonVariant s_True = JsonVariant.FromBoolean(true), s_False = JsonVariant.FromBoolean(false);

    /// <summary>A whole number as an event argument: shared within the usual range.</summary>
    public static object Box(int v) => (uint)(v - SHARED_MIN) < SHARED_COUNT ? s_Boxes[v - SHARED_MIN] : v;

    // The frame number and the seconds past the shared range: one box each per battle, refilled each time
    // (lent like the arguments).
    readonly object m_Frame = 0, m_Seconds = 0;

    /// <summary>The frame number as the argument of FRAME_UPDATE: no box made once a battle runs past the shared range.</summary>
    public object FrameArg(int f) => Lend(m_Frame, f);

    /// <summary>The seconds as the argument of TIME_UPDATE, lent as <see cref="FrameArg"/>.</summary>
    public object SecondsArg(int s) => Lend(m_Seconds, s);

    static object Lend(object box, int v)
    {
        if ((uint)(v - SHARED_MIN) < SHARED_COUNT) return s_Boxes[v - SHARED_MIN];
        System.Runtime.CompilerServices.Unsafe.Unbox<int>(box) = v;
        return box;
    }

    static JsonVariant Num(int v) => (uint)(v - SHARED_MIN) < SHARED_COUNT ? s_Numbers[v - SHARED_MIN] : v;

    /// <summary>Fills the shared value object (a null tag or effect id leaves its key out).</summary>
    public JsonVariant ValueToJson(float value, int type, int changed, bool crit, int absorb, string? tag, int skillId, string? effId)
    {
        var o = m_Vals[(tag != null ? 1 : 0) | (effId != null ? 2 : 0)];
        o["value"]!.Refill(value);
        o["type"]!.Refill(type);
        o["changed"]!.Refill(changed);
        o["crit"] = crit ? s_True : s_False;
        o["absorb"]!.Refill(absorb);
        o["skillId"]!.Refill(skillId);
        if (tag != null) o["tag"] = Text(tag);
        if (effId != null) o["effId"] = Text(effId);
        joVal = o;
        return o;
    }

    JsonVariant Text(string text)
    {
        if (m_Texts.TryGetValue(text, out var node)) return node;
        node = JsonVariant.FromString(text)!;
        if (m_Texts.Count < MAX_TEXTS) m_Texts[text] = node;
        return node;
    }

    /// <summary>Fills the shared effect object of a death.</summary>
    public JsonVariant EffToJson(string? tag, int skillId)
    {
        SetOrDrop(joEff, "tag", tag);
        joEff["skillId"] = Num(skillId);
        return joEff;
    }

    void SetOrDrop(JsonVariant o, string key, string? text)
    {
        if (text == null) o.Remove(key);
        else o[key] = Text(text);
    }

    /// <summary>The value object of a health or energy change.</summary>
    public JsonVariant ValueToJson(ValueInf p) =>
        ValueToJson(p.value, (int)p.type, p.changed, p.crit, p.absorb, p.tag, p.skillId, p.effId);

    /// <summary>Follows a role's health, energy and states and its casts, in this order.</summary>
    public void RegistRole(Unit role)
    {
        ArgumentNullException.ThrowIfNull(role);
        role.HealthChanged += OnHealthChanged;
        role.EnergyChanged += OnEnergyChanged;
        role.StateChanged += OnStateChanged;
        role.StateImmuned += OnStateImmuned;
        role.StartCast += OnStartCast;
        role.CastPrepare += OnCastPrepare;
        role.CastBreak += OnCastBreak;
    }

    public void OnHealthChanged(IValueProcessor self, ValueInf param, IUnitTarget? from) =>
        Broadcast(EVENT.HEALTH_CHANGED, self, ValueToJson(param), from);

    public void OnEnergyChanged(IValueProcessor self, ValueInf param, IUnitTarget? from) =>
        Broadcast(EVENT.ENERGY_CHANGED, self, ValueToJson(param), from);

    public void OnStateChanged(IUnitTarget self, StateEffect Eff, int n, IUnitTarget? from) =>
        Broadcast(EVENT.STATE_CHANGED, self, Box(Eff.state), Box(n));

    public void OnStateImmuned(IUnitTarget self, StateEffect Eff, int n, IUnitTarget? from) =>
        Broadcast(EVENT.STATE_IMMUNED, self, Box(Eff.state), Box(n));

    // Every state boxed once (boxes are immutable): a state change boxes nothing.
    static readonly object[] s_States = Enum.GetValues<ES_State>().Select(static s => (object)s).ToArray();

    static object Box(ES_State s) => (uint)s < (uint)s_States.Length && (ES_State)s_States[(int)s] == s ? s_States[(int)s] : s;

    /// <summary>The cast and hold frames at the haste of the cast that has just started; then the show time of an ultimate.</summary>
    public void OnStartCast(IUnitTarget unit, IUnitTarget? hitTarget, Timers.ITimerParam? param)
    {
        if (param is not DS_Skill skill) return;
        var atk = (unit as IAttacker)?.AtkStat;
        int cast = atk != null ? atk.Hasten(skill.cast) : skill.cast;
        int hold = atk != null ? atk.Hasten(Math.Abs(skill.hold)) : Math.Abs(skill.hold);
        Broadcast(EVENT.START_CASTING, unit, Box(skill.id), Box(cast), Box(hold));
        if (skill.IsRSkill()) Broadcast(EVENT.START_SHOW_TIME, unit, hitTarget, Box(skill.id));
    }

    public void OnCastPrepare(IUnitTarget unit, IUnitTarget? hitTarget, Timers.ITimerParam? param)
    {
        if (param is DS_Skill skill) Broadcast(EVENT.CAST_PREPARE, unit, Box(skill.id));
    }

    public void OnCastBreak(IUnitTarget unit, IUnitTarget? hitTarget, Timers.ITimerParam? param)
    {
        if (param is DS_Skill skill) Broadcast(EVENT.CAST_BREAK, unit, Box(skill.id));
    }

    /// <summary>The death of a unit, with the killing effect's tag and sub-skill id.</summary>
    public void OnUnitDied(IUnitTarget unit, IUnitTarget? killer, Timers.ITimerParam? param)
    {
        var eff = param as Effect;
        Broadcast(EVENT.UNIT_DIED, unit, killer, EffToJson(eff?.tag, eff?.skillId ?? 0));
    }

    public void OnObjLoaded(IUnitTarget unit) => Broadcast(EVENT.OBJ_LOADED, unit);

    /// <summary>Only objects whose view shows a model are announced.</summary>
    public void OnViewChanged(IObject obj, bool replaced)
    {
        var v = obj.view;
        if (v == null || string.IsNullOrEmpty(v.Name)) return;
        Broadcast(EVENT.VIEW_LOADED, obj, replaced);
    }
}

/// <summary>
/// Actions run once after the next logic frame. Running swaps the lists, so an action queued
/// while they run waits for the next frame instead of being lost.
/// </summary>
public sealed class EventDispatcher
{
    List<Action> m_Handlers = new();
    List<Action> m_Running = new();

    public int Count => m_Handlers.Count;

    /// <summary>Appends unless an equal action is already listed.</summary>
    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.Contains(handler)) m_Handlers.Add(handler);
    }

    public void Remove(Action handler) => m_Handlers.Remove(handler);

    /// <summary>Runs the listed actions in order; with <paramref name="oneShot"/> they are dropped after running.</summary>
    public void Invoke(bool oneShot)
    {
        if (m_Handlers.Count == 0) return;
        (m_Running, m_Handlers) = (m_Handlers, m_Running);
        try
        {
            for (int i = 0; i < m_Running.Count; i++) m_Running[i]();
        }
        finally
        {
            if (!oneShot)
            {
                // Kept actions go first, before anything queued while they ran.
                foreach (var h in m_Handlers)
                    if (!m_Running.Contains(h)) m_Running.Add(h);
                m_Handlers.Clear();
                (m_Running, m_Handlers) = (m_Handlers, m_Running);
            }
            m_Running.Clear();
        }
    }
}
