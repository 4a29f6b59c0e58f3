using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:UIManager.EventSystem")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:UIManager.Kyes")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:UIPanelAutoDepth.m_Depth")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:WNDLoading.m_FuncRef")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:StdButtonState.m_Title")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:StdButtonState.m_DisabledStyle")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:StdButtonState.m_NormalColor")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:UICircularScroll.IsDraging")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:UICircularScroll.AutoRotate")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:FanwiseScrollView.YpositionCurve")]
