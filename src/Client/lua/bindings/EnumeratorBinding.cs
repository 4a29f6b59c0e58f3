/*
 * Lets scripts step through host enumerators with MoveNext, Current and Reset. Wrap runs Register
 * to build the class, then links it to the base object metatable. PushUData attaches the class by
 * the shared s_ClassName, which Register replaces, so registration should come before pushing.
 */
using System.Collections;
using Selenic;
using static ValueWrap;

/// <summary>Host enumerators ("Host.Enumerator").</summary>
public static class EnumeratorBinding
{
    internal static string s_ClassName = "Host.Enumerator";

    public static void PushUData(IntPtr L, IEnumerator e) => ObjectTranslator.FromState(L).pushObject(L, e, s_ClassName);

    public static void Wrap(IntPtr L)
    {
        int top = LuaAPI.GetTop(L);
        Register(L);
        // The indices -2 and -3 count on Register leaving the metatable on top of the class table;
        // SetTop then clears both.
        LuaAPI.L_GetMetaTable(L, ObjectBinding.CLASS);
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetMetaTable(L, -3);
        LuaAPI.SetTop(L, top);
    }

    public static Type Register(IntPtr L)
    {
        const string ShortName = "IEnumerator";
        WrapToLua.WrapHostObject(L, typeof(IEnumerator), new[]
        {
            Counted(ShortName, "MoveNext", 1, L => Bool(L, ((IEnumerator)LuaIndexChk.ChkUserDataSelf(L, 1, ShortName)).MoveNext())),
            Counted(ShortName, "Reset", 1, L => { ((IEnumerator)LuaIndexChk.ChkUserDataSelf(L, 1, ShortName)).Reset(); return 0; }),
            Method("new", L => LuaAPI.L_Error(L, "IEnumerator class does not have a constructor function")),
            GetTypeMember(typeof(IEnumerator)),
        }, new[]
        {
            Getter("Current", L =>
            {
                // Tests the type itself to choose the message: a table, such as the class table,
                // reports an unknown member, while other non-enumerators report a nil index.
                if (LuaAPI.ToHostObject(L, 1) is not IEnumerator e)
                {
                    if (LuaAPI.IsTable(L, 1)) return LuaAPI.L_Error(L, "unknown member name Current");
                    return LuaAPI.L_Error(L, "attempt to index Current on a nil value");
                }
                LuaUtil.PushAnyObject(L, e.Current);
                return 1;
            }),
        });
        s_ClassName = WrapToLua.ClassName(typeof(IEnumerator));
        return typeof(IEnumerator);
    }
}
