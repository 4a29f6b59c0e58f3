namespace Kiln;

/// <summary>
/// Projects its material onto the renderers inside its volume (orthographic or perspective along its
/// transform's forward, +z) whose layers it does not ignore: each is drawn once more with the material,
/// which gets "_Projector", the matrix from world space to the projector's clip space.
/// </summary>
public sealed class Projector : Behaviour
{
    internal static readonly Registry<Projector> s_All = new();

    public Projector() { s_All.Add(this); }

    /// <summary>The material projected; shared with whoever else uses it.</summary>
    public Material? material;

    public bool orthographic;

    /// <summary>Half the height of the orthographic volume, in world units.</summary>
    public float orthographicSize = 10f;

    /// <summary>Vertical angle of the perspective volume, in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Width over height of the volume.</summary>
    public float aspectRatio = 1f;

    public float nearClipPlane = 0.1f;

    public float farClipPlane = 100f;

    /// <summary>Layer mask of the objects the projection skips (bit n: layer n).</summary>
    public int ignoreLayers;

    internal static readonly int s_ProjectorId = Shader.PropertyToID("_Projector");

    /// <summary>World space to the projector's clip space (x, y, z in −1..1 inside the volume).</summary>
    public Matrix4x4 worldToProjectorMatrix
    {
        get
        {
            var view = Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;
            // GL's view looks down −z.
            view.m20 = -view.m20; view.m21 = -view.m21; view.m22 = -view.m22; view.m23 = -view.m23;
            float near = nearClipPlane, far = farClipPlane, aspect = aspectRatio > 0f ? aspectRatio : 1f;
            Matrix4x4 proj;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                proj = Matrix4x4.Ortho(-w, w, -h, h, near, far);
            }
            else proj = Matrix4x4.Perspective(fieldOfView, aspect, near, far);
            return proj * view;
        }
    }

    /// <summary>Whether a world box reaches into the volume of the clip matrix <paramref name="m"/>.</summary>
    internal static bool Overlaps(in Matrix4x4 m, Bounds b)
    {
        // A box is outside when all its corners lie beyond one clip plane.
        Vector3 c = b.center, e = b.extents;
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            for (int i = 0; i < 8 && allOut; i++)
            {
                var p = new Vector3(c.x + ((i & 1) == 0 ? -e.x : e.x), c.y + ((i & 2) == 0 ? -e.y : e.y), c.z + ((i & 4) == 0 ? -e.z : e.z));
                var q = m * new Vector4(p.x, p.y, p.z, 1f);
                float d = plane switch { 0 => q.w + q.x, 1 => q.w - q.x, 2 => q.w + q.y, 3 => q.w - q.y, 4 => q.w + q.z, _ => q.w - q.z };
                if (d >= 0f) allOut = false;
            }
            if (allOut) return false;
        }
        return true;
    }
}
