namespace Kiln;

public enum LineType
{
    Continuous = 0,
    Discrete = 1,
    Points = 2,
}

public enum Joins
{
    Fill = 0,
    Weld = 1,
    None = 2,
}

/// <summary>
/// A named line of the line-drawing facility: 3D points (or 2D screen points, in pixels from the bottom-left),
/// a width in pixels, a kind (continuous through all points, discrete pairs, or points), a join style, a
/// colour, an active flag and a transform its points are drawn through. It shows on the frames it is drawn:
/// once (<see cref="Draw3D"/>), every frame for a time (<see cref="Draw3DAuto"/>), or as a 2D line (<see cref="Draw"/>).
/// </summary>
public sealed class DrawnLine
{
    public string name;
    public readonly List<Vector3> points3 = new();
    public readonly List<Vector2> points2 = new();
    public readonly bool is2D;
    public float lineWidth;
    public LineType lineType;
    public Joins joins = Joins.Weld;
    public Color color = Color.white;
    public bool active = true;
    /// <summary>The points go through this transform when drawn (null: as they are).</summary>
    public Transform? drawTransform;

    internal int drawFrame = -1;
    internal double autoUntil = double.NegativeInfinity;
    internal bool destroyed;
    internal bool temporary;

    public DrawnLine(string name, List<Vector3>? points, float width, LineType type = LineType.Continuous, Joins joins = Joins.Weld)
    {
        this.name = name ?? "";
        if (points != null) points3.AddRange(points);
        lineWidth = width;
        lineType = type;
        this.joins = joins;
    }

    public DrawnLine(string name, List<Vector2>? points, float width, LineType type = LineType.Continuous, Joins joins = Joins.Weld)
    {
        this.name = name ?? "";
        if (points != null) points2.AddRange(points);
        is2D = true;
        lineWidth = width;
        lineType = type;
        this.joins = joins;
    }

    /// <summary>A line with room for <paramref name="capacity"/> points, all at the origin.</summary>
    public DrawnLine(string name, int capacity, float width, LineType type = LineType.Continuous, Joins joins = Joins.Weld)
        : this(name, (List<Vector3>?)null, width, type, joins)
    {
        for (int i = 0; i < capacity; i++) points3.Add(Vector3.zero);
    }

    public int pointCount => is2D ? points2.Count : points3.Count;

    /// <summary>
    /// Fills the points with a closed circle around <paramref name="center"/> in the plane of <paramref name="normal"/>:
    /// <paramref name="segments"/> steps (0: the line's room less one), the last point equal to the first.
    /// </summary>
    public void MakeCircle(Vector3 center, Vector3 normal, float radius, int segments = 0)
    {
        int n = segments > 0 ? segments : Math.Max(3, points3.Count - 1);
        var up = normal.sqrMagnitude > 0f ? normal.normalized : Vector3.up;
        var a = Vector3.Cross(up, Mathf.Abs(up.y) < 0.99f ? Vector3.up : Vector3.right).normalized;
        var b = Vector3.Cross(up, a);
        points3.Clear();
        for (int i = 0; i <= n; i++)
        {
            float ang = 2f * MathF.PI * i / n;
            points3.Add(center + (a * MathF.Cos(ang) + b * MathF.Sin(ang)) * radius);
        }
    }

    /// <summary>Fills the points with a closed rectangle in the horizontal plane between two corners (5 points).</summary>
    public void MakeRect(Vector3 corner1, Vector3 corner2)
    {
        points3.Clear();
        points3.Add(corner1);
        points3.Add(new Vector3(corner2.x, corner1.y, corner1.z));
        points3.Add(corner2);
        points3.Add(new Vector3(corner1.x, corner1.y, corner2.z));
        points3.Add(corner1);
    }

    /// <summary>Shows the line on this frame.</summary>
    public void Draw3D()
    {
        LineDrawing.Track(this);
        drawFrame = Time.frameCount;
    }

    /// <summary>Shows the line every frame for <paramref name="seconds"/> of game time (0 or less: until stopped).</summary>
    public void Draw3DAuto(float seconds = 0f)
    {
        LineDrawing.Track(this);
        autoUntil = seconds > 0f ? Time.timeAsDouble + seconds : double.PositiveInfinity;
    }

    public void StopDrawing3DAuto() => autoUntil = double.NegativeInfinity;

    /// <summary>Shows a 2D line on this frame (a 3D one is drawn in 3D).</summary>
    public void Draw() => Draw3D();

    public static void Destroy(ref DrawnLine? line)
    {
        if (line == null) return;
        line.destroyed = true;
        LineDrawing.Untrack(line);
        line = null;
    }

    internal bool shownNow => active && !destroyed && (drawFrame == Time.frameCount || Time.timeAsDouble < autoUntil);
}

/// <summary>
/// The line-drawing facility: the lines shown this frame, drawn by its 3D camera (the main camera when
/// none is set) on its layer; temporary lines that vanish after a time.
/// </summary>
public static class LineDrawing
{
    private static readonly List<DrawnLine> s_Lines = new();
    private static readonly Item s_Item = new();
    private static string s_LayerName = "Default";
    private static Camera? s_Camera;

    /// <summary>The layer lines are drawn on (a layer name).</summary>
    public static string layerName
    {
        get => s_LayerName;
        set => s_LayerName = value ?? "Default";
    }

    public static Camera? camera3D
    {
        get => s_Camera == null ? null : s_Camera;
        set => s_Camera = value;
    }

