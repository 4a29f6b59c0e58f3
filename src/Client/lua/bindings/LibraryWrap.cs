using Selenic;
using static ValueWrap;

/// <summary>Registry metatable of a library type: chained to "Host.Object", with its own entries.</summary>
internal static class LibraryWrap
{
    public static void Meta(IntPtr L, string name, Action fill)
    {
        int top = LuaAPI.GetTop(L);
        LuaAPI.L_NewMetaTable(L, name);
        LuaAPI.L_GetMetaTable(L, ObjectBinding.CLASS);
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
        fill();
        LuaAPI.SetTop(L, top);
    }

    /// <summary>Index errors of lists and arrays: negative and past-the-end indices alike.</summary>
    public static int Bounded(IntPtr L, int i, int count, string prefix)
    {
        if (i < 0 || i >= count) LuaAPI.L_Error(L, Invariant(prefix + "index out of bounds: {0}/{1}", i, count));
        return i;
    }
}
