namespace Battle;

/// <summary>The target algorithms.</summary>
public static partial class TargetAlg
{
    /// <summary>How a unit is chosen; the member names are also the text form of a target spec.</summary>
    public enum TARFilter
    {
        Default = 0,
        Nearest = 1,
        Farthest = 2,
        BackMost = 3,
        FrontMost = 4,
        Fattest = 5,
        HealthMost = 6,
        Thinnest = 7,
        HealthLeast = 8,
        EnergyLeast = 9,
        EnergyMost = 10,
        RandomTarget = 11,
        AtkMost = 101,
        AtkDefMost = 102,
        SkillDefMost = 103,
        HpPowerMost = 104,
        HpBaseMost = 105,
        CritMost = 106,
        ToughnMost = 107,
        AtkLeast = 201,
        AtkDefLeast = 202,
        SkillDefLeast = 203,
        HpPowerLeast = 204,
        HpBaseLeast = 205,
        CritLeast = 206,
        ToughnLeast = 207,
    }
}
