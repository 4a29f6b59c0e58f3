/*
 * Splits a scene into SceneData, which holds the changing state, and Scene, a small value pointing
 * at it. Copies of a Scene share one SceneData, so a change to its roots or loaded flag shows
 * through each copy. A default Scene has no data and answers with empty values instead of
 * throwing.
 */
namespace Kiln;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

internal sealed class SceneData
{
    private static int s_NextHandle;

    public SceneData(string name, string path)
    {
        this.name = name;
        this.path = path;
        // Counts up before use, so the first handle is 1 and 0 is left for a Scene without data.
        handle = ++s_NextHandle;
    }

    public readonly string name;
    public readonly string path;
    public readonly int handle;
    public readonly List<SceneObject> roots = new();
    public bool isLoaded = true;
}

/// <summary>A loaded (or once loaded) scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? m_Data;

    internal Scene(SceneData? data) { m_Data = data; }

    public string name => m_Data?.name ?? "";
    public string path => m_Data?.path ?? "";
    public int handle => m_Data?.handle ?? 0;
    public int buildIndex => -1;
    public bool isLoaded => m_Data is not null && m_Data.isLoaded;
    public int rootCount => m_Data?.roots.Count ?? 0;

    public bool IsValid() => m_Data is not null;

    /// <summary>
    /// Returns a new array, so callers can add or remove roots while walking it.
    /// </summary>
    public SceneObject[] GetRootObjects() => m_Data is null ? Array.Empty<SceneObject>() : m_Data.roots.ToArray();

    public void GetRootObjects(List<SceneObject> rootGameObjects)
    {
        rootGameObjects.Clear();
        if (m_Data is not null) rootGameObjects.AddRange(m_Data.roots);
    }

    /// <summary>
    /// Identity decides, not name or path; two Scenes without data are equal.
    /// </summary>
    public static bool operator ==(Scene a, Scene b) => ReferenceEquals(a.m_Data, b.m_Data);
    public static bool operator !=(Scene a, Scene b) => !(a == b);
    public bool Equals(Scene other) => this == other;
    public override bool Equals(object? obj) => obj is Scene s && this == s;
    public override int GetHashCode() => handle;
    public override string ToString() => name;
}
