using Kiln;

/// <summary>Named assets of any type, filled in the editor; lookups take the first entry of that exact name and type.</summary>
public class ObjectLibrary : ScriptBehaviour
{
    public List<Kiln.Object?> m_Objects = new();

    public List<Kiln.Object?> Objects => m_Objects;

    /// <summary>By type name: null or empty matches any entry, otherwise the entry's own full type name exactly.</summary>
    public Kiln.Object? Get(string name, string? type = null)
    {
        foreach (var o in m_Objects)
        {
            if (o == null || o!.name != name) continue;
            if (string.IsNullOrEmpty(type) || o.GetType().FullName == type) return o;
        }
        LogMgr.W("Get {0}<{1}> = NULL", name, type ?? "");
        return null;
    }

    /// <summary>By type: null matches any entry, otherwise entries usable as that type.</summary>
    public Kiln.Object? Get(string name, Type? type)
    {
        foreach (var o in m_Objects)
        {
            if (o == null || o!.name != name) continue;
            if (type == null || type.IsInstanceOfType(o)) return o;
        }
        LogMgr.W("Get {0}<{1}> = NULL", name, type?.ToString() ?? "");
        return null;
    }

    public T? Get<T>(string name) where T : Kiln.Object => Get(name, typeof(T)) as T;
}
