/// <summary>
/// A fixed-capacity ring queue for exactly one producer thread and one consumer thread, without locks:
/// only the producer writes <c>m_Tail</c>, only the consumer writes <c>m_Head</c>, each published with a
/// release store after touching the slot and read by the other side with an acquire load.
/// </summary>
public class LockFreeQueue<T>
{
    // 64-bit counts: 32-bit ones would turn the slot index negative after 2^31 items.
    private long m_Head;
    private long m_Tail;
    private readonly T[] m_Items;
    private readonly int m_Capacity;

    public LockFreeQueue() : this(64) { }

    public LockFreeQueue(int count)
    {
        m_Capacity = Math.Max(1, count);
        m_Items = new T[m_Capacity];
    }

    public int Count => (int)(Volatile.Read(ref m_Tail) - Volatile.Read(ref m_Head));

    public bool IsEmpty() => Volatile.Read(ref m_Head) == Volatile.Read(ref m_Tail);

    public bool IsFull() => Volatile.Read(ref m_Tail) - Volatile.Read(ref m_Head) >= m_Capacity;

    /// <summary>Producer side: waits in 1 ms steps while full; never drops or overwrites.</summary>
    public void Enqueue(T item)
    {
        while (IsFull()) Thread.Sleep(1);
        long t = m_Tail;
        m_Items[(int)(t % m_Capacity)] = item;
        Volatile.Write(ref m_Tail, t + 1);
    }

    /// <summary>Consumer side: the oldest item, or T's default when empty.</summary>
    public T? Dequeue()
    {
        long h = m_Head;
        if (h == Volatile.Read(ref m_Tail)) return default;
        T item = m_Items[(int)(h % m_Capacity)];
        Volatile.Write(ref m_Head, h + 1);
        return item;
    }

    /// <summary>Back to empty; only while neither side is working.</summary>
    public void Clear()
    {
        Volatile.Write(ref m_Head, 0);
        Volatile.Write(ref m_Tail, 0);
    }
}
