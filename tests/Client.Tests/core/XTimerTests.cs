/*
 * Checks which XTimer callback runs in a frame, when it runs and how long a timer stays listed.
 * AttachTimer puts a timer on a scene object, and Engine.Step then calls either its update or its
 * pause callback. The pause-all switch and the timer list are static, so the engine is reset
 * around each test and a paused case is resumed within it.
 */
using Kiln;

namespace Client.Tests.Core;

[Collection("Engine")]
public sealed class XTimerTests : IDisposable
{
    public XTimerTests() => Engine.Reset(new ManualClock(0.1));

    public void Dispose() => Engine.Reset();

    // pausedAll, pausedOne, has pause callback → calls seen in one frame
    [Theory]
    [InlineData(false, false, true, "u")]
    [InlineData(true, false, true, "p")]
    [InlineData(false, true, true, "p")]
    [InlineData(false, true, false, "")]
    public void One_callback_runs_per_frame(bool pauseAll, bool pauseOne, bool withPause, string expected)
    {
        var calls = new List<string>();
        // Without a pause callback a paused timer calls nothing, which is the case that expects an
        // empty string.
        var timer = XTimer.AttachTimer(new SceneObject("t"), _ => calls.Add("u"), withPause ? _ => calls.Add("p") : null);
        if (pauseAll) XTimer.PauseAll();
        if (pauseOne) timer.Pause();
        Engine.Step();
        Assert.Equal(expected, string.Concat(calls));
        // Both kinds of pause are lifted whichever was set, so every case must end with the update
        // callback alone.
        timer.Resume();
        XTimer.ResumeAll();
        calls.Clear();
        Engine.Step();
        Assert.Equal("u", string.Concat(calls));
    }

    [Fact]
    public void Callbacks_run_after_the_frames_updates_with_the_scaled_delta()
    {
        var order = new List<string>();
        var go = new SceneObject("t");
        go.AddComponent<Updater>().order = order;
        XTimer.AttachTimer(go, dt => order.Add("timer " + dt.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)), null);
        Time.timeScale = 2f;
        Engine.Step();
        // The delta is 0.1 s per frame times the scale of 2, giving 0.20, and it comes after the
        // component's own Update.
        Assert.Equal(new[] { "update", "timer 0.20" }, order);
    }

    [Fact]
    public void Attaching_twice_reuses_the_timer_and_appends_in_order()
    {
        var go = new SceneObject("t");
        var calls = new List<int>();
        var a = XTimer.AttachTimer(go, _ => calls.Add(1), null);
        var b = XTimer.AttachTimer(go, _ => calls.Add(2), null);
        Assert.Same(a, b);
        // Compared by reference, because the engine's == treats destroyed objects as null and
        // could not tell below whether this very timer is still listed.
        Assert.Contains(XTimer.listTimers, t => ReferenceEquals(t, a));
        Engine.Step();
        Assert.Equal(new[] { 1, 2 }, calls);
        // Destroying the owner must also take its timer off the static list, or the list would
        // keep it alive.
        Kiln.Object.Destroy(go);
        Engine.Step();
        Assert.DoesNotContain(XTimer.listTimers, t => ReferenceEquals(t, a));
    }

    public sealed class Updater : ScriptBehaviour
    {
        public List<string> order = null!;
        protected override void Update() => order.Add("update");
    }
}
