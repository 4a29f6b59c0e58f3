/*
 * Registers the 2D, 3D and 4D vector types with Lua and supplies the helpers their member tables
 * are built from. Each binding's Wrap passes methods and fields to ValueWrap.Wrap, which fills a
 * metatable, attaches it to the class table and ties it to a native value kind when there is one.
 * At call time, members read vector copies with V and push results with P, or write back into slot
 * 1 and return 0. The bindings hold only constants, so arguments and results travel on the Lua
 * stack.
 */
using System.Globalization;
using Kiln;
using Selenic;
using static ValueWrap;

/// <summary>Registration steps and member helpers shared by the value-type bindings.</summary>
internal static class ValueWrap
{
    /// <summary>
    /// Compared with a squared length, so the tolerance on distance is its root, about 0.00001.
    /// Vectors 0.000001 apart compare equal (squared 1e-12), while vectors 0.0001 apart do not
    /// (squared 1e-8).
    /// </summary>
    public const float EqEpsilon = 9.999999439624929e-11f;

    /// <summary>Class table and metatable of a value type; the stack is balanced on return.</summary>
    public static unsafe void Wrap(IntPtr L, Type type, string klass, int kind, LuaHostFunction tostring, LuaMethod[] methods, LuaField[] fields)
    {
        // Remembered so that the last line can drop whatever the steps below leave on the stack.
        int top = LuaAPI.GetTop(L);
        WrapToLua.RegistType(L, type);
        LuaAPI.L_NewMetaTable(L, klass);
        LuaAPI.L_GetMetaTable(L, "Host.Object");
        // Both branches remove the looked-up value: SetMetaTable pops it while attaching it to the
        // new metatable, and Pop discards it when it is not a table. Either way the new metatable
        // is back on top for the entries that follow.
        if (LuaAPI.IsTable(L, -1)) LuaAPI.SetMetaTable(L, -2);
        else LuaAPI.Pop(L, 1);
        TableAPI.SetDict(L, "class", klass);
        TableAPI.SetDict(L, "__tostring", tostring);
        TableAPI.SetRegistryIndex(L, "__call", MetaMethods.HostTableCall);
        // Only object userdata (a value pushed generically) use it: it frees their translator entry.
        TableAPI.SetDict(L, "__gc", MetaMethods.GC);
        // Operators such as __add arrive in the same methods array as the named members, so they
        // are registered here too and need no step of their own.
        WrapToLua.RegistMembers(L, methods, fields);
        TableAPI.SetClassIndex(L);
        TableAPI.SetClassNewIndex(L);
        // SetMetaTable consumes the top value, so a copy is pushed to keep the metatable itself on
        // the stack. With the copy at -1 and the metatable at -2, index -3 is the value just
        // beneath, which receives it.
        LuaAPI.PushValue(L, -1);
        LuaAPI.SetMetaTable(L, -3);
        // A negative kind marks a type with no native value table, and the native registration is
        // skipped.
        if (kind >= 0)
        {
            // fresh value tables of the kind take it natively
            LuaAPI.PushValue(L, -1);
            LuaNative.corvid_setvaluemeta(L, kind);
        }
        LuaAPI.SetTop(L, top);
    }

    /// <summary>
    /// Adds no argument check, so a function registered this way has to inspect the stack itself if
    /// it accepts several signatures.
    /// </summary>
    public static LuaMethod M(string name, LuaHostFunction f) => new(name, f);

    /// <summary>A member with one signature: the argument count is checked before anything is read.</summary>
    public static LuaMethod X(string klass, string name, int count, LuaHostFunction f)
    {
        // Built once at registration and captured by the lambda, so calls do not concatenate
        // strings. For "Vector3" and "Lerp" the error name is "Vector3.Lerp".
        string member = klass + "." + name;
        return new LuaMethod(name, L =>
        {
            // The count includes the receiver of a colon call: v:Normalize() arrives with one
            // argument. Checking first lets f rely on slots 1 to count being present.
            LuaUtil.ChkArgsCount(L, count, member);
            return f(L);
        });
    }

