namespace Kiln.Widgets;

/// <summary>A rectangle of the interface: size and pivot in virtual pixels, depth within its panel, colour and alpha.</summary>
public class UIWidget : ScriptBehaviour
{
    public static readonly List<UIWidget> list = new();

    public int depth;
    public int width = 100;
    public int height = 100;
    /// <summary>The point of the rectangle at the object's position, 0..1 from the bottom left.</summary>
    public Vector2 pivotOffset = new(0.5f, 0.5f);
    public Color color = Color.white;

    public float alpha
    {
        get => color.a;
        set => color = new Color(color.r, color.g, color.b, value < 0f ? 0f : value > 1f ? 1f : value);
    }

    public UIPanel? panel => UIPanel.Find(transform);

    /// <summary>The alpha with that of its panels.</summary>
    public float finalAlpha
    {
        get
        {
            var p = panel;
            return color.a * (p != null ? p.finalAlpha : 1f);
        }
    }

    /// <summary>Ordering key among all widgets: the panel's depth first, then the widget's.</summary>
    public long drawOrder
    {
        get
        {
            var p = panel;
            return ((long)(p != null ? p.depth : 0) << 20) + depth;
        }
    }

    protected override void OnEnable() { if (!list.Contains(this)) list.Add(this); }

    protected override void OnDisable() => list.Remove(this);

    /// <summary>Whether a world point lies inside the rectangle (in the plane of the widget).</summary>
    public bool Contains(Vector3 world)
    {
        Vector3 local = transform.InverseTransformPoint(world);
        float x0 = -pivotOffset.x * width, y0 = -pivotOffset.y * height;
        return local.x >= x0 && local.x <= x0 + width && local.y >= y0 && local.y <= y0 + height;
    }
}
