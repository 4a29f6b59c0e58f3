/*
 * Registers the "Host.Object" metatable to which the other bindings chain their own, with the
 * basic object methods. Wrap calls Register, then uses the two stack entries it leaves and
 * restores the stack.
 */
using Selenic;
using static ValueWrap;

/// <summary>"Host.Object": the root of every class chain.</summary>
public static class ObjectBinding
{
    public const string CLASS = "Host.Object";

    public static void Wrap(IntPtr L)
    {
        int top = LuaAPI.GetTop(L);
        Register(L);
        // The copy is consumed by SetMetaTable, which sets it on the value just below the
        // metatable.
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetMetaTable(L, -3);
        LuaAPI.SetTop(L, top);
    }

    public static Type Register(IntPtr L)
    {
        WrapToLua.WrapHostObject(L, typeof(object), new[]
        {
            Method("new", L =>
            {
                // A colon call counts the class table as an argument and is rejected.
                if (LuaAPI.GetTop(L) != 0) return LuaAPI.L_Error(L, "invalid arguments to method: object.New");
                LuaUtil.PushAnyObject(L, new object());
                return 1;
            }),
            Counted("object", "Equals", 2, L =>
            {
                object? a = LuaIndexTo.ToAnyObject(L, 1), b = LuaIndexTo.ToAnyObject(L, 2);
                // A nil first argument is allowed: it equals only another nil.
                return Bool(L, a != null ? a.Equals(b) : b == null);
            }),
            Counted("object", "GetHashCode", 1, L => Num(L, LuaIndexChk.ChkUserDataSelf(L, 1, "object").GetHashCode())),
            GetTypeMember(typeof(object)),
            Counted("object", "ToString", 1, L => Str(L, LuaIndexChk.ChkUserDataSelf(L, 1, "object").ToString() ?? "")),
            Counted("object", "ReferenceEquals", 2, L => Bool(L, ReferenceEquals(LuaIndexTo.ToAnyObject(L, 1), LuaIndexTo.ToAnyObject(L, 2)))),
            Method("Destroy", MetaMethods.GC),
        }, null);
        return typeof(object);
    }
}
