using Kiln;
using Selenic;

/// <summary>
/// Drives a scene object (usually a window made from a template) by the Lua package PKG[pack], the pack
/// being the script path without its last "."-suffix. Its first start and every reuse call the package's
/// "start"; its return to the object pool calls "on_recycle". Open Lua windows are registered by object name.
/// </summary>
public class LuaComponent : SceneBehavior
{
    public const string FUNC_START = "start";
    public const string FUNC_RECYCLE = "on_recycle";

    /// <summary>The open Lua windows by object name.</summary>
    public static readonly Dictionary<string, LuaComponent> dictLuaComs = new(StringComparer.Ordinal);

    static LuaComponent() => Engine.AddReset(dictLuaComs.Clear);

    /// <summary>Raised after the component has handled its return to the object pool.</summary>
    public event Action<LuaComponent>? Recycle;

    /// <summary>The script path (set in the editor).</summary>
    public string luaScript = "";

    private bool m_Pooled;

    /// <summary>False when created; true once the component has started for the first time.</summary>
    public bool pooled
    {
        get => m_Pooled;
        set => m_Pooled = value;
    }

    public static string? GetPackName(string? luaScript)
    {
        if (string.IsNullOrEmpty(luaScript)) return null;
        int dot = luaScript.LastIndexOf('.');
        return dot < 0 ? luaScript : luaScript.Substring(0, dot);
    }

    public string? GetPackName() => GetPackName(luaScript);

    /// <summary>Pushes PKG[pack][method] (or whatever the lookup stopped at); true when it is a function.</summary>
    public static bool PreCall(string luaScript, string method)
    {
        IntPtr L = Tovrik.LuaScriptMgr.State;
        LuaUtil.GetGlobal(L, "PKG", GetPackName(luaScript), method);
        return LuaAPI.IsFunction(L, -1);
    }

    /// <summary>Logs the failed lookup when asked and pops what <see cref="PreCall"/> pushed.</summary>
    public static void FailCall(string luaScript, string method, bool warnIfMissing)
    {
        IntPtr L = Tovrik.LuaScriptMgr.State;
        if (warnIfMissing)
            LogMgr.E("Call {0}:{1}() failure! function expected, got {2}", luaScript, method, LuaAPI.TypeName(LuaAPI.Type(L, -1)));
        LuaAPI.Pop(L, 1);
    }

    public void CallMethod(string method, bool warnIfMissing, int nRet) => Call(method, warnIfMissing, nRet, 0, null, null, null, null);
    public void CallMethod(string method, bool warnIfMissing, int nRet, object? arg0) => Call(method, warnIfMissing, nRet, 1, arg0, null, null, null);
    public void CallMethod(string method, bool warnIfMissing, int nRet, object? arg0, object? arg1) => Call(method, warnIfMissing, nRet, 2, arg0, arg1, null, null);
    public void CallMethod(string method, bool warnIfMissing, int nRet, object? arg0, object? arg1, object? arg2) => Call(method, warnIfMissing, nRet, 3, arg0, arg1, arg2, null);
    public void CallMethod(string method, bool warnIfMissing, int nRet, object? arg0, object? arg1, object? arg2, object? arg3) => Call(method, warnIfMissing, nRet, 4, arg0, arg1, arg2, arg3);

    private void Call(string method, bool warnIfMissing, int nRet, int nArgs, object? a0, object? a1, object? a2, object? a3)
    {
        if (!Tovrik.LuaScriptMgr.HasState)
        {
            // Before the scripts run there is no package to call.
            if (warnIfMissing) LogMgr.E("Call {0}:{1}() failure! function expected, got {2}", luaScript, method, LuaAPI.TypeName(LuaTypes.LUA_TNONE));
            return;
        }
        if (!PreCall(luaScript, method))
        {
            FailCall(luaScript, method, warnIfMissing);
            return;
        }
        IntPtr L = Tovrik.LuaScriptMgr.State;
        // The function is on the top: put the traceback handler under it, then the arguments.
        int h = LuaAPI.GetTop(L);
        LuaUtil.PushTraceback(L);
        LuaAPI.Insert(L, h);
        if (nArgs > 0) LuaUtil.PushAnyObject(L, a0);
        if (nArgs > 1) LuaUtil.PushAnyObject(L, a1);
        if (nArgs > 2) LuaUtil.PushAnyObject(L, a2);
        if (nArgs > 3) LuaUtil.PushAnyObject(L, a3);
        LuaUtil.ExecPCall(L, nArgs, nRet, h);
    }

    /// <summary>Registers the component under its object's name; an entry already there is kept.</summary>
    public void OnCreate()
    {
        dictLuaComs.TryAdd(sceneObject.name, this);
    }

    /// <summary>Lets the window's parts get ready (the panel depths are re-based), then calls "start" with the object.</summary>
    public void OnStart()
    {
        var starting = sceneObject.GetComponent<IWindowStarting>();
        if (starting is Kiln.Object o && o != null) starting.OnWindowStarting();
        CallMethod(FUNC_START, true, 0, sceneObject);
    }

    protected override void Awake()
    {
        m_Pooled = false;
    }

    protected override void Start()
    {
        if (m_Pooled) return;
        m_Pooled = true;
        OnStart();
    }

    /// <summary>The object pool's message when the object goes back to its pool.</summary>
    public void OnRecycle()
    {
        CallMethod(FUNC_RECYCLE, false, 0);
        Unregister();
        Recycle?.Invoke(this);
    }

    protected override void OnDestroy() => Unregister();

    // Only this component's own entry: a refused duplicate of an open window must not unregister the open one.
    private void Unregister()
    {
        string n = sceneObject != null ? sceneObject.name : name;
        if (dictLuaComs.TryGetValue(n, out var c) && ReferenceEquals(c, this)) dictLuaComs.Remove(n);
    }
}

/// <summary>Calls one package function once per elapsed interval of real time, with the number of whole intervals.</summary>
public class LuaClock : ScriptBehaviour
{
    public string m_LuaScript = "";
    public string m_Method = "";
    /// <summary>Seconds of real time per tick; must be above 0.</summary>
    public float interval = 1f;
    public float m_Time;
    public LuaFunction? m_Func;
    public float m_StartTime;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(m_LuaScript) && Tovrik.LuaScriptMgr.HasState)
        {
            IntPtr L = Tovrik.LuaScriptMgr.State;
            int top = LuaAPI.GetTop(L);
            LuaUtil.GetGlobal(L, "PKG", LuaComponent.GetPackName(m_LuaScript), m_Method);
            m_Func = LuaIndexTo.ToLuaFunction(L, -1);
            LuaAPI.SetTop(L, top);
        }
        if (interval <= 0f) LogMgr.W("LuaClock {0}: interval {1} is not above 0, the clock does not tick", m_LuaScript, interval);
        m_StartTime = Time.realtimeSinceStartup;
    }

    protected override void Update()
    {
        float now = Time.realtimeSinceStartup;
        m_Time += now - m_StartTime;
        m_StartTime = now;
        // A non-positive interval would divide by zero: the clock only counts time.
        if (interval <= 0f) return;
        int n = (int)MathF.Floor(m_Time / interval);
        if (n <= 0) return;
        m_Time -= n * interval;
        if (m_Func != null)
        {
            int count = LuaUtil.Invoke(m_Func, n);
            LuaAPI.Pop(m_Func.GetLuaState(), count);
        }
    }
}
