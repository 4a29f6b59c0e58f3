/// <summary>A text-keyed map; a missing key reads as T's default.</summary>
public class StrMap<T> : TypedMap<string, T>
{
    public StrMap() : base(StringComparer.Ordinal) { }

    protected override string MapName => "StrMap";

    protected override T? Missing(string key) => default;
}
