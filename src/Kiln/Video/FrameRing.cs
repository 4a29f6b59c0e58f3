namespace Kiln;

/// <summary>
/// A small ring of reused frame buffers between a decoding thread and the main thread. The decoder fills free
/// buffers in frame order (waiting when none is free); the main thread takes the newest frame that is due and
/// hands every older one straight back, so late frames are skipped and frames never show out of order.
/// Nothing is allocated once the ring is made.
/// </summary>
public sealed class FrameRing
{
    private readonly byte[][] m_Buffers;
    private readonly long[] m_FrameOf;
    private readonly Queue<int> m_Free;
    private readonly Queue<int> m_Filled;
    private readonly object m_Lock = new();
    private bool m_Closed;
    private bool m_Complete;

    public FrameRing(int frameBytes, int slots = 4)
    {
        if (frameBytes <= 0 || slots < 2) throw new ArgumentException("a frame ring needs a positive frame size and two slots or more");
        this.frameBytes = frameBytes;
        m_Buffers = new byte[slots][];
        m_FrameOf = new long[slots];
        m_Free = new Queue<int>(slots);
        m_Filled = new Queue<int>(slots);
        for (int i = 0; i < slots; i++)
        {
            m_Buffers[i] = new byte[frameBytes];
            m_Free.Enqueue(i);
        }
    }

    public int frameBytes { get; }

    public int slots => m_Buffers.Length;

    /// <summary>Frames passed over because a newer one was already due.</summary>
    public long skipped { get; private set; }

    /// <summary>Frames the decoder has put in so far.</summary>
    public long published
    {
        get { lock (m_Lock) return m_Published; }
    }

    private long m_Published;

    /// <summary>Frames handed to the main thread.</summary>
    public long taken { get; private set; }

    /// <summary>Every buffer holds a frame: the decoder waits for the main thread.</summary>
    public bool full
    {
        get { lock (m_Lock) return m_Filled.Count == m_Buffers.Length; }
    }

    /// <summary>The decoder has delivered its last frame.</summary>
    public bool completed
    {
        get { lock (m_Lock) return m_Complete; }
    }

    /// <summary>The decoder has delivered its last frame and every frame has been taken or skipped.</summary>
    public bool drained
    {
        get { lock (m_Lock) return m_Complete && m_Filled.Count == 0; }
    }

    public byte[] Buffer(int slot) => m_Buffers[slot];

    /// <summary>Decoder side: a free buffer to fill, waiting for one; -1 once the ring is closed.</summary>
    public int AcquireFree()
    {
        lock (m_Lock)
        {
            while (m_Free.Count == 0 && !m_Closed) Monitor.Wait(m_Lock);
            return m_Closed ? -1 : m_Free.Dequeue();
        }
    }

    /// <summary>Decoder side: the buffer now holds frame <paramref name="frame"/> (frames come in order).</summary>
    public void Publish(int slot, long frame)
    {
        lock (m_Lock)
        {
            m_FrameOf[slot] = frame;
            m_Filled.Enqueue(slot);
            m_Published++;
            Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>
    /// A consumer that needs every frame: the oldest filled frame, waiting for one; -1 once the ring is closed, or
    /// complete with nothing left. The slot goes back with <see cref="Release"/>.
    /// </summary>
    public int TakeNext(out long frame)
    {
        lock (m_Lock)
        {
            while (m_Filled.Count == 0 && !m_Complete) Monitor.Wait(m_Lock);
            frame = -1;
            if (m_Closed || m_Filled.Count == 0) return -1;
            int slot = m_Filled.Dequeue();
            frame = m_FrameOf[slot];
            taken++;
            return slot;
        }
    }

    /// <summary>Decoder side: a buffer it acquired but did not fill.</summary>
    public void Return(int slot) => Release(slot);

    /// <summary>Decoder side: no more frames will come.</summary>
    public void Complete()
    {
        lock (m_Lock)
        {
            m_Complete = true;
            Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>
    /// Main thread: the newest filled frame whose number is at most <paramref name="dueFrame"/>; older filled
    /// frames go back to the decoder unseen. The caller gives the slot back with <see cref="Release"/>.
    /// </summary>
    public bool TryTakeDue(long dueFrame, out int slot, out long frame)
    {
        slot = -1;
        frame = -1;
        lock (m_Lock)
        {
            while (m_Filled.Count > 0 && m_FrameOf[m_Filled.Peek()] <= dueFrame)
            {
                if (slot >= 0)
                {
                    m_Free.Enqueue(slot);
                    skipped++;
                }
                slot = m_Filled.Dequeue();
                frame = m_FrameOf[slot];
            }
            if (slot < 0) return false;
            taken++;
            Monitor.PulseAll(m_Lock);
            return true;
        }
    }

    /// <summary>Main thread: gives a taken slot back to the decoder.</summary>
    public void Release(int slot)
    {
        lock (m_Lock)
        {
            m_Free.Enqueue(slot);
            Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>Wakes and stops the decoder side for good.</summary>
    public void Close()
    {
        lock (m_Lock)
        {
            m_Closed = true;
            m_Complete = true;
            Monitor.PulseAll(m_Lock);
        }
    }
}
