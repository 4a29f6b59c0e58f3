using System.Globalization;

namespace Battle.Timers;

/// <summary>A timer handler: for an update <paramref name="n"/> counts whole intervals and false breaks the timer; finish and break get 0.</summary>
public delegate bool TimerHandler(Timer tm, int n);

/// <summary>The parameter object of a timer: attaching it installs the timer's handlers for the use <c>arg</c> selects.</summary>
public interface ITimerParam
{
    void InitWithTimer(Timer tm, int arg);
}

/// <summary>Timer kinds. The three cast phases share one tag; the knock-back tag is spelled as stored records and scripts expect.</summary>
public static class TTags
{
    public const string NONE = "none";
    public const string CAST = "cast";
    public const string CASTED = "cast";
    public const string HOLD = "cast";
    public const string AURA = "aura";
    public const string DOT = "dot";
    public const string KNOCK = "KONCK";
}

/// <summary>
/// A count of whole logic frames from the frame it was initialised in: an update every
/// <see cref="interval"/> frames, then a finish at <see cref="duration"/>; or a break when
/// interrupted or when its target is gone; or a silent cancel. Pooled by its manager.
/// </summary>
public sealed class Timer : IComparable<Timer>
{
    public IUnitTarget? ID;
    public IUnitTarget? who;
    public IUnitTarget? whom;
    public int duration;
    public int interval;
    public int beginning;
    public bool expire;
    public string? tag;
    public string? unique;
    public ITimerParam? param;
    public int arg;
    public int value;
    public TimerHandler? OnUpdate;
    public TimerHandler? OnFinish;
    public TimerHandler? OnBreak;
    Action<bool, object?>? m_OnRecycle;
    object? m_RecycleObj;

    public Timer() { }

    public Timer(IUnitTarget? ID, IUnitTarget? who, IUnitTarget? whom, int beginning, int duration, int interval)
    {
        this.ID = ID;
        this.who = who;
        this.whom = whom;
        this.beginning = beginning;
        this.duration = duration;
        this.interval = interval;
        expire = false;
    }

    /// <summary>The object handed to the recycle callback.</summary>
    public object? recycleObj => m_RecycleObj;

    /// <summary>The recycle callback still set, or null.</summary>
    public Action<bool, object?>? onRecycle => m_OnRecycle;

    /// <summary>The current logic frame of the owner's battle; 0 without one.</summary>
    int Now => ID?.L?.frameIndex ?? 0;

    public Timer Init(IUnitTarget? who, IUnitTarget? whom, int duration, int interval)
    {
        this.who = who;
        this.whom = whom;
        this.duration = duration;
        if (interval < 1)
        {
            // A zero-length duration passed as the interval would never update and divide by zero.
            Log.W(ID, "定时器间隔{0}小于1帧，按1帧处理：{1}", interval, this);
            interval = 1;
        }
        this.interval = interval;
        beginning = Now;
        expire = false;
        return this;
    }

    public Timer SetParam(ITimerParam? param, int arg)
    {
        this.param = param;
        this.arg = arg;
        param?.InitWithTimer(this, arg);
        return this;
    }

    public Timer SetIdentify(string? tag, string? unique)
    {
        this.tag = tag;
        this.unique = unique;
        return this;
    }

    public Timer SetEvent(TimerHandler? onUpdate, TimerHandler? onFinish, TimerHandler? onBreak)
    {
        OnUpdate = onUpdate;
        OnFinish = onFinish;
        OnBreak = onBreak;
        return this;
    }

    public Timer SetValue(int value)
    {
        this.value = value;
        return this;
    }

    public Timer SetRecycle(Action<bool, object?>? onRecycle, object? obj)
    {
        m_OnRecycle = onRecycle;
        m_RecycleObj = obj;
        return this;
    }

    /// <summary>One step in the logic frame <paramref name="frameIndex"/>.</summary>
    public void Update(int frameIndex)
    {
        if (expire) return;
        if (whom == null || !whom.IsAlive())
        {
            Break();
            return;
        }
        int n = frameIndex - beginning;
        if (n >= 1 && n % interval == 0 && OnUpdate != null && !OnUpdate(this, n / interval))
            Break();
        if (n >= duration)
            Finish();
    }

    public void Finish()
    {
        if (expire) return;
        Recycle(false, true);
        OnFinish?.Invoke(this, 0);
    }

    public void Break()
    {
        if (expire) return;
        Recycle(true, true);
        OnBreak?.Invoke(this, 0);
    }

    public void Cancel() => Recycle(false, true);

    public void Recycle(bool interrupt, bool expire)
    {
        this.expire = expire;
        var callback = m_OnRecycle;
        if (callback == null) return;
        var obj = m_RecycleObj;
        m_OnRecycle = null;
        m_RecycleObj = null;
        callback(interrupt, obj);
    }

    /// <summary>The pool's release action: drops every reference; the counts, the expire flag and the recycle pair stay.</summary>
    public static void Reset(Timer tm)
    {
        tm.ID = null;
        tm.who = null;
        tm.whom = null;
        tm.tag = null;
        tm.unique = null;
        tm.param = null;
        tm.arg = 0;
        tm.value = 0;
        tm.OnUpdate = null;
        tm.OnFinish = null;
        tm.OnBreak = null;
    }

    public static string GenPreCasting(int skillId, int index) => Key("ready#", skillId, index);

    public static string GenCasting(int skillId, int index) => Key("cast#", skillId, index);

    public static string GenPostCasting(int skillId, int index) => Key("casted#", skillId, index);

    public static string GenHolding(int subId, int index) => Key("hold#", subId, index);

    static string Key(string head, int id, int index) => TimerKeys.Of(head, id, index);

    /// <summary>By end frame (an endless timer's, past every frame, without overflow), then by <see cref="value"/>.</summary>
    public int CompareTo(Timer? other)
    {
        if (other == null) return 1;
        long end = (long)beginning + duration, otherEnd = (long)other.beginning + other.duration;
        return end != otherEnd ? end.CompareTo(otherEnd) : value.CompareTo(other.value);
    }

    /// <summary>Timers ending first come first; equal ones keep their order (that of their application) in <see cref="BattleNum.StableSort"/>.</summary>
    public static readonly IComparer<Timer> byEnd = Comparer<Timer>.Create(static (a, b) => a.CompareTo(b));

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}]{1}->{2}|{3}/{4}:{5}<{6}>",
        tag + "-" + unique, who, whom, Now - beginning, duration, interval, param);
}
