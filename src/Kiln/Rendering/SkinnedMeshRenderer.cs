/*
 * Poses a source mesh on the CPU and keeps the result in a private mesh, which drawing, bounds and
 * baking all read. PrepareForCamera runs Skin, which first builds one matrix per bone and then
 * blends positions and normals through Accumulate. A repeat call in the same frame is skipped
 * while the source is unchanged, so bones moved after that show only in the next frame or through
 * BakeMesh, which forces a pass. Skinnable decides everywhere whether the posed mesh or the source
 * stands for this renderer, so those paths must keep using the same test.
 */
namespace Kiln;

/// <summary>
/// Draws a mesh bent by bones, skinned on the CPU once per frame: each vertex moves by up to four bones'
/// matrices (bone to world times its bind pose), weighted. Without bones or weights it draws the mesh as is.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;

    /// <summary>
    /// Entry i is what the bone indices in the weights refer to, and it pairs with bind pose i.
    /// Entries may be null, but the array may not, as Skinnable reads its length.
    /// </summary>
    public Transform?[] bones = Array.Empty<Transform?>();

    public Transform? rootBone;

    public bool updateWhenOffscreen;

    private readonly Mesh m_Skinned = new() { name = "Skinned" };
    private readonly List<Vector3> m_Pos = new(), m_Nor = new();
    private readonly List<Vector2> m_Uv = new();
    private readonly List<Color> m_Col = new();
    private Matrix4x4[] m_Matrices = Array.Empty<Matrix4x4>();
    /// <summary>
    /// These start at values that match no source, so the first Skin call does the full work.
    /// </summary>
    private int m_SourceVersion = -1, m_Frame = -1;
    private Mesh? m_Source;

    public SkinnedMeshRenderer() { m_Skinned.MarkDynamic(); }

    internal override void PrepareForCamera(Camera cam) => Skin(false);

    internal override Mesh? meshToDraw
    {
        get
        {
            var m = sharedMesh;
            if (m == null) return null;
            return Skinnable(m) ? m_Skinned : m;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = meshToDraw;
            return m == null ? base.bounds : BoundsMath.WorldBounds(m.bounds, transform.localToWorldMatrix);
        }
    }

    /// <summary>
    /// Weights must match the vertices one to one, because Skin indexes both with the same counter.
    /// </summary>
    private bool Skinnable(Mesh m) => bones.Length > 0 && m.rawBoneWeights.Length == m.vertexCount && m.vertexCount > 0;

    /// <summary>The current pose as a mesh in this renderer's space (its vertices, normals, uvs, colours and sub-meshes).</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var src = sharedMesh;
        if (src == null) { mesh.Clear(); return; }
        Skin(true);
        var from = Skinnable(src) ? m_Skinned : src;
        mesh.Clear();
        mesh.vertices = from.vertices;
        mesh.normals = from.normals;
        mesh.uv = from.uv;
        mesh.colors = from.colors;
        mesh.subMeshCount = from.subMeshCount;
        for (int i = 0; i < from.subMeshCount; i++) mesh.SetTriangles(from.GetTriangles(i), i);
    }

    /// <summary>Skins the mesh into this renderer's space (at most once a frame unless forced).</summary>
    private void Skin(bool force)
    {
        var src = sharedMesh;
        if (src == null || !Skinnable(src)) return;
        if (!force && m_Frame == Time.frameCount && m_SourceVersion == src.version && ReferenceEquals(m_Source, src)) return;
        m_Frame = Time.frameCount;
        int nb = bones.Length;
        if (m_Matrices.Length < nb) m_Matrices = new Matrix4x4[nb];
        // The result is drawn with this renderer's transform, so bone matrices are brought back
        // from world to local space; otherwise that transform would apply twice.
        var toLocal = transform.worldToLocalMatrix;
        var bind = src.rawBindposes;
        for (int b = 0; b < nb; b++)
        {
            var bone = bones[b];
            // Read right to left: the bind pose takes a vertex into bone space, the bone takes it
            // to the world, toLocal brings it here. A null bone leaves its share of the vertex
            // where the source has it.
            m_Matrices[b] = bone == null ? Matrix4x4.identity : toLocal * bone.localToWorldMatrix * (b < bind.Length ? bind[b] : Matrix4x4.identity);
        }
        int nv = src.vertexCount;
        var v = src.rawVertices;
        var n = src.rawNormals;
        bool hasN = src.normalCount == nv;
        var w = src.rawBoneWeights;
        m_Pos.Clear(); m_Nor.Clear();
        for (int i = 0; i < nv; i++)
        {
            var bw = w[i];
            // Sums start at zero and weights are used as given: bones shifting x by 4 and 0 with
            // weights 0.75 and 0.25 shift the vertex by 3.
            Vector3 p = default, q = default;
            Accumulate(ref p, ref q, bw.boneIndex0, bw.weight0, v[i], hasN ? n[i] : default, nb);
            Accumulate(ref p, ref q, bw.boneIndex1, bw.weight1, v[i], hasN ? n[i] : default, nb);
            Accumulate(ref p, ref q, bw.boneIndex2, bw.weight2, v[i], hasN ? n[i] : default, nb);
            Accumulate(ref p, ref q, bw.boneIndex3, bw.weight3, v[i], hasN ? n[i] : default, nb);
            m_Pos.Add(p);
            if (hasN) m_Nor.Add(q.normalized);
        }
        m_Skinned.SetVertices(m_Pos);
        m_Skinned.SetNormals(m_Nor);
        // The reference is compared as well as the version, since two meshes can carry the same
        // version number.
        if (!ReferenceEquals(m_Source, src) || m_SourceVersion != src.version)
        {
            // Layout other than positions changes only with the source mesh.
            m_Source = src;
            m_SourceVersion = src.version;
            m_Uv.Clear();
            for (int i = 0; i < src.uvCount; i++) m_Uv.Add(src.rawUv[i]);
            m_Col.Clear();
            for (int i = 0; i < src.colorCount; i++) m_Col.Add(src.rawColors[i]);
            m_Skinned.SetUVs(0, m_Uv);
            m_Skinned.SetColors(m_Col);
            m_Skinned.subMeshCount = src.subMeshCount;
            for (int s = 0; s < src.subMeshCount; s++) m_Skinned.SetTriangles(src.GetTriangles(s), s);
        }
    }

    private void Accumulate(ref Vector3 p, ref Vector3 q, int bone, float weight, Vector3 v, Vector3 n, int nb)
    {
        // The casts turn a negative index into a huge one, so one comparison rejects both ends;
        // the matrix array can be longer than nb and hold stale entries past it.
        if (weight == 0f || (uint)bone >= (uint)nb) return;
        ref var m = ref m_Matrices[bone];
        p += m.MultiplyPoint3x4(v) * weight;
        q += m.MultiplyVector(n) * weight;
    }

    internal override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        // The posed mesh belongs to this renderer and goes with it; sharedMesh is left alone.
        DestroyImmediate(m_Skinned);
    }
}
