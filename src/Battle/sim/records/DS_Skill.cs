using System.Globalization;
using Battle.Timers;
using Timer = Battle.Timers.Timer;
using static Battle.TargetAlg;

namespace Battle;

/// <summary>What skills and sub-skills answer alike.</summary>
public interface ISkill
{
    bool IsTag(string tag);
    bool IsEnd();
    bool IsRSkill();
}

/// <summary>
/// A skill: three timed phases, display and sound names, targeting rules and its sub-skills.
/// One record is shared by every unit that casts it; per-cast state lives in the caster and
/// in timers. A follow-up combo is loaded on first use.
/// </summary>
public sealed class DS_Skill : DS_Base<DS_Skill>, ITimerParam, ISkill
{
    /// <summary>Loads a skill record by (id, unit index) through the battle's loader.</summary>
    public static DS_Skill? Load(int id, int index)
    {
        var loader = BattleContext.Current.SkillLoader ?? throw new InvalidOperationException("no skill loader is installed");
        return loader(id, index);
    }

    public string? tag;
    public int id;
    /// <summary>Id of the skill that began the chain: the own id, or the parent's for a combo.</summary>
    public int rootId;
    public int comboId;
    public int level;
    public float power;
    public OpType type;
    public string? name;
    /// <summary>Frames of the ready phase, at least 1.</summary>
    public int ready;
    /// <summary>Frames until the sub-skills take effect, at least 1.</summary>
    public int cast;
    /// <summary>Frames of the whole cast, above <see cref="cast"/>.</summary>
    public int casted;
    /// <summary>Channel time in frames, signed; 0 for a skill that is not channelled.</summary>
    public int hold;
    public int freq;
    public bool silent;
    public string? act;
    public string? fxC;
    public string? fxCed;
    public string? fxCT;
    public string? fxCTed;
    public string? fxG;
    public string? fxGT;
    public string? sfxC;
    public string? sfxCed;
    public string? sfxG;
    /// <summary>The unit index the record was read for; handed on when the combo is loaded.</summary>
    public int index;
    public TARCamp tarCamp;
    public TARCamp tarCampA;
    public List<DS_SubSk> Subs = new();
    /// <summary>Wait marker: <see cref="casted"/>, or 0 for a skill of the opening sequence.</summary>
    public int gcd;
    public DS_Skill? m_Combo;

    // A combo that failed to load is reported once and then counts as none.
    bool m_ComboFailed;

    DS_SubSk? First => Subs.Count > 0 ? Subs[0] : null;

    public float rng => First?.rng ?? 0f;

    public TARType dct => First?.dct ?? TARType.None;

    public TARFilter tarFilter => First?.Target?.tarFilter ?? TARFilter.Default;

    /// <summary>
    /// The follow-up combo, loaded on first use through <see cref="Load"/> (not the cache),
    /// with this skill's id as its root and this skill's tag and power.
    /// </summary>
    public DS_Skill? Combo
    {
        get
        {
            if (comboId != 0 && m_Combo == null && !m_ComboFailed)
            {
                DS_Skill? combo;
                try
                {
                    combo = Load(comboId, index);
                }
                catch (Exception ex) when (!BattleContext.Current.FailFast)
                {
                    m_ComboFailed = true;
                    Log.E(null, "combo {0} of {1} did not load: {2}", comboId, this, ex.Message);
                    return null;
                }
                if (combo != null)
                {
                    combo.rootId = id;
                    combo.tag = tag;
                    combo.power = power;
                    m_Combo = combo;
                }
            }
            return m_Combo;
        }
    }

    public bool IsCombo => id != rootId;

    public bool directional
    {
        get
        {
            var first = First;
            if (first == null)
                return false;
            var shape = first.Target?.rangeType;
            return first.dct == TARType.Direction || shape == RangeType.Sector || shape == RangeType.Rectangle;
        }
    }

    public bool IsTag(string tag) => string.Equals(this.tag, tag, StringComparison.Ordinal);

    public bool BeSilenced() => !IsTag(SkillTag.A) && silent;

    public bool IsEnd() => Combo == null;

    public bool IsRSkill() => IsTag(SkillTag.S) && id == rootId;

    public TARCamp getAutoTar() => tarCampA == TARCamp.Self ? tarCamp : tarCampA;

    public void InitWithTimer(Timer tm, int arg)
    {
        switch (arg)
        {
            case 1: tm.SetEvent(null, Events.OnCastReady, null); break;
            case 2: tm.SetEvent(null, Events.OnCastPrepare, null); break;
            case 3: tm.SetEvent(null, Events.OnCastFinish, Events.OnCastBreak); break;
            case 4: tm.SetEvent(Events.OnCastPrepare, Events.OnCastDone, Events.OnCastDone); break;
        }
    }

    public override string ToString()
    {
        string combo = m_Combo != null ? "->" + m_Combo
            : comboId != 0 ? "->[" + comboId.ToString(CultureInfo.InvariantCulture) + "]"
            : "";
        return string.Format(CultureInfo.InvariantCulture, "<color={4}>[{0}#{1} +{2}]{3}</color>",
            name, id, level, combo, IsTag(SkillTag.P) ? "white" : "yellow");
    }
}

