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
        w.SetAnchor(target.transform, 10, 5, -10, -5);
        Assert.Equal((180, 90), (w.width, w.height));
        Assert.Equal(new Vector3(50, 0, 0), w.transform.localPosition);

        target.width = 300;
        target.transform.localPosition = new Vector3(0, 20, 0);
        Rebuild();
        Assert.Equal((280, 90), (w.width, w.height));
        Assert.Equal(new Vector3(0, 20, 0), w.transform.localPosition);

        w.DetachAnchors();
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
        w.leftAnchor.Set(target.transform, 0.5f, 0);
        w.rightAnchor.Set(target.transform, 1f, 0);
        w.UpdateAnchors();
        Assert.Equal(100, w.width);
        Assert.Equal(50f, w.transform.localPosition.x);

        var point = new SceneObject("Point");
        point.transform.SetParent(p.transform, false);
        point.transform.localPosition = new Vector3(-30, 40, 0);
        var v = Widget<UIWidget>(p, "V", 10, 10);
        v.SetAnchor(point.transform, -5, -5, 5, 5);
        Assert.Equal((10, 10), (v.width, v.height));
        Assert.Equal(new Vector3(-30, 40, 0), v.transform.localPosition);
    }

    [Fact]
    public void A_clipping_panel_anchors_by_its_clip_region()
    {
        var root = Root();
        var clip = Panel(root, 0, "Clip");
        clip.clipping = UIPanel.Clipping.SoftClip;
        clip.baseClipRegion = new Vector4(0, 0, 400, 200);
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
        var ignored = Widget<UIWidget>(p, "Ignored", 10, 10, new Vector3(-500, 0, 0), 30);
        ignored.sceneObject.AddComponent<IgnoreLayout>();
        Assert.Equal(31, UIMath.CalculateNextDepth(p.sceneObject));
        ignored.sceneObject.SetActive(false);
        Assert.Equal(8, UIMath.CalculateNextDepth(p.sceneObject));
        ignored.sceneObject.SetActive(true);

        var bounds = UIMath.CalculateRelativeWidgetBounds(p.transform);
        Assert.True((bounds.min - new Vector3(-50, -25, 0)).magnitude < 1e-3f, bounds.min.ToString());
        Assert.True((bounds.max - new Vector3(110, 110, 0)).magnitude < 1e-3f, bounds.max.ToString());

        var c = a.worldCorners;
        var expect = root.transform.TransformPoint(new Vector3(-50, 25, 0));
        Assert.True((c[1] - expect).magnitude < 1e-5f);
        b.autoResizeBoxCollider = true;
        var box = b.sceneObject.AddComponent<BoxCollider>();
        b.width = 60;
        Assert.Equal(new Vector3(60, 20, 1), box.size);
    }
}
