/*
 * Starts the Lua main script on the engine with the test's bundles and checks what reaches it: the
 * order of its hooks, the ENV values, keys and widget clicks. A test first writes the script with
 * MainScript or Script, then calls StartScripts. The hooks append to Trace, which the tests
 * compare.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.Startup;

[Collection("Engine")]
public sealed class ScriptStartupTests : StartupTest
{
    /// <summary>
    /// With atOnce the preload ends inside StartScripts, so the level hook runs before start.
    /// Otherwise it waits for the Complete call below, when start has already run.
    /// </summary>
    [Theory]
    [InlineData(true, "awake;level:true;start:UIROOT;")]
    [InlineData(false, "awake;start:UIROOT;level:true;")]
    public void Level_loaded_runs_before_start_only_when_the_preload_completes_at_once(bool atOnce, string expected)
    {
        MainScript();
        bundles.completeAtOnce = atOnce;
        StartScripts();
        bundles.Complete();
        // Not Assert.Equal, so that a failure also shows the log, where a script error would be.
        Assert.True(expected == Trace, Trace + "\n" + string.Join("\n", log.Texts));
        Assert.Equal(1, bundles.fileListLoads);
        Assert.True(Application.runInBackground);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void Env_gets_the_folders_and_the_bundle_flag_as_texts()
    {
        MainScript();
        bundles.hasBundleLoader = false;
        StartScripts();
        Assert.Equal("/data/rw", Global("ENV.app_persistentdata_path"));
        Assert.Equal("/data/ro", Global("ENV.app_streamingassets_path"));
        // The flag is the text "false", which Lua counts as true; a script has to compare it with
        // the string.
        Assert.Equal("string:false", Global("type(ENV.using_assetbundle) .. ':' .. ENV.using_assetbundle"));
        Assert.Equal(0, bundles.fileListLoads);
    }

    /// <summary>
    /// A numeric string counts like a number. Anything below one, not numeric or missing leaves the
    /// rate at -1.
    /// </summary>
    [Theory]
    [InlineData("30", 30)]
    [InlineData("'30'", 30)]
    [InlineData("0.5", -1)]
    [InlineData("'x'", -1)]
    [InlineData("nil", -1)]
    public void Limit_frame_rate_sets_the_target_rate_from_one_up(string value, int expected)
    {
        MainScript("ENV.limit_frame_rate = " + value);
        StartScripts();
        Assert.Equal(expected, Application.targetFrameRate);
    }

    [Fact]
    public void Only_the_first_watched_key_of_a_frame_reaches_on_key()
    {
        MainScript();
        StartScripts(KeyCode.A, KeyCode.B);
        // B is fed first, yet A is reported: the order of the watched keys decides, not the order
        // of the presses. B is not made up for in the next frame, and C is not watched.
        Input.FeedKey(KeyCode.B, true);
        Input.FeedKey(KeyCode.A, true);
        Engine.Step();
        Input.FeedKey(KeyCode.C, true);
        Engine.Step();
        Assert.EndsWith("start:UIROOT;key:A;", Trace);
    }

    [Fact]
    public void Widget_clicks_reach_on_ui_click_through_the_global_hook()
    {
        MainScript();
        StartScripts();
        UICamera.Click(new SceneObject("Button"));
        Assert.EndsWith("click:Button;", Trace);
    }

    [Fact]
    public void Without_a_main_table_nothing_is_called_and_the_stack_is_clean()
    {
        // The script runs but returns 42 instead of a table, so no hook can be looked up and
        // nothing may stay on the Lua stack.
        Script("framework/main", TraceLib + "T('ran') return 42");
        StartScripts();
        Assert.Equal("ran;", Trace);
        Assert.Equal(0, LuaAPI.GetTop(L));
    }

    [Fact]
    public void A_missing_level_hook_is_reported_as_a_script_error()
    {
        // Here the table exists but is empty, so the call to the missing hook itself fails and
        // must show in the log.
        Script("framework/main", "return {}");
        StartScripts();
        Assert.Contains(log.Texts, t => t.Contains("attempt to call", StringComparison.Ordinal));
    }
}
