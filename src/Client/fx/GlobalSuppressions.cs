using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxBoneType.m_Forward")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxBoneType.m_Offset")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxGroup.m_Level")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxTool.AddChild")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxTool.AddChildPooled")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxTool.DestroyPooled")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxTool.DisposeFxList")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxTool.Grid2World")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxTool.OnFxBreak")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.FxTool.OnFxFinish")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.SfxPlayer.m_Clip")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.SfxPlayer.m_Delay")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.FX.SfxPlayer.m_Loop")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:FloatingLabels.m_EntryOffset")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:FxMultiTimer.Targets")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:FxUICtrl.m_AutoRecycle")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:FxUICtrl.m_RecycleOnDisable")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:MOBAHud.HudRoot")]
