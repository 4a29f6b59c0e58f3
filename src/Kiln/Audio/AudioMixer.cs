using Raylib_cs;

namespace Kiln;

/// <summary>
/// Sums every audible source into one stereo stream at <see cref="SampleRate"/>, clipped to −1..1, and feeds
/// it to the sound device from the main thread once per frame. Without a device sources still move on the
/// real clock.
/// </summary>
public static unsafe class AudioMixer
{
    public const int SampleRate = 44100;
    private const int ChunkFrames = 1024;

    private static AudioStream s_Stream;
    private static bool s_Open;
    private static readonly float[] s_Chunk = new float[ChunkFrames * 2];
    private static double s_LastReal = double.NaN;

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved, overwritten) from
    /// each audible source's read position, which moves on; silent and halted sources are skipped.
    /// </summary>
    public static void Mix(float[] output, int frames)
    {
        ArgumentNullException.ThrowIfNull(output);
        int n = Math.Min(frames, output.Length / 2);
        Array.Clear(output, 0, n * 2);
        foreach (var s in AudioSource.s_All.Live())
        {
            if (!s.running) continue;
            var clip = s.clip;
            if (clip == null) continue;
            double step = (double)clip.frequency / SampleRate;
            if (!s.audible)
            {
                s.m_MixFrame += step * n;
                continue;
            }
            float vol = s.volume;
            var data = clip.raw;
            int ch = clip.channels, total = clip.samples;
            double f = s.m_MixFrame;
            for (int i = 0; i < n; i++)
            {
                if (f >= total)
                {
                    if (!s.loop || total == 0) break;
                    f -= total;
                }
                int k = (int)f;
                float l = data[k * ch], r = ch > 1 ? data[k * ch + 1] : l;
                output[i * 2] += l * vol;
                output[i * 2 + 1] += r * vol;
                f += step;
            }
            s.m_MixFrame = f;
        }
        for (int i = 0; i < n * 2; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Once per frame: sources move on by the real time that passed, and the device gets what it has room for.</summary>
    internal static void EndFrame()
    {
        double now = Engine.RealNow;
        double dt = double.IsNaN(s_LastReal) ? 0 : Math.Max(0, now - s_LastReal);
        s_LastReal = now;
        var all = AudioSource.s_All.Live();
        for (int i = 0; i < all.Count; i++) all[i].Advance(dt);
        Feed();
    }

    private static void Feed()
    {
        if (!AudioDevice.ready)
        {
            if (s_Open) s_Open = false;
            return;
        }
        if (!s_Open)
        {
            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            s_Stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            Raylib.PlayAudioStream(s_Stream);
            s_Open = true;
        }
        // A few chunks at most per frame, so a stall never turns into a long catch-up.
        for (int i = 0; i < 4 && Raylib.IsAudioStreamProcessed(s_Stream); i++)
        {
            Mix(s_Chunk, ChunkFrames);
            fixed (float* p = s_Chunk) Raylib.UpdateAudioStream(s_Stream, p, ChunkFrames);
            chunksFed++;
            fed?.Invoke(s_Chunk, ChunkFrames);
        }
    }

    /// <summary>Raised with each chunk handed to the sound device (interleaved stereo, the buffer is reused).</summary>
    public static event Action<float[], int>? fed;

    /// <summary>Chunks handed to the sound device so far.</summary>
    internal static int chunksFed { get; private set; }

    internal static void Reset()
    {
        s_LastReal = double.NaN;
        chunksFed = 0;
        fed = null;
        AudioListener.pause = false;
        if (s_Open && AudioDevice.ready) Raylib.UnloadAudioStream(s_Stream);
        s_Open = false;
    }
}
