namespace Kiln;

/// <summary>Conversions between screen points and points of interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local space. Without a camera
    /// the rectangle is taken to lie in screen space (one unit per pixel). False when the ray misses the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (rect == null) return false;
        Vector3 world;
        if (cam == null)
        {
            world = new Vector3(screenPoint.x, screenPoint.y, rect.position.z);
        }
        else
        {
            var ray = cam.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
            var plane = new Plane(rect.rotation * Vector3.back, rect.position);
            float vdot = Vector3.Dot(ray.direction, plane.normal);
            if (MathF.Abs(vdot) < 1e-6f) return false;
            float enter = (-Vector3.Dot(ray.origin, plane.normal) - plane.distance) / vdot;
            if (enter < 0f) return false;
            world = ray.GetPoint(enter);
        }
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
        => cam == null ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam.WorldToScreenPoint(worldPoint);
}
