/*
 * Exposes Kiln's Quaternion to Lua as a value table of four components rather than as userdata.
 * Script functions read their arguments into host structs with Read and ReadVector3, compute with
 * the host type, and either push a new table through Return or overwrite the caller's table
 * through Store. Wrap registers it all under the short name used in error messages. Only vector
 * rotation, angle wrapping and text output are computed here.
 */
using Kiln;
using Selenic;
using static ValueWrap;

public static class QuaternionBinding
{
    public const string CLASS = "Kiln.Quaternion";
    private const string ShortName = "Quaternion";

    public static void PushUData(IntPtr L, Quaternion q) => ValueKind.Quaternion.Push(L, q.x, q.y, q.z, q.w);

    /// <summary>
    /// Gives identity, not an error, when the slot holds no readable quaternion, so callers that
    /// must reject bad input have to test the slot first, as __mul does with IsTable.
    /// </summary>
    public static unsafe Quaternion ToQuaternion(IntPtr L, int slot)
    {
        // TryRead fills these four floats in the order x, y, z, w; the buffer lives only for this
        // call.
        float* f = stackalloc float[4];
        return ValueKind.Quaternion.TryRead(L, slot, f) ? new Quaternion(f[0], f[1], f[2], f[3]) : Quaternion.identity;
    }

    public static void SetQuaternion(IntPtr L, int slot, float x, float y, float z, float w) => ValueKind.Quaternion.Write(L, slot, x, y, z, w);

    private static int Return(IntPtr L, Quaternion q)
    {
        PushUData(L, q);
        return 1;
    }

    private static int ReturnVector3(IntPtr L, Vector3 v)
    {
        Vector3Binding.PushUData(L, v);
        return 1;
    }

    private static Quaternion Read(IntPtr L, int i) => ToQuaternion(L, i);

    private static Vector3 ReadVector3(IntPtr L, int i) => Vector3Binding.ToVector3(L, i);

    /// <summary>
    /// Writes into slot 1, the script's own table, so the change shows through every reference to
    /// it. The functions using it return no result.
    /// </summary>
    private static void Store(IntPtr L, Quaternion q) => SetQuaternion(L, 1, q.x, q.y, q.z, q.w);

