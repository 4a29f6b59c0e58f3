/*
 * Follows script-backed windows through LuaComponent, UIManager and the object pool, and counts
 * from a trace how often the script's start and on_recycle run. A test registers a module, has the
 * main script require it, calls StartScripts and only then creates objects. The windows share
 * LuaComponent.dictLuaComs, a static table keyed by window name, which an open window is in and a
 * recycled one is not. The remaining tests cover pack names, calls to missing functions and the
 * LuaClock timer.
 */
using Kiln;

namespace Client.Tests.Lua;

[Collection("Engine")]
public sealed class ScriptComponentTests : StartupTest
{
    /// <summary>
    /// Each T call adds its text and a semicolon to the global `trace`, so a window started and
    /// then recycled reads "start;recycle;".
    /// </summary>
    private const string Window = TraceLib + @"
PKG['ui/win'] = {
  start = function(go) T('start') end,
  on_recycle = function() T('recycle') end,
}";

    /// <summary>
    /// The name is also the key in dictLuaComs, so two windows made with the default name compete
    /// for one entry. The script path keeps its .lua suffix although the module is registered as
    /// 'ui/win'.
    /// </summary>
    private LuaComponent NewWindow(string name = "WndTest")
    {
        var go = new SceneObject(name);
        var com = go.AddComponent<LuaComponent>();
        com.luaScript = "ui/win.lua";
        return com;
    }

