/*
 * Runs the client's script start-up against a main script and a controllable bundle loader, and
 * checks what the script saw and in which order. A test first supplies framework/main, through
 * MainScript or Script, then calls StartScripts, and lets the preload finish with
 * bundles.Complete. The script's hooks append entries to a trace, which the tests compare as text;
 * failures of the start-up itself are read from StartupFaults.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.Lua;

[Collection("Engine")]
public sealed class ScriptStartupTests : StartupTest
{
    /// <summary>
    /// Both rows expect the same trace: a preload that finishes inside StartScripts must not bring
    /// the level hook ahead of start.
    /// </summary>
    [Theory]
    [InlineData(true, "awake;start:UIROOT;level:true;")]
    [InlineData(false, "awake;start:UIROOT;level:true;")]
    public void Level_loaded_runs_after_start_however_soon_the_preload_completes(bool atOnce, string expected)
    {
        MainScript();
        bundles.completeAtOnce = atOnce;
        StartScripts();
        // Called in both cases; when the preload has already completed, this must not add a second
        // level entry.
        bundles.Complete();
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
        // The flag is the text 'false', not a boolean. In Lua a non-empty text counts as true, so
        // scripts have to compare it rather than test it.
        Assert.Equal("string:false", Global("type(ENV.using_assetbundle) .. ':' .. ENV.using_assetbundle"));
        Assert.Equal(0, bundles.fileListLoads);
    }

    /// <summary>
    /// Numbers and numeric texts both count. Anything below one, not numeric or absent leaves the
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
        // B is fed before A, yet A is reported: the order of feeding does not decide. B is dropped
        // for good, and C in the next frame adds nothing because it is not watched.
        Input.FeedKey(KeyCode.B, true);
        Input.FeedKey(KeyCode.A, true);
        Engine.Step();
        Input.FeedKey(KeyCode.C, true);
        Engine.Step();
        Assert.EndsWith("start:UIROOT;level:true;key:A;", Trace);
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
        // TraceLib has to come first, as it supplies T. The script runs and returns a number, so
        // there is no table to look hooks up in.
        Script("framework/main", TraceLib + "T('ran') return 42");
        StartScripts();
        Assert.Equal("ran;", Trace);
        Assert.Equal(0, LuaAPI.GetTop(L));
    }

    [Fact]
    public void A_main_script_without_a_level_hook_is_not_an_error()
    {
        Script("framework/main", "return {}");
        StartScripts();
        bundles.Complete();
        // "attempt to call" is how Lua reports calling nil, which a missing hook would cause if it
        // were called unchecked.
        Assert.DoesNotContain(log.Texts, t => t.Contains("attempt to call", StringComparison.Ordinal));
        Assert.Empty(StartupFaults.lines);
    }

    [Theory]
    [InlineData("return {", "framework/main failed: framework/main.lua:3:", false)]
    [InlineData("return { awake = function() error('boom') end }", "awake of framework/main failed: framework/main.lua:3: boom", true)]
    [InlineData("return { start = function() local t = nil; t.x = 1 end }", "start of framework/main failed: framework/main.lua:3:", true)]
    public void A_failing_main_script_is_one_fault_with_the_lua_traceback_and_nothing_after_it(string main, string expected, bool traceback)
    {
        Script("framework/main", TraceLib + "OnLevelLoaded = function() T('level') end " + main);
        StartScripts();
        // OnLevelLoaded is defined before the failure, so finishing the preload here shows that a
        // failed start-up keeps it from being called.
        bundles.Complete();
        var fault = Assert.Single(StartupFaults.lines);
        Assert.Contains(expected, fault);
        Assert.Equal(traceback, fault.Contains("stack traceback:") && fault.Contains("\n\tframework/main.lua:3:"));
        Assert.DoesNotContain("level", Trace);
        // "   at " opens a frame of a .NET stack trace; the fault should carry the Lua traceback
        // alone.
        Assert.DoesNotContain("   at ", fault);
    }
}
