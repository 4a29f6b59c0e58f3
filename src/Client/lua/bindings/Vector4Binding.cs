/*
 * Exposes the 4D vector to Lua, covering both value tables and vectors held as host objects in
 * userdata. Wrap describes the type to VectorShape and registers the members through
 * ValueWrap.Wrap. Ordinary members read copies with Read and push with Return, while set_Item and
 * Set write the result back to slot 1. The component fields take a separate path: Held unboxes the
 * host object, and the setter must hand the changed copy back.
 */
using System.Globalization;
using Kiln;
using Selenic;
using static ValueWrap;

public static class Vector4Binding
{
    public const string CLASS = "Kiln.Vector4";
    private const string ShortName = "Vector4";

    public static void PushUData(IntPtr L, Vector4 v) => ValueKind.Vector4.Push(L, v.x, v.y, v.z, v.w);

    public static unsafe Vector4 ToVector4(IntPtr L, int slot)
    {
        // All four slots are used here, in x, y, z, w order; if the read fails, the result is the
        // zero vector.
        float* f = stackalloc float[4];
        return ValueKind.Vector4.TryRead(L, slot, f) ? new Vector4(f[0], f[1], f[2], f[3]) : Vector4.zero;
    }

    public static void SetVector4(IntPtr L, int slot, float x, float y, float z, float w) => ValueKind.Vector4.Write(L, slot, x, y, z, w);

    private static int Return(IntPtr L, Vector4 v)
    {
        PushUData(L, v);
        return 1;
    }

    private static Vector4 Read(IntPtr L, int i) => ToVector4(L, i);

    private static void Store(IntPtr L, Vector4 v) => SetVector4(L, 1, v.x, v.y, v.z, v.w);

    public static void Wrap(IntPtr L)
    {
        VectorShape<Vector4>.Define(ShortName, Vector4.kEpsilon, ToVector4, PushUData, Store);
        // The constructor fills missing trailing components with 0, so new(1, 2) gives (1, 2, 0,
        // 0). One argument, or more than four, goes to the error.
        ValueWrap.Wrap(L, typeof(Vector4), ValueKind.Vector4, ToText, VectorShape<Vector4>.Methods(
            Counted(ShortName, "get_Item", 2, L => Num(L, Read(L, 1)[Index(L)])),
            Counted(ShortName, "set_Item", 3, L =>
            {
                var v = Read(L, 1);
                // This changes only the local copy, so the Store below is needed for the script to
                // see it. The index is evaluated before the value, so a bad index is reported
                // first.
                v[Index(L)] = CheckFloat(L, 3);
                Store(L, v);
                return 0;
            }),
            Counted(ShortName, "Set", 5, L => { SetVector4(L, 1, CheckFloat(L, 2), CheckFloat(L, 3), CheckFloat(L, 4), CheckFloat(L, 5)); return 0; }),
            Counted(ShortName, "GetHashCode", 1, L =>
            {
                var v = Read(L, 1);
                // The shifts make the result depend on component order. For (1, 0, 0, 0) it is
                // 1065353216, while (0, 1, 0, 0) gives -33554432, because the left shift moves a
                // one into the sign bit.
                return Num(L, Bits(v.x) ^ (Bits(v.y) << 2) ^ (Bits(v.z) >> 2) ^ (Bits(v.w) >> 1));
            }),
            Counted(ShortName, "Equals", 2, L => Bool(L, LuaIndexTo.ToAnyObject(L, 2) is Vector4 o && Read(L, 1).Equals(o))),
            Method("ToString", L => LuaAPI.GetTop(L) switch
            {
                1 => ToText(L),
                2 => Format(L),
                _ => Invalid(L, ShortName, "ToString"),
            }),
            Counted(ShortName, "Project", 2, L => Return(L, Vector4.Project(Read(L, 1), Read(L, 2)))),
            Counted(ShortName, "Magnitude", 1, L => Num(L, Read(L, 1).magnitude)),
            Method("new", L => LuaAPI.GetTop(L) switch
            {
                0 => Return(L, Vector4.zero),
                2 => Return(L, new Vector4(CheckFloat(L, 1), CheckFloat(L, 2), 0, 0)),
                3 => Return(L, new Vector4(CheckFloat(L, 1), CheckFloat(L, 2), CheckFloat(L, 3), 0)),
                4 => Return(L, new Vector4(CheckFloat(L, 1), CheckFloat(L, 2), CheckFloat(L, 3), CheckFloat(L, 4))),
                _ => Invalid(L, ShortName, "New"),
            }),
            GetTypeMember(typeof(Vector4))
        ), VectorShape<Vector4>.Fields(
            Component("x", 0), Component("y", 1), Component("z", 2), Component("w", 3)
        ));
    }

    private static int Index(IntPtr L)
    {
        // Indices are zero-based and fractions are cut toward zero: 2.9 selects component 2 and
        // -0.5 selects component 0, so both pass the range check.
        int i = (int)Math.Truncate(LuaIndexChk.ChkNumber(L, 2));
        if (i < 0 || i > 3) throw new IndexOutOfRangeException("Invalid Vector4 index!");
        return i;
    }

    /// <summary>Components of a 4D vector held by an object userdata (the table form has raw fields).</summary>
    private static LuaField Component(string name, int i) => new(name,
        L => Num(L, Held(L, name)[i]),
        L =>
        {
            // Held returns an unboxed copy, so assigning a component does not touch the boxed
            // vector; SetValue passes the changed copy back for slot 1. The new value sits in slot
            // 3, after the object and the key.
            var v = Held(L, name);
            v[i] = CheckFloat(L, 3);
            LuaUtil.SetValue(L, 1, v);
            return 0;
        });

    private static Vector4 Held(IntPtr L, string name)
    {
        object? o = LuaAPI.ToHostObject(L, 1);
        if (o == null)
        {
            // A table reaching this accessor gets its own message, as the name was not found on
            // it; anything else without a host object is reported as nil.
            if (LuaAPI.IsTable(L, 1)) LuaAPI.L_Error(L, "unknown member name " + name);
            LuaAPI.L_Error(L, "attempt to index " + name + " on a nil value");
        }
        // Unboxing needs an exact Vector4; a host object of another type raises an
        // InvalidCastException.
        return (Vector4)o!;
    }

    private static int ToText(IntPtr L)
    {
        var v = Read(L, 1);
        return Str(L, Invariant("({0:F1}, {1:F1}, {2:F1}, {3:F1})", v.x, v.y, v.z, v.w));
    }

    private static int Format(IntPtr L)
    {
        var v = Read(L, 1);
        string format = LuaIndexTo.ToLuaString(L, 2) ?? "";
        // One format serves all four components, and the invariant culture keeps the decimal point
        // apart from the comma separators.
        string Part(float c) => c.ToString(format, CultureInfo.InvariantCulture);
        return Str(L, "(" + Part(v.x) + ", " + Part(v.y) + ", " + Part(v.z) + ", " + Part(v.w) + ")");
    }
}