    /// <summary>
    /// Only the part from the last dot goes, so "a.b.c" gives "a.b" and a path without a dot comes
    /// back whole. Empty and null both give null.
    /// </summary>
    [Theory]
    [InlineData("ui/login.lua", "ui/login")]
    [InlineData("ui/login", "ui/login")]
    [InlineData("a.b.c", "a.b")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Pack_name_drops_the_last_suffix(string? path, string? expected)
        => Assert.Equal(expected, LuaComponent.GetPackName(path));

    [Fact]
    public void Start_runs_once_and_a_reuse_after_recycling_starts_again_through_the_window_manager()
    {
        Script("ui/win", Window);
        MainScript("require 'ui/win'");
        StartScripts();
        // Emptied after the scripts have started, so the trace holds just what the windows do from
        // here on.
        Lua("trace = ''");
        var com = NewWindow();
        com.OnCreate();
        Engine.Step();
        Engine.Step();
        com.ResetStart();          // the pool sends the start message again on reuse
        Engine.Step();
        // The component now counts as pooled, and the trace still has one start: the second start
        // message ran nothing in the script.
        Assert.True(com.pooled);
        Assert.Equal("start;", Trace);

        int recycled = 0;
        com.Recycle += _ => recycled++;
        // Recycling takes the window out of the table and raises the host's Recycle event once;
        // the script's on_recycle shows in the last trace below.
        com.sceneObject.SendMessage("OnRecycle");
        Assert.False(LuaComponent.dictLuaComs.ContainsKey("WndTest"));
        Assert.Equal(1, recycled);

        // Reused from the pool: the window manager starts it itself because it is already pooled.
        var template = new SceneObject("WndTest");
        template.AddComponent<LuaComponent>().luaScript = "ui/win.lua";
        com.OnCreate();
        // OnCreate has registered the window again, so Create finds it under the template's name
        // and returns it instead of making a copy.
        Assert.True(UIManager.Create(template, 0) == com.sceneObject);
        Assert.Equal("start;recycle;start;", Trace);
    }

    private const string WindowTemplate =
        "{ \"name\": \"WndTest\", \"components\": [ { \"type\": \"LuaComponent\", \"fields\": { \"luaScript\": \"ui/win.lua\" } } ] }";

    [Fact]
    public void A_window_given_back_to_the_pool_is_the_one_opened_next_and_starts_again()
    {
        Script("ui/win", Window);
        MainScript("require 'ui/win'");
        StartScripts();
        Lua("trace = ''");
        var template = ObjectJson.LoadTemplate(WindowTemplate);
        var go = UIManager.Create(template, 0)!;
        Engine.Step();
        Assert.Equal("start;", Trace);
        Assert.Same(uiManager.transform, go.transform.parent);
        Assert.Same(go.GetComponent<LuaComponent>(), LuaComponent.dictLuaComs["WndTest"]);

        ObjectPoolManager.DestroyPooled(go);
        // Giving a window back keeps the object: on_recycle runs, it goes inactive under a parent
        // named after it, and its entry in the table is gone.
        Assert.Equal("start;recycle;", Trace);
        Assert.False(go.activeSelf);
        Assert.Equal("WndTest Pool", go.transform.parent!.name);
        Assert.False(LuaComponent.dictLuaComs.ContainsKey("WndTest"));

        // The pool's own start message finds the component started already; the window manager starts it once.
        var again = UIManager.Create(template, 0)!;
        // Two steps let a late start message arrive; had it run the script as well, a second
        // "start;" would follow in the trace.
        Engine.Step();
        Engine.Step();
        Assert.Same(go, again);
        Assert.True(again.activeInHierarchy);
        Assert.Same(uiManager.transform, again.transform.parent);
        Assert.Equal("WndTest", again.name);
        Assert.Same(again.GetComponent<LuaComponent>(), LuaComponent.dictLuaComs["WndTest"]);
        Assert.Equal("start;recycle;start;", Trace);
    }

    [Fact]
    public void A_plain_window_given_back_is_reused_under_the_panel_of_its_new_depth()
    {
        Script("ui/win", Window);
        MainScript("require 'ui/win'");
        StartScripts();
        // This template has no LuaComponent, so the depth shows in the name of the parent panel.
        // Opening it again at 30 must move the same object from Panel@20 to Panel@30.
        var template = ObjectJson.LoadTemplate("{ \"name\": \"Tip\" }");
        var go = UIManager.Create(template, 20)!;
        Assert.Equal("Panel@20", go.transform.parent!.name);
        ObjectPoolManager.DestroyPooled(go);
        var again = UIManager.Create(template, 30)!;
        Assert.Same(go, again);
        Assert.Equal("Panel@30", again.transform.parent!.name);
        Assert.Equal(uiManager.sceneObject.layer, again.layer);
    }

    [Fact]
    public void A_missing_function_is_logged_only_when_asked_and_leaves_the_stack_alone()
    {
        Script("ui/win", Window);
        MainScript("require 'ui/win'");
        StartScripts();
        Lua("trace = ''");
        var com = NewWindow();
        com.CallMethod("nothing", true, 0, 1, 2);
        com.CallMethod("quiet", false, 0);
        // The first call asks for logging and the second does not, so exactly one line may appear.
        Assert.Equal(new[] { "E Call ui/win.lua:nothing() failure! function expected, got LUA_TNIL" },
            log.Texts.Where(t => t.Contains("failure!", StringComparison.Ordinal)));
        // Neither the nil found in place of the function nor any argument may stay on the stack.
        Assert.Equal(0, LuaAPI.GetTop(L));
    }

    [Fact]
    public void A_destroyed_duplicate_leaves_the_open_window_registered()
    {
        Script("ui/win", Window);
        MainScript("require 'ui/win'");
        StartScripts();
        Lua("trace = ''");
        var open = NewWindow();
        open.OnCreate();
        var duplicate = NewWindow();
        duplicate.OnCreate();
        // Both windows have the same key. Destroying the second must leave the entry with the
        // first, so removing it by name alone would break this.
        Kiln.Object.DestroyImmediate(duplicate.sceneObject);
        Assert.Same(open, LuaComponent.dictLuaComs["WndTest"]);
    }

    [Fact]
    public void Window_manager_opens_at_the_next_free_depth_and_reuses_an_open_window()
    {
        Script("ui/win", Window);
        MainScript("require 'ui/win'");
        StartScripts();
        Lua("trace = ''");
        var template = new SceneObject("WndTest");
        template.AddComponent<LuaComponent>().luaScript = "ui/win.lua";
        template.SetActive(false);
        // Depth 0 asks for the next free one, which is 10 at first. Opening the window again at 40
        // moves the one already open, and the next request for 0 then gets 40 + 10 = 50.
        var go = UIManager.Create(template, 0)!;
        go.SetActive(true);
        Assert.Equal(10, go.GetComponent<Kiln.Widgets.UIPanel>()!.depth);
        var again = UIManager.Create(template, 40);
        Assert.True(again == go);
        Assert.Equal(40, go.GetComponent<Kiln.Widgets.UIPanel>()!.depth);
        var plain = UIManager.Create(new SceneObject("Plain"), 0)!;
        Assert.Equal("Panel@50", plain.transform.parent!.name);
    }

    [Fact]
    public void Clock_reports_whole_intervals_and_carries_the_rest()
    {
        Script("ui/clock", TraceLib + "PKG['ui/clock'] = { tick = function(n) T('tick:' .. n) return 1, 2, 3 end }");
        MainScript("require 'ui/clock'");
        StartScripts();
        Lua("trace = ''");
        var clk = new SceneObject("Clock").AddComponent<LuaClock>();
        clk.m_LuaScript = "ui/clock.lua";
        clk.m_Method = "tick";
        clk.interval = 0.5f;
        Engine.Step();
        // 1.2 seconds hold two whole intervals of 0.5, so tick is called once with 2 and not
        // twice, and the 0.2 left over stays in m_Time for the next report.
        clock.Advance(1.2);
        Engine.Step();
        Assert.Equal("tick:2;", Trace);
        Assert.Equal(0.2f, clk.m_Time, 3);
        // tick returns three values that nobody reads; they must not pile up on the stack.
        Assert.Equal(0, LuaAPI.GetTop(L));
    }
}
