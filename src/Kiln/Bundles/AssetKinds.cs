namespace Kiln;

/// <summary>Turns the stored bytes of one bundle entry into an object.</summary>
public delegate Object? AssetKindReader(string name, byte[] data);

/// <summary>
/// The kinds of asset a bundle (and a fetched file) can hold: a short kind name stored in the bundle index,
/// the engine type the kind produces and the reader that makes it. Text, templates and scenes are built in;
/// the rendering, audio and client layers register theirs.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Texture = "texture";
    public const string Audio = "audio";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Data = "data";
    public const string Clip = "clip";
    public const string Video = "video";
    public const string Mesh = "mesh";

    public sealed class Kind
    {
        internal Kind(string name, Type type, AssetKindReader reader, bool owned)
        {
            this.name = name;
            this.type = type;
            this.reader = reader;
            this.owned = owned;
        }

        public string name { get; }
        /// <summary>The type of the objects the reader makes (or a base of them).</summary>
        public Type type { get; }
        public AssetKindReader reader { get; }
        /// <summary>False when the reader hands out objects the player owns (they outlive the bundle).</summary>
        public bool owned { get; }
    }

    private static readonly Dictionary<string, Kind> s_Kinds = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        Register(Text, typeof(TextAsset), (name, data) => new TextAsset(name, data));
        Register(Template, typeof(SceneObject), (name, data) =>
        {
            var go = ObjectJson.LoadTemplate(new TextAsset(data).text);
            go.name = name;
            return go;
        });
        Register(Texture, typeof(Texture2D), (name, data) =>
        {
            var t = new Texture2D(1, 1) { name = name };
            if (!t.LoadImage(data)) throw new InvalidDataException("not an image");
            return t;
        });
        Register(Material, typeof(Kiln.Material), (name, data) =>
        {
            var m = MaterialJson.Read(new TextAsset(data).text, p => ObjectJson.assetResolver?.Invoke(p, typeof(Texture2D)) as Kiln.Texture);
            if (m.name.Length == 0) m.name = name;
            return m;
        });
        Register(Data, typeof(ScriptableObject), DataAssets.Read);
        Register(Audio, typeof(AudioClip), AudioClip.Decode);
        Register(Clip, typeof(AnimationClip), (name, data) =>
        {
            var c = AnimationClip.FromJson(new TextAsset(data).text);
            if (c.name.Length == 0) c.name = name;
            return c;
        });
        Register(Video, typeof(VideoClip), (name, data) => new VideoClip(name, data));
        Register(Mesh, typeof(Kiln.Mesh), (name, data) =>
        {
            var m = MeshJson.Read(new TextAsset(data).text);
            if (m.name.Length == 0) m.name = name;
            return m;
        });
        // A shader entry is a whole shader (a JSON object, made findable by name), or the name of one the player has.
        Register(Shader, typeof(Kiln.Shader), (name, data) =>
        {
            string text = new TextAsset(data).text.Trim();
            return text.StartsWith('{') ? ShaderFile.Load(text) : Kiln.Shader.Find(text);
        }, owned: false);
    }

    /// <summary>Adds or replaces a kind.</summary>
    public static void Register(string kind, Type type, AssetKindReader reader, bool owned = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        if (!typeof(Object).IsAssignableFrom(type)) throw new ArgumentException(type + " is not an engine object type", nameof(type));
        lock (s_Kinds) s_Kinds[kind] = new Kind(kind, type, reader ?? throw new ArgumentNullException(nameof(reader)), owned);
    }

    public static Kind? Find(string kind)
    {
        lock (s_Kinds) return s_Kinds.TryGetValue(kind, out var k) ? k : null;
    }

    /// <summary>The kind whose objects are exactly of <paramref name="type"/>, or null.</summary>
    public static Kind? ForType(Type type)
    {
        lock (s_Kinds)
        {
            foreach (var k in s_Kinds.Values)
            {
                if (k.type == type) return k;
            }
            return null;
        }
    }

    /// <summary>Whether an asset of the kind can answer a request for <paramref name="wanted"/> (null: any type).</summary>
    public static bool Answers(Kind kind, Type? wanted)
    {
        if (wanted is null || wanted.IsAssignableFrom(kind.type)) return true;
        // A template also answers for one of its components, and a texture kind for a derived texture type.
        if (kind.type == typeof(SceneObject) && typeof(Component).IsAssignableFrom(wanted)) return true;
        return kind.type.IsAssignableFrom(wanted);
    }
}
