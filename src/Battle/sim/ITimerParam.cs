// The implicit usings bring in the threading timer; in the battle a timer is always a frame timer.
global using Timer = Battle.Timers.Timer;

namespace Battle.Timers;

/// <summary>
/// The parameter object of a frame timer: attached with <see cref="Timer.SetParam"/>, it
/// installs the timer's handlers for the use selected by <paramref name="arg"/>.
/// </summary>
public interface ITimerParam
{
    void InitWithTimer(Timer tm, int arg);
}
