/*
 * Tests how interface elements are placed, sized, layered and hidden relative to the screen, to
 * cameras and to each other. UITest builds the shared stage of root and camera, and PlacementTests
 * adds panels and widgets to it with the Widget and Panel helpers. A test then calls a UIUtil
 * method or adds a component, runs frames where the component needs them, and compares edges or
 * positions in virtual pixels. Screen size is global engine state, so tests that need another size
 * report it before the code under test reads it.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.UI;

/// <summary>A 1280×720 screen, a UI root of 720 virtual pixels on the UI layer and its orthographic camera.</summary>
public abstract class UITest : EngineTest
{
    protected readonly UIRoot root;
    protected readonly Camera uiCam;

    /// <summary>
    /// The screen size is reported before the root is made, so that UpdateScale works from it. The
    /// camera hangs under the root and draws layer 5 alone, the layer that the helpers below give
    /// to their objects. An orthographic size of 1 makes the visible height 2 world units for 720
    /// virtual pixels, the scale behind the world positions expected of the follow target.
    /// </summary>
    protected UITest(int screenWidth = 1280, int screenHeight = 720) : base(0.1)
    {
        LogMgr.logLevel = LogMgr.LogLevel.W;
        Screen.ReportSize(screenWidth, screenHeight);
        var go = new SceneObject("UI Root") { layer = 5 };
        root = go.AddComponent<UIRoot>();
        root.manualHeight = 720;
        root.UpdateScale();
        var camGo = new SceneObject("Camera") { layer = 5 };
        camGo.transform.SetParent(go.transform, false);
        camGo.transform.localPosition = new Vector3(0, 0, -500);
        uiCam = camGo.AddComponent<Camera>();
        uiCam.orthographic = true;
        uiCam.orthographicSize = 1f;
        uiCam.nearClipPlane = 0.1f;
        uiCam.farClipPlane = 10f;
        uiCam.cullingMask = 1 << 5;
    }

    protected IEnumerable<string> Warnings => log.Where(l => l.type == LogType.Warning).Select(l => l.text);

    /// <summary>
    /// Makes the object a child of the parent with its local values kept, so pos is in the parent's
    /// space. The size is set through SetDimensions once the component exists.
    /// </summary>
    protected T Widget<T>(Component parent, string name, int w, int h, Vector3 pos = default, int depth = 0) where T : UIWidget
    {
        var go = new SceneObject(name) { layer = 5 };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = pos;
        var widget = go.AddComponent<T>();
        widget.SetDimensions(w, h);
        widget.depth = depth;
        return widget;
    }

    protected UIPanel Panel(Component parent, string name, int depth = 0)
    {
        var go = new SceneObject(name) { layer = 5 };
        go.transform.SetParent(parent.transform, false);
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    /// <summary>The widget's edges in its parent's space: left, right, bottom, top.</summary>
    protected static (float, float, float, float) Edges(UIWidget w)
    {
        // The rectangle is relative to the widget's pivot, so adding the local position gives
        // edges in the parent's space. This holds only for widgets without rotation or scale.
        var r = w.localRect;
        var p = w.transform.localPosition;
        return (p.x + r.xMin, p.x + r.xMax, p.y + r.yMin, p.y + r.yMax);
    }

    /// <summary>
    /// Compares by distance rather than per axis, and the distance must stay strictly below eps.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True((expected - actual).magnitude < eps, "expected " + expected + ", got " + actual);
}

[Collection("Engine")]
public sealed class PlacementTests : UITest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Anchor_to_puts_one_pivot_on_another_with_offsets_and_once_lets_the_anchors_go(bool once)
    {
        var p = Panel(root, "P");
        var target = Widget<UIWidget>(p, "Target", 200, 100);
        var w = Widget<UIWidget>(p, "W", 100, 40);
        // The widget's top left corner lands on (100 + 10, −50 − 5) = (110, −55), and its size of
        // 100×40 gives the other two edges.
        UIUtil.AnchorTo(w, UIWidget.Pivot.TopLeft, target.transform, UIWidget.Pivot.BottomRight, 10, -5, once);
        // The target's right edge is at 100 and its bottom at −50.
        Assert.Equal((110f, 210f, -95f, -55f), Edges(w));
        Assert.Equal((100, 40), (w.width, w.height));
        Assert.Equal(!once, w.isAnchored);

        // A kept anchor follows the target's 50 pixels at the next panel update, from 110 to 160.
        // With once set, the anchors are already gone and the widget stays.
        target.transform.localPosition = new Vector3(50, 0, 0);
        PanelsUpdate();
        Assert.Equal(once ? 110f : 160f, Edges(w).Item1);
    }

    [Fact]
    public void Anchor_to_a_target_without_a_rectangle_uses_its_centre_and_a_panel_that_does_not_clip_is_refused()
    {
        var p = Panel(root, "P");
        var point = new SceneObject("Point") { layer = 5 };
        point.transform.SetParent(p.transform, false);
        point.transform.localPosition = new Vector3(-30, 40, 0);
        var w = Widget<UIWidget>(p, "W", 20, 10);
        // The top right pivot asked of the target has no effect, because a bare object has no
        // rectangle. The widget's bottom left corner goes to the point itself, (−30, 40).
        UIUtil.AnchorTo(w, UIWidget.Pivot.BottomLeft, point.transform, UIWidget.Pivot.TopRight, 0, 0, true);
        Assert.Equal((-30f, -10f, 40f, 50f), Edges(w));

        var plain = Panel(root, "Plain");
        UIUtil.AnchorTo(plain, UIWidget.Pivot.Center, w.transform, UIWidget.Pivot.Center, 0, 0, false);
        Assert.Contains(Warnings, t => t.EndsWith(" has clip = None, anchor is cancel.", StringComparison.Ordinal) && t.Contains("Plain", StringComparison.Ordinal));
        Assert.False(plain.isAnchored);

        var clip = Panel(root, "Clip");
        clip.clipping = UIPanel.Clipping.SoftClip;
        clip.baseClipRegion = new Vector4(0, 0, 300, 200);
        UIUtil.AnchorTo(clip, UIWidget.Pivot.BottomLeft, w.transform, UIWidget.Pivot.TopRight, 5, 0, true);
        // The region holds centre x, centre y, width and height. The panel's bottom left corner
        // goes to the widget's top right (−10, 50) plus 5 across, and half of 300×200 on top gives
        // the centre (145, 150).
        Assert.Equal(new Vector4(-10 + 5 + 150, 50 + 100, 300, 200), clip.baseClipRegion);
    }

    [Fact]
    public void Anchoring_to_a_panel_that_does_not_clip_means_the_screen_it_is_drawn_on()
    {
        var p = Panel(root, "P");
        var w = Widget<UIWidget>(p, "Corner", 200, 30);
        // The screen spans ±640 by ±360 virtual pixels, so its bottom right corner is (640, −360).
        // The offsets bring the widget's corner to (630, −350), and 200×30 gives the left edge 430
        // and the top −320.
        UIUtil.AnchorTo(w, UIWidget.Pivot.BottomRight, p.transform, UIWidget.Pivot.BottomRight, -10, 10, true);
        Assert.Equal((430f, 630f, -350f, -320f), Edges(w));
    }

    /// <summary>
    /// No root height is changed here: the width is the aspect times 720, as in 2340 / 1080 × 720 =
    /// 1560.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280)]
    [InlineData(2340, 1080, 1560)]
    public void Full_width_is_the_screen_at_the_design_height(int sw, int sh, int expected)
    {
        Screen.ReportSize(sw, sh);
        Assert.Equal(expected, UIUtil.UI_FULL_WIDTH);
    }

    [Fact]
    public void Keep_inside_screen_moves_a_window_back_by_what_sticks_out()
    {
        var p = Panel(root, "Wnd");
        // The body reaches 750 on the right and −450 at the bottom, which is 110 and 90 beyond the
        // screen. The correction is applied to the window, not to the body.
        Widget<UIWidget>(p, "Body", 100, 100, new Vector3(700, -400, 0));
        UIUtil.KeepInsideScreen(p.sceneObject);
        // The body's right edge comes back to 640 and its bottom to −360.
        Near(new Vector3(-110, 90, 0), p.transform.localPosition, 0.01f);
        var screen = UIUtil.GetScreenPosition(p.transform.GetChild(0));
        // The body's centre is 700 − 110 = 590 across and −400 + 90 = −310 up. Rounding absorbs
        // the float error of the conversion.
        Assert.Equal((590f, -310f), (MathF.Round(screen.x), MathF.Round(screen.y)));
    }

    /// <summary>
    /// At 1024×768 a width of 1280 needs a height of 1280 × 768 / 1024 = 960, while the wider
    /// 1440×720 keeps 720. The camera stands where its 60° view spans exactly that height: 480 /
    /// tan 30° = 831.384.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 960, -831.384f)]
    [InlineData(1440, 720, 720, -623.538f)]
    public void Auto_scale_raises_the_interface_height_on_narrow_screens_and_moves_a_perspective_camera_back(int sw, int sh, int height, float camZ)
    {
        Screen.ReportSize(sw, sh);
        // The camera is made perspective before the component is added, since the results are
        // checked straight after the add without a frame between.
        uiCam.orthographic = false;
        uiCam.fieldOfView = 60f;
        root.sceneObject.AddComponent<UIAutoScale>();
        Assert.Equal(height, root.manualHeight);
        Assert.Equal(camZ, uiCam.transform.localPosition.z, 2);
    }

    /// <summary>
    /// The expected bars match a narrowest aspect of 3:2. A 4:3 screen keeps 1.3333 / 1.5 = 0.8889
    /// of its height, and the rest is split into two bars of 0.0556. A limit height of 0 leaves the
    /// full view and gives one warning.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 2, 0.0556f, 0.8889f)]
    [InlineData(1280, 720, 2, 0f, 1f)]
    [InlineData(1024, 768, 0, 0f, 1f)]
    public void Viewport_control_bars_screens_narrower_than_its_limit(int sw, int sh, int limitHeight, float y, float h)
    {
        Screen.ReportSize(sw, sh);
        var go = new SceneObject("Game Camera");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<ViewportCtrl>().limitHeight = limitHeight;
        // The limit is set after the component was added, so the view is read only once a frame
        // has run.
        Frames(1);
        Assert.Equal((0f, 1f), (cam.rect.x, cam.rect.width));
        Assert.Equal(y, cam.rect.y, 3);
        Assert.Equal(h, cam.rect.height, 3);
        Assert.Equal(limitHeight == 0 ? 1 : 0, Warnings.Count(t => t.Contains("ViewportCtrl", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The widget keeps 16:9 and grows until neither side leaves a gap. On 1024×768 the screen is
    /// 960×720 virtual pixels, so 1280×720 overlaps at the sides; on 1440×720 the width decides,
    /// and 1440 × 9 / 16 = 810.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 720, 1280, 720)]
    [InlineData(1440, 720, 720, 1440, 810)]
    [InlineData(1440, 720, 0, 100, 100)]
    public void Fit_screen_covers_the_screen_keeping_the_design_aspect(int sw, int sh, int designHeight, int w, int h)
    {
        Screen.ReportSize(sw, sh);
        var p = Panel(root, "P");
        var bg = Widget<UIWidget>(p, "Background", 100, 100);
        var fit = bg.sceneObject.AddComponent<UIFitScreen>();
        fit.m_Height = designHeight;
        fit.UpdateSize();
        // The second call shows that the size is stable and that a design height of 0 warns once
        // and not on each call.
        fit.UpdateSize();
        Assert.Equal((w, h), (bg.width, bg.height));
        Assert.Equal(designHeight == 0 ? 1 : 0, Warnings.Count(t => t.Contains("UIFitScreen", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Builds a unit on layer 0 seen by the game camera, and a HUD on layer 5 seen by the UI
    /// camera. The HUD starts at (5, 5, 0) and its bar starts inactive, so that a test can tell a
    /// real placement or showing from the initial state. The hide flag is set before the target is
    /// given.
    /// </summary>
    private (Camera, SceneObject unit, SceneObject hud, SceneObject bar, UIFollowTarget) Follower(float z, bool disableIfInvisible)
    {
        var gameCam = new SceneObject("Game Camera").AddComponent<Camera>();
        gameCam.cullingMask = 1;
        var unit = new SceneObject("Unit");
        unit.transform.position = new Vector3(0, 0, z);
        var hud = new SceneObject("Hud") { layer = 5 };
        hud.transform.SetParent(root.transform, false);
        hud.transform.position = new Vector3(5, 5, 0);
        var bar = new SceneObject("Bar") { layer = 5 };
        bar.transform.SetParent(hud.transform, false);
        bar.SetActive(false);
        var follow = hud.AddComponent<UIFollowTarget>();
        follow.disableIfInvisible = disableIfInvisible;
        follow.SetFollowTarget(unit.transform);
        return (gameCam, unit, hud, bar, follow);
    }

    /// <summary>
    /// A point straight ahead falls on the middle of the screen, which is the UI's origin. Straight
    /// behind, the expected place corresponds to the viewport point (−0.5, −0.5), the negated
    /// middle: one full screen width (3.5556 units) left and one height (2 units) down.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f)]
    [InlineData(-10f, -3.5556f, -2f)]
    public void Follow_target_keeps_following_a_point_behind_the_camera_at_its_mirror_when_it_may_not_hide(float z, float x, float y)
    {
        var (gameCam, _, hud, bar, follow) = Follower(z, false);
        Frames(1);
        Assert.Same(gameCam, follow.gameCamera);
        Assert.Same(uiCam, follow.uiCamera);
        Assert.True(bar.activeSelf);
        Near(new Vector3(x, y, 0), hud.transform.position);
    }

    [Fact]
    public void Follow_target_hides_its_children_while_the_point_is_off_the_screen()
    {
        var (_, unit, hud, bar, _) = Follower(10f, true);
        Frames(1);
        Assert.True(bar.activeSelf);
        unit.transform.position = new Vector3(0, 0, -10);
        Frames(1);
        Assert.False(bar.activeSelf);
        // While hidden the HUD keeps its last visible place; it doesn't jump to the mirrored point
        // that the non-hiding mode uses.
        Near(Vector3.zero, hud.transform.position);
        unit.transform.position = new Vector3(100, 0, 10);
        Frames(1);
        Assert.False(bar.activeSelf);
        unit.transform.position = new Vector3(1, 0, 10);
        Frames(1);
        Assert.True(bar.activeSelf);
    }

    [Fact]
    public void Follow_target_without_target_or_camera_switches_itself_off_and_a_lost_target_leaves_the_last_point()
    {
        var hud = new SceneObject("Hud") { layer = 5 };
        var follow = hud.AddComponent<UIFollowTarget>();
        // With neither target nor camera, the first frame disables the component. SetFollowTarget
        // turns it on again, so callers need not do that themselves.
        Frames(1);
        Assert.False(follow.enabled);
        var unit = new SceneObject("Unit");
        unit.transform.position = new Vector3(1, 2, 3);
        var gameCam = new SceneObject("Game Camera").AddComponent<Camera>();
        follow.SetFollowTarget(gameCam, new Vector3(7, 8, 9));
        Assert.True(follow.enabled);
        // A live target takes precedence over the fixed point given above. Once it is destroyed,
        // the fixed point (7, 8, 9) counts again, not the target's last position.
        follow.target = unit.transform;
        Assert.Equal(new Vector3(1, 2, 3), follow.followPosition);
        Kiln.Object.DestroyImmediate(unit);
        Assert.Equal(new Vector3(7, 8, 9), follow.followPosition);
    }

    [Fact]
    public void Auto_anchors_in_a_cycle_place_the_target_first_and_stop()
    {
        var p = Panel(root, "P");
        var a = Widget<UIWidget>(p, "A", 100, 100, new Vector3(0, 0, 0));
        var b = Widget<UIWidget>(p, "B", 50, 50, new Vector3(300, 300, 0));
        var anchorA = a.sceneObject.AddComponent<UIAutoAnchor>();
        var anchorB = b.sceneObject.AddComponent<UIAutoAnchor>();
        anchorA.target = b.transform;
        anchorA.pivotFrom = UIWidget.Pivot.Left;
        anchorA.pivotTo = UIWidget.Pivot.Right;
        anchorB.target = a.transform;
        anchorB.pivotFrom = UIWidget.Pivot.Bottom;
        anchorB.pivotTo = UIWidget.Pivot.Top;
        anchorB.offset = new Vector2(0, 20);
        // Each widget is the other's target, so the result depends on the order. B's bottom goes
        // to A's top plus 20, 50 + 20 = 70, and its centre is then at height 95. A's left edge
        // follows to B's right edge at 25, centred on 95, which gives 45 to 145. Placing A first
        // would have used B's old place around 300.
        Frames(1);
        // B first, on top of A where A stood; then A beside B where B landed.
        Assert.Equal((-25f, 25f, 70f, 120f), Edges(b));
        Assert.Equal((25f, 125f, 45f, 145f), Edges(a));
        Assert.True(anchorA.prepared && anchorB.prepared);
    }

    [Fact]
    public void Layouts_below_are_repositioned_on_enable_and_the_sized_widget_leaves_out_what_layouts_ignore()
    {
        var p = Panel(root, "P");
        var box = Widget<UIWidget>(p, "Box", 10, 10);
        // The box stays inactive while its grid, size component and items are put together, so
        // that nothing is laid out half built.
        box.sceneObject.SetActive(false);
        var grid = box.sceneObject.AddComponent<UIGrid>();
        grid.cellWidth = 60;
        grid.cellHeight = 60;
        grid.maxPerLine = 0;
        box.sceneObject.AddComponent<AutoWidgetSize>().m_HoriOffset = 4;
        for (int i = 0; i < 3; i++) Widget<UIWidget>(box, "Item" + i, 50, 50);
        var stray = Widget<UIWidget>(box, "Stray", 10, 10, new Vector3(900, 900, 0));
        stray.sceneObject.AddComponent<IgnoreLayout>();
        var holder = p.sceneObject;
        holder.AddComponent<AutoWidgetLayout>().enabled = false;
        box.sceneObject.SetActive(true);
        // Enabling the layout after the box is active is what triggers the repositioning, and the
        // results are read without a frame. The horizontal offset of 4 makes the 170 into 174, and
        // the stray item at 900 adds nothing.
        holder.GetComponent<AutoWidgetLayout>()!.enabled = true;
        // Three cells of 60 hold items of 50: 170 wide, 50 high.
        Assert.Equal((174, 50), (box.width, box.height));
        Assert.Equal(new Vector3(900, 900, 0), stray.transform.localPosition);
    }

    [Fact]
    public void Auto_depth_takes_the_next_free_depth_under_the_parent()
    {
        var p = Panel(root, "P");
        Widget<UIWidget>(p, "A", 10, 10, default, 3);
        Widget<UIWidget>(p, "B", 10, 10, default, 7);
        var badge = Widget<UIWidget>(p, "Badge", 10, 10, default, 30);
        // The badge is inactive while the component gets its widget, so the depth is worked out on
        // activation with wid already set. The badge's own 30 doesn't count: the highest sibling
        // is 7, so it gets 8.
        badge.sceneObject.SetActive(false);
        badge.sceneObject.AddComponent<UIAutoDepth>().wid = badge;
        badge.sceneObject.SetActive(true);
        Assert.Equal(8, badge.depth);
        Assert.True(badge.sceneObject.activeSelf);
    }

    [Fact]
    public void Rely_panel_hides_its_object_while_a_corner_of_the_parent_is_scrolled_out()
    {
        var clip = Panel(root, "Clip");
        clip.clipping = UIPanel.Clipping.Clip;
        clip.baseClipRegion = new Vector4(0, 0, 300, 300);
        var item = Widget<UIWidget>(clip, "Item", 100, 100);
        var fx = new SceneObject("Fx") { layer = 5 };
        fx.transform.SetParent(item.transform, false);
        fx.AddComponent<ParticleRelyPanel>();
        Frames(2);
        Assert.True(fx.activeSelf);
        // The clip now spans −40 to 260 across, and the item's left corners at −50 are outside. An
        // offset of 101 upwards cuts the bottom corners by one pixel, while 40 leaves the whole
        // item inside. The object must react to the offset change itself, as no frame runs between
        // setting and checking.
        clip.clipOffset = new Vector2(110, 0);
        Assert.False(fx.activeSelf);
        clip.clipOffset = new Vector2(0, 101);
        Assert.False(fx.activeSelf);
        clip.clipOffset = new Vector2(40, 0);
        Assert.True(fx.activeSelf);
    }

    /// <summary>
    /// Brings anchors up to date without advancing the engine by a frame.
    /// </summary>
    private static void PanelsUpdate() => UIPanel.UpdateAll();
}
