/*
 * Drives VideoMgr through its two forms, a VideoClip on the player object and a full-screen movie
 * named by path, and checks how each one ends. Tests add callbacks to onFinished, start a video
 * and step the engine until something shows in m_Trace or the player reaches a frame. In both
 * forms the callbacks run in the frame of the end and the player object is hidden one step later.
 * Decoding runs in outside processes, so waits are bounded by real time while playback follows the
 * stepped clock.
 */
using System.Diagnostics;
using Client.Tests.Core;
using Kiln;
using Kiln.Tests.Video;
using Kiln.Widgets;

namespace Client.Tests.Media;

/// <summary>The video manager's two forms and its finish callbacks, headless, with videos made by ffmpeg.</summary>
[Collection("Engine")]
public sealed class VideoMgrTests : IDisposable, IClassFixture<VideoSamples>
{
    private readonly VideoSamples m_Samples;
    private readonly LogCapture m_Log;
    /// <summary>
    /// Callbacks that ran, in order, as name@frame, for example "a@57".
    /// </summary>
    private readonly List<string> m_Trace = new();
    private readonly VideoMgr m_Mgr;

    public VideoMgrTests(VideoSamples samples)
    {
        m_Samples = samples;
        // Movies are named by path in the packaged folder, so the samples are made first.
        _ = samples.Indexed;
        _ = samples.Bands;
        _ = samples.NotAVideo;
        // One step is 0.04 s of engine time.
        Engine.Reset(new ManualClock(1.0 / 25));
        m_Log = new LogCapture();
        Application.SetStreamingAssetsPath(samples.folder);
        // The player draws on the camera of the object named "UI Camera", so that object is in the
        // scene before the manager is added.
        var ui = new SceneObject("UI Camera") { layer = LayerMask.NameToLayer("UI") };
        ui.AddComponent<Camera>().cullingMask = 1 << ui.layer;
        ui.AddComponent<UICamera>();
        m_Mgr = new SceneObject("Video").AddComponent<VideoMgr>();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
    }

    /// <summary>
    /// The frame number is read when the callback runs, not when it is added, so the trace shows in
    /// which step the end was reported.
    /// </summary>
    private EventDelegate.Callback Note(string what) => () => m_Trace.Add(what + "@" + Time.frameCount);

    private void Add(string what, bool oneShot = false) => EventDelegate.Add(m_Mgr.onFinished, Note(what), oneShot);

