/*
 * Covers panels, event lists, clicks and the asset manager's quit and resolution handling. Each
 * test starts from an engine reset onto a clock of 0.1 s a frame, with a LogCapture collecting
 * what is logged. The tests build their objects, call the code or feed input, step the engine
 * where the effect comes in a later frame, and compare the state or the captured lines.
 */
using Client.Tests.Core;
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class WidgetTests : IDisposable
{
    private readonly ManualClock m_Clock = new(0.1);
    private readonly LogCapture m_Log;

    public WidgetTests()
    {
        Engine.Reset(m_Clock);
        m_Log = new LogCapture();
    }

    /// <summary>
    /// The capture ends first, then the engine is reset again so that no object or clock from this
    /// test stays behind.
    /// </summary>
    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
    }

    /// <summary>
    /// A null parent leaves the panel at the top of the scene.
    /// </summary>
    private static UIPanel Panel(string name, Transform? parent, int depth, UIPanel.Clipping clip = UIPanel.Clipping.None)
    {
        var go = new SceneObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        p.clipping = clip;
        return p;
    }

    [Fact]
    public void Adaptor_rebases_child_panels_on_the_window_depth_and_fades_soft_clipped_ones_in()
    {
        var own = Panel("Wnd", null, 0);
        var a = Panel("A", own.transform, 1);
        var b = Panel("B", own.transform, 5, UIPanel.Clipping.SoftClip);
        var adaptor = own.sceneObject.AddComponent<UIPanelAdaptor>();
        own.depth = 40;
        adaptor.AdaptDepth();
        // Children keep their distance from the window: 1 and 5 on top of 40 give 41 and 45.
        Assert.Equal((40, 41, 45), (own.depth, a.depth, b.depth));
        Assert.Equal((1f, 0f), (a.alpha, b.alpha));
        // A linear fade of 0.3 s from the frame it starts in, one frame per 0.1 s; the other panel stays as it was.
        var fade = new List<float>();
        for (int i = 0; i < 5; i++) { Engine.Step(); fade.Add(b.alpha); }
        Assert.Equal(new[] { 0f, 1 / 3f, 2 / 3f, 1f, 1f }, fade, (x, y) => Math.Abs(x - y) < 1e-3f);
        Assert.Equal(1f, a.alpha);
        own.depth = 70;
        adaptor.AdaptDepth();
        // Measured from the original distances, not added to the last result: 70 + 1 and 70 + 5.
        Assert.Equal((71, 75), (a.depth, b.depth));
        // Every adapt fades it in again.
        Assert.Equal(0f, b.alpha);
        // Four frames are just enough, as the first one still shows 0.
        Engine.Run(4);
        Assert.Equal(1f, b.alpha, 3);
    }

    [Fact]
    public void Event_lists_run_in_order_drop_one_shot_entries_and_survive_a_failing_one()
    {
        var ran = new List<string>();
        var list = new List<EventDelegate>();
        EventDelegate.Add(list, () => ran.Add("a"));
        EventDelegate.Add(list, () => throw new InvalidOperationException("boom"));
        EventDelegate.Add(list, () => ran.Add("once"), oneShot: true);
        EventDelegate.Execute(list);
        EventDelegate.Execute(list);
        // The throwing entry does not stop "once" behind it in the first run; the second run no
        // longer has "once".
        Assert.Equal(new[] { "a", "once", "a" }, ran);
        // The failing entry is kept, so it throws and is logged in both runs.
        Assert.Equal(2, list.Count);
        Assert.Equal(2, m_Log.Lines.Count(l => l.type == LogType.Exception));
    }

    [Fact]
    public void Panel_alpha_is_clamped_and_announces_reaching_zero_or_one()
    {
        var p = Panel("P", null, 0);
        var seen = new List<(float, float)>();
        p.onAlphaChanging = (o, n) => seen.Add((o, n));
        // Going from 1 to 0.5 reaches neither end and is not announced.
        p.alpha = 0.5f;
        p.alpha = -3f;
        // -3 was already clamped to 0, so this changes nothing and is not announced either.
        p.alpha = 0f;
        p.alpha = 2f;
        Assert.Equal(new[] { (0.5f, 0f), (0f, 1f) }, seen);
        Assert.Equal(1f, p.alpha);
    }

    [Fact]
    public void A_press_and_release_on_the_same_widget_is_one_click_on_the_front_most_one()
    {
        Screen.ReportSize(1280, 720);
        var camGo = new SceneObject("Camera");
        camGo.transform.position = new Vector3(0, 0, -500);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the screen height, which makes one unit one pixel and puts the world's origin at
        // pixel (640, 360).
        cam.orthographicSize = 360;
        camGo.AddComponent<UICamera>();
        var back = Panel("Back", null, 1);
        var front = Panel("Front", null, 2);
        // The input camera hits widgets through their colliders.
        foreach (var (p, text) in new[] { (back, "back"), (front, "front") })
        {
            var label = p.sceneObject.AddComponent<UILabel>();
            label.text = text;
            p.sceneObject.AddComponent<BoxCollider>();
            // The collider takes the label's size; both labels lie around the origin and overlap
            // there.
            label.ResizeCollider();
        }
        var clicked = new List<string>();
        UICamera.onClick = go => clicked.Add(go.name);
        Engine.Step();

        Input.FeedMousePosition(new Vector2(640, 360));
        Input.FeedMouseButton(0, true);
        // A frame between press and release lets the input camera see both states.
        Engine.Step();
        Input.FeedMouseButton(0, false);
        Engine.Step();
        // A second full click far from the labels must hit nothing, so the list still holds one
        // name.
        Input.FeedMousePosition(new Vector2(10, 10));
        Input.FeedMouseButton(0, true);
        Engine.Step();
        Input.FeedMouseButton(0, false);
        Engine.Step();
        Assert.Equal(new[] { "Front" }, clicked);
    }

    [Fact]
    public void Quitting_raises_the_asset_managers_quit_callbacks_once()
    {
        var mgr = new SceneObject("Assets").AddComponent<AssetsMgr>();
        int calls = 0;
        mgr.AppQuit.Add(() => calls++);
        mgr.AppQuit.Add(() => throw new InvalidOperationException("late"));
        Application.Quit();
        // The step after Quit would show a second round of callbacks in the count.
        Engine.Step();
        Assert.Equal(1, calls);
        // The manager's own entry, which aborts bundle loads, is in the same list as the test's.
        Assert.Contains(mgr.AppQuit, a => a == Tovrik.Bundle.AbortAll);
    }

    /// <summary>
    /// A width of 0 is worked out from the raw resolution: 720 × 1920 / 1080 = 1280. A given width
    /// is taken as it is, even at another aspect.
    /// </summary>
    [Theory]
    [InlineData(0, 720, 1280, 720)]
    [InlineData(1000, 600, 1000, 600)]
    public void Set_resolution_keeps_the_raw_aspect_for_a_zero_width(int w, int h, int ew, int eh)
    {
        var mgr = new SceneObject("Assets").AddComponent<AssetsMgr>();
        mgr.RawResolution = new Resolution { width = 1920, height = 1080, refreshRate = 60 };
        mgr.SetResolution(w, h);
        Assert.Equal((ew, eh), (Screen.width, Screen.height));
        Assert.Contains(m_Log.Texts, t => t == "Set Resolution: " + ew + " x " + eh + ", fullScreen:False");
    }
}
