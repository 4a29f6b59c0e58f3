namespace Kiln.Widgets;

/// <summary>
/// Scrolls the content below its clipping panel by dragging and the wheel: the object moves and the panel's
/// clip offset moves the other way, so the view stays put. Momentum carries a released drag on; content
/// dragged past its bounds springs back when <see cref="restrictWithinPanel"/> is on.
/// </summary>
public class UIScrollView : ScriptBehaviour
{
    public enum Movement
    {
        Horizontal = 0,
        Vertical = 1,
        Unrestricted = 2,
    }

    public enum DragEffect
    {
        None = 0,
        Momentum = 1,
        MomentumAndSpring = 2,
    }

    public Movement movement = Movement.Vertical;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;
    public bool disableDragIfFits;
    /// <summary>How far momentum carries a released drag.</summary>
    public float momentumAmount = 35f;
    /// <summary>Part of the view one wheel step scrolls.</summary>
    public float scrollWheelFactor = 0.25f;
    /// <summary>How fast content springs back inside (per second, exponential).</summary>
    public float springStrength = 13f;

    private UIPanel? m_Panel;
    private bool m_Pressed;
    private Vector3 m_Momentum;
    private bool m_Springing;
    private Vector3 m_SpringTarget;
    private bool m_HasStart;
    private Vector3 m_StartPosition;
    private Vector2 m_StartOffset;

    public UIPanel? panel
    {
        get
        {
            if (m_Panel == null) m_Panel = sceneObject.GetComponent<UIPanel>();
            return m_Panel;
        }
    }

    public bool isDragging => m_Pressed;

    protected override void Awake() => Remember();

    private void Remember()
    {
        if (m_HasStart) return;
        m_HasStart = true;
        m_StartPosition = transform.localPosition;
        var p = panel;
        m_StartOffset = p != null ? p.clipOffset : Vector2.zero;
    }

    /// <summary>The content's bounds in the panel's space.</summary>
    public Bounds bounds => UIMath.CalculateRelativeWidgetBounds(transform, transform, false);

    /// <summary>Whether the content is larger than the view along a moving axis (when <see cref="disableDragIfFits"/> asks).</summary>
    public bool shouldMove
    {
        get
        {
            if (!disableDragIfFits) return true;
            var p = panel;
            if (p == null) return true;
            var clip = p.finalClipRegion;
            var b = bounds;
            bool h = movement != Movement.Vertical && b.size.x > clip.z + 0.5f;
            bool v = movement != Movement.Horizontal && b.size.y > clip.w + 0.5f;
            return h || v;
        }
    }

    /// <summary>Moves the content by <paramref name="relative"/> (in its parent's space) and the clip the other way.</summary>
    public void MoveRelative(Vector3 relative)
    {
        if (movement == Movement.Horizontal) relative.y = 0f;
        else if (movement == Movement.Vertical) relative.x = 0f;
        relative.z = 0f;
        if (relative == Vector3.zero) return;
        transform.localPosition += relative;
        var p = panel;
        if (p != null) p.clipOffset -= new Vector2(relative.x, relative.y);
    }

    /// <summary>The move that brings the content back inside the view (zero when it is inside, or fits).</summary>
    public Vector3 ConstrainOffset()
    {
        var p = panel;
        if (p == null) return Vector3.zero;
        var clip = p.finalClipRegion;
        var b = bounds;
        float cx0 = clip.x - clip.z * 0.5f, cx1 = clip.x + clip.z * 0.5f, cy0 = clip.y - clip.w * 0.5f, cy1 = clip.y + clip.w * 0.5f;
        if (p.clipping == UIPanel.Clipping.SoftClip)
        {
            cx0 += p.clipSoftness.x; cx1 -= p.clipSoftness.x;
            cy0 += p.clipSoftness.y; cy1 -= p.clipSoftness.y;
        }
        return new Vector3(Axis(b.min.x, b.max.x, cx0, cx1, false), Axis(b.min.y, b.max.y, cy0, cy1, true), 0f);
    }

    /// <summary>Content smaller than the view keeps its start edge (left, or top) on the view's; larger content may not leave a gap.</summary>
    private static float Axis(float min, float max, float v0, float v1, bool topFirst)
    {
        if (max - min <= v1 - v0)
            return topFirst ? v1 - max : v0 - min;
        if (min > v0) return v0 - min;
        if (max < v1) return v1 - max;
        return 0f;
    }

