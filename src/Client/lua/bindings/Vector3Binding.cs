/*
 * Exposes the 3D vector to Lua and converts between stack slots and host vectors. Wrap describes
 * the type to VectorShape first and then registers the combined members through ValueWrap.Wrap.
 * Members take copies of their vector arguments with Read and push results with Return; the count
 * they return must match the number of values pushed. OrthoNormalize and SmoothDamp have optional
 * arguments, so they inspect the stack size themselves instead of using Counted.
 */
using Kiln;
using Selenic;
using static ValueWrap;

public static class Vector3Binding
{
    public const string CLASS = "Kiln.Vector3";
    private const string ShortName = "Vector3";

    public static void PushUData(IntPtr L, Vector3 v) => ValueKind.Vector3.Push(L, v.x, v.y, v.z);

    public static unsafe Vector3 ToVector3(IntPtr L, int slot)
    {
        // The fourth slot is not read for a 3D vector. A failed TryRead yields the zero vector and
        // raises no error here.
        float* f = stackalloc float[4];
        return ValueKind.Vector3.TryRead(L, slot, f) ? new Vector3(f[0], f[1], f[2]) : Vector3.zero;
    }

    public static void SetVector3(IntPtr L, int slot, float x, float y, float z) => ValueKind.Vector3.Write(L, slot, x, y, z);

    private static int Return(IntPtr L, Vector3 v)
    {
        PushUData(L, v);
        return 1;
    }

    private static Vector3 Read(IntPtr L, int i) => ToVector3(L, i);

    private static LuaField Constant(string name, Vector3 v) => VectorShape<Vector3>.Constant(name, v);

    public static void Wrap(IntPtr L)
    {
        VectorShape<Vector3>.Define(ShortName, Vector3.kEpsilon, ToVector3, PushUData, (L, v) => SetVector3(L, 1, v.x, v.y, v.z));
        // The constructor chooses by argument count: none gives zero, two set z to 0, three set
        // all components, and one or more than three raise the error. So new(4, 5) gives (4, 5,
        // 0).
        ValueWrap.Wrap(L, typeof(Vector3), ValueKind.Vector3, ToText, VectorShape<Vector3>.Methods(
            Counted(ShortName, "LerpUnclamped", 3, L => Return(L, Vector3.LerpUnclamped(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "SlerpUnclamped", 3, L => Return(L, Vector3.SlerpUnclamped(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "Slerp", 3, L => Return(L, Vector3.Slerp(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Method("OrthoNormalize", OrthoNormalize),
            Counted(ShortName, "RotateTowards", 4, L => Return(L, Vector3.RotateTowards(Read(L, 1), Read(L, 2), CheckFloat(L, 3), CheckFloat(L, 4)))),
            Method("SmoothDamp", SmoothDamp),
            Counted(ShortName, "Set", 4, L => { SetVector3(L, 1, ReadFloat(L, 2), ReadFloat(L, 3), ReadFloat(L, 4)); return 0; }),
            Counted(ShortName, "Cross", 2, L => Return(L, Vector3.Cross(Read(L, 1), Read(L, 2)))),
            Counted(ShortName, "Reflect", 2, L => Return(L, Vector3.Reflect(Read(L, 1), Read(L, 2)))),
            Counted(ShortName, "Project", 2, L => Return(L, Vector3.Project(Read(L, 1), Read(L, 2)))),
            Counted(ShortName, "ProjectOnPlane", 2, L => Return(L, Vector3.ProjectOnPlane(Read(L, 1), Read(L, 2)))),
            Counted(ShortName, "Angle", 2, L => Num(L, Vector3.Angle(Read(L, 1), Read(L, 2)))),
            Counted(ShortName, "ClampMagnitude", 2, L => Return(L, Vector3.ClampMagnitude(Read(L, 1), CheckFloat(L, 2)))),
            Counted(ShortName, "Magnitude", 1, L => Num(L, Read(L, 1).magnitude)),
            Method("new", L => LuaAPI.GetTop(L) switch
            {
                0 => Return(L, Vector3.zero),
                2 => Return(L, new Vector3(CheckFloat(L, 1), CheckFloat(L, 2), 0)),
                3 => Return(L, new Vector3(CheckFloat(L, 1), CheckFloat(L, 2), CheckFloat(L, 3))),
                _ => LuaAPI.L_Error(L, "invalid arguments to method: Vector3.new"),
            }),
            GetTypeMember(typeof(Vector3))
        ), VectorShape<Vector3>.Fields(
            Constant("forward", Vector3.forward), Constant("back", Vector3.back),
            Constant("up", Vector3.up), Constant("down", Vector3.down),
            Constant("left", Vector3.left), Constant("right", Vector3.right)
        ));
    }

    private static int ToText(IntPtr L)
    {
        var v = Read(L, 1);
        return Str(L, Invariant("({0:F1}, {1:F1}, {2:F1})", v.x, v.y, v.z));
    }

    private static int OrthoNormalize(IntPtr L)
    {
        int n = LuaAPI.GetTop(L);
        if (n != 2 && n != 3) return Invalid(L, ShortName, "OrthoNormalize");
        Vector3 normal = Read(L, 1), tangent = Read(L, 2);
        // Both refs point at local copies, so the script's vectors stay as they were and the
        // adjusted pair has to be pushed as results.
        Vector3.OrthoNormalize(ref normal, ref tangent);
        // Results land above the arguments, so slot 3 still holds the third argument when it is
        // read further down.
        Return(L, normal);
        Return(L, tangent);
        if (n == 2) return 2;
        // the binormal: orthogonal to both, keeping its side
        Vector3 binormal = Read(L, 3);
        // Subtracting the projections leaves the part perpendicular to both axes. With normal (0,
        // 1, 0), tangent (1, 0, 0) and input (3, 4, -2), the remainder is (0, 0, -2), which
        // normalizes to (0, 0, -1); a cross product could have flipped that sign.
        binormal = Vector3.Normalize(binormal - Vector3.Project(binormal, normal) - Vector3.Project(binormal, tangent));
        // Return contributes 1 for the binormal, and the 2 covers the normal and tangent already
        // pushed, giving three results.
        return Return(L, binormal) + 2;
    }

    private static int SmoothDamp(IntPtr L)
    {
        int n = LuaAPI.GetTop(L);
        // Slots 1 to 4 are required; speed limit and time step are optional but positional, so a
        // script that passes a time step must pass a limit too.
        if (n < 4 || n > 6) return Invalid(L, ShortName, "SmoothDamp");
        Vector3 current = Read(L, 1), target = Read(L, 2), velocity = Read(L, 3);
        float smoothTime = CheckFloat(L, 4);
        // An infinite limit leaves the speed uncapped when the script gives none.
        float maxSpeed = n >= 5 ? CheckFloat(L, 5) : float.PositiveInfinity;
        // With no explicit step the current frame's time is used, which suits a call made once per
        // frame.
        float deltaTime = n >= 6 ? CheckFloat(L, 6) : Time.deltaTime;
        var r = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        Return(L, r);
        // Vector3.SmoothDamp updated the local velocity through the ref; returning it lets the
        // script feed it into the next call.
        Return(L, velocity);
        return 2;
    }
}
