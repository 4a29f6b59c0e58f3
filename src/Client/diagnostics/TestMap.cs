using System.Collections;
using System.Globalization;
using Games.Pathfinding;
using Kiln;

/// <summary>
/// A path-search playground on a grid of screen pixels: free and blocked cells, a start and an end (Space and
/// Return put them under the pointer), blocks added and taken with the mouse buttons, a search ("Start") whose
/// probed cells are replayed every 0.1 s and whose path is drawn, and a ring of blocks ("Circle").
/// </summary>
public class TestMap : ScriptBehaviour
{
    [SerializeField] private Vector2 m_Origin = new(10, 10);
    [SerializeField] private Vector2 m_Size = new(40, 20);
    [SerializeField] private int m_Side = 10;
    [SerializeField] private int m_Radius = 1;
    [SerializeField] private int m_Range = 1;

    private DrawnLine m_Map = null!, m_Block = null!, m_Path = null!, m_Start = null!, m_End = null!, m_Debug = null!;
    private PosMatrix m_Data = null!;
    private readonly WAStarFindPath m_AStar = new() { enableDebug = true };
    private Coroutine? m_Replay;
    private string m_RadiusText = "", m_RangeText = "";

    /// <summary>The start and end cells.</summary>
    public (int x, int y) start { get; private set; } = (2, 12);

    public (int x, int y) end { get; private set; } = (30, 5);

    internal PosMatrix data => m_Data;

    /// <summary>The searcher's radius and the reach around the end that counts as arrived (the two text fields).</summary>
    internal int radius { get => m_Radius; set { m_Radius = value; m_RadiusText = value.ToString(CultureInfo.InvariantCulture); } }

    internal int range { get => m_Range; set { m_Range = value; m_RangeText = value.ToString(CultureInfo.InvariantCulture); } }

    internal DrawnLine pathLine => m_Path;

    internal DrawnLine probeLine => m_Debug;

    internal DrawnLine freeLine => m_Map;

    internal DrawnLine blockLine => m_Block;

    private int width => (int)m_Size.x;

    private int height => (int)m_Size.y;

    protected override void Start()
    {
        m_Origin += new Vector2(m_Side / 2, m_Side / 2);
        float w = m_Side - 3;
        m_Map = new DrawnLine("MAP", (List<Vector2>?)null, w, LineType.Points) { color = new Color(0.8f, 0.8f, 0.8f, 1f) };
        m_Block = new DrawnLine("MAP", (List<Vector2>?)null, w, LineType.Points) { color = Color.grey };
        m_Path = new DrawnLine("PATH", (List<Vector2>?)null, 2f, LineType.Continuous, Joins.Weld) { color = Color.green };
        m_Start = new DrawnLine("POINT", (List<Vector2>?)null, w, LineType.Points) { color = Color.blue };
        m_End = new DrawnLine("POINT", (List<Vector2>?)null, w, LineType.Points) { color = Color.red };
        m_Debug = new DrawnLine("DEBUG", (List<Vector2>?)null, m_Side - 2, LineType.Points) { color = Color.yellow };
        m_Data = new PosMatrix(width, height);
        m_RadiusText = m_Radius.ToString(CultureInfo.InvariantCulture);
        m_RangeText = m_Range.ToString(CultureInfo.InvariantCulture);
        Rebuild();
        Place();
    }

    protected override void OnDestroy()
    {
        foreach (var l in new[] { m_Map, m_Block, m_Path, m_Start, m_End, m_Debug })
        {
            var line = l;
            DrawnLine.Destroy(ref line);
        }
    }

    /// <summary>The screen point (pixels from the bottom left) where a cell is drawn.</summary>
    public Vector2 CellPosition(int x, int y) => m_Origin + new Vector2(x, y) * m_Side;

    /// <summary>The cell under a screen point, whole pixels first, halves to even; false outside the grid.</summary>
    public bool PointToCell(Vector2 point, out int x, out int y)
    {
        float px = MathF.Round(point.x), py = MathF.Round(point.y);
        x = (int)MathF.Round((px - m_Origin.x) / m_Side, MidpointRounding.ToEven);
        y = (int)MathF.Round((py - m_Origin.y) / m_Side, MidpointRounding.ToEven);
        return x >= 0 && x < width && y >= 0 && y < height;
    }

