namespace Kiln;

/// <summary>The layers this project defines beyond the built-in ones (its layer settings).</summary>
internal static class ProjectLayers
{
    internal static void Apply(string[] names)
    {
        names[8] = "UI2nd";
        names[9] = "Scene";
        names[10] = "Ground";
        names[11] = "Hero";
        names[12] = "HeroX";
        names[13] = "FX";
        names[14] = "Projector";
        names[15] = "Invisible";
    }
}
