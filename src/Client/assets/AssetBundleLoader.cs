using System.Collections;
using System.Text;
using Kiln;
using Object = Kiln.Object;

namespace Tovrik.Asset;

/// <summary>
/// The loader over bundle files. A bundle is opened from the writable "AssetBundles" folder, else the writable
/// "Downloads" folder, else the packaged one. It also reads the packaged "md5" and copies the packaged "filelist".
/// </summary>
public class AssetBundleLoader : AssetLoader
{
    /// <summary>The entry of an opened bundle file.</summary>
    public class AssetBundleRef : AbstractAssetBundleRef
    {
        private AssetBundle? m_Assetbundle;
        private Object[]? m_Assets;
        private readonly List<Object> m_CachedAssets = new();

        public AssetBundleRef(string name, AssetBundle bundle, Object[] assets, LoadMethod method)
        {
            Init(name, bundle, assets, method);
        }

        /// <summary>The open bundle file; null once released.</summary>
        public AssetBundle? assetBundle => m_Assetbundle;

        public void Init(string name, AssetBundle bundle, Object[] assets, LoadMethod method)
        {
            this.name = name;
            this.method = method;
            m_Assetbundle = bundle;
            m_Assets = assets;
            // Loaded with its assets: a bundle held for ever needs its file no more.
            if (!ReferenceEquals(assets, m_Empty)) ReleaseForever();
        }

        /// <summary>Replaces the assets loaded with the bundle (the second pass of a multi-bundle load).</summary>
        public void CacheAssets(Object[] assets)
        {
            m_Assets = assets;
            ReleaseForever();
        }

        private void ReleaseForever()
        {
            if (method != LoadMethod.Forever || m_Assetbundle == null || m_Assetbundle.isStreamedSceneAssetBundle) return;
            m_Assetbundle.Unload(false);
            m_Assetbundle = null;
        }

        public override bool IsEmpty() => m_Assets is null;

        public override Object? LoadFromCache(string assetName, Type? type)
        {
            if (m_Assets is null) return null;
            return Find(m_Assets, assetName, type) ?? Find(m_CachedAssets, assetName, type);
        }

