using System.Reflection;
using Selenic;
using Battle;

/// <summary>The Lua module "libmoba".</summary>
public static partial class LibMOBA
{
    public const string LIB_NAME = "libmoba";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order; the library adds its entries here.</summary>
    private static LuaMethod[] Methods() => new[]
    {
        new LuaMethod("GetOrderNm", GetOrderNm),
        new LuaMethod("GetSkillTarget", GetSkillTarget),
        new LuaMethod("CastSkill", CastSkill),
        new LuaMethod("BreakCasting", BreakCasting),
        new LuaMethod("ExecEffect", ExecEffect),
        new LuaMethod("DoEffect", DoEffect),
        new LuaMethod("DoDamage", DoDamage),
        new LuaMethod("DoHealHp", DoHealHp),
        new LuaMethod("DoHealMp", DoHealMp),
        new LuaMethod("MakeUnitHud", MakeUnitHud),
    };

    public static void OpenLib(System.IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    // Each function tells of its call as its C# form, which a replay calls again.
    static readonly MethodInfo s_GetSkillTarget = Form(nameof(GetSkillTarget), typeof(Caster), typeof(int));
    static readonly MethodInfo s_CastSkill = Form(nameof(CastSkill), typeof(Caster), typeof(int), typeof(IUnitTarget), typeof(bool));
    static readonly MethodInfo s_BreakCasting = Form(nameof(BreakCasting), typeof(Unit));
    static readonly MethodInfo s_DoEffect = Form(nameof(DoEffect), typeof(int), typeof(IUnitTarget), typeof(IUnitTarget), typeof(int));
    static readonly MethodInfo s_DoDamage = Form(nameof(DoDamage), typeof(IUnitTarget), typeof(IUnitTarget), typeof(int), typeof(Effect), typeof(int), typeof(bool));
    static readonly MethodInfo s_DoHealHp = Form(nameof(DoHealHp), typeof(IUnitTarget), typeof(IValueProcessor), typeof(int), typeof(Effect));
    static readonly MethodInfo s_DoHealMp = Form(nameof(DoHealMp), typeof(IUnitTarget), typeof(IValueProcessor), typeof(int), typeof(Effect));
    static readonly MethodInfo s_ExecEffect = Form(nameof(ExecEffect), typeof(int), typeof(Unit), typeof(IUnitTarget[]));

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
                return BattleHost.I?.Logic.FindObj((int)LuaAPI.ToNumber(L, index)) as T;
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

    // A unit's skill by its record's number (−1 the ultimate), else by id; a camp caster's by id.
    static DS_Skill? ResolveSkill(Caster caster, int skill)
    {
        var cfg = BattleHost.I?.Cfg;
        if (caster is Unit unit) return BattleUtil.GetSkill(unit, skill) ?? cfg?.GetSkill(skill, unit.index);
        return cfg?.GetSkill(skill, 0);
    }

    /// <summary>GetSkillTarget(caster, skill = -1) → the target the caster's own selection picks for the skill, or nil; nothing when either does not resolve.</summary>
    static int GetSkillTarget(System.IntPtr L)
    {
        var caster = ToBattle<Caster>(L, 1);
        if (caster == null) return 0;
        int number = OptInt(L, 2, -1);
        if (ResolveSkill(caster, number) == null) return 0;
        HostCalls.Tell(s_GetSkillTarget, null, new object?[] { caster, number });
        LuaUtil.PushAnyObject(L, GetSkillTarget(caster, number));
        return 1;
    }

    /// <summary>GetSkillTarget as C# reaches it: null when the skill does not resolve.</summary>
    public static IUnitTarget? GetSkillTarget(Caster caster, int number)
    {
        var skill = ResolveSkill(caster, number);
        if (skill == null) return null;
        // The selection runs twice, as the resolution also asks it; both may draw.
        caster.SelectTarget(skill, null);
        return caster.SelectTarget(skill, null);
    }

    /// <summary>
    /// CastSkill(caster, skill = -1, target = nil, break = false) → bool. A unit's skill is a number of its
    /// record (−1: the ultimate) or else a skill id; a camp caster's is a skill id. A camp caster casts after the next logic frame.
    /// </summary>
    static int CastSkill(System.IntPtr L)
    {
        var args = new object?[] { ToBattle<Caster>(L, 1), OptInt(L, 2, -1), ToBattle<IUnitTarget>(L, 3), LuaAPI.ToBoolean(L, 4) };
        HostCalls.Tell(s_CastSkill, null, args);
        LuaAPI.PushBoolean(L, CastSkill((Caster?)args[0], (int)args[1]!, (IUnitTarget?)args[2], (bool)args[3]!));
        return 1;
    }

    /// <summary>CastSkill as C# reaches it (orders applied without a script).</summary>
    public static bool CastSkill(Caster? caster, int number, IUnitTarget? target, bool breakCasting)
    {
        var skill = caster == null ? null : ResolveSkill(caster, number);
        if (caster != null && skill != null && target == null) target = caster.SelectTarget(skill, null);
        if (caster == null || skill == null || target == null) return false;
        if (breakCasting) caster.BreakCasting();
        caster.AtkStat.AskToCast = skill;
        caster.selectedTarget = target;
        if (caster is not IBehaviorObj && caster.ExecCasting != null) BattleHost.I?.NextEvent.Add(caster.ExecCasting);
        return true;
    }

    /// <summary>MakeUnitHud(view, template, name = nil) → the HUD made over a unit view (a battle object stands for its view); nothing when none resolves.</summary>
    static int MakeUnitHud(System.IntPtr L)
    {
        string template = LuaIndexChk.ChkString(L, 2);
        string? name = LuaIndexOpt.OptString(L, 3, null);
        var view = LuaAPI.ToUserData(L, 1) is IObject obj ? obj.view as Kiln.Component : LuaIndexTo.ToComponent<Kiln.Component>(L, 1);
        var hud = UnitHud.MakeUnitHud(view, template, name);
        if (hud == null) return 0;
        LuaUtil.PushAnyObject(L, hud);
        return 1;
    }

    /// <summary>BreakCasting(unit): breaks the unit's cast.</summary>
    static int BreakCasting(System.IntPtr L)
    {
        var unit = ToBattle<Unit>(L, 1);
        HostCalls.Tell(s_BreakCasting, null, new object?[] { unit });
        BreakCasting(unit);
        return 0;
    }

    public static void BreakCasting(Unit? unit) => unit?.BreakCasting();

    /// <summary>DoEffect(effectId, who, whom, index): every effect of the group, at once, from who on whom.</summary>
    static int DoEffect(System.IntPtr L)
    {
        var args = new object?[] { LuaIndexChk.ChkInteger(L, 1), ToBattle<IUnitTarget>(L, 2), ToBattle<IUnitTarget>(L, 3), OptInt(L, 4, 0) };
        HostCalls.Tell(s_DoEffect, null, args);
        DoEffect((int)args[0]!, (IUnitTarget?)args[1], (IUnitTarget?)args[2], (int)args[3]!);
        return 0;
    }

    public static void DoEffect(int effId, IUnitTarget? who, IUnitTarget? whom, int index)
    {
        var grp = BattleHost.I?.Cfg.GetEffect(effId, index);
        if (grp == null || who == null || whom == null) return;
        for (int i = 0; i < grp.Count; i++) Effect.ExecEffect(who, whom, grp.Item(i), true);
    }

    /// <summary>
    /// DoDamage(who, whom, change, effect, damageType, crit) → the hit result's name and the change applied. The
    /// damage step needs the effect: without one the call fails before any change.
    /// </summary>
    static int DoDamage(System.IntPtr L)
    {
        var who = ToBattle<IUnitTarget>(L, 1);
        var whom = ToBattle<IUnitTarget>(L, 2) ?? throw new System.ArgumentException("DoDamage: the target does not resolve");
        int change = OptInt(L, 3, 0);
        var eff = RequiredEffect(L, 4);
        int type = OptInt(L, 5, 0);
        bool crit = LuaAPI.ToBoolean(L, 6);
        HostCalls.Tell(s_DoDamage, null, new object?[] { who, whom, change, eff, type, crit });
        var result = DamageEffect.DoDamage(who, whom, ref change, eff, type, crit);
        LuaAPI.PushString(L, result.ToString());
        LuaAPI.PushInteger(L, change);
        return 2;
    }

    /// <summary>DoDamage as C# reaches it (a replay); the change applied is dropped.</summary>
    public static HitResult DoDamage(IUnitTarget? who, IUnitTarget whom, int change, Effect eff, int type, bool crit) =>
        DamageEffect.DoDamage(who, whom, ref change, eff, type, crit);

    /// <summary>DoHealHp(who, whom, amount, effect): a heal with the effect's tag; the effect is required.</summary>
    static int DoHealHp(System.IntPtr L)
    {
        var (who, whom, amount, eff) = ValueChange(L, "DoHealHp");
        HostCalls.Tell(s_DoHealHp, null, new object?[] { who, whom, amount, eff });
        DoHealHp(who, whom, amount, eff);
        return 0;
    }

    public static void DoHealHp(IUnitTarget? who, IValueProcessor? whom, int amount, Effect eff)
    {
        if (whom != null) HealEffect.DoHeal(who, whom, amount, eff.tag, eff, eff.ToString());
    }

    /// <summary>DoHealMp(who, whom, amount, effect): an energy change with the effect's tag; the effect is required.</summary>
    static int DoHealMp(System.IntPtr L)
    {
        var (who, whom, amount, eff) = ValueChange(L, "DoHealMp");
        HostCalls.Tell(s_DoHealMp, null, new object?[] { who, whom, amount, eff });
        DoHealMp(who, whom, amount, eff);
        return 0;
    }

    public static void DoHealMp(IUnitTarget? who, IValueProcessor? whom, int amount, Effect eff)
    {
        if (whom != null) HealMpEffect.DoHealMp(who, whom, amount, eff.tag, eff, eff.ToString());
    }

    // The effect a change is made with: anything else is the script's mistake, one Lua error naming it.
    static Effect RequiredEffect(System.IntPtr L, int index)
    {
        if (LuaAPI.ToHostObject(L, index) is Effect eff) return eff;
        LuaAPI.TypeError(L, index, "Battle.Effect");
        return null!;
    }

    static (IUnitTarget? who, IValueProcessor? whom, int amount, Effect eff) ValueChange(System.IntPtr L, string name)
    {
        var eff = RequiredEffect(L, 4);
        return (ToBattle<IUnitTarget>(L, 1), ToBattle<IValueProcessor>(L, 2), OptInt(L, 3, 0), eff);
    }

    /// <summary>
    /// ExecEffect(effectId, caster, targets): the effect group from the caster on the listed units, after the
    /// next logic frame. Nothing listed queues nothing; a caster that is not a unit is refused before anything is taken.
    /// </summary>
    static int ExecEffect(System.IntPtr L)
    {
        int effId = LuaIndexChk.ChkInteger(L, 1);
        if (!LuaAPI.IsTable(L, 3)) return 0;
        var host = BattleHost.I ?? throw new System.InvalidOperationException("ExecEffect: no battle is running");
        var caster = ToBattle<Unit>(L, 2)
            ?? throw new System.ArgumentException("ExecEffect: the caster must be a unit, got " + LuaAPI.TypeName(LuaAPI.Type(L, 2)));
        var list = TargetAlg.GetPool();
        try
        {
            LuaAPI.PushNil(L);
            while (LuaAPI.Next(L, 3))
            {
                if (ToBattle<IUnitTarget>(L, -1) is IUnitTarget t) list.Add(t);
                LuaAPI.Pop(L, 1);
            }
        }
        catch
        {
            TargetAlg.ReleasePool(list);
            throw;
        }
        if (HostCalls.observer != null) HostCalls.Tell(s_ExecEffect, null, new object?[] { effId, caster, list.ToArray() });
        ExecEffect(host, effId, caster, list);
        return 0;
    }

    /// <summary>ExecEffect as a replay reaches it: the effect group from the caster on the targets, after the next logic frame.</summary>
    public static void ExecEffect(int effId, Unit caster, IUnitTarget[] targets)
    {
        var host = BattleHost.I ?? throw new System.InvalidOperationException("ExecEffect: no battle is running");
        var list = TargetAlg.GetPool();
        list.AddRange(targets);
        ExecEffect(host, effId, caster, list);
    }

    /// <summary>ExecEffect as C# reaches it; takes the pooled <paramref name="list"/> (released at once when empty).</summary>
    public static void ExecEffect(BattleHost host, int effId, Unit caster, List<IUnitTarget> list)
    {
        if (list.Count == 0)
        {
            TargetAlg.ReleasePool(list);
            return;
        }
        var executor = host.Pool.GetExecutor();
        executor.Init(caster, new TargetGroup(caster.grid, list), effId);
        host.NextEvent.Add(executor.Execute);
    }
}
