/*
 * Finds scenes by name through a list of providers and keeps track of which are loaded and which
 * one is active. A load asks the providers in order, parses the text into a SceneDocument and
 * hands it to Activate, which unloads the others in Single mode, builds the objects and raises the
 * events. The asynchronous load takes the same path in steps, one per Update. Objects that must
 * outlive a Single load sit in a separate scene outside s_Loaded.
 */
namespace Kiln;

/// <summary>Where scenes come from by name: a folder of JSON files, built-in text, bundles.</summary>
public interface ISceneProvider
{
    /// <summary>The JSON document of the scene, or false when this provider does not have it.</summary>
    bool TryGetScene(string name, out string json);
}

/// <summary>Scenes as "name.json" files of a folder; names stay inside the folder.</summary>
public sealed class FolderSceneProvider : ISceneProvider
{
    /// <summary>
    /// An absolute path, so that the prefix check in TryGetScene compares like with like.
    /// </summary>
    private readonly string m_Folder;

    public FolderSceneProvider(string folder) { m_Folder = Path.GetFullPath(folder); }

    public bool TryGetScene(string name, out string json)
    {
        json = "";
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name)) return false;
        string full = Path.GetFullPath(Path.Combine(m_Folder, name + ".json"));
        // The separator at the end matters: without it, folder "/scenes" would also match
        // "/scenes-old/x.json". Since ".." is resolved first, "../x" fails the check while
        // "ui/menu" passes.
        string root = m_Folder.EndsWith(Path.DirectorySeparatorChar) ? m_Folder : m_Folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full)) return false;
        json = File.ReadAllText(full);
        return true;
    }
}

/// <summary>Scenes held in memory (built in, or made by tests).</summary>
public sealed class MemorySceneProvider : ISceneProvider
{
    private readonly Dictionary<string, string> m_Scenes = new(StringComparer.Ordinal);

    /// <summary>
    /// Adding a name again replaces its text. Names are case-sensitive.
    /// </summary>
    public void Add(string name, string json) => m_Scenes[name] = json;

    public bool Remove(string name) => m_Scenes.Remove(name);

    public bool TryGetScene(string name, out string json)
    {
        if (m_Scenes.TryGetValue(name, out var s)) { json = s; return true; }
        json = "";
        return false;
    }
}

/// <summary>Loads scenes by name, at once or over frames, alone or added to the loaded ones.</summary>
public static class SceneManager
{
    internal const string KeptSceneName = "DontDestroyOnLoad";

    private static readonly List<ISceneProvider> s_Providers = new();
    /// <summary>
    /// In load order; the first entry becomes active when the active scene is unloaded.
    /// </summary>
    private static readonly List<SceneData> s_Loaded = new();
    private static SceneData s_Active = null!;
    /// <summary>
    /// Made on first use and never put in s_Loaded, so Single loads, sceneCount and GetSceneByName
    /// pass it by.
    /// </summary>
    private static SceneData? s_Kept;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>
    /// Field initialisers run before this body, so the lists exist when Reset fills them, and there
    /// is an active scene before any caller can ask for it.
    /// </summary>
    static SceneManager()
    {
        Reset();
    }

    internal static SceneData ActiveSceneData => s_Active;

    public static int sceneCount => s_Loaded.Count;

    /// <summary>Adds a provider; later ones are asked first when <paramref name="first"/> is true.</summary>
    public static void AddProvider(ISceneProvider provider, bool first = false)
    {
        // A provider already in the list keeps its place, even when first is true.
        if (s_Providers.Contains(provider)) return;
        if (first) s_Providers.Insert(0, provider);
        else s_Providers.Add(provider);
    }

    public static void RemoveProvider(ISceneProvider provider) => s_Providers.Remove(provider);

    public static Scene GetActiveScene() => new(s_Active);

    public static bool SetActiveScene(Scene scene)
    {
        // An unloaded scene is refused. Choosing the scene that is already active returns true but
        // raises no event.
        if (scene.m_Data is null || !scene.m_Data.isLoaded || !s_Loaded.Contains(scene.m_Data)) return false;
        var old = s_Active;
        s_Active = scene.m_Data;
        if (!ReferenceEquals(old, s_Active)) RaiseActiveChanged(new Scene(old), scene);
        return true;
    }

