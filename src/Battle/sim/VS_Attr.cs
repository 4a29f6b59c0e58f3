namespace Battle;

/// <summary>
/// An attribute block: 22 float slots by attribute id (slot 0 unused). The factor slots
/// (13, 17 to 20) start at 1, the others at 0.
/// </summary>
public sealed partial class VS_Attr
{
    public readonly float[] m_Attrs = new float[ATTR.END];

    public VS_Attr()
    {
        for (int id = 0; id < ATTR.END; id++)
            m_Attrs[id] = GetInitValue(id);
    }

    public float this[int id]
    {
        get => m_Attrs[id];
        set => m_Attrs[id] = value;
    }

    /// <summary>1 for the factor slots, 0 for every other.</summary>
    public static float GetInitValue(int id) =>
        id == ATTR.mpGainRate || (id >= ATTR.dmgRate && id <= ATTR.hpRate) ? 1f : 0f;
}
