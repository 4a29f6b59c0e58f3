using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LuaClock.m_Func")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LuaClock.m_LuaScript")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LuaClock.m_Method")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LuaClock.m_StartTime")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LuaClock.m_Time")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LuaRef.L")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:MetaMethods.Eq")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:MetaMethods.GC")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:MetaMethods.GetType")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:MetaMethods.Index")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:MetaMethods.LToString")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:MetaMethods.NewIndex")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Selenic.LuaState.L")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Selenic.LuaStatic.Load")]
