namespace Battle;

// The hit of one firing: what acts on the whole target, the caster's energy, then each unit hit.
public static partial class Events
{
    /// <summary>Resolves one firing of a sub-skill on a unit, a position or a group; the caster hears of each unit's result.</summary>
    public static void HittingTarget(IUnitTarget Who, IUnitTarget Whom, DS_SubSk Sub)
    {
        ArgumentNullException.ThrowIfNull(Whom);
        ArgumentNullException.ThrowIfNull(Sub);
        var caster = Who as Caster;
        Effect.ExecEffect(Who, Whom, Sub.Effs, true, false);
        BattleCalc.ProcMpGain(Who as IValueProcessor, Who, Sub.mpMe);
        if (Whom is TargetGroup group)
        {
            foreach (var unit in group)
            {
                var r = ExecHitting(Who, unit, Sub);
                caster?.OnHitTarget(unit, Sub, r);
            }
            return;
        }
        var result = ExecHitting(Who, Whom, Sub);
        caster?.OnHitTarget(Whom, Sub, result);
    }

    /// <summary>
    /// One unit: a blind normal attack misses and a ready dodge dodges, both before any roll; the guard
    /// (parry or skill immunity) uses its charge whatever the camps; the level roll is always drawn; an
    /// enemy's guarded hit is Immune; otherwise the unit effects run, and a hit counts and gives energy.
    /// </summary>
    public static HitResult ExecHitting(IUnitTarget Who, IUnitTarget Whom, DS_SubSk Sub)
    {
        ArgumentNullException.ThrowIfNull(Who);
        ArgumentNullException.ThrowIfNull(Sub);
        bool normal = Sub.IsTag(SkillTag.A);
        if (normal && Who is IStateProcessor sp)
        {
            if (sp.State.Count(ES_State.BLIND) > 0) return HitResult.Miss;
            if (CheckDodgeOnHit(Who, Whom)) return HitResult.Dodge;
        }
        bool guarded = normal ? CheckXinYanHit(Who, Whom) : CheckImmuneSkill(Who, Whom);
        bool hit = Who is not IAttacker attacker || BattleCalc.ChkHiting(attacker, Whom as IAttrObj);
        if (guarded && Who.camp != Whom.camp) return HitResult.Immune;
        var r = Effect.ExecEffect(Who, Whom, Sub.Effs, hit, true);
        if (r != HitResult.Hit) return r;
        if (normal)
        {
            CheckOrbAttack(Who, Whom);
            CountingDodgeOnHit(Who, Whom);
        }
        BattleCalc.ProcMpGain(Whom as IValueProcessor, Who, Sub.mpTar);
        return HitResult.Hit;
    }
}
