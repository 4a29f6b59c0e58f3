namespace Kiln.Widgets;

/// <summary>
/// A rectangle of the interface: size and pivot in virtual pixels, depth within its panel, colour and alpha.
/// It keeps the quads it draws (in its own space) and refills them only when something that shapes them
/// changed; its panel batches them into draw calls.
/// </summary>
public class UIWidget : ScriptBehaviour
{
    static UIWidget()
    {
        // Objects go without callbacks when the engine starts over: forget them here.
        Engine.AddReset(() =>
        {
            list.Clear();
        });
    }

    public enum Pivot
    {
        TopLeft = 0,
        Top = 1,
        TopRight = 2,
        Left = 3,
        Center = 4,
        Right = 5,
        BottomLeft = 6,
        Bottom = 7,
        BottomRight = 8,
    }

    public enum AspectRatioSource
    {
        Free = 0,
        BasedOnWidth = 1,
        BasedOnHeight = 2,
    }

    /// <summary>One side's anchor: a point between the target's two edges on that axis (relative 0..1) plus pixels.</summary>
    [Serializable]
    public sealed class AnchorPoint
    {
        public Transform? target;
        public float relative;
        public int absolute;

        public AnchorPoint() { }

        public AnchorPoint(float relative) { this.relative = relative; }

        public void Set(Transform? t, float rel, int abs)
        {
            target = t;
            relative = rel;
            absolute = abs;
        }
    }

    public static readonly List<UIWidget> list = new();

    private static int s_Sequence;

    [SerializeField] private int m_Depth;
    [SerializeField] private int m_Width = 100;
    [SerializeField] private int m_Height = 100;
    [SerializeField] private Pivot m_Pivot = Pivot.Center;
    [SerializeField] private Color m_Color = Color.white;

    public AspectRatioSource keepAspectRatio = AspectRatioSource.Free;
    public float aspectRatio = 1f;

    /// <summary>Keeps a box collider on the object at the widget's size.</summary>
    public bool autoResizeBoxCollider;

