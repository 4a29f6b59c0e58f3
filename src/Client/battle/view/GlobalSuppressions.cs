using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleMgr.m_Camera")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleMgr.m_Center")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleMgr.m_Grave")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleMgr.m_ObjRoot")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Battleground.Length")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Battleground.Width")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.Battleground.m_Blocks")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.StageMgr.Grounds")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ShadowProjector.m_Auto")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ShadowProjector.m_Proj")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ShadowProjector.m_ShadowCam")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ShadowProjector.m_Strength")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ShadowProjector.m_TexPath")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:ShadowProjector.m_TexSize")]
