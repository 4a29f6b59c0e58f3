using System.Collections;

/// <summary>A text-keyed map over an untyped inner table; a missing key reads as T's default.</summary>
public class StrMap<T> : IEnumerable
{
    public delegate bool DelegateTravelsal(string key, T value);

    // Null only for an instance whose constructor never ran; every operation copes with that.
    protected Dictionary<string, object?>? dict;

    public StrMap() { dict = new Dictionary<string, object?>(StringComparer.Ordinal); }

    public T? this[string key]
    {
        get => dict != null && dict.TryGetValue(key, out object? v) ? (T?)v : default;
        set
        {
            if (dict == null) throw new NullReferenceException("StrMap is not yet constructed!");
            dict[key] = value;
        }
    }

    public void Add(string key, T val) => dict?.Add(key, val);

    public int Count => dict?.Count ?? 0;

    public ICollection<string>? Keys => dict?.Keys;

    public ICollection<object?>? Values => dict?.Values;

    public bool ContainsKey(string key) => dict != null && dict.ContainsKey(key);

    public bool TryGetValue(string key, out T? val)
    {
        if (dict != null && dict.TryGetValue(key, out object? v))
        {
            val = (T?)v;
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
            if (!onTravelsal(kv.Key, (T)kv.Value!)) return;
    }

    public void Remove(string key) => dict?.Remove(key);

    public void Clear() => dict?.Clear();

    /// <summary>Each pair as stored, unconverted; reset is not supported.</summary>
    public IEnumerator GetEnumerator()
    {
        if (dict == null) yield break;
        foreach (var kv in dict) yield return kv;
    }
}
