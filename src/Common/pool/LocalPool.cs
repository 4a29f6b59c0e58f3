namespace Tovrik;

/// <summary>
/// A stack of released objects with an optional limit and optional actions on get and release, for one thread
/// at a time: it takes no lock (a battle's pools, so battles on other threads never wait for each other).
/// A second release of an object is an error line and changes nothing.
/// </summary>
public sealed class LocalPool<T> where T : class, new()
{
    private const string DoubleRelease = "Internal error. Trying to destroy {0} that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    // Everything on the stack, so a second release is caught wherever the first one lies.
    private readonly HashSet<T> m_Pooled = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
    private readonly int m_Limit;
    private int m_CountAll;

    /// <param name="limit">the most objects the stack keeps; 0 or less means no limit</param>
    public LocalPool(Action<T>? actionOnGet, Action<T>? actionOnRelease, int limit = 0)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        m_Limit = limit;
    }

    /// <summary>Objects the pool created and still accounts for.</summary>
    public int countAll => m_CountAll;

    /// <summary>Objects handed out and not yet back; negative after foreign objects were released.</summary>
    public int countActive => m_CountAll - m_Stack.Count;

    /// <summary>Objects waiting on the stack.</summary>
    public int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.TryPop(out var pooled))
        {
            element = pooled;
            m_Pooled.Remove(element);
        }
        else
        {
            element = new T();
            m_CountAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (m_Pooled.Contains(element))
        {
            // Past the levelled logger: it must show whatever the log threshold.
            LogHook.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, DoubleRelease, element));
            return;
        }
        if (m_Limit > 0 && m_Stack.Count >= m_Limit)
        {
            m_CountAll--;
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        m_Pooled.Add(element);
    }

    /// <summary>Forgets every pooled object; objects still out may be released afterwards.</summary>
    public void Clear()
    {
        m_Stack.Clear();
        m_Pooled.Clear();
        m_CountAll = 0;
    }
}
