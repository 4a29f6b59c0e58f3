/*
 * Runs the complete game host inside the test process and checks the audio manager, the menu music
 * and the microphone recorder that the start-up creates. Small engine backends serve as probes:
 * the engine calls BeginFrame each frame, and they act or take notes at chosen frame numbers.
 * Engine state is shared by the whole process, so the constructor and Dispose both reset it, and
 * probes are removed after the run.
 */
using Game;
using Kiln;

namespace Game.Tests;

/// <summary>The audio manager the start-up makes and the menu music the sample script starts.</summary>
public sealed class AudioStartupTests : IDisposable
{
    /// <summary>
    /// Must match the sample script's log line to the letter; it appears only at a log level that
    /// lets information lines through.
    /// </summary>
    private const string MusicLine = "[main] menu music playing: True";
    private readonly LogCapture m_Capture;
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "audio-start-" + Guid.NewGuid().ToString("N"));

    public AudioStartupTests()
    {
        Debug.echoToConsole = false;
        Engine.Reset();
        // Captures from all threads, so an error raised away from the main loop also fails the
        // tests that demand none. It starts after the reset and before any run.
        m_Capture = new LogCapture(allThreads: true);
        Directory.CreateDirectory(m_Data);
        File.WriteAllText(Path.Combine(m_Data, "debug.cfg"), "{\"logLevel\":\"i\"}");
    }

    public void Dispose()
    {
        m_Capture.Dispose();
        Engine.Reset();
        // A folder that cannot be deleted yet must not fail a test that has passed.
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    /// <summary>Loads the first scene again at one frame and notes the audio manager before and after.</summary>
    private sealed class SceneReload(int atFrame) : IEngineBackend
    {
        /// <summary>
        /// Raised before it is compared, so the first frame is number 1.
        /// </summary>
        private int m_Frame;
        public AudioMgr? before, after;
        public bool playingAfter;

        public void BeginFrame()
        {
            m_Frame++;
            if (m_Frame == atFrame)
            {
                before = AudioMgr.Singleton;
                // The manager is noted just before this call, so a replacement made by the load
                // can be told from the old one.
                SceneManager.LoadScene(GameHost.FirstScene);
            }
            // Five frames leave the load time to finish before the manager is looked at again.
            if (m_Frame == atFrame + 5)
            {
                after = AudioMgr.Singleton;
                playingAfter = after != null && after.IsPlayingAudio("menu");
            }
        }

        public void Render() { }

        public void Shutdown() { }
    }

    [Fact]
    public void The_start_up_makes_the_audio_manager_the_menu_music_plays_and_both_outlive_a_scene_load()
    {
        // Frame 100 leaves room in the 120-frame run for the second look at frame 105.
        var reload = new SceneReload(100);
        Engine.AddBackend(reload);
        try
        {
            var o = GameOptions.Parse(new[] { "--headless", "--frames", "120", "--data", m_Data });
            Assert.Equal(0, new GameHost(o).Run());
        }
        finally { Engine.RemoveBackend(reload); }
        Assert.Contains(MusicLine, m_Capture.Lines.Select(l => l.text));
        Assert.DoesNotContain(m_Capture.Lines, l => l.type is LogType.Error or LogType.Exception);
        // Checked first, because two missing managers would also compare as equal below.
        Assert.True(reload.before != null, "no audio manager after the start-up");
        Assert.True(reload.after == reload.before, "the scene load replaced the audio manager");
        Assert.True(reload.playingAfter);
    }

    /// <summary>At one frame starts a recording; eight frames later packs it.</summary>
    private sealed class Recording(int atFrame) : IEngineBackend
    {
        private int m_Frame;
        public string[] devices = Array.Empty<string>();
        /// <summary>
        /// Stays null when the recorder gives no message, so the test then fails on the comparison
        /// with 350.
        /// </summary>
        public long? codeBytes;

        public void BeginFrame()
        {
            m_Frame++;
            // Read anew each frame, since the recorder is null until the start-up has made it.
            var rec = RecordMgr.A;
            if (m_Frame == atFrame && rec != null)
            {
                devices = Microphone.devices;
                rec.StartRecord();
            }
            if (m_Frame == atFrame + 8 && rec != null)
            {
                var message = rec.GetData();
                codeBytes = message != null ? VoiceCodec.ClaimedCodeBytes(message) : null;
            }
        }

        public void Render() { }

        public void Shutdown() { }
    }

    [Fact]
    public void A_fed_microphone_gives_the_start_ups_recorder_a_device_to_record_from()
    {
        // Recording starts at frame 60 and is packed at frame 68, well within the 80 frames of the
        // run.
        var rec = new Recording(60);
        Engine.AddBackend(rec);
        try
        {
            // Headless frames are a 60th of a second; the pack comes before the eighth frame's capture: seven
            // frames are 933 samples at 8000 a second, rounded up to 934, which are 350 code bytes.
            var o = GameOptions.Parse(new[] { "--headless", "--frames", "80", "--data", m_Data, "--microphone", "tone:440" });
            Assert.Equal(0, new GameHost(o).Run());
        }
        finally { Engine.RemoveBackend(rec); }
        // The name is built from the --microphone value, so this shows that the fed tone is the
        // one device offered.
        Assert.Equal(new[] { "tone 440 Hz" }, rec.devices);
        Assert.Equal(350, rec.codeBytes);
        Assert.DoesNotContain(m_Capture.Lines, l => l.type is LogType.Error or LogType.Exception);
    }

    [WindowFact]
    public void A_window_run_plays_the_menu_music()
    {
        float loudest = 0f;
        // Attached before the run so that no block is missed. Each frame has two samples, left and
        // right, hence frames * 2; the largest absolute value tells music from silence.
        AudioMixer.fed += (buf, frames) =>
        {
            for (int i = 0; i < frames * 2; i++) loudest = MathF.Max(loudest, MathF.Abs(buf[i]));
        };
        // Without --headless this opens a window and goes through the real sound output.
        var o = GameOptions.Parse(new[] { "--frames", "200", "--size", "320x180", "--data", m_Data });
        Assert.Equal(0, new GameHost(o).Run());
        var lines = m_Capture.Lines.Select(l => l.text).ToArray();
        Assert.Contains(MusicLine, lines);
        Assert.DoesNotContain(m_Capture.Lines, l => l.type is LogType.Error or LogType.Exception);
        // With a sound device (./test gives ALSA's null one) the music reaches it.
        if (!lines.Any(l => l.StartsWith("audio: no sound device", StringComparison.Ordinal)))
            Assert.True(loudest > 0.1f, "the sound device got silence: " + loudest);
    }
}
