/*
 * Stores shader property values in dictionaries keyed by integer property id; the overloads that
 * take a name turn it into an id first. Colours, vectors, floats and ints share one Vector4 slot
 * per id, while matrices, textures and texture scale and offset have dictionaries of their own.
 * Reads of the shared slot fall back to the shader's declared default, so swapping the shader
 * changes what unset properties return. Keywords live in a sorted set from which KeywordsChanged
 * rebuilds an array and a joined key, so code that alters the set has to call it afterwards.
 */
namespace Kiln;

/// <summary>
/// A shader plus property values by name or id (<see cref="Shader.PropertyToID"/>): colours, vectors, numbers,
/// matrices and textures with their scale and offset ("{name}_ST"). A property the material does not set
/// reads as the shader's declared default.
/// </summary>
public class Material : Object
{
    /// <summary>
    /// Tells which setter wrote the value last. The getters here ignore it, so a float of 2 read as
    /// a vector gives (2, 0, 0, 0).
    /// </summary>
    internal enum Kind : byte { Color, Vector, Float, Int }

    internal struct Value
    {
        internal Kind kind;
        internal Vector4 v;
    }

    /// <summary>
    /// An id holds one value whatever its kind: SetFloat after SetColor on the same id replaces the
    /// colour.
    /// </summary>
    internal readonly Dictionary<int, Value> m_Values = new();
    internal readonly Dictionary<int, Matrix4x4> m_Matrices = new();
    /// <summary>
    /// A key stored with null means "no texture" was set on purpose, and it still counts for
    /// HasProperty.
    /// </summary>
    internal readonly Dictionary<int, Texture?> m_Textures = new();
    /// <summary>Scale (xy) and offset (zw) per texture property.</summary>
    internal readonly Dictionary<int, Vector4> m_TextureST = new();
    /// <summary>
    /// Ordinal sorting makes the key independent of the order of enabling: "B" then "A" still gives
    /// "A B".
    /// </summary>
    private readonly SortedSet<string> m_Keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// KeywordsChanged replaces this array instead of editing it, so a list taken through
    /// keywordList does not shift under its holder.
    /// </summary>
    private string[] m_KeywordList = Array.Empty<string>();
    private string m_KeywordKey = "";
    private Shader m_Shader;
    private int m_RenderQueue = -1;

    internal static readonly int s_ColorId = Shader.PropertyToID("_Color");
    internal static readonly int s_MainTexId = Shader.PropertyToID("_MainTex");

    public Material(Shader shader)
    {
        // The queue, property lookup and defaults all dereference m_Shader unchecked, so a null
        // shader is swapped for the standard one here and in the shader setter.
        m_Shader = shader == null ? Shader.standard : shader;
        name = "";
        // White is stored as a set value, so it hides whatever default the shader declares for
        // this property.
        SetColor(s_ColorId, Color.white);
    }

    /// <summary>A copy of another material (its shader, queue, keywords and every property).</summary>
    public Material(Material source) : this(source.m_Shader)
    {
        name = source.name;
        // The chained constructor has already stored white, so this has to come after it for the
        // source's colour to win.
        CopyPropertiesFromMaterial(source);
        // Copies the raw field, not the property: a source that follows its shader's queue (−1)
        // gives a copy that follows it too.
        m_RenderQueue = source.m_RenderQueue;
    }

