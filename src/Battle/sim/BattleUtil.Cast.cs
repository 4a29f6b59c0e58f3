namespace Battle;

public static partial class BattleUtil
{
    /// <summary>Starts a cast of <paramref name="skill"/> by <paramref name="self"/>; the cast pipeline supplies it.</summary>
    public static void Cast(Caster self, DS_Skill skill, ref IUnitTarget? target) => CastPipeline(self, skill, ref target);

    static partial void CastPipeline(Caster self, DS_Skill skill, ref IUnitTarget? target);
}
