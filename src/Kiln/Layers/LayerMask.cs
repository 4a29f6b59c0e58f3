namespace Kiln;

/// <summary>
/// The project's layer table (32 slots, name per slot) and a mask value with one bit per layer.
/// </summary>
public struct LayerMask
{
    private static readonly string[] s_Names = DefaultNames();

    private int m_Mask;

    public int value { readonly get => m_Mask; set => m_Mask = value; }

    public static implicit operator int(LayerMask mask) => mask.m_Mask;

    public static implicit operator LayerMask(int intVal) => new() { m_Mask = intVal };

    private static string[] DefaultNames()
    {
        var n = new string[32];
        for (int i = 0; i < n.Length; i++) n[i] = "";
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        // The project's own layers.
        n[8] = "UI2nd";
        n[9] = "Scene";
        n[10] = "Ground";
        n[11] = "Hero";
        n[12] = "HeroX";
        n[13] = "FX";
        n[14] = "Projector";
        n[15] = "Invisible";
        return n;
    }

    /// <summary>The layer number of that name, or -1 when the project has no such layer.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < s_Names.Length; i++)
        {
            if (s_Names[i] == layerName) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer number, empty when the slot is unused or out of range.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < s_Names.Length ? s_Names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
