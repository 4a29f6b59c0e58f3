using System.Globalization;
using Selenic;

/// <summary>Conversions of host values into Lua values, and nested lookups of globals.</summary>
public static partial class LuaUtil
{
    public static void PushAnyObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                LuaAPI.PushNil(L);
                return;
            case bool b:
                LuaAPI.PushBoolean(L, b);
                return;
            case int i:
                LuaAPI.PushInteger(L, i);
                return;
            case string s:
                LuaAPI.PushString(L, s);
                return;
            case float f:
                LuaAPI.PushNumber(L, f);
                return;
            case double d:
                LuaAPI.PushNumber(L, d);
                return;
            case byte or sbyte or short or ushort:
                LuaAPI.PushInteger(L, Convert.ToInt32(o, CultureInfo.InvariantCulture));
                return;
            case uint u:
                LuaAPI.PushNumber(L, u);
                return;
            case long l:
                PushLong(L, l);
                return;
            case ulong ul:
                PushULong(L, ul);
                return;
            case char c:
                LuaAPI.PushString(L, c.ToString());
                return;
            case LuaTable t:
                t.push(L);
                return;
            case LuaFunction fn:
                fn.push(L);
                return;
            case LuaHostFunction hf:
                LuaAPI.PushHostFunction(L, hf);
                return;
        }
        if (PushExtension != null && PushExtension(L, o)) return;
        LuaAPI.PushLightUserData(L, o);
    }

    /// <summary>Rows of the push table that later layers add (value types, lists, enumerations).</summary>
    internal static Func<IntPtr, object, bool>? PushExtension = null;

    public static void PushLong(IntPtr L, long n) => LuaAPI.PushString(L, n.ToString(CultureInfo.InvariantCulture));

    public static void PushULong(IntPtr L, ulong n) => LuaAPI.PushString(L, n.ToString(CultureInfo.InvariantCulture));

    public static void GetGlobal(IntPtr L, string key1, object? key2)
    {
        LuaAPI.GetGlobal(L, key1);
        if (!LuaAPI.IsTable(L, -1)) return;
        PushAnyObject(L, key2);
        LuaAPI.GetTable(L, -2);
        LuaAPI.Remove(L, -2);
    }

    public static void GetGlobal(IntPtr L, string key1, object? key2, object? key3)
    {
        GetGlobal(L, key1, key2);
        if (!LuaAPI.IsTable(L, -1)) return;
        PushAnyObject(L, key3);
        LuaAPI.GetTable(L, -2);
        LuaAPI.Remove(L, -2);
    }

    public static void Get(IntPtr L, string gKey, params object?[] keys)
    {
        LuaAPI.GetGlobal(L, gKey);
        foreach (var k in keys)
        {
            if (!LuaAPI.IsTable(L, -1)) return;
            PushAnyObject(L, k);
            LuaAPI.GetTable(L, -2);
            LuaAPI.Remove(L, -2);
        }
    }
}