    /// <summary>
    /// The null setter registers the field with a getter only.
    /// </summary>
    public static LuaField G(string name, LuaHostFunction getter) => new(name, getter, null);

    /// <summary>
    /// Lua numbers are doubles here, so the checked value is narrowed to float precision.
    /// </summary>
    public static float N(IntPtr L, int i) => (float)LuaIndexChk.ChkNumber(L, i);

    /// <summary>
    /// Reads through ToSingle rather than the ChkNumber check used by N, so members should choose
    /// between them according to how strict the argument must be.
    /// </summary>
    public static float S(IntPtr L, int i) => LuaIndexTo.ToSingle(L, i);

    /// <summary>
    /// Returns the result of L_Error so that callers can use it directly in a return statement or a
    /// switch arm.
    /// </summary>
    public static int Invalid(IntPtr L, string klass, string member) => LuaAPI.L_Error(L, "invalid arguments to method: " + klass + "." + member);

    public static int Num(IntPtr L, double v)
    {
        // The 1 returned after this push is the number of results, by the convention for functions
        // called from Lua. A double holds any float or int exactly, so nothing is lost on the way.
        LuaAPI.PushNumber(L, v);
        return 1;
    }

    public static int Bool(IntPtr L, bool v)
    {
        LuaAPI.PushBoolean(L, v);
        return 1;
    }

    public static int Str(IntPtr L, string v)
    {
        LuaAPI.PushString(L, v);
        return 1;
    }

    /// <summary>"GetType": no argument gives the host type, an argument the type of that value.</summary>
    public static LuaMethod GetTypeMember(Type type) => M("GetType", L =>
    {
        if (LuaAPI.GetTop(L) == 0)
        {
            LuaAPI.PushLightUserData(L, type);
            return 1;
        }
        return MetaMethods.GetType(L);
    });

    /// <summary>
    /// Tests the actual type tag, so a numeric string such as "2" is not accepted even though Lua
    /// could convert it.
    /// </summary>
    public static bool IsNumber(IntPtr L, int i) => LuaAPI.Type(L, i) == LuaTypes.LUA_TNUMBER;

    /// <summary>
    /// The invariant culture keeps "." as the decimal mark whatever the machine's locale, so
    /// scripts see the same text everywhere.
    /// </summary>
    public static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Reinterprets the bits instead of converting the value: 1.0 becomes 1065353216, not 1. As a
    /// result 0.0 and -0.0 have different bits although they compare equal.
    /// </summary>
    public static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}

public static partial class Vector3Binding
{
    private const string K = "Vector3";

    /// <summary>
    /// Returns the count for one pushed value, so a member can end with it, and a member with
    /// several results adds up or states the total.
    /// </summary>
    private static int P(IntPtr L, Vector3 v)
    {
        PushUData(L, v);
        return 1;
    }

    private static Vector3 V(IntPtr L, int i) => ToVector3(L, i);

    /// <summary>
    /// The vector is captured by value and pushed on each read, so a script that alters what it
    /// received does not change the constant held here.
    /// </summary>
    private static LuaField C(string name, Vector3 v) => G(name, L => P(L, v));

