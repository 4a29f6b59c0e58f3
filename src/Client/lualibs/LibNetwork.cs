/// <summary>The Lua module "libnetwork".</summary>
public static partial class LibNetwork
{
    public const string LIB_NAME = "libnetwork";

    /// <summary>
    /// Starts null; only OpenLib hands it out, by reference and together with the Methods factory,
    /// so Libraries.Open can fill it. Scripts call by the names in Methods: renaming one breaks
    /// them.
    /// </summary>
    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("RefreshAddressFamily", RefreshAddressFamily),
        new("HttpGet", HttpGet),
        new("HttpPost", HttpPost),
        new("HttpDownload", HttpDownload),
        new("SetParam", SetParam),
    };

    public static void OpenLib(System.IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);
}
