using System.Globalization;
using Kiln;
using Object = Kiln.Object;

namespace Tovrik.Asset
{
    /// <summary>What the script start-up needs of the bundle loader.</summary>
    public interface IStartupBundles
    {
        /// <summary>Whether the bundle loader exists.</summary>
        bool hasBundleLoader { get; }

        string persistentDataPath { get; }

        string streamingAssetsPath { get; }

        /// <summary>Copies the packaged file list into the writable folder once.</summary>
        void LoadFileList();

        /// <summary>Loads the preload list, then calls <paramref name="onComplete"/> (at once when there is nothing to load and the loader is idle).</summary>
        void ExecutePreload(DelegateAssetBundleLoaded onComplete);
    }

    /// <summary>Which script bundle the start-up uses.</summary>
    public enum ScriptBundleChoice
    {
        Packaged = 0,
        Downloaded = 1,
    }
}

/// <summary>
/// The single asset facade of the client and the driver of the first start-up steps: it chooses between the
/// packaged and a downloaded script bundle, loads the script configuration and, when no window manager
/// exists yet, the shaders and the UI root.
/// </summary>
public partial class AssetsMgr : SceneSingleton<AssetsMgr>
{
    /// <summary>The folder of the bundles that hold scripts.</summary>
    public const string LUA_ROOT = "lua/";
    public const string LUA_SCRIPT = "lua/script/";
    public const string LUA_CONFIG = "lua/config/";
    public const string KEY_MD5_STREAMING_LUA = "Streaming-Lua";
    public const string KEY_DATE_STREAMING_LUA = "Streaming-Lua-Date";
    public const string KEY_MD5_USING_LUA = "Using-Lua";
    public const string KEY_DATE_USING_LUA = "Using-Lua-Date";
    public const string DATE_FORMAT = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Reference screen height for the scripts' resolution limit.</summary>
    public int resHeight = 720;

    public Resolution RawResolution;

    /// <summary>Raised when the application quits.</summary>
    public readonly List<Action> AppQuit = new();

    /// <summary>What the script start-up uses of the bundle loader; null before the asset manager exists.</summary>
    public static Tovrik.Asset.IStartupBundles? startup { get; set; }

    /// <summary>The bundle loader on the same object.</summary>
    public Tovrik.Asset.AssetLoader Loader = null!;

    /// <summary>Local time, replaceable by tests.</summary>
    internal static Func<DateTime> s_Now = () => DateTime.Now;

    /// <summary>
    /// Scripts come from the script bundle; false runs the plain ".lua" files under the script root instead
    /// (development: the game's "--lua-root" option). The settings' one flag.
    /// </summary>
    public static bool useLuaAssetBundle => ClientSettings.current.packedScripts;

    public static bool useAssetBundleLoader => true;

    public static bool printLoadedLuaStack => false;

    /// <summary>The registered instance.</summary>
    public static AssetsMgr? A => Instance;

    /// <summary>A full release begins: the script environment above collects its state first (wired by the set-up).</summary>
    public static Action? collecting;

    /// <summary>Full release of memory: the Lua state, unreferenced engine assets, then the host's collector.</summary>
    public static void GC()
    {
        collecting?.Invoke();
        Resources.UnloadUnusedAssets();
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
    }

    /// <summary>Sets the screen size; a width of 0 keeps the raw aspect ratio.</summary>
    public void SetResolution(int width, int height)
    {
        if (width == 0 && RawResolution.height != 0)
            width = (int)((float)height * RawResolution.width / RawResolution.height);
        bool full = Screen.fullScreen;
        Screen.SetResolution(width, height, full);
        LogMgr.Always(LogType.Log, string.Format(CultureInfo.InvariantCulture, "Set Resolution: {0} x {1}, fullScreen:{2}", width, height, full));
    }

    public void SetQuality()
    {
        var names = QualitySettings.names;
        LogMgr.Always(LogType.Log, "Quality set to " + (names.Length > 2 ? names[2] : ""));
        QualitySettings.SetQualityLevel(2);
    }

    /// <summary>Replaces the material's shader by the running player's shader of the same name.</summary>
    public static void AssignEditorShader(Material? material)
    {
        if (material == null || material.shader == null) return;
        var found = Shader.Find(material.shader.name);
        if (found != null) material.shader = found;
    }

