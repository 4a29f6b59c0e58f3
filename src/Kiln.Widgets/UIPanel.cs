namespace Kiln.Widgets;

/// <summary>
/// A group of widgets drawn together: a depth that orders it among panels, an alpha that fades all of
/// them, an optional clip region, and the draw calls it batches its widgets into (in widget depth order,
/// neighbours sharing a texture share a call).
/// </summary>
public partial class UIPanel : ScriptBehaviour
{
    static UIPanel()
    {
        // Objects go without callbacks when the engine starts over: forget them here.
        Engine.AddReset(() =>
        {
            list.Clear();
            s_LastUpdateFrame = -1;
            s_Updater = null;
            s_ListSorted = false;
            s_RebuildAll = false;
            s_SeenChanges = -1;
            s_Roots.Clear();
            s_CameraCount = 0;
        });
    }

    public enum Clipping
    {
        None = 0,
        SoftClip = 1,
        ConstrainButDontClip = 2,
        /// <summary>Hard edges: nothing outside the region.</summary>
        Clip = 3,
    }

    public enum RenderQueueMode
    {
        /// <summary>Queues follow on from 3000 in panel-depth order.</summary>
        Automatic = 0,
        /// <summary>Queues follow on from <see cref="startingRenderQueue"/>.</summary>
        StartAt = 1,
        /// <summary>Every draw call uses <see cref="startingRenderQueue"/>.</summary>
        Explicit = 2,
    }

    public delegate void OnAlphaChanging(float oldAlpha, float newAlpha);

    public delegate void OnClippingMoved(UIPanel panel);

    public static readonly List<UIPanel> list = new();

    private static int s_LastUpdateFrame = -1;
    private static UIPanel? s_Updater;
    private static bool s_ListSorted;
    private static bool s_RebuildAll;
    private static readonly Comparison<UIWidget> s_ByDepth = CompareWidgets;

    [SerializeField] private int m_Depth;
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private Clipping m_Clipping = Clipping.None;
    [SerializeField] private Vector4 m_ClipRange = new(0f, 0f, 300f, 200f);
    [SerializeField] private Vector2 m_ClipSoftness = new(4f, 4f);
    [SerializeField] private Vector2 m_ClipOffset;

    public RenderQueueMode renderQueue = RenderQueueMode.Automatic;
    public int startingRenderQueue = RenderQueue.Transparent;

    /// <summary>Raised before the alpha changes to exactly 0 or exactly 1.</summary>
    public OnAlphaChanging? onAlphaChanging;

    /// <summary>Raised when the clip offset or region moves (scroll views cull their items on it).</summary>
    public OnClippingMoved? onClipMove;

    /// <summary>Anchored sides place the clip region against their targets (an axis moves only when both its sides have targets).</summary>
    public UIWidget.AnchorPoint leftAnchor = new(0f);
    public UIWidget.AnchorPoint rightAnchor = new(1f);
    public UIWidget.AnchorPoint bottomAnchor = new(0f);
    public UIWidget.AnchorPoint topAnchor = new(1f);

    internal readonly List<UIWidget> m_Widgets = new();
    internal readonly List<UIDrawCall> m_DrawCalls = new();
    internal int m_DrawCallCount;
    internal bool m_Dirty = true;
    internal bool m_SortNeeded = true;
    private float m_DrawnAlpha = -1f;
    private Matrix4x4 m_WorldToLocal;
    private long m_WorldToLocalAt = -1;

