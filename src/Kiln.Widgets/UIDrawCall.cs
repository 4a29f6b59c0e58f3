namespace Kiln.Widgets;

/// <summary>
/// A run of neighbouring widgets of one panel that share a texture, drawn as one batch. It is an engine
/// render item with a render queue, so cameras sort it among their 3D renderers.
/// </summary>
public sealed class UIDrawCall : IRenderItem
{
    internal QuadVertex[] m_Verts = new QuadVertex[64];
    internal int m_Count;
    internal int m_Rank;
    // Bumped whenever the panel refills the vertices, so the GPU copy is made again only then.
    internal int m_Version;
    private readonly QuadBuffer m_Buffer = new();
    private bool m_Registered;

    internal UIDrawCall(UIPanel panel) { this.panel = panel; }

    public UIPanel panel { get; }

    public Texture? mainTexture { get; internal set; }

    public int renderQueue { get; internal set; } = RenderQueue.Transparent;

    /// <summary>The batch's place among every draw call (ties within one queue keep this order).</summary>
    public int sortingOrder => m_Rank;

    /// <summary>Lowest and highest depth of its widgets.</summary>
    public int depthStart { get; internal set; }

    public int depthEnd { get; internal set; }

    public int widgetCount { get; internal set; }

    public int vertexCount => m_Count;

    /// <summary>The batch's vertices in the panel's space (four per quad).</summary>
    public ReadOnlySpan<QuadVertex> vertices => m_Verts.AsSpan(0, m_Count);

    internal void Register(bool on)
    {
        if (on == m_Registered) return;
        m_Registered = on;
        if (on) RenderItems.Add(this);
        else RenderItems.Remove(this);
    }

    internal void Ensure(int n)
    {
        if (n > m_Verts.Length) Array.Resize(ref m_Verts, Math.Max(n, m_Verts.Length * 2));
    }

    public bool IsDrawnBy(Camera camera)
    {
        var p = panel;
        if (p == null || m_Count == 0 || !p.isActiveAndEnabled) return false;
        if ((camera.cullingMask & (1 << p.sceneObject.layer)) == 0) return false;
        return p.finalAlpha > 0.001f;
    }

    public float SortDepth(Camera camera) => 0f;

    public void Draw(Camera camera)
    {
        var p = panel;
        if (p == null) return;
        var tex = mainTexture;
        // A texture destroyed since the batch was made draws nothing rather than white quads.
        if (!ReferenceEquals(tex, null) && tex == null) return;
        int n = p.GetClipRegions(s_Clips);
        // The renderer writes depth for the opaque queues only.
        m_Buffer.Draw(p.transform.localToWorldMatrix, tex, m_Verts, m_Count, m_Version, s_Clips.AsSpan(0, n), renderQueue < RenderQueue.GeometryLast);
    }

    /// <summary>Times the batch's vertices went to the GPU.</summary>
    public int uploads => m_Buffer.uploads;

    internal void FreeBuffer() => m_Buffer.Dispose();

    // Drawing happens on the main thread, one call at a time.
    private static readonly ClipRegion[] s_Clips = new ClipRegion[QuadBatch.MaxClips];
}
