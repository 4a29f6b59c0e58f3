using Selenic;
using static ValueWrap;

/// <summary>Host arrays that are not lists (every host array is a list, so this serves few).</summary>
public static class ArrayBinding
{
    public const string CLASS = "Host.Array";

    public static void PushUData(IntPtr L, Array array) => ObjectTranslator.FromState(L).pushObject(L, array, CLASS);

    public static void Wrap(IntPtr L)
    {
        LibraryWrap.Meta(L, CLASS, () =>
        {
            TableAPI.SetDict(L, "__gc", MetaMethods.GC);
            TableAPI.SetDict(L, "__tostring", MetaMethods.LToString);
            TableAPI.SetDict(L, "__index", Index);
            TableAPI.SetDict(L, "__newindex", NewIndex);
            WrapToLua.RegistMembers(L, null, new[]
            {
                Getter("Length", L => Num(L, ((Array)LuaIndexChk.ChkUserDataSelf(L, 1, CLASS)).Length)),
            });
        });
    }

    private static int Index(IntPtr L)
    {
        switch (LuaAPI.Type(L, 2))
        {
            case LuaTypes.LUA_TSTRING:
                return MetaMethods.Index(L);
            case LuaTypes.LUA_TNUMBER:
            {
                if (LuaIndexChk.ChkUserDataSelf(L, 1, CLASS) is not Array a) return LuaAPI.L_Error(L, "trying to index an invalid Array reference");
                int i = LibraryWrap.Bounded(L, LuaAPI.ToInteger(L, 2), a.Length, "array ");
                object? v = a.GetValue(i);
                if (v == null) return LuaAPI.L_Error(L, Invariant("array index {0} is null", i));
                LuaUtil.PushAnyObject(L, v);
                return 1;
            }
            default:
                return LuaAPI.L_Error(L, "unknown key for Array, got " + LuaAPI.TypeName(LuaAPI.Type(L, 2)));
        }
    }

    private static int NewIndex(IntPtr L)
    {
        if (LuaIndexChk.ChkUserDataSelf(L, 1, CLASS) is not Array a) return LuaAPI.L_Error(L, "trying to newindex an invalid Array reference");
        int i = LibraryWrap.Bounded(L, LuaIndexChk.ChkInteger(L, 2), a.Length, "array ");
        object? v = LuaIndexTo.ToAnyObject(L, 3);
        Type element = a.GetType().GetElementType()!;
        if (v == null ? element.IsValueType : !element.IsAssignableFrom(v.GetType()))
            return LuaAPI.L_Error(L, Invariant("trying to set object type is not correct: {0} expected, got {1}", element, v?.GetType().ToString() ?? "nil"));
        a.SetValue(v, i);
        return 0;
    }
}