    /// <summary>Every renderer's shared materials, then every projector's material, on the object and below it, inactive ones included.</summary>
    public static void AssignEditorShaders(SceneObject? root)
    {
        if (root == null) return;
        var found = Tovrik.ListPool<Component>.Get();
        try
        {
            GoTools.GetComponentsInChildren(root, typeof(Renderer), found, true);
            foreach (var c in found)
            {
                foreach (var m in ((Renderer)c).sharedMaterials) AssignEditorShader(m);
            }
            found.Clear();
            GoTools.GetComponentsInChildren(root, typeof(Projector), found, true);
            foreach (var c in found) AssignEditorShader(((Projector)c).material);
        }
        finally
        {
            Tovrik.ListPool<Component>.Release(found);
        }
    }

    /// <summary>
    /// The script-bundle choice over the stored preferences. <paramref name="packagedDigest"/> is the packaged
    /// "md5"; <paramref name="downloadedDigest"/> gives the digest of the downloaded script bundle (null when
    /// there is none); <paramref name="wipeDownloads"/> empties the writable bundle folder.
    /// </summary>
    public static Tovrik.Asset.ScriptBundleChoice ChooseScriptBundle(string? packagedDigest, Func<string?> downloadedDigest, Action wipeDownloads)
    {
        var packaged = Tovrik.Asset.ScriptBundleChoice.Packaged;
        // Without the packaged digest nothing can be compared: a guess here would wipe every download.
        if (string.IsNullOrEmpty(packagedDigest))
        {
            LogMgr.W("the packaged script digest could not be read; the script bundle choice is skipped");
            return packaged;
        }
        string s = PlayerPrefs.GetString(KEY_MD5_STREAMING_LUA, "");
        string sd = PlayerPrefs.GetString(KEY_DATE_STREAMING_LUA, "");
        if (packagedDigest != s)
        {
            sd = s_Now().ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
            PlayerPrefs.SetString(KEY_MD5_STREAMING_LUA, packagedDigest);
            PlayerPrefs.SetString(KEY_DATE_STREAMING_LUA, sd);
            s = packagedDigest;
        }
        string u = PlayerPrefs.GetString(KEY_MD5_USING_LUA, "");
        string ud = PlayerPrefs.GetString(KEY_DATE_USING_LUA, "");
        if (u.Length == 0)
        {
            PlayerPrefs.SetString(KEY_MD5_USING_LUA, s);
            PlayerPrefs.SetString(KEY_DATE_USING_LUA, sd);
            PlayerPrefs.Save();
            return packaged;
        }
        if (s == u)
        {
            PlayerPrefs.Save();
            return packaged;
        }
        if (!TryDate(ud, out var usingDate) || !TryDate(sd, out var streamingDate))
        {
            LogMgr.E("unreadable script bundle dates (\"{0}\", \"{1}\"); the packaged scripts are used", ud, sd);
            PlayerPrefs.Save();
            return packaged;
        }
        if (usingDate < streamingDate)
        {
            wipeDownloads();
            PlayerPrefs.SetString(KEY_MD5_USING_LUA, s);
            PlayerPrefs.SetString(KEY_DATE_USING_LUA, sd);
            PlayerPrefs.Save();
            return packaged;
        }
        PlayerPrefs.Save();
        // Downloaded code runs only when it is the bundle the scripts recorded.
        string? actual = downloadedDigest();
        if (actual == null || !string.Equals(actual, u, StringComparison.OrdinalIgnoreCase))
        {
            LogMgr.E("the downloaded script bundle does not match its recorded digest ({0} instead of {1}); the packaged scripts are used", actual ?? "missing", u);
            return packaged;
        }
        return Tovrik.Asset.ScriptBundleChoice.Downloaded;
    }

    private static bool TryDate(string text, out DateTime date)
        => DateTime.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    protected override void OnApplicationQuit() => RaiseQuit();

    private bool m_QuitRaised;

    /// <summary>Calls every quit callback once; a failing one is logged and the rest still run.</summary>
    internal void RaiseQuit()
    {
        if (m_QuitRaised) return;
        m_QuitRaised = true;
        foreach (var a in AppQuit.ToArray())
        {
            try { a(); } catch (Exception e) { LogMgr.Always(e); }
        }
    }
}
