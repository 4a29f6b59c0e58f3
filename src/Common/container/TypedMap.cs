using System.Collections;

/// <summary>
/// A typed face over an untyped inner table: values are stored as objects and read back as V.
/// What a missing key reads as is the one thing the faces differ in.
/// </summary>
public abstract class TypedMap<K, V> : IEnumerable where K : notnull
{
    public delegate bool DelegateTravelsal(K key, V value);

    // Null only for an instance whose constructor never ran; every operation copes with that.
    private readonly Dictionary<K, object?>? m_Dict;

    protected TypedMap(IEqualityComparer<K>? comparer) { m_Dict = new Dictionary<K, object?>(comparer); }

    protected TypedMap(TypedMap<K, V> d)
    {
        ArgumentNullException.ThrowIfNull(d);
        m_Dict = d.m_Dict == null ? new Dictionary<K, object?>() : new Dictionary<K, object?>(d.m_Dict, d.m_Dict.Comparer);
    }

    /// <summary>The name the "not yet constructed" failure gives.</summary>
    protected abstract string MapName { get; }

    /// <summary>What reading a key that is not there gives (or throws).</summary>
    protected abstract V? Missing(K key);

    public V? this[K key]
    {
        get
        {
            if (m_Dict == null) return default;
            return m_Dict.TryGetValue(key, out object? v) ? (V?)v : Missing(key);
        }
        set
        {
            if (m_Dict == null) throw new NullReferenceException(MapName + " is not yet constructed!");
            m_Dict[key] = value;
        }
    }

    public void Add(K key, V val) => m_Dict?.Add(key, val);

    public int Count => m_Dict?.Count ?? 0;

    public ICollection<K>? Keys => m_Dict?.Keys;

    public ICollection<object?>? Values => m_Dict?.Values;

    public bool ContainsKey(K key) => m_Dict != null && m_Dict.ContainsKey(key);

    protected bool HoldsValue(V value) => m_Dict != null && m_Dict.ContainsValue(value);

    public bool TryGetValue(K key, out V? val)
    {
        if (m_Dict != null && m_Dict.TryGetValue(key, out object? v))
        {
            val = (V?)v;
            return true;
        }
        val = default;
        return false;
    }

    /// <summary>Calls the callback for each pair in table order until it returns false.</summary>
    public void Travalsal(DelegateTravelsal? onTravelsal)
    {
        if (onTravelsal == null || m_Dict == null) return;
        foreach (var kv in m_Dict)
            if (!onTravelsal(kv.Key, (V)kv.Value!)) return;
    }

    public void Remove(K key) => m_Dict?.Remove(key);

    public void Clear() => m_Dict?.Clear();

    /// <summary>Each pair as stored, unconverted; reset is not supported.</summary>
    public IEnumerator GetEnumerator()
    {
        if (m_Dict == null) yield break;
        foreach (var kv in m_Dict) yield return kv;
    }
}
