/*
 * Checks UITweener's timing, finish list, easing and reuse, and then TweenScale, TweenAlpha and
 * the panel's alpha callback. Probe records the factors it is given, so the tests can compare
 * whole runs: Make builds one on game time, Frames steps the clock, and with the usual 0.4 s
 * duration a frame is worth 0.25. Begin on an object finds its tweener of group 0 again, so
 * several tests hold on to the first one returned and watch it through later calls.
 */
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

/// <summary>The tweener base on a stepped clock of 0.1 s a frame.</summary>
public sealed class TweenerTests : WidgetTest
{
    /// <summary>Records every factor it is sampled with.</summary>
    public sealed class Probe : UITweener
    {
        public readonly List<float> factors = new();
        public readonly List<bool> finished = new();

        protected override void OnUpdate(float factor, bool isFinished)
        {
            // Rounded so that sums of 0.1 s steps compare as exact numbers and text.
            factors.Add(MathF.Round(factor, 3));
            finished.Add(isFinished);
        }
    }

    private static Probe Make(UITweener.Style style, float duration = 0.4f, float delay = 0f)
    {
        var p = new SceneObject("Probe").AddComponent<Probe>();
        p.style = style;
        p.duration = duration;
        p.delay = delay;
        p.ignoreTimeScale = false;
        return p;
    }

