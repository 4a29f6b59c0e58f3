/*
 * Base for effects that stay on a target for a time, held as a timer. Execute gets a key from
 * GetTimerUnique, has ReplaceTimer start the timer under it, then attaches the effect and its tag.
 * InitWithTimer binds the timer's end to OnFinish, which subclasses can override. DuraEffect_Init
 * fills duration and allowRepeat from a record and must run before Execute.
 */
using System.Globalization;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>An effect that lasts: each application is a timer owned by the target, keyed by effect, source and target.</summary>
public abstract partial class DuraEffect : Effect
{
    /// <summary>Applications in different frames stack as timers of their own instead of refreshing one.</summary>
    public bool allowRepeat;
    /// <summary>
    /// Cached, so the timers of one effect share a delegate instead of allocating one per
    /// application.
    /// </summary>
    TimerHandler? m_Finish;

    public TimerHandler OnTimerFinish => m_Finish ??= OnFinish;

    public virtual string timerTag => TTags.AURA;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        string? unique = GetTimerUnique(Who, Whom);
        var tm = BattleUtil.ReplaceTimer(Whom, unique, Who, Whom, duration, duration);
        tm.SetParam(this, 0);
        tm.SetIdentify(timerTag, unique);
        return HitResult.Hit;
    }

    public override string? GetTimerUnique(IUnitTarget Who, IUnitTarget Whom)
    {
        ArgumentNullException.ThrowIfNull(Who);
        ArgumentNullException.ThrowIfNull(Whom);
        // For id 7, source 3 and target 5 the key is 7:3->5; with allowRepeat in frame 120 it is
        // 7:3->5@120, so two hits within that frame still share a key.
        return allowRepeat
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}->{2}@{3}", id, Who.index, Whom.index, Who.L?.frameIndex ?? 0)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}->{2}", id, Who.index, Whom.index);
    }

    public override void InitWithTimer(Timer tm, int arg)
    {
        ArgumentNullException.ThrowIfNull(tm);
        tm.SetEvent(null, OnTimerFinish, OnTimerFinish);
    }

    public virtual bool OnFinish(Timer tm, int n) => true;

    public abstract string ToDescString();
}

public static partial class BattleData
{
    public static void DuraEffect_Init(DuraEffect eff, DS_SubSk? sub, JsonVariant record)
    {
        Effect_Init(eff, sub, record);
        if (record["dura"] != null)
        {
            eff.duration = RecordKeys.Seconds(record, "dura");
            eff.allowRepeat = RecordKeys.Bool(record, "multi");
        }
        else
        {
            // Without "dura" the "multi" key is not read, and the largest int serves as a duration
            // without end.
            eff.duration = int.MaxValue;
            eff.allowRepeat = true;
            Log.Plain(LogHook.Level.W, "{0}的持续效果{1}没有配置持续时间，将作常驻处理", sub, eff);
        }
    }
}