    public static void Wrap(IntPtr L)
    {
        // Set, Scale and Normalize overwrite the vector in slot 1 and return no result, while
        // Lerp, Cross and the like leave their arguments alone and push a new vector. A script
        // therefore cannot chain on the in-place members.
        ValueWrap.Wrap(L, typeof(Vector3), CLASS, ValueTable.Vector3, ToText, new[]
        {
            X(K, "Lerp", 3, L => P(L, Vector3.Lerp(V(L, 1), V(L, 2), N(L, 3)))),
            X(K, "LerpUnclamped", 3, L => P(L, Vector3.LerpUnclamped(V(L, 1), V(L, 2), N(L, 3)))),
            X(K, "SlerpUnclamped", 3, L => P(L, Vector3.SlerpUnclamped(V(L, 1), V(L, 2), N(L, 3)))),
            X(K, "Slerp", 3, L => P(L, Vector3.Slerp(V(L, 1), V(L, 2), N(L, 3)))),
            M("OrthoNormalize", OrthoNormalize),
            X(K, "MoveTowards", 3, L => P(L, Vector3.MoveTowards(V(L, 1), V(L, 2), N(L, 3)))),
            X(K, "RotateTowards", 4, L => P(L, Vector3.RotateTowards(V(L, 1), V(L, 2), N(L, 3), N(L, 4)))),
            M("SmoothDamp", SmoothDamp),
            X(K, "Set", 4, L => { SetVector3(L, 1, S(L, 2), S(L, 3), S(L, 4)); return 0; }),
            X(K, "Scale", 2, L => { var r = Vector3.Scale(V(L, 1), V(L, 2)); SetVector3(L, 1, r.x, r.y, r.z); return 0; }),
            X(K, "Cross", 2, L => P(L, Vector3.Cross(V(L, 1), V(L, 2)))),
            X(K, "Reflect", 2, L => P(L, Vector3.Reflect(V(L, 1), V(L, 2)))),
            X(K, "Normalize", 1, L => { var r = Vector3.Normalize(V(L, 1)); SetVector3(L, 1, r.x, r.y, r.z); return 0; }),
            X(K, "Dot", 2, L => Num(L, Vector3.Dot(V(L, 1), V(L, 2)))),
            X(K, "Project", 2, L => P(L, Vector3.Project(V(L, 1), V(L, 2)))),
            X(K, "ProjectOnPlane", 2, L => P(L, Vector3.ProjectOnPlane(V(L, 1), V(L, 2)))),
            X(K, "Angle", 2, L => Num(L, Vector3.Angle(V(L, 1), V(L, 2)))),
            X(K, "Distance", 2, L => Num(L, Vector3.Distance(V(L, 1), V(L, 2)))),
            X(K, "ClampMagnitude", 2, L => P(L, Vector3.ClampMagnitude(V(L, 1), N(L, 2)))),
            X(K, "Magnitude", 1, L => Num(L, V(L, 1).magnitude)),
            X(K, "SqrMagnitude", 1, L => Num(L, V(L, 1).sqrMagnitude)),
            X(K, "Min", 2, L => P(L, Vector3.Min(V(L, 1), V(L, 2)))),
            X(K, "Max", 2, L => P(L, Vector3.Max(V(L, 1), V(L, 2)))),
            M("new", L => LuaAPI.GetTop(L) switch
            {
                0 => P(L, Vector3.zero),
                2 => P(L, new Vector3(N(L, 1), N(L, 2), 0)),
                3 => P(L, new Vector3(N(L, 1), N(L, 2), N(L, 3))),
                _ => LuaAPI.L_Error(L, "invalid arguments to method: Vector3.new"),
            }),
            GetTypeMember(typeof(Vector3)),
            M("__add", L => P(L, V(L, 1) + V(L, 2))),
            M("__sub", L => P(L, V(L, 1) - V(L, 2))),
            M("__mul", L =>
            {
                // Lua calls the same metamethod for both operand orders, so each is matched
                // separately: 2 * v has the number in slot 1, v * 2 in slot 2. Either way (1, 2,
                // 3) becomes (2, 4, 6).
                if (LuaAPI.GetTop(L) == 2 && IsNumber(L, 1) && LuaAPI.IsTable(L, 2)) return P(L, V(L, 2) * (float)LuaAPI.ToNumber(L, 1));
                if (LuaAPI.GetTop(L) == 2 && LuaAPI.IsTable(L, 1) && IsNumber(L, 2)) return P(L, V(L, 1) * (float)LuaAPI.ToNumber(L, 2));
                // Reached for pairs such as vector times vector, which has no single meaning here.
                return Invalid(L, K, "op_Multiply");
            }),
            M("__div", L => { var v = V(L, 1); return P(L, v / N(L, 2)); }),
            M("__unm", L => P(L, -V(L, 1))),
            M("__eq", L => Bool(L, (V(L, 1) - V(L, 2)).sqrMagnitude < EqEpsilon)),
        }, new[]
        {
            G("kEpsilon", L => Num(L, Vector3.kEpsilon)),
            G("normalized", L => P(L, V(L, 1).normalized)),
            G("magnitude", L => Num(L, V(L, 1).magnitude)),
            G("sqrMagnitude", L => Num(L, V(L, 1).sqrMagnitude)),
            C("zero", Vector3.zero), C("one", Vector3.one),
            C("forward", Vector3.forward), C("back", Vector3.back),
            C("up", Vector3.up), C("down", Vector3.down),
            C("left", Vector3.left), C("right", Vector3.right),
        });
    }

