/*
 * Binds Quaternion, Color and Bounds for scripts, where each value is a plain Lua table rather
 * than a host object. Every Wrap passes ValueWrap a list of methods and metamethods, then a list
 * of fields. Their closures copy a struct out of the stack slots, compute with it, and either push
 * a result or write the struct back into the table in slot 1. Since the struct is only a copy, a
 * member that changes its receiver must end with that write, or the script sees no change. The
 * closures return the number of results they pushed.
 */
using System.Globalization;
using Kiln;
using Selenic;
using static ValueWrap;

public static partial class QuaternionBinding
{
    private const string K = "Quaternion";

    /// <summary>
    /// Returns the result count, so a closure can push and return in one expression.
    /// </summary>
    private static int P(IntPtr L, Quaternion q)
    {
        PushUData(L, q);
        return 1;
    }

    private static int PV(IntPtr L, Vector3 v)
    {
        Vector3Binding.PushUData(L, v);
        return 1;
    }

    private static Quaternion Q(IntPtr L, int i) => ToQuaternion(L, i);

    private static Vector3 V(IntPtr L, int i) => Vector3Binding.ToVector3(L, i);

    /// <summary>
    /// Overwrites the script's own table in slot 1, which is how the Set members act in place.
    /// </summary>
    private static void Store(IntPtr L, Quaternion q) => SetQuaternion(L, 1, q.x, q.y, q.z, q.w);

    public static void Wrap(IntPtr L)
    {
        // Two entries need care. __eq accepts a dot product above 0.999999, so unit quaternions q
        // and -q, though the same rotation, give -1 and compare unequal. The eulerAngles setter
        // reads slot 3, because slots 1 and 2 hold the table and the key.
        ValueWrap.Wrap(L, typeof(Quaternion), CLASS, ValueTable.Quaternion, ToText, new[]
        {
            X(K, "Set", 5, L => { SetQuaternion(L, 1, S(L, 2), S(L, 3), S(L, 4), S(L, 5)); return 0; }),
            X(K, "Dot", 2, L => Num(L, Quaternion.Dot(Q(L, 1), Q(L, 2)))),
            X(K, "AngleAxis", 2, L => P(L, Quaternion.AngleAxis(N(L, 1), V(L, 2)))),
            X(K, "ToAngleAxis", 3, L =>
            {
                // Gives two results, the angle first and then the axis; scripts depend on that
                // order.
                Q(L, 1).ToAngleAxis(out float angle, out Vector3 axis);
                Num(L, angle);
                PV(L, axis);
                return 2;
            }),
            X(K, "FromToRotation", 2, L => P(L, Quaternion.FromToRotation(V(L, 1), V(L, 2)))),
            X(K, "SetFromToRotation", 3, L => { Store(L, Quaternion.FromToRotation(V(L, 2), V(L, 3))); return 0; }),
            M("LookRotation", L => LuaAPI.GetTop(L) switch
            {
                1 => P(L, Quaternion.LookRotation(V(L, 1))),
                2 => P(L, Quaternion.LookRotation(V(L, 1), V(L, 2))),
                _ => Invalid(L, K, "LookRotation"),
            }),
            M("SetLookRotation", L =>
            {
                int n = LuaAPI.GetTop(L);
                // Slot 1 is the quaternion to change, slot 2 the forward direction and slot 3 an
                // optional up direction, hence two valid counts. Without slot 3, Vector3.up is
                // used.
                if (n != 2 && n != 3) return Invalid(L, K, "SetLookRotation");
                Store(L, Quaternion.LookRotation(V(L, 2), n == 3 ? V(L, 3) : Vector3.up));
                return 0;
            }),
            X(K, "Slerp", 3, L => P(L, Quaternion.Slerp(Q(L, 1), Q(L, 2), N(L, 3)))),
            X(K, "SlerpUnclamped", 3, L => P(L, Quaternion.SlerpUnclamped(Q(L, 1), Q(L, 2), N(L, 3)))),
            X(K, "LerpUnclamped", 3, L => P(L, Quaternion.LerpUnclamped(Q(L, 1), Q(L, 2), N(L, 3)))),
            X(K, "Lerp", 3, L => P(L, Quaternion.Lerp(Q(L, 1), Q(L, 2), N(L, 3)))),
            X(K, "RotateTowards", 3, L => P(L, Quaternion.RotateTowards(Q(L, 1), Q(L, 2), N(L, 3)))),
            X(K, "Inverse", 1, L => P(L, Quaternion.Inverse(Q(L, 1)))),
            X(K, "Angle", 2, L => Num(L, Quaternion.Angle(Q(L, 1), Q(L, 2)))),
            M("Euler", L => LuaAPI.GetTop(L) switch
            {
                3 => P(L, Quaternion.Euler(N(L, 1), N(L, 2), N(L, 3))),
                1 => P(L, Quaternion.Euler(V(L, 1))),
                _ => Invalid(L, K, "Euler"),
            }),
            M("new", L => LuaAPI.GetTop(L) switch
            {
                0 => P(L, new Quaternion(0, 0, 0, 0)),
                4 => P(L, new Quaternion(N(L, 1), N(L, 2), N(L, 3), N(L, 4))),
                _ => Invalid(L, K, "New"),
            }),
            GetTypeMember(typeof(Quaternion)),
            M("__mul", L =>
            {
                // Only table operands are accepted, so a number times a quaternion is refused.
                if (LuaAPI.GetTop(L) != 2 || !LuaAPI.IsTable(L, 1) || !LuaAPI.IsTable(L, 2)) return Invalid(L, K, "op_Multiply");
                // The class of the right operand chooses the meaning: a quaternion gives the
                // combined rotation, and any other table is read as a vector to be rotated.
                if (LuaAPI.IsClass(L, 2, CLASS)) return P(L, Q(L, 1) * Q(L, 2));
                return PV(L, Rotate(Q(L, 1), V(L, 2)));
            }),
            X(K, "__eq", 2, L => Bool(L, Quaternion.Dot(Q(L, 1), Q(L, 2)) > 0.999999f)),
        }, new[]
        {
            G("kEpsilon", L => Num(L, 1e-6f)),
            G("identity", L => P(L, Quaternion.identity)),
            new LuaField("eulerAngles", L => PV(L, Wrapped(Q(L, 1).eulerAngles)), L => { Store(L, Quaternion.Euler(V(L, 3))); return 0; }),
        });
    }