    public Shader shader
    {
        get => m_Shader;
        // Stored values, keywords and an explicit queue survive a shader change; only the
        // fallbacks come from the new shader.
        set => m_Shader = value == null ? Shader.standard : value;
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor(s_ColorId);
        set => SetColor(s_ColorId, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? mainTexture
    {
        get => GetTexture(s_MainTexId);
        set => SetTexture(s_MainTexId, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(s_MainTexId);
        set => SetTextureOffset(s_MainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(s_MainTexId);
        set => SetTextureScale(s_MainTexId, value);
    }

    /// <summary>Draw order; the shader's queue until set (−1 sets it back to the shader's).</summary>
    public int renderQueue
    {
        get => m_RenderQueue >= 0 ? m_RenderQueue : m_Shader.renderQueue;
        set => m_RenderQueue = value < 0 ? -1 : value;
    }

    internal override Object CloneAsset() => new Material(this);

    /// <summary>True when the material sets the property or its shader declares it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>
    /// A scale or offset alone does not make a property count as present, since m_TextureST is not
    /// consulted.
    /// </summary>
    public bool HasProperty(int id) =>
        m_Values.ContainsKey(id) || m_Textures.ContainsKey(id) || m_Matrices.ContainsKey(id) || m_Shader.FindProperty(id) != null;

    private void Set(int id, Kind kind, Vector4 v) => m_Values[id] = new Value { kind = kind, v = v };

    /// <summary>
    /// Looks at the material's own value, then the shader's default, then gives zeros, so an
    /// unknown id reads as 0 or as a colour with zero alpha.
    /// </summary>
    private Vector4 Get(int id)
    {
        if (m_Values.TryGetValue(id, out var v)) return v.v;
        var p = m_Shader.FindProperty(id);
        return p == null ? default : p.defaultValue;
    }

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Set(id, Kind.Color, value);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Get(id);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, Kind.Vector, value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Get(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Set(id, Kind.Float, new Vector4(value, 0, 0, 0));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Get(id).x;

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    /// <summary>
    /// The int is kept as a float, so it is exact only up to 16777216 in size; 16777217 reads back
    /// as 16777216.
    /// </summary>
    public void SetInt(int id, int value) => Set(id, Kind.Int, new Vector4(value, 0, 0, 0));
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    /// <summary>
    /// The cast cuts toward zero: a property set to 2.9 as a float reads as 2.
    /// </summary>
    public int GetInt(int id) => (int)Get(id).x;

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => m_Matrices[id] = value;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    /// <summary>
    /// An unset matrix reads as identity; the shader is not asked for a default.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => m_Matrices.TryGetValue(id, out var m) ? m : Matrix4x4.identity;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => m_Textures[id] = value;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id)
    {
        if (!m_Textures.TryGetValue(id, out var t)) return null;
        // A texture that compares equal to null through its own operator is returned as a plain
        // null, so ?. and ?? on the result agree with ==.
        return t == null ? null : t;
    }

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);

    public void SetTextureOffset(int id, Vector2 offset)
    {
        // Reads the current pair first so the scale survives. An offset of (0.5, 0) on an
        // untouched property stores (1, 1, 0.5, 0).
        var st = TextureST(id);
        m_TextureST[id] = new Vector4(st.x, st.y, offset.x, offset.y);
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id) { var st = TextureST(id); return new Vector2(st.z, st.w); }

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);

    public void SetTextureScale(int id, Vector2 scale)
    {
        var st = TextureST(id);
        m_TextureST[id] = new Vector4(scale.x, scale.y, st.z, st.w);
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id) { var st = TextureST(id); return new Vector2(st.x, st.y); }

    /// <summary>
    /// Scale 1 and offset 0 leave uvs unchanged, which makes them the right answer for a property
    /// never set.
    /// </summary>
    internal Vector4 TextureST(int id) => m_TextureST.TryGetValue(id, out var st) ? st : new Vector4(1, 1, 0, 0);

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword already on, which skips rebuilding the list and key.
        if (keyword != null && m_Keywords.Add(keyword)) KeywordsChanged();
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword != null && m_Keywords.Remove(keyword)) KeywordsChanged();
    }

    public bool IsKeywordEnabled(string keyword) => keyword != null && m_Keywords.Contains(keyword);

    /// <summary>The enabled shader keywords; each becomes a #define line of the shader's code.</summary>
    public string[] shaderKeywords
    {
        // Hands out a copy, because a caller's edit of the real list would leave it out of step
        // with the set and the key.
        get => (string[])m_KeywordList.Clone();
        set
        {
            // Replaces the whole set: null turns every keyword off, null entries are skipped and
            // duplicates collapse.
            m_Keywords.Clear();
            if (value != null) foreach (var k in value) if (k != null) m_Keywords.Add(k);
            KeywordsChanged();
        }
    }

    /// <summary>The keywords in order, and one text naming the set (the key of the compiled variant).</summary>
    internal string[] keywordList => m_KeywordList;
    internal string keywordKey => m_KeywordKey;

    private void KeywordsChanged()
    {
        m_KeywordList = m_Keywords.ToArray();
        m_KeywordKey = string.Join(" ", m_KeywordList);
    }

    /// <summary>
    /// Merges rather than replaces: values and keywords that only this material has are kept, and
    /// shared ids take the source's value. Name, shader and queue are left alone.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        if (source == null) return;
        foreach (var k in source.m_Keywords) m_Keywords.Add(k);
        KeywordsChanged();
        foreach (var kv in source.m_Values) m_Values[kv.Key] = kv.Value;
        foreach (var kv in source.m_Matrices) m_Matrices[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        foreach (var kv in source.m_TextureST) m_TextureST[kv.Key] = kv.Value;
    }
}