    private static int ToText(IntPtr L)
    {
        var v = V(L, 1);
        return Str(L, F("({0:F1}, {1:F1}, {2:F1})", v.x, v.y, v.z));
    }

    private static int OrthoNormalize(IntPtr L)
    {
        int n = LuaAPI.GetTop(L);
        // The binormal is optional, so two counts are valid and the fixed check of X cannot be
        // used.
        if (n != 2 && n != 3) return Invalid(L, K, "OrthoNormalize");
        Vector3 normal = V(L, 1), tangent = V(L, 2);
        Vector3.OrthoNormalize(ref normal, ref tangent);
        P(L, normal);
        P(L, tangent);
        // Two vectors in, two out; the third result is produced only when a third was supplied.
        if (n == 2) return 2;
        // the binormal: orthogonal to both, keeping its side
        Vector3 binormal = V(L, 3);
        // Relies on normal and tangent already being orthonormal, so removing one projection does
        // not disturb the other. For axes x and y, input (5, 1, -4) leaves (0, 0, -4) and ends as
        // (0, 0, -1).
        binormal = Vector3.Normalize(binormal - Vector3.Project(binormal, normal) - Vector3.Project(binormal, tangent));
        // One from P plus the two vectors pushed earlier makes three results.
        return P(L, binormal) + 2;
    }

    private static int SmoothDamp(IntPtr L)
    {
        int n = LuaAPI.GetTop(L);
        if (n < 4 || n > 6) return Invalid(L, K, "SmoothDamp");
        Vector3 current = V(L, 1), target = V(L, 2), velocity = V(L, 3);
        float smoothTime = N(L, 4);
        // Presence is decided by argument count alone: an explicit nil in slot 5 still counts as
        // given and goes through N.
        float maxSpeed = n >= 5 ? N(L, 5) : float.PositiveInfinity;
        float deltaTime = n >= 6 ? N(L, 6) : Time.deltaTime;
        var r = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        P(L, r);
        // Second result: the updated velocity, which the script has to keep for its next call
        // because its own argument was only copied.
        P(L, velocity);
        return 2;
    }
}

public static partial class Vector2Binding
{
    private const string K = "Vector2";

    private static int P(IntPtr L, Vector2 v)
    {
        PushUData(L, v);
        return 1;
    }

    private static Vector2 V(IntPtr L, int i) => ToVector2(L, i);

    private static LuaField C(string name, Vector2 v) => G(name, L => P(L, v));

