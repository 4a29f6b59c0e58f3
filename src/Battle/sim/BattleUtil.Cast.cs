using Battle.Core;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>Starting casts: what a skill really aims at, and the phase timers that run it.</summary>
public static partial class BattleUtil
{
    public static bool IsAlive(IUnitTarget? unit) => unit != null && unit.IsAlive();

    /// <summary>The distance between the two cells; <paramref name="range"/> is what is left of it past both bodies.</summary>
    public static float ClampRange(IUnitTarget self, IUnitTarget target, DS_Skill? Skill, out float range)
    {
        float d = Vector2.Distance(self.grid, target.grid);
        range = d - (HitRadius(target) + self.bodyRadius);
        return d;
    }

    /// <summary>A unit's skill by number: negative is the ultimate, then the entries of its skill list.</summary>
    public static DS_Skill? GetSkill(Unit self, int skill)
    {
        var data = self.Data;
        if (data == null) return null;
        if (skill < 0) return data.RSkill;
        var skills = data.Skills;
        return skill < skills.Count ? skills[skill] : null;
    }

    /// <summary>The point of <paramref name="Whom"/>'s body nearest to <paramref name="Who"/>.</summary>
    public static Vector2 GetPosGrid(IUnitTarget Who, IUnitTarget Whom)
    {
        float r = Whom.bodyRadius - 1;
        if (r <= 0) return Whom.grid;
        var v = Whom.grid - Who.grid;
        v = Vector2.ClampMagnitude(v, v.magnitude - r).Round(1);
        return Who.grid + v;
    }

    /// <summary>What a sub-skill hits around <paramref name="Whom"/>: the one unit a single-target search finds, else a group owning the list.</summary>
    public static IUnitTarget GetUnitTargets(IUnitTarget Who, IUnitTarget Whom, DS_SubSk Sub)
    {
        var list = TargetAlg.GetHittingTargets(Who, Whom, Sub.Target ?? throw new InvalidOperationException(Sub + " has no target record"), true);
        if (Sub.dct == TARType.Unit && list.Count == 1)
        {
            var one = list[0];
            TargetAlg.ReleasePool(list);
            return one;
        }
        return new TargetGroup(GetPosGrid(Who, Whom), list);
    }

    /// <summary>Replaces the chosen target by what the skill aims at: units, a point at the skill's range, or the body's edge.</summary>
    public static void ClampTarget(IUnitTarget self, DS_Skill skill, ref IUnitTarget? currTarget)
    {
        var target = currTarget ?? throw new ArgumentNullException(nameof(currTarget));
        var first = skill.Subs.Count > 0 ? skill.Subs[0] : null;
        switch (skill.dct)
        {
            case TARType.Unit:
                if (skill.tarCamp == TARCamp.Self) target = self;
                currTarget = GetUnitTargets(self, target, first!);
                break;
            case TARType.Direction:
                var d = (target.grid - self.grid).normalized;
                currTarget = new PosTarget(self.grid + d * (first!.Target?.range ?? 0f));
                break;
            default:
                if (target is not VirtualTarget) currTarget = new PosTarget(GetPosGrid(self, target));
                break;
        }
    }

    /// <summary>Starts a cast; false when an enticed caster's cast was turned into the enticed wait.</summary>
    public static bool Cast(Caster self, DS_Skill skill, ref IUnitTarget? currTarget)
    {
        ClampTarget(self, skill, ref currTarget);
        var target = currTarget!;
        int gcd = BattleCalc.CalcRealGCD(self);
        float haste = skill.IsTag(SkillTag.A) ? (float)gcd / BattleCalc.CalcGCD(self, 0) : 1f;
        var atk = self.AtkStat;
        int now = self.L?.frameIndex ?? 0;
        atk.Start(skill, haste, now, gcd);
        string casted = Timer.GenPostCasting(skill.id, self.index);
        if (self is IStateProcessor s && s.State.Count(ES_State.ENTICE) > 0)
        {
            var tm = NewTimer(self, self, self, atk.casted, Math.Max(1, atk.casted)).SetParam(skill, 3).SetIdentify(nameof(ES_State.ENTICE), casted);
            Events.OwnGroup(tm, target);
            return false;
        }
        NewTimer(self, self, target, atk.ready, Math.Max(1, atk.ready)).SetParam(skill, 1)
            .SetIdentify(TTags.CAST, Timer.GenPreCasting(skill.id, self.index));
        NewTimer(self, self, target, atk.cast, Math.Max(1, atk.cast)).SetParam(skill, 2)
            .SetIdentify(TTags.CAST, Timer.GenCasting(skill.id, self.index));
        var last = NewTimer(self, self, self, atk.casted, Math.Max(1, atk.casted)).SetParam(skill, 3).SetIdentify(TTags.CASTED, casted);
        Events.OwnGroup(last, target);
        self.OnStartCast(target, skill);
        return true;
    }

    /// <summary>The cast of a caster that is no longer alive: no ready phase, not broken with the cast timers.</summary>
    public static bool CastOnBackground(Caster self, DS_Skill skill, IUnitTarget? currTarget)
    {
        if (currTarget == null) return false;
        ClampTarget(self, skill, ref currTarget);
        self.AtkStat.Start(skill, 1f, self.L?.frameIndex ?? 0, 0);
        var tm = NewTimer(self, self, currTarget, skill.cast, Math.Max(1, skill.cast)).SetParam(skill, 4)
            .SetIdentify(TTags.NONE, Timer.GenCasting(skill.id, self.index));
        Events.OwnGroup(tm, currTarget!);
        self.OnStartCast(currTarget, skill);
        return true;
    }
}
