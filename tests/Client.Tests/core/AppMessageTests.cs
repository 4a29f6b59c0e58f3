/*
 * Follows host messages through AppController to the Lua notification script and to the memory
 * release, judging both by the log and by a trace string kept in Lua. Controller writes and starts
 * the scripts, builds the scene objects and returns the component under test; the script, clock
 * and log helpers come from StartupTest. Tests move the clock by hand, because the release depends
 * on the time since the last one. The last test covers SceneEntry and the asset manager instead.
 */
using Kiln;

namespace Client.Tests.Core;

[Collection("Engine")]
public sealed class AppMessageTests : StartupTest
{
    private const string Release = "W 内存警告， 强制回收内存";
    private const string TooSoon = "W 过于频繁了，等会再回收";

    private AppController Controller(string notifyScript)
    {
        Script("app/notify", notifyScript);
        MainScript("require 'app/notify'");
        StartScripts();
        // Empties the trace after the scripts have started, so the tests compare only what later
        // notifications append.
        Lua("trace = ''");
        var go = new SceneObject("App");
        var app = go.AddComponent<AppController>();
        var ntf = go.AddComponent<NotifyMgr>();
        var child = new SceneObject("Notify");
        child.transform.SetParent(go.transform, false);
        // NotifyMgr is wired by hand to a Lua component on a child object; without this link its
        // calls would have no script to go to.
        ntf.ntfLua = child.AddComponent<LuaComponent>();
        ntf.ntfLua.luaScript = "app/notify.lua";
        return app;
    }

    private int Count(string line) => log.Texts.Count(t => t == line);

    [Fact]
    public void Memory_warnings_release_at_most_once_per_interval_and_always_reach_the_script()
    {
        var app = Controller(TraceLib + "PKG['app/notify'] = { on_mem_warning = function(m) T('mem:' .. m) end }");
        clock.Advance(0.5);
        app.OnReceiveMemoryWarning("a");   // the first one always releases
        Assert.True(1 == Count(Release), string.Join("\n", log.Texts));
        clock.Advance(10);
        app.OnReceiveMemoryWarning("b");
        Assert.Equal(1, Count(TooSoon));
        clock.Advance(20);
        // 10 and 20 make exactly 30 s since the release, and the refusal shows that the interval
        // must be exceeded, not only reached.
        app.OnReceiveMemoryWarning("c");   // exactly the interval after the release: not yet
        Assert.Equal(2, Count(TooSoon));
        clock.Advance(0.5);
        // Only 0.5 s after the last refusal but 30.5 s after the release, so refused warnings do
        // not restart the interval.
        app.OnReceiveMemoryWarning("d");
        Assert.Equal(2, Count(Release));
        Assert.Equal("mem:a;mem:b;mem:c;mem:d;", Trace);
    }

    [Fact]
    public void A_failing_script_notification_is_logged_and_the_release_still_happens()
    {
        var app = Controller("PKG['app/notify'] = { on_mem_warning = function() error('boom') end }");
        clock.Advance(0.5);
        app.OnReceiveMemoryWarning("x");
        Assert.Contains(log.Texts, t => t.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(1, Count(Release));
    }

    [Fact]
    public void Host_messages_from_the_bus_reach_the_controller_between_frames()
    {
        Controller(TraceLib + "PKG['app/notify'] = { on_alert_click = function(m) T('alert:' .. m) end, on_mem_warning = function(m) T('mem:' .. m) end }");
        Assert.True(HostMessageBus.PostText("OnAlertButtonClick:{\"button\":1}"));
        Assert.True(HostMessageBus.PostText("OnReceiveMemoryWarning"));
        Assert.False(HostMessageBus.PostText("OnSomethingElse:x"));
        Assert.Equal("", Trace);
        // Posting only queues, as the empty trace above shows; Deliver runs the queue and counts
        // two, so the unknown name was turned away when it was posted.
        Assert.Equal(2, HostMessageBus.Deliver());
        // The name ends at the first colon: the JSON keeps its own colon, and a message without
        // one arrives as empty text.
        Assert.Equal("alert:{\"button\":1};mem:;", Trace);
    }

    [Fact]
    public void Without_a_notification_manager_the_memory_is_still_released()
    {
        var app = new SceneObject("App").AddComponent<AppController>();
        clock.Advance(0.5);
        app.OnReceiveMemoryWarning("x");
        Assert.Equal(1, Count(Release));
    }

    [Fact]
    public void Scene_entry_brings_up_the_asset_manager_only_once()
    {
        Resources.Register(SceneEntry.TEMPLATE, ObjectJson.LoadTemplate("{ \"name\": \"AssetsMgr\", \"components\": [ { \"type\": \"AssetsMgr\" } ] }"));
        new SceneObject("Entry").AddComponent<SceneEntry>();
        Engine.Step();
        Assert.Single(Kiln.Object.FindObjectsOfType<AssetsMgr>());
        // The second entry starts while the first AssetsMgr is alive, and must not create another
        // from the registered template.
        new SceneObject("Entry again").AddComponent<SceneEntry>();
        Engine.Step();
        Assert.Single(Kiln.Object.FindObjectsOfType<AssetsMgr>());
    }
}
