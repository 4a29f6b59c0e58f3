/*
 * Holds triangle geometry in managed arrays and turns it into one flat, unindexed GPU vertex
 * buffer when Upload is called. Setters reuse larger arrays, so vertices, normals, uvs and colours
 * carry separate counts that say how much is valid. Geometry edits call Touch, which raises
 * m_Version; Upload compares it with gpuVersion and rebuilds only on a difference. Vertices have
 * to be set before triangles, because SetTriangles checks indices against the current vertex
 * count. GPU buffers belong to one window generation, and ReleaseGpu unloads them only while that
 * window is current.
 */
using Raylib_cs;

namespace Kiln;

/// <summary>
/// Capsule and Cylinder have no built-in mesh: GetPrimitive throws for them and FindPrimitive
/// returns null.
/// </summary>
public enum PrimitiveType
{
    Sphere = 0,
    Capsule = 1,
    Cylinder = 2,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

/// <summary>Up to four bones moving one vertex, with their weights.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    /// <summary>
    /// Indices into the mesh's bind poses; CombineMeshes shifts them when it joins several pose
    /// lists.
    /// </summary>
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    public readonly bool Equals(BoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3
        && weight0 == o.weight0 && weight1 == o.weight1 && weight2 == o.weight2 && weight3 == o.weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);

    /// <summary>
    /// Hashes four of the eight fields. Equal values still hash alike; values that differ only in
    /// the other fields collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, weight0, weight1);
}

/// <summary>One piece of a <see cref="Mesh.CombineMeshes"/> call: a mesh, which of its sub-meshes, and where it goes.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    /// <summary>
    /// Clamped by CombineMeshes to the sub-meshes that exist: 5 on a mesh with two picks sub-mesh
    /// 1.
    /// </summary>
    public int subMeshIndex;
    /// <summary>
    /// Has to be filled in when matrices are used, as a default struct holds a zero matrix, not
    /// identity.
    /// </summary>
    public Matrix4x4 transform;
}

/// <summary>
/// Triangle geometry: positions, normals, uvs, colours, bone weights and bind poses, and triangle indices in
/// one or more sub-meshes (each drawn with its renderer's material of the same slot). Kept in memory and
/// uploaded when drawn; the list setters reuse the arrays and the uploaded buffers when the size allows.
/// </summary>
public sealed class Mesh : Object
{
    /// <summary>
    /// These instances are shared, so editing a mesh got from GetPrimitive changes it for all its
    /// users.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> s_Primitives = new();

    private sealed class SubMesh
    {
        /// <summary>
        /// May be longer than count; entries from count on are leftovers and must not be read.
        /// </summary>
        internal int[] indices = Array.Empty<int>();
        internal int count;
    }

