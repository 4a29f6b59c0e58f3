namespace Kiln;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>
/// A light. The backend shades lit materials by the brightest enabled directional light whose
/// culling mask holds the object's layer (simple lambert plus the ambient colour).
/// </summary>
public sealed class Light : Behaviour
{
    internal static readonly Registry<Light> s_All = new();

    public Light() { s_All.Add(this); }

    public LightType type = LightType.Directional;

    public Color color = Color.white;

    public float intensity = 1f;

    public float range = 10f;

    public float spotAngle = 30f;

    public LightShadows shadows;

    public int cullingMask = -1;
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    /// <summary>The light every lit surface gets regardless of lights.</summary>
    public static Color ambientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public static bool fog { get; set; }

    public static Color fogColor { get; set; } = Color.gray;
}
