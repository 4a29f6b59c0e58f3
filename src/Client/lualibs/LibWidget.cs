using Kiln;

/// <summary>The Lua module "libwidget".</summary>
public static partial class LibWidget
{
    public const string LIB_NAME = "libwidget";

    private static LuaMethod[]? s_Methods;

    /// <summary>The module's functions in registration order; the library adds its entries here.</summary>
    private static LuaMethod[] Methods() => System.Array.Empty<LuaMethod>();

    public static void OpenLib(System.IntPtr L) => Libraries.Open(L, LIB_NAME, ref s_Methods, Methods);

    /// <summary>The T of the active object at a hierarchy path, added when it has none; null (logged) when nothing is there.</summary>
    public static T? GetComponentSafely<T>(string path) where T : Component
    {
        var go = SceneObject.Find(path);
        if (go == null)
        {
            LogMgr.E("Find {0} at {1} = null!", typeof(T).Name, path);
            return null;
        }
        return go.NeedComponent<T>();
    }
}
