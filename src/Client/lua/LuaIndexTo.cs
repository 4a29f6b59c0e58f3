using Selenic;

/// <summary>Value readers that never raise a Lua error of their own.</summary>
public static partial class LuaIndexTo
{
    public static object? ToAnyObject(IntPtr L, int index)
    {
        switch (LuaAPI.Type(L, index))
        {
            case LuaTypes.LUA_TBOOLEAN:
                return LuaAPI.ToBoolean(L, index);
            case LuaTypes.LUA_TNUMBER:
                return (float)LuaAPI.ToNumber(L, index);
            case LuaTypes.LUA_TSTRING:
                return LuaAPI.ToString(L, index);
            case LuaTypes.LUA_TTABLE:
                return ToAnyTable(L, index);
            case LuaTypes.LUA_TFUNCTION:
                return ToLuaFunction(L, index);
            case LuaTypes.LUA_TUSERDATA:
                return LuaAPI.ToUserData(L, index);
            default:
                return null;
        }
    }

    public static object? ToAnyTable(IntPtr L, int index) => ToLuaTable(L, index);

    public static LuaTable? ToLuaTable(IntPtr L, int index)
    {
        if (!LuaAPI.IsTable(L, index)) return null;
        return ObjectTranslator.FromState(L).getTable(L, index);
    }

    public static LuaFunction? ToLuaFunction(IntPtr L, int index)
    {
        if (!LuaAPI.IsFunction(L, index)) return null;
        return ObjectTranslator.FromState(L).getFunction(L, index);
    }
}