/// <summary>One part of a skill: its range, aim, target area, optional missile, energy gains and effects.</summary>
public sealed class DS_SubSk : DS_Base<DS_SubSk>, ITimerParam, ISkill
{
    public DS_Skill? UpDS;
    public bool primary;
    public string? name;
    public int id;
    /// <summary>Range in cells; below 5 it is read as 3.5 (melee).</summary>
    public float rng;
    public TARType dct;
    public DS_Target? Target;
    public string? fxH;
    public string? sfxH;
    public int mpMe;
    public int mpTar;
    /// <summary>Frames between taking effect and hitting, for a sub-skill without a missile.</summary>
    public int delay;
    public DS_Bullet? Bullet;
    public List<Effect> Effs = new();

    public DS_SubSk() { }

    /// <summary>A sub-skill of <paramref name="skill"/>, appended to its list.</summary>
    public DS_SubSk(DS_Skill skill, bool primary)
    {
        UpDS = skill;
        name = skill.name;
        this.primary = primary;
        skill.Subs.Add(this);
    }

    /// <summary>A copy of the owner, id and name, with an empty target spec and effect list.</summary>
    public DS_SubSk(DS_SubSk sub)
    {
        UpDS = sub.UpDS;
        id = sub.id;
        name = sub.name;
        Target = new DS_Target();
    }

    public int skillId => UpDS?.id ?? 0;

    public float power => UpDS?.power ?? 0f;

    public string tag => UpDS?.tag ?? SkillTag.N;

    public bool IsTag(string tag) => UpDS != null && UpDS.IsTag(tag);

    public bool IsEnd() => UpDS == null || UpDS.IsEnd();

    public bool IsRSkill() => UpDS != null && UpDS.IsRSkill();

    public void InitWithTimer(Timer tm, int arg)
    {
        switch (arg)
        {
            case 1: tm.SetEvent(Events.OnSkillEffective, null, null); break;
            case 2: tm.SetEvent(null, Events.OnSubSkHit, null); break;
        }
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "<color=yellow>[{0}({1})+{2}]</color>", name, id, power);
}

/// <summary>The area a sub-skill hits. Lengths in <see cref="Params"/> are in fifths of a cell.</summary>
public sealed class DS_Target : DS_Base<DS_Target>
{
    public RangeType rangeType;
    public TARCamp tarCamp;
    public TARFilter tarFilter;
    /// <summary>The number of targets a hit list is trimmed to.</summary>
    public int tarCount;
    public int[] Params = Array.Empty<int>();

    public DS_Target() { }

    /// <summary>A copy, with its own copy of the parameters.</summary>
    public DS_Target(DS_Target Dup)
    {
        Reset(Dup);
        Params = (int[])Dup.Params.Clone();
    }

    // A spec without the parameters its shape reads gives 0 rather than stopping the battle.
    float ParamOf(int i) => i < Params.Length ? Params[i] : 0;

    public float range => ParamOf(0) / CVar.MAP_RATIO;
    public float radius => ParamOf(0) / CVar.MAP_RATIO;
    public float length => ParamOf(0) / CVar.MAP_RATIO;
    public float width => ParamOf(1) / CVar.MAP_RATIO;
    /// <summary>Degrees, not divided.</summary>
    public float angle => ParamOf(1);

    /// <summary>Copies the shape, camp, filter and count; the parameters stay.</summary>
    public void Reset(DS_Target Dup)
    {
        rangeType = Dup.rangeType;
        tarCamp = Dup.tarCamp;
        tarFilter = Dup.tarFilter;
        tarCount = Dup.tarCount;
    }

    /// <summary>Keeps <paramref name="Args"/> itself, not a copy.</summary>
    public void SetParams(int[] Args) => Params = Args;

    /// <summary>
    /// The battle's one scratch spec, reset from <paramref name="Dup"/> and sharing its
    /// parameter array; the caller may change its four fields and must be done with it
    /// before the next call.
    /// </summary>
    public static DS_Target Temp(DS_Target Dup)
    {
        var temp = BattleContext.Current.TargetTemp;
        temp.Reset(Dup);
        temp.SetParams(Dup.Params);
        return temp;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[DS_Target:{0},{1},{2},{3}]", rangeType, tarCamp, tarFilter, tarCount);
}

/// <summary>The missile of a sub-skill.</summary>
public sealed class DS_Bullet : DS_Base<DS_Bullet>
{
    public BulletMode mode;
    /// <summary>Width of the hit band at the start of the flight, in cells.</summary>
    public float sizA;
    /// <summary>Width of the hit band at the end of the flight, in cells.</summary>
    public float sizB;
    /// <summary>Cells per second.</summary>
    public int speed;
    public string? fx;
    public string? sfx;
    public int[] Params = Array.Empty<int>();

    public int bounceCount => Params.Length > 0 ? Params[0] : 0;

    public float bounceRange => Params.Length > 1 ? Params[1] / CVar.MAP_RATIO : 0f;

    public int bounceType => Params.Length > 2 ? Params[2] : 0;
}
