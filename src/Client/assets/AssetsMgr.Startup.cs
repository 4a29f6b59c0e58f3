using System.Globalization;
using Kiln;
using Tovrik.Asset;
using Object = Kiln.Object;

/// <summary>The asset manager's creation, its start-up over the bundle loader and the facade onto the loader.</summary>
public partial class AssetsMgr
{
    protected override void Awaking()
    {
        Kiln.Assertions.Assert.raiseExceptions = true;
        Kiln.Widgets.WidgetTypes.Register();
        DontDestroyOnLoad(sceneObject);
        Loader = sceneObject.AddComponent<AssetBundleLoader>();
        AssetLoader.CollectGarbage = GC;
        RawResolution = new Resolution { width = Screen.width, height = Screen.height, refreshRate = Screen.currentResolution.refreshRate };
        LogMgr.Always(LogType.Log, string.Format(CultureInfo.InvariantCulture, "Raw Resolution: {0} x {1}, fullScreen:{2}", RawResolution.width, RawResolution.height, Screen.fullScreen));

        startup = new LoaderStartup();
        VersionMgr.fileListPath = () => AssetBundleLoader.Instance != null ? Path.Combine(AssetBundleLoader.bundleRootPath, AssetBundleLoader.FILE_LIST) : null;
        // No pack worker may outlive the application.
        AppQuit.Add(Tovrik.Bundle.AbortAll);
    }

    protected override void Start()
    {
        var abl = AssetBundleLoader.Instance;
        if (abl == null) return;
        abl.LoadMD5();
        // Packaged copy only: the choice below decides whether a downloaded one replaces it.
        abl.StreamingTask(LUA_SCRIPT, LoadMethod.Forever, OnStreamingLuaLoaded);
    }

