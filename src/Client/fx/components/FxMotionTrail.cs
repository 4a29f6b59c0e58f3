/*
 * Builds a fading ribbon mesh from recorded cross-sections of a moving part. OnCreated makes the
 * child object with its mesh and renderer, and Start finds the camera. Each LateUpdate then runs a
 * fixed chain: SyncStatus places the sampling points, m_Sections gains and loses sections,
 * InterpolateTrailMesh fills m_SectionsT, and GenerateTrailMesh reads it back, relying on the
 * sample count and segment clamp of the step before. Sections are kept in world space and
 * converted to the child's space at every rebuild, so the laid ribbon stays put while the child
 * moves on.
 */
using Kiln;

/// <summary>
/// A ribbon behind a moving effect part (a weapon swing, a dash): every frame, after the updates, it samples two
/// points across the part, keeps a short history of these cross-sections, smooths it with a Catmull-Rom spline
/// and rebuilds one mesh (on its child "Trail") that narrows and fades towards its old end. Its clock is the real
/// time when its controller ignores the game pause, else game time.
/// </summary>
public class FxMotionTrail : FxTiming
{
    /// <summary>
    /// World positions of both edges plus a clock time; smoothed samples use the same type, with an
    /// interpolated time.
    /// </summary>
    public struct XTrailSection
    {
        public Vector3 pointS;
        public Vector3 pointE;
        public float time;

        public XTrailSection(Vector3 pointS, Vector3 pointE, float time)
        {
            this.pointS = pointS;
            this.pointE = pointE;
            this.time = time;
        }
    }

    /// <summary>The ribbon's arrays, kept between frames so a rebuild allocates nothing.</summary>
    public sealed class XTrailMesh
    {
        public readonly List<Vector3> vertices = new();
        public readonly List<Color> colors = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> triangles = new();
    }

    public bool m_followTarget = true;
    /// <summary>
    /// Seconds a section lives, and also the divisor that turns its age into the 0..1 fade.
    /// </summary>
    public float m_time = 2f;
    public float m_minDistance = 0.1f;
    public Color m_startColor = new(1f, 1f, 1f, 1f);
    public Color m_endColor = new(1f, 1f, 1f, 0f);
    /// <summary>
    /// Below 4 no ribbon ever shows, because LateUpdate needs 4 sections to build one.
    /// </summary>
    public int m_MaxSections = 10;
    /// <summary>
    /// Samples per gap between neighbouring sections, not for the whole ribbon.
    /// </summary>
    public int m_MaxSegments = 3;
    public Material? m_material;
    public float m_startWidth = 1f;
    public float m_endWidth = 1f;

    [NonSerialized] public Vector3 m_refStartPoint;
    [NonSerialized] public Vector3 m_refEndPoint;
    [NonSerialized] public float m_trailScale;
    private readonly List<XTrailSection> m_Sections = new();
    private readonly List<XTrailSection> m_SectionsT = new();
    private readonly XTrailMesh m_Arrays = new();
    private Mesh? m_Mesh;
    private SceneObject? m_GO;
    private Transform? m_GOTrans;
    private Transform? m_CamTrans;
    private Vector3 m_LastTrailPosition;
    private MeshRenderer? m_Renderer;
    private bool m_WarnedWidth;

    /// <summary>The cross-sections, newest first.</summary>
    public IReadOnlyList<XTrailSection> sections => m_Sections;

    /// <summary>The ribbon mesh (empty while fewer than 4 cross-sections live).</summary>
    public Mesh? trailMesh => m_Mesh;

    public Transform? trailTransform => m_GOTrans;

