/*
 * Provides the three-component float vector used for positions, directions and velocities, with
 * the members IVectorMath needs. Simple operators and products form the base; projection, rotation
 * between directions and orthonormalisation are built on them, with Quaternion performing the turn
 * in SlerpUnclamped. Degenerate input is generally given a defined result instead of a division by
 * zero: short vectors normalise to zero, and parallel ones get a substitute axis. Angles are
 * returned in degrees, but RotateTowards takes its limit in radians. As in Vector2, == is tolerant
 * and Equals is exact.
 */
using System.Globalization;

namespace Kiln;

public struct Vector3 : IEquatable<Vector3>, IFormattable, IVectorMath<Vector3>
{
    public const float kEpsilon = 1E-05f;
    /// <summary>
    /// Compared with a product of two lengths in Angle, so it is far smaller than kEpsilon.
    /// </summary>
    public const float kEpsilonNormalSqrt = 1E-15f;
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Invalid Vector3 index!") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);
    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }
    public void Scale(Vector3 s) { x *= s.x; y *= s.y; z *= s.z; }

    /// <summary>
    /// Returns zero, not a unit vector, for lengths up to kEpsilon; OrthoNormalize relies on this
    /// to detect a direction that has vanished.
    /// </summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.magnitude;
        return m > kEpsilon ? v / m : zero;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Spherical interpolation of directions; magnitudes interpolate linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Turns the direction of a towards b by a fraction t of the angle between them, and
    /// interpolates the length separately. Halfway from (2, 0, 0) to (0, 4, 0), the length is 3 and
    /// the turn 45 degrees, giving about (2.12, 2.12, 0).
    /// </summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float ma = a.magnitude, mb = b.magnitude;
        // A vector of nearly no length has no direction to turn, so the interpolation falls back
        // to a straight line.
        if (ma < kEpsilon || mb < kEpsilon) return LerpUnclamped(a, b, t);
        Vector3 na = a / ma, nb = b / mb;
        float dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot);
        float len = ma + (mb - ma) * t;
        // For almost equal directions the cross product is too short to normalise into an axis,
        // and a straight blend of the unit vectors is practically the same as an arc.
        if (theta < 1E-05f) return LerpUnclamped(na, nb, t).normalized * len;
        Vector3 axis;
        if (MathF.PI - theta < 1E-05f)
        {
            // Opposite directions also have no usable cross product, and any perpendicular axis
            // gives a valid half turn. Crossing with right works unless na lies close to the x
            // axis, in which case up is used: for na (1, 0, 0) the axis is (0, 0, 1).
            axis = Cross(na, MathF.Abs(na.x) < 0.9f ? right : up).normalized;
        }
        else
        {
            axis = Cross(na, nb).normalized;
        }
        // theta is in radians while AngleAxis is given degrees. The unit vector is rotated first
        // and scaled to the interpolated length afterwards.
        return Quaternion.AngleAxis(theta * t * Mathf.Rad2Deg, axis) * na * len;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float m = d.magnitude;
        // Arriving within one step returns the target exactly. The separate zero test keeps a
        // negative step from dividing by zero.
        if (m <= maxDistanceDelta || m == 0f) return target;
        return current + d / m * maxDistanceDelta;
    }

    /// <summary>
    /// Limits the turn and the change of length independently, so one may reach the target before
    /// the other.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float angle = Angle(current, target) * Mathf.Deg2Rad;
        float mc = current.magnitude, mt = target.magnitude;
        float m = Mathf.MoveTowards(mc, mt, maxMagnitudeDelta);
        // Already aligned, or one vector is zero and Angle returned 0. This also keeps the
        // division below away from zero.
        if (angle < 1E-06f) return Normalize(target) * m;
        // Turns the angular limit into a fraction of the whole angle: a limit of 45 degrees (in
        // radians) on a 90 degree gap gives 0.5. The cap at 1 prevents turning past the target.
        float t = Mathf.Min(1f, maxRadiansDelta / angle);
        // Both inputs are reduced to unit length so that only direction is interpolated; m then
        // sets the length.
        return SlerpUnclamped(current.normalized, target.normalized, t).normalized * m;
    }

    /// <summary>
    /// Damps each axis on its own, so maxSpeed is applied per axis and not to the length of the
    /// movement. The caller must keep currentVelocity between calls, as it carries the motion from
    /// one step to the next.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float vx = currentVelocity.x, vy = currentVelocity.y, vz = currentVelocity.z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, maxSpeed, deltaTime));
        // Components are passed by reference through locals, so the updated velocity has to be
        // reassembled for the caller.
        currentVelocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.deltaTime);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqr = Dot(onNormal, onNormal);
        // Dividing by the squared length lets onNormal have any length: (3, 4, 0) onto (2, 0, 0)
        // gives 6 / 4 times (2, 0, 0), or (3, 0, 0). A near-zero normal yields zero, which makes
        // ProjectOnPlane return its vector unchanged.
        return sqr < Mathf.Epsilon ? zero : onNormal * Dot(vector, onNormal) / sqr;
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < kEpsilonNormalSqrt) return 0f;
        // The clamp absorbs rounding that would take the cosine outside the range of Acos and
        // produce NaN.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // The axis decides which way round is positive: right to up is +90 about forward and -90
        // about back. A zero dot product counts as positive.
        return Dot(axis, Cross(from, to)) < 0f ? -a : a;
    }

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength) => v.sqrMagnitude > maxLength * maxLength ? v.normalized * maxLength : v;
    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>
    /// Gives the normal priority: it keeps its direction, and the tangent is bent to be
    /// perpendicular to it. The normal must be normalised first because the fallback below depends
    /// on its unit-scale x.
    /// </summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = Normalize(normal);
        tangent = Normalize(ProjectOnPlane(tangent, normal));
        // After Normalize the tangent is either of unit length or zero, so this catches a tangent
        // that was parallel to the normal or had no length, and picks a perpendicular one.
        if (tangent.sqrMagnitude < kEpsilon) tangent = Normalize(Cross(normal, MathF.Abs(normal.x) < 0.9f ? right : up));
    }

    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
    {
        OrthoNormalize(ref normal, ref tangent);
        // Removes what the binormal shares with the two settled vectors. It stays on the side it
        // was given, so the three may form a left- or right-handed set.
        binormal = binormal - Project(binormal, normal) - Project(binormal, tangent);
        binormal = Normalize(binormal);
        // A binormal lying in the plane of the other two leaves nothing behind; their cross
        // product replaces it.
        if (binormal.sqrMagnitude < kEpsilon) binormal = Cross(normal, tangent);
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate equality, as the engine compares vectors.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < kEpsilon * kEpsilon;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Exact comparison without the tolerance of ==, so nearly equal vectors remain distinct keys
    /// in a dictionary.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => BitConverter.SingleToInt32Bits(x) ^ (BitConverter.SingleToInt32Bits(y) << 2) ^ (BitConverter.SingleToInt32Bits(z) >> 2);

    public override readonly string ToString() => ToString("F1", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        // Null arguments fall back to one decimal and the invariant culture, so the output does
        // not vary with the machine's regional settings unless a provider is passed.
        provider ??= CultureInfo.InvariantCulture;
        format ??= "F1";
        return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ", " + z.ToString(format, provider) + ")";
    }
}
