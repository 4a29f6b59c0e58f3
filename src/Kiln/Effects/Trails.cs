namespace Kiln;

/// <summary>
/// A strip behind a moving object: while emitting it keeps the object's world positions with their ages,
/// drops them after their lifetime, and draws them as a camera-facing strip that narrows and fades from the
/// newest point to the oldest.
/// </summary>
public abstract class TrailBase : Renderer
{
    internal static readonly Registry<TrailBase> s_Trails = new();

    protected TrailBase() { s_Trails.Add(this); }

    private protected struct Point
    {
        internal Vector3 position;
        internal float birth;
    }

    private protected Point[] m_Points = new Point[32];
    private protected int m_Head, m_Count;
    private protected double m_Clock;
    private readonly DynamicMesh m_Strip = new();

    /// <summary>Seconds a point lives.</summary>
    [SerializeField] private protected float m_Lifetime = 1f;
    [SerializeField] private protected bool m_Emitting = true;
    [SerializeField] private protected bool m_IgnoreTimeScale;
    /// <summary>A new point is taken once the object moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;
    public float startWidth = 1f, endWidth;
    public Color startColor = Color.white, endColor = new(1f, 1f, 1f, 0f);
    public Gradient? colorGradient;
    public AnimationCurve? widthCurve;

    /// <summary>Points alive now.</summary>
    public int positionCount => m_Count;

    private protected ref Point At(int i) => ref m_Points[(m_Head + i) % m_Points.Length];

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
        return At(index).position;
    }

    /// <summary>Forgets every point.</summary>
    private protected void ClearPoints() { m_Head = 0; m_Count = 0; }

    private protected void AddPoint(Vector3 p)
    {
        if (m_Count == m_Points.Length)
        {
            var grown = new Point[m_Points.Length * 2];
            for (int i = 0; i < m_Count; i++) grown[i] = At(i);
            m_Points = grown;
            m_Head = 0;
        }
        At(m_Count++) = new Point { position = p, birth = (float)m_Clock };
    }

    internal virtual void Advance(float scaled, float unscaled)
    {
        if (!Drawn.InScene(this)) return;
        m_Clock += m_IgnoreTimeScale ? unscaled : scaled;
        float now = (float)m_Clock;
        while (m_Count > 0 && now - At(0).birth >= m_Lifetime) { m_Head = (m_Head + 1) % m_Points.Length; m_Count--; }
        if (!m_Emitting) return;
        var p = transform.position;
        if (m_Count > 0 && (p - At(m_Count - 1).position).sqrMagnitude < minVertexDistance * minVertexDistance) return;
        AddPoint(p);
    }

    /// <summary>Where point <paramref name="i"/> is drawn (subclasses may move points with their age).</summary>
    private protected virtual Vector3 DrawnPosition(int i, float age) => At(i).position;

    internal override void PrepareForCamera(Camera cam)
    {
        m_Strip.Clear();
        var eye = cam.transform.position;
        float now = (float)m_Clock;
        // The object's current place closes the strip, so it never lags a point behind.
        int n = m_Count;
        bool tip = m_Emitting && n > 0 && (transform.position - At(n - 1).position).sqrMagnitude > 1e-8f;
        int total = n + (tip ? 1 : 0);
        for (int i = 0; i < total; i++)
        {
            // 0 at the newest point, 1 at the oldest.
            int src = total - 1 - i;
            Vector3 p = src < n ? DrawnPosition(src, now - At(src).birth) : transform.position;
            Vector3 q = src > 0 ? (src - 1 < n ? DrawnPosition(src - 1, now - At(src - 1).birth) : p) : p;
            Vector3 r = src + 1 < total ? (src + 1 < n ? DrawnPosition(src + 1, now - At(src + 1).birth) : transform.position) : p;
            var along = r - q;
            float t = total > 1 ? (float)i / (total - 1) : 0f;
            float w = widthCurve != null ? widthCurve.Evaluate(t) * startWidth : startWidth + (endWidth - startWidth) * t;
            var c = colorGradient != null ? colorGradient.Evaluate(t) : Color.Lerp(startColor, endColor, t);
            m_Strip.Section(p, along, w, c, t, eye, i == 0);
        }
        m_Strip.Commit();
    }

    internal override Mesh? meshToDraw => m_Strip.mesh;

    internal override Matrix4x4 drawMatrix => Matrix4x4.identity;

    public override Bounds bounds => m_Strip.mesh.bounds;

    internal override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        DestroyImmediate(m_Strip.mesh);
    }
}

/// <summary>The engine's trail: points live <see cref="time"/> seconds of game time.</summary>
public sealed class TrailRenderer : TrailBase
{
    public float time
    {
        get => m_Lifetime;
        set => m_Lifetime = MathF.Max(0f, value);
    }

    public bool emitting
    {
        get => m_Emitting;
        set => m_Emitting = value;
    }

