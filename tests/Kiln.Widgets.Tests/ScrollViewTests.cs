/*
 * Checks how UIScrollView moves its panel under drags, the wheel and a reset. The View helper
 * builds a vertical view 100 high over content of a chosen height, and the tests then compare the
 * transform's y with the panel's clipOffset. The two move by opposite amounts, which keeps the
 * visible window in place while the content slides under it.
 */
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

public sealed class ScrollViewTests : WidgetTest
{
    private (UIScrollView view, UIPanel panel) View(int contentHeight)
    {
        // The screen and the root are both 360 high, so one pixel of drag is one unit of movement.
        Screen.ReportSize(640, 360);
        var root = Root(360);
        var p = Panel(root, 0);
        p.clipping = UIPanel.Clipping.Clip;
        p.baseClipRegion = new Vector4(0, 0, 200, 100);
        var view = p.sceneObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        view.disableDragIfFits = true;
        var content = Widget<UIWidget>(p, "Content", 200, contentHeight);
        content.pivot = UIWidget.Pivot.Top;
        // The clip region runs from y −50 to 50, so a top pivot at 50 puts the content's top on
        // the view's top.
        content.transform.localPosition = new Vector3(0, 50, 0);
        Engine.Step();
        return (view, p);
    }

    [Fact]
    public void A_drag_moves_content_and_clip_oppositely_then_springs_back_inside()
    {
        var (view, panel) = View(300);
        Assert.True(view.shouldMove);
        view.Press(true);
        view.Drag(new Vector2(0, 40));
        Assert.Equal(40f, view.transform.localPosition.y, 3);
        Assert.Equal(-40f, panel.clipOffset.y, 3);
        // Pulled down past the top: once outside, half speed; back inside on release.
        view.Drag(new Vector2(0, -80));
        // The drag began inside, at 40, so it counts in full: 40 − 80 = −40. The next one begins
        // outside, and half of 40 leads to −60.
        Assert.Equal(-40f, view.transform.localPosition.y, 3);
        view.Drag(new Vector2(0, -40));
        Assert.Equal(-60f, view.transform.localPosition.y, 3);
        view.Press(false);
        // Thirty frames are 3 seconds, time enough for the spring to settle within the tolerance.
        for (int i = 0; i < 30; i++) Engine.Step();
        Assert.Equal(0f, view.transform.localPosition.y, 1);
        Assert.Equal(0f, panel.clipOffset.y, 1);
    }

    [Fact]
    public void Content_that_fits_does_not_drag_the_wheel_scrolls_and_reset_returns_to_the_start()
    {
        var (small, _) = View(80);
        Assert.False(small.shouldMove);
        small.Press(true);
        small.Drag(new Vector2(0, 40));
        Assert.Equal(0f, small.transform.localPosition.y);
        Engine.Reset(clock);

        var (view, panel) = View(300);
        view.Scroll(-1f);
        // One wheel unit is 25 units of travel, so −100 would go far past the end, which is 300 −
        // 100 = 200.
        Assert.Equal(25f, view.transform.localPosition.y, 3);
        view.Scroll(-100f);
        // Held inside: the bottom of the content on the bottom of the view.
        Assert.Equal(200f, view.transform.localPosition.y, 3);
        view.ResetPosition();
        Assert.Equal(0f, view.transform.localPosition.y);
        Assert.Equal(Vector2.zero, panel.clipOffset);
    }
}