        private static Object? Find(IReadOnlyList<Object> list, string assetName, Type? type)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (o == null || o.name != assetName) continue;
                if (type is null || type.IsInstanceOfType(o)) return o;
                if (o is SceneObject go && typeof(Component).IsAssignableFrom(type))
                {
                    var c = go.GetComponent(type);
                    if (c != null) return c;
                }
            }
            return null;
        }

        public override Object? LoadFromBundle(string assetName, Type? type)
        {
            var b = m_Assetbundle;
            if (b == null || b.isStreamedSceneAssetBundle) return null;
            float start = Time.realtimeSinceStartup;
            var found = b.LoadAsset(assetName, type ?? typeof(Object));
            if (found != null) m_CachedAssets.Add(found);
            float took = Time.realtimeSinceStartup - start;
            if (took > 0.1f) LogMgr.W("加载[{0}/{1}]消耗：{2}秒。", name, assetName, took);
            return found;
        }

        public override IEnumerator LoadAsync(AsyncLoadingTask task)
        {
            task.asset = LoadFromCache(task.assetName ?? "", task.assetType);
            var b = m_Assetbundle;
            if (task.asset != null || b == null || b.isStreamedSceneAssetBundle) yield break;
            var req = b.LoadAssetAsync(task.assetName ?? "", task.assetType);
            yield return req;
            task.asset = req.asset;
            if (req.asset != null) m_CachedAssets.Add(req.asset);
        }

        public override void UnloadAssets()
        {
            if (m_Assetbundle != null)
            {
                // A scene bundle's objects belong to the scene that was built from it.
                m_Assetbundle.Unload(!name.StartsWith("scenes", StringComparison.Ordinal));
                m_Assetbundle = null;
            }
            m_CachedAssets.Clear();
            m_Assets = null;
        }
    }

    public const string FILE_LIST = "filelist";
    public const string ASSETBUNDLE_FOLDER = "AssetBundles";
    public const string DOWNLOAD_FOLDER = "Downloads";
    public const string MD5_FILE = "md5";

    private static AssetBundleLoader? s_Inst;
    private static string? s_PersistentDataPath;
    private static string? s_StreamingAssetPath;
    private static string? s_BundleRoot;
    private static string? s_DownloadRoot;
    private static string? s_StreamingRoot;

    protected static readonly Object[] m_Empty = Array.Empty<Object>();

    /// <summary>The packaged "md5" text once read.</summary>
    public string? md5;

    public static AssetBundleLoader? Instance => s_Inst != null ? s_Inst : null;

    public static string persistentDataPath => s_PersistentDataPath ??= Application.persistentDataPath;
    public static string streamingAssetsPath => s_StreamingAssetPath ??= Application.streamingAssetsPath;
    public static string bundleRootPath => s_BundleRoot ??= Path.Combine(persistentDataPath, ASSETBUNDLE_FOLDER);
    public static string downloadRootPath => s_DownloadRoot ??= Path.Combine(persistentDataPath, DOWNLOAD_FOLDER);
    public static string streamingRootPath => s_StreamingRoot ??= Path.Combine(streamingAssetsPath, ASSETBUNDLE_FOLDER);

    static AssetBundleLoader() => Engine.AddReset(ResetRoots);

    /// <summary>Forgets the folders taken from the engine (they are read again on next use).</summary>
    internal static void ResetRoots()
    {
        s_PersistentDataPath = s_StreamingAssetPath = s_BundleRoot = s_DownloadRoot = s_StreamingRoot = null;
    }

    protected override void OnCreate() => s_Inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Inst, this)) s_Inst = null;
    }

    protected override void OnApplicationQuit() => AssetsTransfer.StopTransfer();

    public string GetStreamingPath(string fileName) => Path.Combine(streamingRootPath, fileName);

    public string GetFilePath(string fileName)
    {
        string p = GetStreamingPath(fileName);
        return p.StartsWith("file://", StringComparison.Ordinal) ? p : "file://" + p;
    }

    /// <summary>
    /// Whether the script-bundle choice took the downloaded scripts (their digest matched the one it trusts); until
    /// then, and otherwise, bundles that hold code are read from the packaged folder only.
    /// </summary>
    public bool downloadedScripts { get; set; }

    private readonly HashSet<string> m_Ignored = new(StringComparer.Ordinal);

    /// <summary>The bundles whose assets are scripts: every later start would run what they hold.</summary>
    public static bool HoldsCode(string bundleName) => bundleName.StartsWith(AssetsMgr.LUA_ROOT, StringComparison.Ordinal);

    /// <summary>The copy of the bundle in the writable folders ("AssetBundles", then "Downloads"), or null.</summary>
    public static string? WritableCopy(string bundleName)
    {
        string own = Path.Combine(bundleRootPath, bundleName);
        if (File.Exists(own)) return own;
        string dl = Path.Combine(downloadRootPath, bundleName);
        return File.Exists(dl) ? dl : null;
    }

    /// <summary>
    /// The copy of the bundle to open: writable "AssetBundles", then "Downloads", then packaged. A bundle that holds
    /// code comes from a writable folder only when the script-bundle choice took the download; an ignored one is
    /// named once.
    /// </summary>
    public string GetAssetBundlePath(string bundleName, bool forcedStreaming)
    {
        if (!forcedStreaming)
        {
            string? writable = WritableCopy(bundleName);
            if (writable != null && (downloadedScripts || !HoldsCode(bundleName))) return writable;
            if (writable != null && m_Ignored.Add(writable))
                LogMgr.Always(LogType.Warning, writable + " is ignored: scripts are read from the data folder only when the script-bundle choice takes the download; the packaged " + bundleName + " is used");
        }
        return Path.Combine(streamingRootPath, bundleName);
    }

    /// <summary>Like <see cref="AssetLoader.BundleTask"/>, opening the packaged copy only.</summary>
    public void StreamingTask(string path, LoadMethod method, DelegateAssetBundleLoaded? onLoaded = null)
    {
        var task = m_TaskPool.Get();
        task.SetPath(path).SetBundle(method, onLoaded);
        task.forcedStreaming = true;
        ScheduleTask(task);
    }

    protected override IEnumerator PerformTask(AsyncLoadingTask task)
    {
        string name = task.bundleName!;
        var req = AssetBundle.LoadFromFileAsync(GetAssetBundlePath(name, task.forcedStreaming));
        while (!req.isDone)
        {
            yield return null;
            OnLoading(name, req.progress * 0.5f);
        }
        var bundle = req.assetBundle;
        if (bundle == null) yield break;
        Object[] assets = m_Empty;
        if (!bundle.isStreamedSceneAssetBundle && task.allowCache)
        {
            var all = bundle.LoadAllAssetsAsync();
            while (!all.isDone)
            {
                yield return null;
                OnLoading(name, Math.Min(0.999f, all.progress * 0.5f + 0.5f));
            }
            assets = all.allAssets;
        }
        OnLoading(name, 1f);
        if (task.bundle is AssetBundleRef old) old.Init(name, bundle, assets, task.method);
        else task.bundle = new AssetBundleRef(name, bundle, assets, task.method);
    }

    protected override IEnumerator PerformMultiTasks(List<AsyncLoadingTask> tasks, IAssetProgress? prog)
    {
        int n = tasks.Count;
        float total = n + 1;
        float start = Time.realtimeSinceStartup;
        var opened = new StringBuilder();
        AssetBundleRequest? remembered = null;
        int k = 0;
        for (int i = tasks.Count - 1; i >= 0; i--, k++)
        {
            var task = tasks[i];
            if (!TryGetAssetBundle(task.bundleName, out var found))
            {
                if (found is not null) task.bundle = found;
                if (!string.IsNullOrEmpty(task.bundleName))
                {
                    opened.AppendLine(task.ToString());
                    var req = AssetBundle.LoadFromFileAsync(GetAssetBundlePath(task.bundleName, false));
                    while (!req.isDone)
                    {
                        yield return null;
                        float p = remembered is null ? req.progress : (req.progress + remembered.progress) * 0.5f;
                        Report(prog, (k + p) / total);
                    }
                    var bundle = req.assetBundle;
                    if (bundle != null)
                    {
                        var entry = task.bundle as AssetBundleRef;
                        if (entry is not null) entry.Init(task.bundleName, bundle, m_Empty, task.method);
                        else task.bundle = entry = new AssetBundleRef(task.bundleName, bundle, m_Empty, task.method);
                        if (task.allowCache && !bundle.isStreamedSceneAssetBundle)
                        {
                            // Its assets load while the next bundle opens; it finishes in the second pass.
                            var all = bundle.LoadAllAssetsAsync();
                            task.async = all;
                            remembered = all;
                            continue;
                        }
                        remembered = null;
                        FinishLoadindBundle(task);
                    }
                    else remembered = null;
                }
            }
            else task.bundle = found;
            var wait = OnBundleLoaded(task);
            if (wait is not null) yield return wait;
            Report(prog, (k + 1) / total);
            tasks.RemoveAt(i);
            m_TaskPool.Release(task);
        }
        float highest = 0f;
        while (tasks.Count > 0)
        {
            for (int i = tasks.Count - 1; i >= 0; i--)
            {
                var task = tasks[i];
                var all = task.async as AssetBundleRequest;
                if (all is not null && !all.isDone)
                {
                    highest = Math.Max(highest, all.progress);
                    continue;
                }
                (task.bundle as AssetBundleRef)?.CacheAssets(all?.allAssets ?? m_Empty);
                FinishLoadindBundle(task);
                var wait = OnBundleLoaded(task);
                if (wait is not null) yield return wait;
                tasks.RemoveAt(i);
                m_TaskPool.Release(task);
            }
            Report(prog, Math.Min(0.999f, (n + highest) / total));
            if (tasks.Count > 0) yield return null;
        }
        Report(prog, 1f);
        LogMgr.Log(LogMgr.LogLevel.D, "加载资源耗时{0}秒：\n{1}", Time.realtimeSinceStartup - start, opened.ToString());
    }

    public override AsyncOperation? LoadLevelAsync(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var (_, bundleName, assetName) = GetAssetpath(path);
        string scene = bundleName == ASSET_EXT ? path : assetName ?? "";
        return SceneManager.LoadSceneAsync(scene, mode);
    }

    /// <summary>Queues the read of the packaged "md5" into <see cref="md5"/>.</summary>
    public void LoadMD5()
    {
        LoadAsync(typeof(TextAsset), GetFilePath(MD5_FILE), LoadMethod.Default, (path, obj, _) =>
        {
            if (obj is StringAsset s) md5 = s.text;
            else LogMgr.E("cannot read {0}", path);
        });
    }

    /// <summary>
    /// Copies the packaged "filelist" into the writable "AssetBundles" folder once (through <see cref="AtomicFile"/>),
    /// and again while the copy is empty or does not parse (a write that failed on a full disk).
    /// </summary>
    public void LoadFileList()
    {
        string copy = Path.Combine(bundleRootPath, FILE_LIST);
        if (IsFileList(copy)) return;
        LoadAsync(typeof(TextAsset), GetFilePath(FILE_LIST), LoadMethod.Default, (path, obj, _) =>
        {
            if (obj is not StringAsset s)
            {
                LogMgr.E("cannot read {0}", path);
                return;
            }
            try
            {
                Directory.CreateDirectory(bundleRootPath);
                AtomicFile.WriteAllText(copy, s.text);
                VersionMgr.Reset();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogMgr.E("cannot copy the file list to {0}: {1}", copy, e.Message);
            }
        });
    }

    private static bool IsFileList(string path)
    {
        try
        {
            return File.Exists(path) && JsonVariant.TryParse(File.ReadAllText(path), out var json) && json != null && json.IsObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public IEnumerator TransferAll()
    {
        yield return null;
    }
}