    public static Scene GetSceneAt(int index) => new(s_Loaded[index]);

    public static Scene GetSceneByName(string name)
    {
        for (int i = 0; i < s_Loaded.Count; i++)
        {
            if (s_Loaded[i].name == name) return new Scene(s_Loaded[i]);
        }
        return default;
    }

    /// <summary>
    /// The new scene counts as loaded but does not become active.
    /// </summary>
    public static Scene CreateScene(string sceneName)
    {
        var data = new SceneData(sceneName, "");
        s_Loaded.Add(data);
        return new Scene(data);
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveSceneObjectToScene(SceneObject go, Scene scene)
    {
        if (!go || scene.m_Data is null || go.m_Transform.m_Parent is not null) return;
        // The old scene's list is left first, while m_Scene still names that scene. Only objects
        // without a parent get this far, as roots holds nothing else.
        go.m_Scene?.roots.Remove(go);
        Lifecycle.MoveToScene(go, scene.m_Data);
        scene.m_Data.roots.Add(go);
    }

    internal static void MoveToKeptScene(SceneObject root)
    {
        // Templates belong to no scene and are left alone.
        if (!root.isLive) return;
        s_Kept ??= new SceneData(KeptSceneName, "");
        if (ReferenceEquals(root.m_Scene, s_Kept)) return;
        root.m_Scene?.roots.Remove(root);
        Lifecycle.MoveToScene(root, s_Kept);
        s_Kept.roots.Add(root);
    }

    private static bool TryFind(string name, out string json)
    {
        for (int i = 0; i < s_Providers.Count; i++)
        {
            try
            {
                if (s_Providers[i].TryGetScene(name, out json)) return true;
            }
            catch (Exception e)
            {
                // A provider that throws is logged and treated as not having the scene, so the
                // next one is still asked.
                Debug.LogException(e);
            }
        }
        json = "";
        return false;
    }

    private static void LogMissing(string name)
        => Debug.LogError("Scene '" + name + "' couldn't be loaded: no scene provider has a scene of that name.");

    /// <summary>Loads the scene at once. Single: every other scene is unloaded first (kept objects stay).</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!TryFind(sceneName, out string json))
        {
            LogMissing(sceneName);
            return;
        }
        SceneDocument doc;
        try
        {
            doc = SceneDocument.Parse(json);
        }
        catch (Exception e)
        {
            Debug.LogError("Scene '" + sceneName + "' couldn't be loaded: " + e.Message);
            return;
        }
        // Reached only with a parsed document: a missing name or bad text returns earlier and
        // leaves the loaded scenes as they were.
        Activate(sceneName, doc, mode);
    }

    public static void LoadScene(string sceneName, bool additive) => LoadScene(sceneName, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    /// <summary>Loads the scene over the next frames; the operation reports progress and completes when it is active.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // The text is fetched during this call; only parsing and building wait for later updates.
        // A missing scene gives null instead of an operation.
        if (!TryFind(sceneName, out string json))
        {
            LogMissing(sceneName);
            return null;
        }
        return new SceneLoadOperation(sceneName, json, mode);
    }

