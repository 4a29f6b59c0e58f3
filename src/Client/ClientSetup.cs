using Battle;
using Kiln.Widgets;
using Tovrik.NetEngine;

/// <summary>
/// The client's composition root, above every folder: the one place that hands a lower folder (or a lower
/// assembly) what it needs of a higher one. The game, the tools, the benchmarks and the test bases call
/// <see cref="Install"/> before anything else runs; nothing else sets these hooks.
/// </summary>
public static class ClientSetup
{
    /// <summary>Every hook, once: where it lives, what it holds now (null while unset), and what sets it.</summary>
    private static readonly (string name, Func<object?> value, Action wire)[] s_Hooks =
    {
        ("LogHook.levelled", () => LogHook.levelled, () => LogHook.levelled = LogMgr.FromBase),
        ("LogHook.error", () => LogHook.error, () => LogHook.error = LogMgr.BaseError),
        ("UITweener.easeHook", () => UITweener.easeHook, () => UITweener.easeHook = EaseAlgorithm.Evaluate),
        ("SceneEntry.assetsRunning", () => SceneEntry.assetsRunning, () => SceneEntry.assetsRunning = static () => AssetsMgr.A != null),
        ("GoTools.loadTemplate", () => GoTools.loadTemplate, () => GoTools.loadTemplate = AssetsMgr.LoadTemplate),
        ("AssetsMgr.collecting", () => AssetsMgr.collecting, () => AssetsMgr.collecting = LuaEnv.CollectGarbage),
        ("AssetsMgr.uiRootRunning", () => AssetsMgr.uiRootRunning, () => AssetsMgr.uiRootRunning = static () => UIManager.Instance != null),
        ("LuaEnv.libraries", () => LuaEnv.libraries, () => LuaEnv.libraries = Libraries.all),
        ("BattleClient.bindLink", () => BattleClient.bindLink, () => BattleClient.bindLink = BattleLink.Bind),
        ("ListBinding.eventDelegateFactory", () => ListBinding.eventDelegateFactory, () => ListBinding.eventDelegateFactory = InputBindings.EventEntry),
        ("HudLinks.objects", () => HudLinks.objects, () => HudLinks.objects = static () => Battle.BattleMgr.ObjL),
        ("HudLinks.curves", () => HudLinks.curves, () => HudLinks.curves = static () => Battle.BattleMgr.CurveL),
        ("HudLinks.colors", () => HudLinks.colors, () => HudLinks.colors = static () => Battle.BattleMgr.ColorL),
        ("HudLinks.config", () => HudLinks.config, () => HudLinks.config = Battle.BattleMgr.RunningCfg),
    };

    /// <summary>The hooks by name with their values now, for the check that this is the one place that sets them.</summary>
    internal static IEnumerable<(string name, object? value)> hooks => s_Hooks.Select(h => (h.name, h.value()));

    private static bool s_Installed;

    /// <summary>
    /// Wires every hook and puts <paramref name="settings"/> in use (such as whether the script bundle is used).
    /// The hooks are the program's wiring: <see cref="Kiln.Engine.Reset"/> wires them again (a test may put one of
    /// its own), while the settings go back to the defaults with it; so a later call only hands over new settings.
    /// </summary>
    public static void Install(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Wire();
        if (!s_Installed) Kiln.Engine.AddReset(Wire);
        s_Installed = true;
        ClientSettings.Use(settings);
    }

    private static void Wire()
    {
        foreach (var hook in s_Hooks) hook.wire();
    }
}
