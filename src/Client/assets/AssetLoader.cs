using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Kiln;
using Object = Kiln.Object;

namespace Tovrik.Asset;

/// <summary>
/// The component every asset of the client is loaded through. A logical path names an asset in a bundle
/// ("ui/main/Panel"), a whole bundle ("ui/"), or a single file ("file://..."). Requests are pooled tasks served
/// at once from an open bundle, or queued first in, first out and worked off one bundle at a time by a routine.
/// Main thread only.
/// </summary>
public abstract partial class AssetLoader : ScriptBehaviour
{
    public const string ASSET_EXT = ".bnd";
    private const string FileScheme = "file://";

    protected readonly Pool<AsyncLoadingTask> m_TaskPool = new(null, t => t.Reset());
    /// <summary>The entry used by the last exclusive load.</summary>
    public AbstractAssetBundleRef? loadedBundle;
    /// <summary>The asset produced by the last exclusive load.</summary>
    public Object? loadedObj;
    /// <summary>Progress of the bundle being opened (set from outside; null for none).</summary>
    public Action<string, float>? Loading;

    protected readonly Dictionary<string, AbstractAssetBundleRef> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, AbstractAssetBundleRef> m_LoadedFileAssets = new(StringComparer.Ordinal);
    protected readonly List<AbstractAssetBundleRef> m_ABList = new();
    protected readonly List<AsyncLoadingTask> m_OBOTasks = new();
    protected AsyncLoadingTask? m_Tasking;

    /// <summary>True while a task is being served (the queue, an exclusive or a multi-bundle load).</summary>
    public bool isBusy => m_Tasking is not null;

    /// <summary>Tasks waiting in the queue.</summary>
    public int queuedCount => m_OBOTasks.Count;

    // ----- paths -----

    /// <summary>(kind, bundle name, asset name) of a logical path.</summary>
    // Paths asked for again (every load of an asset already loaded) are split once; bounded, as scripts name them.
    private static readonly ConcurrentDictionary<string, (BundleType, string?, string?)> s_Paths = new(StringComparer.Ordinal);
    private const int MaxCachedPaths = 4096;

