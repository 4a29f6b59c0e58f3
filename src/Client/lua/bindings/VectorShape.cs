/*
 * Builds the Lua method and field tables that vector bindings have in common, on top of the
 * operations of IVectorMath<T>. Since the class is generic, each T has its own set of static
 * fields, filled by Define. Define has to run before Methods, which reads the name while building
 * its table; the delegates are used when Lua calls an entry. An entry reads its operands through
 * the reader, computes with T, then pushes a result or stores one back.
 */
using Kiln;
using Selenic;
using static ValueWrap;

/// <summary>The members the two-, three- and four-component vector bindings share, written once.</summary>
internal static class VectorShape<T> where T : struct, IVectorMath<T>
{
    /// <summary>How values of the kind cross: read from a slot, pushed, written back into slot 1.</summary>
    public delegate T Reader(IntPtr L, int slot);
    public delegate void Pusher(IntPtr L, T v);

    private static string s_Name = "";
    private static float s_Epsilon;
    private static Reader s_Read = null!;
    private static Pusher s_Push = null!, s_Store = null!;

    /// <summary>
    /// Entries reach the delegates through the static fields, so a second call changes entries
    /// already built, while the name they captured stays.
    /// </summary>
    public static void Define(string shortName, float epsilon, Reader read, Pusher push, Pusher store)
    {
        s_Name = shortName;
        s_Epsilon = epsilon;
        s_Read = read;
        s_Push = push;
        s_Store = store;
    }

    private static T Read(IntPtr L, int slot) => s_Read(L, slot);

    /// <summary>
    /// Gives back 1, the number of results Lua is to take, so an entry can be a single expression.
    /// </summary>
    private static int Return(IntPtr L, T v)
    {
        s_Push(L, v);
        return 1;
    }

    /// <summary>The shared methods followed by the kind's own (a later entry of the same name wins).</summary>
    public static LuaMethod[] Methods(params LuaMethod[] own)
    {
        string k = s_Name;
        // Scale and Normalize return no result: they write the new value into slot 1. The other
        // entries push what they compute.
        LuaMethod[] shared =
        {
            Counted(k, "Lerp", 3, L => Return(L, T.Lerp(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(k, "MoveTowards", 3, L => Return(L, T.MoveTowards(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(k, "Scale", 2, L => { s_Store(L, T.Scale(Read(L, 1), Read(L, 2))); return 0; }),
            Counted(k, "Normalize", 1, L => { s_Store(L, Read(L, 1).normalized); return 0; }),
            Counted(k, "Dot", 2, L => Num(L, T.Dot(Read(L, 1), Read(L, 2)))),
            Counted(k, "Distance", 2, L => Num(L, T.Distance(Read(L, 1), Read(L, 2)))),
            Counted(k, "SqrMagnitude", 1, L => Num(L, Read(L, 1).sqrMagnitude)),
            Counted(k, "Min", 2, L => Return(L, T.Min(Read(L, 1), Read(L, 2)))),
            Counted(k, "Max", 2, L => Return(L, T.Max(Read(L, 1), Read(L, 2)))),
            Method("__add", L => Return(L, Read(L, 1) + Read(L, 2))),
            Method("__sub", L => Return(L, Read(L, 1) - Read(L, 2))),
            Method("__mul", L =>
            {
                // Either order works: 2 * (1, 2) and (1, 2) * 2 both give (2, 4). Two vectors, or
                // any other pairing, end in Invalid.
                if (LuaAPI.GetTop(L) == 2 && IsNumber(L, 1) && LuaAPI.IsTable(L, 2)) return Return(L, Read(L, 2) * (float)LuaAPI.ToNumber(L, 1));
                if (LuaAPI.GetTop(L) == 2 && LuaAPI.IsTable(L, 1) && IsNumber(L, 2)) return Return(L, Read(L, 1) * (float)LuaAPI.ToNumber(L, 2));
                return Invalid(L, k, "op_Multiply");
            }),
            Method("__div", L => { var v = Read(L, 1); return Return(L, v / CheckFloat(L, 2)); }),
            Method("__unm", L => Return(L, -Read(L, 1))),
            Method("__eq", L => Bool(L, (Read(L, 1) - Read(L, 2)).sqrMagnitude < EqEpsilon)),
        };
        return [.. shared, .. own];
    }

    /// <summary>The shared fields followed by the kind's own.</summary>
    public static LuaField[] Fields(params LuaField[] own)
    {
        // T.zero and T.one are read once, while this table is built.
        LuaField[] shared =
        {
            Getter("kEpsilon", L => Num(L, s_Epsilon)),
            Getter("normalized", L => Return(L, Read(L, 1).normalized)),
            Getter("magnitude", L => Num(L, Read(L, 1).magnitude)),
            Getter("sqrMagnitude", L => Num(L, Read(L, 1).sqrMagnitude)),
            Constant("zero", T.zero),
            Constant("one", T.one),
        };
        return [.. shared, .. own];
    }

    /// <summary>A class field that gives a fresh table of the value on every read.</summary>
    public static LuaField Constant(string name, T v) => Getter(name, L => Return(L, v));
}
