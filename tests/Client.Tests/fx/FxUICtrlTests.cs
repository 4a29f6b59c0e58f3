/*
 * Checks that an effect under a window's panel follows that panel's alpha, keeps its own time and
 * ends with its window. Window builds the window objects and Fx builds the effect, whose fields
 * are set before it is activated. Each test then changes the panel, clock, parent or component and
 * reads the result. Visibility is read from the layer of the effect's particle object, which moves
 * between the UI layer and the invisible one. Removal is read by comparing the effect with null,
 * and the tests step a frame before that check so a destroy can take effect.
 */
using Battle.FX;
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.FX;

/// <summary>Effects shown inside windows: shown and hidden by the window's panel alpha, on their own clock, gone with their window.</summary>
public sealed class FxUICtrlTests : FxTest
{
    /// <summary>A window (its component, its panel) with one widget; the window's start is not run (there are no scripts).</summary>
    private static (LuaComponent window, UIPanel panel, UITexture widget) Window(string name = "WND", float alpha = 1f)
    {
        var go = new SceneObject(name) { layer = LAYERS.UI };
        var window = go.AddComponent<LuaComponent>();
        window.pooled = true;
        var panel = go.AddComponent<UIPanel>();
        panel.alpha = alpha;
        var w = new SceneObject("Button") { layer = LAYERS.UI };
        w.transform.SetParent(go.transform, false);
        // The texture and size give the widget something to draw, which the render queue test
        // needs to get a draw call from it.
        var tex = w.AddComponent<UITexture>();
        tex.texture = new Texture2D(4, 4);
        tex.SetDimensions(40, 20);
        return (window, panel, tex);
    }

    /// <summary>An effect with one particle system on a child, made inactive so its fields are set before it wakes.</summary>
    private static FxUICtrl Fx(Transform? under, Action<FxUICtrl>? set = null)
    {
        var go = new SceneObject("sparks");
        go.SetActive(false);
        if (under != null) go.transform.SetParent(under, false);
        var part = new SceneObject("part");
        part.transform.SetParent(go.transform, false);
        part.AddComponent<ParticleSystem>().rateOverTime = 30;
        part.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        var fx = go.AddComponent<FxUICtrl>();
        set?.Invoke(fx);
        go.SetActive(true);
        return fx;
    }

    /// <summary>
    /// The particle object's layer stands for visibility: LAYERS.UI when shown, LAYERS.Invisible
    /// when hidden.
    /// </summary>
    private static int Layer(FxUICtrl fx) => fx.particles[0].sceneObject.layer;

    [Fact]
    public void A_panel_fading_out_hides_the_effect_at_0_and_fading_in_shows_it_only_at_exactly_1()
    {
        var (_, panel, widget) = Window();
        var fx = Fx(widget.transform);
        Frames(1);
        Assert.Same(panel, fx.root);
        var seen = new List<int>();
        foreach (float a in new[] { 0.5f, 0f, 0.5f, 0.99f, 1f, 0.3f })
        {
            // No frame is stepped between values, so the effect must react while the alpha is
            // being set and not on its next update.
            panel.alpha = a;
            seen.Add(Layer(fx));
        }
        int ui = LAYERS.UI, hidden = LAYERS.Invisible;
        // The two thresholds make the result depend on history. The first 0.5 comes before any 0
        // and stays shown, the second comes after 0 and stays hidden, as does 0.99. Only 1 shows
        // the effect again, and the drop to 0.3 leaves it shown.
        Assert.Equal(new[] { ui, hidden, hidden, hidden, ui, ui }, seen);
    }

    [Fact]
    public void Under_a_transparent_panel_the_effect_starts_hidden_and_it_is_ordered_against_the_widget_it_sits_on()
    {
        var (_, _, widget) = Window(alpha: 0f);
        var fx = Fx(widget.transform, f => f.renderType = RenderQueueModifier.RenderType.BACK);
        // Updating the panels first gives the widget a draw call, whose render queue the last
        // assertion reads.
        UIPanel.UpdateAll();
        Frames(1);
        Assert.Equal(LAYERS.Invisible, Layer(fx));
        var modifier = fx.GetComponent<RenderQueueModifier>()!;
        Assert.Same(widget, modifier.m_target);
        Assert.Equal(RenderQueueModifier.RenderType.BACK, modifier.m_type);
        // BACK puts the particles one queue below the widget they sit on, so the widget draws over
        // them.
        Assert.Equal(widget.drawCall!.renderQueue - 1, fx.particles[0].GetComponent<Renderer>()!.material!.renderQueue);
    }

