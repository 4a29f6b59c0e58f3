/*
 * Runs level loads from start to end against real bundles and a live Lua state, and checks what
 * the loading window, the scene manager, the scripts and the log show afterwards. The constructor
 * builds the bundles, starts the scripts and opens the interface bundle, in that order. A test
 * then starts a load with a Lua callback held as a registry reference, and steps the engine until
 * the window closes. The Lua side writes its events to one trace string, so a single comparison
 * checks both what happened and in which order.
 */
using System.Text.RegularExpressions;
using Kiln;
using Kiln.Widgets;
using Tools;
using Tovrik.Asset;

namespace Client.Tests.UI;

/// <summary>
/// Level loads behind the loading window over bundles built from the sample's loading window and lobby level,
/// with the scripts running and an asset manager over the built bundles.
/// </summary>
[Collection("Engine")]
public sealed partial class SceneLoadingTests : StartupTest
{
    /// <summary>
    /// The window's script and the callbacks report through T, which adds an entry ending in a
    /// semicolon to the trace. The function broken raises an error, to test a callback that fails.
    /// </summary>
    private const string LoadingPackage = TraceLib + @"
PKG['ui/wnd_loading'] = {
  start = function(go) T('open') end,
  on_recycle = function() T('closed') end,
}
function loaded(name) T('loaded:' .. name) end
function broken(name) error('no lobby for ' .. name) end";

    public SceneLoadingTests()
    {
        LogMgr.logLevel = LogMgr.LogLevel.W;
        Application.SetStreamingAssetsPath(Path.Combine(root, "package"));
        string content = Path.Combine(root, "content");
        foreach (var file in new[] { "UI/WNDLoading.template.json", "Scenes/Menu/lobby_floor.json", "Scenes/lobby/lobby.json" })
        {
            string to = Path.Combine(content, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(SmallWidgetTests.RepoContent(), file), to);
        }
        // The build reads the files copied above, so they must be in place first. The package
        // script is likewise registered before the main script requires it.
        new ContentBuild(content, AssetBundleLoader.streamingRootPath).Run();
        Script("ui/wnd_loading", LoadingPackage);
        MainScript("require 'ui/wnd_loading'");
        StartScripts();
        var assets = new SceneObject("Assets").AddComponent<AssetsMgr>();
        // The interface bundle is open before any window is made from it, as after the start-up's preload.
        assets.Loader.BundleTask("UI/", LoadMethod.Always);
        Frames(3);
        // Start-up may have left entries, so the trace is emptied to let tests compare it as a
        // whole.
        Lua("trace = ''");
        // The asset manager's own start finds no script bundle or digest here, and goes on reporting that.
        m_Baseline = log.Lines.Count;
    }

