using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Effect.DMGType")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Effect.UpDS")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.MultiEffect.m_Effs")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.NameEffect.HpRecover")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.NameEffect.MpRecover")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Trigger.GreaterEqualThan")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Trigger.LessEqualThan")]
