using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleHost.BattleOver")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleHost.BattleStart")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleHost.BattleUpdate")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleHost.Cfg")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleHost.EmptyLogic")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleHost.HiddenCasters")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleHost.NextEvent")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleHost.Pool")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleHost.m_Preparing")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.EffectExecutor.Execute")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.EffectExecutor.m_EffId")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.EffectExecutor.m_Executor")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.EffectExecutor.m_Target")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.EventMgr.EventNames")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.EventPool.EffectExecutorPool")]
