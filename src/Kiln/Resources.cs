/*
 * Finds files embedded in assemblies by path and turns them into assets. Load tries registered
 * objects, then those loaded earlier, and only then lets Find scan the assemblies, keeping what it
 * finds. ResourceRequest wraps the same Load in an operation that finishes in one update, and
 * ResourceSceneProvider uses it to fetch scene JSON as plain text. TextAsset carries the raw bytes
 * and decodes them when text is first asked for.
 */
using System.Reflection;
using System.Text;

namespace Kiln;

/// <summary>Text or bytes as an asset.</summary>
public class TextAsset : Object
{
    private readonly byte[] m_Bytes;
    /// <summary>
    /// Null until text is first read, unless the string constructor set it. Once set it stays, so
    /// later changes to the byte array do not show in text.
    /// </summary>
    private string? m_Text;

    public TextAsset() : this(Array.Empty<byte>()) { }

    public TextAsset(string text)
    {
        m_Text = text ?? "";
        m_Bytes = Encoding.UTF8.GetBytes(m_Text);
    }

    public TextAsset(byte[] bytes) { m_Bytes = bytes ?? Array.Empty<byte>(); }

    public TextAsset(string name, byte[] bytes) : this(bytes) { this.name = name; }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => m_Text ??= DecodeUtf8(m_Bytes);

    /// <summary>
    /// Hands out the inner array, not a copy: a caller that writes to it changes the asset.
    /// </summary>
    public byte[] bytes => m_Bytes;

    public long dataSize => m_Bytes.LongLength;

    public override string ToString() => text;

    private static string DecodeUtf8(byte[] b)
    {
        // The bytes EF BB BF 41 give start 3 and a length of 1, so the text is "A".
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }
}

/// <summary>
/// Built-in resources: files embedded in the program's assemblies under the logical name
/// "Resources/&lt;name&gt;[.ext]". A ".json" resource loads as a template object tree, others as text assets.
/// </summary>
public static class Resources
{
    private const string Prefix = "Resources/";
    /// <summary>
    /// Holds one object per path, whatever its type. Loading a path again as a type the entry does
    /// not fit reads the file anew and replaces the entry.
    /// </summary>
    private static readonly Dictionary<string, Object> s_Loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Looked up before the loaded ones and kept by UnloadUnusedAssets; Reset empties both.
    /// </summary>
    private static readonly Dictionary<string, Object> s_Registered = new(StringComparer.Ordinal);
    private static readonly List<Assembly> s_Assemblies = new();

