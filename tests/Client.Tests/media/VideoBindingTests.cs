/*
 * Checks what Lua scripts can reach of the video manager: an imported VideoMgr gives the live
 * instance, its player, its callback list and its play and stop methods, while its event handlers
 * stay hidden.
 */
using Client.Tests.Lua;
using Kiln;

namespace Client.Tests.Media;

[Collection("Engine")]
public sealed class VideoBindingTests : LuaTest
{
    public VideoBindingTests() => Engine.Reset(new ManualClock(0.04));

    public override void Dispose()
    {
        base.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void Scripts_reach_the_video_manager_but_not_its_event_handlers()
    {
        var mgr = new SceneObject("Video").AddComponent<VideoMgr>();
        Run("V = import('VideoMgr')");
        Assert.Same(mgr, Eval("V.I"));
        Assert.Same(mgr.video, Eval("V.I.video"));
        Assert.Same(mgr.onFinished, Eval("V.I.onFinished"));
        Assert.Equal("function", Eval("type(V.I.PlayVideo)"));
        Run("V.I:StopVideo()");
        Assert.False(mgr.video.sceneObject.activeSelf);
        // Reading a hidden member must raise an error that names it; a silent nil would let a
        // script's mistake pass.
        foreach (string hidden in new[] { "Prepared", "EndReached", "ErrorReceived" })
            Assert.Contains("field or property " + hidden, ErrorOf("return V.I." + hidden));
    }
}
