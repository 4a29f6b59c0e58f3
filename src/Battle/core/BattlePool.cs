namespace Battle;

/// <summary>
/// A battle's own stack of released objects, with optional actions on get and release. A battle runs on one
/// thread at a time, so unlike the process-wide pools it takes no lock: battles on other threads never wait
/// for it. A second release of an object is an error line and changes nothing.
/// </summary>
public sealed class BattlePool<T> where T : class, new()
{
    const string DoubleRelease = "Internal error. Trying to destroy {0} that is already released to pool.";

    readonly Stack<T> m_Stack = new();
    // Everything on the stack, so a second release is caught wherever the first one lies.
    readonly HashSet<T> m_Pooled = new(ReferenceEqualityComparer.Instance);
    readonly Action<T>? m_ActionOnGet;
    readonly Action<T>? m_ActionOnRelease;
    int m_CountAll;

    public BattlePool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Objects the pool created.</summary>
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
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        m_Pooled.Add(element);
    }
}
