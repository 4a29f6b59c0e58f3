using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: scripts read public fields by name,
// and templates and scenes store those of components, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.NetEngine.ExceptionReporter.m_ErrChkCounter")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.NetEngine.ProtoBufSyntax.SPLIT_SEG")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.NetEngine.TcpConnector.OnConnected")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.NetEngine.TcpConnector.SendBuffer")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tovrik.NetEngine.TcpConnector.TotalBuffer")]
