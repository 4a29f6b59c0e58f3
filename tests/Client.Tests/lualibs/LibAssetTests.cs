using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Client.Tests.Assets.Pack;
using Kiln;
using Selenic;
using Tovrik.Asset;

namespace Client.Tests.Lualibs;

/// <summary>
/// The asset library through the real Lua host, over an asset manager whose packaged bundles are written by the
/// test: text bundles "a/" to "e/" and a template "lib/Shelf" carrying an object library.
/// </summary>
[Collection("Engine")]
public sealed class LibAssetTests : StartupTest
{
    private const string Lib = "local A = require 'libasset' ";
    private readonly AssetsMgr m_Assets;

    public LibAssetTests()
    {
        LogMgr.logLevel = LogMgr.LogLevel.W;
        Application.SetStreamingAssetsPath(Path.Combine(root, "package"));
        foreach (string b in new[] { "a", "b", "c", "d", "e" })
            new BundleFile.Writer().AddText("x", "text of " + b).Save(Path.Combine(AssetBundleLoader.streamingRootPath, b + AssetLoader.ASSET_EXT));
        new BundleFile.Writer()
            .AddText("note", "on the shelf")
            .Add("Shelf", AssetKinds.Template, Encoding.UTF8.GetBytes(
                """{ "name": "Shelf", "components": [ { "type": "ObjectLibrary", "fields": { "m_Objects": [ { "asset": "lib/note" } ] } } ] }"""))
            .Save(Path.Combine(AssetBundleLoader.streamingRootPath, "lib" + AssetLoader.ASSET_EXT));
        MainScript();
        StartScripts();
        m_Assets = new SceneObject("Assets").AddComponent<AssetsMgr>();
        Frames(2);
        LuaAPI.PushLightUserData(L, typeof(TextAsset));
        LuaAPI.SetGlobal(L, "TEXT");
        Lua("trace = ''");
    }

    private AssetLoader Loader => m_Assets.Loader;

    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    private void Settle()
    {
        for (int i = 0; i < 100 && (Loader.isBusy || Loader.queuedCount > 0); i++) Engine.Step();
        Frames(2);
    }

    private void Open(string bundle, LoadMethod method = LoadMethod.Cache)
    {
        Loader.BundleTask(bundle, method);
        Settle();
        Assert.True(Loader.IsLoaded(bundle));
    }


    private IEnumerable<string> Errors => log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    [Fact]
    public void Versions_come_application_first_and_update_lua_records_the_digest_with_its_time()
    {
        Resources.Register("version", new TextAsset("1.2.0\n2026-01-02\nbuilder"));
        string list = Path.Combine(root, "filelist");
        File.WriteAllText(list, """{"version":"1.0.3.17"}""");
        VersionMgr.fileListPath = () => list;
        var now = AssetsMgr.s_Now;
        AssetsMgr.s_Now = () => new DateTime(2026, 3, 4, 5, 6, 7);
        try
        {
            Lua(Lib + "local app, asset = A.GetVersion() V = app.version .. '|' .. app.timeCreated .. '|' .. app.whoCreated .. '|' .. asset.version A.UpdateLua('abc')");
        }
        finally
        {
            AssetsMgr.s_Now = now;
        }
        Assert.Equal("1.2.0|2026-01-02|builder|1.0.3.17", Global("V"));
        var saved = new PlayerPrefsStore(Application.persistentDataPath);
        Assert.Equal(("abc", "2026-03-04 05:06:07"), (saved.GetString("Using-Lua"), saved.GetString("Using-Lua-Date")));
    }

    [Fact]
    public void Preload_calls_back_at_once_when_all_is_loaded_else_only_at_the_end()
    {
        Open("a/");
        Lua(Lib + "A.Preload('a/x', function(...) T('now:' .. table.concat({...}, ',')) end, 'v1', 2) T('returned')");
        Assert.Equal("now:v1,2;returned;", Trace);

        Lua("trace = ''");
        Lua(Lib + "A.Preload('a/x', 'b/x', 'c/x', function(p) T('done:' .. p.k) end, { k = 'param' }) A.Preload('d/x') T('returned')");
        Assert.Equal("returned;", Trace);
        Settle();
        Assert.Equal("returned;done:param;", Trace);
        Assert.True(Loader.IsLoaded("b/") && Loader.IsLoaded("c/") && Loader.IsLoaded("d/"));
    }

