/// <summary>A map of value-type keys (compared by value) and values; a missing key is an error.</summary>
public class XMap<K, V> : TypedMap<K, V> where K : struct where V : struct
{
    public XMap() : base(EqualityComparer<K>.Default) { }

    /// <summary>A new map holding every pair of <paramref name="d"/>.</summary>
    public XMap(XMap<K, V> d) : base(d) { }

    protected override string MapName => "XMap";

    protected override V Missing(K key) => throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");

    public bool ContainsValue(V value) => HoldsValue(value);
}
