using System.Reflection;
using Selenic;
using Battle;

/// <summary>
/// The Lua module "libmoba": the battle script's way into the running battle. Its functions run between logic
/// ticks; what must happen inside a frame is queued on the battle's next-event list.
/// </summary>
public static partial class LibMOBA
{
    public const string LIB_NAME = "libmoba";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order (the index is the position).</summary>
    private static LuaMethod[] Methods() => new[]
    {
        Fn("GetAsset", GetAsset),
        Fn("WriteVerify", WriteVerify),
        Fn("WriteSnalyse", WriteSnalyse),
        Fn("GetOrderNm", GetOrderNm),
        Fn("CreateObj", CreateObj),
        Fn("TransObj", TransObj),
        Fn("MakeUnitHud", MakeUnitHud),
        Fn("SetUnitGrid", SetUnitGrid),
        Fn("SetUnitReady", SetUnitReady),
        Fn("SetUnitDying", SetUnitDying),
        Fn("SetUnitHealth", SetUnitHealth),
        Fn("SetUnitEnergy", SetUnitEnergy),
        Fn("SetObjVisible", SetObjVisible),
        Fn("GetTimeStamp", GetTimeStamp),
        Fn("GetUnitObj", GetUnitObj),
        Fn("GetUnitTarget", GetUnitTarget),
        Fn("GetUnitGrid", GetUnitGrid),
        Fn("GetUnitHealth", GetUnitHealth),
        Fn("GetUnitEnergy", GetUnitEnergy),
        Fn("GetUnitState", GetUnitState),
        Fn("GetUnitBone", GetUnitBone),
        Fn("GetUnitFxes", GetUnitFxes),
        Fn("GetUnitAura", GetUnitAura),
        Fn("GetUnitTimer", GetUnitTimer),
        Fn("GetUnitsOfRange", GetUnitsOfRange),
        Fn("GetUnitsBySkill", GetUnitsBySkill),
        Fn("GetMapInfo", GetMapInfo),
        Fn("GetSkillTarget", GetSkillTarget),
        Fn("CastSkill", CastSkill),
        Fn("BreakCasting", BreakCasting),
        Fn("ExecEffect", ExecEffect),
        Fn("PlayFx", PlayFx),
        Fn("ShowFx", ShowFx),
        Fn("PlaySfx", PlaySfx),
        Fn("ShowSfx", ShowSfx),
        Fn("PlayAction", PlayAction),
        Fn("SetCamera", SetCamera),
        Fn("AddChild", AddChild),
        Fn("Destroy", Destroy),
        Fn("DoEffect", DoEffect),
        Fn("DoDamage", DoDamage),
        Fn("DoHealHp", DoHealHp),
        Fn("DoHealMp", DoHealMp),
        Fn("DoShift", DoShift),
        Fn("AdjustAttr", AdjustAttr),
    };

    public static void OpenLib(System.IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    // A call from outside the battle's own calls (a button's click between ticks) has no battle context on
    // this thread: it enters the scene's battle for the call, so the battle code finds its own state.
    static LuaMethod Fn(string name, LuaHostFunction f) => new(name, L => BattleContext.Entered ? f(L) : InSceneBattle(L, f));

    static int InSceneBattle(System.IntPtr L, LuaHostFunction f)
    {
        var mgr = BattleMgr.I;
        if (mgr == null) return f(L);
        using var entered = mgr.Host.Context.Enter();
        return f(L);
    }

    /// <summary>The battle the call runs for, or null.</summary>
    static BattleHost? Running => BattleContext.Entered ? BattleHost.I : null;

    static BattleHost Current(string function) =>
        Running ?? throw new System.InvalidOperationException(function + ": no battle is running");

    // Each function that changes the battle tells of its call as its C# form, which a replay calls again.
    static MethodInfo Form(string name, params System.Type[] parameters) =>
        typeof(LibMOBA).GetMethod(name, BindingFlags.Public | BindingFlags.Static, parameters)
            ?? throw new System.MissingMethodException(nameof(LibMOBA), name);

    /// <summary>
    /// A script value as a battle object of type T, or null: a number is an object index of the running battle;
    /// a 2D vector is a position target on that cell, a 3D vector one on the cell under that world point; any
    /// other value is the host object itself or, for a scene object or component, the logic object of its view.
    /// </summary>
    public static T? ToBattle<T>(System.IntPtr L, int index) where T : class
    {
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TNONE:
            case LuaTypes.LUA_TNIL:
                return null;
            case LuaTypes.LUA_TNUMBER:
                return Running?.Logic.FindObj((int)LuaAPI.ToNumber(L, index)) as T;
            case LuaTypes.LUA_TTABLE:
                return LuaIndexTo.ToAnyTable(L, index) switch
                {
                    Kiln.Vector2 cell => new PosTarget(new Battle.Core.Vector2(cell.x, cell.y)) as T,
                    Kiln.Vector3 world => new PosTarget(BattleMgr.World2Grid(world)) as T,
                    _ => null,
                };
            default:
                if (LuaAPI.ToUserData(L, index) is T obj) return obj;
                var view = LuaIndexTo.ToComponent<ObjView>(L, index);
                return view != null ? view.Obj as T : null;
        }
    }

    // An optional integer: absent or nil gives the default, any other non-number 0.
    static int OptInt(System.IntPtr L, int index, int def) =>
        LuaAPI.IsNoneOrNil(L, index) ? def : LuaAPI.IsNumber(L, index) ? LuaAPI.ToInteger(L, index) : 0;
}
