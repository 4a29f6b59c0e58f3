using System.Collections;

/// <summary>A list over an untyped inner array; enumeration reads by index, so it sees appended elements.</summary>
public class XList<T> : IEnumerable
{
    // Null only for an instance whose constructor never ran; every operation copes with that.
    protected List<object?>? list;

    public XList() { list = new List<object?>(); }

    public T? this[int i]
    {
        get => list == null ? default : (T?)list[i];
        set
        {
            if (list == null) throw new NullReferenceException("XList is not yet constructed!");
            list[i] = value;
        }
    }

    public void Add(T val) => list?.Add(val);

    public void Remove(T val) => list?.Remove(val);

    public void RemoveAt(int i) => list?.RemoveAt(i);

    public int Count => list?.Count ?? 0;

    public bool Contains(T t) => list != null && list.Contains(t);

    public void Clear() => list?.Clear();

    public T[] ToArray()
    {
        if (list == null) return Array.Empty<T>();
        var a = new T[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = (T)list[i]!;
        return a;
    }

    /// <summary>Yields element by element until the index reaches the current count; reset is not supported.</summary>
    public IEnumerator GetEnumerator()
    {
        if (list == null) yield break;
        for (int i = 0; i < list.Count; i++) yield return list[i];
    }
}
