/*
 * Checks the Lua library "libengine" by running short Lua chunks and moving the engine on by hand,
 * one Engine.Step per frame. A typical test puts a host object into a Lua global, starts timers or
 * coroutines on it, steps some frames and reads the outcome back from other Lua globals.
 * RegistryRefs is compared before and after to see whether the library still holds the Lua
 * functions and values it was given. The frame length and Time.timeScale are shared state, so a
 * test that changes them affects the waits that follow.
 */
using Kiln;
using Selenic;

namespace Client.Tests.Lualibs;

/// <summary>A script component with a method of its own, "Ping", for the engine's invocation by name.</summary>
public sealed class TimerHost : ScriptBehaviour
{
    public int pings;
    /// <summary>
    /// Private and called by no C# statement here, so only an invocation by name can raise the
    /// counter.
    /// </summary>
    private void Ping() => pings++;
}

/// <summary>The engine library's masks, timers, coroutines and other late functions, on frames of 0.1 s of both clocks.</summary>
[Collection("Engine")]
public sealed class LibEngineTimingTests : WidgetLibTest
{
    /// <summary>
    /// The local E lasts for one chunk only, so the prefix is repeated in each. Results that a
    /// later assertion reads have to be Lua globals.
    /// </summary>
    private const string E = "local E = require 'libengine' ";

    /// <summary>
    /// A fixed step turns waits into frame counts: 0.5 s is about five frames. Several tests step
    /// one frame further, since a sum of 0.1 s steps need not meet the limit exactly.
    /// </summary>
    public LibEngineTimingTests() => clock.frameStep = 0.1;

    public override void Dispose()
    {
        // The scale is static: without this, a test that stopped time would leave it at 0 for the
        // next one.
        Time.timeScale = 1f;
        base.Dispose();
    }


