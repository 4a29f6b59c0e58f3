using System.Globalization;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// Gives its target a state while the application's timer lasts. Each live application holds one
/// count, so a state lasts while any application does; immunities and invincibility end the states
/// they guard against before they count themselves.
/// </summary>
public partial class StateEffect : DuraEffect
{
    /// <summary>The state this effect counts.</summary>
    public ES_State state;

    /// <summary>Compares states by value, so the table never boxes.</summary>
    public sealed class StateComparer : IEqualityComparer<ES_State>
    {
        public bool Equals(ES_State x, ES_State y) => x == y;
        public int GetHashCode(ES_State obj) => (int)obj;
    }

    public static readonly IReadOnlyDictionary<ES_State, string> dictStateName = new Dictionary<ES_State, string>(new StateComparer())
    {
        [ES_State.NONE] = "空", [ES_State.STUN] = "眩晕", [ES_State.FREEZE] = "冰冻", [ES_State.STOP] = "定身",
        [ES_State.DISARM] = "缴械", [ES_State.SILENT] = "沉默", [ES_State.BLIND] = "致盲", [ES_State.ENTICE] = "魅惑",
        [ES_State.HITAWAY] = "击飞", [ES_State.EXILE] = "放逐", [ES_State.Bleed] = "流血", [ES_State.Burn] = "灼烧",
        [ES_State.Poison] = "中毒", [ES_State.IMMUNE] = "无敌", [ES_State.IMMUNE_STUN] = "免疫眩晕",
        [ES_State.IMMUNE_FREEZE] = "免疫冰冻", [ES_State.IMMUNE_STOP] = "免疫定身", [ES_State.IMMUNE_DISARM] = "免疫缴械",
        [ES_State.IMMUNE_SILENT] = "免疫沉默", [ES_State.IMMUNE_BLIND] = "免疫致盲", [ES_State.IMMUNE_ENTICE] = "免疫魅惑",
        [ES_State.IMMUNE_HITAWAY] = "免疫击飞", [ES_State.IMMUNE_EXILE] = "免疫放逐", [ES_State.IMMUNE_AD] = "物理免疫",
        [ES_State.IMMUNE_AP] = "法术免疫", [ES_State.IMMUNE_RATE] = "百分比伤害免疫", [ES_State.IMMUNE_ALL] = "伤害免疫",
        [ES_State.VANISH] = "消失",
    }.AsReadOnly();

    // Timer tags are the members' names; made once so no application formats an enum.
    static readonly string[] s_Names = Enum.GetNames<ES_State>();

    // What invincibility ends, in this order.
    static readonly string[] s_InvincibleBreaks =
    {
        "STUN", "HITAWAY", "FREEZE", "STOP", "DISARM", "SILENT", "BLIND", "ENTICE", "EXILE", "Bleed", "Burn", "Poison",
    };

    /// <summary>The name of a state as timers are tagged with it.</summary>
    public static string NameOf(ES_State state) => s_Names[(int)state];

    /// <summary>The state also blocks every action (one <c>NoAction</c> count per application).</summary>
    public virtual bool actionLimited => false;

    public override string timerTag => NameOf(state);

    public virtual string? Text => dictStateName.TryGetValue(state, out var name) ? name : null;

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "{0}", dictStateName[state]);

    /// <summary>Immune when the target is invincible or holds the immunity to this state.</summary>
    public virtual bool DetectImmune(IStateProcessor proc)
    {
        ArgumentNullException.ThrowIfNull(proc);
        int guard = (int)state + 13;
        return proc.State.Count(ES_State.IMMUNE) + (guard < (int)ES_State.END ? proc.State.Count((ES_State)guard) : 0) > 0;
    }

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Whom is not IStateProcessor proc) return HitResult.None;
        if (state == ES_State.IMMUNE)
        {
            foreach (var tag in s_InvincibleBreaks) BattleUtil.BreakTimer(Whom, tag, null);
        }
        else if (state > ES_State.IMMUNE && state <= ES_State.IMMUNE_ALL)
        {
            BattleUtil.BreakTimer(Whom, NameOf(state - 13), null);
        }
        else if (state < ES_State.IMMUNE && DetectImmune(proc))
        {
            proc.OnStateImmuned(this, 0, Who);
            return HitResult.Immune;
        }

        // A stacking application shares its key with another of the same source in the same frame:
        // it refreshes that one, so no count outlives its timer.
        string? unique = GetTimerUnique(Who, Whom);
        var live = Whom.L?.Timer.Find(unique);
        // A timer that ended earlier in this frame is still listed; it is gone, so this application counts anew.
        if (live != null && !live.expire)
        {
            live.Init(Who, Whom, duration, duration);
            live.SetParam(this, 0);
            return HitResult.Hit;
        }
        Increase(proc);
        var tm = BattleUtil.NewTimer(Whom, Who, Whom, duration, duration);
        tm.SetParam(this, 0);
        tm.SetIdentify(timerTag, unique);
        proc.OnStateChanged(this, +1, Who);
        return HitResult.Hit;
    }

    public override bool OnFinish(Timer tm, int n)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (tm.whom is IStateProcessor proc)
        {
            Decrease(proc);
            proc.OnStateChanged(this, -1, tm.who);
        }
        return true;
    }

    public virtual void Increase(IStateProcessor proc)
    {
        ArgumentNullException.ThrowIfNull(proc);
        if (actionLimited) proc.State.Increase(ES_State.NoAction);
        proc.State.Increase(state);
    }

    public virtual void Decrease(IStateProcessor proc)
    {
        ArgumentNullException.ThrowIfNull(proc);
        if (actionLimited) proc.State.Decrease(ES_State.NoAction);
        proc.State.Decrease(state);
    }
}
