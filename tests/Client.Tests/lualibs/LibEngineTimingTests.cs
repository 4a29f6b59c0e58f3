using Kiln;
using Selenic;

namespace Client.Tests.Lualibs;

/// <summary>The engine library's masks, timers, coroutines and other late functions, on frames of 0.1 s of both clocks.</summary>
[Collection("Engine")]
public sealed class LibEngineTimingTests : WidgetLibTest
{
    private const string E = "local E = require 'libengine' ";

    public LibEngineTimingTests() => clock.frameStep = 0.1;

    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>How many references the registry holds now (a released slot keeps a number: the free list's link).</summary>
    private int RegistryCount()
    {
        int top = LuaAPI.GetTop(L);
        int n = 0;
        LuaAPI.PushNil(L);
        while (LuaAPI.Next(L, LuaAPI.LUA_REGISTRYINDEX))
        {
            if (LuaAPI.Type(L, -2) == LuaTypes.LUA_TNUMBER && LuaAPI.Type(L, -1) != LuaTypes.LUA_TNUMBER) n++;
            LuaAPI.Pop(L, 1);
        }
        LuaAPI.SetTop(L, top);
        return n;
    }

    private SceneObject Host(string name = "Host")
    {
        var go = new SceneObject(name);
        go.AddComponent<Switched>();
        Set(name.ToUpperInvariant(), go);
        return go;
    }

    [Fact]
    public void Masks_set_clear_and_test_layer_bits_and_an_unknown_layer_changes_nothing()
    {
        Lua(E + "A = E.AddCullingMask(0, 'UI') D = E.DelCullingMask(A, 'UI') H = E.HasCullingMask(A, 'UI') U = E.AddCullingMask(0, 'Nope') HU = E.HasCullingMask(-1, 'Nope')");
        int ui = LayerMask.NameToLayer("UI");
        Assert.Equal(((1 << ui).ToString(), "0", "true"), (Global("A"), Global("D"), Global("H")));
        Assert.Equal(("0", "false"), (Global("U"), Global("HU")));
        Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.EndsWith("Unknown layer \"Nope\": culling mask left unchanged", StringComparison.Ordinal));
    }

    [Fact]
    public void Invoke_calls_at_the_next_frame_with_its_values()
    {
        Host();
        Lua(E + "E.Invoke(HOST, function(a, b) GOT = a .. b end, nil, 'x', 'y') INSIDE = GOT");
        Assert.Equal("nil", Global("INSIDE"));
        Engine.Step();
        Assert.Equal("xy", Global("GOT"));
    }

    [Fact]
    public void Invoke_repeating_without_a_delay_calls_inside_the_call_and_stops_on_true()
    {
        Host();
        int before = RegistryCount();
        Lua(E + "CALLS = '' E.InvokeRepeating(HOST, function(n) CALLS = CALLS .. n return true end) INSIDE = CALLS");
        Assert.Equal("0", Global("INSIDE"));
        for (int i = 0; i < 5; i++) Engine.Step();
        Assert.Equal("0", Global("CALLS"));
        Assert.Equal(before, RegistryCount());
    }

    [Fact]
    public void A_game_time_interval_waits_while_time_stands_and_a_text_interval_runs_on_real_time()
    {
        Host();
        Lua(E + "G, R = 0, 0 E.InvokeRepeating(HOST, function(n) G = n end, 0, 0.5) E.InvokeRepeating(HOST, function(n) R = n end, 0, '0.5')");
        Time.timeScale = 0f;
        for (int i = 0; i < 12; i++) Engine.Step();
        // Twelve frames of 0.1 s: the real-time timer was called at about 0.5 and 1.0; the game-time one waits.
        Assert.Equal(("0", "2"), (Global("G"), Global("R")));
        Time.timeScale = 1f;
        for (int i = 0; i < 6; i++) Engine.Step();
        Assert.Equal("1", Global("G"));
    }

