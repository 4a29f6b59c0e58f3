using Kiln;

/// <summary>The project's layer numbers, looked up once by name; a layer the project lacks is -1.</summary>
public static class LAYERS
{
    public static readonly int Default = LayerMask.NameToLayer("Default");
    public static readonly int UI = LayerMask.NameToLayer("UI");
    public static readonly int UI2nd = LayerMask.NameToLayer("UI2nd");
    public static readonly int Scene = LayerMask.NameToLayer("Scene");
    public static readonly int Ground = LayerMask.NameToLayer("Ground");
    public static readonly int Hero = LayerMask.NameToLayer("Hero");
    public static readonly int HeroX = LayerMask.NameToLayer("HeroX");
    public static readonly int FX = LayerMask.NameToLayer("FX");
    public static readonly int Projector = LayerMask.NameToLayer("Projector");
    public static readonly int Invisible = LayerMask.NameToLayer("Invisible");
}

/// <summary>Culling masks by layer name: bit n stands for layer n.</summary>
public static class LayerTools
{
    // An unknown name would otherwise shift by -1, i.e. touch bit 31.
    private static bool TryBit(string layerName, out int bit)
    {
        int layer = LayerMask.NameToLayer(layerName);
        bit = layer < 0 ? 0 : 1 << layer;
        if (layer < 0) LogMgr.W("Unknown layer \"{0}\": culling mask left unchanged", layerName);
        return layer >= 0;
    }

    public static int AddCullingMask(this int self, string layerName) => TryBit(layerName, out int bit) ? self | bit : self;

    public static int DelCullingMask(this int self, string layerName) => TryBit(layerName, out int bit) ? self & ~bit : self;

    public static bool HasCullingMask(this int self, string layerName) => TryBit(layerName, out int bit) && (self & bit) != 0;
}
