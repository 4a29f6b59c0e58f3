namespace Kiln;

/// <summary>A shape that rays hit. Only enabled colliders on active objects of a loaded scene take part.</summary>
public abstract class Collider : Component
{
    internal static readonly Registry<Collider> s_All = new();

    protected Collider() { s_All.Add(this); }

    public bool enabled = true;

    /// <summary>The nearest entry point of the ray within maxDistance, in world units.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!IntersectLocal(ray, out float distance, out Vector3 normal) || distance > maxDistance) return false;
        hitInfo = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    internal abstract bool IntersectLocal(Ray worldRay, out float distance, out Vector3 normal);

    internal bool takesPart
    {
        get
        {
            var go = m_SceneObject;
            return enabled && go != null && go.isLive && go.m_ActiveInHierarchy;
        }
    }

    /// <summary>
    /// Moves the ray into the collider's own space. Returns the local origin and the local direction of one world unit,
    /// so a local parameter t along it is t world units along the world ray.
    /// </summary>
    private protected void ToLocal(Ray worldRay, out Vector3 origin, out Vector3 direction)
    {
        var w2l = transform.worldToLocalMatrix;
        origin = w2l.MultiplyPoint3x4(worldRay.origin);
        direction = w2l.MultiplyVector(worldRay.direction);
    }

    private protected Vector3 NormalToWorld(Vector3 localNormal)
    {
        var n = transform.worldToLocalMatrix.transpose.MultiplyVector(localNormal);
        return n.normalized;
    }
}

/// <summary>A sphere around a local centre; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;

    public float radius = 0.5f;

    internal override bool IntersectLocal(Ray worldRay, out float distance, out Vector3 normal)
    {
        var s = transform.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        Vector3 c = transform.TransformPoint(center);
        Vector3 oc = worldRay.origin - c;
        float b = Vector3.Dot(oc, worldRay.direction);
        float q = Vector3.Dot(oc, oc) - r * r;
        distance = 0f;
        normal = default;
        float disc = b * b - q;
        if (disc < 0f) return false;
        float root = MathF.Sqrt(disc);
        float t = -b - root;
        // A ray starting inside the sphere does not hit it.
        if (t < 0f) return false;
        distance = t;
        normal = (worldRay.GetPoint(t) - c).normalized;
        return true;
    }
}

/// <summary>A box around a local centre, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;

    public Vector3 size = Vector3.one;

    internal override bool IntersectLocal(Ray worldRay, out float distance, out Vector3 normal)
    {
        ToLocal(worldRay, out var o, out var d);
        distance = 0f;
        normal = default;
        Vector3 min = center - size * 0.5f, max = center + size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // Starting inside the box is no hit.
        if (axis < 0 || tmin < 0f) return false;
        distance = tmin;
        var ln = Vector3.zero;
        ln[axis] = sign;
        normal = NormalToWorld(ln);
        return true;
    }
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    private Collider? m_Collider;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        m_Collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Vector3 point { readonly get; set; }

    public Vector3 normal { readonly get; set; }

    public float distance { readonly get; set; }

    public readonly Collider? collider => m_Collider;

    public readonly Transform? transform => m_Collider != null ? m_Collider.transform : null;
}

/// <summary>Ray casts against the colliders of the loaded scenes.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest hit along the ray within maxDistance on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        foreach (var c in Collider.s_All.Live())
        {
            if (!Eligible(c, layerMask)) continue;
            if (c.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hitInfo.distance))
            {
                hitInfo = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray (one per collider), in no particular order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Collider.s_All.Live())
        {
            if (Eligible(c, layerMask) && c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        }
        return hits.ToArray();
    }

    /// <summary>Every hit along the ray into <paramref name="results"/> (no more than it holds), in no particular order; the count.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = 0;
        var all = Collider.s_All.Live();
        for (int i = 0; i < all.Count && n < results.Length; i++)
        {
            var c = all[i];
            if (Eligible(c, layerMask) && c.Raycast(ray, out var h, maxDistance)) results[n++] = h;
        }
        return n;
    }

    private static bool Eligible(Collider c, int layerMask) => c.takesPart && (layerMask & (1 << c.sceneObject.layer)) != 0;
}
