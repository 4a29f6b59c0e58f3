/*
 * Drives VideoPlayer, VideoDecoder and MoviePlayer with the files that VideoSamples makes on
 * demand. Two clocks are at work: the stepped engine clock decides which frame is due, while
 * decoding runs in ffmpeg processes on the wall clock. Most player tests therefore build a player
 * with Player, wait for it in Prepared, and then advance with StepInTime, which lets the decoder
 * catch up before each step. The decoder tests skip the engine and read the decoder's ring of
 * frame buffers directly. Several tests finish by checking that no ffmpeg process is left running.
 */
using System.Diagnostics;
using Kiln;

namespace Kiln.Tests.Video;

/// <summary>The video player and the full-screen movie player, headless, on a stepped clock, with videos made by ffmpeg.</summary>
public sealed class VideoPlayerTests : EngineTest, IClassFixture<VideoSamples>
{
    /// <summary>
    /// The class fixture is one object shared by the tests here, so a sample made for one test is
    /// reused by the next.
    /// </summary>
    private readonly VideoSamples m_Samples;

    public VideoPlayerTests(VideoSamples samples)
    {
        m_Samples = samples;
        // One step equals one frame of the 25 fps indexed sample. The 30 fps bands sample moves
        // 1.2 frames per step, so there some frames are passed over.
        clock.frameStep = 1.0 / 25;
        // Lets the movie tests name a sample by its bare file name.
        Application.SetStreamingAssetsPath(samples.folder);
    }

    /// <summary>
    /// The object is inactive while the component is added and configured, so the player is first
    /// enabled with its source set and automatic play off.
    /// </summary>
    private static VideoPlayer Player(string file)
    {
        var go = new SceneObject("video");
        go.SetActive(false);
        var p = go.AddComponent<VideoPlayer>();
        p.playOnAwake = false;
        p.source = VideoSource.Url;
        p.url = file;
        go.SetActive(true);
        return p;
    }

