/*
 * Gives Lua scripts a view of battle objects, built in Register from entries whose lambdas find
 * the object in slot 1 through Self. Assignments to index, camp, grid and pos go through Told,
 * which passes the setter and new value to HostCalls.Tell before the lambda sets the property;
 * view is set directly. Setters find the new value in slot 3, after the object and the key.
 */
using Battle;
using Selenic;
using static ValueWrap;

/// <summary>
/// "Battle.BattleObj" for scripts: the object's members through the object's own virtual
/// operations, so a unit answers with its unit behaviour.
/// </summary>
public static class BattleObjBinding
{
    public const string CLASS = "Battle.BattleObj";

    static BattleObj Self(IntPtr L) => (BattleObj)LuaIndexChk.ChkUserDataSelf(L, 1, CLASS);

    // A script's change of an object, told as the property's setter before it is made.
    static BattleObj Told(IntPtr L, string property, object value)
    {
        // The property is looked up by its string name, so renaming it in BattleObj without
        // changing the string here compiles but throws at the script's assignment.
        var self = Self(L);
        HostCalls.Tell(typeof(BattleObj).GetProperty(property)!.SetMethod!, self, new[] { value });
        return self;
    }

    static int Push(IntPtr L, object? value)
    {
        LuaUtil.PushAnyObject(L, value);
        return 1;
    }

    static int PushVector(IntPtr L, Battle.Core.Vector2 v)
    {
        // Builds a separate vector from the two components, so a script that edits the result
        // leaves the object unchanged until it assigns a vector back.
        Vector2Binding.PushUData(L, new Kiln.Vector2(v.x, v.y));
        return 1;
    }

    [LuaBinding(CLASS)]
    public static Type Register(IntPtr L)
    {
        WrapToLua.WrapHostObject(L, typeof(BattleObj), new[]
        {
            Counted(CLASS, "IsAlive", 1, L => Bool(L, Self(L).IsAlive())),
            Counted(CLASS, "IsSelectable", 2, L => Bool(L, Self(L).IsSelectable(LuaIndexChk.ChkAnyObject<IUnitTarget>(L, 2)))),
            GetTypeMember(typeof(BattleObj)),
        }, new[]
        {
            Getter("L", L => Push(L, Self(L).L)),
            new LuaField("view", L => Push(L, Self(L).view), L =>
            {
                Self(L).view = LuaIndexChk.ChkAnyObject<IObjView>(L, 3);
                return 0;
            }),
            new LuaField("index", L => Num(L, Self(L).index), L =>
            {
                // Converted before Told runs, so Tell receives the same value that is then stored.
                int v = LuaIndexChk.ChkInteger(L, 3);
                Told(L, "index", v).index = v;
                return 0;
            }),
            new LuaField("camp", L => Num(L, Self(L).camp), L =>
            {
                int v = LuaIndexChk.ChkInteger(L, 3);
                Told(L, "camp", v).camp = v;
                return 0;
            }),
            Getter("bodyRadius", L => Num(L, Self(L).bodyRadius)),
            new LuaField("grid", L => PushVector(L, Self(L).grid), L =>
            {
                var v = Vector2Binding.ToBattleVector2(L, 3);
                Told(L, "grid", v).grid = v;
                return 0;
            }),
            new LuaField("pos", L => PushVector(L, Self(L).pos), L =>
            {
                var v = Vector2Binding.ToBattleVector2(L, 3);
                Told(L, "pos", v).pos = v;
                return 0;
            }),
        });
        return typeof(BattleObj);
    }
}