    public int depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value) return;
            m_Depth = value;
            s_ListSorted = false;
            Changed();
        }
    }

    public float alpha
    {
        get => m_Alpha;
        set
        {
            float a = value < 0f ? 0f : value > 1f ? 1f : value;
            if (a == m_Alpha) return;
            if (a == 0f || a == 1f) onAlphaChanging?.Invoke(m_Alpha, a);
            m_Alpha = a;
            Changed();
        }
    }

    /// <summary>The alpha with that of every panel above it.</summary>
    public float finalAlpha
    {
        get
        {
            float a = m_Alpha;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var p = t.GetComponent<UIPanel>();
                if (p != null) a *= p.m_Alpha;
            }
            return a;
        }
    }

    public Clipping clipping
    {
        get => m_Clipping;
        set
        {
            if (m_Clipping == value) return;
            m_Clipping = value;
            m_Dirty = true;
            Changed();
        }
    }

    public bool hasClipping => m_Clipping == Clipping.SoftClip || m_Clipping == Clipping.Clip;

    /// <summary>The clip region before the offset: centre x, centre y, width, height in the panel's space.</summary>
    public Vector4 baseClipRegion
    {
        get => m_ClipRange;
        set
        {
            if (m_ClipRange == value) return;
            m_ClipRange = value;
            m_Dirty = true;
            Changed();
            onClipMove?.Invoke(this);
        }
    }

    public Vector2 clipSoftness
    {
        get => m_ClipSoftness;
        set
        {
            if (m_ClipSoftness == value) return;
            m_ClipSoftness = value;
            m_Dirty = true;
            Changed();
        }
    }

    /// <summary>Moves the clip region (scrolling moves the content the other way and this with it).</summary>
    public Vector2 clipOffset
    {
        get => m_ClipOffset;
        set
        {
            if (m_ClipOffset == value) return;
            m_ClipOffset = value;
            m_Dirty = true;
            Changed();
            onClipMove?.Invoke(this);
        }
    }

    /// <summary>The clip region with the offset applied.</summary>
    public Vector4 finalClipRegion => new(m_ClipRange.x + m_ClipOffset.x, m_ClipRange.y + m_ClipOffset.y, m_ClipRange.z, m_ClipRange.w);

    /// <summary>What the clip shader gets.</summary>
    public ClipRegion clipRegion
    {
        get
        {
            if (!hasClipping) return default;
            var r = finalClipRegion;
            return new ClipRegion
            {
                mode = m_Clipping == Clipping.Clip ? ClipMode.Hard : ClipMode.Soft,
                center = new Vector2(r.x, r.y),
                halfSize = new Vector2(r.z * 0.5f, r.w * 0.5f),
                softness = m_Clipping == Clipping.Clip ? default : m_ClipSoftness,
                worldToLocal = transform.worldToLocalMatrix,
            };
        }
    }

    /// <summary>The nearest enabled panel above this one, or null.</summary>
    public UIPanel? parentPanel => transform.parent != null ? Find(transform.parent) : null;

    /// <summary>
    /// The regions that cut this panel's widgets: its own and that of every clipping panel above it, nearest
    /// first, as many as <paramref name="into"/> holds. Returns how many were written.
    /// </summary>
    public int GetClipRegions(Span<ClipRegion> into)
    {
        int n = 0;
        for (var p = this; p != null && n < into.Length; p = p.parentPanel)
            if (p.hasClipping) into[n++] = p.clipRegion;
        return n;
    }

    /// <summary>Sets the base clip region from a rectangle, each value rounded to whole pixels.</summary>
    public void SetRect(float x, float y, float width, float height)
    {
        int w = (int)MathF.Floor(width + 0.5f), h = (int)MathF.Floor(height + 0.5f);
        baseClipRegion = new Vector4(MathF.Round(x), MathF.Round(y), w, h);
    }

    public bool isAnchored => leftAnchor.target != null || rightAnchor.target != null || bottomAnchor.target != null || topAnchor.target != null;

    /// <summary>Removes every anchor; the clip region stays where it is.</summary>
    public void DetachAnchors()
    {
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = null;
    }

    /// <summary>Places the clip region (with the offset applied) from the anchored sides, in the panel's own space.</summary>
    public void UpdateAnchors()
    {
        if (!isAnchored) return;
        var cur = finalClipRegion;
        float l = cur.x - cur.z * 0.5f, r = cur.x + cur.z * 0.5f, b = cur.y - cur.w * 0.5f, t = cur.y + cur.w * 0.5f;
        var space = transform;
        bool h = UIWidget.Side(leftAnchor, space, true, ref l) & UIWidget.Side(rightAnchor, space, true, ref r);
        bool v = UIWidget.Side(bottomAnchor, space, false, ref b) & UIWidget.Side(topAnchor, space, false, ref t);
        var region = m_ClipRange;
        if (h) { region.x = (l + r) * 0.5f - m_ClipOffset.x; region.z = r - l; }
        if (v) { region.y = (b + t) * 0.5f - m_ClipOffset.y; region.w = t - b; }
        baseClipRegion = region;
    }

    /// <summary>The draw calls made at the last rebuild, in drawing order.</summary>
    public int drawCallCount => m_DrawCallCount;

    public UIDrawCall GetDrawCall(int index) => index >= 0 && index < m_DrawCallCount ? m_DrawCalls[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The widgets this panel draws.</summary>
    public IReadOnlyList<UIWidget> widgets => m_Widgets;

    /// <summary>
    /// The world corners of what the panel shows (bottom left, top left, top right, bottom right): its clip
    /// region when it clips, else the view of the camera that draws its layer.
    /// </summary>
    public Vector3[] worldCorners
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            return c;
        }
    }

    public void GetWorldCorners(Span<Vector3> c)
    {
        if (m_Clipping != Clipping.None)
        {
            var r = finalClipRegion;
            float x0 = r.x - r.z * 0.5f, x1 = r.x + r.z * 0.5f, y0 = r.y - r.w * 0.5f, y1 = r.y + r.w * 0.5f;
            var m = transform.localToWorldMatrix;
            c[0] = m.MultiplyPoint3x4(new Vector3(x0, y0, 0f));
            c[1] = m.MultiplyPoint3x4(new Vector3(x0, y1, 0f));
            c[2] = m.MultiplyPoint3x4(new Vector3(x1, y1, 0f));
            c[3] = m.MultiplyPoint3x4(new Vector3(x1, y0, 0f));
            return;
        }
        var cam = CameraFor(sceneObject.layer);
        if (cam == null)
        {
            var p = transform.position;
            c[0] = c[1] = c[2] = c[3] = p;
            return;
        }
        float z = cam.transform.InverseTransformPoint(transform.position).z;
        c[0] = cam.ViewportToWorldPoint(new Vector3(0f, 0f, z));
        c[1] = cam.ViewportToWorldPoint(new Vector3(0f, 1f, z));
        c[2] = cam.ViewportToWorldPoint(new Vector3(1f, 1f, z));
        c[3] = cam.ViewportToWorldPoint(new Vector3(1f, 0f, z));
    }

    /// <summary>The first enabled camera whose culling mask draws <paramref name="layer"/>.</summary>
    public static Camera? CameraFor(int layer)
    {
        s_CameraReads++;
        foreach (var cam in Camera.allCameras)
            if ((cam.cullingMask & (1 << layer)) != 0) return cam;
        return null;
    }

    /// <summary>Whether a world point lies within the clip region of this panel and of every clipping panel above it.</summary>
    public bool IsVisible(Vector3 world)
    {
        for (var p = this; p != null; p = p.parentPanel)
            if (!p.Contains(world)) return false;
        return true;
    }

    /// <summary>Whether any part of the widget's rectangle lies within the clip region of this panel and of every clipping panel above it.</summary>
    public bool IsVisible(UIWidget w)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        for (var p = this; p != null; p = p.parentPanel)
            if (!p.Overlaps(c)) return false;
        return true;
    }

    private bool Contains(Vector3 world)
    {
        if (!hasClipping) return true;
        var local = transform.InverseTransformPoint(world);
        var r = finalClipRegion;
        return MathF.Abs(local.x - r.x) <= r.z * 0.5f && MathF.Abs(local.y - r.y) <= r.w * 0.5f;
    }

    private bool Overlaps(ReadOnlySpan<Vector3> corners)
    {
        if (!hasClipping) return true;
        var inv = transform.worldToLocalMatrix;
        var r = finalClipRegion;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var p = inv.MultiplyPoint3x4(corners[i]);
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
            y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
        }
        float hw = r.z * 0.5f, hh = r.w * 0.5f;
        return x1 >= r.x - hw && x0 <= r.x + hw && y1 >= r.y - hh && y0 <= r.y + hh;
    }

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
        s_PanelsChanged++;
        Changed();
        s_ListSorted = false;
        m_Dirty = true;
    }

    protected override void OnDisable()
    {
        list.Remove(this);
        s_PanelsChanged++;
        Changed();
        ReleaseDrawCalls(0);
        for (int i = 0; i < m_Widgets.Count; i++)
        {
            var w = m_Widgets[i];
            if (!ReferenceEquals(w, null)) { w.m_Panel = null; w.m_DrawCall = null; }
        }
        m_Widgets.Clear();
    }

    protected override void OnDestroy()
    {
        s_PanelsChanged++;
        Changed();
        ReleaseDrawCalls(0);
        foreach (var dc in m_DrawCalls) dc.FreeBuffer();
    }
}