    /// <summary>The rotation-matrix form, which does not normalise the quaternion.</summary>
    private static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        // Doubled components turn each product into a matrix term. For q = (0, 0, 0.7071, 0.7071)
        // and v = (1, 0, 0), zz and wz are both about 1, so the result is about (0, 1, 0). Length
        // matters: q = (0, 0, 1, 1) gives zz = wz = 2 and so (-1, 2, 0), while an all-zero q
        // returns v unchanged.
        float x = q.x * 2f, y = q.y * 2f, z = q.z * 2f;
        float xx = q.x * x, yy = q.y * y, zz = q.z * z, xy = q.x * y, xz = q.x * z, yz = q.y * z;
        float wx = q.w * x, wy = q.w * y, wz = q.w * z;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    private static Vector3 Wrapped(Vector3 e) => new(Wrap360(e.x), Wrap360(e.y), Wrap360(e.z));

    /// <summary>
    /// Shifts by at most one turn each way: -90 becomes 270 and 360 becomes 0, but 725 only becomes
    /// 365. Values just under zero stay as they are, and 359.999 becomes about -0.001, so angles
    /// near a full turn come out near zero.
    /// </summary>
    private static float Wrap360(float a)
    {
        if (a < -0.005729578f) a += 360f;
        if (a > 359.99426f) a -= 360f;
        return a;
    }

    private static int ToText(IntPtr L)
    {
        var q = Q(L, 1);
        return Str(L, F("({0:F1}, {1:F1}, {2:F1}, {3:F1})", q.x, q.y, q.z, q.w));
    }
}

public static partial class ColorBinding
{
    private const string K = "Color";

    private static int P(IntPtr L, Color c)
    {
        PushUData(L, c);
        return 1;
    }

    private static Color C(IntPtr L, int i) => ToColor(L, i);

    /// <summary>
    /// The colour is captured when Wrap runs and pushed again on each read, without looking at slot
    /// 1.
    /// </summary>
    private static LuaField Const(string name, Color c) => G(name, L => P(L, c));

