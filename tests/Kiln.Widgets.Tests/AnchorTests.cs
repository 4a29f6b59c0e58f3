/*
 * Checks the size and place that anchored widgets get from their target, be it a widget, a bare
 * transform or a panel, and the measuring helpers of UIMath. Tests build a small tree under a
 * root, set anchors and compare against sizes worked out by hand. SetAnchor and UpdateAnchors take
 * effect at once, while later changes to a target are picked up by Rebuild.
 */
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

public sealed class AnchorTests : WidgetTest
{
    [Fact]
    public void Four_side_anchors_follow_the_target_widget_and_detaching_keeps_the_last_place()
    {
        var root = Root();
        var p = Panel(root, 0);
        var target = Widget<UIWidget>(p, "Target", 200, 100, new Vector3(50, 0, 0));
        var w = Widget<UIWidget>(p, "W", 10, 10);
        // Offsets go left, bottom, right, top. The target spans x from -50 to 150, so the widget
        // spans -40 to 140: 180 wide and centred on 50. The height is 100 - 5 - 5 = 90.
        w.SetAnchor(target.transform, 10, 5, -10, -5);
        Assert.Equal((180, 90), (w.width, w.height));
        Assert.Equal(new Vector3(50, 0, 0), w.transform.localPosition);

        target.width = 300;
        target.transform.localPosition = new Vector3(0, 20, 0);
        Rebuild();
        Assert.Equal((280, 90), (w.width, w.height));
        Assert.Equal(new Vector3(0, 20, 0), w.transform.localPosition);

        w.DetachAnchors();
        // Still anchored, the widget would shrink with the target; it must keep 280 instead.
        target.width = 50;
        Rebuild();
        Assert.Equal(280, w.width);
    }

    [Fact]
    public void Relative_anchors_place_a_side_between_the_targets_edges_and_a_point_target_anchors_to_its_position()
    {
        var root = Root();
        var p = Panel(root, 0);
        var target = Widget<UIWidget>(p, "Target", 200, 100);
        var w = Widget<UIWidget>(p, "W", 10, 10);
        // Relative 0.5 is the middle of the target, x = 0, and 1 is its right edge, x = 100, so
        // the widget is 100 wide and centred on 50. Setting the sides one by one needs the
        // UpdateAnchors call to apply them.
        w.leftAnchor.Set(target.transform, 0.5f, 0);
        w.rightAnchor.Set(target.transform, 1f, 0);
        w.UpdateAnchors();
        Assert.Equal(100, w.width);
        Assert.Equal(50f, w.transform.localPosition.x);

        var point = new SceneObject("Point");
        point.transform.SetParent(p.transform, false);
        point.transform.localPosition = new Vector3(-30, 40, 0);
        var v = Widget<UIWidget>(p, "V", 10, 10);
        // A plain transform has no size, so all four sides start from its position: x from -35 to
        // -25 and y from 35 to 45.
        v.SetAnchor(point.transform, -5, -5, 5, 5);
        Assert.Equal((10, 10), (v.width, v.height));
        Assert.Equal(new Vector3(-30, 40, 0), v.transform.localPosition);
    }

    /// <summary>
    /// Each name picks a case of the switch in the test below. "panel layer" has no case of its own
    /// and lands in the default, as would any new name added without one.
    /// </summary>
    public static TheoryData<string> ChangesAfterIdleFrames => new() { "anchor field", "target in another tree", "camera", "panel layer" };

