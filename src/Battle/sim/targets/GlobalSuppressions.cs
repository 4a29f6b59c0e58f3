using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.TargetAlg.CalcDistance")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.TargetAlg.CalcTargetHealthRate")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.TargetAlg.CompMaxValue")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.TargetAlg.CompMinValue")]