    public static void Wrap(IntPtr L)
    {
        // Set and new read components through S, whereas Lerp, MoveTowards and ClampMagnitude take
        // their scalar through N. new does not check its count, so it reads slots 1 and 2 whatever
        // was passed.
        ValueWrap.Wrap(L, typeof(Vector2), CLASS, ValueTable.Vector2, ToText, new[]
        {
            X(K, "Set", 3, L => { SetVector2(L, 1, S(L, 2), S(L, 3)); return 0; }),
            X(K, "Lerp", 3, L => P(L, Vector2.Lerp(V(L, 1), V(L, 2), N(L, 3)))),
            X(K, "LerpUnclamped", 3, L => P(L, Vector2.LerpUnclamped(V(L, 1), V(L, 2), N(L, 3)))),
            X(K, "Reflect", 2, L => P(L, Vector2.Reflect(V(L, 1), V(L, 2)))),
            X(K, "MoveTowards", 3, L => P(L, Vector2.MoveTowards(V(L, 1), V(L, 2), N(L, 3)))),
            X(K, "Scale", 2, L => { var r = Vector2.Scale(V(L, 1), V(L, 2)); SetVector2(L, 1, r.x, r.y); return 0; }),
            X(K, "Normalize", 1, L => { var r = V(L, 1).normalized; SetVector2(L, 1, r.x, r.y); return 0; }),
            M("ToString", L => LuaAPI.GetTop(L) switch
            {
                1 => ToText(L),
                2 => Format(L),
                _ => Invalid(L, K, "ToString"),
            }),
            X(K, "Dot", 2, L => Num(L, Vector2.Dot(V(L, 1), V(L, 2)))),
            X(K, "Angle", 2, L => Num(L, Vector2.Angle(V(L, 1), V(L, 2)))),
            X(K, "Distance", 2, L => Num(L, Vector2.Distance(V(L, 1), V(L, 2)))),
            X(K, "ClampMagnitude", 2, L => P(L, Vector2.ClampMagnitude(V(L, 1), N(L, 2)))),
            X(K, "SqrMagnitude", 1, L => Num(L, V(L, 1).sqrMagnitude)),
            X(K, "Min", 2, L => P(L, Vector2.Min(V(L, 1), V(L, 2)))),
            X(K, "Max", 2, L => P(L, Vector2.Max(V(L, 1), V(L, 2)))),
            M("SmoothDamp", L =>
            {
                // All six arguments are required, including the speed limit and time step; no
                // defaults are filled in.
                if (LuaAPI.GetTop(L) != 6) return Invalid(L, K, "SmoothDamp");
                Vector2 current = V(L, 1), target = V(L, 2), velocity = V(L, 3);
                float smoothTime = N(L, 4), maxSpeed = N(L, 5), deltaTime = N(L, 6);
                // Separate locals are needed because each scalar call updates its own velocity
                // through a ref.
                float vx = velocity.x, vy = velocity.y;
                var r = new Vector2(
                    Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
                    Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime));
                P(L, r);
                P(L, new Vector2(vx, vy));
                // Position first, then velocity; the count must match the two pushes above.
                return 2;
            }),
            M("new", L => P(L, new Vector2(S(L, 1), S(L, 2)))),
            GetTypeMember(typeof(Vector2)),
            M("__add", L => P(L, V(L, 1) + V(L, 2))),
            M("__sub", L => P(L, V(L, 1) - V(L, 2))),
            M("__mul", L =>
            {
                // The number may stand on either side, and the other operand must be a table: 3 *
                // (1, 2) and (1, 2) * 3 both give (3, 6).
                if (LuaAPI.GetTop(L) == 2 && IsNumber(L, 1) && LuaAPI.IsTable(L, 2)) return P(L, V(L, 2) * (float)LuaAPI.ToNumber(L, 1));
                if (LuaAPI.GetTop(L) == 2 && LuaAPI.IsTable(L, 1) && IsNumber(L, 2)) return P(L, V(L, 1) * (float)LuaAPI.ToNumber(L, 2));
                return Invalid(L, K, "op_Multiply");
            }),
            M("__div", L => { var v = V(L, 1); return P(L, v / N(L, 2)); }),
            M("__unm", L => P(L, -V(L, 1))),
            M("__eq", L => Bool(L, (V(L, 1) - V(L, 2)).sqrMagnitude < EqEpsilon)),
        }, new[]
        {
            G("kEpsilon", L => Num(L, Vector2.kEpsilon)),
            G("normalized", L => P(L, V(L, 1).normalized)),
            G("magnitude", L => Num(L, V(L, 1).magnitude)),
            G("sqrMagnitude", L => Num(L, V(L, 1).sqrMagnitude)),
            C("zero", Vector2.zero), C("one", Vector2.one),
            C("up", Vector2.up), C("down", Vector2.down),
            C("left", Vector2.left), C("right", Vector2.right),
        });
    }

    private static int ToText(IntPtr L)
    {
        var v = V(L, 1);
        // One decimal per component: (1.5, 2) is shown as "(1.5, 2.0)". This is for display; the
        // text cannot restore the exact value.
        return Str(L, F("({0:F1}, {1:F1})", v.x, v.y));
    }

    private static int Format(IntPtr L)
    {
        var v = V(L, 1);
        // The format is a .NET numeric format string, not a Lua one: "F3" gives three decimals,
        // while "%.3f" would not.
        string format = LuaIndexTo.ToLuaString(L, 2) ?? "";
        return Str(L, "(" + v.x.ToString(format, CultureInfo.InvariantCulture) + ", " + v.y.ToString(format, CultureInfo.InvariantCulture) + ")");
    }
}