    public void Clear() => ClearPoints();
}

/// <summary>A ribbon trail: emits while <see cref="Emit"/>, points live <see cref="Lifetime"/> seconds, on real time when it ignores the time scale.</summary>
public sealed class RibbonTrail : TrailBase
{
    public bool Emit
    {
        get => m_Emitting;
        set => m_Emitting = value;
    }

    public float Lifetime
    {
        get => m_Lifetime;
        set => m_Lifetime = MathF.Max(0f, value);
    }

    public bool IgnoreTimeScale
    {
        get => m_IgnoreTimeScale;
        set => m_IgnoreTimeScale = value;
    }

    public void ClearTrail() => ClearPoints();

    /// <summary>Lays the trail along a straight line from <paramref name="from"/> to <paramref name="to"/>, a point every <paramref name="step"/>, all born now.</summary>
    public void RenderTrail(Vector3 from, Vector3 to, float step)
    {
        ClearPoints();
        float length = Vector3.Distance(from, to);
        int n = step > 0f ? (int)(length / step) : 0;
        for (int i = 0; i <= n; i++) AddPoint(Vector3.Lerp(from, to, n == 0 ? 1f : (float)i / n));
    }
}

/// <summary>A plume of smoke: a trail whose points drift under a constant force (an acceleration) as they age.</summary>
public sealed class SmokePlume : TrailBase
{
    public Vector3 constantForce = new(0f, 1f, 0f);

    public bool Emit
    {
        get => m_Emitting;
        set => m_Emitting = value;
    }

    public float Lifetime
    {
        get => m_Lifetime;
        set => m_Lifetime = MathF.Max(0f, value);
    }

    /// <summary>Where point <paramref name="index"/> has drifted to now.</summary>
    public Vector3 GetDriftedPosition(int index)
    {
        if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
        return DrawnPosition(index, (float)m_Clock - At(index).birth);
    }

    private protected override Vector3 DrawnPosition(int i, float age) => At(i).position + constantForce * (0.5f * age * age);

    /// <summary>Forgets every point; emitting afterwards as <paramref name="emitState"/> says.</summary>
    public void Clear(bool emitState)
    {
        ClearPoints();
        m_Emitting = emitState;
    }
}

/// <summary>A strip through given points (world or local space, optionally closed), facing the camera.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] m_Positions = new Vector3[2];
    [SerializeField] private int m_PositionCount = 2;
    private readonly DynamicMesh m_Strip = new();

    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 1f, endWidth = 1f;
    public Color startColor = Color.white, endColor = Color.white;
    public Gradient? colorGradient;
    public AnimationCurve? widthCurve;

    public int positionCount
    {
        get => m_PositionCount;
        set
        {
            int n = Math.Max(0, value);
            if (n > m_Positions.Length) Array.Resize(ref m_Positions, Math.Max(n, m_Positions.Length * 2));
            for (int i = m_PositionCount; i < n; i++) m_Positions[i] = default;
            m_PositionCount = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_PositionCount) throw new ArgumentOutOfRangeException(nameof(index), "position " + index + " of " + m_PositionCount);
        m_Positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_PositionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return m_Positions[index];
    }

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        positionCount = positions.Length;
        Array.Copy(positions, m_Positions, positions.Length);
    }

    internal override void PrepareForCamera(Camera cam)
    {
        m_Strip.Clear();
        int n = Math.Min(m_PositionCount, m_Positions.Length);
        var eye = useWorldSpace ? cam.transform.position : transform.InverseTransformPoint(cam.transform.position);
        int total = loop && n > 2 ? n + 1 : n;
        for (int i = 0; i < total && n >= 2; i++)
        {
            var p = m_Positions[i % n];
            var prev = i > 0 ? m_Positions[(i - 1) % n] : (loop && n > 2 ? m_Positions[n - 1] : p);
            var next = i + 1 < total ? m_Positions[(i + 1) % n] : (loop && n > 2 ? m_Positions[1 % n] : p);
            float t = total > 1 ? (float)i / (total - 1) : 0f;
            float w = widthCurve != null ? widthCurve.Evaluate(t) * startWidth : startWidth + (endWidth - startWidth) * t;
            var c = colorGradient != null ? colorGradient.Evaluate(t) : Color.Lerp(startColor, endColor, t);
            m_Strip.Section(p, next - prev, w, c, t, eye, i == 0);
        }
        m_Strip.Commit();
    }

    internal override Mesh? meshToDraw => m_Strip.mesh;

    internal override Matrix4x4 drawMatrix => useWorldSpace ? Matrix4x4.identity : transform.localToWorldMatrix;

    public override Bounds bounds => BoundsMath.WorldBounds(m_Strip.mesh.bounds, drawMatrix);

    internal override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        DestroyImmediate(m_Strip.mesh);
    }
}