    [Fact]
    public void Cancel_invoke_stops_every_timer_and_coroutine_of_the_host_and_releases_them()
    {
        Host();
        int before = RegistryCount();
        Lua(E + "N = 0 E.Invoke(HOST, function() N = N + 1 end, 1) E.InvokeRepeating(HOST, function() N = N + 1 end, 1, 1) E.StartCoroutine(HOST, function() while true do coroutine.yield(1) N = N + 1 end end)");
        Assert.True(RegistryCount() > before);
        Lua(E + "E.CancelInvoke(HOST)");
        Assert.Equal(before, RegistryCount());
        for (int i = 0; i < 30; i++) Engine.Step();
        Assert.Equal("0", Global("N"));
    }

    [Fact]
    public void A_destroyed_host_lets_go_of_its_routines_references()
    {
        var go = Host();
        int before = RegistryCount();
        Lua(E + "E.Invoke(HOST, function() end, 5) E.StartCoroutine(HOST, function() coroutine.yield(5) end)");
        Kiln.Object.Destroy(go);
        Engine.Step();
        Assert.Equal(before, RegistryCount());
    }

    [Fact]
    public void Coroutines_resume_after_game_seconds_or_real_seconds_and_end_dead()
    {
        Host();
        int before = RegistryCount();
        Lua(E + "STEPS = '' R = E.StartCoroutine(HOST, function(a) STEPS = STEPS .. a coroutine.yield(1) STEPS = STEPS .. 'g' coroutine.yield('2') STEPS = STEPS .. 'r' end, 'a')");
        Assert.NotNull(LuaObject("R"));
        Assert.Equal("a", Global("STEPS"));
        for (int i = 0; i < 11; i++) Engine.Step();
        Assert.Equal("ag", Global("STEPS"));
        Time.timeScale = 0f;
        for (int i = 0; i < 21; i++) Engine.Step();
        Assert.Equal("agr", Global("STEPS"));
        Engine.Step();
        Engine.Step();
        Assert.Equal(before, RegistryCount());
    }

    [Fact]
    public void A_coroutine_failing_before_its_first_yield_is_logged_and_gives_nothing()
    {
        Host();
        int top = LuaAPI.GetTop(L);
        Lua(E + "N = select('#', E.StartCoroutine(HOST, function() error('early') end)) AFTER = true");
        Assert.Equal(("0", "true"), (Global("N"), Global("AFTER")));
        Assert.Contains(Errors, e => e.Contains("early", StringComparison.Ordinal));
        Assert.Equal(top, LuaAPI.GetTop(L));
    }

    [Fact]
    public void An_inactive_host_or_a_missing_function_starts_nothing()
    {
        var go = Host();
        go.SetActive(false);
        Lua(E + "E.Invoke(HOST, print) E.InvokeRepeating(HOST, print) S = select('#', E.StartCoroutine(HOST, print))");
        go.SetActive(true);
        Lua(E + "E.Invoke(HOST, nil) E.InvokeRepeating(HOST, nil)");
        var warnings = log.Lines.Where(l => l.type == LogType.Warning).Select(l => l.text[2..]).ToArray();
        string host = go.GetComponent<Switched>()!.ToString();
        Assert.Contains(host + " is nor Active or Enable for Invoke", warnings);
        Assert.Contains(host + " is nor Active or Enable for InvokeRepeating", warnings);
        Assert.Contains("Component<" + host + "> not exist OR not ActiveAndEnabled", warnings);
        Assert.Contains(host + ": function is nil for Invoke", warnings);
        Assert.Contains(host + ": function is nil for InvokeRepeating", warnings);
        Assert.Equal("0", Global("S"));
    }

    [Fact]
    public void A_ray_hitting_nothing_gives_no_values_and_the_level_functions_name_loaded_scenes()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        Set("CAM", cam);
        Lua(E + "N = select('#', E.Raycast(CAM, import('Kiln.Vector2')(10, 10), 100, -1)) L = E.IsLevelLoaded('nowhere') A = E.ActiveLevel('nowhere')");
        Assert.Equal(("0", "false", "false"), (Global("N"), Global("L"), Global("A")));
    }
}
