/*
 * Builds test records by filling placeholder words in JSON templates and parsing the result, so
 * each call returns a newly parsed tree that a test may alter. With edits such a tree in place and
 * returns its root, which lets edits be chained before ReadUnit or ReadSkill turns the tree into a
 * typed record.
 */
namespace Battle.Tests;

/// <summary>Small valid unit and skill records as JSON, and a way to change one key of them.</summary>
static class RecordFixture
{
    /// <summary>
    /// Runs before the first method call here, so the initializers are registered by the time a
    /// record is read. Using just the constants does not trigger it, because the compiler inlines
    /// them.
    /// </summary>
    static RecordFixture() => BattleData.RegistInitializers();

    public const string Sub = """
        {"id": 1011, "rng": 1, "dct": 1, "Target": {"rangeType": 1, "tarCamp": 1, "tarFilter": 0, "tarCount": 1, "Params": [5]},
         "mpMe": 10, "mpTar": 5, "Effs": []}
        """;

    /// <summary>
    /// Not valid JSON until SUB is replaced; the match is case-sensitive, so the "Subs" key
    /// survives.
    /// </summary>
    public const string Skill = """
        {"tag": "a", "power": 1.5, "level": 1,
         "Cfg": {"id": 101, "type": 1, "ready": 0.1, "cast": 0.2, "casted": 0.5, "hold": 0, "freq": 0, "tarSel": 1, "tarSelA": 1,
                 "silent": false, "name": "Slash", "Subs": [SUB]}}
        """;

    public const string Attr = """
        {"hpBase": 1000, "hpPower": 500, "atk": 100, "atkDef": 50, "skillDef": 40, "crit": 0, "toughn": 0, "atkPenet": 0,
         "skillPenet": 0, "atkStealHp": 0, "skillStealHp": 0, "dmgRate": 1, "hpRate": 1, "atkDefRate": 1, "skillDefRate": 1,
         "atkSPower": 0, "mpGainRate": 1, "hpRRate": 0, "mpRRate": 0, "mvSpeed": 1, "healRate": 0,
         "mp": 100, "atkSpeed": 1, "atkRadius": 1.5}
        """;

    public const string Unit = """
        {"radius": 1, "class": 2, "icon": "hero_icon", "id": 1001, "model": "hero", "fxBundle": "hero_fx", "name": "Hero",
         "grade": 1, "star": 1, "pos": 1, "race": 1, "Attr": ATTR, "lv": 3, "Fx": {"deathFx": "die"},
         "BeginSeq": [0], "SkillSeq": [0], "Skills": [SKILL]}
        """;

    public static JsonVariant SubSkill() => Parse(Sub);

    public static JsonVariant SkillRecord() => Parse(Skill.Replace("SUB", Sub));

    /// <summary>
    /// SUB is filled inside the skill text before that text goes into the unit; the upper-case
    /// words leave keys such as "Attr", "Skills" and "SkillSeq" alone.
    /// </summary>
    public static JsonVariant UnitRecord() => Parse(Unit.Replace("ATTR", Attr).Replace("SKILL", Skill.Replace("SUB", Sub)));

    public static JsonVariant Parse(string json) => JsonVariant.Parse(json)!;

    /// <summary>
    /// Sets the value at a dotted path ("Cfg.Subs.0.rng") to the value of a JSON text; the
    /// text "-" removes an object key instead.
    /// </summary>
    public static JsonVariant With(this JsonVariant root, string path, string json)
    {
        var parts = path.Split('.');
        var node = root;
        // Stops one part short, at the parent of the target. "Cfg.Subs.0.rng" walks Cfg, Subs and
        // element 0, leaving "rng" to be set; a part that parses as an integer is used as an
        // index, not a key.
        for (int i = 0; i < parts.Length - 1; i++)
            node = (int.TryParse(parts[i], out int at) ? node[at] : node[parts[i]])!;
        string last = parts[^1];
        // A lone "-" is not valid JSON, so it cannot clash with a real value. A string value needs
        // its own quotes inside the text.
        if (json == "-")
            node.Remove(last);
        else if (int.TryParse(last, out int n))
            node[n] = JsonVariant.Parse(json);
        else
            node[last] = JsonVariant.Parse(json);
        return root;
    }

    public static DS_Data ReadUnit(JsonVariant data, int index = 0) => DS_Base<DS_Data>.Read(data, index);

    public static DS_Skill ReadSkill(JsonVariant data, int index = 0) => DS_Base<DS_Skill>.Read(data, index);
}
