/// <summary>The Lua module "libanalytis": analytics hooks that take anything and do nothing.</summary>
public static partial class LibAnalytics
{
    public const string LIB_NAME = "libanalytis";

    private static LuaMethod[]? s_Methods;

    private static readonly string[] s_Names =
    {
        "OnStart", "OnEnd", "SetAccount", "SetGameServer", "SetLevel", "SetGender", "SetAge", "OnChargeRequest", "OnChargeSuccess",
    };

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => s_Names.Select(n => new LuaMethod(n, Nothing)).ToArray();

    private static int Nothing(System.IntPtr L) => 0;

    public static void OpenLib(System.IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);
}
