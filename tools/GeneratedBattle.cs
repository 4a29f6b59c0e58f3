/*
 * Answers the battle's load requests with JSON made from two fixed heroes and four fixed skills.
 * Start puts one ground of the script's own size on a stage and passes both to BattleLoop.Launch.
 * Call picks the answer by name; roles come from NextRole one per call until null ends the roster,
 * each with its hero embedded, and each hero embeds two skills. The role counter is the only state
 * that changes, so an instance deals its roster once.
 */
using System.Globalization;
using Battle;

namespace Tools;

/// <summary>
/// A battle script in C# for benchmarks and tests: generated records of <c>perCamp</c> heroes a camp on one
/// ground, warriors in front and mages behind, too sturdy to die, so the fight stays steady for as long as it
/// runs. "broadcast" goes to the given script (Lua in a benchmark), or nowhere.
/// </summary>
public sealed class GeneratedBattle : IBattleScript
{
    /// <summary>
    /// Filled in by Replace, not string.Format: the JSON's own braces are single here and Format
    /// would reject them.
    /// </summary>
    const string Consts = """
        {"sn": {0}, "timeLimit": 0, "maxHpRate": 1, "maxMpRate": 1, "attackRate": 0.002, "hitRate": 0.005, "levelRate": 0.03,
         "critRate": 0.002, "critDmgRate": 2, "iniCrit": 0.05, "maxCrit": 0.75, "maxPenet": 0.5, "minDmg": 1, "maxLvDiff": 10,
         "hitMpRate": 1, "killMpRate": 0.25, "mpRateFromHurt": 0.8, "maxAtkSSpower": 100, "minAtkSSpower": -50,
         "atkDefRate": 1000, "finalDamage": 0.1, "fxLevel": 0}
        """;

    readonly int m_PerCamp;
    readonly int m_Sn;
    readonly IBattleScript? m_Broadcast;
    /// <summary>
    /// Counts the roles dealt over both camps and is not reset, so after 2 * m_PerCamp of them
    /// NextRole keeps returning null.
    /// </summary>
    int m_NextRole;

    public GeneratedBattle(int perCamp, int length, int width, int sn = 7, IBattleScript? broadcast = null)
    {
        m_PerCamp = perCamp;
        m_Sn = sn;
        m_Broadcast = broadcast;
        Length = length;
        Width = width;
    }

    public int Length { get; }
    public int Width { get; }

    /// <summary>
    /// A hero's id is the second argument, a skill's the first. A missing argument, an unknown id
    /// or an unknown name gives null, not an exception.
    /// </summary>
    public object? Call(string name, object?[] args) => name switch
    {
        EventMgr.BROADCAST => m_Broadcast?.Call(name, args),
        "load_const_data" => JsonVariant.Parse(Consts.Replace("{0}", m_Sn.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)),
        "load_role_data" => NextRole(),
        "load_hero_data" => args.Length > 1 ? Hero(Number(args[1])) : null,
        "load_skill_data" => args.Length > 0 ? Skill(Number(args[0])) : null,
        _ => null,
    };

    public void Release() => m_Broadcast?.Release();

    /// <summary>
    /// Cuts fractions off, so 2001.9 gives 2001; other types give -1, an id neither Hero nor Skill
    /// knows.
    /// </summary>
    static int Number(object? o) => o switch { int i => i, float f => (int)f, double d => (int)d, _ => -1 };

    // Camp by camp, in rows of the ground's width from the middle outwards, two cells apart.
    JsonVariant? NextRole()
    {
        // Also keeps a camp size of 0 away from the division below. With 3 a camp, m_NextRole 4
        // means i = 1 in camp 2.
        if (m_NextRole >= 2 * m_PerCamp) return null;
        int i = m_NextRole % m_PerCamp, camp = 1 + m_NextRole / m_PerCamp;
        m_NextRole++;
        // Width 12 gives 5 rows and y from -4 to 4; with Length 40, heroes 0 to 4 of a camp stand
        // at x = 18 and 5 to 9 at x = 16. Both camps get the same coordinates.
        int rows = Math.Max(1, (Width - 2) / 2);
        int x = Length / 2 - 2 - 2 * (i / rows), y = 2 * (i % rows) - 2 * (rows / 2);
        int hero = i % 3 == 2 ? 2002 : 2001;
        return JsonVariant.Parse(string.Format(CultureInfo.InvariantCulture, "{{\"index\": {0}, \"camp\": {1}, \"x\": {2}, \"y\": {3}, \"Data\": {4}}}",
            m_NextRole, camp, x, y, Hero(hero)!.ToJson()));
    }