public static partial class Vector4Binding
{
    private const string K = "Vector4";

    private static int P(IntPtr L, Vector4 v)
    {
        PushUData(L, v);
        return 1;
    }

    private static Vector4 V(IntPtr L, int i) => ToVector4(L, i);

    /// <summary>
    /// Writes to slot 1, so it fits members whose first argument is the vector to be changed. Read
    /// the operands before calling it, since a later read of slot 1 sees the new value.
    /// </summary>
    private static void Set(IntPtr L, Vector4 v) => SetVector4(L, 1, v.x, v.y, v.z, v.w);

    public static void Wrap(IntPtr L)
    {
        // Unlike the computed fields such as magnitude, x, y, z and w are registered with a setter
        // as well. The constructor accepts zero, two, three or four numbers and sets the
        // components not given to 0.
        ValueWrap.Wrap(L, typeof(Vector4), CLASS, ValueTable.Vector4, ToText, new[]
        {
            X(K, "get_Item", 2, L => Num(L, V(L, 1)[Index(L)])),
            X(K, "set_Item", 3, L =>
            {
                var v = V(L, 1);
                // The struct is edited locally and written back whole by Set. If the index or the
                // value is rejected, that write is not reached and the script's vector keeps its
                // old contents.
                v[Index(L)] = N(L, 3);
                Set(L, v);
                return 0;
            }),
            X(K, "Set", 5, L => { SetVector4(L, 1, N(L, 2), N(L, 3), N(L, 4), N(L, 5)); return 0; }),
            X(K, "Lerp", 3, L => P(L, Vector4.Lerp(V(L, 1), V(L, 2), N(L, 3)))),
            X(K, "MoveTowards", 3, L => P(L, Vector4.MoveTowards(V(L, 1), V(L, 2), N(L, 3)))),
            X(K, "Scale", 2, L => { Set(L, Vector4.Scale(V(L, 1), V(L, 2))); return 0; }),
            X(K, "GetHashCode", 1, L =>
            {
                var v = V(L, 1);
                // Works on signed ints, so the right shifts copy the sign bit: a negative z or w
                // fills the top bits with ones. Changing a shift changes the hashes scripts see.
                return Num(L, Bits(v.x) ^ (Bits(v.y) << 2) ^ (Bits(v.z) >> 2) ^ (Bits(v.w) >> 1));
            }),
            X(K, "Equals", 2, L => Bool(L, LuaIndexTo.ToAnyObject(L, 2) is Vector4 o && V(L, 1).Equals(o))),
            X(K, "Normalize", 1, L => { Set(L, Vector4.Normalize(V(L, 1))); return 0; }),
            M("ToString", L => LuaAPI.GetTop(L) switch
            {
                1 => ToText(L),
                2 => Format(L),
                _ => Invalid(L, K, "ToString"),
            }),
            X(K, "Dot", 2, L => Num(L, Vector4.Dot(V(L, 1), V(L, 2)))),
            X(K, "Distance", 2, L => Num(L, Vector4.Distance(V(L, 1), V(L, 2)))),
            X(K, "Project", 2, L => P(L, Vector4.Project(V(L, 1), V(L, 2)))),
            X(K, "Magnitude", 1, L => Num(L, V(L, 1).magnitude)),
            X(K, "SqrMagnitude", 1, L => Num(L, V(L, 1).sqrMagnitude)),
            X(K, "Min", 2, L => P(L, Vector4.Min(V(L, 1), V(L, 2)))),
            X(K, "Max", 2, L => P(L, Vector4.Max(V(L, 1), V(L, 2)))),
            M("new", L => LuaAPI.GetTop(L) switch
            {
                0 => P(L, Vector4.zero),
                2 => P(L, new Vector4(N(L, 1), N(L, 2), 0, 0)),
                3 => P(L, new Vector4(N(L, 1), N(L, 2), N(L, 3), 0)),
                4 => P(L, new Vector4(N(L, 1), N(L, 2), N(L, 3), N(L, 4))),
                _ => Invalid(L, K, "New"),
            }),
            GetTypeMember(typeof(Vector4)),
            M("__add", L => P(L, V(L, 1) + V(L, 2))),
            M("__sub", L => P(L, V(L, 1) - V(L, 2))),
            M("__mul", L =>
            {
                // Matches number times vector first, then vector times number; two vectors fall
                // through to the error. For example, 0.5 * (2, 4, 6, 8) gives (1, 2, 3, 4).
                if (LuaAPI.GetTop(L) == 2 && IsNumber(L, 1) && LuaAPI.IsTable(L, 2)) return P(L, V(L, 2) * (float)LuaAPI.ToNumber(L, 1));
                if (LuaAPI.GetTop(L) == 2 && LuaAPI.IsTable(L, 1) && IsNumber(L, 2)) return P(L, V(L, 1) * (float)LuaAPI.ToNumber(L, 2));
                return Invalid(L, K, "op_Multiply");
            }),
            M("__div", L => { var v = V(L, 1); return P(L, v / N(L, 2)); }),
            M("__unm", L => P(L, -V(L, 1))),
            M("__eq", L => Bool(L, (V(L, 1) - V(L, 2)).sqrMagnitude < EqEpsilon)),
        }, new[]
        {
            G("kEpsilon", L => Num(L, Vector4.kEpsilon)),
            Component("x", 0), Component("y", 1), Component("z", 2), Component("w", 3),
            G("normalized", L => P(L, V(L, 1).normalized)),
            G("magnitude", L => Num(L, V(L, 1).magnitude)),
            G("sqrMagnitude", L => Num(L, V(L, 1).sqrMagnitude)),
            G("zero", L => P(L, Vector4.zero)), G("one", L => P(L, Vector4.one)),
        });
    }

