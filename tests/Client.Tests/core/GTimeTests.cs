/*
 * Checks that GTime counts nested pauses, restores the wanted time scale on the last resume and
 * pauses sound only when an AudioMgr exists. Run turns a short text of steps into GTime calls, so
 * each case reads as a sequence with its end state. Time scale, pause depth and sound pause are
 * process-wide, hence the engine reset before and after each test. The Host component serves the
 * coroutine test, where the clock moves 0.1 s per frame.
 */
using Kiln;

namespace Client.Tests.Core;

[Collection("Engine")]
public sealed class GTimeTests : IDisposable
{
    public GTimeTests() => Engine.Reset(new ManualClock(0.1));

    public void Dispose() => Engine.Reset();

    // Steps: p pause, r resume, x reset, s<n> scaleValue = n, t<n> engine time scale = n by other means.
    [Theory]
    [InlineData("p", 0f, true)]
    [InlineData("p p r", 0f, true)]
    [InlineData("p p r r", 1f, false)]
    [InlineData("p p r r r", 1f, false)]
    [InlineData("r p", 0f, true)]
    [InlineData("s2", 2f, false)]
    [InlineData("p s2", 0f, true)]
    [InlineData("p s2 r", 2f, false)]
    [InlineData("t3 s1", 3f, false)]
    [InlineData("s2 t3 s2", 3f, false)]
    [InlineData("p p x", 1f, false)]
    [InlineData("p p x r", 1f, false)]
    [InlineData("p p x r p", 0f, true)]
    [InlineData("s3 p x r", 1f, false)]
    public void Pauses_nest_and_only_the_outermost_touches_time_and_sound(string script, float timeScale, bool soundPaused)
    {
        new SceneObject("audio").AddComponent<AudioMgr>();
        // In "p p r" the depth goes 1, 2, 1, so time stays stopped. In "p s2 r" the new scale is
        // only remembered and takes effect at the resume. In "t3 s1" scaleValue is already 1, so
        // setting it again leaves the engine's 3 alone.
        Run(script);
        Assert.Equal(timeScale, Time.timeScale);
        Assert.Equal(timeScale == 0f, GTime.IsPaused());
        Assert.Equal(soundPaused, AudioListener.pause);
    }

    [Fact]
    public void Without_an_audio_manager_only_the_time_scale_changes()
    {
        // Set to true beforehand, so a resume that touched the sound would show up as false at the
        // end.
        AudioListener.pause = true;
        Run("p");
        Assert.True(GTime.IsPaused());
        Run("r");
        Assert.Equal(1f, Time.timeScale);
        Assert.True(AudioListener.pause);
    }

    private static void Run(string script)
    {
        foreach (var step in script.Split(' '))
        {
            switch (step[0])
            {
                case 'p': GTime.PauseTime(); break;
                case 'r': GTime.ResumeTime(); break;
                case 'x': GTime.ResetTime(); break;
                case 's': GTime.scaleValue = int.Parse(step[1..]); break;
                case 't': Time.timeScale = int.Parse(step[1..]); break;
            }
        }
    }

    [Fact]
    public void Paused_game_time_stops_while_a_realtime_wait_still_ends()
    {
        var go = new SceneObject("w");
        var host = go.AddComponent<Host>();
        GTime.PauseTime();
        host.StartCoroutine(host.Wait(2f));
        var doneAt = new List<int>();
        // The limit of 30 frames makes a wait that never ends fail the comparison below instead of
        // hanging the run.
        for (int frame = 1; frame <= 30 && doneAt.Count == 0; frame++)
        {
            Engine.Step();
            if (host.done) doneAt.Add(frame);
        }
        // 0.1 s of real time per frame: the wait started at 0 and ends at the first frame at or past 2 s.
        Assert.Equal(new[] { 20 }, doneAt);
        // Game time has not moved at all, so the wait must have been measured in real time.
        Assert.Equal(0f, Time.time);
    }

    public sealed class Host : ScriptBehaviour
    {
        public bool done;

        public System.Collections.IEnumerator Wait(float seconds)
        {
            yield return new Tovrik.WaitForRealtime(seconds);
            done = true;
        }
    }
}
