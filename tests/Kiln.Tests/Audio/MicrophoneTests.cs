/*
 * Tests microphone capture by setting Microphone.feed, starting a clip and stepping the engine,
 * then reading back positions and samples. At 8000 Hz each quarter-second frame delivers 2000
 * samples, and the expected positions follow from that. The feed must be set before Start, which
 * captures from it. Feed specs are also checked on their own through MicrophoneFeed.Parse, and the
 * ALSA test drives AlsaCapture directly in real time.
 */
using Kiln;

namespace Kiln.Tests.Audio;

/// <summary>Capture from the fed device on a stepped clock of a quarter second a frame, and from ALSA where it can open.</summary>
public sealed class MicrophoneTests : EngineTest
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("mic").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_Dir, true);
    }

    private static float[] Samples(AudioClip clip)
    {
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return data;
    }

    // Rising zero crossings a second over a span of mono samples.
    private static double Pitch(float[] s, int rate, int from, int to)
    {
        // A crossing needs a sample before it, so one lying exactly on the first sample of the
        // span is not counted.
        int n = 0;
        for (int i = from + 1; i < to; i++)
            if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n * (double)rate / (to - from);
    }

    [Fact]
    public void A_fed_tone_fills_the_clip_with_the_real_time_clock_and_a_capture_without_loop_ends_when_full()
    {
        Microphone.feed = MicrophoneFeed.Tone(440f);
        Assert.Equal(new[] { "tone 440 Hz" }, Microphone.devices);
        var clip = Microphone.Start(null, false, 2, 8000)!;
        Assert.Equal((16000, 1, 8000), (clip.samples, clip.channels, clip.frequency));
        Assert.Equal(0, Microphone.GetPosition(null));
        var positions = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            Engine.Step();
            positions.Add(Microphone.GetPosition(null));
        }
        // The position is 0 once the capture has ended: the eighth step brings 16000 samples, the
        // clip's full length, so it reads 0 there and not 16000.
        Assert.Equal(new[] { 2000, 4000, 6000, 8000, 10000, 12000, 14000, 0, 0 }, positions);
        Assert.False(Microphone.IsRecording(null));
        var s = Samples(clip);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 440 * 100 / 8000f), s[100], 4);
        // The tone starts at zero, so the first of its 880 cycles has no counted crossing: 879
        // over two seconds is 439.5, which rounds to the even 440.
        Assert.Equal(440, Pitch(s, 8000, 0, 16000), 0);
        // Two neighbouring samples of a 440 Hz tone cannot both be zero, as half a cycle spans
        // about nine, so looking at two avoids failing on a crossing.
        Assert.True(MathF.Abs(s[^1]) > 0f || MathF.Abs(s[^2]) > 0f, "the clip is filled to its end");
    }

    [Fact]
    public void A_looping_capture_wraps_and_a_new_start_ends_the_old_capture_with_what_it_took()
    {
        Microphone.feed = MicrophoneFeed.Tone(1000f);
        var first = Microphone.Start(null, true, 1, 8000)!;
        Frames(5);
        // Five frames give 10000 samples; the clip holds 8000, so writing has wrapped to 2000.
        Assert.Equal(2000, Microphone.GetPosition(null));
        var second = Microphone.Start(null, false, 1, 8000)!;
        Assert.NotSame(first, second);
        Frames(1);
        Assert.Equal(2000, Microphone.GetPosition(null));
        // One second holds 1000 whole cycles, so the samples written after the wrap join the older
        // ones in phase and the pitch stays even.
        Assert.Equal(1000, Pitch(Samples(first), 8000, 0, 8000), 0);
        Microphone.End(null);
        Assert.Equal((false, 0), (Microphone.IsRecording(null), Microphone.GetPosition(null)));
    }

    [Fact]
    public void Ending_a_capture_keeps_what_the_device_gave_since_the_last_frame()
    {
        Microphone.feed = MicrophoneFeed.Tone(440f);
        var clip = Microphone.Start(null, false, 1, 8000)!;
        Engine.Step();
        // Time passes with no frame to collect it, so samples 2000 to 3999 reach the clip only if
        // End fetches them itself.
        clock.Advance(0.25);
        Microphone.End(null);
        var s = Samples(clip);
        Assert.NotEqual(0f, s[3999]);
        Assert.All(s.Skip(4000), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_fed_file_is_resampled_to_the_rate_asked_and_mixed_down_then_silence_follows()
    {
        // Half a second of 1 kHz at 16000 Hz in stereo.
        var pcm = new float[8000 * 2];
        for (int i = 0; i < 8000; i++) pcm[2 * i] = pcm[2 * i + 1] = 0.4f * MathF.Sin(2 * MathF.PI * 1000 * i / 16000f);
        string file = Path.Combine(m_Dir, "tone.wav");
        File.WriteAllBytes(file, WavFile.Encode16(pcm, 2, 16000));
        Microphone.feed = MicrophoneFeed.Parse("wav:" + file);
        Assert.Equal(new[] { "file tone.wav" }, Microphone.devices);
        var clip = Microphone.Start(null, false, 1, 8000)!;
        Frames(4);
        var s = Samples(clip);
        // The span keeps clear of both ends of the sound and holds 475 whole cycles, so a single
        // crossing too many or too few would show.
        Assert.Equal(1000, Pitch(s, 8000, 100, 3900), 0);
        // Both channels carry the same 0.4 wave: averaging them keeps that peak, while adding them
        // would give 0.8.
        Assert.InRange(s.Take(4000).Max(), 0.35f, 0.45f);
        // Half a second fills 4000 samples at the new rate; the next 100 are left out as slack for
        // the resampler's tail.
        Assert.All(s.Skip(4100), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData("tone:abc", "tone: needs a frequency")]
    [InlineData("tone:0", "above 0")]
    [InlineData("tone:-5", "above 0")]
    [InlineData("mic:1", "tone:HZ or wav:FILE")]
    [InlineData("wav:", "tone:HZ or wav:FILE")]
    [InlineData("wav:/nonexistent/x.wav", "cannot read /nonexistent/x.wav")]
    public void A_faulty_feed_says_what_is_wrong(string spec, string expected)
    {
        // Parse itself reads the file, so a missing one fails here and not at Start; an empty path
        // gets the usage message instead.
        var e = Assert.Throws<ArgumentException>(() => MicrophoneFeed.Parse(spec));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_feed_file_that_is_no_sound_is_refused_at_once()
    {
        string file = Path.Combine(m_Dir, "x.wav");
        File.WriteAllText(file, "not a sound");
        var e = Assert.Throws<ArgumentException>(() => MicrophoneFeed.Parse("wav:" + file));
        Assert.Contains("x.wav: not a WAV", e.Message);
    }

    [Fact]
    public void An_unknown_device_starts_nothing()
    {
        Microphone.feed = MicrophoneFeed.Tone(440f);
        Assert.Null(Microphone.Start("no such device", false, 1, 8000));
        Assert.False(Microphone.IsRecording(null));
        Assert.Contains(log, l => l.type == LogType.Error && l.text.Contains("no capture device \"no such device\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Alsa_capture_moves_what_the_device_gives_into_the_clip()
    {
        // ./test points ALSA's default device at its null plugin, which captures silence.
        var capture = AlsaCapture.Open("default", 8000);
        // Where no ALSA device can be opened the test passes without checking anything.
        if (capture == null) return;
        var clip = AudioClip.Create("c", 8000, 1, 8000);
        capture.clip = clip;
        var into = new float[256];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int taken = 0;
        // The device runs on real time, not on the stepped clock, so Take is polled until it first
        // returns samples, for five seconds at most.
        while (taken == 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Yield();
            taken = capture.Take(into);
        }
        capture.Dispose();
        Assert.True(taken > 0, "the device gave nothing");
        Assert.Null(capture.failed);
    }
}
