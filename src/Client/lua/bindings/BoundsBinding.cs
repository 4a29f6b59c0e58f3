/*
 * Represents a box in Lua as a table with center and size vectors, carrying the class metatable.
 * Read turns slot 1 into a host Bounds, the operation runs on that copy, and the result is pushed
 * as a new value. Methods and field setters that change the box must pass the copy to Store, or
 * the script's table keeps its old contents. The size key holds twice the host's extents, and both
 * directions of the conversion depend on that.
 */
using System.Globalization;
using Kiln;
using Selenic;
using static ValueWrap;

public static class BoundsBinding
{
    public const string CLASS = "Kiln.Bounds";
    private const string ShortName = "Bounds";

    /// <summary>
    /// Leaves one table on the stack. Extents of (1, 2, 3) are stored as size (2, 4, 6), the form
    /// ToBounds hands to the constructor.
    /// </summary>
    public static void PushUData(IntPtr L, Bounds b)
    {
        LuaAPI.CreateTable(L, 0, 2);
        LuaAPI.PushString(L, "center");
        Vector3Binding.PushUData(L, b.center);
        LuaAPI.RawSet(L, -3);
        LuaAPI.PushString(L, "size");
        Vector3Binding.PushUData(L, b.extents * 2f);
        LuaAPI.RawSet(L, -3);
        LuaAPI.L_GetMetaTable(L, CLASS);
        // With no metatable registered under the class name, the pushed non-table is popped, so
        // the plain box table is still what ends on top.
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
    }

    /// <summary>
    /// Does not raise a Lua error for a wrong type: nil quietly gives a zero box, and another
    /// non-table gives the same box after a logged warning. The stack is left as it was found.
    /// </summary>
    public static Bounds ToBounds(IntPtr L, int index)
    {
        // An absolute slot keeps naming the same table while the fields are pushed and popped
        // below.
        index = LuaAPI.AbsIndex(L, index);
        var t = LuaAPI.Type(L, index);
        if (t == LuaTypes.LUA_TNIL) return new Bounds(Vector3.zero, Vector3.zero);
        if (t != LuaTypes.LUA_TTABLE)
        {
            LogMgr.W("Can't convert a {0} to a Kiln.Bounds. Fallback to an empty box.", LuaAPI.TypeName(t));
            return new Bounds(Vector3.zero, Vector3.zero);
        }
        LuaAPI.GetField(L, index, "center");
        var center = Vector3Binding.ToVector3(L, -1);
        LuaAPI.Pop(L, 1);
        LuaAPI.GetField(L, index, "size");
        var size = Vector3Binding.ToVector3(L, -1);
        LuaAPI.Pop(L, 1);
        return new Bounds(center, size);
    }

    /// <summary>Writes a changed box back into the table in slot 1 with new vector tables; anything else is left alone.</summary>
    private static int Store(IntPtr L, Bounds b)
    {
        if (!LuaAPI.IsTable(L, 1)) return 0;
        // Raw sets bypass metamethods, so a key missing from the table cannot lead back into the
        // field setters that end here. Each set pops its key and value, which keeps the stack
        // level.
        LuaAPI.PushString(L, "center");
        Vector3Binding.PushUData(L, b.center);
        LuaAPI.RawSet(L, 1);
        LuaAPI.PushString(L, "size");
        Vector3Binding.PushUData(L, b.extents * 2f);
        LuaAPI.RawSet(L, 1);
        return 0;
    }

    private static Bounds Read(IntPtr L, int i) => ToBounds(L, i);

    private static Vector3 ReadVector3(IntPtr L, int i) => Vector3Binding.ToVector3(L, i);

    private static int ReturnVector3(IntPtr L, Vector3 v)
    {
        Vector3Binding.PushUData(L, v);
        return 1;
    }

    /// <summary>
    /// The shifts make the hash depend on component order: bit patterns 1, 2, 4 give 1 ^ 8 ^ 1 = 8,
    /// while 2, 1, 4 give 2 ^ 4 ^ 1 = 7.
    /// </summary>
    private static int HashOf(Vector3 v) => Bits(v.x) ^ (Bits(v.y) << 2) ^ (Bits(v.z) >> 2);

    /// <summary>
    /// The tolerance applies to the squared distance, which saves a square root; a NaN component
    /// makes the comparison false.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < EqEpsilon;