    [Theory]
    [MemberData(nameof(ChangesAfterIdleFrames))]
    public void Anchored_widgets_follow_a_change_made_while_the_toolkit_had_nothing_to_do(string change)
    {
        var root = Root();
        // A panel that does not clip: its region is the view of the camera drawing its layer.
        var view = Panel(root, 0, "View");
        var w = Widget<UIWidget>(view, "W", 10, 10);
        w.SetAnchor(view.transform, 0, 0, 0, 0);
        // The point has no parent, so it stands outside the widget tree that follows it.
        var point = new SceneObject("Point");
        var v = Widget<UIWidget>(view, "V", 10, 10);
        v.leftAnchor.Set(point.transform, 0f, 0);
        // Both sides start at the point, 0 and 40 to its right, so the widget's centre is at x =
        // 20.
        v.rightAnchor.Set(point.transform, 0f, 40);
        v.UpdateAnchors();
        // Repeated rebuilds let the layout settle, so the change below has to be noticed by
        // itself.
        for (int i = 0; i < 3; i++) Rebuild();
        Assert.Equal((640, 360, 20f), (w.width, w.height, v.transform.localPosition.x));

        (int, int, float) expected;
        switch (change)
        {
            // Only the field is written, with no UpdateAnchors call: the right side moves in by
            // 40, and 640 becomes 600.
            case "anchor field": w.rightAnchor.absolute = -40; expected = (600, 360, 20f); break;
            // One world unit is 180 virtual pixels under the root.
            case "target in another tree": point.transform.position = new Vector3(1, 0, 0); expected = (640, 360, 200f); break;
            // Halving the orthographic size halves the view in both directions, while the point at
            // the world origin keeps the other widget at 20.
            case "camera": root.GetComponentInChildren<Camera>()!.orthographicSize = 0.5f; expected = (320, 180, 20f); break;
            // No camera draws the panel now: it anchors as a point.
            default: view.sceneObject.layer = 6; expected = (2, 2, 20f); break;
        }
        Rebuild();
        Assert.Equal(expected, (w.width, w.height, v.transform.localPosition.x));
    }

    [Fact]
    public void A_clipping_panel_anchors_by_its_clip_region()
    {
        var root = Root();
        var clip = Panel(root, 0, "Clip");
        clip.clipping = UIPanel.Clipping.SoftClip;
        clip.baseClipRegion = new Vector4(0, 0, 400, 200);
        // The offset moves the region without resizing it, so its centre goes from x = 0 to 100.
        clip.clipOffset = new Vector2(100, 0);
        var w = Widget<UIWidget>(root, "W", 10, 10);
        w.SetAnchor(clip.transform, 0, 0, 0, 0);
        Assert.Equal((400, 200), (w.width, w.height));
        Assert.Equal(new Vector3(100, 0, 0), w.transform.localPosition);
    }

    [Fact]
    public void Next_depth_bounds_and_corners_measure_the_tree()
    {
        var root = Root();
        var p = Panel(root, 0);
        var a = Widget<UIWidget>(p, "A", 100, 50, new Vector3(0, 0, 0), 3);
        var b = Widget<UIWidget>(p, "B", 20, 20, new Vector3(100, 100, 0), 7);
        // The depth of 30 counts towards the next depth, 31, while the object is active. Once it
        // is inactive, B's 7 is the highest and the result is 8.
        var ignored = Widget<UIWidget>(p, "Ignored", 10, 10, new Vector3(-500, 0, 0), 30);
        ignored.sceneObject.AddComponent<IgnoreLayout>();
        Assert.Equal(31, UIMath.CalculateNextDepth(p.sceneObject));
        ignored.sceneObject.SetActive(false);
        Assert.Equal(8, UIMath.CalculateNextDepth(p.sceneObject));
        // Active again, so that only IgnoreLayout can keep it out of the bounds; counted, it would
        // pull the left edge to -505.
        ignored.sceneObject.SetActive(true);

        var bounds = UIMath.CalculateRelativeWidgetBounds(p.transform);
        Assert.True((bounds.min - new Vector3(-50, -25, 0)).magnitude < 1e-3f, bounds.min.ToString());
        // A reaches 50 to the right and 25 up, B reaches 100 + 10 in both directions, so B sets
        // the maximum and A the minimum.
        Assert.True((bounds.max - new Vector3(110, 110, 0)).magnitude < 1e-3f, bounds.max.ToString());

        var c = a.worldCorners;
        // Corner 1 is the top left one: half of 100 to the left and half of 50 up, taken to world
        // space.
        var expect = root.transform.TransformPoint(new Vector3(-50, 25, 0));
        Assert.True((c[1] - expect).magnitude < 1e-5f);
        b.autoResizeBoxCollider = true;
        var box = b.sceneObject.AddComponent<BoxCollider>();
        // The collider must follow as soon as the width is assigned, with no Rebuild in between.
        b.width = 60;
        Assert.Equal(new Vector3(60, 20, 1), box.size);
    }
}
