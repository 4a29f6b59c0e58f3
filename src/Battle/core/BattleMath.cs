using Battle.Core;

namespace Battle;

/// <summary>Plane-geometry tests on battle vectors, for the grid and the target areas.</summary>
public static class BattleMath
{
    /// <summary>The infinite line through two points.</summary>
    public struct Line2D
    {
        public Vector2 p1;
        public Vector2 p2;

        public Line2D(Vector2 p1, Vector2 p2)
        {
            this.p1 = p1;
            this.p2 = p2;
        }
    }

    /// <summary>An oriented rectangle: centre, two unit axes and the half-extent along each (x for axis0, y for axis1).</summary>
    public struct Box2D
    {
        public Vector2 center;
        public Vector2 axis0;
        public Vector2 axis1;
        public Vector2 extents;

        public Box2D(Vector2 center, Vector2 axis0, Vector2 axis1, Vector2 extents)
        {
            this.center = center;
            this.axis0 = axis0;
            this.axis1 = axis1;
            this.extents = extents;
        }
    }

    /// <summary>A circle: centre and radius.</summary>
    public struct Circle
    {
        public Vector2 center;
        public float radius;

        public Circle(Vector2 center, float radius)
        {
            this.center = center;
            this.radius = radius;
        }
    }

    /// <summary>
    /// The crossing of two lines; false for parallel lines (Cross then stays at (−1, −1)).
    /// </summary>
    public static bool GetLineCross(Line2D L1, Line2D L2, out Vector2 Cross)
    {
        Cross = new Vector2(-1f, -1f);
        float k2 = (L2.p1.y - L2.p2.y) / (L2.p1.x - L2.p2.x);
        float b2 = L2.p1.y - L2.p1.x * k2;
        bool l2Vertical = L2.p1.x == L2.p2.x;
        if (L1.p1.x != L1.p2.x)
        {
            float k1 = (L1.p1.y - L1.p2.y) / (L1.p1.x - L1.p2.x);
            float b1 = L1.p1.y - L1.p1.x * k1;
            float x;
            if (!l2Vertical)
            {
                if (k1 == k2)
                    return false;
                x = (b1 - b2) / (k2 - k1);
            }
            else
            {
                x = L2.p1.x;
            }
            Cross.x = x;
            Cross.y = b1 + k1 * Cross.x;
            return true;
        }
        if (l2Vertical)
            return false;
        Cross.x = L1.p1.x;
        Cross.y = b2 + k2 * Cross.x;
        return true;
    }

    /// <summary>Whether P lies in the convex polygon V (corners in order); points on an edge count as inside.</summary>
    public static bool IsPointInPolygon(Vector2 P, Vector2[] V) => IsPointInPolygon(P, (ReadOnlySpan<Vector2>)V);

    /// <inheritdoc cref="IsPointInPolygon(Vector2, Vector2[])"/>
    public static bool IsPointInPolygon(Vector2 P, ReadOnlySpan<Vector2> V)
    {
        int n = V.Length;
        if (n <= 1)
            return true;
        float a = Corner(P, V[0], V[1 % n]);
        for (int i = 1; i < n; i++)
        {
            float c = Corner(P, V[i], V[(i + 1) % n]);
            if (c != 0f)
            {
                // A zero product never decides: only a change of sign does.
                if (a * c < 0f)
                    return false;
                a = c;
            }
        }
        return true;
    }

    static float Corner(Vector2 p, Vector2 vi, Vector2 vj) =>
        (vi.x - p.x) * (vj.y - p.y) - (vi.y - p.y) * (vj.x - p.x);

    /// <summary>Whether point lies in the axis-aligned rectangle with opposite corners P1 and P3.</summary>
    public static bool IsPointInRect(Vector2 point, Vector2 P1, Vector2 P3)
    {
        Span<Vector2> v = stackalloc Vector2[4];
        v[0] = P1;
        v[1] = new Vector2(P1.x, P3.y);
        v[2] = P3;
        v[3] = new Vector2(P3.x, P1.y);
        return IsPointInPolygon(point, v);
    }

    /// <summary>
    /// Whether the circle (point, radius) meets the box; with radius 0 or less,
    /// whether point lies in the box, edges included.
    /// </summary>
    public static bool IsRectCircleIntr(Box2D box, Vector2 point, float radius)
    {
        var rel = point - box.center;
        float d0 = Vector2.Dot(rel, box.axis0);
        float d1 = Vector2.Dot(rel, box.axis1);
        float e0 = box.extents.x;
        float e1 = box.extents.y;
        if (radius > 0f)
        {
            float x0 = Excess(d0, e0);
            float x1 = Excess(d1, e1);
            return x0 * x0 + x1 * x1 <= radius * radius;
        }
        return -e0 <= d0 && d0 <= e0 && -e1 <= d1 && d1 <= e1;
    }

    static float Excess(float d, float e) => d < -e ? d + e : d > e ? d - e : 0f;

    /// <summary>Whether point lies in the circle and within the cone dot ≤ forward·u around forward.</summary>
    public static bool IsPointInSector(Circle circle, Vector2 forward, float dot, Vector2 point)
    {
        var rel = point - circle.center;
        if (Vector2.Dot(rel, rel) > circle.radius * circle.radius)
            return false;
        var u = rel.normalized;
        return dot <= Vector2.Dot(forward, u);
    }

    /// <summary>
    /// Whether the circle (point, radius) meets the sector outlined by the
    /// quadrilateral v0 (apex), v1, v2 (far tip), v3.
    /// </summary>
    public static bool IsSectorCircleIntr(Vector2 v0, Vector2 v1, Vector2 v2, Vector2 v3, Vector2 point, float radius)
    {
        Span<Vector2> v = stackalloc Vector2[4];
        v[0] = v0;
        v[1] = v1;
        v[2] = v2;
        v[3] = v3;
        if (IsPointInPolygon(point, v))
            return true;
        if (radius <= 0f)
            return false;
        return SegmentMeetsCircle(v0, v1, point, radius)
            || SegmentMeetsCircle(v1, v2, point, radius)
            || SegmentMeetsCircle(v2, v3, point, radius)
            || SegmentMeetsCircle(v3, v0, point, radius);
    }

    const float SEGMENT_TOLERANCE = 1e-5f;

    internal static bool SegmentMeetsCircle(Vector2 p0, Vector2 p1, Vector2 center, float r)
    {
        var m = (p0 + p1) / 2f;
        var span = p1 - p0;
        var u = span.normalized;
        float e = span.magnitude / 2f;
        var delta = m - center;
        float a0 = Vector2.Dot(delta, delta) - r * r;
        if (a0 <= SEGMENT_TOLERANCE)
            return true;
        float a1 = Vector2.Dot(u, delta);
        if (a1 * a1 - a0 < -SEGMENT_TOLERANCE)
            return false;
        float q = e * (e - 2f * MathF.Abs(a1)) + a0;
        if (q <= SEGMENT_TOLERANCE)
            return true;
        return MathF.Abs(a1) <= e;
    }
}
