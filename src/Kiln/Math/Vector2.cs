/*
 * Provides a mutable two-component float vector with arithmetic, interpolation, angles and
 * formatting, and supplies the members IVectorMath needs for generic vector code. Instance methods
 * such as Normalize, Set and Scale change the vector in place, while the static ones and the
 * operators return new values. Two kinds of equality coexist: == tolerates small differences,
 * Equals compares components exactly. Vectors convert implicitly to and from Vector3, so either
 * type can be passed where the other is expected.
 */
using System.Globalization;

namespace Kiln;

public struct Vector2 : IEquatable<Vector2>, IFormattable, IVectorMath<Vector2>
{
    /// <summary>
    /// Serves both as the shortest length Normalize accepts and as the distance below which ==
    /// treats two vectors as equal.
    /// </summary>
    public const float kEpsilon = 1E-05f;
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Invalid Vector2 index!") };
        set { switch (index) { case 0: x = value; break; case 1: y = value; break; default: throw new IndexOutOfRangeException("Invalid Vector2 index!"); } }
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    public readonly Vector2 normalized
    {
        // Works on a copy, so reading the property leaves this vector unchanged.
        get { var v = this; v.Normalize(); return v; }
    }

    public void Normalize()
    {
        float m = magnitude;
        // A vector too short to have a dependable direction becomes zero, which also avoids
        // dividing by zero. Callers must therefore not assume a length of 1.
        if (m > kEpsilon) { x /= m; y /= m; } else { x = 0f; y = 0f; }
    }

    public void Set(float newX, float newY) { x = newX; y = newY; }
    public void Scale(Vector2 s) { x *= s.x; y *= s.y; }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float m = d.magnitude;
        // Returning the target itself prevents overshoot and rounding drift on arrival. The zero
        // test still matters for a negative step, which moves away from the target and would
        // otherwise divide by zero. From (0, 0) to (3, 4) with step 2, the length is 5 and the
        // result (1.2, 1.6).
        if (m <= maxDistanceDelta || m == 0f) return target;
        return current + d / m * maxDistanceDelta;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    /// <summary>
    /// Expects a unit normal, since nothing divides by its length. (1, -1) against (0, 1) has dot
    /// -1 and gives (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;
    /// <summary>
    /// A quarter turn from the x axis towards the y axis: (1, 0) becomes (0, 1).
    /// </summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One square root of the product gives both lengths multiplied together. A zero vector has
        // no direction, so its angle is reported as 0.
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1E-15f) return 0f;
        // Rounding can push the cosine slightly past 1 or -1, where Acos would return NaN; hence
        // the clamp.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The sign comes from the 2D cross product: right to up gives +90, up to right gives -90.
    /// Opposite vectors have a cross product of 0 and yield +180.
    /// </summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
        => Angle(from, to) * (from.x * to.y - from.y * to.x >= 0f ? 1f : -1f);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>
    /// Comparing squares spares a square root when the vector is already short enough.
    /// </summary>
    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
        => v.sqrMagnitude > maxLength * maxLength ? v.normalized * maxLength : v;

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate equality, as the engine compares vectors.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < kEpsilon * kEpsilon;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Drops z silently; the conversion the other way sets it to 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Exact per component, so two vectors can be == and still not be Equals. Hash-based
    /// collections use this one, not the operator.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => BitConverter.SingleToInt32Bits(x) ^ (BitConverter.SingleToInt32Bits(y) << 2);

    public override readonly string ToString() => ToString("F1", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        provider ??= CultureInfo.InvariantCulture;
        format ??= "F1";
        return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ")";
    }
}
