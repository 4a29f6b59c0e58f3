using Kiln;
using Object = Kiln.Object;

namespace Game;

/// <summary>
/// Resolves the asset references of plain content files: "builtin/Cube" (and Sphere, Plane, Quad) are the
/// engine's primitive meshes; a material path names "PATH.json" and a texture path "PATH" (".png" added when
/// it has no extension) under the content folder; "PATH.rt.json" is a render texture ({ "width", "height", "depth" }),
/// one per path whoever asks for it; a clip path names "PATH.json" and a sound "PATH" (".wav" added); materials and
/// clips without such a file come from the bundles (a built model's clips, a library's skins). The shader
/// files of "Shaders/" are loaded first. Anything else is looked up in the built bundles of "AssetBundles" (a
/// texture, text or template made by the content build, such as an atlas; a component type asks for that
/// component on the template). Paths never leave the content folder.
/// </summary>
public sealed class ContentAssets
{
    private readonly string m_Root;
    private readonly Dictionary<(string, Type), Object> m_Cache = new();
    private readonly Dictionary<string, AssetBundle?> m_Bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RenderTexture> m_RenderTextures = new(StringComparer.Ordinal);

    public ContentAssets(string contentFolder)
    {
        m_Root = Path.GetFullPath(contentFolder);
    }

    /// <summary>Installs this resolver in front of any already installed one.</summary>
    public void Install()
    {
        // The first scene's components live in the client, which may not be loaded when the scene is read.
        ComponentTypes.Register<LogMgr>();
        ComponentTypes.Register<SceneEntry>();
        Kiln.Widgets.WidgetTypes.Register();
        ComponentTypes.Register<TweenNumber>();
        LoadShaders();
        var previous = ObjectJson.assetResolver;
        ObjectJson.assetResolver = (path, type) => Resolve(path, type) ?? previous?.Invoke(path, type);
    }

    /// <summary>Makes the shaders written as files under "Shaders/" findable by name (files that only name a built-in one are skipped).</summary>
    private void LoadShaders()
    {
        string dir = Path.Combine(m_Root, "Shaders");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.shader").OrderBy(f => f, StringComparer.Ordinal))
        {
            string text = File.ReadAllText(file).Trim();
            if (!text.StartsWith('{')) continue;
            try { ShaderFile.Load(text); }
            catch (FormatException e) { Debug.LogError("content: " + Path.GetFileName(file) + ": " + e.Message); }
        }
    }

    public Object? Resolve(string path, Type type)
    {
        if (path.EndsWith(".rt.json", StringComparison.OrdinalIgnoreCase) && (typeof(Texture).IsAssignableFrom(type) || type == typeof(Object)))
            return RenderTextureAt(path);
        if (m_Cache.TryGetValue((path, type), out var hit) && hit != null) return hit;
        Object? found = Load(path, type);
        if (found != null) m_Cache[(path, type)] = found;
        return found;
    }

    private Object? Load(string path, Type type)
    {
        // Shaders are known by name once the content's shader files are read.
        if (type == typeof(Shader)) return Shader.Find(path);
        if (path.StartsWith("builtin/", StringComparison.Ordinal))
            return typeof(Mesh).IsAssignableFrom(type) || type == typeof(Object) ? Mesh.FindPrimitive(path["builtin/".Length..]) : null;
        if (typeof(Material).IsAssignableFrom(type))
        {
            string? file = Inside(path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path : path + ".json");
            if (file == null) return FromBundles(path, type);
            var m = MaterialJson.Read(File.ReadAllText(file), p => Resolve(p, typeof(Texture2D)) as Texture);
            if (m.name.Length == 0) m.name = Path.GetFileNameWithoutExtension(file);
            return m;
        }
        if (type == typeof(AnimationClip))
        {
            string? file = Inside(path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path : path + ".json");
            if (file == null) return FromBundles(path, type);
            try
            {
                var clip = AnimationClip.FromJson(File.ReadAllText(file));
                if (clip.name.Length == 0) clip.name = Path.GetFileNameWithoutExtension(file);
                return clip;
            }
            catch (FormatException e)
            {
                Debug.LogWarning("content: " + path + ": " + e.Message);
                return null;
            }
        }
        if (type == typeof(AudioClip))
        {
            string? file = Inside(Path.HasExtension(path) ? path : path + ".wav");
            if (file == null) return null;
            try { return AudioClip.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)); }
            catch (InvalidDataException e)
            {
                Debug.LogWarning("content: " + path + ": " + e.Message);
                return null;
            }
        }
        if (typeof(Texture).IsAssignableFrom(type))
        {
            string? file = Inside(Path.HasExtension(path) ? path : path + ".png");
            if (file == null) return FromBundles(path, type);
            var t = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(file) };
            if (!t.LoadImage(File.ReadAllBytes(file)))
            {
                Debug.LogWarning("content: " + path + " is not an image");
                return null;
            }
            return t;
        }
        return FromBundles(path, type);
    }

    private Object? FromBundles(string path, Type type)
    {
        int slash = path.LastIndexOf('/');
        if (slash <= 0 || slash == path.Length - 1) return null;
        string bundleFile = "AssetBundles/" + path[..slash].ToLowerInvariant() + ".bnd";
        if (!m_Bundles.TryGetValue(bundleFile, out var bundle))
        {
            string? file = Inside(bundleFile);
            bundle = file == null ? null : AssetBundle.LoadFromFile(file);
            m_Bundles[bundleFile] = bundle;
        }
        if (bundle == null || !bundle.isOpen) return null;
        string name = path[(slash + 1)..];
        if (typeof(Component).IsAssignableFrom(type))
        {
            var template = bundle.LoadAsset<SceneObject>(name);
            return template != null ? template.GetComponent(type) : null;
        }
        return bundle.LoadAsset(name, type);
    }

    private RenderTexture? RenderTextureAt(string path)
    {
        if (m_RenderTextures.TryGetValue(path, out var made) && made != null) return made;
        string? file = Inside(path);
        if (file == null) return null;
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file));
            int w = (int)(node?["width"]?.GetValue<double>() ?? 256), h = (int)(node?["height"]?.GetValue<double>() ?? 256);
            int depth = (int)(node?["depth"]?.GetValue<double>() ?? 24);
            var rt = new RenderTexture(w, h, depth) { name = Path.GetFileName(path)[..^".rt.json".Length] };
            Object.DontDestroyOnLoad(rt);
            m_RenderTextures[path] = rt;
            return rt;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            Debug.LogWarning("content: " + path + " is not a render texture: " + e.Message);
            return null;
        }
    }

    /// <summary>The file for a content path, or null when it is missing or would lie outside the content folder.</summary>
    private string? Inside(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path)) return null;
        string full = Path.GetFullPath(Path.Combine(m_Root, path));
        string root = m_Root.EndsWith(Path.DirectorySeparatorChar) ? m_Root : m_Root + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
