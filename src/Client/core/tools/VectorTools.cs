using System.Runtime.CompilerServices;
using Kiln;

/// <summary>Rounding, heading angles, rays from the screen, invalid-number tests and component replacement.</summary>
public static class VectorTools
{
    /// <summary>Degrees from +z toward +x: 0 along +z, 90 along +x, ±180 along −z.</summary>
    public static float HorizontalAngle(this Vector3 v) => MathF.Atan2(v.x, v.z) * 57.29578f;

    /// <summary>Each component to the nearest multiple of 1/precision, halves to even.</summary>
    public static Vector2 Round(this Vector2 v, float precision = 1f)
        => new(MathF.Round(v.x * precision) / precision, MathF.Round(v.y * precision) / precision);

    public static Vector3 Round(this Vector3 v, float precision = 1f)
        => new(MathF.Round(v.x * precision) / precision, MathF.Round(v.y * precision) / precision, MathF.Round(v.z * precision) / precision);

    /// <summary>The nearest hit of the main camera's ray through a screen point; false without a main camera.</summary>
    public static bool ScreenRaycast(Vector3 point, float maxDistance, int layer, out RaycastHit hit)
    {
        var cam = Camera.main;
        if (cam == null)
        {
            hit = default;
            return false;
        }
        return Physics.Raycast(cam!.ScreenPointToRay(point), out hit, maxDistance, layer);
    }

    public static RaycastHit[] ScreenRaycastAll(Vector3 point, float maxDistance, int layer)
    {
        var cam = Camera.main;
        if (cam == null) return Array.Empty<RaycastHit>();
        return Physics.RaycastAll(cam!.ScreenPointToRay(point), maxDistance, layer);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Bad(float f) => float.IsNaN(f) || float.IsInfinity(f);

    public static bool IsNaNOrInfinity(this Vector2 v) => Bad(v.x) || Bad(v.y);

    public static bool IsNaNOrInfinity(this Vector3 v) => Bad(v.x) || Bad(v.y) || Bad(v.z);

    public static bool IsNaNOrInfinity(this Quaternion q) => Bad(q.x) || Bad(q.y) || Bad(q.z) || Bad(q.w);

    public static Vector2 SetX(this Vector2 v, float value) => new(value, v.y);

    public static Vector2 SetY(this Vector2 v, float value) => new(v.x, value);

    public static Vector3 SetX(this Vector3 v, float value) => new(value, v.y, v.z);

    public static Vector3 SetY(this Vector3 v, float value) => new(v.x, value, v.z);

    public static Vector3 SetZ(this Vector3 v, float value) => new(v.x, v.y, value);
}

public static class QuaternionExtersion
{
    public static bool IsNaNorInfinity(this Quaternion q) => VectorTools.IsNaNOrInfinity(q);
}
