using System.Reflection;
using Kiln;
using Tovrik.Asset;
using Object = Kiln.Object;

/// <summary>Loads one asset by path when it starts and assigns it to a named member of a component on its object.</summary>
public class AutoLoadAsset : ScriptBehaviour
{
    /// <summary>Short name of an engine asset type ("Texture2D", "AudioClip", "TextAsset" ...).</summary>
    public string assetType = "";
    public string assetPath = "";
    public LoadMethod method;
    /// <summary>Type name of a component on the same object.</summary>
    public string comName = "";
    /// <summary>Name of a field or property of that component.</summary>
    public string propertyName = "";

    protected override void Start()
    {
        var type = AssetTypeOf(assetType);
        var mgr = AssetsMgr.A;
        if (mgr != null)
        {
            mgr.LoadAsync(type, assetPath, method, OnLoaded);
            return;
        }
        // Without the facade (tools, tests) the bundle loader serves directly.
        var loader = AssetBundleLoader.Instance;
        if (loader == null)
        {
            LogMgr.W("AutoLoadAsset: no asset loader for {0}", assetPath);
            return;
        }
        loader.LoadAsync(type, assetPath, method, OnLoaded);
    }

    private void OnLoaded(string path, Object? loaded, object? param)
    {
        if (this == null) return;
        Component? target = null;
        foreach (var c in sceneObject.GetComponents<Component>())
        {
            var t = c.GetType();
            if (t.Name == comName || t.FullName == comName)
            {
                target = c;
                break;
            }
        }
        if (target == null) return;
        var members = target.GetType().GetMember(propertyName, MemberTypes.Field | MemberTypes.Property, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        if (members.Length != 1) return;
        switch (members[0])
        {
            case FieldInfo f when loaded == null || f.FieldType.IsInstanceOfType(loaded):
                f.SetValue(target, loaded);
                break;
            case PropertyInfo p when p.CanWrite && (loaded == null || p.PropertyType.IsInstanceOfType(loaded)):
                p.SetValue(target, loaded);
                break;
        }
    }

    private static readonly Dictionary<string, Type?> s_Types = new(StringComparer.Ordinal);

    /// <summary>The engine asset type of that short name; null when there is none.</summary>
    public static Type? AssetTypeOf(string shortName)
    {
        if (string.IsNullOrEmpty(shortName)) return null;
        lock (s_Types)
        {
            if (s_Types.TryGetValue(shortName, out var known)) return known;
            Type? found = null;
            foreach (var t in typeof(Object).Assembly.GetExportedTypes())
            {
                if (t.Name == shortName && typeof(Object).IsAssignableFrom(t))
                {
                    found = t;
                    break;
                }
            }
            s_Types[shortName] = found;
            return found;
        }
    }
}

/// <summary>An editor-filled list of assets of one group; nothing in the client reads it.</summary>
public class AssetBundlePool : SceneBehavior
{
    public string group = "";
    public List<Object> listAssetBundle = new();
}
