using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:AssetsMgr.AppQuit")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:AssetsMgr.Loader")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:AssetsMgr.RawResolution")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:AssetsTransfer.Count")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:AssetsTransfer.Total")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.Asset.AssetLoader.Loading")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.Asset.AssetsTransfer.Count")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.Asset.AssetsTransfer.Total")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.Asset.ObjectRecycler.RecycleTask.m_Delay")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.Asset.ObjectRecycler.RecycleTask.m_Method")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.Asset.ObjectRecycler.RecycleTask.m_Obj")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:VersionDisplay.Version.Game")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:VersionDisplay.Version.Node")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:VersionDisplay.Version.Pack")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:VersionDisplay.Version.Resource")]
