/*
 * Starts the asset manager on a small packaged folder and checks which bundles it opens, which
 * configuration it takes and whether it builds the UI root. The constructor resets the engine,
 * writes the bundles under "ro" and points the packaged and data paths at "ro" and "rw". Start
 * then creates the manager and steps the engine, so files, preferences or scene objects a test
 * plants must be in place before it. The engine, the paths and the preferences are static, so the
 * class joins the "Engine" collection, whose tests do not run in parallel with each other.
 */
using System.Text;
using Client.Tests.Core;
using Kiln;
using Tovrik.Asset;

namespace Client.Tests.Assets;

/// <summary>The asset manager over a small packaged folder of real bundle files.</summary>
[Collection("Engine")]
public sealed class AssetsMgrTests : IDisposable
{
    /// <summary>
    /// The UIManager in this template is what Roots counts, so building the template once gives one
    /// root.
    /// </summary>
    private const string Root = "{ \"name\": \"UIROOT\", \"components\": [ { \"type\": \"UIManager\" } ] }";
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "assets-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_Log;

    public AssetsMgrTests()
    {
        Engine.Reset(new ManualClock(0.1));
        m_Log = new LogCapture();
        string bundles = Path.Combine(m_Dir, "ro", "AssetBundles");
        Directory.CreateDirectory(Path.Combine(bundles, "lua"));
        // The asset name has "%" and no slash because a path is split at its last slash:
        // "lua/config/config/app" would look for a bundle lua/config/config.bnd.
        Write(Path.Combine(bundles, "lua", "script.bnd"), new BundleFile.Writer().AddText("framework%main", "x"));
        Write(Path.Combine(bundles, "lua", "config.bnd"), new BundleFile.Writer().AddText("config%app", "x"));
        Write(Path.Combine(bundles, "launch.bnd"), new BundleFile.Writer()
            .Add("UIROOT", AssetKinds.Template, Encoding.UTF8.GetBytes(Root))
            .Add("Tip", AssetKinds.Template, Encoding.UTF8.GetBytes("{ \"name\": \"Tip\" }")));
        Write(Path.Combine(bundles, "shaders.bnd"), new BundleFile.Writer().Add("ui", AssetKinds.Shader, Encoding.UTF8.GetBytes("UI/Default")));
        // This text is the digest of the packaged scripts; a first start stores it as the digest
        // in use.
        File.WriteAllText(Path.Combine(bundles, "md5"), "p1");
        Application.SetStreamingAssetsPath(Path.Combine(m_Dir, "ro"));
        Application.SetPersistentDataPath(Path.Combine(m_Dir, "rw"));
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    private static void Write(string path, BundleFile.Writer w) => File.WriteAllBytes(path, w.ToBytes());

    private static AssetsMgr Start()
    {
        var mgr = new SceneObject("AssetsMgr").AddComponent<AssetsMgr>();
        // The start-up loads are spread over frames, so the manager is returned only after ten
        // steps.
        for (int i = 0; i < 10; i++) Engine.Step();
        return mgr;
    }

    private static int Roots() => Kiln.Object.FindObjectsOfType<UIManager>().Length;

    [Fact]
    public void First_start_opens_the_scripts_the_configuration_the_shaders_and_the_ui_root()
    {
        var mgr = Start();
        // A path ending in a slash asks about the bundle itself, and "Shaders/" finds shaders.bnd
        // because bundle names are lower case.
        Assert.True(mgr.Loader.IsLoaded("lua/script/"));
        Assert.True(mgr.Loader.IsLoaded("lua/config/"));
        Assert.True(mgr.Loader.IsLoaded("Shaders/"));
        Assert.Equal(1, Roots());
        Assert.Equal("p1", PlayerPrefs.GetString(AssetsMgr.KEY_MD5_USING_LUA));
        // A template asked for as text is no text.
        Assert.Null(mgr.Load<TextAsset>("Launch/UIROOT", false));
        Assert.True(mgr.Load<SceneObject>("Launch/UIROOT") != null);
    }

    // Where a script planted a configuration bundle, and whether the choice took downloaded scripts (planted beside it,
    // with the digest the choice trusts) → the configuration the start-up opens, and whether the planted file is named.
    [Theory]
    [InlineData("AssetBundles", false, "x", true)]
    [InlineData("Downloads", false, "x", true)]
    [InlineData("AssetBundles", true, "planted", false)]
    [InlineData("Downloads", true, "planted", false)]
    public void A_code_bundle_of_the_data_folder_runs_only_when_the_choice_took_the_download(string folder, bool download, string config, bool named)
    {
        string planted = Path.Combine(m_Dir, "rw", folder, "lua");
        Directory.CreateDirectory(planted);
        Write(Path.Combine(planted, "config.bnd"), new BundleFile.Writer().AddText("config%app", "planted"));
        if (download)
        {
            // The bytes are kept so that the digest stored below is that of the very file written.
            var scripts = new BundleFile.Writer().AddText("framework%main", "downloaded").ToBytes();
            File.WriteAllBytes(Path.Combine(planted, "script.bnd"), scripts);
            // The packaged digest equals the md5 file's "p1", the digest in use is that of the
            // planted scripts, and its date is a day later than the packaged one. With these the
            // start-up chooses the download.
            PlayerPrefs.SetString(AssetsMgr.KEY_MD5_STREAMING_LUA, "p1");
            PlayerPrefs.SetString(AssetsMgr.KEY_DATE_STREAMING_LUA, "2026-01-01 00:00:00");
            PlayerPrefs.SetString(AssetsMgr.KEY_MD5_USING_LUA, CMD5.MD5Data(scripts));
            PlayerPrefs.SetString(AssetsMgr.KEY_DATE_USING_LUA, "2026-01-02 00:00:00");
        }
        var mgr = Start();
        // "x" is the text of the packaged configuration, so the text alone tells which file was
        // opened.
        Assert.Equal(config, mgr.Load<TextAsset>("lua/config/config%app")!.text);
        Assert.Contains(m_Log.Texts, t => t == "script bundle: " + (download ? "downloaded" : "packaged"));
        var warned = m_Log.Lines.Where(l => l.type == LogType.Warning && l.text.Contains("config.bnd")).Select(l => l.text).ToArray();
        // An ignored file is warned about exactly once and by its full path; one that was used
        // gives no warning.
        if (named) Assert.StartsWith(Path.Combine(planted, "config.bnd") + " is ignored", Assert.Single(warned));
        else Assert.Empty(warned);
    }

    [Fact]
    public void With_a_window_manager_present_only_the_configuration_is_loaded()
    {
        // Created before the manager, so the start-up finds a window manager and builds no second
        // root; the count stays at one.
        new SceneObject("UIROOT").AddComponent<UIManager>();
        var mgr = Start();
        Assert.True(mgr.Loader.IsLoaded("lua/config/"));
        Assert.False(mgr.Loader.IsLoaded("Shaders/"));
        Assert.False(mgr.Loader.IsLoaded("Launch/"));
        Assert.Equal(1, Roots());
    }

    [Fact]
    public void The_scene_tools_load_templates_by_path_through_the_asset_manager()
    {
        // The manager is not passed on: GoTools reaches it by itself, but it must have started and
        // opened the launch bundle.
        Start();
        var parent = new SceneObject("P") { layer = 5 };
        var tip = GoTools.AddChild(parent, "Launch/Tip");
        Assert.Equal("Tip", tip.name);
        Assert.Same(parent.transform, tip.transform.parent);
        // The template sets no layer, so the 5 comes from the parent.
        Assert.Equal(5, tip.layer);

        LogMgr.logLevel = LogMgr.LogLevel.W;
        // Counted beforehand so that only the warning for the missing template is measured.
        int before = m_Log.Lines.Count(l => l.type == LogType.Warning);
        var missing = GoTools.AddChild(parent, "Launch/Nothing");
        // A missing template still gives an object, with the default name, so the caller does not
        // get null.
        Assert.Equal("SceneObject", missing.name);
        Assert.Equal(1, m_Log.Lines.Count(l => l.type == LogType.Warning) - before);
    }
}