    private static int Index(IntPtr L)
    {
        int i = (int)Math.Truncate(LuaIndexChk.ChkNumber(L, 2));
        // The check follows truncation, so 3.9 is accepted as component 3 while 4 and -1 are
        // refused. This throws a host exception instead of calling L_Error.
        if (i < 0 || i > 3) throw new IndexOutOfRangeException("Invalid Vector4 index!");
        return i;
    }

    /// <summary>Components of a 4D vector held by an object userdata (the table form has raw fields).</summary>
    private static LuaField Component(string name, int i) => new(name,
        L => Num(L, Held(L, name)[i]),
        L =>
        {
            var v = Held(L, name);
            // Slot 3 holds the assigned value, following Lua's object, key, value order. The edit
            // stays in the local copy until SetValue passes it back.
            v[i] = N(L, 3);
            LuaUtil.SetValue(L, 1, v);
            return 0;
        });

    private static Vector4 Held(IntPtr L, string name)
    {
        // A null here means that slot 1 holds no host object, and the type of the slot then
        // decides which message is raised.
        object? o = LuaAPI.ToUserData(L, 1);
        if (o == null)
        {
            if (LuaAPI.IsTable(L, 1)) LuaAPI.L_Error(L, "unknown member name " + name);
            LuaAPI.L_Error(L, "attempt to index " + name + " on a nil value");
        }
        // The unboxing copies the vector out, so callers that change it have to store it again. It
        // accepts only a boxed Vector4.
        return (Vector4)o!;
    }

    private static int ToText(IntPtr L)
    {
        var v = V(L, 1);
        return Str(L, F("({0:F1}, {1:F1}, {2:F1}, {3:F1})", v.x, v.y, v.z, v.w));
    }

    private static int Format(IntPtr L)
    {
        var v = V(L, 1);
        string format = LuaIndexTo.ToLuaString(L, 2) ?? "";
        // Captures the format so that the four components cannot be formatted differently from one
        // another.
        string C(float c) => c.ToString(format, CultureInfo.InvariantCulture);
        return Str(L, "(" + C(v.x) + ", " + C(v.y) + ", " + C(v.z) + ", " + C(v.w) + ")");
    }
}
