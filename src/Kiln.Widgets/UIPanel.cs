namespace Kiln.Widgets;

/// <summary>
/// A group of widgets drawn together: a depth that orders it among panels, an alpha that fades all of
/// them, an optional clip region, and the draw calls it batches its widgets into (in widget depth order,
/// neighbours sharing a texture share a call).
/// </summary>
public class UIPanel : ScriptBehaviour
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
        s_ListSorted = false;
        m_Dirty = true;
    }

    protected override void OnDisable()
    {
        list.Remove(this);
        s_PanelsChanged++;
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
        ReleaseDrawCalls(0);
        foreach (var dc in m_DrawCalls) dc.FreeBuffer();
    }

    protected override void LateUpdate()
    {
        // The first panel of a frame updates them all; a frame count that starts over (a new engine) has no live updater.
        if (s_LastUpdateFrame == Time.frameCount && s_Updater != null) return;
        s_LastUpdateFrame = Time.frameCount;
        s_Updater = this;
        UpdateAll();
    }

    /// <summary>The panel on the object or its nearest parent.</summary>
    // Counts panels coming and going (enabled, disabled, destroyed): with the transforms' change stamps it tells
    // when a widget's panel, found once, is still the one Find would give.
    private static long s_PanelsChanged;

    /// <summary>The widget's panel as <see cref="Find"/> gives it, looked up again only after panels or transforms above it changed.</summary>
    private static UIPanel? FindFor(UIWidget w)
    {
        var t = w.transform;
        long now = Transform.changeCount;
        if (w.m_FoundPanelsAt == s_PanelsChanged && (w.m_FoundAt == now || t.LatestChangeUpTo(null) <= w.m_FoundAt))
        {
            // Still right now: nothing above changed since it was found.
            w.m_FoundAt = now;
            return w.m_FoundPanel;
        }
        var p = Find(t);
        w.m_FoundPanel = p;
        w.m_FoundAt = Transform.changeCount;
        w.m_FoundPanelsAt = s_PanelsChanged;
        return p;
    }

    public static UIPanel? Find(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var p = t.GetComponent<UIPanel>();
            if (p != null && p.enabled) return p;
        }
        return null;
    }

    /// <summary>Marks every panel for a full rebuild at the next update.</summary>
    public static void RebuildAllDrawCalls()
    {
        s_RebuildAll = true;
        foreach (var w in UIWidget.list) w.m_GeometryChanged = true;
    }

    /// <summary>
    /// Brings every panel's draw calls up to date (once a frame, from the first panel's late update; tests and
    /// tools may call it directly): widgets find their panels and follow their anchors, changed ones refill,
    /// panels with changes rebatch, then render queues are handed out in panel-depth order.
    /// </summary>
    public static void UpdateAll()
    {
        for (int i = 0; i < list.Count; i++)
        {
            var ap = list[i];
            if (ap != null && ap.isAnchored) ap.UpdateAnchors();
        }
        var widgets = UIWidget.list;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w == null || !w.isActiveAndEnabled) continue;
            var p = FindFor(w);
            if (!ReferenceEquals(p, w.m_Panel) || (p != null && !w.m_InPanel))
            {
                w.RemoveFromPanel();
                if (p != null) p.AddWidget(w);
            }
            if (p == null) continue;
            try { w.OnUpdate(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (!s_ListSorted) SortPanels();
        int queue = RenderQueue.Transparent, rank = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p == null) continue;
            if (s_RebuildAll) p.m_Dirty = true;
            try { p.Rebuild(); }
            catch (Exception e) { Debug.LogException(e); }
            if (p.renderQueue == RenderQueueMode.StartAt) queue = p.startingRenderQueue;
            for (int d = 0; d < p.m_DrawCallCount; d++)
            {
                var dc = p.m_DrawCalls[d];
                dc.renderQueue = p.renderQueue == RenderQueueMode.Explicit ? p.startingRenderQueue : queue++;
                dc.m_Rank = rank++;
            }
        }
        s_RebuildAll = false;
    }

    private static void SortPanels()
    {
        s_ListSorted = true;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].m_Depth > c.m_Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    internal void AddWidget(UIWidget w)
    {
        w.m_Panel = this;
        w.m_InPanel = true;
        w.m_GeometryChanged = true;
        w.m_HasMatrix = false;
        m_Widgets.Add(w);
        m_SortNeeded = true;
        m_Dirty = true;
    }

    internal void RemoveWidget(UIWidget w)
    {
        w.m_InPanel = false;
        if (m_Widgets.Remove(w)) m_Dirty = true;
    }

    /// <summary>The widget's transform in the panel's space: the local transforms up to the panel, without walking to the world.</summary>
    private Matrix4x4 ToPanel(Transform t, in Matrix4x4 worldToPanel)
    {
        var panelTransform = transform;
        if (ReferenceEquals(t, panelTransform)) return Matrix4x4.identity;
        var m = Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);
        for (var p = t.parent; !ReferenceEquals(p, panelTransform); p = p.parent)
        {
            // Not below the panel (it moved away this frame): go through the world.
            if (p is null) return worldToPanel * t.localToWorldMatrix;
            m = Matrix4x4.TRS(p.localPosition, p.localRotation, p.localScale) * m;
        }
        return m;
    }

    private static int CompareWidgets(UIWidget a, UIWidget b)
    {
        int c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.m_Sequence.CompareTo(b.m_Sequence);
    }

    /// <summary>Refills changed widgets and rebatches when anything about the panel's picture changed.</summary>
    private void Rebuild()
    {
        float fa = finalAlpha;
        if (fa != m_DrawnAlpha) { m_DrawnAlpha = fa; m_Dirty = true; }
        // Matrices are worked out again only when a transform on their way up moved since.
        var panelTransform = transform;
        long changes = Transform.changeCount;
        if (m_WorldToLocalAt < 0 || (m_WorldToLocalAt != changes && panelTransform.LatestChangeUpTo(null) > m_WorldToLocalAt))
        {
            var toLocal = panelTransform.worldToLocalMatrix;
            if (toLocal != m_WorldToLocal) { m_WorldToLocal = toLocal; m_Dirty = true; }
        }
        m_WorldToLocalAt = changes;
        for (int i = 0; i < m_Widgets.Count; i++)
        {
            var w = m_Widgets[i];
            if (w == null) { m_Widgets.RemoveAt(i--); m_Dirty = true; continue; }
            if (w.UpdateGeometry()) m_Dirty = true;
            var wt = w.transform;
            long now = Transform.changeCount;
            if (w.m_HasMatrix && (w.m_MatrixAt == now || wt.LatestChangeUpTo(panelTransform) <= w.m_MatrixAt))
            {
                w.m_MatrixAt = now;
                continue;
            }
            var m = ToPanel(wt, m_WorldToLocal);
            w.m_MatrixAt = now;
            if (!w.m_HasMatrix || m != w.m_ToPanel)
            {
                w.m_ToPanel = m;
                w.m_HasMatrix = true;
                m_Dirty = true;
            }
        }
        if (!m_Dirty) return;
        m_Dirty = false;
        if (m_SortNeeded)
        {
            m_SortNeeded = false;
            m_Widgets.Sort(s_ByDepth);
        }
        Batch(fa);
    }

    private void Batch(float panelAlpha)
    {
        int used = 0;
        UIDrawCall? dc = null;
        for (int i = 0; i < m_Widgets.Count; i++)
        {
            var w = m_Widgets[i];
            w.m_DrawCall = null;
            if (w.vertexCount == 0 || w.color.a <= 0f) continue;
            var tex = w.mainTexture;
            if (tex == null) continue;
            if (dc == null || !ReferenceEquals(dc.mainTexture, tex))
            {
                if (used == m_DrawCalls.Count) m_DrawCalls.Add(new UIDrawCall(this));
                dc = m_DrawCalls[used++];
                dc.mainTexture = tex;
                dc.m_Count = 0;
                dc.m_Version++;
                dc.widgetCount = 0;
                dc.depthStart = w.depth;
            }
            dc.depthEnd = w.depth;
            dc.widgetCount++;
            w.m_DrawCall = dc;
            int n = w.vertexCount;
            dc.Ensure(dc.m_Count + n);
            var src = w.m_Verts;
            var m = w.m_ToPanel;
            var dst = dc.m_Verts;
            for (int k = 0; k < n; k++)
            {
                var v = src[k];
                v.position = m.MultiplyPoint3x4(v.position);
                if (panelAlpha < 1f) v.color.a = (byte)(v.color.a * panelAlpha + 0.5f);
                dst[dc.m_Count++] = v;
            }
        }
        ReleaseDrawCalls(used);
        m_DrawCallCount = used;
        for (int i = 0; i < used; i++) m_DrawCalls[i].Register(isActiveAndEnabled);
    }

    private void ReleaseDrawCalls(int keep)
    {
        for (int i = keep; i < m_DrawCalls.Count; i++)
        {
            var dc = m_DrawCalls[i];
            dc.Register(false);
            dc.m_Count = 0;
            dc.mainTexture = null;
        }
        if (keep == 0) m_DrawCallCount = 0;
    }
}