    /// <summary>Brings the content back inside at once (instant) or with a spring.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var c = ConstrainOffset();
        if (movement == Movement.Horizontal) c.y = 0f;
        else if (movement == Movement.Vertical) c.x = 0f;
        if (c.sqrMagnitude < 0.01f) return false;
        if (instant)
        {
            MoveRelative(c);
            m_Springing = false;
        }
        else
        {
            m_Springing = true;
            m_SpringTarget = transform.localPosition + c;
        }
        m_Momentum = Vector3.zero;
        return true;
    }

    /// <summary>Puts the content back where it started.</summary>
    public void ResetPosition()
    {
        Remember();
        m_Momentum = Vector3.zero;
        m_Springing = false;
        var p = panel;
        transform.localPosition = m_StartPosition;
        if (p != null) p.clipOffset = m_StartOffset;
        if (restrictWithinPanel) RestrictWithinBounds(true);
    }

    /// <summary>A press on the view or an item starts (true) or ends (false) a drag.</summary>
    public void Press(bool pressed)
    {
        if (pressed && !shouldMove) return;
        m_Pressed = pressed;
        if (pressed)
        {
            m_Momentum = Vector3.zero;
            m_Springing = false;
            return;
        }
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring && RestrictWithinBounds(false)) return;
        if (dragEffect == DragEffect.None) m_Momentum = Vector3.zero;
    }

    /// <summary>Drags by a screen delta in pixels (converted through the event's camera).</summary>
    public void Drag(Vector2 screenDelta)
    {
        if (!m_Pressed || !shouldMove) return;
        var rel = ScreenToLocal(screenDelta);
        var before = transform.localPosition;
        // Past the bounds the content follows at half the finger's speed.
        if (restrictWithinPanel && ConstrainOffset().sqrMagnitude > 0.01f) rel *= 0.5f;
        MoveRelative(rel);
        var moved = transform.localPosition - before;
        float dt = Time.unscaledDeltaTime > 0f ? Time.unscaledDeltaTime : 1f / 60f;
        m_Momentum = Vector3.Lerp(m_Momentum, moved * (0.01f * momentumAmount / (dt * 60f)), 0.67f);
    }

    /// <summary>One wheel step: <paramref name="delta"/> × <see cref="scrollWheelFactor"/> of the view.</summary>
    public void Scroll(float delta)
    {
        if (!shouldMove || delta == 0f) return;
        var p = panel;
        if (p == null) return;
        var clip = p.finalClipRegion;
        var rel = movement == Movement.Horizontal ? new Vector3(delta * scrollWheelFactor * clip.z, 0f, 0f) : new Vector3(0f, -delta * scrollWheelFactor * clip.w, 0f);
        MoveRelative(rel);
        if (restrictWithinPanel) RestrictWithinBounds(true);
    }

    private Vector3 ScreenToLocal(Vector2 delta)
    {
        var cam = UICamera.currentCamera;
        if (cam == null)
        {
            var uc = UICamera.FindCameraForLayer(sceneObject.layer);
            cam = uc != null ? uc.cachedCamera : null;
        }
        var parent = transform.parent;
        if (cam == null) return new Vector3(delta.x, delta.y, 0f);
        var a = cam.ScreenToWorldPoint(new Vector3(0f, 0f, 1f));
        var b = cam.ScreenToWorldPoint(new Vector3(delta.x, delta.y, 1f));
        if (parent != null) { a = parent.InverseTransformPoint(a); b = parent.InverseTransformPoint(b); }
        return b - a;
    }

    protected override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        if (m_Springing)
        {
            var pos = transform.localPosition;
            var next = Vector3.Lerp(pos, m_SpringTarget, UIMath.SpringLerp(springStrength, dt));
            if ((next - m_SpringTarget).sqrMagnitude < 0.01f) { next = m_SpringTarget; m_Springing = false; }
            MoveRelative(next - pos);
            return;
        }
        if (m_Pressed || m_Momentum.sqrMagnitude < 0.0001f) return;
        if (dragEffect == DragEffect.None) { m_Momentum = Vector3.zero; return; }
        var step = m_Momentum * (dt * 60f);
        m_Momentum *= MathF.Exp(-9f * dt);
        MoveRelative(step);
        if (restrictWithinPanel)
        {
            if (dragEffect == DragEffect.MomentumAndSpring) { if (ConstrainOffset().sqrMagnitude > 0.01f) RestrictWithinBounds(false); }
            else RestrictWithinBounds(true);
        }
    }
}