    private readonly int m_Baseline;

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    /// <summary>A registry reference to the global function <paramref name="name"/>.</summary>
    private int Ref(string name)
    {
        // L_Ref pops the pushed function and returns its key, which leaves the stack as it was.
        // LoadLevel takes over the reference: the tests expect it to release even one that it
        // refuses to use.
        LuaAPI.GetGlobal(L, name);
        return LuaAPI.L_Ref(L, LuaAPI.LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// A freed registry slot no longer holds a function. Check it before making another reference,
    /// because Lua hands freed slots out again.
    /// </summary>
    private bool Released(int reference)
    {
        LuaAPI.GetRef(L, reference);
        bool fn = LuaAPI.IsFunction(L, -1);
        LuaAPI.Pop(L, 1);
        return !fn;
    }

    private static WNDLoading? Window => WNDLoading.Instance;

    /// <summary>
    /// Steps until the window is gone or inactive, then once more for work left to the next frame.
    /// Reaching the limit isn't reported, so the assertions that follow have to notice a load that
    /// never ended. It can't wait for an additive load, which shows no window.
    /// </summary>
    private void Settle(int limit = 60)
    {
        for (int i = 0; i < limit && Window != null && Window.sceneObject.activeInHierarchy; i++) Engine.Step();
        Frames(1);
    }

    private IEnumerable<string> Warnings => log.Lines.Where(l => l.type == LogType.Warning).Select(l => l.text);

    /// <summary>
    /// The trace is a warning of two times with six decimals, divided by a bar and followed by the
    /// label.
    /// </summary>
    [GeneratedRegex(@"^W \n(\d+\.\d{6})\|(\d+\.\d{6})=LoadLevel\n$")]
    private static partial Regex TraceLine();

    /// <summary>
    /// A valid name has exactly three non-empty parts. The first two make the bundle folder, and
    /// the scene path is the first part followed by the last one twice. Anything else gives false
    /// and two empty strings.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Battle/arena", true, "Scenes/Battle/", "Scenes/arena/arena")]
    [InlineData("Scenes/Menu/lobby", true, "Scenes/Menu/", "Scenes/lobby/lobby")]
    [InlineData("Scenes/arena", false, "", "")]
    [InlineData("a/b/c/d", false, "", "")]
    [InlineData("a//c", false, "", "")]
    [InlineData("", false, "", "")]
    public void Level_names_root_group_name_give_the_bundle_folder_and_the_scene(string level, bool ok, string bundle, string scene)
    {
        Assert.Equal((ok, bundle, scene), (WNDLoading.GetSceneBundles(level, out var b, out var s), b, s));
    }

    [Fact]
    public void A_single_load_shows_the_window_over_preload_and_scene_calls_back_and_logs_its_trace()
    {
        var before = new SceneObject("Old Scene Thing");
        WNDLoading.LoadLevel("Scenes/Menu/lobby", LoadSceneMode.Single, Ref("loaded"));
        var wnd = Window!;
        Assert.True(wnd.sceneObject.activeInHierarchy);
        Assert.Equal(UIManager.LoadingDepth, wnd.GetComponent<UIPanel>()!.depth);
        var bar = new List<float>();
        // Subscribed before the first step, so the list holds the changes made while frames run.
        EventDelegate.Add(wnd.sldLoading!.onChange, () => bar.Add(wnd.sldLoading.value));
        Settle();

        Assert.Equal("lobby", WNDLoading.loadedLevelName);
        Assert.Equal("lobby", SceneManager.GetActiveScene().name);
        // The managed reference still exists; the comparison is true because the engine counts a
        // destroyed object as null. The single load removed the old scene's content.
        Assert.True(before == null);
        // The callback runs while the window is still open, and the window's recycling comes last.
        Assert.Equal("open;loaded:lobby;closed;", Trace);
        Assert.False(wnd.sceneObject.activeSelf);
        Assert.True(ObjectPoolManager.IsPooled(wnd.sceneObject));
        Assert.Equal(1f, bar[^1]);
        // Equal to its own sorted copy, so the bar never moved backwards.
        Assert.Equal(bar.OrderBy(v => v), bar);
        var trace = Assert.Single(log.Texts, t => t.Contains("=LoadLevel", StringComparison.Ordinal));
        var m = TraceLine().Match(trace);
        Assert.True(m.Success, trace);
        Assert.Equal(m.Groups[1].Value, m.Groups[2].Value);
        // Looks only at lines after the constructor's baseline. The type pattern covers both kinds
        // before the text condition applies.
        Assert.DoesNotContain(log.Lines.Skip(m_Baseline), l => l.type is LogType.Error or LogType.Exception && l.text.Contains("LoadLevel", StringComparison.Ordinal));

        // The window comes back from its pool for the next load.
        WNDLoading.LoadLevel("Scenes/Menu/lobby", LoadSceneMode.Single, 0);
        Assert.Same(wnd, Window);
        Settle();
        Assert.Equal(2, log.Texts.Count(t => t.Contains("=LoadLevel", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_bar_gives_the_first_half_to_the_preload()
    {
        // A reference of 0 stands for no callback.
        WNDLoading.LoadLevel("Scenes/Menu/lobby", LoadSceneMode.Single, 0);
        var wnd = Window!;
        // Preload progress is halved: 0.5 shows as 0.25, and a finished preload as 0.5. The
        // closing Settle lets the load end before the test is torn down.
        wnd.SetProgress(0.5f);
        Assert.Equal(0.25f, wnd.sldLoading!.value);
        wnd.SetProgress(1f);
        Assert.Equal(0.5f, wnd.sldLoading.value);
        Settle();
    }

    [Fact]
    public void A_second_single_load_while_one_runs_is_ignored_and_its_callback_released_uncalled()
    {
        WNDLoading.LoadLevel("Scenes/Menu/lobby", LoadSceneMode.Single, Ref("loaded"));
        int second = Ref("loaded");
        WNDLoading.LoadLevel("Scenes/Battle/arena", LoadSceneMode.Single, second);
        // The refused callback is released at once, before any frame, and the trace later shows
        // just the first load's call.
        Assert.True(Released(second));
        Settle();
        Assert.Equal("open;loaded:lobby;closed;", Trace);
    }

    [Fact]
    public void An_additive_load_runs_without_a_window_and_leaves_the_loaded_level_name()
    {
        var stays = new SceneObject("Stays");
        WNDLoading.LoadLevel("Scenes/Menu/lobby", LoadSceneMode.Additive, Ref("loaded"));
        Assert.True(Window == null || !Window.sceneObject.activeInHierarchy);
        // There is no window to wait for, so the callback's trace entry marks the end, within 20
        // frames.
        for (int i = 0; i < 20 && !Trace.Contains("loaded", StringComparison.Ordinal); i++) Engine.Step();
        Assert.Equal("loaded:lobby;", Trace);
        Assert.Null(WNDLoading.loadedLevelName);
        Assert.True(stays != null);
        Assert.True(SceneObject.Find("Lobby Camera") != null);
    }

    [Fact]
    public void A_name_of_another_form_is_refused_and_a_failing_callback_still_closes_the_window()
    {
        int bad = Ref("loaded");
        // One part instead of three: the load is refused with an error that quotes the name, the
        // callback is released and no window is made.
        WNDLoading.LoadLevel("lobby", LoadSceneMode.Single, bad);
        Assert.True(Released(bad));
        Assert.Contains(log.Texts, t => t.StartsWith("E ", StringComparison.Ordinal) && t.Contains("\"lobby\"", StringComparison.Ordinal));
        Assert.True(Window == null);

        WNDLoading.LoadLevel("Scenes/Menu/lobby", LoadSceneMode.Single, Ref("broken"));
        Settle();
        // The script error is logged and doesn't stop the load: the window still closes and the
        // trace line is still written.
        Assert.Contains(log.Texts, t => t.StartsWith("E ", StringComparison.Ordinal) && t.Contains("no lobby for lobby", StringComparison.Ordinal));
        Assert.False(Window!.sceneObject.activeSelf);
        Assert.Single(log.Texts, t => t.Contains("=LoadLevel", StringComparison.Ordinal));
    }

    [Fact]
    public void The_script_side_loads_behind_the_window_reads_its_mode_by_name_and_activates_loaded_levels()
    {
        const string Lib = "local E = require 'libengine' ";
        // The callback asks whether the level is loaded, so the trace proves that this is already
        // true when it is called.
        Lua(Lib + "E.LoadLevel('Scenes/Menu/lobby', 'Single', function(name) T('lua:' .. name .. ':' .. tostring(E.IsLevelLoaded(name))) end)");
        Assert.True(Window!.sceneObject.activeInHierarchy);
        Settle();
        Assert.Equal("open;lua:lobby:true;closed;", Trace);
        // An unknown mode name logs an error and returns no values at all, which select('#')
        // counts as 0, and the window stays closed.
        Lua(Lib + "A = E.ActiveLevel('lobby') B = E.ActiveLevel('nowhere') N = select('#', E.LoadLevel('Scenes/Menu/lobby', 'Bogus', loaded))");
        Assert.Equal(("true", "false", "0"), (Global("A"), Global("B"), Global("N")));
        Assert.False(Window!.sceneObject.activeSelf);
        Assert.Contains(log.Texts, t => t.Contains("no scene load mode Bogus", StringComparison.Ordinal));
    }

    [Fact]
    public void A_slow_load_is_reported_once_and_goes_on()
    {
        // With a limit of 0 seconds the load counts as slow straight away, so the test needn't
        // wait. The warning comes once although the load lasts several frames, and the level still
        // arrives.
        WNDLoading.slowLoadSeconds = 0f;
        WNDLoading.LoadLevel("Scenes/Menu/lobby", LoadSceneMode.Single, 0);
        Settle();
        Assert.Single(Warnings, t => t.Contains("Scenes/Menu/lobby is still loading", StringComparison.Ordinal));
        Assert.Equal("lobby", WNDLoading.loadedLevelName);
    }
}
