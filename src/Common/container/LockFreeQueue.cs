/// <summary>
/// A fixed-capacity ring queue for exactly one producer thread and one consumer thread, without locks:
/// only the producer writes <c>tail</c>, only the consumer writes <c>head</c>, each published with a
/// release store after touching the slot and read by the other side with an acquire load.
/// </summary>
public class LockFreeQueue<T>
{
    // 64-bit counts: 32-bit ones would turn the slot index negative after 2^31 items.
#pragma warning disable IDE1006 // documented names, kept as they are
    private long head;
    private long tail;
    private readonly T[] items;
    private readonly int capacity;
#pragma warning restore IDE1006

    public LockFreeQueue() : this(64) { }

    public LockFreeQueue(int count)
    {
        capacity = Math.Max(1, count);
        items = new T[capacity];
    }

    public int Count => (int)(Volatile.Read(ref tail) - Volatile.Read(ref head));

    public bool IsEmpty() => Volatile.Read(ref head) == Volatile.Read(ref tail);

    public bool IsFull() => Volatile.Read(ref tail) - Volatile.Read(ref head) >= capacity;

    /// <summary>Producer side: waits in 1 ms steps while full; never drops or overwrites.</summary>
    public void Enqueue(T item)
    {
        while (IsFull()) Thread.Sleep(1);
        long t = tail;
        items[(int)(t % capacity)] = item;
        Volatile.Write(ref tail, t + 1);
    }

    /// <summary>Consumer side: the oldest item, or T's default when empty.</summary>
    public T? Dequeue()
    {
        long h = head;
        if (h == Volatile.Read(ref tail)) return default;
        T item = items[(int)(h % capacity)];
        Volatile.Write(ref head, h + 1);
        return item;
    }

    /// <summary>Back to empty; only while neither side is working.</summary>
    public void Clear()
    {
        Volatile.Write(ref head, 0);
        Volatile.Write(ref tail, 0);
    }
}