    /// <summary>
    /// The Lua global is the name in capitals, so the default gives HOST. The Switched component is
    /// the one whose text the library's warnings carry.
    /// </summary>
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
        // With b as the UI bit, A is 0 with b added, D is A with b removed, which is 0 again, and
        // H tests b in A. The mask -1 has every bit set, so a false HU can come only from the
        // unknown name.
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
        // INSIDE copies GOT in the same chunk, straight after Invoke. It stays nil because the
        // function runs in a later frame, even with a nil delay.
        Lua(E + "E.Invoke(HOST, function(a, b) GOT = a .. b end, nil, 'x', 'y') INSIDE = GOT");
        Assert.Equal("nil", Global("INSIDE"));
        Engine.Step();
        Assert.Equal("xy", Global("GOT"));
    }

    [Fact]
    public void Invoke_repeating_without_a_delay_calls_inside_the_call_and_stops_on_true()
    {
        Host();
        int before = RegistryRefs();
        // The first call gets the count 0 and happens before InvokeRepeating returns, so INSIDE
        // already holds it. Returning true ends the timer there, and the five frames that follow
        // must add nothing.
        Lua(E + "CALLS = '' E.InvokeRepeating(HOST, function(n) CALLS = CALLS .. n return true end) INSIDE = CALLS");
        Assert.Equal("0", Global("INSIDE"));
        for (int i = 0; i < 5; i++) Engine.Step();
        Assert.Equal("0", Global("CALLS"));
        Assert.Equal(before, RegistryRefs());
    }

    [Fact]
    public void A_game_time_interval_waits_while_time_stands_and_a_text_interval_runs_on_real_time()
    {
        Host();
        // Both timers have a delay of 0 and so are called at once with 0. After that the number
        // 0.5 is measured in game time and the text '0.5' in real time.
        Lua(E + "G, R = 0, 0 E.InvokeRepeating(HOST, function(n) G = n end, 0, 0.5) E.InvokeRepeating(HOST, function(n) R = n end, 0, '0.5')");
        Time.timeScale = 0f;
        for (int i = 0; i < 12; i++) Engine.Step();
        // Twelve frames of 0.1 s: the real-time timer was called at about 0.5 and 1.0; the game-time one waits.
        Assert.Equal(("0", "2"), (Global("G"), Global("R")));
        Time.timeScale = 1f;
        // Six frames give 0.6 s of game time, enough for one interval of 0.5 s and too little for
        // a second.
        for (int i = 0; i < 6; i++) Engine.Step();
        Assert.Equal("1", Global("G"));
    }

    [Fact]
    public void Cancel_invoke_stops_every_timer_and_coroutine_of_the_host_and_releases_them()
    {
        Host();
        int before = RegistryRefs();
        // The first wait of each of the three is 1 s and no frame passes before the cancel, so N
        // can change only if one of them survives.
        Lua(E + "N = 0 E.Invoke(HOST, function() N = N + 1 end, 1) E.InvokeRepeating(HOST, function() N = N + 1 end, 1, 1) E.StartCoroutine(HOST, function() while true do coroutine.yield(1) N = N + 1 end end)");
        Assert.True(RegistryRefs() > before);
        Lua(E + "E.CancelInvoke(HOST)");
        Assert.Equal(before, RegistryRefs());
        // Thirty frames are 3 s, well past the waits of 1 s.
        for (int i = 0; i < 30; i++) Engine.Step();
        Assert.Equal("0", Global("N"));
    }

    [Fact]
    public void A_destroyed_host_lets_go_of_its_routines_references()
    {
        var go = Host();
        int before = RegistryRefs();
        Lua(E + "E.Invoke(HOST, function() end, 5) E.StartCoroutine(HOST, function() coroutine.yield(5) end)");
        Kiln.Object.Destroy(go);
        // Destroy takes effect at the end of a frame, so the references are counted only after one
        // step.
        Engine.Step();
        Assert.Equal(before, RegistryRefs());
    }

    [Fact]
    public void Coroutines_resume_after_game_seconds_or_real_seconds_and_end_dead()
    {
        Host();
        int before = RegistryRefs();
        // The part before the first yield runs inside StartCoroutine, which is why STEPS is 'a'
        // before any frame. A yielded number waits in game seconds, a yielded text in real
        // seconds.
        Lua(E + "STEPS = '' R = E.StartCoroutine(HOST, function(a) STEPS = STEPS .. a coroutine.yield(1) STEPS = STEPS .. 'g' coroutine.yield('2') STEPS = STEPS .. 'r' end, 'a')");
        Assert.NotNull(LuaObject("R"));
        Assert.Equal("a", Global("STEPS"));
        for (int i = 0; i < 11; i++) Engine.Step();
        Assert.Equal("ag", Global("STEPS"));
        // With game time stopped, only a wait on the real clock can end: 21 frames are 2.1 s
        // against the 2 s asked for.
        Time.timeScale = 0f;
        for (int i = 0; i < 21; i++) Engine.Step();
        Assert.Equal("agr", Global("STEPS"));
        // The last text is written before the coroutine is released, so some more frames pass
        // before its references are counted.
        Engine.Step();
        Engine.Step();
        Assert.Equal(before, RegistryRefs());
    }

    [Fact]
    public void A_coroutine_failing_before_its_first_yield_is_logged_and_gives_nothing()
    {
        Host();
        int top = LuaAPI.GetTop(L);
        // select('#') counts returned values, so 0 means none at all, where a returned nil would
        // count as 1. AFTER is set only if the error did not end the calling chunk.
        Lua(E + "N = select('#', E.StartCoroutine(HOST, function() error('early') end)) AFTER = true");
        Assert.Equal(("0", "true"), (Global("N"), Global("AFTER")));
        Assert.Contains(Errors, e => e.Contains("early", StringComparison.Ordinal));
        // A failed start must leave nothing on the Lua stack.
        Assert.Equal(top, LuaAPI.GetTop(L));
    }

    [Fact]
    public void An_inactive_host_or_a_missing_function_starts_nothing()
    {
        var go = Host();
        go.SetActive(false);
        Lua(E + "E.Invoke(HOST, print) E.InvokeRepeating(HOST, print) S = select('#', E.StartCoroutine(HOST, print))");
        // The host is made active again so that the next calls get past the activity check and
        // reach the one for a nil function.
        go.SetActive(true);
        Lua(E + "E.Invoke(HOST, nil) E.InvokeRepeating(HOST, nil)");
        // The first two characters of a log line are cut off, because the warnings are compared
        // whole. The odd wording in the expected texts is what the library writes and has to match
        // exactly.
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
        // The scene holds nothing to hit although the mask -1 allows every layer. N is 0 when the
        // ray returns no values, as opposed to nil ones.
        Lua(E + "N = select('#', E.Raycast(CAM, import('Kiln.Vector2')(10, 10), 100, -1)) L = E.IsLevelLoaded('nowhere') A = E.ActiveLevel('nowhere')");
        Assert.Equal(("0", "false", "false"), (Global("N"), Global("L"), Global("A")));
    }

    [Fact]
    public void A_lua_error_in_a_timer_is_logged_and_ends_only_that_timer()
    {
        Host();
        // Without a delay the first error is raised while InvokeRepeating is still running, and
        // the chunk must go on to start the second timer.
        Lua(E + @"CALLS = ''
E.InvokeRepeating(HOST, function(n) CALLS = CALLS .. 'bad' .. n .. ';' error('boom ' .. n) end)
E.InvokeRepeating(HOST, function(n) CALLS = CALLS .. 'good' .. n .. ';' end)");
        Engine.Step();
        Engine.Step();
        // Both zeros come from the starting calls. With no interval the good timer is then called
        // once a frame, giving 1 and 2, while the bad one is never called again.
        Assert.Equal("bad0;good0;good1;good2;", Global("CALLS"));
        Assert.Contains(Errors, e => e.Contains("boom 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_coroutine_waits_for_another_s_handle_and_a_failure_after_a_yield_is_logged()
    {
        Host();
        // A yielded handle waits for that coroutine, and a bare yield waits a frame. The last line
        // passes a number for the function, which is logged and returns no values.
        Lua(E + @"STEPS = ''
FIRST = E.StartCoroutine(HOST, function() coroutine.yield(0.25) STEPS = STEPS .. 'first;' end)
E.StartCoroutine(HOST, function() coroutine.yield(FIRST) STEPS = STEPS .. 'second;' end)
E.StartCoroutine(HOST, function() coroutine.yield() error('late') end)
N = select('#', E.StartCoroutine(HOST, 5))");
        Assert.Equal("0", Global("N"));
        Assert.Contains(Errors, e => e.EndsWith("coroutine.create FAIL!", StringComparison.Ordinal));
        // The wait of 0.25 s is over in the third frame, at 0.3 s.
        for (int i = 0; i < 3; i++) Engine.Step();
        Assert.Equal("first;", Global("STEPS"));
        // A coroutine that has returned is found dead one wait later; the one waiting for it goes on then.
        Engine.Step();
        Assert.Equal("first;second;", Global("STEPS"));
        Assert.Contains(Errors, e => e.Contains("late", StringComparison.Ordinal));
    }

    [Fact]
    public void A_coroutine_started_from_a_coroutine_outlives_it()
    {
        Host();
        // The inner coroutine yields four times for one frame each. If its life hung on the Lua
        // thread that started it, the forced collections would break it before it reached 4.
        Lua(E + @"STEPS = ''
E.StartCoroutine(HOST, function()
  E.StartCoroutine(HOST, function() for i = 1, 4 do coroutine.yield() STEPS = STEPS .. i end end)
end)");
        // The starting coroutine ends and is collected while the one it started still runs.
        for (int i = 0; i < 3; i++)
        {
            Engine.Step();
            Lua("collectgarbage('collect')");
        }
        Engine.Step();
        Engine.Step();
        Assert.Equal("1234", Global("STEPS"));
    }

    [Fact]
    public void Cancel_invoke_with_a_name_cancels_only_the_engine_s_invocation_of_that_method()
    {
        var host = new SceneObject("Named").AddComponent<TimerHost>();
        Set("NAMED", host.sceneObject);
        // The library's timer and the engine's named one run on the same object. Cancelling 'Ping'
        // must leave the first alone.
        Lua(E + "CALLED = false E.Invoke(NAMED, function() CALLED = true end, 0.3)");
        host.Invoke("Ping", 0.1f);
        Lua(E + "E.CancelInvoke(NAMED, 'Ping')");
        // Half a second covers both the 0.1 s and the 0.3 s wait, so pings at 0 shows a cancel and
        // not a call still to come.
        for (int i = 0; i < 5; i++) Engine.Step();
        Assert.Equal((0, "true"), (host.pings, Global("CALLED")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_host_gone_during_a_wait_releases_the_timers_values_too(bool destroy)
    {
        var go = Host();
        int before = RegistryRefs();
        // The timers are also given a table, a text and a function as extra arguments, so more
        // than the called functions has to be released. The shortest delay is 1 s, so none is due
        // before the host goes.
        Lua(E + @"CALLS = ''
E.Invoke(HOST, function() CALLS = 'invoke' end, 5, { 1 }, 'text')
E.InvokeRepeating(HOST, function() CALLS = 'repeat' end, 1, 1, function() end)
E.StartCoroutine(HOST, function() coroutine.yield('3') CALLS = 'coroutine' end)");
        Assert.True(RegistryRefs() > before);
        if (destroy)
        {
            // The destruction itself comes at the end of the frame.
            Kiln.Object.Destroy(go);
            Engine.Step();
        }
        else go.SetActive(false);
        // A deactivated host must have let go at once, as no frame has passed in that case.
        Assert.Equal(before, RegistryRefs());
        if (!destroy) go.SetActive(true);
        // Eight frames of 1 s outlast the longest wait, 5 s. A host that is active again must not
        // bring its old timers back.
        clock.frameStep = 1;
        for (int i = 0; i < 8; i++) Engine.Step();
        Assert.Equal("", Global("CALLS"));
    }
}
