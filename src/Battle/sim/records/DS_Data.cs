using static Battle.TargetAlg;

namespace Battle;

/// <summary>
/// A unit: who it is, its base attributes, skills and their order, initial values and born
/// effects. While a phantom form is set, the getters of the swappable parts answer with the
/// form's; the setters always write the unit's own fields.
/// </summary>
public sealed class DS_Data : DS_Base<DS_Data>
{
    /// <summary>Loads a unit record by (unit index, id) through the battle's loader.</summary>
    public static DS_Data? Load(int index, int id)
    {
        var loader = BattleContext.Current.DataLoader ?? throw new InvalidOperationException("no unit record loader is installed");
        return loader(index, id);
    }

    /// <summary>A load inside a logic frame: a record that does not read is logged and the battle goes on without it.</summary>
    public static DS_Data? TryLoad(ILogic? self, int index, int id)
    {
        try
        {
            return Load(index, id);
        }
        catch (RecordException ex)
        {
            Log.E(self, "角色数据错误：id {0}, index {1}: {2}", id, index, ex.Message);
            return null;
        }
    }

    public int bodyRadius;
    /// <summary>Not filled by the reader: target selection uses the attribute record's filter.</summary>
    public TARFilter ai;
    public int charType;
    public string? m_icon;
    public int id;
    public string? m_model;
    public string? m_fxBundle;
    public string? name;
    public ARRAYPos pos;
    public int grade;
    public int race;
    public int star;
    public int threat;
    public DS_Attr? Attr;
    public DS_Fx? Fx;
    public List<int> m_BeginSeq = new();
    public List<int> m_SkillSeq = new();
    public List<DS_Skill?> m_Skills = new();
    public DS_Skill? m_ASkill;
    public DS_Skill? m_RSkill;
    public DS_State? m_Value;
    public int uniqueId;
    public List<Effect> m_BornEffects = new();
    public AppearType appear;
    public DS_Phantom? phantomData;

    public string? icon { get => phantomData != null ? phantomData.icon : m_icon; set => m_icon = value; }
    public string? model { get => phantomData != null ? phantomData.model : m_model; set => m_model = value; }
    public string? fxBundle { get => phantomData != null ? phantomData.fxBundle : m_fxBundle; set => m_fxBundle = value; }
    public List<int> BeginSeq { get => phantomData != null ? phantomData.BeginSeq : m_BeginSeq; set => m_BeginSeq = value; }
    public List<int> SkillSeq { get => phantomData != null ? phantomData.SkillSeq : m_SkillSeq; set => m_SkillSeq = value; }
    public List<DS_Skill?> Skills { get => phantomData != null ? phantomData.Skills : m_Skills; set => m_Skills = value; }
    public DS_Skill? ASkill { get => phantomData != null ? phantomData.ASkill : m_ASkill; set => m_ASkill = value; }
    public DS_Skill? RSkill { get => phantomData != null ? phantomData.RSkill : m_RSkill; set => m_RSkill = value; }
    public DS_State? Value { get => phantomData != null ? phantomData.Value : m_Value; set => m_Value = value; }
    public List<Effect> BornEffects => phantomData != null ? phantomData.BornEffects : m_BornEffects;

    /// <summary>The unit level, kept in the attribute record.</summary>
    public int level => Attr?.level ?? 0;
}

/// <summary>Base attributes of a unit: the 21 attributes as the script gives them, unscaled.</summary>
public sealed class DS_Attr : DS_Base<DS_Attr>
{
    public readonly VS_Attr m_Attrs = new();
    public int level;
    /// <summary>Base energy limit.</summary>
    public int mp;
    /// <summary>Seconds between normal attacks at attack speed strength 0.</summary>
    public float atkSpeed;
    /// <summary>Attack reach in cells, the body radius included.</summary>
    public float atkRadius;
    /// <summary>The unit's own target filter for harmful skills whose target spec has none.</summary>
    public TARFilter ai;

    public int hpBase => (int)m_Attrs[ATTR.hpBase];
    public int hpPower => (int)m_Attrs[ATTR.hpPower];
    public float atk => m_Attrs[ATTR.atk];
    public float atkDef => m_Attrs[ATTR.atkDef];
    public float skillDef => m_Attrs[ATTR.skillDef];
    public float crit => m_Attrs[ATTR.crit];
    public float toughn => m_Attrs[ATTR.toughn];
    public float atkPenet => m_Attrs[ATTR.atkPenet];
    public float skillPenet => m_Attrs[ATTR.skillPenet];
    public float atkStealHp => m_Attrs[ATTR.atkStealHp];
    public float skillStealHp => m_Attrs[ATTR.skillStealHp];
    public float dmgRate => m_Attrs[ATTR.dmgRate];
    public float hpRate => m_Attrs[ATTR.hpRate];
    public float atkDefRate => m_Attrs[ATTR.atkDefRate];
    public float skillDefRate => m_Attrs[ATTR.skillDefRate];
    public float atkSPower => m_Attrs[ATTR.atkSPower];
    public float mpGainRate => m_Attrs[ATTR.mpGainRate];
    public float hpRRate => m_Attrs[ATTR.hpRRate];
    public float mpRRate => m_Attrs[ATTR.mpRRate];
    public float mvSpeed => m_Attrs[ATTR.mvSpeed];
    public float healRate => m_Attrs[ATTR.healRate];
}

/// <summary>Initial health and energy of a unit; −1 when not given.</summary>
public sealed class DS_State : DS_Base<DS_State>
{
    public int hp = -1;
    public int mp = -1;
}

/// <summary>A phantom (transformed) form that stands in for part of a unit while it lasts.</summary>
public sealed class DS_Phantom : DS_Base<DS_Phantom>
{
    /// <summary>Loads a phantom form by (unit index, id, level) through the battle's loader.</summary>
    public static DS_Phantom? Load(int index, int id, int lv)
    {
        var loader = BattleContext.Current.PhantomLoader ?? throw new InvalidOperationException("no phantom loader is installed");
        return loader(index, id, lv);
    }

    /// <summary>A load inside a logic frame: a record that does not read is logged and the battle goes on without it.</summary>
    public static DS_Phantom? TryLoad(ILogic? self, int index, int id, int lv)
    {
        try
        {
            return Load(index, id, lv);
        }
        catch (RecordException ex)
        {
            Log.E(self, "变身数据错误：id {0}, lv {1}, index {2}: {3}", id, lv, index, ex.Message);
            return null;
        }
    }

    public string? icon;
    public string? model;
    public string? fxBundle;
    public List<int> BeginSeq = new();
    public List<int> SkillSeq = new();
    public List<DS_Skill?> Skills = new();
    public DS_Skill? ASkill;
    public DS_Skill? RSkill;
    public DS_State? Value;
    public List<Effect> BornEffects = new();
    /// <summary>How long the form lasts, in seconds.</summary>
    public float time;
}

/// <summary>Death and release effects of a unit, played by the presentation.</summary>
public sealed class DS_Fx : DS_Base<DS_Fx>
{
    public string? deathVoice;
    public string? deathFx;
    public string? fxRelease;
}
