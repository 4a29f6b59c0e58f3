/*
 * Gives Lua scripts access to host lists and arrays as userdata under "Host.List". Wrap passes the
 * methods and getters to an IndexedBinding, which builds the metatable and serves reads and writes
 * by number; its refusal callback accepts every value, so type checks are left to the list.
 * Methods take their list from slot 1 through Self, getters through Held, which words its own
 * errors.
 */
using System.Collections;
using Selenic;
using static ValueWrap;

/// <summary>Host lists (host arrays included), indexed from 0.</summary>
public static class ListBinding
{
    public const string CLASS = "Host.List";

    public static void PushUData(IntPtr L, IList list) => ObjectTranslator.FromState(L).pushObject(L, list, CLASS);

    private static IList Self(IntPtr L) => (IList)LuaIndexChk.ChkUserDataSelf(L, 1, "IList");

    // No element conversion: whatever the list takes.
    private static readonly IndexedBinding<IList> s_Indexed = new(CLASS, "IList", "", (_, _) => null);

    public static void Wrap(IntPtr L)
    {
        const string ShortName = "IList";
        s_Indexed.Wrap(L, new[]
        {
            Counted(ShortName, "Add", 2, L => Num(L, Self(L).Add(GetElement(LuaIndexTo.ToAnyObject(L, 2))))),
            Counted(ShortName, "Clear", 1, L => { Self(L).Clear(); return 0; }),
            Counted(ShortName, "Contains", 2, L => Bool(L, Self(L).Contains(LuaIndexTo.ToAnyObject(L, 2)))),
            Counted(ShortName, "IndexOf", 2, L => Num(L, Self(L).IndexOf(LuaIndexTo.ToAnyObject(L, 2)))),
            Counted(ShortName, "Insert", 3, L => { Self(L).Insert((int)LuaIndexChk.ChkNumber(L, 2), GetElement(LuaIndexTo.ToAnyObject(L, 3))); return 0; }),
            Counted(ShortName, "Remove", 2, L => { Self(L).Remove(LuaIndexTo.ToAnyObject(L, 2)); return 0; }),
            Counted(ShortName, "RemoveAt", 2, L => { Self(L).RemoveAt((int)LuaIndexChk.ChkNumber(L, 2)); return 0; }),
            Counted(ShortName, "AddRange", 2, L =>
            {
                var list = Self(L);
                // These elements bypass GetElement, so a LuaFunction among them is added
                // unchanged.
                foreach (var e in (IEnumerable)LuaIndexChk.ChkUserData(L, 2, typeof(IEnumerable))!) list.Add(e);
                return 0;
            }),
        }, new[]
        {
            Getter("Count", L => Num(L, Held(L, "Count").Count)),
            Getter("IsFixedSize", L => Bool(L, Held(L, "IsFixedSize").IsFixedSize)),
            Getter("IsReadOnly", L => Bool(L, Held(L, "IsReadOnly").IsReadOnly)),
        });
    }

    private static IList Held(IntPtr L, string member)
    {
        if (LuaAPI.ToHostObject(L, 1) is IList list) return list;
        // A table here means the getter was reached through something other than a list instance,
        // which deserves a different message from nil. L_Error does not return, so the final null
        // never reaches a caller.
        if (LuaAPI.IsTable(L, 1)) LuaAPI.L_Error(L, "unknown member name " + member);
        LuaAPI.L_Error(L, "attempt to index " + member + " on a nil value");
        return null!;
    }

    /// <summary>What Add and Insert store: a Lua function becomes a callback when the toolkit provides one.</summary>
    public static object? GetElement(object? o)
    {
        // Both conditions are needed: other values, and functions while no factory is set, are
        // stored as they came.
        if (o is LuaFunction f && eventDelegateFactory != null) return eventDelegateFactory(f);
        return o;
    }

    /// <summary>Makes the widget toolkit's event-delegate entry for a Lua function added to a list; set by the client's set-up.</summary>
    public static Func<LuaFunction, object>? eventDelegateFactory;
}
