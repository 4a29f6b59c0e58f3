using Selenic;

/// <summary>The Lua module "libtool": JSON text to Lua values and back.</summary>
public static partial class LibTool
{
    public const string LIB_NAME = "libtool";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("JSONToTable", JSONToTable),
        new("TableToJSON", TableToJSON),
    };

    public static void OpenLib(IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    private static int JSONToTable(IntPtr L)
    {
        string json = LuaIndexChk.ChkString(L, 1);
        LuaUtil.PushVariant(L, json.Length == 0 ? null : JsonVariant.Parse(json));
        return 1;
    }

    // The writer keeps no indentation between calls: a pretty text never shifts the next one.
    private static int TableToJSON(IntPtr L)
    {
        var tree = LuaAPI.IsTable(L, 1) ? LuaIndexTo.ToJsonObj(L, 1) : null;
        LuaAPI.PushString(L, tree == null ? "" : tree.ToJson(LuaAPI.ToBoolean(L, 2)));
        return 1;
    }
}
