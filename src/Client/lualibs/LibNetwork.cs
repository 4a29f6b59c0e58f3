/// <summary>The Lua module "libnetwork".</summary>
public static partial class LibNetwork
{
    /// <summary>The module's functions; the library adds its entries here.</summary>
    private static LuaMethod[] Methods() => s_Methods;

    public static void OpenLib(System.IntPtr L)
    {
        LuaAPI.L_Register(L, "libnetwork", Methods());
        LuaAPI.Pop(L, 1);
    }
}