    /// <summary>
    /// Section stamps and the expiry and age checks must all read this one clock, or their
    /// differences mean nothing.
    /// </summary>
    private float Now => ignoreTimeScale ? Time.unscaledTime : Time.time;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_GO = new SceneObject("Trail");
        m_GO.layer = sceneObject.layer;
        m_GOTrans = m_GO.transform;
        m_GOTrans.SetParent(cachedTransform, false);
        m_GOTrans.localPosition = Vector3.zero;
        m_GOTrans.localRotation = Quaternion.identity;
        m_Mesh = new Mesh { name = "Trail" };
        m_Mesh.MarkDynamic();
        m_GO.AddComponent<MeshFilter>().sharedMesh = m_Mesh;
        m_Renderer = m_GO.AddComponent<MeshRenderer>();
        if (m_material != null) UpdateMat(m_material);
    }

    /// <summary>
    /// Called before the renderer exists, this only stores the material, and OnCreated applies it
    /// later.
    /// </summary>
    public void UpdateMat(Material? material)
    {
        m_material = material;
        if (m_Renderer != null) m_Renderer.sharedMaterial = material;
    }

    protected override void Start()
    {
        var cam = Camera.main;
        m_CamTrans = cam != null ? cam.transform : null;
        SyncStatus();
    }

    /// <summary>Clears the mesh only: the cross-sections stay and the next frame rebuilds the ribbon.</summary>
    public void ClearTrail()
    {
        if (m_Mesh != null) m_Mesh.Clear();
    }

    private void SyncStatus()
    {
        if (m_GOTrans == null) return;
        var here = m_GOTrans.position;
        if (!m_followTarget && m_CamTrans != null)
        {
            var motion = here - m_LastTrailPosition;
            if (motion != Vector3.zero)
            {
                // The sampling points lie on the child's z axis, so aiming z along this normal,
                // perpendicular to both the motion and the line of sight, turns the ribbon's flat
                // side to the camera. Motion straight along the line of sight gives a zero normal,
                // and the old rotation stays.
                var n = Vector3.Cross(motion, here - m_CamTrans.position);
                if (n.sqrMagnitude > 0f) m_GOTrans.LookAt(here + n);
            }
        }
        m_LastTrailPosition = here;
        m_refStartPoint = new Vector3(0f, 0f, -0.5f * m_startWidth);
        m_refEndPoint = new Vector3(0f, 0f, 0.5f * m_startWidth);
        // The share of the width lost at the old end: widths 1 and 0.25 give 0.75, equal widths
        // give 0, and a wider end gives a negative value that flares the ribbon.
        if (m_startWidth != 0f) m_trailScale = 1f - m_endWidth / m_startWidth;
        else
        {
            // The narrowing ratio would divide by zero: the ribbon keeps its (zero) width.
            m_trailScale = 0f;
            if (!m_WarnedWidth) LogMgr.W("{0}: a motion trail of start width 0 does not narrow", name);
            m_WarnedWidth = true;
        }
    }

    protected override void LateUpdate()
    {
        if (m_GOTrans == null || m_Mesh == null) return;
        SyncStatus();
        var toWorld = m_GOTrans.localToWorldMatrix;
        var pS = toWorld.MultiplyPoint3x4(m_refStartPoint);
        var pE = toWorld.MultiplyPoint3x4(m_refEndPoint);
        float now = Now;
        float min = m_minDistance * m_minDistance;
        // Either edge moving far enough counts, so a swing pivoting on one edge is still recorded.
        // The distances are compared squared.
        if (m_Sections.Count == 0 || (m_Sections[0].pointS - pS).sqrMagnitude > min || (m_Sections[0].pointE - pE).sqrMagnitude > min)
            m_Sections.Insert(0, new XTrailSection(pS, pE, now));
        // Sections are ordered newest first, so expired or surplus ones are always at the end.
        while (m_Sections.Count > 0 && (now > m_Sections[^1].time + m_time || m_Sections.Count > m_MaxSections))
            m_Sections.RemoveAt(m_Sections.Count - 1);
        // Rebuilt even when no section was added, since ages advance and the child may have moved;
        // with too few sections the mesh stays empty.
        m_Mesh.Clear();
        if (m_Sections.Count < 4) return;
        InterpolateTrailMesh();
        GenerateTrailMesh(now);
    }

    private void InterpolateTrailMesh()
    {
        // Written back to the field because GenerateTrailMesh computes its sample count from it
        // again.
        if (m_MaxSegments <= 0) m_MaxSegments = 1;
        int segs = m_MaxSegments;
        int c = m_Sections.Count;
        int keep = segs * (c - 1);
        // Leaves no stale samples when the history shrinks. Which end is cut does not matter, as
        // the loop overwrites all that remain.
        if (m_SectionsT.Count > keep) m_SectionsT.RemoveRange(0, m_SectionsT.Count - keep);
        for (int k = 0; k <= c - 2; k++)
        {
            var p0 = m_Sections[k == 0 ? 0 : k - 1];
            var p1 = m_Sections[k];
            var p2 = m_Sections[k + 1];
            // The end control point is clamped one section early: the oldest section is never used as p3.
            var p3 = m_Sections[k + 2 < c - 1 ? k + 2 : k + 1];
            for (int i = 0; i < segs; i++)
            {
                var sample = CatmullRom(p0, p1, p2, p3, (float)i / segs);
                int at = i + k * segs;
                if (at < m_SectionsT.Count) m_SectionsT[at] = sample;
                else m_SectionsT.Add(sample);
            }
        }
    }

    /// <summary>
    /// The weights sum to 2, hence the halving. At t = 0 they are 0, 2, 0, 0 and give exactly p1;
    /// at t = 0.5 they are -0.125, 1.125, 1.125, -0.125.
    /// </summary>
    private static XTrailSection CatmullRom(in XTrailSection p0, in XTrailSection p1, in XTrailSection p2, in XTrailSection p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        float a = -t3 + 2f * t2 - t;
        float b = 3f * t3 - 5f * t2 + 2f;
        float c = -3f * t3 + 4f * t2 + t;
        float d = t3 - t2;
        return new XTrailSection(
            0.5f * (a * p0.pointS + b * p1.pointS + c * p2.pointS + d * p3.pointS),
            0.5f * (a * p0.pointE + b * p1.pointE + c * p2.pointE + d * p3.pointE),
            0.5f * (a * p0.time + b * p1.time + c * p2.time + d * p3.time));
    }

    private void GenerateTrailMesh(float now)
    {
        // At least 4 sections and 1 segment give n >= 3, so the division by n - 1 below is never
        // by zero. Ten sections with 3 segments give 27 samples.
        int n = m_MaxSegments * (m_Sections.Count - 1);
        var toLocal = m_GOTrans!.worldToLocalMatrix;
        var a = m_Arrays;
        a.vertices.Clear();
        a.colors.Clear();
        a.uv.Clear();
        a.triangles.Clear();
        for (int i = 0; i < n; i++)
        {
            var s = m_SectionsT[i];
            // The newest section may be some time old when the part has barely moved; the head is
            // still drawn at full start colour.
            float age = i == 0 ? 0f : Mathf.Clamp01((now - s.time) / m_time);
            var across = s.pointE - s.pointS;
            // Each edge moves inward by half the loss: with a scale of 0.75 and a width of 1, the
            // last sample shifts both by 0.375 and leaves 0.25.
            float step = m_trailScale * ((float)i / (n - 1)) * 0.5f * across.magnitude;
            var dir = across.normalized;
            a.vertices.Add(toLocal.MultiplyPoint3x4(s.pointS + dir * step));
            a.vertices.Add(toLocal.MultiplyPoint3x4(s.pointE - dir * step));
            a.uv.Add(new Vector2(age, 0f));
            a.uv.Add(new Vector2(age, 1f));
            var col = Color.Lerp(m_startColor, m_endColor, age);
            a.colors.Add(col);
            a.colors.Add(col);
        }
        // Each sample owns vertices 2k and 2k + 1, so neighbouring samples form a quad of two
        // triangles: for k = 0, 0-1-2 and 2-1-3.
        for (int k = 0; k < n - 1; k++)
        {
            a.triangles.Add(2 * k);
            a.triangles.Add(2 * k + 1);
            a.triangles.Add(2 * k + 2);
            a.triangles.Add(2 * k + 2);
            a.triangles.Add(2 * k + 1);
            a.triangles.Add(2 * k + 3);
        }
        var mesh = m_Mesh!;
        mesh.SetVertices(a.vertices);
        mesh.SetColors(a.colors);
        mesh.SetUVs(0, a.uv);
        mesh.SetTriangles(a.triangles, 0);
    }
}
