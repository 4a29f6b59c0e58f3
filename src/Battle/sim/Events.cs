/*
 * Timer callbacks turn a timer's source, target and parameter into the steps of a cast. Preparing
 * a cast takes one of two paths: an instant skill puts its sub-skills into effect at once, while a
 * skill with a nonzero hold starts a timer for its first sub-skill. A sub-skill taking effect
 * fires a missile, waits on a delay timer or hits immediately. Target groups made along the way
 * belong to the firing or to the timer that uses them, and that owner disposes them.
 */
using Battle.Core;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// The cast pipeline's timer handlers. The skill records install these same objects on every
/// timer they are attached to, so each is made once.
/// </summary>
public static partial class Events
{
    public static readonly TimerHandler OnCastReady = __OnCastReady;
    public static readonly TimerHandler OnCastPrepare = __OnCastPrepare;
    public static readonly TimerHandler OnCastDone = __OnCastDone;
    public static readonly TimerHandler OnCastFinish = __OnCastFinish;
    public static readonly TimerHandler OnCastBreak = __OnCastBreak;
    public static readonly TimerHandler OnSkillEffective = __OnSkillEffective;
    public static readonly TimerHandler OnSubSkHit = __OnSubSkHit;

    static bool __OnCastReady(Timer tm, int n)
    {
        if (tm.who is Unit unit) unit.OnCastReady(tm.whom, tm.param);
        return true;
    }

    static bool __OnCastPrepare(Timer tm, int n)
    {
        var skill = tm.param as DS_Skill ?? throw new InvalidOperationException("cast timer without a skill: " + tm);
        var who = tm.who!;
        var whom = tm.whom!;
        // The sign of hold is ignored here; only zero means instant.
        if (skill.hold != 0) OnCastHoldingSkill(who, whom, skill);
        else OnCastInstantSkill(who, whom, skill);
        (who as IAttacker)?.AtkStat.Post();
        return true;
    }

    static bool __OnCastFinish(Timer tm, int n)
    {
        if (tm.who is Caster c && c.AtkStat.casting)
        {
            // The callback runs before Stop, while the casting state checked above has not yet
            // been ended here.
            c.OnCastFinish(tm.whom, tm.param);
            c.AtkStat.Stop();
        }
        return true;
    }

    static bool __OnCastBreak(Timer tm, int n)
    {
        if (tm.who is Caster c && c.AtkStat.casting)
        {
            c.OnCastBreak(tm.whom, tm.param);
            c.AtkStat.Stop();
        }
        return true;
    }

    static bool __OnCastDone(Timer tm, int n)
    {
        (tm.who as IAttacker)?.AtkStat.Stop();
        return true;
    }

    static bool __OnSkillEffective(Timer tm, int n)
    {
        SkillEffecting(tm.who!, tm.whom!, (DS_SubSk)tm.param!);
        return true;
    }

    static bool __OnSubSkHit(Timer tm, int n)
    {
        // Goes straight to the hit: through SkillEffecting, a sub-skill with a delay would start
        // another delay timer instead of landing.
        SubSkHit(tm.who!, tm.whom!, (DS_SubSk)tm.param!);
        return true;
    }

    // A missile and a primary single-target sub-skill aim at the cast's target itself; others search around it.
    static IUnitTarget SubTarget(IUnitTarget Who, IUnitTarget Whom, DS_SubSk sub) =>
        sub.Bullet != null || (sub.primary && sub.dct == TARType.Unit) ? Whom : BattleUtil.GetUnitTargets(Who, Whom, sub);

    public static void OnCastInstantSkill(IUnitTarget Who, IUnitTarget Whom, DS_Skill Skill)
    {
        var subs = Skill.Subs;
        for (int i = 0; i < subs.Count; i++)
        {
            var sub = subs[i];
            var target = SubTarget(Who, Whom, sub);
            // A target other than Whom was made by the search for this sub-skill, so this firing
            // owns it; Whom itself stays with the caller.
            SkillEffecting(Who, target, sub, target != Whom);
            // Runs after the primary sub-skill's own effect and before later entries; without a
            // primary entry it is not called here.
            if (sub.primary) (Who as Caster)?.OnCastPrepare(Whom, Skill);
        }
    }

    public static bool OnCastHoldingSkill(IUnitTarget Who, IUnitTarget Whom, DS_Skill Skill)
    {
        if (Skill.Subs.Count > 0)
        {
            var sub = Skill.Subs[0];
            var target = SubTarget(Who, Whom, sub);
            var atk = (Who as IAttacker)?.AtkStat;
            int hold = Math.Abs(Skill.hold);
            // With hold -90 and a source that is no IAttacker, the timer lasts 90 frames; an
            // attacker's Hasten adjusts the 90 first.
            int duration = Math.Abs(atk != null ? atk.Hasten(hold) : hold);
            var tm = BattleUtil.NewTimer(Who, Who, target, duration, Skill.freq)
                .SetParam(sub, 1)
                .SetIdentify(TTags.HOLD, Timer.GenHolding(Skill.id, Who.index));
            // The timer may use the group until it ends, so disposal is tied to the timer and not
            // to this call.
            if (target != Whom) OwnGroup(tm, target);
        }
        (Who as Caster)?.OnCastPrepare(Whom, Skill);
        if (Skill.Subs.Count > 1) Log.E(Who as ILogic, "引导技能{0}不支持子技能", Skill);
        return true;
    }

    /// <summary>
    /// Passes no ownership, so a group given here is left for its holder to dispose.
    /// </summary>
    public static void SkillEffecting(IUnitTarget Who, IUnitTarget Whom, DS_SubSk Sub) => SkillEffecting(Who, Whom, Sub, false);

    // owned: Whom is a group made for this firing, which this firing gives back when its hit is over.
    static void SkillEffecting(IUnitTarget Who, IUnitTarget Whom, DS_SubSk Sub, bool owned)
    {
        // A bullet takes precedence over a delay. SubTarget returns Whom itself for bullets, so an
        // instant cast never arrives here owning a group.
        if (Sub.Bullet != null)
        {
            // The missile resolves the hit when it arrives.
            Missile.Fire(Who, Whom, Sub);
            return;
        }
        if (Sub.Bullet == null && Sub.delay > 0)
        {
            // The delay is both duration and interval; parameter 2 selects a different handler
            // setup from the holding timer's 1.
            var tm = BattleUtil.NewTimer(Who, Who, Whom, Sub.delay, Sub.delay).SetParam(Sub, 2);
            if (owned) OwnGroup(tm, Whom);
            return;
        }
        SubSkHit(Who, Whom, Sub);
        // Only after the hit, which still needs the group's members.
        if (owned) (Whom as TargetGroup)?.Dispose();
    }

    public static void SubSkHit(IUnitTarget Who, IUnitTarget Whom, DS_SubSk Sub) => HittingTarget(Who, Whom, Sub);

    /// <summary>
    /// One shared delegate serves all timers, since the group arrives as its argument rather than
    /// being captured.
    /// </summary>
    static readonly Action<bool, object?> s_DisposeGroup = (_, obj) => (obj as TargetGroup)?.Dispose();

    /// <summary>The timer's end gives the group back, however it ends.</summary>
    internal static void OwnGroup(Timer tm, IUnitTarget target)
    {
        if (target is TargetGroup g) tm.SetRecycle(s_DisposeGroup, g);
    }
}
