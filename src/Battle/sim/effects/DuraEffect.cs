using System.Globalization;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// The base of timed effects: each application is a timer owned by the target, keyed by effect,
/// source and target (and frame when applications stack), whose finish and break both end in
/// <see cref="OnFinish"/>.
/// </summary>
public abstract partial class DuraEffect : Effect
{
    /// <summary>Applications in different frames stack as separate timers instead of refreshing one.</summary>
    public bool allowRepeat;
    TimerHandler? m_Finish;

    protected DuraEffect() { }

    protected DuraEffect(DuraEffect Eff) : base(Eff) => allowRepeat = Eff.allowRepeat;

    /// <summary>The finish and break handler of this effect object, made once.</summary>
    public TimerHandler OnTimerFinish => m_Finish ??= OnFinish;

    /// <summary>Starts or restarts this application's timer on <paramref name="Whom"/>.</summary>
    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        Place(Who, Whom);
        return HitResult.Hit;
    }

    /// <summary>
    /// Starts or restarts the application's timer. A restarted live timer keeps its value; one that
    /// already ended this frame is a new application and starts from 0.
    /// </summary>
    protected Timer Place(IUnitTarget Who, IUnitTarget Whom)
    {
        ArgumentNullException.ThrowIfNull(Whom);
        string? unique = GetTimerUnique(Who, Whom);
        var old = Whom.L?.Timer.Find(unique);
        bool live = old != null && !old.expire;
        var tm = BattleUtil.ReplaceTimer(Whom, unique, Who, Whom, duration, duration);
        if (!live) tm.value = 0;
        tm.SetParam(this, 0);
        tm.SetIdentify(timerTag, unique);
        return tm;
    }

    public override string? GetTimerUnique(IUnitTarget Who, IUnitTarget Whom)
    {
        ArgumentNullException.ThrowIfNull(Who);
        ArgumentNullException.ThrowIfNull(Whom);
        string key = Key(Who.index, Whom.index);
        return allowRepeat ? key + "@" + (Who.L?.frameIndex ?? 0).ToString(CultureInfo.InvariantCulture) : key;
    }

    // The keys of this effect object by source and target, built once each.
    PairKeys? m_Keys;

    string Key(int who, int whom) => (m_Keys ??= new PairKeys()).Of(id, who, whom);

    public override void InitWithTimer(Timer tm, int arg)
    {
        ArgumentNullException.ThrowIfNull(tm);
        tm.SetEvent(null, OnTimerFinish, OnTimerFinish);
    }

    /// <summary>An application ended (finished or broken); kinds undo what it did.</summary>
    public virtual bool OnFinish(Timer tm, int n) => true;

    public virtual string timerTag => TTags.AURA;

    public abstract string ToDescString();
}