    public static void Wrap(IntPtr L)
    {
        // __eq compares by dot product, so q and -q count as different although they describe the
        // same rotation. The eulerAngles setter finds its value in slot 3, after the table and the
        // key.
        ValueWrap.Wrap(L, typeof(Quaternion), ValueKind.Quaternion, ToText, new[]
        {
            Counted(ShortName, "Set", 5, L => { SetQuaternion(L, 1, ReadFloat(L, 2), ReadFloat(L, 3), ReadFloat(L, 4), ReadFloat(L, 5)); return 0; }),
            Counted(ShortName, "Dot", 2, L => Num(L, Quaternion.Dot(Read(L, 1), Read(L, 2)))),
            Counted(ShortName, "AngleAxis", 2, L => Return(L, Quaternion.AngleAxis(CheckFloat(L, 1), ReadVector3(L, 2)))),
            Counted(ShortName, "ToAngleAxis", 3, L =>
            {
                // Only slot 1 is read, as the results come back as two return values: the angle is
                // pushed first, then the axis.
                Read(L, 1).ToAngleAxis(out float angle, out Vector3 axis);
                Num(L, angle);
                ReturnVector3(L, axis);
                return 2;
            }),
            Counted(ShortName, "FromToRotation", 2, L => Return(L, Quaternion.FromToRotation(ReadVector3(L, 1), ReadVector3(L, 2)))),
            Counted(ShortName, "SetFromToRotation", 3, L => { Store(L, Quaternion.FromToRotation(ReadVector3(L, 2), ReadVector3(L, 3))); return 0; }),
            Method("LookRotation", L => LuaAPI.GetTop(L) switch
            {
                1 => Return(L, Quaternion.LookRotation(ReadVector3(L, 1))),
                2 => Return(L, Quaternion.LookRotation(ReadVector3(L, 1), ReadVector3(L, 2))),
                _ => Invalid(L, ShortName, "LookRotation"),
            }),
            Method("SetLookRotation", L =>
            {
                int n = LuaAPI.GetTop(L);
                // The count includes the quaternion itself: 2 means a forward vector alone, with
                // Vector3.up filled in, and 3 means an up vector was given too.
                if (n != 2 && n != 3) return Invalid(L, ShortName, "SetLookRotation");
                Store(L, Quaternion.LookRotation(ReadVector3(L, 2), n == 3 ? ReadVector3(L, 3) : Vector3.up));
                return 0;
            }),
            Counted(ShortName, "Slerp", 3, L => Return(L, Quaternion.Slerp(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "SlerpUnclamped", 3, L => Return(L, Quaternion.SlerpUnclamped(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "LerpUnclamped", 3, L => Return(L, Quaternion.LerpUnclamped(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "Lerp", 3, L => Return(L, Quaternion.Lerp(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "RotateTowards", 3, L => Return(L, Quaternion.RotateTowards(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "Inverse", 1, L => Return(L, Quaternion.Inverse(Read(L, 1)))),
            Counted(ShortName, "Angle", 2, L => Num(L, Quaternion.Angle(Read(L, 1), Read(L, 2)))),
            Method("Euler", L => LuaAPI.GetTop(L) switch
            {
                3 => Return(L, Quaternion.Euler(CheckFloat(L, 1), CheckFloat(L, 2), CheckFloat(L, 3))),
                1 => Return(L, Quaternion.Euler(ReadVector3(L, 1))),
                _ => Invalid(L, ShortName, "Euler"),
            }),
            Method("new", L => LuaAPI.GetTop(L) switch
            {
                0 => Return(L, new Quaternion(0, 0, 0, 0)),
                4 => Return(L, new Quaternion(CheckFloat(L, 1), CheckFloat(L, 2), CheckFloat(L, 3), CheckFloat(L, 4))),
                _ => Invalid(L, ShortName, "New"),
            }),
            GetTypeMember(typeof(Quaternion)),
            Method("__mul", L =>
            {
                // Both operands must be tables, because the readers would otherwise substitute a
                // default for a number or nil.
                if (LuaAPI.GetTop(L) != 2 || !LuaAPI.IsTable(L, 1) || !LuaAPI.IsTable(L, 2)) return Invalid(L, ShortName, "op_Multiply");
                // The quaternion test comes first, since any other table is taken for a vector and
                // rotated.
                if (LuaAPI.IsClass(L, 2, CLASS)) return Return(L, Read(L, 1) * Read(L, 2));
                return ReturnVector3(L, Rotate(Read(L, 1), ReadVector3(L, 2)));
            }),
            Counted(ShortName, "__eq", 2, L => Bool(L, Quaternion.Dot(Read(L, 1), Read(L, 2)) > 0.999999f)),
        }, new[]
        {
            Getter("kEpsilon", L => Num(L, 1e-6f)),
            Getter("identity", L => Return(L, Quaternion.identity)),
            new LuaField("eulerAngles", L => ReturnVector3(L, Wrapped(Read(L, 1).eulerAngles)), L => { Store(L, Quaternion.Euler(ReadVector3(L, 3))); return 0; }),
        });
    }

    /// <summary>The rotation-matrix form, which does not normalise the quaternion.</summary>
    private static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        // The doubled components save factors later. For q = (0, 0, 0.7071, 0.7071) and v = (1, 0,
        // 0), z is 1.4142 and both zz and wz are about 1, giving (0, 1, 0). An all-zero quaternion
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
    /// Shifts by at most one turn each way, so the input should lie within a turn of the target
    /// range. -90 becomes 270, -0.003 stays, and 359.999 becomes -0.001, which keeps angles next to
    /// zero from showing up as almost 360.
    /// </summary>
    private static float Wrap360(float a)
    {
        if (a < -0.005729578f) a += 360f;
        if (a > 359.99426f) a -= 360f;
        return a;
    }

    private static int ToText(IntPtr L)
    {
        var q = Read(L, 1);
        // One decimal is printed, so 0.7071 appears as 0.7 and unequal quaternions can give the
        // same text.
        return Str(L, Invariant("({0:F1}, {1:F1}, {2:F1}, {3:F1})", q.x, q.y, q.z, q.w));
    }
}
