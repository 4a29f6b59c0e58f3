using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ColorLib.m_NamedColors")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ColorLib.m_TextColors")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:CurveLib.m_Curves")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.Default")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.FX")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.Ground")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.Hero")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.HeroX")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.Invisible")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.Projector")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.Scene")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.UI")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:LAYERS.UI2nd")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ObjectLibrary.m_Objects")]
