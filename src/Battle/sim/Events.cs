using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// The cast and hit pipeline's timer handlers, which the skill records install on their
/// timers. Until the pipeline is built they let every timer run its course and do nothing.
/// </summary>
public static partial class Events
{
    public static bool OnCastReady(Timer tm, int n) => true;
    public static bool OnCastPrepare(Timer tm, int n) => true;
    public static bool OnCastFinish(Timer tm, int n) => true;
    public static bool OnCastBreak(Timer tm, int n) => true;
    public static bool OnCastDone(Timer tm, int n) => true;
    public static bool OnSkillEffective(Timer tm, int n) => true;
    public static bool OnSubSkHit(Timer tm, int n) => true;
}