    [Fact]
    public void A_progress_dropped_by_the_collector_is_released_on_the_main_thread()
    {
        int refs = RegistryRefs();
        Preloaded();
        Settle();
        Assert.Equal("done;", Trace);
        var state = Tovrik.LuaScriptMgr.Instance!.Env!.ls;
        for (int i = 0; i < 5 && state.PendingReleases == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(RegistryRefs() > refs);
        Frames(1);
        Assert.Equal(refs, RegistryRefs());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Preloaded() => Lua(Lib + "A.Preload('e/x', function() T('done') end)");

    [Theory]
    [InlineData("nil", LoadMethod.Cache)]
    [InlineData("true", LoadMethod.Cache)]
    [InlineData("false", LoadMethod.Forever)]
    [InlineData("'Always'", LoadMethod.Always)]
    [InlineData("3", LoadMethod.Forever)]
    [InlineData("'Bogus'", null)]
    public void Load_async_reads_its_load_method_from_a_flag_a_name_or_a_number(string method, LoadMethod? expected)
    {
        Lua(Lib + "N = select('#', A.LoadAsync(TEXT, 'b/x', " + method + ", function(path, asset, p) T(path .. ':' .. asset.name .. ':' .. p) end, 'p'))");
        Settle();
        Assert.Equal("0", Global("N"));
        if (expected == null)
        {
            Assert.Equal("", Trace);
            Assert.False(Loader.IsLoaded("b/"));
            Assert.Contains(Errors, e => e.Contains("no load method Bogus", StringComparison.Ordinal));
            return;
        }
        Assert.Equal("b/x:x:p;", Trace);
        Assert.True(Loader.TryGetAssetBundle("b" + AssetLoader.ASSET_EXT, out var ab));
        Assert.Equal(expected, ab!.method);
    }

    [Fact]
    public void Load_async_of_a_loaded_bundle_calls_back_before_returning_and_a_failing_callback_only_logs()
    {
        Open("a/");
        Lua(Lib + @"
A.LoadAsync(TEXT, 'a/x', nil, function(path, asset, p) T(path .. ':' .. asset.name .. ':' .. tostring(p)) end, nil)
A.LoadAsync(TEXT, 'a/x', nil, function(...) T(select('#', ...)) end)
A.LoadAsync(nil, 'a/x', nil, function(path, asset) T(tostring(asset)) end)
A.LoadAsync(TEXT, 'a/x', nil, function() error() end)
A.Preload('a/x', function() error({}) end)
T('returned')");
        Assert.Equal("a/x:x:nil;2;nil;returned;", Trace);
        Assert.Equal(2, Errors.Count(e => e.EndsWith("Unknown Lua Error", StringComparison.Ordinal)));
    }

    [Fact]
    public void Load_get_and_unload_go_through_the_facade()
    {
        Open("a/");
        Open("b/", LoadMethod.Always);
        // Template references to assets are resolved through the loader, as the game's start-up has them.
        ObjectJson.assetResolver = (path, type) => Loader.Load(type, path, false);
        Open("lib/", LoadMethod.Default);
        Lua(Lib + @"
X = A.Load(TEXT, 'a/x').name
Y = tostring(A.Load(TEXT, 'a/missing', false))
S = A.Get('lib/Shelf', 'note', TEXT).name
M = tostring(A.Get('lib/Shelf', 'absent'))
N = select('#', A.Get('lib/Nothing', 'note'))");
        Assert.Equal(("x", "nil", "note", "nil", "0"), (Global("X"), Global("Y"), Global("S"), Global("M"), Global("N")));
        Lua(Lib + "A.Unload()");
        Assert.False(Loader.IsLoaded("a/"));
        Assert.True(Loader.IsLoaded("b/"));
        Lua(Lib + "A.Unload('b/x') A.Unload('lib/Shelf')");
        Assert.True(Loader.IsLoaded("b/"));
        Assert.False(Loader.IsLoaded("lib/"));
    }

    [Fact]
    public void The_loading_observer_sees_bundle_progress_and_is_released_when_replaced()
    {
        int refs = RegistryRefs();
        Lua(Lib + "A.ViewLoading(function(name, p) if p == 1 then T(name) end end) A.LoadAsync(TEXT, 'c/x')");
        Settle();
        Assert.Contains("c" + AssetLoader.ASSET_EXT + ";", Trace, StringComparison.Ordinal);
        Lua(Lib + "A.ViewLoading(nil)");
        Assert.Null(Loader.Loading);
        Assert.Equal(refs, RegistryRefs());
    }

    private string Data(string relative) => Path.Combine(Application.persistentDataPath, relative);

    /// <summary>Runs an unpack from Lua and returns every report as "progress:files", one per frame stepped.</summary>
    private (List<string> reports, int frames) Unpack(string pack, string dest)
    {
        Lua(Lib + "REPORTS = {} A.Unpack('" + pack + "', '" + dest + @"', 64, function(p, files)
  local names = {}
  for i, f in ipairs(files) do names[i] = f.name .. '=' .. f.md5 end
  REPORTS[#REPORTS + 1] = string.format('%g', p) .. ':' .. table.concat(names, ',')
end)");
        int frames = 0;
        string last = "";
        for (; frames < 2000 && !(last.StartsWith("1:", StringComparison.Ordinal) || last.StartsWith("-1:", StringComparison.Ordinal)); frames++)
        {
            Thread.Sleep(1);
            Engine.Step();
            last = Global("REPORTS[#REPORTS]") ?? "";
        }
        Frames(3);
        int n = int.Parse(Global("#REPORTS")!, CultureInfo.InvariantCulture);
        var reports = Enumerable.Range(1, n).Select(i => Global("REPORTS[" + i + "]")!).ToList();
        return (reports, frames);
    }

    [Fact]
    public void Unpack_reports_every_frame_and_ends_with_1_and_the_last_files()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllBytes(Data("small.pack"), PackFixture.Build(PackFixture.Files));
        var (reports, frames) = Unpack("small.pack", "out");
        Assert.Equal(frames, reports.Count);
        Assert.StartsWith("1:", reports[^1], StringComparison.Ordinal);
        Assert.All(reports.SkipLast(1), r => Assert.False(r.StartsWith("1:", StringComparison.Ordinal) || r.StartsWith("-", StringComparison.Ordinal)));
        var announced = reports.SelectMany(r => r[(r.IndexOf(':') + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        Assert.Equal(PackFixture.Files.Select(f => f.Name + "=" + CMD5.MD5Data(f.Content)), announced);
        foreach (var f in PackFixture.Files) Assert.Equal(f.Content, File.ReadAllBytes(Path.Combine(Data("out"), f.Name)));
    }

    [Fact]
    public void A_damaged_pack_reports_minus_1_once_with_the_files_written_before_it()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllBytes(Data("damaged.pack"), PackFixture.Build(3, PackFixture.Files[0]));
        var (reports, _) = Unpack("damaged.pack", "out");
        Assert.Single(reports, r => r.StartsWith("-1:", StringComparison.Ordinal));
        Assert.StartsWith("-1:", reports[^1], StringComparison.Ordinal);
        Assert.Contains("c.txt=", string.Concat(reports), StringComparison.Ordinal);

        var (missing, _) = Unpack("no-such.pack", "out");
        Assert.Equal(new[] { "-1:" }, missing);
    }

    [Theory]
    [InlineData("/tmp/elsewhere.pack", "out")]
    [InlineData("small.pack", "../escaped")]
    [InlineData("small.pack", "/tmp")]
    [InlineData("../small.pack", "out")]
    [InlineData("small.pack", ".")]
    public void Unpack_refuses_a_pack_or_an_output_outside_the_data_folders(string pack, string dest)
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllBytes(Data("small.pack"), PackFixture.Build(PackFixture.Files));
        Lua(Lib + "CALLED = false A.Unpack('" + pack + "', '" + dest + "', 64, function() CALLED = true end)");
        Frames(5);
        Assert.Equal("false", Global("CALLED"));
        Assert.Contains(Errors, e => e.Contains("Unpack: refused", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(root, "escaped", "c.txt")));
        Assert.False(File.Exists(Data("c.txt")));
    }

    [Fact]
    public void Prepare_assets_replaces_the_preload_list_and_a_bad_method_stops_after_the_entries_before_it()
    {
        Loader.CachedPreload("e/x", LoadMethod.Default);
        Lua(Lib + "A.PrepareAssets({ ['a/'] = 'Forever' })");
        Assert.Equal(1, Loader.CountPreLoad());
        Lua(Lib + "A.PrepareAssets({ ['b/'] = 'Always' }, true)");
        Settle();
        Assert.True(Loader.IsLoaded("b/"));
        Assert.Equal(0, Loader.CountPreLoad());
        Lua(Lib + "N = select('#', A.PrepareAssets({ 'x' }))");
        Assert.Equal("0", Global("N"));
        Assert.Contains(Errors, e => e.Contains("asset paths must be texts", StringComparison.Ordinal));
    }
}
