using Selenic;
using Tovrik.Asset;

/// <summary>The Lua module "libasset": the scripts' way to bundles and their loads.</summary>
public static partial class LibAsset
{
    public const string LIB_NAME = "libasset";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order.</summary>
    private static LuaMethod[] Methods() => new LuaMethod[]
    {
        new("PrepareAssets", PrepareAssets),
    };

    public static void OpenLib(System.IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    private static AssetLoader Loader(string what)
    {
        var mgr = AssetsMgr.A;
        return mgr != null ? mgr.Loader : throw new System.InvalidOperationException(what + ": no asset manager");
    }

    /// <summary>Replaces the preload list with the table's entries (path → load method); with start, loads them now.</summary>
    private static int PrepareAssets(System.IntPtr L)
    {
        var loader = Loader("PrepareAssets");
        loader.ClearPreload();
        if (!LuaAPI.IsTable(L, 1)) return 0;
        LuaAPI.PushNil(L);
        while (LuaAPI.Next(L, 1))
        {
            if (LuaAPI.Type(L, -2) != LuaTypes.LUA_TSTRING)
            {
                LuaAPI.Pop(L, 2);
                throw new System.ArgumentException("PrepareAssets: asset paths must be texts");
            }
            string path = LuaAPI.ToString(L, -2)!;
            var method = EnumBinding.ToEnumValue(L, -1, typeof(LoadMethod)) as LoadMethod?
                ?? throw new System.ArgumentException("PrepareAssets: " + path + ": no load method " + LuaAPI.ToString(L, -1));
            loader.CachedPreload(path, method);
            LuaAPI.Pop(L, 1);
        }
        if (LuaAPI.ToBoolean(L, 2)) loader.StartCoroutine(loader.PreloadingBundles(null));
        return 0;
    }
}
