/*
 * Four-component float vector with value semantics: most operations return a new vector, while the
 * indexer's setter and a few void methods change the instance in place. Length, distance and
 * normalising all come down to the four-component dot product, so w counts as much as x, y and z.
 * Through IVectorMath, generic code can use this type's operators and static methods. Equality
 * comes in two strengths: the operators tolerate a small difference, the Equals methods do not.
 */
using System.Globalization;

namespace Kiln;

public struct Vector4 : IEquatable<Vector4>, IFormattable, IVectorMath<Vector4>
{
    /// <summary>
    /// Used as a length: Normalize compares it with the magnitude, and == compares its square with
    /// a squared magnitude.
    /// </summary>
    public const float kEpsilon = 1E-05f;
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public Vector4(float x, float y, float z) : this(x, y, z, 0f) { }
    public Vector4(float x, float y) : this(x, y, 0f, 0f) { }

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Invalid Vector4 index!") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector4 index!");
            }
        }
    }

    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    public static Vector4 one => new(1f, 1f, 1f, 1f);

    public readonly float magnitude => MathF.Sqrt(Dot(this, this));
    public readonly float sqrMagnitude => Dot(this, this);
    public readonly Vector4 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);
    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }
    public void Scale(Vector4 s) { x *= s.x; y *= s.y; z *= s.z; w *= s.w; }

    /// <summary>
    /// Divides by the length, so (3, 0, 4, 0) with length 5 becomes (0.6, 0, 0.8, 0). A length of
    /// kEpsilon or less gives zero instead of a division by almost nothing, so callers can't count
    /// on a unit result.
    /// </summary>
    public static Vector4 Normalize(Vector4 v)
    {
        float m = v.magnitude;
        return m > kEpsilon ? v / m : zero;
    }

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 d = target - current;
        float m = d.magnitude;
        // Returning target itself prevents overshoot and lands on it exactly. The zero test
        // matters when maxDistanceDelta is negative: the first test then fails even at the target,
        // and d / m would divide by zero.
        if (m <= maxDistanceDelta || m == 0f) return target;
        return current + d / m * maxDistanceDelta;
    }

    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    /// <summary>
    /// Dividing by b's squared length makes the result independent of how long b is: (2, 3, 0, 0)
    /// onto (4, 0, 0, 0) scales b by 8 / 16, giving (2, 0, 0, 0). b must not be zero.
    /// </summary>
    public static Vector4 Project(Vector4 a, Vector4 b) => b * (Dot(a, b) / Dot(b, b));
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;
    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => a * d;
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);
    /// <summary>
    /// Compares squared lengths to avoid a square root. A NaN component makes the test false, so
    /// such a vector is unequal even to itself.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < kEpsilon * kEpsilon;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// Drops w without dividing by it.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <summary>
    /// Exact per component, so 1 and 1.000001 differ here though == accepts them; NaN equals NaN.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode()
        => BitConverter.SingleToInt32Bits(x) ^ (BitConverter.SingleToInt32Bits(y) << 2) ^ (BitConverter.SingleToInt32Bits(z) >> 2) ^ (BitConverter.SingleToInt32Bits(w) >> 1);

    public override readonly string ToString() => ToString("F1", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    /// <summary>
    /// Null arguments fall back to one decimal and the invariant culture, as in "(1.0, 2.5, 0.0,
    /// 0.0)".
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        provider ??= CultureInfo.InvariantCulture;
        format ??= "F1";
        return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ", " + z.ToString(format, provider) + ", " + w.ToString(format, provider) + ")";
    }
}
