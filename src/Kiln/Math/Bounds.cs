/*
 * Stores an axis-aligned box as a centre and half-sizes, and works out size, min and max from them
 * on each read. Moving a corner or encapsulating a point goes through SetMinMax, which rebuilds
 * both fields. The queries compare against min and max, count touching faces as inside, and expect
 * extents that are not negative.
 */
using System.Globalization;

namespace Kiln;

/// <summary>An axis-aligned box given by centre and extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 m_Center;
    private Vector3 m_Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        m_Center = center;
        m_Extents = size * 0.5f;
    }

    public Vector3 center { readonly get => m_Center; set => m_Center = value; }
    public Vector3 size { readonly get => m_Extents * 2f; set => m_Extents = value * 0.5f; }
    public Vector3 extents { readonly get => m_Extents; set => m_Extents = value; }
    /// <summary>
    /// Setting one corner holds the opposite one still, so both centre and extents change.
    /// </summary>
    public Vector3 min { readonly get => m_Center - m_Extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => m_Center + m_Extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // On one axis, min 2 and max 6 give extents 2 and centre 4.
        m_Extents = (max - min) * 0.5f;
        m_Center = min + m_Extents;
    }

    /// <summary>
    /// A default box is a point at the origin, so growing it keeps the origin inside; start from
    /// the first point to avoid that.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>
    /// Two opposite corners are enough, because the box is axis-aligned.
    /// </summary>
    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.center - bounds.extents);
        Encapsulate(bounds.center + bounds.extents);
    }

    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => m_Extents += new Vector3(amount, amount, amount) * 0.5f;
    public void Expand(Vector3 amount) => m_Extents += amount * 0.5f;

    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 a0 = min, a1 = max, b0 = other.min, b1 = other.max;
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    /// <summary>
    /// Clamps each axis; a point inside comes back unchanged, which makes SqrDistance 0.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test; distance is 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // The stretch of the ray inside the slabs seen so far. Starting at 0 rejects boxes behind
        // the origin.
        float tmin = 0f, tmax = float.PositiveInfinity;
        Vector3 o = ray.origin, d = ray.direction, lo = min, hi = max;
        for (int i = 0; i < 3; i++)
        {
            // Parallel to this slab: dividing would blow up, and the ray can only hit if its
            // origin lies between the two faces.
            if (MathF.Abs(d[i]) < 1E-12f)
            {
                if (o[i] < lo[i] || o[i] > hi[i]) { distance = 0f; return false; }
                continue;
            }
            float inv = 1f / d[i];
            float t1 = (lo[i] - o[i]) * inv, t2 = (hi[i] - o[i]) * inv;
            // A negative direction meets the high face first.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // Slabs crossed at 2..4 and 5..6 share no stretch (5 > 4), so the ray misses.
            if (tmin > tmax) { distance = 0f; return false; }
        }
        distance = tmin;
        return true;
    }

    /// <summary>
    /// Uses Vector3's == operator, while Equals and the hash go through Vector3's own Equals and
    /// GetHashCode.
    /// </summary>
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => m_Center.Equals(other.m_Center) && m_Extents.Equals(other.m_Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => m_Center.GetHashCode() ^ (m_Extents.GetHashCode() << 2);

    public override readonly string ToString() => "Center: " + m_Center.ToString() + ", Extents: " + m_Extents.ToString();
    public readonly string ToString(string format) => "Center: " + m_Center.ToString(format, CultureInfo.InvariantCulture) + ", Extents: " + m_Extents.ToString(format, CultureInfo.InvariantCulture);
}