    /// <summary>Lines the facility holds (shown now or kept for later frames).</summary>
    public static int count => s_Lines.Count;

    /// <summary>The lines the facility holds, in the order they were first shown.</summary>
    public static IReadOnlyList<DrawnLine> lines => s_Lines;

    /// <summary>A temporary line through the points, drawn every frame for <paramref name="seconds"/>, then dropped.</summary>
    public static DrawnLine SetLine(Color color, float seconds, params Vector3[] points)
    {
        var line = new DrawnLine("Temp", new List<Vector3>(points), 1f) { color = color, temporary = true };
        line.Draw3DAuto(seconds > 0f ? seconds : 1e-6f);
        return line;
    }

    internal static void Track(DrawnLine line)
    {
        if (line.destroyed) return;
        if (!s_Lines.Contains(line)) s_Lines.Add(line);
        RenderItems.Add(s_Item);
    }

    internal static void Untrack(DrawnLine line) => s_Lines.Remove(line);

    /// <summary>Drops temporary lines past their time (once per frame).</summary>
    internal static void EndFrame()
    {
        double now = Time.timeAsDouble;
        for (int i = s_Lines.Count - 1; i >= 0; i--)
        {
            var l = s_Lines[i];
            if (l.destroyed || (l.temporary && now >= l.autoUntil)) { l.destroyed = l.temporary || l.destroyed; s_Lines.RemoveAt(i); }
        }
    }

    internal static void Reset()
    {
        s_Lines.Clear();
        RenderItems.Remove(s_Item);
        s_LayerName = "Default";
        s_Camera = null;
    }

    /// <summary>Draws every line shown now as camera-facing strips of its width in pixels.</summary>
    private sealed class Item : IRenderItem
    {
        private readonly DynamicMesh m_Mesh = new();
        private Material? m_Material;

        public bool IsDrawnBy(Camera camera)
        {
            var cam = camera3D;
            if (cam == null) cam = Camera.main;
            if (cam == null || !ReferenceEquals(cam, camera)) return false;
            int layer = LayerMask.NameToLayer(s_LayerName);
            if (layer >= 0 && (camera.cullingMask & (1 << layer)) == 0) return false;
            foreach (var l in s_Lines) if (l.shownNow) return true;
            return false;
        }

        public int renderQueue => RenderQueue.Transparent + 100;
        public int sortingOrder => 0;
        public float SortDepth(Camera camera) => 0f;

        public void Draw(Camera camera)
        {
            if (m_Material == null) m_Material = new Material(Shader.Find("Sprites/Default")!) { name = "Lines" };
            m_Mesh.Clear();
            var eye = camera.transform.position;
            foreach (var l in s_Lines)
                if (l.shownNow) Build(l, camera, eye);
            m_Mesh.Commit();
            Graphics.DrawMeshNow(m_Mesh.mesh, Matrix4x4.identity, m_Material);
        }

        private static Vector3 At(DrawnLine l, Camera cam, int i)
        {
            if (l.is2D)
            {
                var s = l.points2[i];
                return cam.ScreenToWorldPoint(new Vector3(s.x, s.y, cam.nearClipPlane + 0.01f));
            }
            var p = l.points3[i];
            return l.drawTransform == null ? p : l.drawTransform.TransformPoint(p);
        }

        /// <summary>World units that cover the line's width in pixels at <paramref name="p"/>.</summary>
        private static float WorldWidth(DrawnLine l, Camera cam, Vector3 eye, Vector3 p)
        {
            float h = Screen.height > 0 ? Screen.height : 1;
            float span = cam.orthographic ? 2f * cam.orthographicSize
                : 2f * MathF.Max(0.01f, Vector3.Dot(p - eye, cam.transform.forward)) * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            return l.lineWidth * span / h;
        }

        private void Build(DrawnLine l, Camera cam, Vector3 eye)
        {
            int n = l.pointCount;
            if (n == 0) return;
            switch (l.lineType)
            {
                case LineType.Points:
                    for (int i = 0; i < n; i++)
                    {
                        var p = At(l, cam, i);
                        float w = WorldWidth(l, cam, eye, p) * 0.5f;
                        m_Mesh.Quad(p, cam.transform.right * w, cam.transform.up * w, l.color);
                    }
                    break;
                case LineType.Discrete:
                    for (int i = 0; i + 1 < n; i += 2) Segment(At(l, cam, i), At(l, cam, i + 1), l, cam, eye);
                    break;
                default:
                    if (l.joins == Joins.None)
                    {
                        for (int i = 0; i + 1 < n; i++) Segment(At(l, cam, i), At(l, cam, i + 1), l, cam, eye);
                        break;
                    }
                    for (int i = 0; i < n; i++)
                    {
                        var p = At(l, cam, i);
                        var along = At(l, cam, Math.Min(i + 1, n - 1)) - At(l, cam, Math.Max(i - 1, 0));
                        m_Mesh.Section(p, along, WorldWidth(l, cam, eye, p), l.color, 0f, eye, i == 0);
                    }
                    break;
            }
        }

        private void Segment(Vector3 a, Vector3 b, DrawnLine l, Camera cam, Vector3 eye)
        {
            m_Mesh.Section(a, b - a, WorldWidth(l, cam, eye, a), l.color, 0f, eye, true);
            m_Mesh.Section(b, b - a, WorldWidth(l, cam, eye, b), l.color, 1f, eye, false);
        }
    }
}
