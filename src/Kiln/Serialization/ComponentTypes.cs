namespace Kiln;

/// <summary>Component types by class name, for templates and scenes: registered names first, then full names in the loaded assemblies.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> s_Found = new(StringComparer.Ordinal);
    // Every component type of the loaded assemblies by class name; rebuilt when an assembly loads.
    private static Dictionary<string, List<Type>>? s_ByClassName;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (s_Registered) s_ByClassName = null; };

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

    /// <summary>
    /// The component type a script names: a registered or full name first, then a class name that only one
    /// component type has (abstract bases included, so a base names all its kinds). An ambiguous class name
    /// logs an error naming the candidates and gives null, as does an unknown one (silently).
    /// </summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var full = FullName(name);
        if (full is not null) return full;
        List<Type>? candidates;
        lock (s_Registered)
        {
            s_ByClassName ??= IndexByClassName();
            if (!s_ByClassName.TryGetValue(name, out candidates)) return null;
        }
        if (candidates.Count == 1) return candidates[0];
        Debug.LogError("component type \"" + name + "\" is ambiguous: " + string.Join(", ", candidates.Select(NameOf).OrderBy(n => n, StringComparer.Ordinal)));
        return null;
    }

    private static Type? FullName(string name)
    {
        lock (s_Registered)
        {
            if (s_Registered.TryGetValue(name, out var t)) return t;
            if (s_Found.TryGetValue(name, out t)) return t;
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t;
            try { t = asm.GetType(name, false); } catch (Exception) { t = null; }
            if (t is not null && typeof(Component).IsAssignableFrom(t) && !t.ContainsGenericParameters) return t;
        }
        return null;
    }

    private static Dictionary<string, List<Type>> IndexByClassName()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!index.TryGetValue(t.Name, out var list)) index[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
        }
        return index;
    }
}
