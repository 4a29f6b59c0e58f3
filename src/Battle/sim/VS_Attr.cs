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

    /// <summary>
    /// Applies an attribute effect's value to a slot by the attribute's kind: added, added
    /// per mille, or multiplied per mille. Id 0 and ids outside the block change nothing.
    /// </summary>
    public static void AttrChange(int attrId, ref float srcVal, float addVal)
    {
        switch (attrId)
        {
            case ATTR.atk or ATTR.atkDef or ATTR.skillDef or ATTR.hpPower or ATTR.hpBase or ATTR.crit or ATTR.toughn
                or ATTR.atkSPower or ATTR.mvSpeed:
                srcVal = Add(srcVal, addVal);
                break;
            case ATTR.atkStealHp or ATTR.skillStealHp or ATTR.atkPenet or ATTR.skillPenet or ATTR.mpRRate or ATTR.hpRRate
                or ATTR.healRate:
                srcVal = AddMilli(srcVal, addVal);
                break;
            case ATTR.mpGainRate or ATTR.dmgRate or ATTR.atkDefRate or ATTR.skillDefRate or ATTR.hpRate:
                srcVal = MulMilli(srcVal, addVal);
                break;
        }
    }

    public static float Add(float src, float add) => src + add;

    public static float AddMilli(float src, float add) => src + add / CVar.PERCENT_RATIO;

    public static float Mul(float src, float add) => src * add;

    public static float MulMilli(float src, float add) => src * (add / CVar.PERCENT_RATIO);

    /// <summary>
    /// Recomputes the block for <paramref name="unit"/>: back to the initial values, then every
    /// live attribute timer aimed at the unit, in the timer manager's order.
    /// </summary>
    public void Update(IUnitTarget? unit)
    {
        for (int id = 0; id < ATTR.END; id++)
            m_Attrs[id] = GetInitValue(id);
        if (unit == null) return;
        var timers = BattleUtil.FindTimersOn(unit, typeof(IAttrChange));
        try
        {
            foreach (var tm in timers)
            {
                var eff = (IAttrChange)tm.param!;
                if (eff.AttrId > 0 && eff.AttrId < ATTR.END) AttrChange(eff.AttrId, ref m_Attrs[eff.AttrId], eff.AttrValue);
            }
        }
        finally
        {
            Timers.TimerManager.ReleasePool(timers);
        }
    }
}
