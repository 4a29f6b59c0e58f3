using Kiln;
using Selenic;

namespace Client.Tests.Lualibs;

/// <summary>A plain script component to host Lua timers; "Ping" is its own method for the engine's invocation by name.</summary>
public sealed class TimerHost : ScriptBehaviour
{
    public int pings;
    private void Ping() => pings++;
}

/// <summary>Lua timers and coroutines through the real Lua host, on a stepped clock with a window manager.</summary>
[Collection("Engine")]
public sealed class LibEngineTimingTests : StartupTest
{
    private const string Lib = "local E = require 'libengine' ";
    private readonly TimerHost m_Host;

    public LibEngineTimingTests()
    {
        MainScript();
        StartScripts();
        m_Host = new SceneObject("Host").AddComponent<TimerHost>();
        LuaUtil.PushAnyObject(L, m_Host.sceneObject);
        LuaAPI.SetGlobal(L, "HOST");
        Lua("trace = ''");
    }

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }


    private IEnumerable<string> Errors => log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    [Fact]
    public void Invoke_calls_at_the_next_frame_with_its_values_never_inside_the_call()
    {
        Lua(Lib + "E.Invoke(HOST, function(a, b, c) T('inv:' .. a .. b .. tostring(c)) end, nil, 'x', 2, true) T('after')");
        Assert.Equal("after;", Trace);
        Frames(1);
        Assert.Equal("after;inv:x2true;", Trace);
        Frames(3);
        Assert.Equal("after;inv:x2true;", Trace);
    }

    [Fact]
    public void Invoke_repeating_without_a_delay_calls_inside_the_call_and_stops_on_a_true_result()
    {
        Lua(Lib + @"
E.InvokeRepeating(HOST, function(n) T('once:' .. n) return true end)
E.InvokeRepeating(HOST, function(n, v) T('rep:' .. n .. v) return n == 2 end, nil, nil, '!')
T('after')");
        Assert.Equal("once:0;rep:0!;after;", Trace);
        Frames(5);
        Assert.Equal("once:0;rep:0!;after;rep:1!;rep:2!;", Trace);
    }

    [Fact]
    public void A_numeric_interval_is_game_time_and_a_text_one_real_time()
    {
        clock.frameStep = 0.25;
        Time.timeScale = 0f;
        Lua(Lib + @"
E.InvokeRepeating(HOST, function(n) T('game:' .. n) end, nil, 0.5)
E.InvokeRepeating(HOST, function(n) T('real:' .. n) end, 0.5, '0.5')");
        Assert.Equal("game:0;", Trace);
        Frames(1);
        // The delay is game time too: paused, only the real-time interval would run, and it has not begun.
        Frames(7);
        Assert.Equal("game:0;", Trace);
        Time.timeScale = 1f;
        Frames(2);
        Assert.Equal("game:0;game:1;real:0;", Trace);
        Time.timeScale = 0f;
        Lua("trace = ''");
        Frames(4);
        Assert.Equal("real:1;real:2;", Trace);
    }

    [Fact]
    public void A_lua_error_in_a_timer_is_logged_and_ends_only_that_timer()
    {
        Lua(Lib + @"
E.InvokeRepeating(HOST, function(n) T('bad:' .. n) error('boom ' .. n) end, nil, nil)
E.InvokeRepeating(HOST, function(n) T('good:' .. n) end, nil, nil)");
        Frames(2);
        Assert.Equal("bad:0;good:0;good:1;good:2;", Trace);
        Assert.Contains(Errors, e => e.Contains("boom 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Coroutine_waits_are_game_seconds_real_seconds_in_text_or_another_routine()
    {
        clock.frameStep = 0.25;
        Lua(Lib + @"
FIRST = E.StartCoroutine(HOST, function(tag) T('a:' .. tag) coroutine.yield(1) T('b') end, 'x')
E.StartCoroutine(HOST, function() coroutine.yield(FIRST) T('after first') end)");
        Assert.Equal("a:x;", Trace);
        Frames(3);
        Assert.Equal("a:x;", Trace);
        Frames(1);
        Assert.Equal("a:x;b;", Trace);
        // A coroutine that has returned is found dead one wait later; the one waiting for it goes on then.
        Frames(1);
        Assert.Equal("a:x;b;after first;", Trace);

        Lua("trace = ''");
        Time.timeScale = 0f;
        clock.frameStep = 0.5;
        Lua(Lib + "E.StartCoroutine(HOST, function() coroutine.yield('2') T('real') coroutine.yield(1) T('game') end)");
        Frames(3);
        Assert.Equal("", Trace);
        Frames(1);
        Assert.Equal("real;", Trace);
        Frames(6);
        Assert.Equal("real;", Trace);
    }

    [Fact]
    public void A_coroutine_that_fails_before_its_first_yield_is_logged_and_gives_no_results()
    {
        int refs = RegistryRefs();
        Lua(Lib + @"
N = select('#', E.StartCoroutine(HOST, function(v) error('early ' .. v) end, 7))
M = select('#', E.StartCoroutine(HOST, 5))
LATER = E.StartCoroutine(HOST, function() coroutine.yield() error('late') end)");
        Assert.Equal(("0", "0"), (Global("N"), Global("M")));
        Assert.Contains(Errors, e => e.Contains("early 7", StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.EndsWith("coroutine.create FAIL!", StringComparison.Ordinal));
        Frames(2);
        Assert.Contains(Errors, e => e.Contains("late", StringComparison.Ordinal));
        Lua("LATER = nil");
        Assert.Equal(refs, RegistryRefs());
    }

    [Fact]
    public void Cancel_invoke_without_a_name_stops_every_routine_of_the_host_and_releases_its_references()
    {
        int refs = RegistryRefs();
        Lua(Lib + @"
E.Invoke(HOST, function() T('invoke') end, 5, {}, function() end)
E.InvokeRepeating(HOST, function() T('repeat') end, 1, 1, 'v')
E.StartCoroutine(HOST, function() coroutine.yield(2) T('coroutine') end)
E.Invoke(nil, function() T('manager') end)");
        Assert.True(RegistryRefs() > refs);
        m_Host.Invoke("Ping", 0.1f);
        Lua(Lib + "E.CancelInvoke(HOST, 'Ping')");
        clock.frameStep = 0.5;
        Frames(1);
        Assert.Equal(0, m_Host.pings);
        Assert.Equal("manager;", Trace);

        Lua(Lib + "E.CancelInvoke(HOST)");
        Assert.Equal(refs, RegistryRefs());
        Frames(20);
        Assert.Equal("manager;", Trace);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void A_host_gone_during_a_wait_leaves_the_registry_as_it_was(string how)
    {
        int refs = RegistryRefs();
        Lua(Lib + @"
E.Invoke(HOST, function() T('invoke') end, 5, { 1 }, 'text')
E.InvokeRepeating(HOST, function() T('repeat') end, 1, 1, function() end)
E.StartCoroutine(HOST, function() coroutine.yield('3') T('coroutine') end)");
        Lua("trace = ''");
        if (how == "destroy")
        {
            // The destruction itself comes at the end of the frame.
            Kiln.Object.Destroy(m_Host.sceneObject);
            Frames(1);
        }
        else m_Host.sceneObject.SetActive(false);
        Assert.Equal(refs, RegistryRefs());
        if (how == "deactivate") m_Host.sceneObject.SetActive(true);
        clock.frameStep = 1;
        Frames(8);
        Assert.Equal("", Trace);
    }

    [Fact]
    public void An_inactive_host_or_a_missing_function_starts_nothing_and_says_why()
    {
        m_Host.enabled = false;
        string host = m_Host.ToString();
        string manager = uiManager.ToString();
        Lua(Lib + @"
E.Invoke(HOST, function() T('x') end)
E.InvokeRepeating(HOST, function() T('x') end)
S = select('#', E.StartCoroutine(HOST, function() T('x') end))
E.CancelInvoke(HOST)
E.Invoke(nil, 5)
E.InvokeRepeating(nil)");
        Frames(2);
        Assert.Equal(("", "0"), (Trace, Global("S")));
        var warnings = log.Lines.Where(l => l.type == LogType.Warning).Select(l => l.text).ToArray();
        Assert.Equal(5, warnings.Length);
        string[] expected =
        {
            host + " is nor Active or Enable for Invoke",
            host + " is nor Active or Enable for InvokeRepeating",
            "Component<" + host + "> not exist OR not ActiveAndEnabled",
            manager + ": function is nil for Invoke",
            manager + ": function is nil for InvokeRepeating",
        };
        for (int i = 0; i < expected.Length; i++) Assert.EndsWith(expected[i], warnings[i], StringComparison.Ordinal);
    }
}