    /// <summary>Set by scripts that want the widget made pixel-perfect whenever its picture changes.</summary>
    public bool snap;

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);

    internal readonly int m_Sequence = ++s_Sequence;
    internal UIPanel? m_Panel;
    internal bool m_InPanel;
    internal UIDrawCall? m_DrawCall;
    internal bool m_GeometryChanged = true;
    internal Matrix4x4 m_ToPanel;
    internal bool m_HasMatrix;
    // The transform change count when m_ToPanel was worked out: it holds while nothing on the way up is newer.
    internal long m_MatrixAt;
    // The panel Find gave, and the transform change count and panel count it was found at.
    internal UIPanel? m_FoundPanel;
    internal long m_FoundAt;
    internal long m_FoundPanelsAt = -1;
    internal float m_DrawnAlpha = -1f;
    internal QuadVertex[] m_Verts = new QuadVertex[8];
    internal int m_VertCount;

    public int depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value) return;
            m_Depth = value;
            if (m_Panel != null) m_Panel.m_SortNeeded = true;
            MarkPanelDirty();
        }
    }

    public int width
    {
        get => m_Width;
        set
        {
            int v = Math.Max(value, minWidth);
            if (v == m_Width) return;
            m_Width = v;
            if (keepAspectRatio == AspectRatioSource.BasedOnWidth) m_Height = Math.Max(minHeight, (int)MathF.Round(v / aspectRatio));
            OnSizeChanged();
        }
    }

    public int height
    {
        get => m_Height;
        set
        {
            int v = Math.Max(value, minHeight);
            if (v == m_Height) return;
            m_Height = v;
            if (keepAspectRatio == AspectRatioSource.BasedOnHeight) m_Width = Math.Max(minWidth, (int)MathF.Round(v * aspectRatio));
            OnSizeChanged();
        }
    }

    public virtual int minWidth => 2;

    public virtual int minHeight => 2;

    public Pivot pivot
    {
        get => m_Pivot;
        set
        {
            if (m_Pivot == value) return;
            m_Pivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>The pivot as a point of the rectangle, 0..1 from the bottom left.</summary>
    public Vector2 pivotOffset => PivotOffset(m_Pivot);

    public static Vector2 PivotOffset(Pivot p)
    {
        int i = (int)p;
        return new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }

    public Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value) return;
            m_Color = value;
            // A tint only needs the quads refilled; a label keeps its layout.
            m_GeometryChanged = true;
            MarkPanelDirty();
        }
    }

    public float alpha
    {
        get => m_Color.a;
        set => color = new Color(m_Color.r, m_Color.g, m_Color.b, Mathf.Clamp01(value));
    }

    /// <summary>The panel that draws the widget: the nearest one on the object or above it.</summary>
    public UIPanel? panel
    {
        get
        {
            if (m_Panel == null) m_Panel = UIPanel.Find(transform);
            return m_Panel;
        }
    }

    /// <summary>The draw call the widget was batched into at the last rebuild (null when it drew nothing).</summary>
    public UIDrawCall? drawCall => m_DrawCall;

    /// <summary>The alpha with that of its panels.</summary>
    public float finalAlpha
    {
        get
        {
            var p = panel;
            return m_Color.a * (p != null ? p.finalAlpha : 1f);
        }
    }

    /// <summary>Whether the widget can be seen: drawn, not transparent, and inside its panel's clip region.</summary>
    public bool isVisible
    {
        get
        {
            if (!isActiveAndEnabled || finalAlpha <= 0f) return false;
            var p = panel;
            return p == null || p.IsVisible(this);
        }
    }

    /// <summary>Ordering key among all widgets: the panel's depth first, then the widget's.</summary>
    public long drawOrder
    {
        get
        {
            var p = panel;
            return ((long)(p != null ? p.depth : 0) << 20) + m_Depth;
        }
    }

    /// <summary>The picture the widget draws with; widgets without one draw nothing.</summary>
    public virtual Texture? mainTexture => null;

    public bool isAnchored => leftAnchor.target != null || rightAnchor.target != null || bottomAnchor.target != null || topAnchor.target != null;

    /// <summary>Corners in the widget's own space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] localCorners
    {
        get
        {
            var r = localRect;
            return new[] { new Vector3(r.xMin, r.yMin, 0f), new Vector3(r.xMin, r.yMax, 0f), new Vector3(r.xMax, r.yMax, 0f), new Vector3(r.xMax, r.yMin, 0f) };
        }
    }

    /// <summary>Corners in world space, in the order of <see cref="localCorners"/>.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            return c;
        }
    }

    /// <summary>Writes the world corners into <paramref name="c"/> (four entries), without allocating.</summary>
    public void GetWorldCorners(Span<Vector3> c)
    {
        var r = localRect;
        var m = transform.localToWorldMatrix;
        c[0] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0f));
        c[1] = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0f));
        c[2] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0f));
        c[3] = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0f));
    }

    /// <summary>The rectangle in the widget's own space (x, y of its bottom-left corner).</summary>
    public Rect localRect
    {
        get
        {
            var po = pivotOffset;
            return new Rect(-po.x * m_Width, -po.y * m_Height, m_Width, m_Height);
        }
    }

    /// <summary>The offsets of the rectangle's edges from the object's position (left, bottom, right, top).</summary>
    public Vector4 drawingDimensions
    {
        get
        {
            var r = localRect;
            return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
        }
    }

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
        m_Panel = null;
        m_GeometryChanged = true;
        m_HasMatrix = false;
        UpdateCollider();
        if (isAnchored) UpdateAnchors();
    }

    protected override void OnDisable()
    {
        list.Remove(this);
        RemoveFromPanel();
    }

    protected override void OnDestroy() => RemoveFromPanel();

    internal void RemoveFromPanel()
    {
        if (!ReferenceEquals(m_Panel, null)) m_Panel.RemoveWidget(this);
        m_Panel = null;
        m_InPanel = false;
        m_DrawCall = null;
    }

    /// <summary>Marks the widget's quads for refilling at the next rebuild of its panel.</summary>
    public virtual void MarkAsChanged()
    {
        m_GeometryChanged = true;
        MarkPanelDirty();
    }

    internal void MarkPanelDirty()
    {
        if (m_Panel != null) m_Panel.m_Dirty = true;
    }

    /// <summary>Marks the widget (and, when asked, every widget below it) for refilling.</summary>
    public void Invalidate(bool includeChildren)
    {
        MarkAsChanged();
        if (!includeChildren) return;
        var kids = sceneObject.GetComponentsInChildren<UIWidget>(true);
        foreach (var w in kids) w.MarkAsChanged();
    }

    protected virtual void OnSizeChanged()
    {
        MarkAsChanged();
        UpdateCollider();
    }

    /// <summary>Makes the box collider on the object match the rectangle (when it has one and asks for it).</summary>
    public void UpdateCollider()
    {
        if (!autoResizeBoxCollider) return;
        ResizeCollider();
    }

    /// <summary>Fits the object's box collider to the rectangle now.</summary>
    public void ResizeCollider()
    {
        var box = sceneObject.GetComponent<BoxCollider>();
        if (box == null) return;
        var r = localRect;
        box.center = new Vector3(r.center.x, r.center.y, box.center.z);
        box.size = new Vector3(r.width, r.height, box.size.z);
    }

    /// <summary>Sets width and height without the aspect rule.</summary>
    public void SetDimensions(int w, int h)
    {
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        if (w == m_Width && h == m_Height) return;
        m_Width = w;
        m_Height = h;
        OnSizeChanged();
    }

    /// <summary>Gives the widget the natural size of its picture; plain widgets only snap their position to whole pixels.</summary>
    public virtual void MakePixelPerfect()
    {
        var p = transform.localPosition;
        p.x = MathF.Round(p.x);
        p.y = MathF.Round(p.y);
        p.z = MathF.Round(p.z);
        if (p != transform.localPosition) transform.localPosition = p;
    }

    /// <summary>Whether a world point lies inside the rectangle (in the plane of the widget).</summary>
    public bool Contains(Vector3 world)
    {
        Vector3 local = transform.InverseTransformPoint(world);
        var r = localRect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    // ---- anchors

    /// <summary>Anchors all four sides to the target's edges with pixel offsets (left, bottom, right, top).</summary>
    public void SetAnchor(Transform? target, int left, int bottom, int right, int top)
    {
        leftAnchor.Set(target, 0f, left);
        rightAnchor.Set(target, 1f, right);
        bottomAnchor.Set(target, 0f, bottom);
        topAnchor.Set(target, 1f, top);
        UpdateAnchors();
    }

    /// <summary>Anchors all four sides to the target keeping where they are now.</summary>
    public void SetAnchor(Transform? target)
    {
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = target;
        ResetAnchors();
        UpdateAnchors();
    }

    /// <summary>Recomputes every side's pixel offset so the widget stays where it is against its targets.</summary>
    public void ResetAnchors()
    {
        var r = ParentRect();
        Reset(leftAnchor, r.xMin, true, false);
        Reset(rightAnchor, r.xMax, true, true);
        Reset(bottomAnchor, r.yMin, false, false);
        Reset(topAnchor, r.yMax, false, true);
    }

    private void Reset(AnchorPoint a, float edge, bool horizontal, bool far)
    {
        if (a.target == null) return;
        if (!TargetEdges(a.target, out var t)) return;
        float lo = horizontal ? t.xMin : t.yMin, hi = horizontal ? t.xMax : t.yMax;
        a.absolute = (int)MathF.Round(edge - (lo + (hi - lo) * a.relative));
    }

    /// <summary>Removes every anchor; the widget keeps its current place and size.</summary>
    public void DetachAnchors()
    {
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = null;
    }

    /// <summary>Places and sizes the widget from its anchored sides (an axis moves only when both its sides have targets).</summary>
    public void UpdateAnchors()
    {
        if (!isAnchored) return;
        var cur = ParentRect();
        float l = cur.xMin, r = cur.xMax, b = cur.yMin, t = cur.yMax;
        bool h = Side(leftAnchor, true, ref l) & Side(rightAnchor, true, ref r);
        bool v = Side(bottomAnchor, false, ref b) & Side(topAnchor, false, ref t);
        if (!h) { l = cur.xMin; r = cur.xMax; }
        if (!v) { b = cur.yMin; t = cur.yMax; }
        var po = pivotOffset;
        var pos = transform.localPosition;
        var np = new Vector3(MathF.Round(l + (r - l) * po.x), MathF.Round(b + (t - b) * po.y), pos.z);
        int nw = (int)MathF.Round(r - l), nh = (int)MathF.Round(t - b);
        if (np != pos) transform.localPosition = np;
        if (h && v) SetDimensions(nw, nh);
        else if (h) width = nw;
        else if (v) height = nh;
    }

    private bool Side(AnchorPoint a, bool horizontal, ref float edge) => Side(a, transform.parent, horizontal, ref edge);

    /// <summary>The widget's rectangle in its parent's space.</summary>
    private Rect ParentRect()
    {
        var r = localRect;
        var p = transform.localPosition;
        var s = transform.localScale;
        return new Rect(p.x + r.x * s.x, p.y + r.y * s.y, r.width * s.x, r.height * s.y);
    }

    /// <summary>The target's edges in this widget's parent space (see <see cref="TargetEdges(Transform, Transform?, out Rect)"/>).</summary>
    private bool TargetEdges(Transform target, out Rect rect) => TargetEdges(target, transform.parent, out rect);

    /// <summary>
    /// The target's edges in the space of <paramref name="space"/> (the world when null): a widget's rectangle, a
    /// panel's region (its clip region when it clips, else the view of the camera that draws it), otherwise the
    /// target's position as a point.
    /// </summary>
    internal static bool TargetEdges(Transform target, Transform? space, out Rect rect)
    {
        rect = default;
        if (target == null) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        bool area = false;
        var w = target.GetComponent<UIWidget>();
        if (w != null) { w.GetWorldCorners(corners); area = true; }
        else
        {
            var p = target.GetComponent<UIPanel>();
            if (p != null && (p.clipping != UIPanel.Clipping.None || UIPanel.CameraFor(p.sceneObject.layer) != null))
            {
                p.GetWorldCorners(corners);
                area = true;
            }
        }
        if (!area)
        {
            var pt = space != null ? space.InverseTransformPoint(target.position) : target.position;
            rect = new Rect(pt.x, pt.y, 0f, 0f);
            return true;
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var c = space != null ? space.InverseTransformPoint(corners[i]) : corners[i];
            x0 = MathF.Min(x0, c.x); y0 = MathF.Min(y0, c.y);
            x1 = MathF.Max(x1, c.x); y1 = MathF.Max(y1, c.y);
        }
        rect = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }

    /// <summary>Where one side lands against its target (false without a target).</summary>
    internal static bool Side(AnchorPoint a, Transform? space, bool horizontal, ref float edge)
    {
        if (a.target == null || !TargetEdges(a.target, space, out var t)) return false;
        float lo = horizontal ? t.xMin : t.yMin, hi = horizontal ? t.xMax : t.yMax;
        edge = lo + (hi - lo) * a.relative + a.absolute;
        return true;
    }

    // ---- geometry

    /// <summary>Fills the quads in the widget's own space (four vertices each). The base widget draws nothing.</summary>
    protected virtual void OnFill(UIGeometry geometry) { }

    /// <summary>Refills the quads when marked; true when they changed.</summary>
    internal bool UpdateGeometry()
    {
        if (!m_GeometryChanged) return false;
        m_GeometryChanged = false;
        var g = UIGeometry.Shared;
        g.Begin(m_Verts);
        OnFill(g);
        m_Verts = g.buffer;
        m_VertCount = g.count;
        return true;
    }

    internal int vertexCount => m_VertCount;

    /// <summary>Runs every frame before the panel batches; anchored widgets follow their targets.</summary>
    protected internal virtual void OnUpdate()
    {
        if (isAnchored) UpdateAnchors();
    }
}
