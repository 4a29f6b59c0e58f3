using System.Diagnostics.CodeAnalysis;

// Public fields whose documented names differ from the naming rule: templates and scenes store the fields of
// components by name, so these keep their names.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:UILogPrint.UI")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleDebug.X")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleDebug.Y")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Battle.BattleDebug.Side")]
