using Raylib_cs;

namespace Kiln;

/// <summary>
/// The sound of a playing video: 16-bit PCM from the decoding thread, played through a stream of the sound
/// device, whose progress is the video's clock. Without a sound device the samples are counted and dropped,
/// so playback still ends on time.
/// </summary>
internal sealed class VideoSound : IDisposable
{
    public const int Rate = 44100;
    public const int Channels = 2;
    private const int BufferFrames = 2048;

    private readonly short[] m_Ring = new short[Rate * Channels];
    private int m_Head, m_Count;
    private readonly object m_Lock = new();
    private readonly short[] m_Chunk = new short[BufferFrames * Channels];
    private readonly bool m_Device;
    private AudioStream m_Stream;
    private bool m_Closed, m_Ended, m_Paused;
    private long m_Received, m_Played;

    public VideoSound()
    {
        m_Device = AudioDevice.ready;
        if (!m_Device) return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        m_Stream = Raylib.LoadAudioStream(Rate, 16, Channels);
        Raylib.PlayAudioStream(m_Stream);
    }

    /// <summary>Samples per channel received from the decoder.</summary>
    public long received
    {
        get { lock (m_Lock) return m_Received; }
    }

    /// <summary>
    /// Seconds of real sound the device has played, or null when there is no device or the sound has run out
    /// (the video then goes on by real time).
    /// </summary>
    public double? clock
    {
        get
        {
            if (!m_Device) return null;
            lock (m_Lock)
            {
                if (m_Ended && m_Count == 0) return null;
                // One buffer is still queued in the device when it asks for the next.
                return Math.Max(0, m_Played - BufferFrames) / (double)Rate;
            }
        }
    }

    /// <summary>Decoder thread: queues interleaved stereo samples, waiting while the queue is full; false once closed.</summary>
    public bool Write(ReadOnlySpan<short> pcm)
    {
        lock (m_Lock)
        {
            m_Received += pcm.Length / Channels;
            if (!m_Device) return !m_Closed;
            int i = 0;
            while (i < pcm.Length)
            {
                while (m_Count == m_Ring.Length && !m_Closed) Monitor.Wait(m_Lock);
                if (m_Closed) return false;
                int tail = (m_Head + m_Count) % m_Ring.Length;
                int n = Math.Min(pcm.Length - i, Math.Min(m_Ring.Length - m_Count, m_Ring.Length - tail));
                pcm.Slice(i, n).CopyTo(m_Ring.AsSpan(tail, n));
                m_Count += n;
                i += n;
            }
            return true;
        }
    }

    /// <summary>Decoder thread: the sound has ended.</summary>
    public void End()
    {
        lock (m_Lock) m_Ended = true;
    }

    /// <summary>Main thread, every frame: refills the device's buffers from the queue (silence while it is empty).</summary>
    public void Pump()
    {
        if (!m_Device || m_Closed) return;
        bool pause = AudioListener.pause;
        if (pause != m_Paused)
        {
            m_Paused = pause;
            if (pause) Raylib.PauseAudioStream(m_Stream); else Raylib.ResumeAudioStream(m_Stream);
        }
        while (Raylib.IsAudioStreamProcessed(m_Stream))
        {
            int real;
            lock (m_Lock)
            {
                real = Math.Min(m_Count, m_Chunk.Length);
                int first = Math.Min(real, m_Ring.Length - m_Head);
                m_Ring.AsSpan(m_Head, first).CopyTo(m_Chunk);
                m_Ring.AsSpan(0, real - first).CopyTo(m_Chunk.AsSpan(first));
                m_Head = (m_Head + real) % m_Ring.Length;
                m_Count -= real;
                m_Played += real / Channels;
                Monitor.PulseAll(m_Lock);
            }
            m_Chunk.AsSpan(real).Clear();
            unsafe
            {
                fixed (short* p = m_Chunk) Raylib.UpdateAudioStream(m_Stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            if (m_Closed) return;
            m_Closed = true;
            Monitor.PulseAll(m_Lock);
        }
        if (m_Device && AudioDevice.ready) Raylib.UnloadAudioStream(m_Stream);
    }
}