    public static void Wrap(IntPtr L)
    {
        // Defaults differ by argument count: "new" with three numbers sets alpha to 1, but with
        // none all four channels, alpha included, are 0. HSVToRGB passes true as its last argument
        // when the script leaves it out.
        ValueWrap.Wrap(L, typeof(Color), CLASS, ValueTable.Color, ToText, new[]
        {
            X(K, "Lerp", 3, L => P(L, Color.Lerp(C(L, 1), C(L, 2), N(L, 3)))),
            X(K, "LerpUnclamped", 3, L => P(L, Color.LerpUnclamped(C(L, 1), C(L, 2), N(L, 3)))),
            X(K, "RGBToHSV", 4, L =>
            {
                // Three results in the order h, s, v; alpha is not returned.
                Color.RGBToHSV(C(L, 1), out float h, out float s, out float v);
                Num(L, h);
                Num(L, s);
                Num(L, v);
                return 3;
            }),
            M("HSVToRGB", L => LuaAPI.GetTop(L) switch
            {
                3 => P(L, Color.HSVToRGB(N(L, 1), N(L, 2), N(L, 3), true)),
                4 => P(L, Color.HSVToRGB(N(L, 1), N(L, 2), N(L, 3), LuaIndexChk.ChkBoolean(L, 4))),
                _ => Invalid(L, K, "HSVToRGB"),
            }),
            M("TryParseHtmlString", L =>
            {
                // The success flag is not passed on; the script receives only the colour left in
                // c.
                ColorUtility.TryParseHtmlString(LuaAPI.ToString(L, 1), out Color c);
                return P(L, c);
            }),
            M("new", L => LuaAPI.GetTop(L) switch
            {
                0 => P(L, new Color(0, 0, 0, 0)),
                3 => P(L, new Color(N(L, 1), N(L, 2), N(L, 3), 1)),
                4 => P(L, new Color(N(L, 1), N(L, 2), N(L, 3), N(L, 4))),
                _ => Invalid(L, K, "New"),
            }),
            GetTypeMember(typeof(Color)),
            X(K, "__add", 2, L => P(L, C(L, 1) + C(L, 2))),
            X(K, "__sub", 2, L => P(L, C(L, 1) - C(L, 2))),
            M("__mul", L =>
            {
                // Lua calls __mul when either operand carries it, so the number may stand on
                // either side: 0.5 * c and c * 0.5 both scale c. Two tables are multiplied as
                // colours, and anything else is invalid.
                if (LuaAPI.GetTop(L) != 2) return Invalid(L, K, "op_Multiply");
                if (IsNumber(L, 1) && LuaAPI.IsTable(L, 2)) return P(L, C(L, 2) * (float)LuaAPI.ToNumber(L, 1));
                if (LuaAPI.IsTable(L, 1) && IsNumber(L, 2)) return P(L, C(L, 1) * (float)LuaAPI.ToNumber(L, 2));
                if (LuaAPI.IsTable(L, 1) && LuaAPI.IsTable(L, 2)) return P(L, C(L, 1) * C(L, 2));
                return Invalid(L, K, "op_Multiply");
            }),
            X(K, "__div", 2, L => { var c = C(L, 1); return P(L, c / N(L, 2)); }),
            X(K, "__eq", 2, L =>
            {
                Color a = C(L, 1), b = C(L, 2);
                // The tolerance applies to the squared distance over all four channels. A
                // difference of 0.01 in one channel alone is compared as 0.0001.
                float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
                return Bool(L, dr * dr + dg * dg + db * db + da * da < EqEpsilon);
            }),
        }, new[]
        {
            Const("red", Color.red), Const("green", Color.green), Const("blue", Color.blue),
            Const("white", Color.white), Const("black", Color.black), Const("yellow", Color.yellow),
            Const("cyan", Color.cyan), Const("magenta", Color.magenta), Const("gray", Color.gray),
            Const("grey", Color.grey), Const("clear", Color.clear),
            G("grayscale", L => Num(L, C(L, 1).grayscale)),
            G("linear", L => P(L, C(L, 1).linear)),
            G("gamma", L => P(L, C(L, 1).gamma)),
            G("maxColorComponent", L => Num(L, C(L, 1).maxColorComponent)),
        });
    }