    /// <summary>
    /// Argument counts include the box in slot 1. Field setters read the whole box, change one
    /// property from slot 3 and store both vectors, since setting min or max can move center and
    /// size together.
    /// </summary>
    public static void Wrap(IntPtr L)
    {
        ValueWrap.Wrap(L, typeof(Bounds), CLASS, ToText, new[]
        {
            Counted(ShortName, "Contains", 2, L => Bool(L, Read(L, 1).Contains(ReadVector3(L, 2)))),
            Counted(ShortName, "SqrDistance", 2, L => Num(L, Read(L, 1).SqrDistance(ReadVector3(L, 2)))),
            Method("IntersectRay", L =>
            {
                // The presence of a third argument, not its value, asks for the distance: two
                // arguments return the hit flag, three return the flag followed by the distance.
                int n = LuaAPI.GetTop(L);
                if (n != 2 && n != 3) return Invalid(L, ShortName, "IntersectRay");
                bool hit = Read(L, 1).IntersectRay(LuaUtil.ToRay(L, 2), out float distance);
                Bool(L, hit);
                if (n == 2) return 1;
                Num(L, distance);
                return 2;
            }),
            Counted(ShortName, "ClosestPoint", 2, L => ReturnVector3(L, Read(L, 1).ClosestPoint(ReadVector3(L, 2)))),
            Counted(ShortName, "GetHashCode", 1, L =>
            {
                // Works on exact bits, so two boxes that __eq accepts within its tolerance can
                // still hash differently.
                var b = Read(L, 1);
                return Num(L, HashOf(b.center) ^ (HashOf(b.extents) << 2));
            }),
            Counted(ShortName, "Equals", 2, L => Bool(L, LuaIndexTo.ToAnyObject(L, 2) is Bounds o && Read(L, 1).Equals(o))),
            Counted(ShortName, "SetMinMax", 3, L =>
            {
                var b = Read(L, 1);
                b.SetMinMax(ReadVector3(L, 2), ReadVector3(L, 3));
                return Store(L, b);
            }),
            Method("Encapsulate", L =>
            {
                // Both operands must be tables here, because Read and ReadVector3 would otherwise
                // receive values that are neither a box nor a point.
                if (LuaAPI.GetTop(L) != 2 || !LuaAPI.IsTable(L, 1) || !LuaAPI.IsTable(L, 2)) return Invalid(L, ShortName, "Encapsulate");
                var b = Read(L, 1);
                // The class decides the overload: a table of this class is merged as a box, and
                // another table is read as a point.
                if (LuaAPI.IsClass(L, 2, CLASS)) b.Encapsulate(Read(L, 2));
                else b.Encapsulate(ReadVector3(L, 2));
                return Store(L, b);
            }),
            Method("Expand", L =>
            {
                if (LuaAPI.GetTop(L) != 2 || !LuaAPI.IsTable(L, 1)) return Invalid(L, ShortName, "Expand");
                var b = Read(L, 1);
                // A table expands each axis by its own amount and a number expands all three
                // alike; another type is refused, not treated as zero.
                if (LuaAPI.IsTable(L, 2)) b.Expand(ReadVector3(L, 2));
                else if (IsNumber(L, 2)) b.Expand((float)LuaAPI.ToNumber(L, 2));
                else return Invalid(L, ShortName, "Expand");
                return Store(L, b);
            }),
            Counted(ShortName, "Intersects", 2, L => Bool(L, Read(L, 1).Intersects(Read(L, 2)))),
            Method("ToString", L =>
            {
                // Without a format the text comes from ToText with one decimal. With one, the
                // format applies to all six components, and the invariant culture keeps the
                // decimal separator independent of the machine.
                switch (LuaAPI.GetTop(L))
                {
                    case 1:
                        return ToText(L);
                    case 2:
                    {
                        var b = Read(L, 1);
                        string f = LuaIndexTo.ToLuaString(L, 2) ?? "";
                        string Vec(Vector3 v) => "(" + v.x.ToString(f, CultureInfo.InvariantCulture) + ", " + v.y.ToString(f, CultureInfo.InvariantCulture) + ", " + v.z.ToString(f, CultureInfo.InvariantCulture) + ")";
                        return Str(L, "Center: " + Vec(b.center) + ", Extents: " + Vec(b.extents));
                    }
                    default:
                        return Invalid(L, ShortName, "ToString");
                }
            }),
            Method("new", L =>
            {
                // Arguments begin at slot 1 with no box before them: center, then full size, not
                // extents.
                switch (LuaAPI.GetTop(L))
                {
                    case 0:
                        PushUData(L, new Bounds(Vector3.zero, Vector3.zero));
                        return 1;
                    case 2:
                        PushUData(L, new Bounds(ReadVector3(L, 1), ReadVector3(L, 2)));
                        return 1;
                    default:
                        return Invalid(L, ShortName, "New");
                }
            }),
            GetTypeMember(typeof(Bounds)),
            Counted(ShortName, "__eq", 2, L =>
            {
                // Extents are compared, not sizes, so a size difference of 0.2 on one axis counts
                // as 0.1 against the tolerance.
                Bounds a = Read(L, 1), b = Read(L, 2);
                return Bool(L, Near(a.center, b.center) && Near(a.extents, b.extents));
            }),
        }, new[]
        {
            new LuaField("center", L => ReturnVector3(L, Read(L, 1).center), L => { var b = Read(L, 1); b.center = ReadVector3(L, 3); return Store(L, b); }),
            new LuaField("size", L => ReturnVector3(L, Read(L, 1).size), L => { var b = Read(L, 1); b.size = ReadVector3(L, 3); return Store(L, b); }),
            new LuaField("extents", L => ReturnVector3(L, Read(L, 1).extents), L => { var b = Read(L, 1); b.extents = ReadVector3(L, 3); return Store(L, b); }),
            new LuaField("min", L => ReturnVector3(L, Read(L, 1).min), L => { var b = Read(L, 1); b.min = ReadVector3(L, 3); return Store(L, b); }),
            new LuaField("max", L => ReturnVector3(L, Read(L, 1).max), L => { var b = Read(L, 1); b.max = ReadVector3(L, 3); return Store(L, b); }),
        });
    }

    /// <summary>
    /// Serves both the class's text conversion and ToString without a format. It prints extents, so
    /// a box of size (2, 4, 6) shows (1.0, 2.0, 3.0).
    /// </summary>
    private static int ToText(IntPtr L)
    {
        var b = Read(L, 1);
        return Str(L, Invariant("Center: ({0:F1}, {1:F1}, {2:F1}), Extents: ({3:F1}, {4:F1}, {5:F1})",
            b.center.x, b.center.y, b.center.z, b.extents.x, b.extents.y, b.extents.z));
    }
}