    /// <summary>Both cell lines again from the occupancy.</summary>
    internal void Rebuild()
    {
        m_Map.points2.Clear();
        m_Block.points2.Clear();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                (m_Data[x, y] == 0 ? m_Map : m_Block).points2.Add(CellPosition(x, y));
    }

    private void Place()
    {
        m_Start.points2.Clear();
        m_Start.points2.Add(CellPosition(start.x, start.y));
        m_End.points2.Clear();
        m_End.points2.Add(CellPosition(end.x, end.y));
    }

    protected override void Update()
    {
        foreach (var l in new[] { m_Map, m_Block, m_Path, m_Start, m_End, m_Debug }) l.Draw();
        var mouse = new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        bool valid = PointToCell(mouse, out int cx, out int cy);
        if (Input.GetKeyUp(KeyCode.Space))
        {
            if (valid) start = (cx, cy);
            Place();
        }
        else if (Input.GetKeyUp(KeyCode.Return))
        {
            if (valid) end = (cx, cy);
            Place();
        }
        else if (valid && (Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1)))
        {
            m_Data.updateObj(cx, cy, m_Radius, Input.GetMouseButtonUp(0) ? 1 : -1);
            Rebuild();
        }
    }

    protected override void OnGUI()
    {
        if (GUILayout.Button("Start")) Search();
        m_RadiusText = GUILayout.TextField(m_RadiusText);
        m_Radius = Whole(m_RadiusText);
        m_RangeText = GUILayout.TextField(m_RangeText);
        m_Range = Whole(m_RangeText);
        if (GUILayout.Button("Circle")) Circle();
    }

    private static int Whole(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Whether a cell ends a search for the end cell: within the range of it.</summary>
    public bool Reached(int nx, int ny, int ex, int ey) => (nx - ex) * (nx - ex) + (ny - ey) * (ny - ey) <= m_Range * m_Range;

    /// <summary>Searches from the start to the end; the probed cells replay, the path is drawn when there is one.</summary>
    public List<WPoint>? Search()
    {
        var sp = new WPoint(start.x, start.y, null);
        var ep = new WPoint(end.x, end.y, null);
        var path = m_AStar.findPath(m_Data, m_Radius, sp, ep, Reached);
        if (m_Replay != null) StopCoroutine(m_Replay);
        var probed = m_AStar.testList != null ? new List<WPoint>(m_AStar.testList) : new List<WPoint>();
        m_Replay = StartCoroutine(Replay(probed));
        m_Path.points2.Clear();
        if (path != null)
        {
            foreach (var p in path) m_Path.points2.Add(CellPosition(p.x, p.y));
            m_Path.points2.Add(CellPosition(start.x, start.y));
        }
        return path;
    }

    private IEnumerator Replay(List<WPoint> probed)
    {
        m_Debug.points2.Clear();
        foreach (var p in probed)
        {
            m_Debug.points2.Add(CellPosition(p.x, p.y));
            yield return new WaitForSeconds(0.1f);
        }
        m_Replay = null;
    }

    /// <summary>A ring of blocks of the radius around the grid's middle; the cell lines show it at their next rebuild.</summary>
    public void Circle()
    {
        int n = m_Radius, cx = width / 2, cy = height / 2;
        for (int i = -n; i <= n; i++)
        {
            int d = (int)Math.Round(Math.Sqrt(n * n - i * i));
            m_Data.updateObj(cx + i, cy + d, 0, 1);
            m_Data.updateObj(cx + i, cy - d, 0, 1);
        }
    }
}

/// <summary>Lays a wall and a ring on the map of its object and searches once, so the scene shows a path without input.</summary>
public class TestMapDemo : ScriptBehaviour
{
    protected override void Start()
    {
        var map = sceneObject.GetComponent<TestMap>();
        if (map == null) return;
        int radius = map.radius;
        map.radius = 4;
        map.Circle();
        map.radius = radius;
        for (int y = 3; y < 18; y++) map.data.updateObj(12, y, 0, 1);
        map.Rebuild();
        map.Search();
    }
}
