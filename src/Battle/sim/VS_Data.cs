using System.Globalization;

namespace Battle;

/// <summary>
/// A bounded integer value with a parked copy: health or energy. The setters write without
/// clamping; <see cref="Add(int)"/>, <see cref="Reset"/> and <see cref="Load"/> clamp.
/// </summary>
public sealed class VS_Data
{
    int m_Eternal;
    int m_Temp = -1;
    int m_Curr;
    int m_Limit;

    public int current { get => m_Curr; set => m_Curr = value; }

    public int limit { get => m_Limit; set => m_Limit = value; }

    /// <summary>The parked value; negative when nothing is parked.</summary>
    public int temp => m_Temp;

    public ET_State eternal => (ET_State)m_Eternal;

    public void Reset(int curr, int lmt)
    {
        m_Curr = Math.Min(curr, lmt);
        m_Limit = lmt;
    }

    /// <summary>Adds to the value as far as 0 and the limit allow, from min(current, limit); returns the change applied.</summary>
    public int Add(int add)
    {
        int a = Math.Min(m_Curr, m_Limit);
        long v = (long)a + add;
        int n = (int)Math.Clamp(v, 0L, Math.Max(m_Limit, 0));
        m_Curr = n;
        return n - a;
    }

    /// <summary>Applies the record's truncated value and stores the applied change in it.</summary>
    public int Add(ValueInf Inf)
    {
        int changed = Add(Inf.iVal);
        Inf.Change(changed);
        return changed;
    }

    public void Save() => m_Temp = m_Curr;

    /// <summary>
    /// Restores the parked value under <paramref name="lmt"/> (≤ 0: the present limit) and
    /// returns it; without one, returns 0 and changes nothing.
    /// </summary>
    public int Load(int lmt)
    {
        if (m_Temp < 0)
            return 0;
        if (lmt <= 0)
            lmt = m_Limit;
        int parked = m_Temp;
        m_Curr = Math.Min(lmt, parked);
        m_Limit = lmt;
        m_Temp = -1;
        return parked;
    }

    public bool IsSelf => m_Temp < 0;

    /// <summary>At 0 with nothing parked: a parked value keeps its owner alive.</summary>
    public bool IsEmpty => m_Curr == 0 && m_Temp < 0;

    public void SetEmpty()
    {
        m_Curr = 0;
        m_Temp = -1;
        m_Eternal = 0;
    }

    public float rate => m_Limit <= 0 ? 0f : (float)m_Curr / m_Limit;

    public bool AddEternal(ET_State flags)
    {
        if ((m_Eternal & (int)flags) != 0)
            return false;
        m_Eternal |= (int)flags;
        return true;
    }

    public bool RemoveEternal(ET_State flags)
    {
        if ((m_Eternal & (int)flags) == 0)
            return false;
        m_Eternal &= ~(int)flags;
        return true;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[Data]{0}/{1}", m_Curr, m_Limit);
}

/// <summary>
/// The record of one health, energy or damage change. The battle has one, <see cref="V"/>,
/// which every change fills, so a receiver reads it only while it is being told.
/// </summary>
public sealed class ValueInf
{
    public float value;
    public DM_Type type;
    public bool crit;
    public int absorb;
    public string? tag;
    public int skillId;
    public string? effId;
    public int changed;

    public static ValueInf V => BattleContext.Current.Value;

    /// <summary>Fills <see cref="V"/>; <see cref="changed"/> keeps its value.</summary>
    public static ValueInf Set(float value, DM_Type type, int absorb, bool crit, string? tag, Effect? Eff)
    {
        var v = V;
        v.value = value;
        v.type = type;
        v.absorb = absorb;
        v.crit = crit;
        v.tag = tag;
        v.effId = Eff?.id;
        v.skillId = Eff?.skillId ?? 0;
        return v;
    }

    /// <summary>The value truncated toward zero.</summary>
    public int iVal => (int)value;

    /// <summary>The record's fields, to put back once a change reported while this one is being told is done.</summary>
    public readonly record struct Fields(float value, DM_Type type, bool crit, int absorb, string? tag, int skillId, string? effId, int changed);

    public Fields Save() => new(value, type, crit, absorb, tag, skillId, effId, changed);

    public void Restore(in Fields f)
    {
        (value, type, crit, absorb, tag, skillId, effId, changed) = (f.value, f.type, f.crit, f.absorb, f.tag, f.skillId, f.effId, f.changed);
    }

    public void Change(int changed) => this.changed = changed;
}
