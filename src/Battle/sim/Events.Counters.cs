using Timer = Battle.Timers.Timer;

namespace Battle;

// The guards and counters of a hit. The hit resolution calls the guards before a sub-skill's
// effects run and the counters after a normal attack that hit.
public static partial class Events
{
    /// <summary>A dodge ready on the target (count at 0) dodges this normal attack and restarts its count.</summary>
    public static bool CheckDodgeOnHit(IUnitTarget Who, IUnitTarget Whom) =>
        FirstOn(Whom, typeof(ICountedDodge), static tm => tm.value == 0, static (tm, who, whom) => tm.value = ((CountingEffect)tm.param!).amount, Who);

    /// <summary>The target parries a normal attack; the last parry strikes back and ends the timer.</summary>
    public static bool CheckXinYanHit(IUnitTarget Who, IUnitTarget Whom) =>
        FirstOn(Whom, typeof(IParry), static tm => tm.value > 0, static (tm, who, whom) =>
        {
            if (--tm.value > 0) return;
            ((IParry)tm.param!).DoDamage(whom, who);
            tm.Finish();
        }, Who);

    /// <summary>The target cancels a skill hit; the last charge ends the timer.</summary>
    public static bool CheckImmuneSkill(IUnitTarget Who, IUnitTarget Whom) =>
        FirstOn(Whom, typeof(ISkillShield), static tm => tm.value > 0, static (tm, who, whom) =>
        {
            if (--tm.value == 0) tm.Finish();
        }, Who);

    /// <summary>Every every-N-hits timer on the attacker counts down; the one that reaches 0 restarts and fires.</summary>
    public static void CheckOrbAttack(IUnitTarget Who, IUnitTarget Whom)
    {
        var list = BattleUtil.FindTimersOn(Who, typeof(CountOnHitEffect));
        try
        {
            foreach (var tm in list)
            {
                if (tm.value-- != 1) continue;
                var eff = (CountOnHitEffect)tm.param!;
                tm.value = eff.amount;
                eff.OnHit(Who, Whom);
            }
        }
        finally
        {
            Timers.TimerManager.ReleasePool(list);
        }
    }

    /// <summary>Every dodge count on the target comes one hit nearer.</summary>
    public static void CountingDodgeOnHit(IUnitTarget Who, IUnitTarget Whom)
    {
        var list = BattleUtil.FindTimersOn(Whom, typeof(ICountedDodge));
        try
        {
            foreach (var tm in list) tm.value--;
        }
        finally
        {
            Timers.TimerManager.ReleasePool(list);
        }
    }

    static bool FirstOn(IUnitTarget Whom, Type kind, Func<Timer, bool> ready, Action<Timer, IUnitTarget, IUnitTarget> use, IUnitTarget Who)
    {
        var list = BattleUtil.FindTimersOn(Whom, kind);
        try
        {
            foreach (var tm in list)
            {
                if (!ready(tm)) continue;
                use(tm, Who, Whom);
                return true;
            }
            return false;
        }
        finally
        {
            Timers.TimerManager.ReleasePool(list);
        }
    }
}
