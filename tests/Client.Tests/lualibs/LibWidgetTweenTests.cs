/*
 * Starts tweens and animation plays from Lua and follows them frame by frame on the widgets they
 * change. Widget creates the target and publishes its scene object as a global; the chunk starts
 * the tween, and Engine.Step moves it on by 0.05 s. Calls with an unknown kind or a missing object
 * return one nil without an error, while a value of the wrong type logs an error and returns
 * nothing. Lua callbacks are held by a TweenLuaCallbacks component on the target, whose count
 * shows when they are released.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.Lualibs;

/// <summary>The widget library's tweens and animation plays, on frames of 0.05 s.</summary>
[Collection("Engine")]
public sealed class LibWidgetTweenTests : WidgetLibTest
{
    public override void Dispose()
    {
        // The time scale is static and one test lowers it. Restoring it here keeps it from
        // reaching later tests, even when that test fails.
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Lua gets the scene object, not the widget, as the tween functions take the object. The
    /// widget is returned for reading alpha and position.
    /// </summary>
    private UIWidget Widget(string global)
    {
        var w = new SceneObject(global).AddComponent<UIWidget>();
        Set(global, w.sceneObject);
        return w;
    }

    [Fact]
    public void An_alpha_tween_runs_once_linearly_on_real_time_for_its_duration()
    {
        var w = Widget("GO");
        // At a tenth of the speed a tween on scaled time would reach only 0.13 after all 13
        // frames, so the checks below fail unless real time is used.
        Time.timeScale = 0.1f;
        Lua(Lib + "TW = W.StartTween('Alpha', GO, 0, 1, 0.5)");
        var tw = Assert.IsType<TweenAlpha>(LuaObject("TW"));
        Assert.Equal((UITweener.Style.Once, UITweener.Method.Linear, true, 0f), (tw.style, tw.method, tw.ignoreTimeScale, tw.delay));
        Engine.Step();
        Engine.Step();
        Engine.Step();
        float mid = w.alpha;
        for (int i = 0; i < 10; i++) Engine.Step();
        // Three frames are 0.15 s of 0.5 s, so linear alpha is about 0.3. The range leaves room
        // for a frame more or less.
        Assert.InRange(mid, 0.15f, 0.45f);
        Assert.Equal((1f, false), (w.alpha, tw.enabled));
    }

    [Theory]
    [InlineData("W.StartTween('alpha', GO, 0, 1, 0.5)")]
    [InlineData("W.StartTween('Value', GO, 0, 1, 0.5)")]
    [InlineData("W.StartTween('Value', GO, 0, 1, 0.5, {})")]
    [InlineData("W.StartTween('Alpha', nil, 0, 1, 0.5)")]
    public void Unknown_kinds_a_missing_object_and_a_value_tween_without_func_give_nil(string call)
    {
        Widget("GO");
        Lua(Lib + "R = " + call + " N = select('#', " + call + ")");
        // One result that is nil, not an empty result list as after a failed call.
        Assert.Equal(("nil", "1"), (Global("R"), Global("N")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Both_names_of_a_kind_start_it_and_a_number_scales_every_axis()
    {
        var w = Widget("GO");
        // The second start reuses the component of the first, so A and B are the same object and
        // the later target of 3 applies.
        Lua(Lib + "A = W.StartTween('TweenScale', GO, nil, 2, 1) B = W.StartTween('Scale', GO, nil, 3, 1)");
        Assert.Same(LuaObject("A"), LuaObject("B"));
        Assert.Equal(new Vector3(3, 3, 3), ((TweenScale)LuaObject("B")!).to);
        Assert.Single(w.sceneObject.GetComponents<TweenScale>());
    }

    [Fact]
    public void A_value_of_the_wrong_type_fails_the_call()
    {
        Widget("GO");
        // Position needs a Vector3 and, unlike Scale, does not spread a single number over the
        // axes.
        Lua(Lib + "N = select('#', W.StartTween('Position', GO, nil, 5, 1))");
        Assert.Equal("0", Global("N"));
        Assert.Contains(Errors, e => e.Contains("TweenPosition: a Vector3 expected", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ping_pong_tween_keeps_going_and_its_finish_runs_once_per_reported_finish()
    {
        var w = Widget("GO");
        Lua(Lib + "FIN = 0 TW = W.StartTween('Alpha', GO, 0, 1, 0.2, {style = 'PingPong', method = 'OutBack', finish = function(go) FIN = FIN + 1 ; WHO = go end})");
        var tw = (UITweener)LuaObject("TW")!;
        Assert.Equal((UITweener.Style.PingPong, UITweener.Method.OutBack), (tw.style, tw.method));
        // 1.5 s on a tween of 0.2 s: it has turned round several times, and none of those turns
        // counts as a finish.
        for (int i = 0; i < 30; i++) Engine.Step();
        Assert.True(tw.enabled);
        Assert.Equal("0", Global("FIN"));
        // Switched to Once so that the tween can end. The replay below ends a second time, but the
        // callback was dropped after its first run, so FIN stays at 1.
        tw.style = UITweener.Style.Once;
        for (int i = 0; i < 10; i++) Engine.Step();
        tw.ResetToBeginning();
        tw.PlayForward();
        for (int i = 0; i < 10; i++) Engine.Step();
        Assert.Equal("1", Global("FIN"));
        Assert.Same(w.sceneObject, LuaObject("WHO"));
        Assert.Equal(0, w.sceneObject.GetComponent<TweenLuaCallbacks>()!.count);
    }

    [Fact]
    public void A_value_tween_reports_each_sample_to_its_function()
    {
        Widget("GO");
        // The tween lasts two frames and five are stepped. The function must see both the exact
        // start and the exact end value.
        Lua(Lib + "SEEN = {} W.StartTween('Value', GO, 10, 20, 0.1, {func = function(v) SEEN[#SEEN + 1] = v end})");
        for (int i = 0; i < 5; i++) Engine.Step();
        Lua("FIRST, LAST = SEEN[1], SEEN[#SEEN]");
        Assert.Equal(("10", "20"), (Global("FIRST"), Global("LAST")));
    }

    [Fact]
    public void Begin_tween_takes_its_delay_from_its_slot_and_its_curve_from_text()
    {
        Widget("GO");
        // The 1 after the curve text is the delay. The options also carry a delay of 3 and the
        // style "Loop", and neither is taken: the tween has delay 1 and runs once.
        Lua(Lib + @"TW = W.BeginTween('Alpha', GO, 0, 1, 1, '[{""time"":0,""value"":0},{""time"":1,""value"":1}]', 1, {delay = 3, style = 'Loop'})");
        var tw = (UITweener)LuaObject("TW")!;
        Assert.Equal((1f, UITweener.Style.Once), (tw.delay, tw.style));
        Assert.Equal(new[] { (0f, 0f), (1f, 1f) }, tw.animationCurve!.keys.Select(k => (k.time, k.value)));
        // Curve text that is cut short fails the whole call, with a single error and no results.
        Lua(Lib + "N = select('#', W.BeginTween('Alpha', GO, 0, 1, 1, '[{\"time\":0'))");
        Assert.Equal("0", Global("N"));
        Assert.Single(Errors);
    }

    [Fact]
    public void Play_tween_backwards_starts_every_tweener_at_its_end()
    {
        var w = Widget("GO");
        w.sceneObject.transform.localPosition = Vector3.zero;
        Lua(Lib + "W.StartTween('Alpha', GO, 0, 1, 0.5) W.StartTween('Position', GO, nil, import('Kiln.Vector3')(100, 0, 0), 0.5)");
        // 0.6 s, enough for both tweens to reach their ends at 1 and 100 before they are played
        // back.
        for (int i = 0; i < 12; i++) Engine.Step();
        Lua(Lib + "W.PlayTween(GO, false, 0.1)");
        Assert.Equal((1f, 100f), (w.alpha, w.transform.localPosition.x));
        Engine.Step();
        Engine.Step();
        // Still waiting out the extra delay.
        Assert.Equal(100f, w.transform.localPosition.x);
        // 0.7 s covers the 0.5 s way back and whatever is left of the wait. The delay of 0.1
        // applied to this play only, as both tweeners read 0 again.
        for (int i = 0; i < 14; i++) Engine.Step();
        Assert.Equal((0f, 0f), (w.alpha, w.transform.localPosition.x));
        Assert.All(w.sceneObject.GetComponents<UITweener>(), t => Assert.Equal(0f, t.delay));
    }

    [Fact]
    public void Stop_and_reset_tween_act_on_every_tweener_given()
    {
        var w = Widget("GO");
        Lua(Lib + "A = W.StartTween('Alpha', GO, 0, 1, 1) W.StartTween('Width', GO, nil, 300, 1)");
        for (int i = 0; i < 4; i++) Engine.Step();
        Lua(Lib + "W.StopTween(GO)");
        Assert.All(w.sceneObject.GetComponents<UITweener>(), t => Assert.False(t.enabled));
        // Hands over the array of tweeners, where StopTween above was given the object; resetting
        // puts alpha back at its start of 0.
        Set("LIST", w.sceneObject.GetComponents<UITweener>());
        Lua(Lib + "W.ResetTween(LIST) W.ResetTween(5)");
        Assert.Equal(0f, w.alpha);
    }

    [Fact]
    public void Callbacks_of_a_destroyed_tweener_go_with_it()
    {
        var w = Widget("GO");
        Lua(Lib + "W.StartTween('Alpha', GO, 0, 1, 5, {finish = function() end}) W.StartTween('Value', GO, 0, 1, 5, {func = function() end})");
        // Held in C# so that the count can still be read after the object is destroyed. It is 2:
        // one finish callback and one value function.
        var held = w.sceneObject.GetComponent<TweenLuaCallbacks>()!;
        Assert.Equal(2, held.count);
        // A new start clears the finish callbacks it replaces.
        Lua(Lib + "W.StartTween('Alpha', GO, 0, 1, 5)");
        // The new alpha start carries no finish callback and drops the old one, leaving only the
        // value function.
        Assert.Equal(1, held.count);
        Kiln.Object.Destroy(w.sceneObject);
        // The count is checked after one more frame, which lets the destruction take effect.
        Engine.Step();
        Assert.Equal(0, held.count);
    }

    [Fact]
    public void Play_animation_parses_its_rules_by_exact_name_and_logs_a_bad_one()
    {
        var go = new SceneObject("Anim");
        var anim = go.AddComponent<Animation>();
        // Without this the clip could start by itself, and isPlaying would say nothing about the
        // library call.
        anim.playAutomatically = false;
        var clip = new AnimationClip { name = "open" };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 0.5f, 5f));
        anim.AddClip(clip, "open");
        Set("GO", go);
        // The lower-case 'forward' is no rule name: one error is logged, nothing plays, and the
        // chunk goes on.
        Lua(Lib + "W.PlayAnimation(GO, 'open', 'forward', 'DoNothing', 'DoNotDisable') AFTER = true");
        Assert.Equal("true", Global("AFTER"));
        Assert.False(anim.isPlaying);
        var error = Assert.Single(Errors);
        Assert.Contains("'forward'", error);
        Lua(Lib + "W.PlayAnimation(GO, 'open', 'Forward', 'DoNothing', 'DisableAfterForward')");
        // 0.75 s outlasts the clip's 0.5 s, so x has reached 5 and the last rule has switched the
        // object off.
        for (int i = 0; i < 15; i++) Engine.Step();
        Assert.Equal((5f, false), (go.transform.localPosition.x, go.activeSelf));
    }
}
