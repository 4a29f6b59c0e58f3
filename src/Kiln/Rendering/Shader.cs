namespace Kiln;

public enum ShaderBlend
{
    Off,
    Alpha,
    Additive,
    Multiply,
}

public enum CullMode
{
    Back,
    Front,
    Off,
}

public enum ShaderPropertyType
{
    Color,
    Vector,
    Float,
    Int,
    Texture,
    Matrix,
}

/// <summary>A property a shader declares, with the value materials without their own get.</summary>
public sealed class ShaderProperty
{
    internal ShaderProperty(string name, ShaderPropertyType type, Vector4 value, string texture)
    {
        this.name = name;
        id = Shader.PropertyToID(name);
        this.type = type;
        defaultValue = value;
        defaultTexture = texture;
    }

    public string name { get; }
    public int id { get; }
    public ShaderPropertyType type { get; }
    /// <summary>Colour, vector, or number in x.</summary>
    public Vector4 defaultValue { get; }
    /// <summary>For textures: "white", "black" or "gray".</summary>
    public string defaultTexture { get; }
}

/// <summary>One drawing of a shader: its render state and its GLSL 330 code (without the version line).</summary>
public sealed class ShaderPass
{
    public ShaderBlend blend = ShaderBlend.Off;
    public bool zWrite = true;
    public bool zTest = true;
    public CullMode cull = CullMode.Back;
    /// <summary>Vertex stage; null for the engine's standard one.</summary>
    public string? vertex;
    public string fragment = "";

    /// <summary>Compiled variants by keyword set (the window backend fills it).</summary>
    internal readonly Dictionary<string, ShaderVariant> variants = new(StringComparer.Ordinal);
}

/// <summary>
/// A shader known by name: its queue, the properties it declares and its passes. Built-in shaders and
/// shaders loaded from content files (see <see cref="ShaderFile"/>) are found the same way.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> s_ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_IdNames = new();
    private static readonly List<int> s_StIds = new();
    private static readonly List<int> s_TexelIds = new();

    private readonly ShaderProperty[] m_Properties;
    private readonly ShaderPass[] m_Passes;

    /// <summary>The queue a material with this shader draws in unless the material overrides it.</summary>
    public int renderQueue { get; }

    public bool isSupported => true;

    public int passCount => m_Passes.Length;

    public IReadOnlyList<ShaderProperty> properties => m_Properties;

    internal ShaderPass Pass(int i) => m_Passes[i];

    public Shader(string name, int renderQueue, IEnumerable<ShaderProperty> properties, IEnumerable<ShaderPass> passes)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.renderQueue = renderQueue;
        m_Properties = properties.ToArray();
        m_Passes = passes.ToArray();
        if (m_Passes.Length == 0) throw new ArgumentException("shader '" + name + "' has no pass");
    }

    /// <summary>The declared property of that id, or null.</summary>
    public ShaderProperty? FindProperty(int id)
    {
        foreach (var p in m_Properties)
            if (p.id == id) return p;
        return null;
    }

    /// <summary>A stable number for a property name, the same for the life of the program.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Ids)
        {
            if (s_Ids.TryGetValue(name, out int id)) return id;
            id = s_IdNames.Count;
            s_Ids[name] = id;
            s_IdNames.Add(name);
            s_StIds.Add(-1);
            s_TexelIds.Add(-1);
            return id;
        }
    }

    internal static string IdName(int id)
    {
        lock (s_Ids) return (uint)id < (uint)s_IdNames.Count ? s_IdNames[id] : "";
    }

    internal static int idCount
    {
        get { lock (s_Ids) return s_IdNames.Count; }
    }

    /// <summary>The id of "{name}_ST" for the texture property <paramref name="id"/> (its scale and offset).</summary>
    internal static int StId(int id) => Derived(id, s_StIds, "_ST");

    /// <summary>The id of "{name}_TexelSize" (1/width, 1/height, width, height).</summary>
    internal static int TexelSizeId(int id) => Derived(id, s_TexelIds, "_TexelSize");

    private static int Derived(int id, List<int> table, string suffix)
    {
        lock (s_Ids)
        {
            int d = table[id];
            if (d >= 0) return d;
        }
        int made = PropertyToID(IdName(id) + suffix);
        lock (s_Ids) table[id] = made;
        return made;
    }

    /// <summary>Makes a shader findable by its name; a later one of the same name replaces the earlier.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        DontDestroyOnLoad(shader);
        lock (s_ByName)
        {
            EnsureBuiltins();
            s_ByName[shader.name] = shader;
        }
    }

    private static bool s_Builtins;

    // Under the lock: the built-in shaders go in before anything else, and a loaded one of the same name replaces them.
    private static void EnsureBuiltins()
    {
        if (s_Builtins) return;
        s_Builtins = true;
        BuiltinShaders.AddAll();
    }

    /// <summary>The shader of that name, or null when no such shader exists.</summary>
    public static Shader? Find(string name)
    {
        if (name == null) return null;
        lock (s_ByName)
        {
            EnsureBuiltins();
            return s_ByName.TryGetValue(name, out var s) && s != null ? s : null;
        }
    }

    /// <summary>The shader materials get when none is named.</summary>
    internal static Shader standard => Find("Standard")!;
}

/// <summary>Conventional queue numbers.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
