using System.Collections;
using System.Globalization;
using System.Text;
using Kiln;
using Kiln.Widgets;
using Selenic;
using Tovrik.Asset;

/// <summary>
/// Switches scenes for the scripts. A single load opens the loading window on top of everything, clears the
/// interface and the bundles no longer needed, preloads the level's bundles and loads its scene, one progress
/// bar across both, then calls the script back with the level's name and goes back to its pool. An additive
/// load runs on the window manager without a window.
/// </summary>
public class WNDLoading : SceneSingleton<WNDLoading>, IAssetProgress
{
    public const string TemplatePath = "UI/WNDLoading";
    public const int Depth = UIManager.LoadingDepth;

    private const float DefaultSlowLoadSeconds = 60f;

    /// <summary>Real seconds after which a load that has not finished is reported (it goes on).</summary>
    public static float slowLoadSeconds = DefaultSlowLoadSeconds;

    /// <summary>The level the last single load finished, without folder and extension.</summary>
    public static string? loadedLevelName { get; private set; }

    public float assetsProg = 0.5f;
    public UIProgressBar? sldLoading;
    public string sceneBundle = "";
    public string scenePath = "";
    public int m_FuncRef;
    public StringBuilder? strTrace;
    public float beginTime;
    public float lastTime;

    private string m_Level = "";
    private int m_Serial;

    static WNDLoading() => Engine.AddReset(() =>
    {
        loadedLevelName = null;
        slowLoadSeconds = DefaultSlowLoadSeconds;
    });

    /// <summary>
    /// Splits root/group/name into the scene's bundle folder "root/group/" and the scene "root/name/name";
    /// false for a name of another form.
    /// </summary>
    public static bool GetSceneBundles(string? levelName, out string sceneBundle, out string scenePath)
    {
        sceneBundle = scenePath = "";
        if (string.IsNullOrEmpty(levelName)) return false;
        var parts = levelName.Split('/');
        if (parts.Length != 3 || Array.Exists(parts, p => p.Length == 0)) return false;
        sceneBundle = parts[0] + "/" + parts[1] + "/";
        scenePath = parts[0] + "/" + parts[2] + "/" + parts[2];
        return true;
    }

    /// <summary>
    /// Starts a load of a level root/group/name; <paramref name="funcRef"/> (a registry reference, 0 for none) is
    /// called with the level's name when the scene is there and released in every case.
    /// </summary>
    public static void LoadLevel(string levelName, LoadSceneMode mode, int funcRef)
    {
        if (!GetSceneBundles(levelName, out var bundle, out var path))
        {
            LogMgr.E("LoadLevel: \"{0}\" is not a level name of the form root/group/name", levelName);
            Release(funcRef);
            return;
        }
        var mgr = UIManager.Instance;
        var assets = AssetsMgr.A;
        if (mgr == null || assets == null)
        {
            LogMgr.E("LoadLevel: {0} needs the window manager and the asset manager", levelName);
            Release(funcRef);
            return;
        }
        if (mode == LoadSceneMode.Additive)
        {
            mgr.StartCoroutine(LoadLevel(levelName, funcRef));
            return;
        }
        var running = Instance;
        if (running != null && running.sceneObject.activeInHierarchy)
        {
            LogMgr.W("LoadLevel: {0} ignored, {1} is still loading", levelName, running.m_Level);
            Release(funcRef);
            return;
        }
        assets.Loader.CachedPreload(bundle, LoadMethod.Default);
        assets.Loader.CachedPreload(path, LoadMethod.Default);
        var go = UIManager.Create(TemplatePath, Depth);
        var wnd = go != null ? go.GetComponent<WNDLoading>() : null;
        if (wnd == null)
        {
            LogMgr.E("LoadLevel: {0}: the loading window {1} could not open", levelName, TemplatePath);
            Release(funcRef);
            return;
        }
        wnd.m_Level = levelName;
        wnd.sceneBundle = bundle;
        wnd.scenePath = path;
        wnd.m_FuncRef = funcRef;
    }