    /// <summary>Steps frames until the condition holds (the decoder runs on the wall clock; bounded).</summary>
    private static void StepUntil(Func<bool> done, int limit = 2000)
    {
        // Two limits apply: 30 seconds of wall time and a number of frames. The short sleep gives
        // the decoder time to work, but every pass also moves the engine clock on.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "timed out");
            Thread.Sleep(2);
            Engine.Step();
            Assert.True(--limit > 0, "too many frames");
        }
    }

    /// <summary>One frame, once the decoder has the picture that will be due in it (so only the stepped clock decides what is late).</summary>
    private void StepInTime(VideoPlayer p, long? dueFrame = null)
    {
        var d = p.decoder;
        if (d != null)
        {
            // Works out the frame due after the coming step. At 25 fps and time 0.08 that is (0.08
            // + 0.04) * 25 = 3; the 1e-6 keeps a product such as 2.9999999 from being floored to
            // 2. Before the first picture, frame is negative and 0 is due.
            long due = dueFrame ?? (p.frame < 0 ? 0 : (long)Math.Floor((p.time + clock.frameStep) * d.info.frameRate + 1e-6));
            // The published value is a count, so frame n is there once it exceeds n. The wait also
            // ends when decoding has completed or the ring is full, as no further frame would
            // arrive then. Running out of time is not a failure here: the step is taken anyway.
            var watch = Stopwatch.StartNew();
            while (d.ring.published <= due && !d.ring.completed && !d.ring.full && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
        }
        Engine.Step();
    }

    /// <summary>
    /// The handler is attached before Play so the event cannot be missed. Waiting also ends if the
    /// player gets disabled, which makes the last assertion fail at once and not after a timeout.
    /// </summary>
    private static void Prepared(VideoPlayer p)
    {
        bool ready = false;
        p.prepareCompleted += _ => ready = true;
        p.Play();
        StepUntil(() => ready || !p.isActiveAndEnabled);
        Assert.True(p.isPlaying);
    }

    [Fact]
    public void The_indexed_video_shows_its_frames_in_order_at_their_times_and_skips_late_ones()
    {
        var p = Player(m_Samples.Indexed);
        // Room for the frames a slow frame passes over.
        p.frameSlots = 8;
        int ends = 0;
        p.loopPointReached += _ => ends++;
        Prepared(p);
        Assert.Equal(25f, p.frameRate);
        // Two seconds at 25 fps.
        Assert.Equal(50ul, p.frameCount);

        var seen = new List<long>();
        for (int i = 0; i < 10; i++)
        {
            StepInTime(p);
            seen.Add(p.frame);
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), seen);
        Assert.Equal(0, p.framesSkipped);

        // A slow frame: a fifth of a second passes at once, and the frames it covered are never shown.
        clock.Advance(0.2 - clock.frameStep);
        // Frame 9 is showing. The advance of 0.16 s plus the step's own 0.04 s make 0.2 s, or five
        // frames, so 14 is due and 10 to 13 are skipped. The due frame is passed in because the
        // usual estimate from p.time would not count the advance.
        StepInTime(p, 14);
        Assert.Equal(14, p.frame);
        Assert.Equal(4, p.framesSkipped);
        long last = p.frame;
        while (p.isPlaying)
        {
            StepInTime(p);
            // The order is checked only while playing, since the frame number may change when
            // playback ends.
            Assert.True(p.frame >= last || !p.isPlaying, "a frame came out of order");
            last = p.frame;
        }
        Assert.Equal(1, ends);
        Assert.Empty(ExternalProgram.running);
    }

    [Fact]
    public void Decoded_frames_carry_the_pictures_of_their_numbers()
    {
        string file = m_Samples.Indexed;
        var info = FFmpeg.Probe(file);
        Assert.Equal((32, 16, 2.0), (info.width, info.height, info.duration));
        using var d = new VideoDecoder(file, info, 32, 16);
        d.Start();
        var levels = new List<int>();
        var watch = Stopwatch.StartNew();
        while (!d.ring.drained && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The number of levels read so far is also the number of the next frame, so asking for
            // it takes the frames one by one.
            if (!d.ring.TryTakeDue(levels.Count, out int slot, out long frame)) { Thread.Sleep(1); continue; }
            // Each frame is taken when it is the next one, so none is skipped: each buffer is the frame of its number.
            byte level = d.ring.Buffer(slot)[(8 * 32 + 16) * 4];
            // The byte read is the red channel of the pixel at row 8, column 16, in the middle of
            // the picture. The margin of 2 covers lossy compression; the last frame, 49, has level
            // 245 and still fits a byte.
            Assert.InRange(level, 5 * frame - 2, 5 * frame + 2);
            levels.Add(level);
            // Hands the slot back so the decoder can fill it again; without this the ring would
            // fill up and decoding would stall.
            d.ring.Release(slot);
        }
        // Fifty levels show that the loop ended because the ring drained and not because time ran
        // out.
        Assert.Equal(50, levels.Count);
        Assert.Null(d.error);
    }

    /// <summary>
    /// Planes are expected only for 4:2:0 samples asked for at an even width and height. The 4:4:4
    /// rows and the odd sizes expect false.
    /// </summary>
    public static TheoryData<string, int, int, bool, string> Formats => new()
    {
        // kind, size asked, whether the frames cross as planes, ffmpeg's filters for the expected picture
        { "420", 74, 42, true, "" },
        // a smaller size is scaled in the stream's own format, then converted
        { "420", 38, 22, true, "scale=38:22,format=yuv420p," },
        // odd sizes are converted by ffmpeg
        { "odd", 37, 21, false, "" },
        { "420", 37, 21, false, "scale=37:21," },
        { "709", 74, 42, true, "" },
        { "full", 74, 42, true, "" },
        { "444", 74, 42, false, "" },
        { "444", 37, 21, false, "scale=37:21," },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Frames_have_the_colours_of_ffmpegs_own_conversion_whichever_way_they_cross(string kind, int width, int height, bool planar, string filters)
    {
        string file = m_Samples.Pattern(kind);
        var info = FFmpeg.Probe(file);
        using var d = new VideoDecoder(file, info, width, height);
        d.Start();
        Assert.Equal(planar, d.planar);
        var watch = Stopwatch.StartNew();
        int slot;
        while (!d.ring.TryTakeDue(0, out slot, out _))
        {
            // A drained ring at this point means decoding ended without giving a single frame, so
            // the test fails with the decoder's error and does not wait out the 20 seconds.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20) && !d.ring.drained, "no frame: " + d.error);
            Thread.Sleep(1);
        }
        // The filter strings are empty or end in a comma so that vflip can be appended. The flip
        // matches the decoder's buffers, which hold the bottom row first.
        byte[] expected = FirstFrameByFfmpeg(file, filters + "vflip");
        byte[] got = d.ring.Buffer(slot);
        Assert.Equal(expected.Length, got.Length);
        // Keeps the largest difference and the byte where it first occurs. With four bytes per
        // pixel, index 4002 is reported as pixel 1000, channel 2.
        int worst = 0, at = 0;
        for (int i = 0; i < got.Length; i++)
        {
            int diff = Math.Abs(got[i] - expected[i]);
            if (diff > worst) (worst, at) = (diff, i);
        }
        Assert.True(worst <= 3, $"pixel {at / 4} channel {at % 4}: {got[at]} where ffmpeg gives {expected[at]}");
    }

    /// <summary>The first frame as ffmpeg converts it to RGBA itself, bottom row first.</summary>
    private static byte[] FirstFrameByFfmpeg(string file, string filters)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-v", "error", "-nostdin", "-i", file, "-frames:v", "1", "-vf", filters, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Errors are read in the background while the picture is copied. Otherwise ffmpeg could
        // block on a full error pipe while this method waits for its output.
        var err = p.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        return bytes.ToArray();
    }

    [Fact]
    public void Sound_plays_through_the_audio_source_as_it_decodes_and_without_a_device_playback_still_ends_on_time()
    {
        // The timing below holds for a run without a sound device, so that is checked first.
        Assert.False(AudioDevice.ready);
        var p = Player(m_Samples.Bands);
        var source = p.sceneObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        p.audioOutputMode = VideoAudioOutputMode.AudioSource;
        p.SetTargetAudioSource(0, source);
        // Stays at -1, and so fails the range check, if the end event never comes.
        double endedAt = -1;
        p.loopPointReached += v => endedAt = v.time;
        Prepared(p);
        Assert.True(p.decoder!.info.hasAudio, "no sound in the sample");
        Assert.Same(source, p.soundSource);
        // Without a device the sound decodes as fast as it can, on the wall clock: let it finish first.
        var watch = Stopwatch.StartNew();
        while (p.soundSamples < 2.0 * AudioMixer.SampleRate * 0.97 && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        double start = Time.realtimeSinceStartupAsDouble;
        // Ten steps cover 0.4 s, well short of the two-second end, so the source must still be
        // playing.
        for (int i = 0; i < 10; i++) StepInTime(p);
        Assert.True(source.isPlaying, "the source does not play the sound");
        // The video reads the source's time in its update; the mixer moves the source on at the end of the frame.
        Assert.InRange(source.time - p.time, -1e-3, clock.frameStep + 1e-3);
        while (p.isPlaying) StepInTime(p);
        // The margin of 0.05 s leaves room for one step of 0.04 s.
        Assert.InRange(endedAt, 2.0 - 0.05, 2.0 + 0.05);
        Assert.InRange(Time.realtimeSinceStartupAsDouble - start, 2.0 - 0.05, 2.0 + 0.1);
        Assert.InRange(p.soundSamples, 2.0 * AudioMixer.SampleRate * 0.97, 2.0 * AudioMixer.SampleRate * 1.03);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Stopping_ends_the_decoder_programs_and_the_events_stay_silent()
    {
        var p = Player(m_Samples.Bands);
        int ends = 0, errors = 0;
        p.loopPointReached += _ => ends++;
        p.errorReceived += (_, _) => errors++;
        Prepared(p);
        StepInTime(p);
        // The ids are taken before Stop, because the player lists none afterwards and the
        // processes could no longer be looked up.
        int[] ids = p.decoderProcesses;
        Assert.NotEmpty(ids);
        p.Stop();
        Assert.False(p.isPlaying);
        Assert.Empty(p.decoderProcesses);
        foreach (int id in ids) Assert.True(Exited(id), "decoder " + id + " still runs");
        // Gives a late end or error event five frames in which to show up.
        Frames(5);
        Assert.Equal((0, 0), (ends, errors));

        // Deactivating the object stops it the same way.
        Prepared(p);
        // Playing again after Stop starts new decoder processes, so the ids are read afresh.
        ids = p.decoderProcesses;
        p.sceneObject.SetActive(false);
        foreach (int id in ids) Assert.True(Exited(id), "decoder " + id + " still runs");
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no such process is running, which counts as
    /// exited. A process that is still there gets five seconds to finish.
    /// </summary>
    private static bool Exited(int id)
    {
        try
        {
            using var proc = Process.GetProcessById(id);
            return proc.WaitForExit(5000);
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    [Fact]
    public void A_clip_is_written_once_to_the_cache_and_plays_from_there()
    {
        var clip = VideoClip.FromFile(m_Samples.Indexed);
        string cached = clip.CachedFile();
        Assert.StartsWith(Application.temporaryCachePath, cached);
        Assert.Equal(File.ReadAllBytes(m_Samples.Indexed), File.ReadAllBytes(cached));
        var stamp = File.GetLastWriteTimeUtc(cached);
        // A clip with another name but the same bytes gets the same path, so the cache goes by
        // content. The unchanged write time below shows the file was not written again.
        Assert.Equal(cached, new VideoClip("again", File.ReadAllBytes(m_Samples.Indexed)).CachedFile());
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(cached));

        var p = Player("");
        p.url = "ignored.mp4";
        // Assigning a clip switches the source from Url to VideoClip, so the url set just before
        // plays no part.
        p.clip = clip;
        Assert.Equal(VideoSource.VideoClip, p.source);
        int ends = 0;
        p.loopPointReached += _ => ends++;
        Prepared(p);
        while (p.isPlaying) StepInTime(p);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Each path is paired with a piece of the message it must produce.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "missing.mp4", "no such movie" },
        { "fake.mp4", "not a playable video" },
        { "../outside.mp4", "outside the data folders" },
        { "http://example.invalid/a.mp4", "local file" },
        { "/etc/passwd", "outside the data folders" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_movie_that_cannot_play_fails_once_with_its_reason(string path, string reason)
    {
        // Reading the property creates fake.mp4; without it that row would fail as a missing file
        // and not as an unplayable one.
        _ = m_Samples.NotAVideo;
        var ends = new List<(MovieEnd, string?)>();
        MoviePlayer.PlayFullScreen(path, Color.black, FullScreenMovieControlMode.CancelOnInput, (e, m) => ends.Add((e, m)));
        StepUntil(() => ends.Count > 0, 500);
        // Three more frames would reveal a second callback, which Assert.Single would then reject.
        Frames(3);
        var (end, message) = Assert.Single(ends);
        Assert.Equal(MovieEnd.Failed, end);
        Assert.Contains(reason, message);
        Assert.False(MoviePlayer.isPlaying);
        Assert.Empty(ExternalProgram.running);
    }

    [Fact]
    public void Without_ffmpeg_on_the_path_a_movie_fails()
    {
        // Points the lookup at a folder that holds samples and no ffmpeg program.
        FFmpeg.searchPath = m_Samples.folder;
        var ends = new List<(MovieEnd, string?)>();
        MoviePlayer.PlayFullScreen(Path.GetFileName(m_Samples.Bands), Color.black, FullScreenMovieControlMode.CancelOnInput, (e, m) => ends.Add((e, m)));
        StepUntil(() => ends.Count > 0, 500);
        var (end, message) = Assert.Single(ends);
        Assert.Equal(MovieEnd.Failed, end);
        Assert.Contains("not installed", message);
    }

    [Fact]
    public void A_movie_ends_by_itself_or_with_a_click_and_says_which()
    {
        var ends = new List<MovieEnd>();
        MoviePlayer.PlayFullScreen("indexed.mp4", Color.black, FullScreenMovieControlMode.CancelOnInput, (e, _) => ends.Add(e));
        // A movie counts as playing from the call itself, before its player has a picture; the
        // wait below is for the player.
        Assert.True(MoviePlayer.isPlaying);
        var p = MoviePlayer.current!;
        StepUntil(() => p.isPlaying);
        while (MoviePlayer.isPlaying) StepInTime(p);
        Assert.Equal(new[] { MovieEnd.Finished }, ends);

        MoviePlayer.PlayFullScreen("indexed.mp4", Color.black, FullScreenMovieControlMode.CancelOnInput, (e, _) => ends.Add(e));
        // The second movie is followed through the current player, read again after the call. The
        // list of ends carries over, so both outcomes are compared in order.
        p = MoviePlayer.current!;
        StepUntil(() => p.isPlaying);
        Frames(2);
        // The press is fed between frames and takes effect in the next step, which must cancel the
        // movie.
        Input.FeedMouseButton(0, true);
        Engine.Step();
        Assert.Equal(new[] { MovieEnd.Finished, MovieEnd.Cancelled }, ends);
        // The movie took the click: nothing under it saw it.
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(0, Input.touchCount);
        Assert.False(MoviePlayer.isPlaying);
        Frames(2);
        Assert.Empty(ExternalProgram.running);
    }
}