    private static int ToText(IntPtr L)
    {
        var c = C(L, 1);
        return Str(L, F("RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.r, c.g, c.b, c.a));
    }
}

public static class BoundsBinding
{
    public const string CLASS = "Kiln.Bounds";
    private const string K = "Bounds";

    /// <summary>
    /// Leaves exactly one new table on the stack, holding two vector tables.
    /// </summary>
    public static void PushUData(IntPtr L, Bounds b)
    {
        LuaAPI.CreateTable(L, 0, 2);
        LuaAPI.PushString(L, "center");
        Vector3Binding.PushUData(L, b.center);
        // The key and value lie above the table, which puts it at -3; the call pops both, so the
        // table is on top again for the next field.
        LuaAPI.RawSet(L, -3);
        LuaAPI.PushString(L, "size");
        // Extents are half the size, so they are doubled to match what ToBounds reads back.
        Vector3Binding.PushUData(L, b.extents * 2f);
        LuaAPI.RawSet(L, -3);
        LuaAPI.L_GetMetaTable(L, CLASS);
        // If the class has no metatable yet, the value found in its place is popped and the box
        // stays a plain table.
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
    }

    public static Bounds ToBounds(IntPtr L, int index)
    {
        // Needed before anything is pushed: an index of -1 would otherwise point at the center
        // just fetched, not at the box.
        index = LuaAPI.AbsIndex(L, index);
        var t = LuaAPI.Type(L, index);
        // nil quietly means an empty box at the origin, whereas other non-table values give the
        // same box with a warning.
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
        // Returns 0 in each case, so callers can end with it. The writes are raw, which keeps them
        // from re-entering the center and size setters that themselves finish here. A script still
        // holding the former center table keeps the old numbers.
        if (!LuaAPI.IsTable(L, 1)) return 0;
        LuaAPI.PushString(L, "center");
        Vector3Binding.PushUData(L, b.center);
        LuaAPI.RawSet(L, 1);
        LuaAPI.PushString(L, "size");
        Vector3Binding.PushUData(L, b.extents * 2f);
        LuaAPI.RawSet(L, 1);
        return 0;
    }

    private static Bounds B(IntPtr L, int i) => ToBounds(L, i);

    private static Vector3 V(IntPtr L, int i) => Vector3Binding.ToVector3(L, i);

    private static int PV(IntPtr L, Vector3 v)
    {
        Vector3Binding.PushUData(L, v);
        return 1;
    }

    /// <summary>
    /// The different shifts make the hash depend on which axis a value sits on, not only on the set
    /// of values.
    /// </summary>
    private static int H(Vector3 v) => Bits(v.x) ^ (Bits(v.y) << 2) ^ (Bits(v.z) >> 2);

    /// <summary>
    /// Compares the squared length, which saves the root; EqEpsilon is thus a squared tolerance.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < EqEpsilon;

    public static void Wrap(IntPtr L)
    {
        // Each field setter takes a copy of the box, changes one property from slot 3 and stores
        // the whole box, so setting min or max also rewrites center and size.
        ValueWrap.Wrap(L, typeof(Bounds), CLASS, -1, ToText, new[]
        {
            X(K, "Contains", 2, L => Bool(L, B(L, 1).Contains(V(L, 2)))),
            X(K, "SqrDistance", 2, L => Num(L, B(L, 1).SqrDistance(V(L, 2)))),
            M("IntersectRay", L =>
            {
                // The third argument is never read; its presence only asks for the distance as a
                // second result. With two arguments the script gets the hit flag alone.
                int n = LuaAPI.GetTop(L);
                if (n != 2 && n != 3) return Invalid(L, K, "IntersectRay");
                bool hit = B(L, 1).IntersectRay(LuaUtil.ToRay(L, 2), out float distance);
                Bool(L, hit);
                if (n == 2) return 1;
                Num(L, distance);
                return 2;
            }),
            X(K, "ClosestPoint", 2, L => PV(L, B(L, 1).ClosestPoint(V(L, 2)))),
            X(K, "GetHashCode", 1, L =>
            {
                var b = B(L, 1);
                // Combines the two vector hashes with a shift, so that swapping center and extents
                // does not simply cancel out.
                return Num(L, H(b.center) ^ (H(b.extents) << 2));
            }),
            X(K, "Equals", 2, L => Bool(L, LuaIndexTo.ToAnyObject(L, 2) is Bounds o && B(L, 1).Equals(o))),
            X(K, "SetMinMax", 3, L =>
            {
                var b = B(L, 1);
                // Changes only the local struct; Store carries it back to the script's table.
                b.SetMinMax(V(L, 2), V(L, 3));
                return Store(L, b);
            }),
            M("Encapsulate", L =>
            {
                if (LuaAPI.GetTop(L) != 2 || !LuaAPI.IsTable(L, 1) || !LuaAPI.IsTable(L, 2)) return Invalid(L, K, "Encapsulate");
                var b = B(L, 1);
                // A table of the Bounds class is added as a box, any other table as a single
                // point.
                if (LuaAPI.IsClass(L, 2, CLASS)) b.Encapsulate(B(L, 2));
                else b.Encapsulate(V(L, 2));
                return Store(L, b);
            }),
            M("Expand", L =>
            {
                if (LuaAPI.GetTop(L) != 2 || !LuaAPI.IsTable(L, 1)) return Invalid(L, K, "Expand");
                var b = B(L, 1);
                // A vector can grow each axis by its own amount, while a number goes to the
                // single-value overload.
                if (LuaAPI.IsTable(L, 2)) b.Expand(V(L, 2));
                else if (IsNumber(L, 2)) b.Expand((float)LuaAPI.ToNumber(L, 2));
                else return Invalid(L, K, "Expand");
                return Store(L, b);
            }),
            X(K, "Intersects", 2, L => Bool(L, B(L, 1).Intersects(B(L, 2)))),
            M("ToString", L =>
            {
                switch (LuaAPI.GetTop(L))
                {
                    case 1:
                        return ToText(L);
                    case 2:
                    {
                        var b = B(L, 1);
                        string f = LuaIndexTo.ToLuaString(L, 2) ?? "";
                        // The invariant culture keeps the decimal point a dot; a comma there could
                        // not be told from the separators between components.
                        string Vec(Vector3 v) => "(" + v.x.ToString(f, CultureInfo.InvariantCulture) + ", " + v.y.ToString(f, CultureInfo.InvariantCulture) + ", " + v.z.ToString(f, CultureInfo.InvariantCulture) + ")";
                        return Str(L, "Center: " + Vec(b.center) + ", Extents: " + Vec(b.extents));
                    }
                    default:
                        return Invalid(L, K, "ToString");
                }
            }),
            M("new", L =>
            {
                switch (LuaAPI.GetTop(L))
                {
                    case 0:
                        PushUData(L, new Bounds(Vector3.zero, Vector3.zero));
                        return 1;
                    case 2:
                        // The arguments are center and size, not min and max: (0, 0, 0) with (2,
                        // 2, 2) reaches from -1 to 1 on each axis.
                        PushUData(L, new Bounds(V(L, 1), V(L, 2)));
                        return 1;
                    default:
                        return Invalid(L, K, "New");
                }
            }),
            GetTypeMember(typeof(Bounds)),
            X(K, "__eq", 2, L =>
            {
                Bounds a = B(L, 1), b = B(L, 2);
                // Both vectors must be near on their own. A size difference of 0.002 on one axis
                // counts as 0.001 here, since extents are compared. Equals instead uses the
                // struct's own comparison.
                return Bool(L, Near(a.center, b.center) && Near(a.extents, b.extents));
            }),
        }, new[]
        {
            new LuaField("center", L => PV(L, B(L, 1).center), L => { var b = B(L, 1); b.center = V(L, 3); return Store(L, b); }),
            new LuaField("size", L => PV(L, B(L, 1).size), L => { var b = B(L, 1); b.size = V(L, 3); return Store(L, b); }),
            new LuaField("extents", L => PV(L, B(L, 1).extents), L => { var b = B(L, 1); b.extents = V(L, 3); return Store(L, b); }),
            new LuaField("min", L => PV(L, B(L, 1).min), L => { var b = B(L, 1); b.min = V(L, 3); return Store(L, b); }),
            new LuaField("max", L => PV(L, B(L, 1).max), L => { var b = B(L, 1); b.max = V(L, 3); return Store(L, b); }),
        });
    }

    private static int ToText(IntPtr L)
    {
        var b = B(L, 1);
        // Prints extents, not size, so a box of size 2 shows 1.0.
        return Str(L, F("Center: ({0:F1}, {1:F1}, {2:F1}), Extents: ({3:F1}, {4:F1}, {5:F1})",
            b.center.x, b.center.y, b.center.z, b.extents.x, b.extents.y, b.extents.z));
    }
}
