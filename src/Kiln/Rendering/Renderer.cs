namespace Kiln;

/// <summary>Draws something with materials. The first material decides the render queue.</summary>
public class Renderer : Component
{
    internal static readonly Registry<Renderer> s_All = new();

    [SerializeField] private Material?[] m_Materials = Array.Empty<Material?>();
    private bool m_OwnMaterial;

    public Renderer() { s_All.Add(this); }

    public bool enabled = true;

    /// <summary>Order among renderers of the same render queue (higher draws later).</summary>
    public int sortingOrder;

    public bool isVisible => enabled && Drawn.InScene(this);

    /// <summary>The first material as set; shared with every renderer that uses it.</summary>
    public Material? sharedMaterial
    {
        get => m_Materials.Length > 0 && m_Materials[0] != null ? m_Materials[0] : null;
        set
        {
            if (m_Materials.Length == 0) m_Materials = new Material?[1];
            m_Materials[0] = value;
            m_OwnMaterial = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set { m_Materials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone(); m_OwnMaterial = false; }
    }

    /// <summary>
    /// This renderer's own material: on first use a copy of the shared one is made and put in its place,
    /// so changes touch this renderer only.
    /// </summary>
    public Material? material
    {
        get
        {
            var shared = sharedMaterial;
            if (shared == null) return null;
            if (!m_OwnMaterial)
            {
                var copy = new Material(shared) { name = shared.name + " (Instance)" };
                m_Materials[0] = copy;
                m_OwnMaterial = true;
            }
            return m_Materials[0];
        }
        set
        {
            sharedMaterial = value;
            m_OwnMaterial = value != null;
        }
    }

    public Material?[] materials
    {
        get
        {
            _ = material;
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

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

    public override Bounds bounds
    {
        get
        {
            var f = filter;
            var mesh = f == null ? null : f.sharedMesh;
            if (mesh == null) return base.bounds;
            var local = mesh.bounds;
            var m = transform.localToWorldMatrix;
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
