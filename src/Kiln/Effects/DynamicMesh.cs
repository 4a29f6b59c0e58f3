namespace Kiln;

/// <summary>
/// A mesh rebuilt every frame from lists that keep their storage: camera-facing quads (particles) and
/// strips (trails, lines). Steady frames allocate nothing.
/// </summary>
internal sealed class DynamicMesh
{
    internal readonly Mesh mesh = new() { name = "Dynamic" };
    private readonly List<Vector3> m_Pos = new();
    private readonly List<Vector2> m_Uv = new();
    private readonly List<Color> m_Col = new();
    private readonly List<int> m_Tri = new();

    internal DynamicMesh() { mesh.MarkDynamic(); }

    internal int vertexCount => m_Pos.Count;

    internal void Clear()
    {
        m_Pos.Clear(); m_Uv.Clear(); m_Col.Clear(); m_Tri.Clear();
    }

    /// <summary>A quad around <paramref name="c"/> spanned by half-axes <paramref name="right"/> and <paramref name="up"/>, front towards the viewer.</summary>
    internal void Quad(Vector3 c, Vector3 right, Vector3 up, Color color)
    {
        int b = m_Pos.Count;
        m_Pos.Add(c - right - up); m_Uv.Add(new Vector2(0, 0));
        m_Pos.Add(c - right + up); m_Uv.Add(new Vector2(0, 1));
        m_Pos.Add(c + right + up); m_Uv.Add(new Vector2(1, 1));
        m_Pos.Add(c + right - up); m_Uv.Add(new Vector2(1, 0));
        for (int i = 0; i < 4; i++) m_Col.Add(color);
        m_Tri.Add(b); m_Tri.Add(b + 1); m_Tri.Add(b + 2);
        m_Tri.Add(b); m_Tri.Add(b + 2); m_Tri.Add(b + 3);
    }

    /// <summary>
    /// One section of a strip facing <paramref name="eye"/>: two vertices across <paramref name="p"/>, joined to
    /// the previous section unless <paramref name="first"/>. <paramref name="along"/> is the strip's direction there.
    /// </summary>
    internal void Section(Vector3 p, Vector3 along, float width, Color color, float u, Vector3 eye, bool first)
    {
        var toEye = eye - p;
        var side = Vector3.Cross(along, toEye);
        if (side.sqrMagnitude < 1e-12f) side = Vector3.Cross(along, Vector3.up);
        if (side.sqrMagnitude < 1e-12f) side = Vector3.right;
        side = side.normalized * (width * 0.5f);
        int b = m_Pos.Count;
        m_Pos.Add(p - side); m_Uv.Add(new Vector2(u, 0)); m_Col.Add(color);
        m_Pos.Add(p + side); m_Uv.Add(new Vector2(u, 1)); m_Col.Add(color);
        if (first) return;
        // Both windings, so a strip shows from either side whatever way it turns.
        m_Tri.Add(b - 2); m_Tri.Add(b - 1); m_Tri.Add(b + 1);
        m_Tri.Add(b - 2); m_Tri.Add(b + 1); m_Tri.Add(b);
        m_Tri.Add(b - 2); m_Tri.Add(b + 1); m_Tri.Add(b - 1);
        m_Tri.Add(b - 2); m_Tri.Add(b); m_Tri.Add(b + 1);
    }

    internal void Commit()
    {
        mesh.SetTriangles(s_NoTriangles, 0);
        mesh.SetVertices(m_Pos);
        mesh.SetUVs(0, m_Uv);
        mesh.SetColors(m_Col);
        mesh.SetTriangles(m_Tri, 0);
    }

    private static readonly List<int> s_NoTriangles = new();
}
