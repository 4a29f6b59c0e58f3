using Kiln;
using Kiln.Widgets;

/// <summary>Turns its object's local rotation towards <see cref="target"/> like a spring, and switches itself off on arrival.</summary>
public class SpringRotation : ScriptBehaviour
{
    public delegate void OnFinished();

    /// <summary>The spring whose finish callback runs, while it runs.</summary>
    public static SpringRotation? current;

    public Quaternion target = Quaternion.identity;
    public float strength = 10f;
    public bool ignoreTimeScale;
    public OnFinished? onFinished;

    private Transform? m_Trans;
    private float m_Threshold;

    public static SpringRotation Begin(SceneObject go, Quaternion rotation, float strength)
    {
        var sp = go.GetComponent<SpringRotation>();
        if (sp == null) sp = go.AddComponent<SpringRotation>();
        sp.target = rotation;
        sp.strength = strength;
        sp.onFinished = null;
        if (!sp.enabled)
        {
            sp.m_Threshold = 0f;
            sp.enabled = true;
        }
        return sp;
    }

    protected override void Start() => m_Trans = transform;

    protected override void Update()
    {
        var t = m_Trans != null ? m_Trans : m_Trans = transform;
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (m_Threshold == 0f) m_Threshold = 0.01f;
        var next = Quaternion.Slerp(t.localRotation, target, UIMath.SpringLerp(strength, dt));
        if (Finite(next)) t.localRotation = next;
        if (Quaternion.Angle(t.localRotation, target) > m_Threshold) return;
        t.localRotation = target;
        var prev = current;
        current = this;
        try { onFinished?.Invoke(); }
        finally { current = prev; }
        enabled = false;
    }

    internal static bool Finite(Quaternion q) => float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w);
}

/// <summary>
/// Turns a root about its up axis by horizontal drags: past the soft limits the drag slows along
/// <see cref="springCurve"/> and it never passes the hard ones; released outside the soft limits it springs
/// back, inside them it is thrown on by the drag's speed.
/// </summary>
public class RotateRoot : SceneBehavior
{
    public Transform? root;
    public float distanceMin = 5f;
    public float distanceMax = 30f;
    public float speed = 0.2f;
    public float momentum = 0.1f;
    public float limitLeft = -16f;
    public float limitRight = 64f;
    public float minLeft = -21f;
    public float maxRight = 69f;
    public AnimationCurve springCurve = new(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));
    public float timeOnStartDrag;
    public float rotOnStartDrag;

    private Transform rootTransform => root != null ? root : root = transform;

    /// <summary>The root's local yaw in (−180, 180].</summary>
    public float valCurr
    {
        get
        {
            float y = rootTransform.localEulerAngles.y;
            return y > 180f ? y - 360f : y;
        }
    }

    protected override void Start()
    {
        if (root == null) root = transform;
    }

    public void OnDragStart()
    {
        var sp = rootTransform.sceneObject.GetComponent<SpringRotation>();
        if (sp != null) Destroy(sp);
        SetButton(false);
        timeOnStartDrag = Time.time;
        rotOnStartDrag = valCurr;
    }

    public void OnDrag(Vector2 delta)
    {
        if (delta.x == 0f) return;
        float yaw = valCurr, s = speed;
        if (yaw < limitLeft) s *= springCurve.Evaluate((yaw - limitLeft) / (minLeft - limitLeft));
        else if (yaw > limitRight) s *= springCurve.Evaluate((yaw - limitRight) / (maxRight - limitRight));
        var t = rootTransform;
        t.localRotation = t.localRotation * Quaternion.AngleAxis(-delta.x * s, Vector3.up);
        yaw = valCurr;
        if (yaw > maxRight) t.localRotation = Quaternion.Euler(0f, maxRight, 0f);
        else if (yaw < minLeft) t.localRotation = Quaternion.Euler(0f, minLeft, 0f);
    }

    public void OnDragEnd()
    {
        try
        {
            float yaw = valCurr;
            if (CheckSpring(yaw)) return;
            float elapsed = Time.time - timeOnStartDrag;
            float to = Mathf.Clamp(yaw + (yaw - rotOnStartDrag) / elapsed * momentum, limitLeft, limitRight);
            var rot = Quaternion.Euler(0f, to, 0f);
            if (SpringRotation.Finite(rot)) SpringRotation.Begin(rootTransform.sceneObject, rot, 10f);
        }
        finally { SetButton(true); }
    }

    /// <summary>Outside the soft limits: springs back to the nearer one and says so.</summary>
    public bool CheckSpring(float value)
    {
        float limit;
        if (value < limitLeft) limit = limitLeft;
        else if (value > limitRight) limit = limitRight;
        else return false;
        SpringRotation.Begin(rootTransform.sceneObject, Quaternion.Euler(0f, limit, 0f), 10f);
        return true;
    }

    /// <summary>Whether two fingers moved apart.</summary>
    public bool isEnlarge(Vector2 oP1, Vector2 oP2, Vector2 nP1, Vector2 nP2) => Vector2.Distance(nP1, nP2) > Vector2.Distance(oP1, oP2);

    private void SetButton(bool on)
    {
        // Off while dragging, so the drag does not end as a click.
        var button = sceneObject.GetComponent<UIButton>();
        if (button != null) button.enabled = on;
    }
}
