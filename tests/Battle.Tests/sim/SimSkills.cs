namespace Battle.Tests.Sim;

/// <summary>Skill records of one sub-skill aimed at a single enemy (sub-skill id = id × 10 + 1), their phases in frames.</summary>
internal static class SimSkills
{
    internal static DS_Skill Skill(int id, string tag = SkillTag.N, int ready = 2, int cast = 4, int casted = 6, int hold = 0, int freq = 0,
        TARType dct = TARType.Unit, bool silent = false, int radius = 0, RangeType shape = RangeType.Single, float rng = 5)
    {
        var s = new DS_Skill
        {
            id = id, rootId = id, tag = tag, ready = ready, cast = cast, casted = casted, hold = hold, freq = freq, silent = silent,
            tarCamp = TARCamp.Harm, tarCampA = TARCamp.Harm,
        };
        _ = new DS_SubSk(s, true) // joins the skill's list
        {
            id = id * 10 + 1, rng = rng, dct = dct,
            Target = new DS_Target { rangeType = shape, tarCamp = TARCamp.Harm, tarCount = 1, Params = new[] { radius } },
        };
        return s;
    }
}
