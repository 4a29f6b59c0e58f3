using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.Timer.ID")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.Timer.OnBreak")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.Timer.OnFinish")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.Timer.OnUpdate")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_Arg")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_Beginning")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_Duration")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_ID")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_Interval")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_Tag")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_Unique")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_Value")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_Who")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Timers.TimerSerialize.m_Whom")]