    static JsonVariant? Hero(int id)
    {
        bool mage = id == 2002;
        if (id != 2001 && !mage) return null;
        return JsonVariant.Parse(string.Format(CultureInfo.InvariantCulture, """
            {{"radius": 1, "class": 1, "id": {0}, "model": "{1}", "name": "{1}", "grade": 1, "star": 1, "pos": 1, "race": 1, "lv": 1,
              "Attr": {{"hpBase": 1000000000, "hpPower": 500, "atk": 100, "atkDef": 50, "skillDef": 40, "crit": 50, "toughn": 20,
                       "atkPenet": 0, "skillPenet": 0, "atkStealHp": 0, "skillStealHp": 0, "dmgRate": 1, "hpRate": 1,
                       "atkDefRate": 1, "skillDefRate": 1, "atkSPower": 0, "mpGainRate": 1, "hpRRate": 0, "mpRRate": 0,
                       "mvSpeed": 1, "healRate": 0, "mp": 100, "atkSpeed": 1, "atkRadius": {2}, "ai": "Nearest"}},
              "Fx": {{"deathFx": "none"}}, "BeginSeq": [], "SkillSeq": [0, 0, 1], "Skills": [{3}, {4}]}}
            """, id, mage ? "mage" : "warrior", mage ? 8 : 1, Skill(mage ? 201 : 101)!.ToJson(), Skill(mage ? 202 : 102)!.ToJson()));
    }

    static JsonVariant? Skill(int id)
    {
        var (name, tag, ready, cast, casted, rng, dmg, type) = id switch
        {
            101 => ("Slash", "a", 0.2, 0.3, 0.6, 1, 150, 1),
            102 => ("Cleave", "n", 0.3, 0.4, 0.9, 1, 280, 1),
            201 => ("Bolt", "a", 0.3, 0.4, 0.8, 8, 110, 2),
            202 => ("Fireball", "n", 0.4, 0.6, 1.2, 8, 320, 2),
            _ => default,
        };
        // An unknown id took the default tuple, whose strings are null.
        if (name == null) return null;
        // The invariant culture matters: a decimal comma in 0.2 would break the JSON. Skill 101
        // gives its sub and its effect the same id, 1011.
        return JsonVariant.Parse(string.Format(CultureInfo.InvariantCulture, """
            {{"tag": "{1}", "power": 1, "level": 1, "Cfg": {{"id": {0}, "type": 2, "name": "{2}", "ready": {3}, "cast": {4}, "casted": {5},
              "hold": 0, "freq": 0, "tarSel": 1, "tarSelA": 1, "silent": {6}, "act": "attack",
              "Subs": [{{"id": {7}, "rng": {8}, "dct": 1, "mpMe": 10, "mpTar": 5,
                "Effs": [{{"id": {9}, "func": "ShangHai", "hitChk": true, "Params": [{10}, {11}, 0, 0, 1000]}}],
                "Target": {{"rangeType": 1, "tarCamp": 1, "tarFilter": 0, "tarCount": 1, "Params": [5]}}}}]}}}}
            """, id, tag, name, ready, cast, casted, tag == "a" ? "false" : "true", id * 10 + 1, rng, id * 10 + 1, dmg, type));
    }

    /// <summary>A battle on this script, its round started and run <paramref name="warm"/> logic frames, on its own context.</summary>
    public BattleHost Start(int warm)
    {
        var stage = new Stage();
        stage.Grounds.Add(new GroundInfo { Length = Length, Width = Width });
        return BattleLoop.Launch(new BattleHost { Script = this, Stage = stage }, askRound: true, warm);
    }
}
