namespace Kiln.Widgets;

/// <summary>
/// A value from 0 to 1 shown by its foreground widget: a filled sprite by its fill amount, any other widget by
/// its draw region, in one of four directions. A thumb, when set, sits at the end of the fill.
/// </summary>
public class UIProgressBar : UIWidgetContainer
{
    public enum FillDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    /// <summary>The bar whose change list runs, while it runs.</summary>
    public static UIProgressBar? current;

    public UIWidget? foregroundWidget;
    public UIWidget? backgroundWidget;
    public Transform? thumb;
    public FillDirection fillDirection = FillDirection.LeftToRight;
    /// <summary>Steps the value snaps to (0 or 1: continuous).</summary>
    public int numberOfSteps;
    public List<EventDelegate> onChange = new();

    [SerializeField] private float m_Value = 1f;
    private bool m_Applied;

    public float value
    {
        get
        {
            if (numberOfSteps > 1) return MathF.Round(m_Value * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return m_Value;
        }
        set
        {
            float v = Mathf.Clamp01(value);
            if (m_Value == v && m_Applied) return;
            float before = this.value;
            m_Value = v;
            m_Applied = true;
            ForceUpdate();
            if (before != this.value && isActiveAndEnabled)
            {
                var prev = current;
                current = this;
                try { EventDelegate.Execute(onChange); }
                finally { current = prev; }
            }
        }
    }

    protected override void Start()
    {
        ForceUpdate();
        m_Applied = true;
    }

    /// <summary>Shows the value on the foreground and places the thumb.</summary>
    public void ForceUpdate()
    {
        float v = value;
        var fg = foregroundWidget;
        if (fg != null)
        {
            if (fg is UIBasicSprite s && s.type == UIBasicSprite.Type.Filled)
            {
                bool horizontal = fillDirection is FillDirection.LeftToRight or FillDirection.RightToLeft;
                if (s.fillDirection is UIBasicSprite.FillDirection.Horizontal or UIBasicSprite.FillDirection.Vertical)
                {
                    s.fillDirection = horizontal ? UIBasicSprite.FillDirection.Horizontal : UIBasicSprite.FillDirection.Vertical;
                    s.invert = fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom;
                }
                s.fillAmount = v;
            }
            else if (fg is UIBasicSprite b)
            {
                b.drawRegion = Region(v);
            }
            else fg.alpha = v > 0.001f ? 1f : 0f;
        }
        PlaceThumb(v);
    }

    /// <summary>The draw region that shows <paramref name="v"/> of the widget in the fill direction.</summary>
    public Vector4 Region(float v) => fillDirection switch
    {
        FillDirection.RightToLeft => new Vector4(1f - v, 0f, 1f, 1f),
        FillDirection.BottomToTop => new Vector4(0f, 0f, 1f, v),
        FillDirection.TopToBottom => new Vector4(0f, 1f - v, 1f, 1f),
        _ => new Vector4(0f, 0f, v, 1f),
    };

    private void PlaceThumb(float v)
    {
        var w = foregroundWidget != null ? foregroundWidget : backgroundWidget;
        if (thumb == null || w == null) return;
        var r = w.localRect;
        float f = fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom ? 1f - v : v;
        var local = fillDirection is FillDirection.LeftToRight or FillDirection.RightToLeft
            ? new Vector3(r.xMin + r.width * f, r.center.y, 0f)
            : new Vector3(r.center.x, r.yMin + r.height * f, 0f);
        var world = w.transform.TransformPoint(local);
        var parent = thumb.parent;
        var p = parent != null ? parent.InverseTransformPoint(world) : world;
        p.z = thumb.localPosition.z;
        if (p != thumb.localPosition) thumb.localPosition = p;
    }

    /// <summary>The value at a world point over the bar (clamped to 0..1).</summary>
    public float ValueAt(Vector3 world)
    {
        var w = backgroundWidget != null ? backgroundWidget : foregroundWidget;
        if (w == null) return value;
        var local = w.transform.InverseTransformPoint(world);
        var r = w.localRect;
        float f = fillDirection is FillDirection.LeftToRight or FillDirection.RightToLeft
            ? (r.width > 0f ? (local.x - r.xMin) / r.width : 0f)
            : (r.height > 0f ? (local.y - r.yMin) / r.height : 0f);
        f = Mathf.Clamp01(f);
        return fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom ? 1f - f : f;
    }
}

/// <summary>A bar whose value a press or drag on it (or its thumb) sets from the touch position.</summary>
public class UISlider : UIProgressBar
{
    public void OnPress(bool pressed)
    {
        if (pressed && isActiveAndEnabled) value = ValueAt(UICamera.lastWorldPosition);
    }

    public void OnDrag(Vector2 delta)
    {
        if (isActiveAndEnabled) value = ValueAt(UICamera.lastWorldPosition);
    }
}