    /// <summary>
    /// Only the first m_VertexCount entries are valid. Setting 60 vertices after 100 keeps the
    /// array of 100 and lowers the count to 60.
    /// </summary>
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private int m_VertexCount;
    private Vector3[] m_Normals = Array.Empty<Vector3>();
    private int m_NormalCount;
    private Vector2[] m_Uv = Array.Empty<Vector2>();
    private int m_UvCount;
    private Color[] m_Colors = Array.Empty<Color>();
    private int m_ColorCount;
    private BoneWeight[] m_BoneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] m_Bindposes = Array.Empty<Matrix4x4>();
    /// <summary>
    /// Holds at least one sub-mesh at all times; Clear indexes slot 0 without checking.
    /// </summary>
    private readonly List<SubMesh> m_SubMeshes = new() { new SubMesh() };
    private Bounds m_Bounds;
    /// <summary>
    /// Starts above gpuVersion's 0, so a new mesh reads as changed.
    /// </summary>
    private int m_Version = 1;
    /// <summary>
    /// Set by MarkDynamic, or by Upload once a mesh has outgrown its buffers; nothing here turns it
    /// off again.
    /// </summary>
    private bool m_Dynamic;

    /// <summary>
    /// Its VertexCount is the capacity of the buffers, which may exceed what is drawn; gpuRanges
    /// tells the part in use.
    /// </summary>
    internal Raylib_cs.Mesh gpu;
    internal int gpuVersion;
    /// <summary>
    /// True also after an Upload that found nothing to draw, so a real buffer needs a non-zero
    /// VaoId as well.
    /// </summary>
    internal bool gpuValid;
    /// <summary>
    /// The PlayerWindow generation the buffers were made in; they are of no use in another one.
    /// </summary>
    internal int gpuGeneration;
    /// <summary>First uploaded vertex and vertex count of each sub-mesh (pairs).</summary>
    internal int[] gpuRanges = new int[2];
    /// <summary>How many times the geometry was uploaded anew (rather than updated in place).</summary>
    internal int gpuUploads;

    public Mesh() { name = ""; }

    /// <summary>
    /// The copy gets arrays of its own and default GPU fields, so it uploads separate buffers and
    /// neither mesh affects the other.
    /// </summary>
    internal override Object CloneAsset()
    {
        var copy = new Mesh { name = name };
        copy.CopyFrom(this);
        return copy;
    }

    private void CopyFrom(Mesh m)
    {
        // Slicing copies only the valid part, so spare capacity is not carried over.
        m_Vertices = m.m_Vertices[..m.m_VertexCount];
        m_VertexCount = m.m_VertexCount;
        m_Normals = m.m_Normals[..m.m_NormalCount];
        m_NormalCount = m.m_NormalCount;
        m_Uv = m.m_Uv[..m.m_UvCount];
        m_UvCount = m.m_UvCount;
        m_Colors = m.m_Colors[..m.m_ColorCount];
        m_ColorCount = m.m_ColorCount;
        m_BoneWeights = (BoneWeight[])m.m_BoneWeights.Clone();
        m_Bindposes = (Matrix4x4[])m.m_Bindposes.Clone();
        // The new mesh starts with one empty sub-mesh, which has to go before the source's are
        // added.
        m_SubMeshes.Clear();
        foreach (var s in m.m_SubMeshes) m_SubMeshes.Add(new SubMesh { indices = s.indices[..s.count], count = s.count });
        m_Bounds = m.m_Bounds;
        Touch();
    }

    public int vertexCount => m_VertexCount;

    /// <summary>Vertex positions. Get returns a copy; set replaces them (a shorter array drops triangles that no longer fit on the next draw).</summary>
    public Vector3[] vertices
    {
        get => m_Vertices[..m_VertexCount];
        // Normals, uvs and colours keep their old counts. If those no longer equal the vertex
        // count, Fill uses its defaults until they are set again.
        set { Assign(ref m_Vertices, ref m_VertexCount, value); RecalculateBounds(); Touch(); }
    }

    public Vector3[] normals
    {
        get => m_Normals[..m_NormalCount];
        // The length is not checked against the vertices; on a mismatch, drawing uses flat face
        // normals instead.
        set { Assign(ref m_Normals, ref m_NormalCount, value); Touch(); }
    }

    public Vector2[] uv
    {
        get => m_Uv[..m_UvCount];
        set { Assign(ref m_Uv, ref m_UvCount, value); Touch(); }
    }

    public Color[] colors
    {
        get => m_Colors[..m_ColorCount];
        set { Assign(ref m_Colors, ref m_ColorCount, value); Touch(); }
    }

    public Color32[] colors32
    {
        get
        {
            var a = new Color32[m_ColorCount];
            for (int i = 0; i < a.Length; i++) a[i] = m_Colors[i];
            return a;
        }
        set
        {
            int n = value == null ? 0 : value.Length;
            Ensure(ref m_Colors, n);
            for (int i = 0; i < n; i++) m_Colors[i] = value![i];
            m_ColorCount = n;
            Touch();
        }
    }

    /// <summary>Per vertex, the bones that move it (at most four).</summary>
    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])m_BoneWeights.Clone();
        // Bone weights have no separate count: the array's length is the count, so it is cloned at
        // exact size both ways.
        set { m_BoneWeights = value == null ? Array.Empty<BoneWeight>() : (BoneWeight[])value.Clone(); Touch(); }
    }

    /// <summary>Per bone, the inverse of its world placement when the mesh was bound (mesh space to bone space).</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])m_Bindposes.Clone();
        set { m_Bindposes = value == null ? Array.Empty<Matrix4x4>() : (Matrix4x4[])value.Clone(); Touch(); }
    }

    /// <summary>Three indices per triangle (front faces clockwise) of every sub-mesh; setting makes one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            int n = 0;
            foreach (var s in m_SubMeshes) n += s.count;
            var all = new int[n];
            int k = 0;
            // k is where the next sub-mesh starts: with counts 6 and 3, the second is copied to
            // index 6 of 9.
            foreach (var s in m_SubMeshes) { Array.Copy(s.indices, 0, all, k, s.count); k += s.count; }
            return all;
        }
        set
        {
            subMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    /// <summary>How many sub-meshes; growing adds empty ones, shrinking drops the last ones.</summary>
    public int subMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            // Zero and negative counts become 1, since the list may not be empty.
            if (value < 1) value = 1;
            while (m_SubMeshes.Count > value) m_SubMeshes.RemoveAt(m_SubMeshes.Count - 1);
            while (m_SubMeshes.Count < value) m_SubMeshes.Add(new SubMesh());
            Touch();
        }
    }

    public Bounds bounds
    {
        get => m_Bounds;
        // Does not call Touch because bounds are not uploaded. The next vertex assignment or
        // RecalculateBounds overwrites a value set by hand.
        set => m_Bounds = value;
    }

    public void Clear()
    {
        // Only the counts drop to zero; the arrays stay, so refilling at a similar size allocates
        // nothing.
        m_VertexCount = m_NormalCount = m_UvCount = m_ColorCount = 0;
        m_BoneWeights = Array.Empty<BoneWeight>();
        m_Bindposes = Array.Empty<Matrix4x4>();
        while (m_SubMeshes.Count > 1) m_SubMeshes.RemoveAt(m_SubMeshes.Count - 1);
        m_SubMeshes[0].count = 0;
        m_Bounds = default;
        Touch();
    }

    public int[] GetTriangles(int submesh)
    {
        var s = Sub(submesh);
        return s.indices[..s.count];
    }

    public void SetTriangles(int[] triangles, int submesh)
    {
        var s = Sub(submesh);
        int n = triangles == null ? 0 : triangles.Length;
        // Checked before anything is written, so bad input throws and leaves the old triangles
        // whole. Null counts as no triangles.
        Check(triangles ?? Array.Empty<int>(), n);
        Ensure(ref s.indices, n);
        if (n > 0) Array.Copy(triangles!, s.indices, n);
        s.count = n;
        Touch();
    }

    public void SetTriangles(List<int> triangles, int submesh)
    {
        var s = Sub(submesh);
        int n = triangles == null ? 0 : triangles.Count;
        Ensure(ref s.indices, n);
        for (int i = 0; i < n; i++) s.indices[i] = triangles![i];
        // The list is copied before the check, so the old indices are already overwritten when it
        // fails; the count goes to 0 so that no unchecked index is used.
        try { Check(s.indices, n); }
        catch { s.count = 0; throw; }
        s.count = n;
        Touch();
    }

    public void SetVertices(List<Vector3> list)
    {
        Fill(ref m_Vertices, ref m_VertexCount, list);
        RecalculateBounds();
        Touch();
    }

    public void SetNormals(List<Vector3> list) { Fill(ref m_Normals, ref m_NormalCount, list); Touch(); }

    public void SetUVs(int channel, List<Vector2> list)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "only uv channel 0 is kept");
        Fill(ref m_Uv, ref m_UvCount, list);
        Touch();
    }

    public void SetColors(List<Color> list) { Fill(ref m_Colors, ref m_ColorCount, list); Touch(); }

    public void SetColors(List<Color32> list)
    {
        int n = list == null ? 0 : list.Count;
        // Ensure may swap in a blank array, which is fine as all n entries are written next.
        Ensure(ref m_Colors, n);
        for (int i = 0; i < n; i++) m_Colors[i] = list![i];
        m_ColorCount = n;
        Touch();
    }

    public void GetVertices(List<Vector3> into) => CopyOut(m_Vertices, m_VertexCount, into);
    public void GetNormals(List<Vector3> into) => CopyOut(m_Normals, m_NormalCount, into);
    /// <summary>
    /// Another channel empties the list without an error, whereas SetUVs throws for it.
    /// </summary>
    public void GetUVs(int channel, List<Vector2> into) => CopyOut(m_Uv, channel == 0 ? m_UvCount : 0, into);
    public void GetColors(List<Color> into) => CopyOut(m_Colors, m_ColorCount, into);

    /// <summary>Hints that the mesh changes often: its GPU buffers are made updatable.</summary>
    public void MarkDynamic() => m_Dynamic = true;

    public void RecalculateBounds()
    {
        // Without vertices there is no first element to start from, so the bounds become the
        // default.
        if (m_VertexCount == 0) { m_Bounds = default; return; }
        Vector3 min = m_Vertices[0], max = m_Vertices[0];
        for (int i = 1; i < m_VertexCount; i++) { min = Vector3.Min(min, m_Vertices[i]); max = Vector3.Max(max, m_Vertices[i]); }
        // Takes centre and full size: x from −1 to 3 gives centre 1 and size 4.
        m_Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        int nv = m_VertexCount;
        Ensure(ref m_Normals, nv);
        // A reused array still holds the old normals, which would be added into the new sums.
        Array.Clear(m_Normals, 0, nv);
        foreach (var s in m_SubMeshes)
        {
            for (int i = 0; i + 2 < s.count; i += 3)
            {
                int a = s.indices[i], b = s.indices[i + 1], c = s.indices[i + 2];
                // Indices were checked when set, but the vertices may have been cut since; such
                // triangles are skipped.
                if (a >= nv || b >= nv || c >= nv) continue;
                // Left unnormalised on purpose of the sum: its length is twice the triangle's
                // area, so larger triangles pull the normal more.
                var f = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
                m_Normals[a] += f; m_Normals[b] += f; m_Normals[c] += f;
            }
        }
        for (int i = 0; i < nv; i++) m_Normals[i] = m_Normals[i].normalized;
        m_NormalCount = nv;
        Touch();
    }

    /// <summary>
    /// Makes this mesh from pieces: each piece's sub-mesh, its vertices moved by its matrix when
    /// <paramref name="useMatrices"/>; one sub-mesh for all when <paramref name="mergeSubMeshes"/>, else one per piece.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        int total = 0;
        bool anyNormals = false, anyUv = false, anyColors = false;
        // The first pass finds the total size and which attributes the result needs. An attribute
        // counts only if a piece has exactly one entry per vertex.
        foreach (var c in combine)
        {
            if (c.mesh == null) continue;
            total += c.mesh.m_VertexCount;
            anyNormals |= c.mesh.m_NormalCount == c.mesh.m_VertexCount && c.mesh.m_VertexCount > 0;
            anyUv |= c.mesh.m_UvCount == c.mesh.m_VertexCount && c.mesh.m_VertexCount > 0;
            anyColors |= c.mesh.m_ColorCount == c.mesh.m_VertexCount && c.mesh.m_VertexCount > 0;
        }
        // Results go into new arrays and are assigned after the loop, so this mesh may itself be
        // one of the pieces.
        var v = new Vector3[total];
        var n = anyNormals ? new Vector3[total] : Array.Empty<Vector3>();
        var uv = anyUv ? new Vector2[total] : Array.Empty<Vector2>();
        var col = anyColors ? new Color[total] : Array.Empty<Color>();
        var subs = new List<int[]>();
        var merged = new List<int>();
        // Skinned pieces keep their weights; bone indices follow the pieces' bind poses in order.
        bool skinned = combine.Any(c => c.mesh != null && c.mesh.m_BoneWeights.Length == c.mesh.m_VertexCount && c.mesh.m_VertexCount > 0);
        // Vertices of pieces without full weights keep the default entry, with all four weights 0.
        var weights = skinned ? new BoneWeight[total] : Array.Empty<BoneWeight>();
        var poses = new List<Matrix4x4>();
        int at = 0;
        foreach (var c in combine)
        {
            var m = c.mesh;
            if (m == null) continue;
            var mat = useMatrices ? c.transform : Matrix4x4.identity;
            // The inverse transpose keeps normals perpendicular under uneven scale: with scale (2,
            // 1, 1), normal (1, 1, 0) turns into (0.5, 1, 0) before normalising.
            var normalMat = mat.inverse.transpose;
            int nv = m.m_VertexCount;
            for (int i = 0; i < nv; i++)
            {
                v[at + i] = mat.MultiplyPoint3x4(m.m_Vertices[i]);
                // Once one piece has an attribute, the others need a filler: up for normals, zero
                // for uvs, white for colours.
                if (anyNormals) n[at + i] = m.m_NormalCount == nv ? normalMat.MultiplyVector(m.m_Normals[i]).normalized : Vector3.up;
                if (anyUv) uv[at + i] = m.m_UvCount == nv ? m.m_Uv[i] : default;
                if (anyColors) col[at + i] = m.m_ColorCount == nv ? m.m_Colors[i] : Color.white;
            }
            if (skinned && m.m_BoneWeights.Length == nv)
            {
                // The number of poses added by earlier pieces: after a piece with 3, this piece's
                // bone 0 becomes bone 3.
                int o = poses.Count;
                for (int i = 0; i < nv; i++)
                {
                    var w = m.m_BoneWeights[i];
                    w.boneIndex0 += o; w.boneIndex1 += o; w.boneIndex2 += o; w.boneIndex3 += o;
                    weights[at + i] = w;
                }
            }
            // Has to follow the shift above, or the offset would include this piece's own poses.
            if (skinned) poses.AddRange(m.m_Bindposes);
            // One sub-mesh is taken, yet all the piece's vertices are copied, so its indices need
            // only a constant shift.
            var s = m.Sub(Math.Clamp(c.subMeshIndex, 0, m.m_SubMeshes.Count - 1));
            var tris = new int[s.count];
            // With 24 vertices already placed, index 2 becomes 26.
            for (int i = 0; i < s.count; i++) tris[i] = s.indices[i] + at;
            if (mergeSubMeshes) merged.AddRange(tris);
            else subs.Add(tris);
            at += nv;
        }
        m_Vertices = v; m_VertexCount = total;
        m_Normals = n; m_NormalCount = n.Length;
        m_Uv = uv; m_UvCount = uv.Length;
        m_Colors = col; m_ColorCount = col.Length;
        m_BoneWeights = weights;
        m_Bindposes = poses.ToArray();
        m_SubMeshes.Clear();
        if (mergeSubMeshes) m_SubMeshes.Add(new SubMesh { indices = merged.ToArray(), count = merged.Count });
        else foreach (var t in subs) m_SubMeshes.Add(new SubMesh { indices = t, count = t.Length });
        // Without merging, a list of only null meshes adds nothing, and the mesh must still have
        // one sub-mesh.
        if (m_SubMeshes.Count == 0) m_SubMeshes.Add(new SubMesh());
        RecalculateBounds();
        Touch();
    }

    // ----- helpers -----

    private SubMesh Sub(int submesh)
    {
        // As uint, −1 becomes 4294967295, so one comparison rejects negative and too large values.
        if ((uint)submesh >= (uint)m_SubMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(submesh), "sub-mesh " + submesh + " does not exist (the mesh has " + m_SubMeshes.Count + ")");
        return m_SubMeshes[submesh];
    }

    /// <summary>
    /// Throws unless the first n entries form whole triangles and each index names a current
    /// vertex; entries past n are ignored.
    /// </summary>
    private void Check(int[] t, int n)
    {
        if (n % 3 != 0) throw new ArgumentException("triangles must hold a multiple of 3 indices, got " + n);
        for (int i = 0; i < n; i++)
            if ((uint)t[i] >= (uint)m_VertexCount)
                throw new ArgumentException("triangle index " + t[i] + " is outside the " + m_VertexCount + " vertices");
    }

    private static void Ensure<T>(ref T[] a, int n)
    {
        // Grows by replacing, without copying the old contents, so callers must write all n
        // entries. It never shrinks the array.
        if (a.Length < n) a = new T[n];
    }

    private static void Assign<T>(ref T[] a, ref int count, T[]? value)
    {
        int n = value == null ? 0 : value.Length;
        Ensure(ref a, n);
        if (n > 0) Array.Copy(value!, a, n);
        // A null array ends up as count 0, the same as an empty one.
        count = n;
    }

    private static void Fill<T>(ref T[] a, ref int count, List<T>? list)
    {
        int n = list == null ? 0 : list.Count;
        Ensure(ref a, n);
        if (n > 0) list!.CopyTo(0, a, 0, n);
        count = n;
    }

    private static void CopyOut<T>(T[] a, int n, List<T> into)
    {
        // Null is rejected before the list is cleared and refilled, so the caller's list can be
        // reused between calls.
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < n; i++) into.Add(a[i]);
    }

    /// <summary>
    /// Makes the next Upload see a difference from gpuVersion; an edit of the geometry without it
    /// would not reach the GPU.
    /// </summary>
    private void Touch() => m_Version++;

    // Read-only views for the engine's own passes (skinning, drawing) and tests.
    internal Vector3[] rawVertices => m_Vertices;
    /// <summary>
    /// The live array, not a copy, and possibly longer than its count; read it only up to
    /// normalCount. The same holds for uvs and colours with their counts.
    /// </summary>
    internal Vector3[] rawNormals => m_Normals;
    internal Vector2[] rawUv => m_Uv;
    internal int uvCount => m_UvCount;
    internal Color[] rawColors => m_Colors;
    internal int colorCount => m_ColorCount;
    internal int normalCount => m_NormalCount;
    internal BoneWeight[] rawBoneWeights => m_BoneWeights;
    internal Matrix4x4[] rawBindposes => m_Bindposes;
    internal int version => m_Version;

    /// <summary>A shared built-in primitive mesh (cube, sphere, plane, quad).</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        // A cached mesh that compares equal to null is built again and takes over the entry.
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
        // The cache is static and outlives a scene, so its meshes have to as well.
        DontDestroyOnLoad(m);
        s_Primitives[type] = m;
        return m;
    }

    /// <summary>The primitive whose name is given ("Cube", "Sphere", "Plane", "Quad", any case), or null.</summary>
    public static Mesh? FindPrimitive(string name)
    {
        // TryParse also accepts numbers, so "3" gives Cube and "99" parses too; the pattern below
        // lets only the four buildable shapes through.
        if (!Enum.TryParse<PrimitiveType>(name, true, out var t)) return null;
        return t is PrimitiveType.Cube or PrimitiveType.Sphere or PrimitiveType.Plane or PrimitiveType.Quad ? GetPrimitive(t) : null;
    }

    /// <summary>
    /// Unpacks flat float arrays: three per position and normal, two per uv, so 72 position floats
    /// make 24 vertices.
    /// </summary>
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
        m.m_Vertices = v; m.m_VertexCount = n;
        m.m_Normals = no; m.m_NormalCount = n;
        m.m_Uv = uv; m.m_UvCount = n;
        // The shape's index array is taken over without a copy, so later SetTriangles calls may
        // write into it.
        m.m_SubMeshes[0].indices = s.triangles;
        m.m_SubMeshes[0].count = s.triangles.Length;
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Uploads the geometry when it changed since the last upload, in place when the uploaded buffers are big
    /// enough; false when there is nothing to draw. Triangles are expanded (the GPU index type is 16-bit),
    /// sub-mesh after sub-mesh.
    /// </summary>
    internal unsafe bool Upload()
    {
        // Handles from an earlier window generation mean nothing in the current one, so they are
        // forgotten and the mesh is uploaded afresh.
        if (gpuValid && gpuGeneration != PlayerWindow.generation) { gpu = default; gpuValid = false; }
        if (gpuValid && gpuVersion == m_Version) return DrawCount() > 0;
        int nv = m_VertexCount;
        if (gpuRanges.Length < m_SubMeshes.Count * 2) gpuRanges = new int[m_SubMeshes.Count * 2];
        // Counts the drawable triangles first, as the buffer size must be known before filling.
        // The index test has to match the one in Fill, or ranges and data drift apart.
        int count = 0;
        for (int s = 0; s < m_SubMeshes.Count; s++)
        {
            var sm = m_SubMeshes[s];
            int tri = 0;
            for (int i = 0; i + 2 < sm.count; i += 3)
                if (sm.indices[i] < nv && sm.indices[i + 1] < nv && sm.indices[i + 2] < nv) tri++;
            // Start and length in vertices: sub-meshes of 2 and 1 triangles give (0, 6) and (6,
            // 3).
            gpuRanges[s * 2] = count;
            gpuRanges[s * 2 + 1] = tri * 3;
            count += tri * 3;
        }
        // Clears pairs left from a time when the mesh had more sub-meshes.
        for (int s = m_SubMeshes.Count * 2; s < gpuRanges.Length; s++) gpuRanges[s] = 0;
        // Recorded before the empty exit below, so an unchanged empty mesh is not counted again on
        // each call.
        gpuVersion = m_Version;
        gpuGeneration = PlayerWindow.generation;
        if (count == 0)
        {
            // Buffers that already exist are kept, ready for when triangles come back.
            if (!gpuValid) gpu = default;
            gpuValid = true;
            return false;
        }

        // VertexCount is the capacity, so a mesh that shrinks, or grows within its spare room,
        // takes this path.
        bool inPlace = gpuValid && gpu.VaoId != 0 && gpu.VertexCount >= count;
        if (!inPlace)
        {
            // A mesh that changes grows its buffers ahead, so the next changes fit in place.
            bool changing = m_Dynamic || (gpuValid && gpu.VaoId != 0);
            // A buffer of 300 that needs 360 grows to 450. On a first upload the old size is 0, so
            // the capacity is exact even for a dynamic mesh.
            int capacity = changing ? Math.Max(count, gpu.VertexCount * 3 / 2) : count;
            // Resets gpu, so the old capacity has to be read before this call.
            ReleaseGpu();
            gpu = new Raylib_cs.Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
            // Allocated with raylib's own allocator because UnloadMesh frees these arrays.
            gpu.Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
            gpu.Normals = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
            gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(capacity * 2 * sizeof(float)));
            gpu.Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4));
            // Outgrowing its buffers once marks the mesh as dynamic from then on.
            m_Dynamic = changing;
        }
        Fill(gpu.Vertices, gpu.Normals, gpu.TexCoords, gpu.Colors);
        if (inPlace)
        {
            // The buffer numbers follow raylib's order: 0 positions, 1 uvs, 2 normals, 3 colours.
            // Sizes are in bytes and cover only the count in use; stale vertices beyond it lie
            // outside gpuRanges.
            Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu, 1, gpu.TexCoords, count * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu, 3, gpu.Colors, count * 4, 0);
        }
        else
        {
            Raylib.UploadMesh(ref gpu, m_Dynamic);
            gpuUploads++;
        }
        gpuValid = true;
        return true;
    }

    /// <summary>
    /// Sums the vertex counts of the ranges, so it is valid only while they match the current
    /// version.
    /// </summary>
    private int DrawCount()
    {
        int n = 0;
        for (int s = 0; s < m_SubMeshes.Count; s++) n += gpuRanges[s * 2 + 1];
        return n;
    }

    /// <summary>
    /// Writes three separate vertices per triangle, in sub-mesh order, into buffers that must have
    /// room for the count Upload worked out.
    /// </summary>
    private unsafe void Fill(float* pos, float* nor, float* tex, byte* colors)
    {
        int nv = m_VertexCount;
        // An attribute is used only with exactly one entry per vertex; otherwise flat normals,
        // zero uvs or white stand in.
        bool hasN = m_NormalCount == nv, hasUv = m_UvCount == nv, hasC = m_ColorCount == nv;
        int k = 0;
        foreach (var sm in m_SubMeshes)
        {
            for (int i = 0; i + 2 < sm.count; i += 3)
            {
                int a = sm.indices[i], b = sm.indices[i + 1], c = sm.indices[i + 2];
                // Skips the same triangles Upload left out of its count, which keeps k inside the
                // buffers.
                if (a >= nv || b >= nv || c >= nv) continue;
                Vector3 face = default;
                // All three corners share this normal, giving a faceted look when the mesh has no
                // normals of its own.
                if (!hasN) face = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]).normalized;
                for (int corner = 0; corner < 3; corner++)
                {
                    int idx = corner == 0 ? a : corner == 1 ? b : c;
                    var p = m_Vertices[idx];
                    pos[k * 3] = p.x; pos[k * 3 + 1] = p.y; pos[k * 3 + 2] = p.z;
                    var no = hasN ? m_Normals[idx] : face;
                    nor[k * 3] = no.x; nor[k * 3 + 1] = no.y; nor[k * 3 + 2] = no.z;
                    var t = hasUv ? m_Uv[idx] : default;
                    tex[k * 2] = t.x; tex[k * 2 + 1] = t.y;
                    Color32 col = hasC ? m_Colors[idx] : new Color32(255, 255, 255, 255);
                    colors[k * 4] = col.r; colors[k * 4 + 1] = col.g; colors[k * 4 + 2] = col.b; colors[k * 4 + 3] = col.a;
                    // Runs on across sub-meshes, so each one starts at the first vertex stored in
                    // gpuRanges.
                    k++;
                }
            }
        }
    }

    internal override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        ReleaseGpu();
    }

    internal void ReleaseGpu()
    {
        // Unloading needs the window the buffers were made in. If it is gone or replaced, only the
        // fields are reset, which also makes a second call harmless.
        if (gpuValid && gpu.VaoId != 0 && PlayerWindow.current != null && gpuGeneration == PlayerWindow.generation) Raylib.UnloadMesh(gpu);
        gpu = default;
        gpuValid = false;
    }
}
