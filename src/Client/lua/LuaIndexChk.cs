using Selenic;

/// <summary>Required argument readers: a wrong type raises Lua's own argument error.</summary>
public static partial class LuaIndexChk
{
    public static string ChkString(IntPtr L, int index)
    {
        string? s = LuaAPI.IsString(L, index) ? LuaAPI.ToString(L, index) : null;
        if (s == null) LuaAPI.TypeError(L, index, "string");
        return s!;
    }
}