    /// <summary>
    /// Steps until the condition holds, failing after 30 s of real time. The condition is tested
    /// before each step, so on return Time.frameCount is still the frame that met it. The short
    /// sleep gives the decoder process time to deliver pictures.
    /// </summary>
    private static void StepUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "timed out");
            Thread.Sleep(1);
            Engine.Step();
        }
    }

    private bool PlayerActive => m_Mgr.video.sceneObject.activeSelf;

    /// <summary>
    /// Evaluated anew at each use, so it includes lines logged since the last look.
    /// </summary>
    private IEnumerable<string> Errors => m_Log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    private VideoClip Clip(string file) => VideoClip.FromFile(file);

    [Fact]
    public void A_clip_plays_to_its_end_runs_the_callbacks_once_in_order_and_hides_the_player_a_frame_later()
    {
        Add("a");
        Add("once", oneShot: true);
        Add("b");
        var v = m_Mgr.video;
        Assert.Equal(VideoMgr.PLAYER_NAME, v.sceneObject.name);
        Assert.Equal(VideoAspectRatio.FitOutside, v.aspectRatio);
        Assert.True(v.targetCamera == SceneObject.Find("UI Camera")!.GetComponent<Camera>());
        m_Mgr.PlayVideo(Clip(m_Samples.Indexed));
        StepUntil(() => m_Trace.Count > 0);
        int end = Time.frameCount;
        // All three share one frame number, and a one-shot callback keeps its place among the
        // others.
        Assert.Equal(new[] { "a@" + end, "once@" + end, "b@" + end }, m_Trace);
        Assert.True(PlayerActive);
        Engine.Step();
        Assert.False(PlayerActive);
        // The list is emptied at an end even of callbacks that were not added as one-shot.
        Assert.Empty(m_Mgr.onFinished);
        Assert.Empty(Errors);
        Assert.Empty(ExternalProgram.running);
    }

    /// <summary>
    /// A callback that adds to the list while it is being run must neither run the newcomer in the
    /// same end nor lose it. The second playback runs "added" alone, because "first" and "adder"
    /// were used up by the first end.
    /// </summary>
    [Fact]
    public void Callbacks_run_at_one_end_only_and_those_added_during_an_end_wait_for_the_next()
    {
        Add("first");
        EventDelegate.Add(m_Mgr.onFinished, () =>
        {
            m_Trace.Add("adder");
            EventDelegate.Add(m_Mgr.onFinished, Note("added"));
        });
        m_Mgr.PlayVideo(Clip(m_Samples.Indexed));
        StepUntil(() => m_Trace.Count > 0);
        Assert.Equal(new[] { "first", "adder" }, m_Trace.Select(t => t.Split('@')[0]));
        m_Trace.Clear();
        // Lets the hide that follows an end happen before the next clip starts; it is due one step
        // after the callbacks.
        Engine.Step();

        m_Mgr.PlayVideo(Clip(m_Samples.Indexed));
        StepUntil(() => m_Trace.Count > 0);
        Assert.Equal(new[] { "added" }, m_Trace.Select(t => t.Split('@')[0]));
    }

    [Fact]
    public void Stopping_a_clip_hides_it_runs_no_callback_and_leaves_no_decoder()
    {
        Add("end");
        m_Mgr.PlayVideo(Clip(m_Samples.Bands));
        StepUntil(() => m_Mgr.video.isPlaying && m_Mgr.video.frame >= 2);
        Assert.NotEmpty(m_Mgr.video.decoderProcesses);
        // Its sound plays through the player object's audio source.
        var source = m_Mgr.video.sceneObject.GetComponent<AudioSource>();
        Assert.True(source != null && source == m_Mgr.video.soundSource && source.isPlaying);
        m_Mgr.StopVideo();
        Assert.False(PlayerActive);
        Assert.False(m_Mgr.video.isPlaying);
        // 80 steps are 3.2 s of engine time, in which a callback that was only delayed would show
        // up.
        for (int i = 0; i < 80; i++) Engine.Step();
        Assert.Empty(m_Trace);
        Assert.Empty(ExternalProgram.running);
    }

    [Fact]
    public void A_full_screen_movie_reports_its_end_when_it_ends_and_not_before()
    {
        Add("end", oneShot: true);
        m_Mgr.PlayVideo("indexed.mp4");
        Assert.True(PlayerActive);
        // Waits for the first picture, so that the decoder's start-up is not counted in the
        // measured length.
        StepUntil(() => MoviePlayer.current != null && MoviePlayer.current.frame >= 0);
        Assert.Empty(m_Trace);
        double start = Time.realtimeSinceStartupAsDouble;
        StepUntil(() => m_Trace.Count > 0);
        // The movie lasts 2 s of the stepped clock from its first picture; a busy machine lets the decoder fall
        // behind the stepping by many steps, so only a wildly late end counts as a fault.
        Assert.InRange(Time.realtimeSinceStartupAsDouble - start, 1.95, 20.0);
        Assert.False(MoviePlayer.isPlaying);
        Assert.True(PlayerActive);
        Engine.Step();
        Assert.False(PlayerActive);
    }

    [Fact]
    public void A_click_cancels_the_movie_and_reports_its_end_then()
    {
        Add("end");
        m_Mgr.PlayVideo("bands.mp4");
        StepUntil(() => MoviePlayer.current != null && MoviePlayer.current.frame >= 3);
        Assert.Empty(m_Trace);
        // The press alone cancels, without a release, and the end is reported within that same
        // step.
        Input.FeedMouseButton(0, true);
        Engine.Step();
        Assert.Equal(new[] { "end@" + Time.frameCount }, m_Trace);
        Engine.Step();
        Assert.False(PlayerActive);
        Assert.Empty(ExternalProgram.running);
    }

    /// <summary>
    /// Whatever the reason, be it a missing file, a path that leaves the folder, a web address or
    /// no decoder to be found, the finish callbacks must still run, or a caller waiting for the end
    /// would hang. The fourth and fifth rows need no such file or host to exist.
    /// </summary>
    [Theory]
    [InlineData("missing.mp4", false)]
    [InlineData("fake.mp4", false)]
    [InlineData("indexed.mp4", true)]
    [InlineData("../x.mp4", false)]
    [InlineData("http://example.invalid/x.mp4", false)]
    public void A_movie_that_cannot_play_is_one_error_line_and_ends_as_an_end(string path, bool hideFfmpeg)
    {
        // Points the search for ffmpeg at the sample folder, so a movie that is fine in itself
        // fails for want of a decoder.
        if (hideFfmpeg) FFmpeg.searchPath = m_Samples.folder;
        Add("end");
        m_Mgr.PlayVideo(path);
        StepUntil(() => m_Trace.Count > 0);
        Assert.Single(Errors);
        Assert.StartsWith("E video: ", Errors.First());
        Engine.Step();
        Assert.False(PlayerActive);
        Assert.Empty(ExternalProgram.running);
    }

    [Fact]
    public void A_clip_that_cannot_play_ends_as_an_end_with_one_error_line()
    {
        Add("end");
        // The bytes are plain text, so the failure comes from the content and not from a missing
        // file.
        m_Mgr.PlayVideo(new VideoClip("broken", System.Text.Encoding.UTF8.GetBytes("no video here")));
        StepUntil(() => m_Trace.Count > 0);
        Assert.Single(Errors);
        Engine.Step();
        Assert.False(PlayerActive);
    }
}
