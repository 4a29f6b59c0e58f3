using Raylib_cs;

namespace Kiln;

public enum PrimitiveType
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

/// <summary>Triangle geometry: positions, normals, uvs, colours and triangle indices, kept in memory and uploaded when drawn.</summary>
public sealed class Mesh : Object
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_Primitives = new();

    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private Vector3[] m_Normals = Array.Empty<Vector3>();
    private Vector2[] m_Uv = Array.Empty<Vector2>();
    private Color[] m_Colors = Array.Empty<Color>();
    private int[] m_Triangles = Array.Empty<int>();
    private Bounds m_Bounds;
    private int m_Version = 1;

    internal Raylib_cs.Mesh gpu;
    internal int gpuVersion;
    internal bool gpuValid;
    internal int gpuGeneration;

    public Mesh() { name = ""; }

    internal override Object CloneAsset()
    {
        var copy = (Mesh)base.CloneAsset();
        // The copy uploads its own geometry.
        copy.gpu = default;
        copy.gpuValid = false;
        copy.m_Version++;
        return copy;
    }

    public int vertexCount => m_Vertices.Length;

    /// <summary>Vertex positions. Get returns a copy; set replaces them (a shorter array drops triangles that no longer fit on the next draw).</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set { m_Vertices = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone(); RecalculateBounds(); Touch(); }
    }

    public Vector3[] normals
    {
        get => (Vector3[])m_Normals.Clone();
        set { m_Normals = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone(); Touch(); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])m_Uv.Clone();
        set { m_Uv = value == null ? Array.Empty<Vector2>() : (Vector2[])value.Clone(); Touch(); }
    }

    public Color[] colors
    {
        get => (Color[])m_Colors.Clone();
        set { m_Colors = value == null ? Array.Empty<Color>() : (Color[])value.Clone(); Touch(); }
    }

    /// <summary>Three indices per triangle, front faces clockwise. Indices must lie within the vertices.</summary>
    public int[] triangles
    {
        get => (int[])m_Triangles.Clone();
        set
        {
            var t = value == null ? Array.Empty<int>() : (int[])value.Clone();
            if (t.Length % 3 != 0) throw new ArgumentException("triangles must hold a multiple of 3 indices, got " + t.Length);
            foreach (int i in t)
                if ((uint)i >= (uint)m_Vertices.Length)
                    throw new ArgumentException("triangle index " + i + " is outside the " + m_Vertices.Length + " vertices");
            m_Triangles = t;
            Touch();
        }
    }

    public Bounds bounds
    {
        get => m_Bounds;
        set => m_Bounds = value;
    }

    public void Clear()
    {
        m_Vertices = Array.Empty<Vector3>();
        m_Normals = Array.Empty<Vector3>();
        m_Uv = Array.Empty<Vector2>();
        m_Colors = Array.Empty<Color>();
        m_Triangles = Array.Empty<int>();
        m_Bounds = default;
        Touch();
    }

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "only one submesh is supported");
        this.triangles = triangles;
    }

    public void MarkDynamic() { }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0) { m_Bounds = default; return; }
        Vector3 min = m_Vertices[0], max = m_Vertices[0];
        foreach (var v in m_Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        m_Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        for (int i = 0; i + 2 < m_Triangles.Length; i += 3)
        {
            int a = m_Triangles[i], b = m_Triangles[i + 1], c = m_Triangles[i + 2];
            var f = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        m_Normals = n;
        Touch();
    }

    private void Touch() => m_Version++;

    /// <summary>A shared built-in primitive mesh (cube, sphere, plane, quad).</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        if (s_Primitives.TryGetValue(type, out var m) && m != null) return m;
        PrimitiveShapes.Shape s = type switch
        {
            PrimitiveType.Cube => PrimitiveShapes.Cube(),
            PrimitiveType.Sphere => PrimitiveShapes.Sphere(),
            PrimitiveType.Plane => PrimitiveShapes.Plane(),
            PrimitiveType.Quad => PrimitiveShapes.Quad(),
            _ => throw new NotSupportedException("no built-in mesh for " + type),
        };
        m = FromShape(s);
        m.name = type.ToString();
        DontDestroyOnLoad(m);
        s_Primitives[type] = m;
        return m;
    }

    /// <summary>The primitive whose name is given ("Cube", "Sphere", "Plane", "Quad", any case), or null.</summary>
    public static Mesh? FindPrimitive(string name)
    {
        if (!Enum.TryParse<PrimitiveType>(name, true, out var t)) return null;
        return t is PrimitiveType.Cube or PrimitiveType.Sphere or PrimitiveType.Plane or PrimitiveType.Quad ? GetPrimitive(t) : null;
    }

    internal static Mesh FromShape(PrimitiveShapes.Shape s)
    {
        int n = s.positions.Length / 3;
        var m = new Mesh();
        var v = new Vector3[n];
        var no = new Vector3[n];
        var uv = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            v[i] = new Vector3(s.positions[i * 3], s.positions[i * 3 + 1], s.positions[i * 3 + 2]);
            no[i] = new Vector3(s.normals[i * 3], s.normals[i * 3 + 1], s.normals[i * 3 + 2]);
            uv[i] = new Vector2(s.uvs[i * 2], s.uvs[i * 2 + 1]);
        }
        m.m_Vertices = v;
        m.m_Normals = no;
        m.m_Uv = uv;
        m.m_Triangles = s.triangles;
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Uploads the geometry when it changed since the last upload; false when there is nothing to draw.</summary>
    internal unsafe bool Upload()
    {
        if (gpuValid && gpuGeneration != PlayerWindow.generation) { gpu = default; gpuValid = false; }
        if (gpuValid && gpuVersion == m_Version) return gpu.VertexCount > 0;
        ReleaseGpu();
        gpuVersion = m_Version;
        gpuGeneration = PlayerWindow.generation;
        int tri = 0;
        int n = m_Vertices.Length;
        // The GPU index type is 16-bit; larger meshes are drawn unindexed.
        for (int i = 0; i + 2 < m_Triangles.Length; i += 3)
            if (m_Triangles[i] < n && m_Triangles[i + 1] < n && m_Triangles[i + 2] < n) tri++;
        if (n == 0 || tri == 0) { gpuValid = true; gpu = default; return false; }
        int count = tri * 3;
        var mesh = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = tri };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        int k = 0;
        bool hasN = m_Normals.Length == n, hasUv = m_Uv.Length == n, hasC = m_Colors.Length == n;
        for (int i = 0; i + 2 < m_Triangles.Length; i += 3)
        {
            int a = m_Triangles[i], b = m_Triangles[i + 1], c = m_Triangles[i + 2];
            if (a >= n || b >= n || c >= n) continue;
            Vector3 face = default;
            if (!hasN) face = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]).normalized;
            for (int corner = 0; corner < 3; corner++)
            {
                int idx = corner == 0 ? a : corner == 1 ? b : c;
                var p = m_Vertices[idx];
                mesh.Vertices[k * 3] = p.x; mesh.Vertices[k * 3 + 1] = p.y; mesh.Vertices[k * 3 + 2] = p.z;
                var no = hasN ? m_Normals[idx] : face;
                mesh.Normals[k * 3] = no.x; mesh.Normals[k * 3 + 1] = no.y; mesh.Normals[k * 3 + 2] = no.z;
                var t = hasUv ? m_Uv[idx] : default;
                mesh.TexCoords[k * 2] = t.x; mesh.TexCoords[k * 2 + 1] = t.y;
                Color32 col = hasC ? m_Colors[idx] : new Color32(255, 255, 255, 255);
                mesh.Colors[k * 4] = col.r; mesh.Colors[k * 4 + 1] = col.g; mesh.Colors[k * 4 + 2] = col.b; mesh.Colors[k * 4 + 3] = col.a;
                k++;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        gpu = mesh;
        gpuValid = true;
        return true;
    }

    internal override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        ReleaseGpu();
    }

    internal void ReleaseGpu()
    {
        if (gpuValid && gpu.VertexCount > 0 && PlayerWindow.current != null && gpuGeneration == PlayerWindow.generation) Raylib.UnloadMesh(gpu);
        gpu = default;
        gpuValid = false;
    }
}