    /// <summary>A template through the asset manager; before it could answer, and again once it is gone, the built-in resources.</summary>
    internal static Object? LoadTemplate(string path) => A != null ? A.Load(typeof(SceneObject), path) : GoTools.LoadBuiltInTemplate(path);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(startup, m_Startup)) startup = null;
        base.OnDestroy();
    }

    private LoaderStartup? m_Startup => startup as LoaderStartup;

    private Coroutine? OnStreamingLuaLoaded(string bundleName, AbstractAssetBundleRef? entry)
    {
        var abl = AssetBundleLoader.Instance;
        var chosen = ScriptBundleChoice.Packaged;
        if (abl != null)
        {
            string scriptBundle = AssetLoader.GetAssetpath(LUA_SCRIPT).bundleName!;
            var choice = ChooseScriptBundle(abl.md5, () => DownloadedDigest(scriptBundle), WipeDownloads);
            string? downloaded = AssetBundleLoader.WritableCopy(scriptBundle);
            string? problem = choice == ScriptBundleChoice.Downloaded && downloaded != null ? AssetBundle.Problem(downloaded) : null;
            if (problem != null)
            {
                LogMgr.E("the downloaded script bundle {0} matches its digest but cannot be opened ({1}); the packaged scripts are used", downloaded, problem);
                choice = ScriptBundleChoice.Packaged;
            }
            LogMgr.Always(LogType.Log, "script bundle: " + (!useLuaAssetBundle ? "plain files" : choice == ScriptBundleChoice.Downloaded ? "downloaded" : "packaged"));
            chosen = choice;
            // from here on the code bundles of the data folder count only when the download was taken
            abl.downloadedScripts = choice == ScriptBundleChoice.Downloaded;
            if (choice == ScriptBundleChoice.Downloaded)
            {
                entry?.Unload(true);
                abl.BundleTask(LUA_SCRIPT, LoadMethod.Forever);
            }
        }
        if (entry == null && useLuaAssetBundle && chosen == ScriptBundleChoice.Packaged)
            StartupFaults.Report("start-up: the packaged script bundle " + LUA_SCRIPT + " could not be opened", causeLogged: true);
        Loader.BundleTask(LUA_CONFIG, LoadMethod.Forever, OnAssetsLaunched);
        return null;
    }

    /// <summary>The digest of the downloaded script bundle the loader would open, or null when there is none.</summary>
    private static string? DownloadedDigest(string bundleName)
    {
        string? path = AssetBundleLoader.WritableCopy(bundleName);
        if (path == null) return null;
        try { return CMD5.MD5File(path); }
        catch (IOException e)
        {
            LogMgr.E("cannot read {0}: {1}", path, e.Message);
            return null;
        }
    }

    private static void WipeDownloads()
    {
        string dir = AssetBundleLoader.bundleRootPath;
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
        }
        // Bundles fetched into the download folder are as stale as the rest.
        string downloads = AssetBundleLoader.downloadRootPath;
        if (!Directory.Exists(downloads)) return;
        foreach (var f in Directory.EnumerateFiles(downloads, "*" + AssetLoader.ASSET_EXT, SearchOption.AllDirectories)) File.Delete(f);
    }

    /// <summary>Whether the UI root is up already (the window manager above answers, wired by the set-up); then it is not loaded again.</summary>
    public static Func<bool>? uiRootRunning;

    static AssetsMgr() => Engine.AddReset(() =>
    {
        startup = null;
        s_Now = static () => DateTime.Now;
    });

    private Coroutine? OnAssetsLaunched(string bundleName, AbstractAssetBundleRef? entry)
    {
        if (entry == null && useLuaAssetBundle)
            StartupFaults.Report("start-up: the packaged script configuration bundle " + LUA_CONFIG + " could not be opened", causeLogged: true);
        if (!ClientSettings.current.startInterface || uiRootRunning?.Invoke() == true) return null;
        Loader.LoadAsync(null, "Shaders/", LoadMethod.Always);
        Loader.LoadAsync(typeof(SceneObject), "Launch/UIROOT", LoadMethod.Forever, (path, obj, _) => AddForever(obj as SceneObject));
        return null;
    }

    // The root is kept across scene changes; a missing template still gives the tools' empty object in its place.
    private static SceneObject AddForever(SceneObject? template)
    {
        if (template == null) StartupFaults.Report("start-up: the UI root template could not be loaded (see above)");
        return GoTools.AddForever(template);
    }

    internal static byte[]? LoadScriptAsset(string path)
    {
        var mgr = A;
        if (mgr == null) return null;
        var text = mgr.Load<TextAsset>(path, false);
        return text != null ? text.bytes : null;
    }

    /// <summary>A packed script: deciphered over its whole length, then LZF-decompressed. The cached asset is left as it was.</summary>
    public static byte[]? DecodeScript(byte[] raw)
    {
        var bytes = (byte[])raw.Clone();
        CLZF2.Decrypt(bytes, bytes.Length);
        return CLZF2.DllDecompress(bytes);
    }

    public Object? Load(Type type, string path, bool warnIfMissing = true) => Loader.Load(type, path, warnIfMissing);

    public T? Load<T>(string path, bool warnIfMissing = true) where T : Object
    {
        if (string.IsNullOrEmpty(path)) return null;
        return Loader.Load(typeof(T), path, warnIfMissing) as T;
    }

    public void LoadAsync(Type? type, string path, LoadMethod method = LoadMethod.Default, DelegateObjectLoaded? onLoaded = null, object? param = null)
        => Loader.LoadAsync(type, path, method, onLoaded, param);

    public void Unload(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        Loader.Unload(path);
    }

    /// <summary>The start-up's view of the real bundle loader.</summary>
    private sealed class LoaderStartup : IStartupBundles
    {
        public bool hasBundleLoader => AssetBundleLoader.Instance != null;
        public string persistentDataPath => AssetBundleLoader.persistentDataPath;
        public string streamingAssetsPath => AssetBundleLoader.streamingAssetsPath;

        public void LoadFileList()
        {
            var abl = AssetBundleLoader.Instance;
            if (abl != null) abl.LoadFileList();
        }

        public void ExecutePreload(DelegateAssetBundleLoaded onComplete)
        {
            var mgr = A;
            if (mgr != null) mgr.Loader.ExecutePreload(null, onComplete);
            else onComplete(null!, null);
        }
    }
}
