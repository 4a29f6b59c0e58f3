using Kiln;

/// <summary>
/// A camera circling a target: one finger drags the angles, two fingers pinch the distance, and an automatic
/// zoom can run between two distances. The camera is placed after every frame's updates, only when asked
/// (<see cref="shouldUpdate"/>); a drag asks too, so new angles show at once.
/// </summary>
public class MouseOrbit : ScriptBehaviour
{
    public Transform? target;
    public bool allowRotate = true;
    public bool allowZoom = true;
    public float distanceMin = 5f;
    public float distanceMax = 30f;
    public float distance = 20f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = 0f;
    public float yMaxLimit = 90f;
    public float x;
    public float y;
    public Vector2 oldPosition1;
    public Vector2 oldPosition2;
    public float distFrom;
    public float distTo;
    public float duration;
    public float passDelta;
    public bool shouldUpdate;

    /// <summary>Circles <paramref name="trans"/>, starting from the camera's own yaw and pitch.</summary>
    public void Set(Transform trans)
    {
        target = trans;
        var e = transform.eulerAngles;
        x = e.y;
        y = e.x;
    }

    /// <summary>Zooms from one distance to another over <paramref name="dura"/> seconds of game time.</summary>
    public void Auto(float from, float to, float dura)
    {
        distFrom = from;
        distTo = to;
        duration = dura;
        passDelta = 0f;
        distance = from;
        Place();
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }

    public static bool isEnlarge(Vector2 oP1, Vector2 oP2, Vector2 nP1, Vector2 nP2)
        => Vector2.Distance(nP1, nP2) > Vector2.Distance(oP1, oP2);

    protected override void Update()
    {
        if (duration > 0f)
        {
            shouldUpdate = true;
            distance = Mathf.Lerp(distFrom, distTo, passDelta / duration);
            passDelta += Time.deltaTime;
            if (passDelta >= duration) duration = 0f;
            return;
        }
        int n = Input.touchCount;
        if (allowRotate && n == 1)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Moved)
            {
                // The bottom strip belongs to the controls there.
                if (t.position.y < 100f) return;
                float dx = Input.GetAxis("Mouse X"), dy = Input.GetAxis("Mouse Y");
                // A mostly vertical move keeps only its vertical part.
                if (Mathf.Abs(dx) > 5f || Mathf.Abs(dy) > 3f) dx = 0f;
                x += dx * xSpeed * 0.02f;
                y -= dy * ySpeed * 0.02f;
                shouldUpdate = true;
            }
        }
        if (allowZoom && n >= 2)
        {
            Touch t0 = Input.GetTouch(0), t1 = Input.GetTouch(1);
            if (t0.phase == TouchPhase.Moved || t1.phase == TouchPhase.Moved)
            {
                Vector2 p1 = t0.position, p2 = t1.position;
                if (isEnlarge(oldPosition1, oldPosition2, p1, p2))
                {
                    if (distance > distanceMin) distance -= 0.5f;
                }
                else if (distance < distanceMax) distance += 0.5f;
                oldPosition1 = p1;
                oldPosition2 = p2;
                shouldUpdate = true;
            }
        }
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (target == null || !shouldUpdate) return;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = Quaternion.Euler(y, x, 0f);
        transform.rotation = rotation;
        transform.position = rotation * new Vector3(0f, 0f, -distance) + target.position;
        shouldUpdate = false;
    }
}
