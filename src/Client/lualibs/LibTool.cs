/// <summary>The Lua module "libtool".</summary>
public static partial class LibTool
{
    public const string LIB_NAME = "libtool";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order; the library adds its entries here.</summary>
    private static LuaMethod[] Methods() => System.Array.Empty<LuaMethod>();

    public static void OpenLib(System.IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);
}
