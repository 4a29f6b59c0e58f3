namespace Kiln;

/// <summary>How a built-in shader draws.</summary>
internal enum ShaderMode
{
    Unlit,
    Lit,
}

/// <summary>A shader known by name. The built-in names map onto a few drawing modes of the backend.</summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> s_ByName = new(StringComparer.Ordinal);

    internal ShaderMode mode { get; }

    internal bool transparent { get; }

    /// <summary>The queue a material with this shader draws in unless the material overrides it.</summary>
    public int renderQueue { get; }

    public bool isSupported => true;

    private Shader(string name, ShaderMode mode, bool transparent, int queue)
    {
        this.name = name;
        this.mode = mode;
        this.transparent = transparent;
        renderQueue = queue;
    }

    static Shader()
    {
        Add("Standard", ShaderMode.Lit, false, RenderQueue.Geometry);
        Add("Diffuse", ShaderMode.Lit, false, RenderQueue.Geometry);
        Add("Legacy Shaders/Diffuse", ShaderMode.Lit, false, RenderQueue.Geometry);
        Add("Transparent/Diffuse", ShaderMode.Lit, true, RenderQueue.Transparent);
        Add("Unlit/Color", ShaderMode.Unlit, false, RenderQueue.Geometry);
        Add("Unlit/Texture", ShaderMode.Unlit, false, RenderQueue.Geometry);
        Add("Unlit/Transparent", ShaderMode.Unlit, true, RenderQueue.Transparent);
        Add("Sprites/Default", ShaderMode.Unlit, true, RenderQueue.Transparent);
        Add("UI/Default", ShaderMode.Unlit, true, RenderQueue.Transparent);
        Add("GUI/Text Shader", ShaderMode.Unlit, true, RenderQueue.Transparent);
    }

    private static void Add(string name, ShaderMode mode, bool transparent, int queue)
    {
        var s = new Shader(name, mode, transparent, queue);
        DontDestroyOnLoad(s);
        s_ByName[name] = s;
    }

    /// <summary>The shader of that name, or null when no such shader exists.</summary>
    public static Shader? Find(string name)
    {
        if (name == null) return null;
        return s_ByName.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>The shader materials get when none is named.</summary>
    internal static Shader standard => s_ByName["Standard"];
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
