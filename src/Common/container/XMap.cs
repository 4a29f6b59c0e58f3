using System.Collections;

/// <summary>A map of value-type keys and values over an untyped inner table; a missing key is an error.</summary>
public class XMap<K, V> : IEnumerable where K : struct where V : struct
{
    public delegate bool DelegateTravelsal(K key, V value);

    // Null only for an instance whose constructor never ran; every operation copes with that.
    protected Dictionary<object, object?>? dict;

    public XMap() { dict = new Dictionary<object, object?>(); }

    /// <summary>A new map holding every pair of <paramref name="d"/>.</summary>
    public XMap(XMap<K, V> d)
    {
        ArgumentNullException.ThrowIfNull(d);
        dict = d.dict == null ? new Dictionary<object, object?>() : new Dictionary<object, object?>(d.dict);
    }

    public V this[K key]
    {
        get => dict == null ? default : (V)dict[key]!;
        set
        {
            if (dict == null) throw new NullReferenceException("XMap is not yet constructed!");
            dict[key] = value;
        }
    }

    public void Add(K key, V val) => dict?.Add(key, val);

    public int Count => dict?.Count ?? 0;

    public ICollection<object>? Keys => dict?.Keys;

    public ICollection<object?>? Values => dict?.Values;

    public bool ContainsKey(K key) => dict != null && dict.ContainsKey(key);

    public bool ContainsValue(V value) => dict != null && dict.ContainsValue(value);

    public bool TryGetValue(K key, out V val)
    {
        if (dict != null && dict.TryGetValue(key, out object? v))
        {
            val = (V)v!;
            return true;
        }
        val = default;
        return false;
    }

    /// <summary>Calls the callback for each pair in table order until it returns false.</summary>
    public void Travalsal(DelegateTravelsal? onTravelsal)
    {
        if (onTravelsal == null || dict == null) return;
        foreach (var kv in dict)
            if (!onTravelsal((K)kv.Key, (V)kv.Value!)) return;
    }

    public void Remove(K key) => dict?.Remove(key);

    public void Clear() => dict?.Clear();

    /// <summary>Each pair as stored, unconverted; reset is not supported.</summary>
    public IEnumerator GetEnumerator()
    {
        if (dict == null) yield break;
        foreach (var kv in dict) yield return kv;
    }
}
