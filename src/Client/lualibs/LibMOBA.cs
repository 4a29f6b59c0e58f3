using Selenic;
using Battle;

/// <summary>The Lua module "libmoba".</summary>
public static partial class LibMOBA
{
    /// <summary>The module's functions; the library adds its entries here.</summary>
    private static LuaMethod[] Methods() => new[]
    {
        new LuaMethod("CastSkill", CastSkill),
        new LuaMethod("GetOrderNm", GetOrderNm),
    };

    public static void OpenLib(System.IntPtr L)
    {
        LuaAPI.L_Register(L, "libmoba", Methods());
        LuaAPI.Pop(L, 1);
    }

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
        var caster = ToTarget(L, 1) as Caster;
        int number = LuaAPI.IsNoneOrNil(L, 2) ? -1 : (int)LuaAPI.ToNumber(L, 2);
        DS_Skill? skill = null;
        if (caster is Unit unit) skill = BattleUtil.GetSkill(unit, number);
        else if (caster != null) skill = BattleHost.I?.Cfg.GetSkill(number, caster.index);
        var target = ToTarget(L, 3);
        if (caster != null && skill != null && target == null) target = caster.SelectTarget(skill, null);
        if (caster == null || skill == null || target == null)
        {
            LuaAPI.PushBoolean(L, false);
            return 1;
        }
        if (LuaAPI.ToBoolean(L, 4)) caster.BreakCasting();
        caster.AtkStat.AskToCast = skill;
        caster.selectedTarget = target;
        if (caster is not IBehaviorObj && caster.ExecCasting != null) BattleHost.I?.NextEvent.Add(caster.ExecCasting);
        LuaAPI.PushBoolean(L, true);
        return 1;
    }
}