    /// <summary>The additive load, run on the window manager: no window, no bar, no trace, nothing cleared.</summary>
    public static IEnumerator LoadLevel(string levelName, int funcRef)
    {
        var loader = AssetsMgr.A != null ? AssetsMgr.A.Loader : null;
        if (loader == null || !GetSceneBundles(levelName, out var bundle, out var path))
        {
            Release(funcRef);
            yield break;
        }
        loader.StopLoading(null);
        yield return null;
        yield return loader.LoadingAsset(null, bundle, LoadMethod.Default);
        yield return loader.LoadingAsset(null, path, LoadMethod.Default);
        var op = loader.LoadLevelAsync(path, LoadSceneMode.Additive);
        while (op != null && !op.isDone) yield return null;
        loader.Unload(path);
        loader.Unload(bundle);
        Call(funcRef, LevelName(path));
    }

    private static string LevelName(string scenePath) => Path.GetFileNameWithoutExtension(scenePath);

    public void SetSliderValue(float value)
    {
        if (sldLoading != null) sldLoading.value = value;
    }

    public void SetProgress(float progress) => SetSliderValue(assetsProg * progress);

    /// <summary>Appends "since the start|since the last line=what" in seconds.</summary>
    public void LogTime(string str)
    {
        float now = Time.realtimeSinceStartup;
        strTrace ??= new StringBuilder();
        strTrace.AppendFormat(CultureInfo.InvariantCulture, "{0:F6}|{1:F6}={2}\n", now - beginTime, now - lastTime, str);
        lastTime = now;
    }

    // The window's start, also the pool's start message on a reuse: the fields are read after the first frame.
    protected override void Start() => StartCoroutine(Loading());

    private IEnumerator Loading()
    {
        int serial = ++m_Serial;
        var loader = AssetsMgr.A != null ? AssetsMgr.A.Loader : null;
        SetSliderValue(0f);
        yield return null;
        if (loader == null) yield break;
        StartCoroutine(Watch(serial, m_Level));
        UIManager.ClearAll();
        loader.StopLoading(null);
        loader.UnloadAll(false);
        strTrace = new StringBuilder("\n");
        beginTime = lastTime = Time.realtimeSinceStartup;
        yield return loader.PreloadingBundles(this);
        var op = loader.LoadLevelAsync(scenePath, LoadSceneMode.Single);
        while (op != null)
        {
            SetSliderValue(assetsProg + op.progress * (1f - assetsProg));
            if (op.isDone) break;
            yield return null;
        }
        SetSliderValue(1f);
        LogTime("LoadLevel");
        yield return null;
        loader.Unload(scenePath);
        loader.Unload(sceneBundle);
        loadedLevelName = LevelName(scenePath);
        int func = m_FuncRef;
        m_FuncRef = 0;
        m_Serial++;
        Call(func, loadedLevelName);
        ObjectPoolManager.DestroyPooled(sceneObject, 0f);
        LogMgr.W("{0}", strTrace.ToString());
    }

    private IEnumerator Watch(int serial, string level)
    {
        yield return new WaitForSecondsRealtime(slowLoadSeconds);
        if (serial == m_Serial && this != null && sceneObject.activeInHierarchy)
            LogMgr.W("LoadLevel: {0} is still loading after {1} seconds", level, slowLoadSeconds);
    }

    /// <summary>Calls the referenced function with one argument in protected mode and releases the reference; a Lua error is logged.</summary>
    private static void Call(int funcRef, string arg)
    {
        if (funcRef == 0 || !Tovrik.LuaScriptMgr.HasState) return;
        IntPtr L = Tovrik.LuaScriptMgr.State;
        int top = LuaAPI.GetTop(L);
        try
        {
            LuaAPI.GetRef(L, funcRef);
            LuaUtil.PCall(L, 0, arg);
        }
        catch (LuaScriptException e)
        {
            LogMgr.E("LoadLevel: the callback for {0} failed: {1}", arg, e.Message);
        }
        finally
        {
            LuaAPI.SetTop(L, top);
            Release(funcRef);
        }
    }

    private static void Release(int funcRef)
    {
        if (funcRef == 0 || !Tovrik.LuaScriptMgr.HasState) return;
        LuaAPI.L_Unref(Tovrik.LuaScriptMgr.State, LuaAPI.LUA_REGISTRYINDEX, funcRef);
    }
}
