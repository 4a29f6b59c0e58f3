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
        new LuaMethod("CastSkill", CastSkill),
        new LuaMethod("ExecEffect", ExecEffect),
        new LuaMethod("GetOrderNm", GetOrderNm),
    };

    public static void OpenLib(System.IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    /// <summary>A script value as a battle object: an object index, or the object itself.</summary>
    static IUnitTarget? ToTarget(System.IntPtr L, int index)
    {
        if (LuaAPI.IsNoneOrNil(L, index)) return null;
        if (LuaAPI.Type(L, index) == LuaTypes.LUA_TNUMBER)
            return BattleHost.I?.Logic.FindObj((int)LuaAPI.ToNumber(L, index)) as IUnitTarget;
        return LuaIndexTo.ToAnyObject(L, index) as IUnitTarget;
    }

    /// <summary>
    /// CastSkill(caster, skill = -1, target = nil, break = false) → bool. A unit's skill is a number of its
    /// record (−1: the ultimate); a camp caster's is a skill id. A camp caster casts after the next logic frame.
    /// </summary>
    static int CastSkill(System.IntPtr L)
    {
        int number = LuaAPI.IsNoneOrNil(L, 2) ? -1 : (int)LuaAPI.ToNumber(L, 2);
        LuaAPI.PushBoolean(L, CastSkill(ToTarget(L, 1) as Caster, number, ToTarget(L, 3), LuaAPI.ToBoolean(L, 4)));
        return 1;
    }

    /// <summary>CastSkill as C# reaches it (orders applied without a script).</summary>
    public static bool CastSkill(Caster? caster, int number, IUnitTarget? target, bool breakCasting)
    {
        DS_Skill? skill = null;
        if (caster is Unit unit) skill = BattleUtil.GetSkill(unit, number);
        else if (caster != null) skill = BattleHost.I?.Cfg.GetSkill(number, caster.index);
        if (caster != null && skill != null && target == null) target = caster.SelectTarget(skill, null);
        if (caster == null || skill == null || target == null) return false;
        if (breakCasting) caster.BreakCasting();
        caster.AtkStat.AskToCast = skill;
        caster.selectedTarget = target;
        if (caster is not IBehaviorObj && caster.ExecCasting != null) BattleHost.I?.NextEvent.Add(caster.ExecCasting);
        return true;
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
        var caster = ToTarget(L, 2) as Unit
            ?? throw new System.ArgumentException("ExecEffect: the caster must be a unit, got " + LuaAPI.TypeName(LuaAPI.Type(L, 2)));
        var list = TargetAlg.GetPool();
        try
        {
            LuaAPI.PushNil(L);
            while (LuaAPI.Next(L, 3))
            {
                if (ToTarget(L, -1) is IUnitTarget t) list.Add(t);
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
