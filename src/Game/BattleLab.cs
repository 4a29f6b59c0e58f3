using Battle;
using Kiln;
using Tovrik.Asset;

namespace Game;

/// <summary>
/// The battle scene's driver: an asset manager of its own (without the UI root and its start-up scripts) and a
/// Lua environment on the plain script files, in which a battle script becomes the battle script table; once the
/// bundles the views need are open it wakes the scene's battle manager, which plays the battle with views.
/// </summary>
public sealed class BattleLab : ScriptBehaviour
{
    /// <summary>The battle script (a file); null: the bundled content/lua/moba/ctrl.lua.</summary>
    public static string? script;

    /// <summary>The battle manager's object, kept inactive in the scene until the battle can start.</summary>
    public SceneObject? battle;

    private static readonly string[] s_Bundles = { "MOBA/", "UI/", "FX/", "FX/Common/" };

    private LuaEnv? m_Env;
    private int m_Open;
    private bool m_Started;
    private Func<IBattleScript>? m_PreviousScript;

    protected override void Awake()
    {
        LabTexts.Install();
        string file = Path.GetFullPath(script ?? Path.Combine(Application.streamingAssetsPath, "lua", "moba", "ctrl.lua"));
        // The scripts run from plain files: the script's own script root, else the content's.
        var settings = ClientSettings.current;
        settings.packedScripts = false;
        settings.luaRoot = ScriptRoot(file) ?? Path.Combine(Application.streamingAssetsPath, "lua");
        if (AssetsMgr.A == null)
        {
            settings.startInterface = false;
            new SceneObject("AssetsMgr").AddComponent<AssetsMgr>();
        }
        try
        {
            m_Env = new LuaEnv();
            var L = m_Env.L;
            LuaBattleScript.Load(L, File.ReadAllBytes(file), file);
            m_PreviousScript = BattleMgr.newScript;
            BattleMgr.newScript = () => new LuaBattleScript(() => L);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Selenic.LuaException)
        {
            Kiln.Debug.LogError("battle: " + file + ": " + e.Message);
            enabled = false;
        }
    }

    /// <summary>The "lua" folder above the script that holds the battle library, or null.</summary>
    internal static string? ScriptRoot(string file)
    {
        for (var dir = new FileInfo(file).Directory; dir != null; dir = dir.Parent)
            if (dir.Name == "lua" && File.Exists(Path.Combine(dir.FullName, "moba", "lib.lua"))) return dir.FullName;
        return null;
    }

    protected override void Start()
    {
        var assets = AssetsMgr.A;
        if (assets == null || m_Env == null) return;
        foreach (var b in s_Bundles) assets.Loader.BundleTask(b, LoadMethod.Cache, Opened);
    }

    private Coroutine? Opened(string bundleName, AbstractAssetBundleRef? ab)
    {
        if (ab == null) LogMgr.E("battle: the bundle {0} did not open", bundleName);
        m_Open++;
        return null;
    }

    protected override void Update()
    {
        m_Env?.ReleaseDropped();
        if (m_Started || m_Open < s_Bundles.Length) return;
        m_Started = true;
        if (battle != null) battle.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (m_PreviousScript != null) BattleMgr.newScript = m_PreviousScript;
    }
}