    [Fact]
    public void Moved_to_another_window_the_effect_follows_only_that_windows_panel_and_recycling()
    {
        var (oldWindow, oldPanel, oldWidget) = Window("A");
        var (newWindow, newPanel, newWidget) = Window("B");
        var fx = Fx(oldWidget.transform, f => f.m_AutoRecycle = true);
        Frames(1);
        fx.transform.SetParent(newWidget.transform, false);
        // The new root is expected right after the parent change, before another frame runs.
        Assert.Same(newPanel, fx.root);

        oldPanel.alpha = 0f;
        Assert.Equal(LAYERS.UI, Layer(fx));
        // Although auto recycling is on, recycling the window the effect has left must not end it.
        oldWindow.OnRecycle();
        Frames(1);
        Assert.True(fx != null);

        newPanel.alpha = 0f;
        Assert.Equal(LAYERS.Invisible, Layer(fx));
        newWindow.OnRecycle();
        Frames(1);
        Assert.True(fx == null);
        // Null handlers on both panels show that the effect unsubscribed from the old one on the
        // move and from the new one when destroyed. A handler left behind would call into a
        // destroyed effect.
        Assert.Null(oldPanel.onAlphaChanging);
        Assert.Null(newPanel.onAlphaChanging);
    }

    [Fact]
    public void On_real_time_its_particles_advance_while_the_game_stands_still()
    {
        var (_, _, widget) = Window();
        var real = Fx(widget.transform, f => f.ignoreTimeScale = true);
        var scaled = Fx(widget.transform);
        // One frame runs at normal speed before the 15 stopped ones, so real time counts 16 frames
        // and game time only 1.
        Frames(1);
        Time.timeScale = 0f;
        Frames(15);
        Time.timeScale = 1f;
        // The particle bounds are loose because emission at 30 per second need not fall on frame
        // borders. The two time assertions below are the exact check.
        Assert.True(real.particles[0].particleCount >= 10, "particles on real time: " + real.particles[0].particleCount);
        Assert.True(scaled.particles[0].particleCount <= 2, "particles on game time: " + scaled.particles[0].particleCount);
        Assert.Equal(16 * Frame, real.time, 4);
        Assert.Equal(Frame, scaled.time, 4);
    }

    /// <summary>
    /// The rows at 0.9 and 1.1 seconds lie on either side of a despawn time of 1. Zero and -1 are
    /// still alive after 3 seconds, so neither means "end at once".
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, false)]
    [InlineData(-1f, 3f, false)]
    [InlineData(1f, 0.9f, false)]
    [InlineData(1f, 1.1f, true)]
    public void Its_own_time_ends_it_only_past_a_positive_despawn_time(float despawn, float seconds, bool gone)
    {
        var (_, _, widget) = Window();
        var fx = Fx(widget.transform, f => f.autoDespwan = despawn);
        Frames((int)MathF.Round(seconds / Frame) + 1);
        Assert.Equal(gone, fx == null);
    }

    /// <summary>
    /// With no flag the effect outlives both events. Auto recycling under a window ties it to the
    /// window, but under a loose holder it has no window to follow and ends on disable instead, as
    /// the last row shows.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false, false)]
    [InlineData(false, true, true, true, false)]
    [InlineData(true, false, true, false, true)]
    [InlineData(true, false, false, true, false)]
    public void The_two_recycle_flags(bool autoRecycle, bool recycleOnDisable, bool underWindow, bool goneOnDisable, bool goneWithWindow)
    {
        var (window, _, widget) = Window();
        var holder = new SceneObject("loose holder");
        var fx = Fx(underWindow ? widget.transform : holder.transform, f => { f.m_AutoRecycle = autoRecycle; f.m_RecycleOnDisable = recycleOnDisable; });
        Frames(1);
        window.OnRecycle();
        Frames(1);
        Assert.Equal(goneWithWindow, fx == null);
        // An effect that went with its window can't be disabled, so the second half runs only for
        // survivors.
        if (fx == null) return;
        fx.enabled = false;
        Frames(1);
        Assert.Equal(goneOnDisable, fx == null);
    }

    [Fact]
    public void Without_a_parent_it_logs_an_error_and_destroys_itself_and_a_stateless_animator_is_removed()
    {
        // A null parent leaves the effect at the top level, where it has no panel to follow.
        var fx = Fx(null);
        Frames(1);
        Assert.True(fx == null);
        Assert.Contains(Errors, e => e.Contains("FxUICtrl") && e.Contains("parent"));

        var (_, _, widget) = Window();
        var go = new SceneObject("glow");
        go.SetActive(false);
        go.transform.SetParent(widget.transform, false);
        var child = new SceneObject("arm");
        child.transform.SetParent(go.transform, false);
        child.AddComponent<Animator>();
        go.AddComponent<FxUICtrl>();
        go.SetActive(true);
        Frames(1);
        // The logged path runs from the effect's root to the child, which lets a maintainer find
        // the stray animator. Only the component goes; the child object stays and is still queried
        // below.
        Assert.Contains(Errors, e => e.EndsWith("多余的动作控制器（缺少状态机）:glow/arm", StringComparison.Ordinal));
        Assert.True(child.GetComponent<Animator>() == null);
    }

    [Fact]
    public void Scripts_show_and_hide_it_as_a_view()
    {
        var (_, _, widget) = Window();
        IViewable fx = Fx(widget.transform);
        Frames(1);
        // Both calls act before the next frame, since the layer is read straight after them.
        fx.HideView(0.5f);
        Assert.Equal(LAYERS.Invisible, Layer((FxUICtrl)fx));
        fx.ShowView(0f);
        Assert.Equal(LAYERS.UI, Layer((FxUICtrl)fx));
    }
}
