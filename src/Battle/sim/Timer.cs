namespace Battle.Timers;

/// <summary>A timer handler: for an update <paramref name="n"/> is the number of whole intervals elapsed and false breaks the timer; finish and break handlers get 0 and their result is ignored.</summary>
public delegate bool TimerHandler(Timer tm, int n);

/// <summary>A frame timer (the parts the timer parameters use to install their handlers).</summary>
public partial class Timer
{
    public TimerHandler? OnUpdate;
    public TimerHandler? OnFinish;
    public TimerHandler? OnBreak;

    /// <summary>The parameter object and its use.</summary>
    public ITimerParam? param;
    public int arg;

    /// <summary>Stores both and, with a parameter, lets it install its handlers.</summary>
    public Timer SetParam(ITimerParam? param, int arg)
    {
        this.param = param;
        this.arg = arg;
        param?.InitWithTimer(this, arg);
        return this;
    }

    /// <summary>Stores the three handlers (null clears).</summary>
    public Timer SetEvent(TimerHandler? onUpdate, TimerHandler? onFinish, TimerHandler? onBreak)
    {
        OnUpdate = onUpdate;
        OnFinish = onFinish;
        OnBreak = onBreak;
        return this;
    }
}
