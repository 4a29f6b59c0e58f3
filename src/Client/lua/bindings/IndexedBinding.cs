using System.Collections;
using Selenic;
using static ValueWrap;

/// <summary>
/// The indexed access host arrays and lists share: a string key finds a member of the binding's own
/// metatable, a number indexes from 0, anything else is an error. The two differ in their names and in
/// what a store accepts.
/// </summary>
internal sealed class IndexedBinding<T> where T : class, IList
{
    private readonly string m_Class;
    private readonly string m_Noun;
    private readonly string m_Prefix;
    private readonly Func<T, object?, string?> m_Refuse;

    public LuaHostFunction Index { get; }
    public LuaHostFunction NewIndex { get; }

    /// <param name="noun">the collection's name in errors ("Array", "IList")</param>
    /// <param name="prefix">what leads the index errors ("array ", or nothing)</param>
    /// <param name="refuse">why a value may not be stored, or null when it may</param>
    public IndexedBinding(string className, string noun, string prefix, Func<T, object?, string?> refuse)
    {
        m_Class = className;
        m_Noun = noun;
        m_Prefix = prefix;
        m_Refuse = refuse;
        Index = IndexOf;
        NewIndex = Store;
    }

    public void Wrap(IntPtr L, LuaMethod[]? methods, LuaField[] fields)
    {
        LibraryWrap.Meta(L, m_Class, () =>
        {
            TableAPI.SetDict(L, "__gc", MetaMethods.GC);
            TableAPI.SetDict(L, "__tostring", MetaMethods.LToString);
            TableAPI.SetDict(L, "__index", Index);
            TableAPI.SetDict(L, "__newindex", NewIndex);
            WrapToLua.RegistMembers(L, methods, fields);
        });
    }

    private int IndexOf(IntPtr L)
    {
        switch (LuaAPI.Type(L, 2))
        {
            case LuaTypes.LUA_TSTRING:
                return MetaMethods.Index(L);
            case LuaTypes.LUA_TNUMBER:
            {
                if (LuaIndexChk.ChkUserDataSelf(L, 1, m_Class) is not T c) return LuaAPI.L_Error(L, "trying to index an invalid " + m_Noun + " reference");
                int i = Bounded(L, LuaAPI.ToInteger(L, 2), c.Count);
                object? v = c[i];
                if (v == null) return LuaAPI.L_Error(L, Invariant(m_Prefix + "index {0} is null", i));
                LuaUtil.PushAnyObject(L, v);
                return 1;
            }
            default:
                return LuaAPI.L_Error(L, "unknown key for " + m_Noun + ", got " + LuaAPI.TypeName(LuaAPI.Type(L, 2)));
        }
    }

    private int Store(IntPtr L)
    {
        if (LuaIndexChk.ChkUserDataSelf(L, 1, m_Class) is not T c) return LuaAPI.L_Error(L, "trying to newindex an invalid " + m_Noun + " reference");
        int i = Bounded(L, LuaIndexChk.ChkInteger(L, 2), c.Count);
        object? v = LuaIndexTo.ToAnyObject(L, 3);
        if (m_Refuse(c, v) is { } why) return LuaAPI.L_Error(L, why);
        c[i] = v;
        return 0;
    }

    // Negative and past-the-end indices alike.
    private int Bounded(IntPtr L, int i, int count)
    {
        if (i < 0 || i >= count) LuaAPI.L_Error(L, Invariant(m_Prefix + "index out of bounds: {0}/{1}", i, count));
        return i;
    }
}
