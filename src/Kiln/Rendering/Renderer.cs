namespace Kiln;

/// <summary>Draws something with materials: sub-mesh k with material k, each in its material's render queue.</summary>
public class Renderer : Component
{
    internal static readonly Registry<Renderer> s_All = new();

    [SerializeField] private Material?[] m_Materials = Array.Empty<Material?>();
    // Per slot: whether the material there is this renderer's own copy.
    private bool[] m_Own = Array.Empty<bool>();

    public Renderer() { s_All.Add(this); }

    public bool enabled = true;

    /// <summary>Order among renderers of the same render queue (higher draws later).</summary>
    public int sortingOrder;

    public bool isVisible => enabled && Drawn.InScene(this);

    /// <summary>The materials as set, without copying (the drawing reads these).</summary>
    internal Material?[] slots => m_Materials;

    /// <summary>The first material as set; shared with every renderer that uses it.</summary>
    public Material? sharedMaterial
    {
        get => m_Materials.Length > 0 && m_Materials[0] != null ? m_Materials[0] : null;
        set
        {
            if (m_Materials.Length == 0) { m_Materials = new Material?[1]; m_Own = new bool[1]; }
            m_Materials[0] = value;
            OwnFlags()[0] = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set
        {
            m_Materials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            m_Own = new bool[m_Materials.Length];
        }
    }

    private bool[] OwnFlags()
    {
        if (m_Own.Length != m_Materials.Length) Array.Resize(ref m_Own, m_Materials.Length);
        return m_Own;
    }

    /// <summary>The material of slot <paramref name="i"/> as this renderer's own: a copy of the shared one made on first use.</summary>
    private Material? Instance(int i)
    {
        var own = OwnFlags();
        var shared = m_Materials[i];
        if (shared == null) return null;
        if (!own[i])
        {
            m_Materials[i] = new Material(shared) { name = shared.name + " (Instance)" };
            own[i] = true;
        }
        return m_Materials[i];
    }

    /// <summary>
    /// This renderer's own first material: on first use a copy of the shared one is made and put in its place,
    /// so changes touch this renderer only.
    /// </summary>
    public Material? material
    {
        get => m_Materials.Length == 0 ? null : Instance(0);
        set
        {
            sharedMaterial = value;
            OwnFlags()[0] = value != null;
        }
    }

    /// <summary>Every slot as this renderer's own material (each copied once, on first use).</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < m_Materials.Length; i++) Instance(i);
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    /// <summary>Called before a camera gathers what it draws (camera-facing geometry is built here).</summary>
    internal virtual void PrepareForCamera(Camera cam) { }

    /// <summary>The mesh this renderer draws this frame, or null.</summary>
    internal virtual Mesh? meshToDraw => null;

    /// <summary>Where the mesh's vertices go (object to world).</summary>
    internal virtual Matrix4x4 drawMatrix => transform.localToWorldMatrix;

    /// <summary>The world-space box around what this renderer draws (its mesh's bounds through its transform).</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.zero);

    /// <summary>True when this renderer takes part in drawing for a camera with that culling mask.</summary>
    internal bool DrawnBy(int cullingMask) => enabled && Drawn.InScene(this) && (cullingMask & (1 << sceneObject.layer)) != 0;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_Filter;

    internal MeshFilter? filter
    {
        get
        {
            if (m_Filter == null) m_Filter = GetComponent<MeshFilter>();
            return m_Filter == null ? null : m_Filter;
        }
    }

    internal override Mesh? meshToDraw
    {
        get
        {
            var f = filter;
            var mesh = f == null ? null : f.sharedMesh;
            return mesh == null ? null : mesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = meshToDraw;
            if (mesh == null) return base.bounds;
            return BoundsMath.WorldBounds(mesh.bounds, transform.localToWorldMatrix);
        }
    }
}

internal static class BoundsMath
{
    /// <summary>The world box around a local box moved by <paramref name="m"/>.</summary>
    internal static Bounds WorldBounds(Bounds local, Matrix4x4 m)
    {
            Vector3 c = local.center, e = local.extents;
            var world = new Bounds(m.MultiplyPoint3x4(c), Vector3.zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z);
                world.Encapsulate(m.MultiplyPoint3x4(c + corner));
            }
            return world;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (the same one that <see cref="mesh"/> gives).</summary>
    public Mesh? sharedMesh;

    public Mesh? mesh
    {
        get => sharedMesh == null ? null : sharedMesh;
        set => sharedMesh = value;
    }
}
