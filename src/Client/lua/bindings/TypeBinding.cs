/*
 * Lets scripts query host Type objects for their names and inheritance. Wrap fills the class
 * metatable with the index, collection and text handlers, then adds members that resolve their
 * operands through ChkTypeObject.
 */
using Selenic;
using static ValueWrap;

/// <summary>Type objects ("Host.Type" and the runtime's type classes chained to it).</summary>
public static class TypeBinding
{
    public const string CLASS = "Host.Type";

    public static void Wrap(IntPtr L)
    {
        LibraryWrap.Meta(L, CLASS, () =>
        {
            TableAPI.SetClassIndex(L);
            TableAPI.SetClassNewIndex(L);
            TableAPI.SetDict(L, "__gc", MetaMethods.GC);
            TableAPI.SetDict(L, "__tostring", MetaMethods.LToString);
            // IsSubclassOf is false for a type and itself, whereas IsAssignableFrom is true.
            // FullName can be null, as for generic parameters, and then becomes empty text.
            WrapToLua.RegistMembers(L, new[]
            {
                Method("IsSubclassOf", L => Bool(L, LuaIndexChk.ChkTypeObject(L, 1).IsSubclassOf(LuaIndexChk.ChkTypeObject(L, 2)))),
                Method("IsAssignableFrom", L => Bool(L, LuaIndexChk.ChkTypeObject(L, 1).IsAssignableFrom(LuaIndexChk.ChkTypeObject(L, 2)))),
            }, new[]
            {
                Getter("Name", L => Str(L, LuaIndexChk.ChkTypeObject(L, 1).Name)),
                Getter("FullName", L => Str(L, LuaIndexChk.ChkTypeObject(L, 1).FullName ?? "")),
            });
        });
    }
}
