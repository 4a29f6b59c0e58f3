/*
 * Exposes the 2D vector to Lua scripts and converts between stack slots and host vectors. Wrap
 * describes the type to VectorShape, then hands the combined member lists to ValueWrap.Wrap for
 * registration. A registered member usually reads its arguments by copy through Read, computes
 * with the host type and pushes through Return, whose result tells Lua how many values came back.
 * Set instead writes into slot 1 and returns nothing.
 */
using System.Globalization;
using Kiln;
using Selenic;
using static ValueWrap;

public static class Vector2Binding
{
    public const string CLASS = "Kiln.Vector2";
    private const string ShortName = "Vector2";

    public static void PushUData(IntPtr L, Vector2 v) => ValueKind.Vector2.Push(L, v.x, v.y);

    public static unsafe Vector2 ToVector2(IntPtr L, int slot)
    {
        // Only the first two of the four slots are used here. When TryRead reports failure the
        // buffer is ignored and the zero vector is returned, so callers that must tell a bad
        // argument from a real (0, 0) have to check the slot themselves.
        float* f = stackalloc float[4];
        return ValueKind.Vector2.TryRead(L, slot, f) ? new Vector2(f[0], f[1]) : Vector2.zero;
    }

    public static void SetVector2(IntPtr L, int slot, float x, float y) => ValueKind.Vector2.Write(L, slot, x, y);

    public static Battle.Core.Vector2 ToBattleVector2(IntPtr L, int slot)
    {
        var v = ToVector2(L, slot);
        return new Battle.Core.Vector2(v.x, v.y);
    }

    private static int Return(IntPtr L, Vector2 v)
    {
        PushUData(L, v);
        return 1;
    }

    private static Vector2 Read(IntPtr L, int i) => ToVector2(L, i);

    private static LuaField Constant(string name, Vector2 v) => VectorShape<Vector2>.Constant(name, v);

    public static void Wrap(IntPtr L)
    {
        // The last delegate is fixed to slot 1, so a store through it changes the first argument
        // of the running call.
        VectorShape<Vector2>.Define(ShortName, Vector2.kEpsilon, ToVector2, PushUData, (L, v) => SetVector2(L, 1, v.x, v.y));
        // Argument counts include the vector itself: v:Set(1, 2) arrives as v, 1, 2, hence the
        // count of 3.
        ValueWrap.Wrap(L, typeof(Vector2), ValueKind.Vector2, ToText, VectorShape<Vector2>.Methods(
            Counted(ShortName, "Set", 3, L => { SetVector2(L, 1, ReadFloat(L, 2), ReadFloat(L, 3)); return 0; }),
            Counted(ShortName, "LerpUnclamped", 3, L => Return(L, Vector2.LerpUnclamped(Read(L, 1), Read(L, 2), CheckFloat(L, 3)))),
            Counted(ShortName, "Reflect", 2, L => Return(L, Vector2.Reflect(Read(L, 1), Read(L, 2)))),
            Method("ToString", L => LuaAPI.GetTop(L) switch
            {
                1 => ToText(L),
                2 => Format(L),
                _ => Invalid(L, ShortName, "ToString"),
            }),
            Counted(ShortName, "Angle", 2, L => Num(L, Vector2.Angle(Read(L, 1), Read(L, 2)))),
            Counted(ShortName, "ClampMagnitude", 2, L => Return(L, Vector2.ClampMagnitude(Read(L, 1), CheckFloat(L, 2)))),
            Method("SmoothDamp", L =>
            {
                if (LuaAPI.GetTop(L) != 6) return Invalid(L, ShortName, "SmoothDamp");
                Vector2 current = Read(L, 1), target = Read(L, 2), velocity = Read(L, 3);
                float smoothTime = CheckFloat(L, 4), maxSpeed = CheckFloat(L, 5), deltaTime = CheckFloat(L, 6);
                // The axes are damped independently, so smoothTime is shared but maxSpeed limits x
                // and y separately, not the length of the combined velocity.
                float vx = velocity.x, vy = velocity.y;
                var r = new Vector2(
                    Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
                    Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime));
                Return(L, r);
                // The velocity was read by copy, so the script's own vector is unchanged; it must
                // pass this second result into its next call to keep the motion continuous.
                Return(L, new Vector2(vx, vy));
                return 2;
            }),
            Method("new", L => Return(L, new Vector2(ReadFloat(L, 1), ReadFloat(L, 2)))),
            GetTypeMember(typeof(Vector2))
        ), VectorShape<Vector2>.Fields(
            Constant("up", Vector2.up), Constant("down", Vector2.down),
            Constant("left", Vector2.left), Constant("right", Vector2.right)
        ));
    }

    private static int ToText(IntPtr L)
    {
        var v = Read(L, 1);
        return Str(L, Invariant("({0:F1}, {1:F1})", v.x, v.y));
    }

    private static int Format(IntPtr L)
    {
        var v = Read(L, 1);
        // The same format applies to both components: "F2" turns (1, 2.5) into "(1.00, 2.50)".
        string format = LuaIndexTo.ToLuaString(L, 2) ?? "";
        return Str(L, "(" + v.x.ToString(format, CultureInfo.InvariantCulture) + ", " + v.y.ToString(format, CultureInfo.InvariantCulture) + ")");
    }
}
