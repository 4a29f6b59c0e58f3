namespace Kiln;

/// <summary>Component types by class name, for templates and scenes: registered names first, then full names in the loaded assemblies.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> s_Found = new(StringComparer.Ordinal);

    /// <summary>Registers a type under its full name and, when given, another name.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type.FullName + " is not a component type.", nameof(type));
        lock (s_Registered)
        {
            s_Registered[type.FullName ?? type.Name] = type;
            if (!string.IsNullOrEmpty(name)) s_Registered[name] = type;
        }
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>The name a type is written under.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_Registered)
        {
            if (s_Registered.TryGetValue(name, out var t)) return t;
            if (s_Found.TryGetValue(name, out t)) return t;
        }
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t;
            try { t = asm.GetType(name, false); } catch (Exception) { t = null; }
            if (t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) { found = t; break; }
        }
        // Only hits are cached: an assembly loaded later may still bring the type.
        if (found is not null) lock (s_Registered) s_Found[name] = found;
        return found;
    }
}
