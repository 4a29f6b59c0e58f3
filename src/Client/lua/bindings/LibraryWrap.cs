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
}
