/*
 * Checks a component that sizes a panel's clip region to the screen and one that shifts a panel's
 * depth by that of the window panel above it. The constructor restarts the shared engine on a
 * manual clock before it opens the log capture, and Dispose undoes the two in reverse order. The
 * tests build their objects through Panel and read the panel fields back.
 */
using Client.Tests.Core;
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class PanelHelperTests : IDisposable
{
    private readonly LogCapture m_Log;

    public PanelHelperTests()
    {
        Engine.Reset(new ManualClock(0.1));
        m_Log = new LogCapture();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
    }

    private static UIPanel Panel(string name, Transform? parent, int depth)
    {
        var go = new SceneObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    /// <summary>
    /// The width follows the screen's aspect at the root's height of 720: 2340 / 1080 × 720 = 1560.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280)]
    [InlineData(2340, 1080, 1560)]
    public void Full_screen_fits_the_clip_to_the_screen_at_the_roots_height(int sw, int sh, int w)
    {
        Screen.ReportSize(sw, sh);
        var root = new SceneObject("Root").AddComponent<UIRoot>();
        root.manualHeight = 720;
        var p = Panel("P", root.transform, 0);
        p.sceneObject.AddComponent<UIPanelFullScreen>();
        Assert.Equal(new Vector4(0, 0, w, 720), p.baseClipRegion);
    }

    [Fact]
    public void Auto_depth_adds_the_window_panels_depth_at_its_first_start_and_warns_once_without_a_panel()
    {
        var own = Panel("Wnd", null, 20);
        own.sceneObject.AddComponent<UIPanelAdaptor>();
        var child = Panel("Child", own.transform, 3);
        child.sceneObject.AddComponent<UIPanelAutoDepth>();
        var alone = Panel("Alone", null, 3);
        alone.sceneObject.AddComponent<UIPanelAutoDepth>();
        var bare = new SceneObject("Bare");
        bare.AddComponent<UIPanelAutoDepth>();
        // The second step proves that the window's 20 is added only once (20 + 3 = 23, not 43) and
        // that the warning isn't repeated.
        Engine.Step();
        Engine.Step();
        Assert.Equal((23, 3), (child.depth, alone.depth));
        Assert.Single(m_Log.Texts, t => t.Contains("Bare", StringComparison.Ordinal) && t.Contains("no panel", StringComparison.Ordinal));
    }
}
