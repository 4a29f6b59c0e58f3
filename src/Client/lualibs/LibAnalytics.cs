/// <summary>The Lua module "libanalytis": analytics hooks that take anything and do nothing.</summary>
public static partial class LibAnalytics
{
    public const string LIB_NAME = "libanalytis";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("OnStart", Nothing),
        new("OnEnd", Nothing),
        new("SetAccount", Nothing),
        new("SetGameServer", Nothing),
        new("SetLevel", Nothing),
        new("SetGender", Nothing),
        new("SetAge", Nothing),
        new("OnChargeRequest", Nothing),
        new("OnChargeSuccess", Nothing),
    };

    public static void OpenLib(System.IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    private static int Nothing(System.IntPtr L) => 0;
}