    /// <summary>Also looks in this assembly (assemblies already loaded are searched anyway).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (s_Assemblies)
        {
            if (!s_Assemblies.Contains(assembly)) s_Assemblies.Add(assembly);
        }
    }

    /// <summary>Makes an object loadable by name without an embedded file.</summary>
    public static void Register(string name, Object asset) => s_Registered[name] = asset;

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static Object? Load(string path, Type systemTypeInstance)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = path.Replace('\\', '/');
        // An entry counts only if it passes the object's own bool conversion and fits the wanted
        // type; otherwise the search goes on.
        if (s_Registered.TryGetValue(path, out var reg) && reg && systemTypeInstance.IsInstanceOfType(reg)) return reg;
        if (s_Loaded.TryGetValue(path, out var cached) && cached && systemTypeInstance.IsInstanceOfType(cached)) return cached;
        var found = Find(path, systemTypeInstance);
        // Misses are not remembered, so a resource in an assembly added later can still be found,
        // at the price of a full scan for each failed load.
        if (found is not null) s_Loaded[path] = found;
        return found;
    }

    /// <summary>
    /// Added assemblies come first and so win when two hold the same name. The second pass leaves
    /// out those already given and dynamic ones, which cannot list embedded resources.
    /// </summary>
    private static IEnumerable<Assembly> Assemblies()
    {
        lock (s_Assemblies)
        {
            foreach (var a in s_Assemblies) yield return a;
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            lock (s_Assemblies)
            {
                if (s_Assemblies.Contains(a)) continue;
            }
            yield return a;
        }
    }

    private static Object? Find(string path, Type wanted)
    {
        string exact = Prefix + path;
        string withExt = exact + ".";
        foreach (var asm in Assemblies())
        {
            string[] names;
            try { names = asm.GetManifestResourceNames(); } catch (Exception) { continue; }
            foreach (var rn in names)
            {
                string n = rn.Replace('\\', '/');
                // For "ui/menu" this accepts "Resources/ui/menu" and "Resources/ui/menu.json" but
                // not "Resources/ui/menu.en.json", which has a second dot after the name. Case
                // matters.
                if (n != exact && !(n.StartsWith(withExt, StringComparison.Ordinal) && n.IndexOf('.', withExt.Length) < 0)) continue;
                // The stream is opened by the stored name rn, as n may have had its slashes
                // changed for the comparison.
                using var s = asm.GetManifestResourceStream(rn);
                if (s is null) continue;
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                var bytes = ms.ToArray();
                Object asset;
                bool json = n.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
                // The wanted type decides how JSON is read: asking for a TextAsset yields the raw
                // text instead of an object tree.
                if (json && (wanted == typeof(SceneObject) || wanted == typeof(Object) || typeof(Component).IsAssignableFrom(wanted)))
                {
                    var go = ObjectJson.LoadTemplate(new TextAsset(bytes).text);
                    go.name = Path.GetFileName(path);
                    // Ends the search even when the template lacks the component, giving null.
                    // When present, the component itself is what Load caches.
                    if (typeof(Component).IsAssignableFrom(wanted)) return go.GetComponent(wanted);
                    asset = go;
                }
                else
                {
                    asset = new TextAsset(Path.GetFileName(path), bytes);
                }
                if (wanted.IsInstanceOfType(asset)) return asset;
            }
        }
        return null;
    }

    /// <summary>Loads over a frame; the request's asset is set when it is done.</summary>
    public static ResourceRequest LoadAsync(string path) => new(path, typeof(Object));

    public static ResourceRequest LoadAsync<T>(string path) where T : Object => new(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type) => new(path, type);

    /// <summary>Forgets loaded resources that are not registered; later loads read them again.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        // Only the table is emptied. Objects that callers hold are not destroyed, and the next
        // load of the path creates a separate one.
        s_Loaded.Clear();
        return AsyncOperation.CompletedOperation();
    }

    public static void UnloadAsset(Object assetToUnload)
    {
        string? key = null;
        foreach (var kv in s_Loaded)
        {
            // Matches by reference, so for a component load pass the component, not its scene
            // object. Removal waits until the loop has ended.
            if (ReferenceEquals(kv.Value, assetToUnload)) { key = kv.Key; break; }
        }
        if (key is not null) s_Loaded.Remove(key);
    }

    internal static void Reset()
    {
        s_Loaded.Clear();
        s_Registered.Clear();
    }
}

/// <summary>An asynchronous load of a built-in resource.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly string m_Path;
    private readonly Type m_Type;

    internal ResourceRequest(string path, Type type)
    {
        m_Path = path;
        m_Type = type;
    }

    /// <summary>The loaded object once done; null before, or when there is none.</summary>
    public Object? asset { get; private set; }

    protected override void Update()
    {
        // The whole load runs here in one step, and asset is set before Complete so that it is
        // there once the operation counts as done.
        asset = Resources.Load(m_Path, m_Type);
        Complete();
    }
}

/// <summary>Scenes embedded as built-in resources named "&lt;folder&gt;/&lt;scene&gt;.json".</summary>
public sealed class ResourceSceneProvider : ISceneProvider
{
    private readonly string m_Folder;

    public ResourceSceneProvider(string folder = "scenes") { m_Folder = folder.TrimEnd('/'); }

    public bool TryGetScene(string name, out string json)
    {
        // Folder "scenes/" and name "intro" ask for "scenes/intro", which
        // "Resources/scenes/intro.json" satisfies. An empty folder uses the name alone.
        var t = Resources.Load<TextAsset>(m_Folder.Length == 0 ? name : m_Folder + "/" + name);
        json = t is null ? "" : t.text;
        return t is not null;
    }
}
