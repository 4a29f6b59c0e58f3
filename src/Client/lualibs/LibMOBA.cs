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
        var skill = ResolveSkill(caster, OptInt(L, 2, -1));
        if (skill == null) return 0;
        // The selection runs twice, as the resolution also asks it; both may draw.
        caster.SelectTarget(skill, null);
        LuaUtil.PushAnyObject(L, caster.SelectTarget(skill, null));
        return 1;
    }

    /// <summary>
    /// CastSkill(caster, skill = -1, target = nil, break = false) → bool. A unit's skill is a number of its
    /// record (−1: the ultimate) or else a skill id; a camp caster's is a skill id. A camp caster casts after the next logic frame.
    /// </summary>
    static int CastSkill(System.IntPtr L)
    {
        LuaAPI.PushBoolean(L, CastSkill(ToBattle<Caster>(L, 1), OptInt(L, 2, -1), ToBattle<IUnitTarget>(L, 3), LuaAPI.ToBoolean(L, 4)));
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
        ToBattle<Unit>(L, 1)?.BreakCasting();
        return 0;
    }

    /// <summary>DoEffect(effectId, who, whom, index): every effect of the group, at once, from who on whom.</summary>
    static int DoEffect(System.IntPtr L)
    {
        int effId = LuaIndexChk.ChkInteger(L, 1);
        var who = ToBattle<IUnitTarget>(L, 2);
        var whom = ToBattle<IUnitTarget>(L, 3);
        var grp = BattleHost.I?.Cfg.GetEffect(effId, OptInt(L, 4, 0));
        if (grp == null || who == null || whom == null) return 0;
        for (int i = 0; i < grp.Count; i++) Effect.ExecEffect(who, whom, grp.Item(i), true);
        return 0;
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
        var eff = LuaAPI.ToUserData(L, 4) as Effect ?? throw new System.ArgumentException("DoDamage: an effect is required");
        var result = DamageEffect.DoDamage(who, whom, ref change, eff, OptInt(L, 5, 0), LuaAPI.ToBoolean(L, 6));
        LuaAPI.PushString(L, result.ToString());
        LuaAPI.PushInteger(L, change);
        return 2;
    }

    /// <summary>DoHealHp(who, whom, amount, effect): a heal with the effect's tag; the effect is required.</summary>
    static int DoHealHp(System.IntPtr L)
    {
        var (who, whom, amount, eff) = ValueChange(L, "DoHealHp");
        if (whom != null) HealEffect.DoHeal(who, whom, amount, eff.tag, eff, eff.ToString());
        return 0;
    }

    /// <summary>DoHealMp(who, whom, amount, effect): an energy change with the effect's tag; the effect is required.</summary>
    static int DoHealMp(System.IntPtr L)
    {
        var (who, whom, amount, eff) = ValueChange(L, "DoHealMp");
        if (whom != null) HealMpEffect.DoHealMp(who, whom, amount, eff.tag, eff, eff.ToString());
        return 0;
    }

    static (IUnitTarget? who, IValueProcessor? whom, int amount, Effect eff) ValueChange(System.IntPtr L, string name)
    {
        var eff = LuaAPI.ToUserData(L, 4) as Effect ?? throw new System.ArgumentException(name + ": an effect is required");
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
        ExecEffect(host, effId, caster, list);
        return 0;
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