    public static AsyncOperation? LoadSceneAsync(string sceneName, bool additive) => LoadSceneAsync(sceneName, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        var s = GetSceneByName(sceneName);
        return s.IsValid() ? UnloadSceneAsync(s) : null;
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene.m_Data is null || !s_Loaded.Contains(scene.m_Data)) return null;
        // At least one scene must stay loaded, because new objects need an active scene to go
        // into.
        if (s_Loaded.Count == 1)
        {
            Debug.LogWarning("Unloading the last loaded scene " + scene.name + " is not supported.");
            return null;
        }
        // The unload is finished before this method returns, so the operation handed back is
        // already complete. Handlers of sceneUnloaded still see the old active scene, which is
        // replaced just after.
        Unload(scene.m_Data);
        if (ReferenceEquals(s_Active, scene.m_Data))
        {
            var old = s_Active;
            s_Active = s_Loaded[0];
            RaiseActiveChanged(new Scene(old), new Scene(s_Active));
        }
        return AsyncOperation.CompletedOperation();
    }

    private static void Unload(SceneData data)
    {
        // Loops over a copy, so it does not depend on what destroying a root does to the list.
        var roots = data.roots.ToArray();
        for (int i = 0; i < roots.Length; i++) Lifecycle.Destroy(roots[i]);
        data.roots.Clear();
        // Cleared before the event, so a handler can no longer make this scene active.
        data.isLoaded = false;
        s_Loaded.Remove(data);
        var h = sceneUnloaded;
        if (h is null) return;
        try { h(new Scene(data)); } catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Activate(string name, SceneDocument doc, LoadSceneMode mode)
    {
        var data = new SceneData(name, name);
        var old = s_Active;
        if (mode == LoadSceneMode.Single)
        {
            // Copied because Unload removes each scene from s_Loaded.
            var loaded = s_Loaded.ToArray();
            for (int i = 0; i < loaded.Length; i++) Unload(loaded[i]);
        }
        s_Loaded.Add(data);
        if (mode == LoadSceneMode.Single)
        {
            // Must come before the build: objects made by scripts during it go into
            // ActiveSceneData and would otherwise land in the scene just unloaded. An additive
            // load leaves the active scene unchanged.
            s_Active = data;
            Time.s_LevelLoadTime = Time.s_Time;
        }
        try
        {
            doc.Instantiate(data);
        }
        catch (Exception e)
        {
            // A failed build is logged only. The scene stays loaded with whatever was built, and
            // sceneLoaded is still raised.
            Debug.LogException(e);
        }
        if (!ReferenceEquals(old, s_Active)) RaiseActiveChanged(new Scene(old), new Scene(s_Active));
        var h = sceneLoaded;
        if (h is null) return;
        // Handlers are called one at a time so that an exception in one does not keep the others
        // from running.
        foreach (Action<Scene, LoadSceneMode> a in h.GetInvocationList())
        {
            try { a(new Scene(data), mode); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void RaiseActiveChanged(Scene from, Scene to)
    {
        var h = activeSceneChanged;
        if (h is null) return;
        try { h(from, to); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Drops providers, scenes and event handlers without destroying objects or raising events,
    /// then starts with one empty active scene.
    /// </summary>
    internal static void Reset()
    {
        s_Providers.Clear();
        s_Loaded.Clear();
        s_Kept = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        s_Active = new SceneData("Untitled", "");
        s_Loaded.Add(s_Active);
    }

    /// <summary>A scene load spread over frames: read, parse, wait for activation, build.</summary>
    private sealed class SceneLoadOperation : AsyncOperation
    {
        private readonly string m_Name;
        private readonly LoadSceneMode m_Mode;
        private string? m_Json;
        private SceneDocument? m_Doc;

        public SceneLoadOperation(string name, string json, LoadSceneMode mode)
        {
            m_Name = name;
            m_Json = json;
            m_Mode = mode;
        }

        /// <summary>
        /// Does one stage per call. From zero, progress goes to 0.3, then 0.6 once parsed, then
        /// 0.9, and the fourth call builds the scene if activation is allowed.
        /// </summary>
        protected override void Update()
        {
            if (m_Doc is null)
            {
                if (progress < 0.3f)
                {
                    progress = 0.3f;
                    return;
                }
                try
                {
                    m_Doc = SceneDocument.Parse(m_Json!);
                }
                catch (Exception e)
                {
                    Debug.LogError("Scene '" + m_Name + "' couldn't be loaded: " + e.Message);
                    // Completes on failure too, so that code waiting for the operation does not
                    // wait for ever.
                    Complete();
                    return;
                }
                m_Json = null;
                progress = 0.6f;
                return;
            }
            if (progress < 0.9f)
            {
                progress = 0.9f;
                return;
            }
            // Progress rests at 0.9 here for as long as activation is held back.
            if (!allowSceneActivation) return;
            Activate(m_Name, m_Doc, m_Mode);
            // Comes after Activate, so sceneLoaded handlers have run by the time the operation
            // completes.
            Complete();
        }
    }
}
