namespace Kiln;

/// <summary>
/// The sound of a playing video as it decodes: 16-bit stereo PCM from the decoding thread, written into a clip
/// made for the whole length, which an audio source plays through the mixer. The source's time is the video's
/// clock. Nothing is allocated per chunk.
/// </summary>
internal sealed class VideoSoundClip
{
    public const int Rate = AudioMixer.SampleRate;
    public const int Channels = 2;
    private const int ChunkSamples = 4096 * Channels;

    private readonly float[] m_Chunk = new float[ChunkSamples];
    private int m_Filled;
    private long m_Frames;

    public VideoSoundClip(double seconds)
    {
        // Half a second of slack: a container's length is a hint, not a promise.
        int frames = (int)Math.Min(int.MaxValue / Channels, Math.Ceiling(seconds * Rate) + Rate / 2);
        clip = AudioClip.Create("video sound", Math.Max(1, frames), Channels, Rate);
    }

    public AudioClip clip { get; }

    /// <summary>Samples per channel received so far.</summary>
    public long received => Interlocked.Read(ref m_Frames) + m_FilledFrames;

    private volatile int m_FilledFrames;

    /// <summary>Decoder thread: appends interleaved stereo samples.</summary>
    public void Write(ReadOnlySpan<short> pcm)
    {
        for (int i = 0; i < pcm.Length; i++)
        {
            m_Chunk[m_Filled++] = pcm[i] / 32768f;
            if (m_Filled == ChunkSamples) Flush();
        }
        m_FilledFrames = m_Filled / Channels;
    }

    /// <summary>Decoder thread: the sound has ended; what is buffered goes in.</summary>
    public void End()
    {
        if (m_Filled == 0) return;
        var last = new float[m_Filled];
        Array.Copy(m_Chunk, last, m_Filled);
        clip.SetData(last, (int)Interlocked.Read(ref m_Frames));
        Interlocked.Add(ref m_Frames, m_Filled / Channels);
        m_Filled = 0;
        m_FilledFrames = 0;
    }

    private void Flush()
    {
        clip.SetData(m_Chunk, (int)Interlocked.Read(ref m_Frames));
        Interlocked.Add(ref m_Frames, ChunkSamples / Channels);
        m_Filled = 0;
    }
}
