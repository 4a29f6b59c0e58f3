namespace Battle;

// The numbers travel in records, events and timers: keep every value as listed.

/// <summary>Outcome of a hit or of one effect applied from a source to a target.</summary>
public enum HitResult
{
    None = 0,
    Hit = 1,
    Miss = 2,
    Lost = 3,
    Absorb = 4,
    SEP = 5,
    Dodge = 6,
    Resist = 7,
    Immune = 8,
}

/// <summary>Kind of a value change or of damage.</summary>
public enum DM_Type
{
    INIT = -1,
    NONE = 0,
    PHYSICS = 1,
    MAGIC = 2,
    HEAL = 3,
}

/// <summary>Unit state ids; a unit keeps one counter per id below <see cref="END"/>.</summary>
public enum ES_State
{
    NONE = 0,
    STUN = 1,
    FREEZE = 2,
    STOP = 3,
    DISARM = 4,
    SILENT = 5,
    BLIND = 6,
    ENTICE = 7,
    HITAWAY = 8,
    EXILE = 9,
    Bleed = 10,
    Burn = 11,
    Poison = 12,
    IMMUNE = 13,
    IMMUNE_STUN = 14,
    IMMUNE_FREEZE = 15,
    IMMUNE_STOP = 16,
    IMMUNE_DISARM = 17,
    IMMUNE_SILENT = 18,
    IMMUNE_BLIND = 19,
    IMMUNE_ENTICE = 20,
    IMMUNE_HITAWAY = 21,
    IMMUNE_EXILE = 22,
    IMMUNE_AD = 23,
    IMMUNE_AP = 24,
    IMMUNE_RATE = 25,
    IMMUNE_ALL = 26,
    VANISH = 27,
    NoAction = 28,
    END = 29,
}

/// <summary>Eternal flags of a health or energy value.</summary>
public enum ET_State
{
    NONE = 0,
    REVIVE = 1,
    PHANTOM = 2,
    EXTERNAL = int.MinValue,
}

/// <summary>Movement state of a role.</summary>
public enum ES_Move
{
    STAY = 0,
    RUN = 1,
    SPRIT = 2,
}

/// <summary>What a sub-skill aims at.</summary>
public enum TARType
{
    None = 0,
    Unit = 1,
    Ground = 2,
    Direction = 3,
}

/// <summary>Which camp a skill or a target area selects.</summary>
public enum TARCamp
{
    None = 0,
    Harm = 1,
    Help = 2,
    Self = 3,
    All = 4,
}

/// <summary>Shape of a target area.</summary>
public enum RangeType
{
    None = 0,
    Single = 1,
    Circle = 2,
    Sector = 3,
    Rectangle = 4,
}

/// <summary>Formation row of a unit.</summary>
public enum ARRAYPos
{
    None = 0,
    Front = 1,
    Middle = 2,
    Back = 3,
}

/// <summary>Missile mode of a sub-skill.</summary>
public enum BulletMode
{
    Normal = 0,
    Bounce = 1,
}

/// <summary>How a unit enters a round.</summary>
public enum AppearType
{
    None = 0,
    StayAndWait = 1,
    FromOutside = 2,
    AppearBoss = 3,
}

/// <summary>How a skill is operated.</summary>
public enum OpType
{
    None = 0,
    Manual = 1,
    Auto = 2,
    Passive = 3,
}

/// <summary>Condition of a health trigger.</summary>
public enum TriggerCond
{
    None = 0,
    Less = 1,
    Greater = 2,
}

/// <summary>Tags of a skill; compared by ordinal string equality.</summary>
public static class SkillTag
{
    /// <summary>Normal attack.</summary>
    public const string A = "a";
    /// <summary>None: a sub-skill or effect without an owning skill.</summary>
    public const string N = "n";
    /// <summary>Ultimate skill.</summary>
    public const string S = "s";
    /// <summary>Passive skill, also a skill given in a unit record by name and id alone.</summary>
    public const string P = "p";
}

/// <summary>Ids of the unit attributes: slots of an attribute block (slot 0 unused).</summary>
public static class ATTR
{
    public const int atk = 1;
    public const int atkDef = 2;
    public const int skillDef = 3;
    public const int hpPower = 4;
    public const int hpBase = 5;
    public const int crit = 6;
    public const int toughn = 7;
    public const int atkStealHp = 8;
    public const int skillStealHp = 9;
    public const int atkPenet = 10;
    public const int skillPenet = 11;
    public const int atkSPower = 12;
    public const int mpGainRate = 13;
    public const int mpRRate = 14;
    public const int hpRRate = 15;
    public const int mvSpeed = 16;
    public const int dmgRate = 17;
    public const int atkDefRate = 18;
    public const int skillDefRate = 19;
    public const int hpRate = 20;
    public const int healRate = 21;
    /// <summary>Number of slots in an attribute block.</summary>
    public const int END = 22;
}
