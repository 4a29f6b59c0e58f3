/*
 * Drives UIManager's static calls against a stepped engine and checks active flags, panel alphas,
 * logged texts and the Lua global `trace`. Run has to come before windows are created, because it
 * registers the window script, starts the scripts and empties the trace. Lua windows carry their
 * own panel, while plain ones hang under a panel shared by their depth, so the tests read the
 * parent's alpha for those.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.UI;

/// <summary>The window manager with its scripts running: Lua windows of the package "ui/win", plain windows, shared panels.</summary>
[Collection("Engine")]
public sealed class WindowManagerTests : StartupTest
{
    private const string Window = TraceLib + @"
PKG['ui/win'] = {
  start = function(go) T('start:' .. N(go)) end,
  on_recycle = function() T('recycle') end,
}";

    /// <summary>
    /// The script is registered before the main script requires it, and the trace is emptied last
    /// so that start-up entries do not reach a test's comparison.
    /// </summary>
    private void Run()
    {
        Script("ui/win", Window);
        MainScript("require 'ui/win'");
        StartScripts();
        Lua("trace = ''");
    }

    private static SceneObject LuaTemplate(string name) => ObjectJson.LoadTemplate(
        "{ \"name\": \"" + name + "\", \"components\": [ { \"type\": \"LuaComponent\", \"fields\": { \"luaScript\": \"ui/win.lua\" } } ] }");

    private static SceneObject PlainTemplate(string name) => ObjectJson.LoadTemplate("{ \"name\": \"" + name + "\" }");

    private static float Alpha(SceneObject go) => go.GetComponent<UIPanel>()!.alpha;

    [Fact]
    public void Clear_all_returns_pooled_windows_below_the_loading_depth_and_leaves_the_rest()
    {
        Run();
        // Five cases around one ClearAll: a Lua window at depth 40 goes back to the pool, one at
        // 1000 stays, and a plain window at 20 is switched off. The two objects built by hand
        // instead of through UIManager.Create stay active, even the stray at depth 30.
        var low = UIManager.Create(LuaTemplate("WndLow"), 40)!;
        var top = UIManager.Create(LuaTemplate("WndTop"), 1000)!;
        var tip = UIManager.Create(PlainTemplate("Tip"), 20)!;
        var stray = new SceneObject("WndStray");
        stray.transform.SetParent(uiManager.transform, false);
        stray.AddComponent<UIPanel>().depth = 30;
        var strayCom = stray.AddComponent<LuaComponent>();
        strayCom.luaScript = "ui/win.lua";
        strayCom.OnCreate();
        var loose = new SceneObject("Loose");
        loose.transform.SetParent(tip.transform.parent, false);
        Engine.Step();
        // Drops what creation and the first frame traced, so the exact match below counts just the
        // one recycle from ClearAll.
        Lua("trace = ''");

        UIManager.ClearAll();
        Assert.Equal((false, true, false, true, true), (low.activeSelf, top.activeSelf, tip.activeSelf, stray.activeSelf, loose.activeSelf));
        Assert.Equal("recycle;", Trace);
        // Sorted ordinally because dictionary order is not fixed; WndLow's entry went with its
        // recycling.
        Assert.Equal(new[] { "WndStray", "WndTop" }, LuaComponent.dictLuaComs.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void Panel_visibility_of_all_depths_holds_for_windows_opened_later_and_one_depth_hides_only_itself()
    {
        Run();
        var a = UIManager.Create(LuaTemplate("WndA"), 30)!;
        var tip = UIManager.Create(PlainTemplate("Tip"), 20)!;
        var panel20 = tip.transform.parent!.sceneObject;

        // Depth 0 addresses the panels of all depths and is remembered, so the windows opened next
        // at 60 and 50 start hidden too.
        UIManager.PanelVisible(0, false);
        var b = UIManager.Create(LuaTemplate("WndB"), 60)!;
        var late = UIManager.Create(PlainTemplate("Late"), 50)!;
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, new[] { Alpha(a), Alpha(panel20), Alpha(b), Alpha(late.transform.parent!.sceneObject) });

        UIManager.PanelVisible(0, true);
        Assert.Equal(new[] { 1f, 1f, 1f }, new[] { Alpha(a), Alpha(panel20), Alpha(b) });

        // Hiding depth 30 touches WndA alone; WndC at 70 opens visible because the call with true
        // ended the general hiding.
        UIManager.PanelVisible(30, false);
        var c = UIManager.Create(LuaTemplate("WndC"), 70)!;
        Assert.Equal(new[] { 0f, 1f, 1f, 1f }, new[] { Alpha(a), Alpha(panel20), Alpha(b), Alpha(c) });

        // A plain window opened at a hidden depth shows its shared panel again.
        UIManager.PanelVisible(20, false);
        Assert.Equal(0f, Alpha(panel20));
        UIManager.Create(PlainTemplate("Tip2"), 20);
        Assert.Equal(1f, Alpha(panel20));
    }

    [Fact]
    public void A_delayed_activation_waits_for_game_time()
    {
        Run();
        var go = new SceneObject("Later");
        // At a time scale of 0 the 20 frames add no game time, so the one-second delay does not
        // run down.
        Time.timeScale = 0f;
        UIManager.SetActiveDelayed(go, false, 1f);
        for (int i = 0; i < 20; i++) Engine.Step();
        Assert.True(go.activeSelf);
        Time.timeScale = 1f;
        // Six frames of 0.25 s make 1.5 s, past the delay with two frames to spare.
        clock.frameStep = 0.25;
        for (int i = 0; i < 6; i++) Engine.Step();
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void Creation_resets_the_localization_with_its_text_hook_and_parks_pooled_widgets_under_a_panel_that_draws_nothing()
    {
        // Set before Run, so that the empty language afterwards proves the reset during creation.
        Localization.language = "en";
        Run();
        Assert.False(Localization.localizationHasBeenSet);
        Assert.Equal("", Localization.language);
        var parking = ObjectPoolManager.Instance.sceneObject.GetComponent<UIPanel>();
        Assert.True(parking != null && !parking.enabled);

        // Without the asset there is the asset manager's warning naming the table's path, and no table.
        Application.SetStreamingAssetsPath(Path.Combine(root, "package"));
        var w = new BundleFile.Writer();
        w.AddText("zh", "KEY,zh\nhello,你好\n");
        Directory.CreateDirectory(Path.Combine(Tovrik.Asset.AssetBundleLoader.streamingRootPath, "text"));
        w.Save(Path.Combine(Tovrik.Asset.AssetBundleLoader.streamingRootPath, "text", "zh.bnd"));
        var assets = new SceneObject("Assets").AddComponent<AssetsMgr>();
        // Tables are read from bundles loaded before, as the start-up's preload does.
        assets.Loader.BundleTask("Text/zh/", Tovrik.Asset.LoadMethod.Always);
        // The bundle loads over frames; setting the language sooner could find no table to read.
        for (int i = 0; i < 10; i++) Engine.Step();
        Localization.language = "zh";
        Assert.Equal("你好", Localization.Get("hello"));
        Localization.language = "fr";
        Assert.Contains(log.Texts, t => t.Contains("text/fr.bnd", StringComparison.Ordinal));
    }
}
