using Battle.Core;

namespace Battle;

/// <summary>The tunable rates of the battle formulas, in declaration order, with their defaults.</summary>
public sealed class CVarRates
{
    public float maxHpRate;
    public float maxMpRate;
    public float attackRate;
    public float hitRate;
    public float levelRate;
    public float critRate;
    public float critDmgRate;
    public float iniCrit;
    public float maxCrit;
    public float maxPenet;
    public int minDmg;
    public int maxLvDiff;
    public float hitMpRate;
    public float killMpRate;
    public float mpRateFromHurt;
    public int maxAtkSSpower;
    public int minAtkSSpower;
    public int atkDefRate;
    public float finalDamage;
    public float firstAttack;

    public CVarRates() => Reset();

    /// <summary>Sets every rate back to its default.</summary>
    public void Reset()
    {
        maxHpRate = 1f;
        maxMpRate = 1f;
        attackRate = 0.002f;
        hitRate = 0.005f;
        levelRate = 0.03f;
        critRate = 0.002f;
        critDmgRate = 2f;
        iniCrit = 0.05f;
        maxCrit = 0.75f;
        maxPenet = 0.5f;
        minDmg = 1;
        maxLvDiff = 10;
        hitMpRate = 1f;
        killMpRate = 0.25f;
        mpRateFromHurt = 0.8f;
        maxAtkSSpower = 100;
        minAtkSSpower = -50;
        atkDefRate = 1000;
        finalDamage = 0.1f;
        firstAttack = 2f;
    }
}

/// <summary>
/// The battle's fixed constants, its tunable rates (kept per battle in
/// <see cref="BattleContext"/>), the seconds/frames conversions, the row names
/// and the hit texts.
/// </summary>
public static class CVar
{
    public const int FRAME_RATE = 30;
    public const float FRAME_TIME = 1f / 30f;
    public const float MAP_RATIO = 5f;
    public const float TIME_RATIO = 1000f;
    public const float PERCENT_RATIO = 1000f;
    public const float MELEE_DIS = 5f;
    public const float MELEE_RNG = 3.5f;
    public const float MIN_RNG = 1f;

    static CVarRates Rates => BattleContext.Current.Rates;

    public static float maxHpRate { get => Rates.maxHpRate; set => Rates.maxHpRate = value; }
    public static float maxMpRate { get => Rates.maxMpRate; set => Rates.maxMpRate = value; }
    public static float attackRate { get => Rates.attackRate; set => Rates.attackRate = value; }
    public static float hitRate { get => Rates.hitRate; set => Rates.hitRate = value; }
    public static float levelRate { get => Rates.levelRate; set => Rates.levelRate = value; }
    public static float critRate { get => Rates.critRate; set => Rates.critRate = value; }
    public static float critDmgRate { get => Rates.critDmgRate; set => Rates.critDmgRate = value; }
    public static float iniCrit { get => Rates.iniCrit; set => Rates.iniCrit = value; }
    public static float maxCrit { get => Rates.maxCrit; set => Rates.maxCrit = value; }
    public static float maxPenet { get => Rates.maxPenet; set => Rates.maxPenet = value; }
    public static int minDmg { get => Rates.minDmg; set => Rates.minDmg = value; }
    public static int maxLvDiff { get => Rates.maxLvDiff; set => Rates.maxLvDiff = value; }
    public static float hitMpRate { get => Rates.hitMpRate; set => Rates.hitMpRate = value; }
    public static float killMpRate { get => Rates.killMpRate; set => Rates.killMpRate = value; }
    public static float mpRateFromHurt { get => Rates.mpRateFromHurt; set => Rates.mpRateFromHurt = value; }
    public static int maxAtkSSpower { get => Rates.maxAtkSSpower; set => Rates.maxAtkSSpower = value; }
    public static int minAtkSSpower { get => Rates.minAtkSSpower; set => Rates.minAtkSSpower = value; }
    public static int atkDefRate { get => Rates.atkDefRate; set => Rates.atkDefRate = value; }
    public static float finalDamage { get => Rates.finalDamage; set => Rates.finalDamage = value; }
    public static float firstAttack { get => Rates.firstAttack; set => Rates.firstAttack = value; }

    /// <summary>Sets every rate of the current battle back to its default.</summary>
    public static void ResetRates() => Rates.Reset();

    /// <summary>Display names of the rows Front, Middle, Back (index = row − 1).</summary>
    public static readonly IReadOnlyList<string> POS_NAME = Array.AsReadOnly(new[] { "前排", "中排", "后排" });

    /// <summary>Compares hit results by their integer value.</summary>
    public sealed class HitResultComparer : IEqualityComparer<HitResult>
    {
        public bool Equals(HitResult x, HitResult y) => x == y;
        public int GetHashCode(HitResult x) => ((int)x).GetHashCode();
    }

    // Filled once and only read afterwards.
    static readonly Dictionary<HitResult, string> s_HitTexts = new(new HitResultComparer())
    {
        [HitResult.Miss] = "丢失",
        [HitResult.Dodge] = "闪避",
        [HitResult.Resist] = "抵抗",
        [HitResult.Immune] = "免疫",
        [HitResult.Lost] = "闪避",
        [HitResult.Absorb] = "吸收",
    };

    /// <summary>Seconds to logic frames: (int)(sec × 30 + 0.5) in single precision, truncated toward zero.</summary>
    public static int S2F(float sec) => BattleNum.S2F(sec);

    /// <summary>Logic frames to seconds: frame × FRAME_TIME in single precision.</summary>
    public static float F2S(int frame) => frame * FRAME_TIME;

    /// <summary>The display text of a hit result, or null for a result without one.</summary>
    public static string? GetHitText(HitResult result) => s_HitTexts.TryGetValue(result, out var text) ? text : null;
}
