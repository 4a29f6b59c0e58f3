/// <summary>The Lua module "libengine".</summary>
public static partial class LibEngine
{
    /// <summary>The module's functions; the library adds its entries here.</summary>
    private static LuaMethod[] Methods() => System.Array.Empty<LuaMethod>();

    public static void OpenLib(System.IntPtr L)
    {
        LuaAPI.L_Register(L, "libengine", Methods());
        LuaAPI.Pop(L, 1);
    }
}
