namespace Tovrik;

/// <summary>
/// A <see cref="LocalPool{T}"/> for any thread: every operation holds the pool's lock (re-entrant, so an action
/// may use the same pool).
/// </summary>
public class Pool<T> where T : class, new()
{
    private readonly LocalPool<T> m_Local;

    /// <param name="limit">the most objects the stack keeps; 0 or less means no limit</param>
    public Pool(Action<T>? actionOnGet, Action<T>? actionOnRelease, int limit = 0) =>
        m_Local = new LocalPool<T>(actionOnGet, actionOnRelease, limit);

    /// <summary>Objects the pool created and still accounts for.</summary>
    public int countAll
    {
        get { lock (m_Local) return m_Local.countAll; }
    }

    /// <summary>Objects handed out and not yet back; negative after foreign objects were released.</summary>
    public int countActive
    {
        get { lock (m_Local) return m_Local.countActive; }
    }

    /// <summary>Objects waiting on the stack.</summary>
    public int countInactive
    {
        get { lock (m_Local) return m_Local.countInactive; }
    }

    public T Get()
    {
        lock (m_Local) return m_Local.Get();
    }

    public void Release(T element)
    {
        lock (m_Local) m_Local.Release(element);
    }

    /// <summary>Forgets every pooled object; objects still out may be released afterwards.</summary>
    public void Clear()
    {
        lock (m_Local) m_Local.Clear();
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
