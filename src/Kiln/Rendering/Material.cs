namespace Kiln;

/// <summary>A shader plus its property values (colours, numbers, textures), keyed by property name.</summary>
public class Material : Object
{
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);
    private Shader m_Shader;
    private int m_RenderQueue = -1;

    public Material(Shader shader)
    {
        m_Shader = shader == null ? Shader.standard : shader;
        name = "";
        m_Colors["_Color"] = Color.white;
    }

    /// <summary>A copy of another material (its shader, queue and every property).</summary>
    public Material(Material source) : this(source.m_Shader)
    {
        name = source.name;
        CopyPropertiesFromMaterial(source);
        m_RenderQueue = source.m_RenderQueue;
    }

    public Shader shader
    {
        get => m_Shader;
        set => m_Shader = value == null ? Shader.standard : value;
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Draw order; the shader's queue until set (−1 sets it back to the shader's).</summary>
    public int renderQueue
    {
        get => m_RenderQueue >= 0 ? m_RenderQueue : m_Shader.renderQueue;
        set => m_RenderQueue = value < 0 ? -1 : value;
    }

    internal override Object CloneAsset() => new Material(this);

    public bool HasProperty(string name) =>
        m_Colors.ContainsKey(name) || m_Floats.ContainsKey(name) || m_Vectors.ContainsKey(name) || m_Textures.ContainsKey(name);

    public void SetColor(string name, Color value) => m_Colors[name] = value;

    public Color GetColor(string name) => m_Colors.TryGetValue(name, out var c) ? c : default;

    public void SetFloat(string name, float value) => m_Floats[name] = value;

    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetInt(string name, int value) => m_Floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => m_Vectors[name] = value;

    public Vector4 GetVector(string name) => m_Vectors.TryGetValue(name, out var v) ? v : default;

    public void SetTexture(string name, Texture? value) => m_Textures[name] = value;

    public Texture? GetTexture(string name)
    {
        if (!m_Textures.TryGetValue(name, out var t)) return null;
        return t == null ? null : t;
    }

    public void EnableKeyword(string keyword) => m_Keywords.Add(keyword);

    public void DisableKeyword(string keyword) => m_Keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    /// <summary>The enabled shader keywords (the built-in drawing modes read none of them).</summary>
    public string[] shaderKeywords
    {
        get
        {
            var a = new string[m_Keywords.Count];
            m_Keywords.CopyTo(a);
            return a;
        }
        set
        {
            m_Keywords.Clear();
            if (value != null) foreach (var k in value) m_Keywords.Add(k);
        }
    }

    public void CopyPropertiesFromMaterial(Material source)
    {
        m_Keywords.UnionWith(source.m_Keywords);
        foreach (var kv in source.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_Vectors) m_Vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
    }
}