    public static (BundleType type, string? bundleName, string? assetName) GetAssetpath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return (BundleType.None, null, null);
        if (s_Paths.TryGetValue(path, out var known)) return known;
        var split = SplitAssetPath(path);
        if (split.Item1 != BundleType.None)
        {
            if (s_Paths.Count >= MaxCachedPaths) s_Paths.Clear();
            s_Paths[path] = split;
        }
        return split;
    }

    private static (BundleType type, string? bundleName, string? assetName) SplitAssetPath(string path)
    {
        if (path.StartsWith(FileScheme, StringComparison.Ordinal))
        {
            string rest = path.Substring(FileScheme.Length);
            string bundle = rest.Contains(FileScheme, StringComparison.Ordinal) ? rest : FileScheme + rest;
            return (BundleType.FileAsset, bundle, NameOf(rest));
        }
        if (!IsInsideBundles(path))
        {
            LogMgr.W("refused asset path outside the bundle folders: {0}", path);
            return (BundleType.None, null, null);
        }
        int slash = path.LastIndexOf('/');
        string dir = slash < 0 ? "" : path.Substring(0, slash);
        return (BundleType.AssetBundle, dir.ToLowerInvariant() + ASSET_EXT, NameOf(path));
    }

    private static string NameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        string file = slash < 0 ? path : path.Substring(slash + 1);
        int dot = file.LastIndexOf('.');
        return dot < 0 ? file : file.Substring(0, dot);
    }

    // A bundle name becomes a file path under the bundle roots; it must stay under them.
    private static bool IsInsideBundles(string path)
    {
        if (path[0] is '/' or '\\' || (path.Length > 1 && path[1] == ':')) return false;
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..") return false;
        }
        return true;
    }

    /// <summary>Live in the engine's sense; a text holder never counts.</summary>
    public static bool IsLive(Object? o) => o != null && o is not StringAsset;

    private Dictionary<string, AbstractAssetBundleRef> GetLoadedAssets(string name)
        => name.StartsWith(FileScheme, StringComparison.Ordinal) ? m_LoadedFileAssets : m_LoadedAssetBundles;

    // ----- requests -----

    public void LoadAsync(Type? type, string? path, LoadMethod method = LoadMethod.Default, DelegateObjectLoaded? onLoaded = null, object? param = null)
    {
        var task = m_TaskPool.Get();
        if (!string.IsNullOrEmpty(path)) task.SetPath(path).SetBundle(method, null);
        else
        {
            task.bundleType = BundleType.None;
            task.method = method;
        }
        task.SetAsset(type, onLoaded, param);
        ScheduleTask(task);
    }

    public void BundleTask(string? path, LoadMethod method, DelegateAssetBundleLoaded? onLoaded = null)
    {
        var task = m_TaskPool.Get();
        task.SetPath(path).SetBundle(method, onLoaded);
        ScheduleTask(task);
    }

    /// <summary>Runs <paramref name="onLoaded"/> with a null name and entry after every task queued before it.</summary>
    public void FinalTask(DelegateAssetBundleLoaded onLoaded) => BundleTask(null, LoadMethod.Default, onLoaded);

    /// <summary>A filled task that is not scheduled (for <see cref="LoadMultiBundles"/>).</summary>
    public AsyncLoadingTask NewTask(string path, LoadMethod method = LoadMethod.Default, DelegateAssetBundleLoaded? onBundle = null,
        Type? type = null, DelegateObjectLoaded? onAsset = null, object? param = null)
    {
        var task = m_TaskPool.Get();
        return task.SetPath(path).SetBundle(method, onBundle).SetAsset(type, onAsset, param);
    }

    /// <summary>True when the bundle is loaded; the entry (also an empty one) is handed out and its last use refreshed.</summary>
    public bool TryGetAssetBundle(string? bundleName, out AbstractAssetBundleRef? ab)
    {
        ab = null;
        if (string.IsNullOrEmpty(bundleName)) return false;
        if (!GetLoadedAssets(bundleName).TryGetValue(bundleName, out ab)) return false;
        ab.lastLoaded = Time.realtimeSinceStartup;
        return !ab.IsEmpty();
    }

    public bool IsLoaded(string? path) => TryGetAssetBundle(GetAssetpath(path).bundleName, out _);

    // ----- synchronous loads -----

    /// <summary>An asset of a bundle that is open already; never opens one.</summary>
    public Object? Load(Type type, string path, bool warnIfMissing = true)
    {
        var (_, bundleName, assetName) = GetAssetpath(path);
        if (TryGetAssetBundle(bundleName, out var ab))
        {
            var found = ab!.Load(assetName ?? "", type);
            if (IsLive(found)) return found;
            if (warnIfMissing) LogMgr.W("{0}<{1}>不存在。[{2} {3}]", path, type, bundleName, assetName);
            return null;
        }
        if (warnIfMissing) LogMgr.W("[{0}]未加载。[{1}]", bundleName, assetName);
        return null;
    }

    /// <summary>With a type: a quiet <see cref="Load"/>; without: whether the path's bundle is loaded.</summary>
    public bool TryLoad(Type? type, string path, out Object? asset)
    {
        if (type is null)
        {
            asset = null;
            return IsLoaded(path);
        }
        asset = Load(type, path, false);
        return asset != null;
    }

    // ----- single files -----

    protected IEnumerator PerformFileTask(AsyncLoadingTask task)
    {
        string url = task.bundleName!;
        var fetch = new UrlFetch(url);
        try
        {
            while (!fetch.isDone)
            {
                OnLoading(url, Math.Min(0.999f, fetch.progress));
                yield return null;
            }
            OnLoading(url, 1f);
            if (fetch.error is not null)
            {
                LogMgr.W("{0}: {1}", url, fetch.error);
                yield break;
            }
            Object? asset = null;
            var type = task.assetType;
            if (type is not null)
            {
                if (typeof(Texture).IsAssignableFrom(type)) asset = fetch.MakeAsset(AssetKinds.Texture);
                else if (type == AssetKinds.Find(AssetKinds.Audio)?.type) asset = fetch.MakeAsset(AssetKinds.Audio);
                else if (type == typeof(TextAsset)) asset = new StringAsset(fetch.text);
            }
            if (task.bundle is FileAssetRef file) file.Init(asset);
            else task.bundle = new FileAssetRef(asset);
        }
        finally
        {
            fetch.Dispose();
        }
    }

    // ----- supplied by the concrete loader -----

    protected virtual void OnCreate() { }

    protected override void Awake() => OnCreate();

    /// <summary>Opens the task's bundle into the task's <c>bundle</c> (left as it was when it cannot be opened).</summary>
    protected abstract IEnumerator PerformTask(AsyncLoadingTask task);

    /// <summary>Opens every task's bundle with progress, runs their bundle callbacks and returns them to the pool.</summary>
    protected abstract IEnumerator PerformMultiTasks(List<AsyncLoadingTask> tasks, IAssetProgress? prog);

    public abstract AsyncOperation? LoadLevelAsync(string path, LoadSceneMode mode = LoadSceneMode.Single);

    /// <summary>"[Asset] " and the text, to the engine's log, only at level I.</summary>
    public static void Log(string format, params object?[] args)
    {
        if (LogMgr.logLevel != LogMgr.LogLevel.I) return;
        LogMgr.Info("[Asset] " + string.Format(CultureInfo.InvariantCulture, format, args));
    }
}
