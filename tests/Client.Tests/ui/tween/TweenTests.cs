/*
 * Checks the easing curves as pure functions, then the tweens that move engine objects with them.
 * The first class calls EaseAlgorithm by method number and by named function and needs no engine,
 * so it stands outside the "Engine" collection. The second resets the engine with a manual clock
 * and either steps frames, where delays and time scale matter, or calls Sample with a chosen
 * factor, which gives exact values without frames.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.UI.Tween;

public sealed class EaseAlgorithmTests
{
    /// <summary>
    /// Yields the numbers 6 to 35; 5 and 36, the nearest outside, are covered by the pass-through
    /// test.
    /// </summary>
    public static IEnumerable<object[]> Methods() => Enumerable.Range(6, 30).Select(m => new object[] { m });

    /// <summary>
    /// The exponential curves (21 to 23) miss an end by 2^-10, about 0.00098, or at both ends by
    /// 2^-11, about 0.00049, for the in-out form. Five decimals are enough to tell these from 0 and
    /// 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Methods))]
    public void Every_method_maps_0_to_0_and_1_to_1_except_the_exponential_ones(int method)
    {
        (float at0, float at1) = method switch
        {
            21 => (MathF.Pow(2f, -10f), 1f),
            22 => (0f, 1f - MathF.Pow(2f, -10f)),
            23 => (MathF.Pow(2f, -11f), 1f - MathF.Pow(2f, -11f)),
            _ => (0f, 1f),
        };
        Assert.Equal(at0, EaseAlgorithm.Evaluate(method, 0f), 5);
        Assert.Equal(at1, EaseAlgorithm.Evaluate(method, 1f), 5);
    }

    /// <summary>
    /// Order matters: the entry at index i belongs to method i + 6, in rows of in, out and in-out.
    /// Method 31, for instance, is index 25, easeOutBack. A new curve has to keep this order and
    /// widen Methods with it.
    /// </summary>
    private static readonly Func<float, float>[] s_General =
    {
        v => EaseAlgorithm.easeInSine(0, 1, v), v => EaseAlgorithm.easeOutSine(0, 1, v), v => EaseAlgorithm.easeInOutSine(0, 1, v),
        v => EaseAlgorithm.easeInQuad(0, 1, v), v => EaseAlgorithm.easeOutQuad(0, 1, v), v => EaseAlgorithm.easeInOutQuad(0, 1, v),
        v => EaseAlgorithm.easeInCubic(0, 1, v), v => EaseAlgorithm.easeOutCubic(0, 1, v), v => EaseAlgorithm.easeInOutCubic(0, 1, v),
        v => EaseAlgorithm.easeInQuart(0, 1, v), v => EaseAlgorithm.easeOutQuart(0, 1, v), v => EaseAlgorithm.easeInOutQuart(0, 1, v),
        v => EaseAlgorithm.easeInQuint(0, 1, v), v => EaseAlgorithm.easeOutQuint(0, 1, v), v => EaseAlgorithm.easeInOutQuint(0, 1, v),
        v => EaseAlgorithm.easeInExpo(0, 1, v), v => EaseAlgorithm.easeOutExpo(0, 1, v), v => EaseAlgorithm.easeInOutExpo(0, 1, v),
        v => EaseAlgorithm.easeInCirc(0, 1, v), v => EaseAlgorithm.easeOutCirc(0, 1, v), v => EaseAlgorithm.easeInOutCirc(0, 1, v),
        v => EaseAlgorithm.easeInElastic(0, 1, v, 1, 0.3f), v => EaseAlgorithm.easeOutElastic(0, 1, v, 1, 0.3f), v => EaseAlgorithm.easeInOutElastic(0, 1, v, 1, 0.3f),
        v => EaseAlgorithm.easeInBack(0, 1, v, 1), v => EaseAlgorithm.easeOutBack(0, 1, v, 1), v => EaseAlgorithm.easeInOutBack(0, 1, v, 1),
        v => EaseAlgorithm.easeInBounce(0, 1, v), v => EaseAlgorithm.easeOutBounce(0, 1, v), v => EaseAlgorithm.easeInOutBounce(0, 1, v),
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Each_general_form_from_0_to_1_equals_its_method(int method)
    {
        // 0.5 is included because the in-out curves change halves there.
        foreach (float v in new[] { 0.1f, 0.37f, 0.5f, 0.73f, 0.9f })
            Assert.Equal(EaseAlgorithm.Evaluate(method, v), s_General[method - 6](v), 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(36)]
    [InlineData(1000)]
    [InlineData(-1)]
    public void Other_methods_pass_the_factor_through(int method)
    {
        // Compared without a precision, since the factor must come back unchanged and not merely
        // close.
        foreach (float v in new[] { 0f, 0.3f, 1f }) Assert.Equal(v, EaseAlgorithm.Evaluate(method, v));
    }

    [Fact]
    public void Back_and_elastic_swing_past_the_ends_and_the_bounce_threshold_is_compared_in_double()
    {
        // Method 31 is out-back: 1 + 2.70158 × (-0.4)³ + 1.70158 × (-0.4)² is about 1.099.
        Assert.InRange(EaseAlgorithm.Evaluate(31, 0.6f), 1.09f, 1.11f);
        // The elastic curves oscillate, so a scan from 0.01 to 0.99 looks for one point past the
        // end instead of fixing where it lies.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        Assert.Contains(samples, v => EaseAlgorithm.Evaluate(27, v) < 0f);
        Assert.Contains(samples, v => EaseAlgorithm.Evaluate(28, v) > 1f);

        // Both arcs come to about 1 at this x, so just an exact comparison tells them apart. The
        // float is about 0.90909088, which as a double lies under 10/11, so the third arc is
        // expected.
        float x = 0.9090909f;
        float third = 7.5625f * (x - 0.8181818f) * (x - 0.8181818f) + 0.9375f;
        float fourth = 7.5625f * (x - 0.95454544f) * (x - 0.95454544f) + 0.984375f;
        Assert.Equal((double)x < 0.9090909090909091 ? third : fourth, EaseAlgorithm.B(x));
    }

    [Fact]
    public void In_out_back_squares_its_overshoot()
    {
        // The factor 4 is the overshoot 2 squared. At v = 0.3 this gives about -0.639, where an
        // unsquared 2 would give about -0.266.
        float s = 1.70158f * 1.525f * 4f;
        float v = 0.3f, g = 2f * v;
        Assert.Equal(0.5f * g * g * ((s + 1f) * g - s), EaseAlgorithm.easeInOutBack(0f, 1f, v, 2f), 5);
    }

    [Fact]
    public void The_client_installs_its_easing_for_the_toolkit()
    {
        // Makes sure the module's initializer has run, so the hook is there even when no earlier
        // test has touched that module.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(EaseAlgorithm).Module.ModuleHandle);
        Assert.Equal(EaseAlgorithm.Evaluate(31, 0.6f), UITweener.easeHook!(31, 0.6f));
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so each starts from a reset engine; the collection
/// keeps these tests from running beside others that use the same static engine.
/// </summary>
[Collection("Engine")]
public sealed class OwnTweenerTests : IDisposable
{
    /// <summary>
    /// At 0.1 s a frame, one second takes about ten frames; the tests below step 12 to leave a
    /// margin.
    /// </summary>
    private readonly ManualClock m_Clock = new(0.1);

    public OwnTweenerTests()
    {
        Engine.Reset(m_Clock);
        Kiln.Debug.echoToConsole = false;
    }

    public void Dispose() => Engine.Reset();

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    [Fact]
    public void Any_begin_with_no_duration_applies_the_end_at_once_and_a_value_tween_calls_back_from_then_to()
    {
        var go = new SceneObject("T");
        var seen = new List<float>();
        // No frame is stepped here: with a duration of 0, Begin itself calls back with 2 and then
        // 5 and leaves the tween disabled. The negative duration below counts the same way.
        var tw = TweenValue.Begin(go, 0f, 2f, 5f, (_, v) => seen.Add(v));
        Assert.Equal(new[] { 2f, 5f }, seen);
        Assert.False(tw.enabled);
        var light = go.AddComponent<Light>();
        TweenLight.Begin(go, -1f, 3f);
        Assert.Equal(3f, light.intensity);
        Assert.False(go.GetComponent<TweenLight>()!.enabled);
    }

    /// <summary>
    /// The start is shifted by a full turn and the target kept: 10 to 350 becomes 370 to 350, a
    /// turn of -20 instead of +340, and 350 to 10 becomes -10 to 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, 370f)]
    [InlineData(350f, 10f, -10f)]
    public void Angles_start_so_they_turn_the_short_way(float start, float target, float expectedFrom)
    {
        var go = new SceneObject("T");
        go.transform.localEulerAngles = new Vector3(0, start, 0);
        var tw = TweenAngles.Begin(go, 1f, new Vector3(0, target, 0));
        Assert.Equal(expectedFrom, tw.from.y, 3);
        Assert.Equal(target - expectedFrom, tw.to.y - tw.from.y, 3);
    }

    private static UILabel Label(string text)
    {
        var go = new SceneObject("L");
        var l = go.AddComponent<UILabel>();
        l.text = text;
        return l;
    }

    /// <summary>
    /// The first run of digits is the start value and the rest stays: "/99" survives, and the minus
    /// of "-5" counts as text, so the tween runs from 5 to 8. With no number, or one too large for
    /// an int, it starts at 0 and replaces the whole text.
    /// </summary>
    [Theory]
    [InlineData("Lv.12/99", 30, "Lv.13/99", "Lv.30/99", 12)]
    [InlineData("abc", 30, null, "30", 0)]
    [InlineData("-5 HP", 8, "-6 HP", "-8 HP", 5)]
    [InlineData("99999999999", 3, null, "3", 0)]
    public void Number_keeps_the_text_around_the_first_number(string text, int to, string? early, string end, int from)
    {
        var l = Label(text);
        var tw = TweenNumber.Begin(l, 1f, to);
        Assert.Equal(from, tw.from);
        var seen = new List<string>();
        // Records the text after each frame, because an in-between number may show for a single
        // frame.
        for (int i = 0; i < 12; i++) { Engine.Step(); seen.Add(l.text); }
        if (early != null) Assert.Contains(early, seen);
        Assert.Equal(end, l.text);
    }

    [Fact]
    public void Label_fades_out_then_in_with_the_new_text()
    {
        var l = Label("old");
        l.alpha = 0.8f;
        var tw = TweenLabel.Begin(l.sceneObject, 1f, "new");
        // The numbers match a fade out over the first 0.4 and in over the last 0.4: 0.8 × (1 - 0.2
        // / 0.4) = 0.4, and later (0.8 - 0.6) / 0.4 = 0.5. The fade in thus heads for 1, not for
        // the 0.8 the label began with.
        tw.Sample(0.2f, false);
        Assert.Equal(0.4f, l.alpha, 3);
        Assert.Equal("old", l.text);
        tw.Sample(0.5f, false);
        Assert.Equal(0f, l.alpha);
        tw.Sample(0.8f, false);
        Assert.Equal(0.5f, l.alpha, 3);
        Assert.Equal("new", l.text);
    }

    [Fact]
    public void Out_back_overshoots_a_light_but_a_slider_stops_at_its_end()
    {
        var go = new SceneObject("T");
        var light = go.AddComponent<Light>();
        light.intensity = 0f;
        var lt = TweenLight.Begin(go, 1f, 1f);
        // The method is set between Begin and Sample, since Sample applies the curve. Out-back at
        // 0.6 gives about 1.099, which the light takes and the bar holds at 1.
        lt.method = UITweener.Method.OutBack;
        lt.Sample(0.6f, false);
        Assert.True(light.intensity > 1.05f, light.intensity.ToString());

        var bar = new SceneObject("B").AddComponent<UIProgressBar>();
        bar.value = 0f;
        var st = TweenSlider.Begin(bar.sceneObject, 1f, 1f);
        st.method = UITweener.Method.OutBack;
        st.Sample(0.6f, false);
        Assert.Equal(1f, bar.value);
    }

    [Fact]
    public void Clipping_tweens_the_panels_region()
    {
        var p = new SceneObject("P").AddComponent<UIPanel>();
        p.baseClipRegion = new Vector4(0, 0, 100, 100);
        var tw = TweenClipping.Begin(p, 1f, new Vector4(10, 20, 200, 300));
        tw.Sample(0.5f, false);
        Assert.Equal(new Vector4(5, 10, 150, 200), p.baseClipRegion);
    }

    [Fact]
    public void Play_tween_waits_its_delay_in_game_time()
    {
        var go = new SceneObject("T");
        var tw = TweenValue.Begin(go, 1f, 0f, 1f, null);
        Time.timeScale = 0f;
        // Begin left the tween enabled; PlayTween switches it off until its delay has passed. The
        // 12 frames afterwards cover the one-second delay but not the tween's own second, at whose
        // end it would be disabled again.
        TweenMgr.PlayTween(tw, 1f);
        Frames(20);
        Assert.False(tw.enabled);
        Time.timeScale = 1f;
        Frames(12);
        Assert.True(tw.enabled);
        Assert.Equal("TweenMgr", TweenMgr.Singleton.name);
    }
}
