namespace Tovrik;

/// <summary>
/// A stack of released objects with an optional limit and optional actions on get and release.
/// Every operation holds the pool's lock (re-entrant, so an action may use the same pool).
/// </summary>
public class Pool<T> where T : class, new()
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
    public Pool(Action<T>? actionOnGet, Action<T>? actionOnRelease, int limit = 0)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
        m_Limit = limit;
    }

    /// <summary>Objects the pool created and still accounts for.</summary>
    public int countAll => Volatile.Read(ref m_CountAll);

    /// <summary>Objects handed out and not yet back; negative after foreign objects were released.</summary>
    public int countActive => countAll - countInactive;

    /// <summary>Objects waiting on the stack.</summary>
    public int countInactive => m_Stack.Count;

    public T Get()
    {
        lock (m_Stack)
        {
            T element;
            if (m_Stack.Count > 0)
            {
                element = m_Stack.Pop();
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
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        lock (m_Stack)
        {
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
    }

    /// <summary>Forgets every pooled object; objects still out may be released afterwards.</summary>
    public void Clear()
    {
        lock (m_Stack)
        {
            m_Stack.Clear();
            m_Pooled.Clear();
            m_CountAll = 0;
        }
    }
}

/// <summary>The process-wide pool of empty lists of T.</summary>
public static class ListPool<T>
{
    private static readonly Pool<List<T>> s_ListPool = new(null, static l => l.Clear());

    public static string s_Info => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "List<{0}>: {1}/{2}", typeof(T).Name, s_ListPool.countActive, s_ListPool.countAll);

    public static List<T> Get() => s_ListPool.Get();

    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);

    public static void Clear() => s_ListPool.Clear();
}

/// <summary>The process-wide pool of objects of T.</summary>
public static class ObjPool<T> where T : class, new()
{
    private static readonly Pool<T> s_Pool = new(null, null);

    public static string s_Info => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "Obj<{0}>: {1}/{2}", typeof(T).Name, s_Pool.countActive, s_Pool.countAll);

    public static T Get() => s_Pool.Get();

    public static void Release(T toRelease) => s_Pool.Release(toRelease);

    public static void Clear() => s_Pool.Clear();
}
