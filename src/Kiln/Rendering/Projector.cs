namespace Kiln;

/// <summary>
/// Projects its material onto the surfaces in front of it, like a camera frustum along its transform's
/// forward (+z). The backend does not draw projectors yet; the settings are kept for the code that reads them.
/// </summary>
public sealed class Projector : Behaviour
{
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
}