    /// <summary>
    /// Loop wraps to 0 where Once would reach 1, and PingPong turns round at 1. With a delay
    /// nothing is sampled while it runs, and the first factor is 0.25, not 0.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Style.Once, 0f, "0 0.25 0.5 0.75 1")]
    [InlineData(UITweener.Style.Loop, 0f, "0 0.25 0.5 0.75 0 0.25 0.5")]
    [InlineData(UITweener.Style.PingPong, 0f, "0 0.25 0.5 0.75 1 0.75 0.5")]
    [InlineData(UITweener.Style.Once, 0.2f, "0.25 0.5 0.75 1")]
    public void The_factor_runs_by_style_after_the_delay(UITweener.Style style, float delay, string expected)
    {
        var p = Make(style, 0.4f, delay);
        // More frames than Once needs, so a sample taken after its end would show up in the list.
        Frames(9);
        var got = p.factors.Select(f => f.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // These styles do not end, so their first seven samples are compared.
        if (style == UITweener.Style.PingPong) got = got.Take(7).ToList();
        else if (style == UITweener.Style.Loop) got = got.Take(7).ToList();
        Assert.Equal(expected, string.Join(" ", got));
        Assert.Equal(style == UITweener.Style.Once, !p.enabled);
        if (style == UITweener.Style.Once) Assert.True(p.finished[^1]);
    }

    [Fact]
    public void Real_time_runs_at_time_scale_0_and_game_time_waits()
    {
        // The time scale is static, so the finally block restores it even when a check fails.
        Time.timeScale = 0f;
        try
        {
            var game = Make(UITweener.Style.Once);
            var real = Make(UITweener.Style.Once);
            real.ignoreTimeScale = true;
            Frames(3);
            Assert.All(game.factors, f => Assert.Equal(0f, f));
            // The third sample of 0, 0.25, 0.5: frozen game time did not hold it back.
            Assert.Equal(0.5f, real.factors[^1]);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void Reverse_plays_back_and_the_finish_list_runs_with_the_current_tweener_and_drops_one_shot_entries()
    {
        var p = Make(UITweener.Style.Once);
        var seen = new List<string>();
        // UITweener.current is set just while the finish list runs; the check after the frames
        // expects null again.
        EventDelegate.Add(p.onFinished, () => seen.Add("every " + (UITweener.current == p)));
        EventDelegate.Add(p.onFinished, () => seen.Add("once"), oneShot: true);
        Frames(6);
        Assert.Equal(new[] { "every True", "once" }, seen);
        Assert.Null(UITweener.current);

        p.PlayReverse();
        Frames(6);
        Assert.Equal(0f, p.factors[^1]);
        // The one-shot entry left the list after the first run, so the way back adds one line, not
        // two.
        Assert.Equal(new[] { "every True", "once", "every True" }, seen);
        Assert.Equal(UITweener.Direction.Reverse, p.direction);

        p.ResetToBeginning();
        // In reverse the beginning is the far end, so the factor goes to 1.
        Assert.Equal(1f, p.tweenFactor);
    }

    [Fact]
    public void A_duration_of_0_set_in_a_template_finishes_at_the_first_update_with_the_end_value()
    {
        var p = Make(UITweener.Style.Once, 0f);
        Frames(1);
        Assert.Equal(1f, p.factors[^1]);
        Assert.False(p.enabled);
        // Dividing the elapsed time by a duration of 0 could give NaN, and that must not reach
        // OnUpdate.
        Assert.DoesNotContain(p.factors, f => float.IsNaN(f));
    }

    [Fact]
    public void A_tweener_begun_again_after_a_play_of_duration_0_takes_its_whole_duration()
    {
        var go = new SceneObject("S");
        var tw = TweenScale.Begin(go, 0.4f, Vector3.one * 2f);
        tw.ignoreTimeScale = false;
        // The three Begin calls share one tweener. If the instant rate of this play carried over,
        // the next would end in its first frame instead of standing at 0.5 after three.
        TweenScale.Begin(go, 0f, Vector3.one);
        TweenScale.Begin(go, 0.4f, Vector3.one * 3f);
        Frames(3);
        Assert.True(tw.enabled);
        Assert.Equal(0.5f, tw.tweenFactor, 3);
        Frames(3);
        Assert.False(tw.enabled);
    }

    [Fact]
    public void Methods_above_5_go_to_the_easing_hook_bypassing_the_curve_and_0_to_5_keep_it()
    {
        var calls = new List<(int, float)>();
        // The hook returns its input unchanged, so a factor that comes out halved must have gone
        // through the curve.
        UITweener.easeHook = (m, v) => { calls.Add((m, v)); return v; };
        var p = Make(UITweener.Style.Once);
        // A curve that would halve every factor.
        p.animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f);
        p.method = (UITweener.Method)40;
        p.Sample(0.5f, false);
        p.method = (UITweener.Method)(-1);
        // Clamped before the hook sees it: 2 arrives as 1.
        p.Sample(2f, false);
        Assert.Equal(new[] { (40, 0.5f), (-1, 1f) }, calls);
        Assert.Equal(new[] { 0.5f, 1f }, p.factors);

        p.method = UITweener.Method.Linear;
        p.Sample(0.5f, false);
        // Back within 0 to 5 the curve applies, 0.5 becoming 0.25, and the hook's call count stays
        // at 2.
        Assert.Equal(0.25f, p.factors[^1]);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Begin_rearms_the_group_0_tweener_with_style_once_a_fresh_curve_and_its_method_kept()
    {
        var go = new SceneObject("S");
        // Added first and in group 3, so Begin has to search by group and not take the first
        // TweenScale it finds.
        var other = go.AddComponent<TweenScale>();
        other.tweenGroup = 3;
        var first = TweenScale.Begin(go, 1f, Vector3.one * 2f);
        first.style = UITweener.Style.Loop;
        first.method = UITweener.Method.EaseIn;
        first.eventReceiver = go;
        var again = TweenScale.Begin(go, 0.5f, Vector3.one * 3f);
        Assert.Same(first, again);
        Assert.NotSame(other, again);
        Assert.Equal((UITweener.Style.Once, UITweener.Method.EaseIn, 0.5f), (again.style, again.method, again.duration));
        Assert.Null(again.eventReceiver);
        Assert.True(again.enabled);
    }

    [Fact]
    public void A_scale_tween_begun_with_a_curve_samples_through_it()
    {
        var go = new SceneObject("S");
        // The curve peaks halfway and returns to 0, so factor 0.5 gives the full scale of 3 and
        // factor 1 gives the starting scale of 1.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        var tw = TweenScale.Begin(go, 1f, new Vector3(3, 3, 3), curve);
        Assert.Same(curve, tw.animationCurve);
        tw.Sample(0.5f, false);
        Assert.Equal(3f, go.transform.localScale.x, 3);
        tw.Sample(1f, true);
        Assert.Equal(1f, go.transform.localScale.x, 3);
    }

    [Fact]
    public void Alpha_fades_a_panel_or_a_widget_and_a_duration_of_0_sets_it_at_once()
    {
        var root = Root();
        var p = Panel(root, 0);
        var w = Widget<UIWidget>(p, "W", 10, 10);
        var tw = TweenAlpha.Begin(p.sceneObject, 0.4f, 0f);
        // Three frames reach factor 0.5, which on the way from 1 to 0 is an alpha of 0.5.
        Frames(3);
        Assert.Equal(0.5f, p.alpha, 3);
        TweenAlpha.Begin(w.sceneObject, 0f, 0.25f);
        // Read with no frame in between: Begin itself applies the end value and leaves the tweener
        // disabled, while the panel's own fade goes on.
        Assert.Equal(0.25f, w.alpha, 3);
        Assert.False(w.GetComponent<TweenAlpha>()!.enabled);
        Assert.True(tw.enabled);
    }

    /// <summary>
    /// The last case sets 1.7, which is clamped to 1 and announced as 1. A change to 0.3, or from 1
    /// to 1, is not announced.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, true, 1f)]
    [InlineData(1f, 0.3f, false, 0.3f)]
    [InlineData(1f, 1f, false, 1f)]
    [InlineData(0.5f, 1.7f, true, 1f)]
    public void Panel_alpha_announces_only_a_change_to_exactly_0_or_1_after_clamping(float start, float set, bool announced, float stored)
    {
        var p = new SceneObject("P").AddComponent<UIPanel>();
        p.alpha = start;
        var seen = new List<(float, float)>();
        // Attached after the start value is set, so that first change is not recorded.
        p.onAlphaChanging = (o, n) => seen.Add((o, n));
        p.alpha = set;
        Assert.Equal(announced ? new[] { (start, 1f) } : Array.Empty<(float, float)>(), seen);
        Assert.Equal(stored, p.alpha);
    }
}
