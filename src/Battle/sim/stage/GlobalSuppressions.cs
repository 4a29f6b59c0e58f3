using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.GroundInfo.Blocks")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.GroundInfo.Length")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.GroundInfo.Width")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Stage.Grounds")]
