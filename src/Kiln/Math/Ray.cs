/*
 * Provides a ray and a plane for distance, side and intersection tests. Both constructors of Plane
 * and both ways of setting a Ray's direction normalise, so results come out in world units;
 * Plane's normal setter stores its value as given, so callers must pass unit length there.
 */
namespace Kiln;

/// <summary>A half line; the direction is always normalised.</summary>
public struct Ray
{
    private Vector3 m_Origin;
    private Vector3 m_Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        m_Origin = origin;
        m_Direction = direction.normalized;
    }

    public Vector3 origin { readonly get => m_Origin; set => m_Origin = value; }
    public Vector3 direction { readonly get => m_Direction; set => m_Direction = value.normalized; }

    public readonly Vector3 GetPoint(float distance) => m_Origin + m_Direction * distance;

    public override readonly string ToString() => "Origin: " + m_Origin.ToString() + ", Dir: " + m_Direction.ToString();
}

/// <summary>An infinite plane: normal · p + distance = 0.</summary>
public struct Plane
{
    private Vector3 m_Normal;
    private float m_Distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        m_Normal = inNormal.normalized;
        // An upward normal through y = 5 gives -5.
        m_Distance = -Vector3.Dot(m_Normal, inPoint);
    }

    /// <summary>
    /// d is not rescaled along with the normal.
    /// </summary>
    public Plane(Vector3 inNormal, float d)
    {
        m_Normal = inNormal.normalized;
        m_Distance = d;
    }

    public Vector3 normal { readonly get => m_Normal; set => m_Normal = value; }
    public float distance { readonly get => m_Distance; set => m_Distance = value; }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(m_Normal, point) + m_Distance;
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, m_Normal);
        // From y = 10 straight down to the plane y = 5, ndot is -10 + 5 = -5 and vdot is -1, so
        // enter is 5. A plane behind the ray returns false with a negative enter.
        float ndot = -Vector3.Dot(ray.origin, m_Normal) - m_Distance;
        if (MathF.Abs(vdot) < Mathf.Epsilon) { enter = 0f; return false; }
        enter = ndot / vdot;
        return enter > 0f;
    }
}
