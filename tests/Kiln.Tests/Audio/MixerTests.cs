/*
 * Checks the samples AudioMixer.Mix writes and how a source's play position moves from frame to
 * frame. Source starts a clip built by Constant or Sine; a test then steps the clock with Frames,
 * calls Mix by hand, and reads the interleaved stereo buffer or the source's time. The first frame
 * of a test adds no play time, so a source started before it stands at (n - 1) * 0.25 s after n
 * frames.
 */
using Kiln;

namespace Kiln.Tests.Audio;

/// <summary>The mixer and the sources, on a stepped clock of 0.25 s per frame (sources move on the real clock).</summary>
public sealed class MixerTests : EngineTest
{
    private static AudioClip Constant(float value, float seconds, int channels = 1)
    {
        // The length is given per channel, so the data array below needs samples * channels
        // values.
        var c = AudioClip.Create("c", (int)(AudioMixer.SampleRate * seconds), channels, AudioMixer.SampleRate);
        var data = new float[c.samples * channels];
        Array.Fill(data, value);
        c.SetData(data, 0);
        return c;
    }

    private static AudioClip Sine(float seconds)
    {
        var c = AudioClip.Create("sine", (int)(22050 * seconds), 1, 22050);
        var data = new float[c.samples];
        // 441 Hz at 22050 samples a second makes a period of exactly 50 samples. The sample
        // nearest the crest is sin(86.4°) = 0.998, close enough for a peak test to two decimals.
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(2f * MathF.PI * 441f * i / 22050f);
        c.SetData(data, 0);
        return c;
    }

    private static AudioSource Source(AudioClip clip, float volume = 1f)
    {
        var s = new SceneObject("S").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.volume = volume;
        s.Play();
        return s;
    }

    private static float Peak(float[] buf) => buf.Max(MathF.Abs);

    [Fact]
    public void A_sine_at_half_volume_peaks_at_half_amplitude_on_both_channels()
    {
        Source(Sine(1f), 0.5f);
        var buf = new float[2048 * 2];
        AudioMixer.Mix(buf, 2048);
        Assert.Equal(0.5f, Peak(buf), 2);
        // Even indexes are one channel and odd indexes the other, so a mono clip must give two
        // equal halves.
        Assert.Equal(buf.Where((_, i) => i % 2 == 0), buf.Where((_, i) => i % 2 == 1));
    }

    [Theory]
    [InlineData(0.3f, 0.4f, 0.7f)]
    [InlineData(0.7f, 0.7f, 1f)]
    [InlineData(-0.8f, -0.6f, -1f)]
    public void Two_sources_sum_and_are_clipped(float a, float b, float sum)
    {
        Source(Constant(a, 1f));
        // The second clip has two channels, so each row also mixes a mono source with a stereo
        // one. The sums are 0.7, 1.4 cut to 1, and -1.4 cut to -1.
        Source(Constant(b, 1f, channels: 2));
        var buf = new float[64];
        AudioMixer.Mix(buf, 32);
        Assert.All(buf, v => Assert.Equal(sum, v, 4));
    }

    [Fact]
    public void A_muted_source_is_silent_while_its_time_runs()
    {
        var s = Source(Constant(0.5f, 2f));
        s.mute = true;
        Frames(2);
        var buf = new float[64];
        AudioMixer.Mix(buf, 32);
        Assert.All(buf, v => Assert.Equal(0f, v));
        Assert.Equal(0.25f, s.time, 3);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void The_listener_pause_halts_only_sources_that_do_not_ignore_it_and_the_time_scale_touches_none()
    {
        var held = Source(Constant(0.25f, 5f));
        var free = Source(Constant(0.5f, 5f));
        free.ignoreListenerPause = true;
        Time.timeScale = 0f;
        Frames(1);
        AudioListener.pause = true;
        Frames(4);
        // Five frames ran: the first adds nothing, the other four add 1 s to the free source,
        // although the time scale is 0. The held source was paused before any of those four.
        Assert.Equal((0f, 1f), (held.time, free.time));
        var buf = new float[8];
        AudioMixer.Mix(buf, 4);
        // 0.5 is the free source alone; the held one would raise it to 0.75.
        Assert.All(buf, v => Assert.Equal(0.5f, v));
        AudioListener.pause = false;
        Frames(2);
        Assert.Equal(0.5f, held.time, 3);
    }

    [Fact]
    public void Playing_ends_at_the_clip_length_and_a_loop_wraps()
    {
        var once = Source(Constant(0.1f, 0.6f));
        var looped = Source(Constant(0.1f, 0.6f));
        looped.loop = true;
        // Three frames put both sources at 0.5 s, short of the 0.6 s clip. The fourth reaches 0.75
        // s, which ends one and wraps the other to 0.75 - 0.6 = 0.15 s.
        Frames(3);
        Assert.True(once.isPlaying);
        Frames(1);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        Assert.Equal(0.15f, looped.time, 3);
    }

    [Fact]
    public void Pause_holds_and_a_one_shot_at_a_point_goes_away_when_done()
    {
        var s = Source(Constant(0.1f, 3f));
        Frames(1);
        s.Pause();
        Frames(2);
        Assert.False(s.isPlaying);
        s.UnPause();
        Frames(1);
        Assert.Equal(0.25f, s.time, 3);

        AudioSource.PlayClipAtPoint(Constant(0.2f, 0.3f), new Vector3(1, 2, 3), 0.5f);
        // The paused-and-resumed source and the temporary one. The null test leaves out sources
        // already destroyed.
        Assert.Equal(2, AudioSource.s_All.Live().Count(a => a != null));
        Frames(3);
        Assert.Equal(1, AudioSource.s_All.Live().Count(a => a != null));
    }

    [Fact]
    public void On_a_device_the_mixer_feeds_the_sound_stream()
    {
        if (!AudioDevice.Start())
        {
            // Only where no sound output can start at all (./test provides ALSA's null device).
            return;
        }
        // The device must be stopped even when an assertion fails, or it would keep running into
        // later tests.
        try
        {
            Source(Sine(2f));
            Frames(5);
            Assert.True(AudioMixer.chunksFed > 0, "chunks fed: " + AudioMixer.chunksFed);
            Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
        }
        finally
        {
            AudioDevice.Stop();
        }
    }
}
