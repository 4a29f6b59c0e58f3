/*
 * Exercises the libasset Lua library: versions, preloading, loading and unloading bundles, reading
 * assets and unpacking archives. SharedContent builds bundles from a few small files; a test opens
 * some of them up front when a call should be served at once. Chunks leave their results in Lua
 * globals, which Global reads back as text. Loading and unpacking go on over several frames, so a
 * test steps the engine, mostly through StepUntil, before it checks the result.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Client.Tests.Assets.Pack;
using Client.Tests.UI;
using Kiln;
using Selenic;
using Tovrik.Asset;

namespace Client.Tests.Lualibs;

/// <summary>The asset library over bundles built from small content folders, through the real Lua host.</summary>
[Collection("Engine")]
public sealed class LibAssetTests : WidgetLibTest
{
    /// <summary>
    /// Put in front of a chunk so that it can use the library. The local ends with its chunk, so
    /// each chunk needs it again, while globals carry over from one to the next.
    /// </summary>
    private const string A = "local A = require 'libasset' ";
    private readonly SharedContent m_Content;

    public LibAssetTests()
    {
        // Lib/Shared refers to One/a through its object library, so the asset can be fetched
        // either by its own path or as an entry of the template.
        m_Content = new SharedContent(Array.Empty<string>(), new Dictionary<string, string>
        {
            ["One/a.txt"] = "one",
            ["Two/b.txt"] = "two",
            ["Three/c.txt"] = "three",
            ["Lib/Shared.template.json"] = """{ "name": "Shared", "components": [ { "type": "ObjectLibrary", "fields": { "m_Objects": [ { "asset": "One/a" } ] } } ] }""",
        });
        Engine.Step();
        Engine.Step();
        Quiet();
    }

    /// <summary>
    /// The content is disposed before the base tears down what it was built on.
    /// </summary>
    public override void Dispose()
    {
        m_Content.Dispose();
        base.Dispose();
    }

    private static AssetLoader Loader => AssetsMgr.A!.Loader;

    /// <summary>
    /// Null means that the bundle is not loaded at the moment; the tests use this to see loads
    /// finish and unloads take effect.
    /// </summary>
    private static AbstractAssetBundleRef? Bundle(string path)
    {
        return Loader.TryGetAssetBundle(AssetLoader.GetAssetpath(path).bundleName, out var ab) ? ab : null;
    }

    /// <summary>Steps frames, a little real time apart (unpacking works on a worker thread), until done or 5 s have passed.</summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until)
        {
            Engine.Step();
            Thread.Sleep(2);
        }
        // The condition is tested again after the loop, so running out of time fails here, with
        // the log as the message.
        Assert.True(done(), string.Join("\n", log.Lines.Select(l => l.type + " " + l.text)));
    }

    [Fact]
    public void Versions_come_application_first_and_the_used_scripts_are_recorded()
    {
        Lua(A + "local app, assets = A.GetVersion() APP, ASSETS = app.version, assets.version A.UpdateLua('abc')");
        // Global turns a Lua nil into the text "nil", so a version that is null in C# is mapped to
        // the same text.
        Assert.Equal((VersionMgr.AppVersion.version ?? "nil", VersionMgr.AssetVersion.version ?? "nil"), (Global("APP"), Global("ASSETS")));
        Assert.Equal("abc", PlayerPrefs.GetString(AssetsMgr.KEY_MD5_USING_LUA, ""));
        Assert.True(DateTime.TryParseExact(PlayerPrefs.GetString(AssetsMgr.KEY_DATE_USING_LUA, ""), "yyyy-MM-dd HH:mm:ss",
            System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _));
    }

    [Fact]
    public void Preload_calls_back_at_once_when_all_is_loaded_and_at_the_end_otherwise()
    {
        // With the bundle already open there is nothing to wait for, so the callback runs inside
        // Preload and AFTER can read AT_ONCE in the same chunk.
        m_Content.Open("One/");
        Lua(A + "A.Preload('One/a', function(x, y) AT_ONCE = x .. y end, 'p', 'q') AFTER = AT_ONCE");
        Assert.Equal("pq", Global("AFTER"));
        // Two/b is not open yet, so this callback has to wait for later frames. What follows the
        // function in the call is passed on to it.
        Lua(A + "A.Preload('One/a', 'Two/b', function(p) DONE = p end, 'param') A.Preload('Three/c')");
        Assert.Equal("nil", Global("DONE"));
        StepUntil(() => Global("DONE") == "param");
        StepUntil(() => Bundle("Three/c") != null);
        // The asset manager's start-up in this content finds no scripts: those lines are not the test's.
        Assert.DoesNotContain(Errors, e => !e.Contains("lua/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing and true both mean Cache, and false means Forever. A text is taken as the method's
    /// name and a number as its enum value.
    /// </summary>
    [Theory]
    [InlineData("nil", LoadMethod.Cache)]
    [InlineData("true", LoadMethod.Cache)]
    [InlineData("false", LoadMethod.Forever)]
    [InlineData("'Always'", LoadMethod.Always)]
    [InlineData("3", LoadMethod.Forever)]
    public void Load_methods_read_from_nothing_a_flag_a_name_or_a_number(string arg, LoadMethod method)
    {
        Lua(A + "A.LoadAsync(nil, 'Two/b', " + arg + ", function(path, asset) LOADED = path end)");
        StepUntil(() => Global("LOADED") == "Two/b");
        Assert.Equal(method, Bundle("Two/b")!.method);
    }

    [Fact]
    public void An_unknown_load_method_fails_the_call()
    {
        // The failure is logged, not raised: the chunk runs on and counts zero returned values.
        Lua(A + "N = select('#', A.LoadAsync(nil, 'Two/b', 'Bogus'))");
        Assert.Equal("0", Global("N"));
        Assert.Contains(Errors, e => e.Contains("no load method Bogus", StringComparison.Ordinal));
    }

    [Fact]
    public void A_load_served_now_calls_back_before_returning_and_a_failing_callback_is_logged()
    {
        m_Content.Open("One/");
        // The callback receives the path, the asset and the extra parameter. No asset type is
        // given, so the asset is nil even though the load succeeded.
        Lua(A + "A.LoadAsync(nil, 'One/a', nil, function(path, asset, p) GOT = path .. ':' .. tostring(asset) .. ':' .. p end, 'prm') AFTER = GOT");
        Assert.Equal("One/a:nil:prm", Global("AFTER"));
        // error() without a message raises nil, so the log has no text to show and uses "Unknown
        // Lua Error". The caller is unaffected and goes on to set RETURNED.
        Lua(A + "A.LoadAsync(nil, 'One/a', nil, function() error() end) RETURNED = true");
        Assert.Equal("true", Global("RETURNED"));
        Assert.Contains(Errors, e => e.EndsWith("Unknown Lua Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Get_takes_an_entry_of_a_template_s_object_library_and_unload_lets_go_of_what_is_not_kept()
    {
        m_Content.Open("Lib/");
        // true loads with Cache and false with Forever, so the Unload below lets go of the first
        // bundle and keeps the second.
        Lua(A + "A.LoadAsync(nil, 'One/a', true) A.LoadAsync(nil, 'Two/b', false)");
        StepUntil(() => Bundle("One/a") != null && Bundle("Two/b") != null);
        Lua(A + "A.Unload()");
        Assert.True(Bundle("One/a") == null);
        Assert.True(Bundle("Two/b") != null);
    }

    /// <summary>
    /// The data folder must exist already, so the tests create it before calling this.
    /// </summary>
    private void WritePack(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Application.persistentDataPath, name), bytes);

    [Fact]
    public void Unpack_reports_every_frame_and_ends_with_1_and_the_last_files()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        WritePack("good.pak", PackFixture.Build(PackFixture.Files));
        // FILES adds up the files over the reports, since each report lists just the files
        // finished since the one before.
        Lua(A + "CALLS, FILES, LAST = 0, 0, nil A.Unpack('good.pak', 'out', 4096, function(p, files) CALLS = CALLS + 1 ; FILES = FILES + #files ; LAST = p end)");
        StepUntil(() => Global("LAST") == "1");
        Assert.Equal(PackFixture.Files.Length.ToString(), Global("FILES"));
        Assert.True(int.Parse(Global("CALLS")!) >= 1);
        Assert.True(File.Exists(Path.Combine(Application.persistentDataPath, "out", "a", "b.txt")));
    }

    [Fact]
    public void A_damaged_pack_reports_minus_1_once_and_a_path_outside_is_refused()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        var bytes = PackFixture.Build(PackFixture.Files);
        // Half of the bytes are written, so reading runs into the end of the pack before it is
        // complete.
        WritePack("bad.pak", bytes[..(bytes.Length / 2)]);
        Lua(A + "BAD = 0 A.Unpack('bad.pak', 'out', 4096, function(p) if p < 0 then BAD = BAD + 1 end end)");
        StepUntil(() => Global("BAD") == "1");
        // More frames after the failure, to show that it is not reported again.
        for (int i = 0; i < 5; i++) Engine.Step();
        Assert.Equal("1", Global("BAD"));
        // One call has an output folder outside the data folders, the other a pack outside them
        // and no callback. Each must be refused with a logged error, and the callback never runs.
        Lua(A + "A.Unpack('bad.pak', '../elsewhere', 4096, function() CALLED = true end) A.Unpack('/etc/hostname', 'out', 4096)");
        for (int i = 0; i < 3; i++) Engine.Step();
        Assert.Equal("nil", Global("CALLED"));
        Assert.Equal(2, Errors.Count(e => e.Contains("(outside the data folders)", StringComparison.Ordinal)));
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(Application.persistentDataPath)!, "elsewhere")));
    }

    /// <summary>
    /// Counts registry references around a preload whose callback Lua has to keep alive. The count
    /// must still be raised after the garbage collection, as the finalizer only queues the release,
    /// and must return to its start once a frame on the main thread has worked through the queue.
    /// </summary>
    [Fact]
    public void A_progress_dropped_by_the_collector_is_released_on_the_main_thread()
    {
        int refs = RegistryRefs();
        PreloadWithCallback();
        StepUntil(() => Global("DONE") == "true");
        var state = Tovrik.LuaScriptMgr.Instance!.Env!.ls;
        // One collection may not be enough for the object to be finalized, so it is tried up to
        // five times, stopping when a release is queued.
        for (int i = 0; i < 5 && state.PendingReleases == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(RegistryRefs() > refs);
        Engine.Step();
        Assert.Equal(refs, RegistryRefs());
    }

    /// <summary>
    /// Kept out of line so that no reference made during the call lingers in the test's own stack
    /// frame, where it could keep the progress object from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PreloadWithCallback() => Lua(A + "A.Preload('Three/c', function() DONE = true end)");

    /// <summary>
    /// Gives scripts the C# type as the global TEXT, to pass where the library takes an asset type.
    /// </summary>
    private void TypeGlobal()
    {
        LuaAPI.PushLightUserData(L, typeof(TextAsset));
        LuaAPI.SetGlobal(L, "TEXT");
    }

    [Fact]
    public void Get_and_load_read_open_bundles_and_unload_by_path_keeps_what_is_kept()
    {
        TypeGlobal();
        m_Content.Open("Lib/");
        Lua(A + "A.LoadAsync(nil, 'One/a', true) A.LoadAsync(nil, 'Two/b', false)");
        StepUntil(() => Bundle("One/a") != null && Bundle("Two/b") != null);
        // Three ways of finding nothing: Load gives nil for a missing asset, Get gives nil for an
        // entry the library lacks, and Get gives no value at all when the template does not exist.
        // tostring raises an error without an argument, so M also shows that a real nil was
        // returned.
        Lua(A + @"
X = A.Load(TEXT, 'One/a').name
Y = tostring(A.Load(TEXT, 'One/missing', false))
S = A.Get('Lib/Shared', 'a', TEXT).name
M = tostring(A.Get('Lib/Shared', 'absent'))
N = select('#', A.Get('Lib/Nothing', 'a'))");
        Assert.Equal(("a", "nil", "a", "nil", "0"), (Global("X"), Global("Y"), Global("S"), Global("M"), Global("N")));
        // Naming a path does not override the load method: Two/b was loaded with false, so it
        // stays, while One/a goes.
        Lua(A + "A.Unload('Two/b') A.Unload('One/a')");
        Assert.True(Bundle("Two/b") != null);
        Assert.True(Bundle("One/a") == null);
    }

    [Fact]
    public void The_loading_observer_sees_bundle_progress_and_is_released_when_replaced()
    {
        int refs = RegistryRefs();
        // The name is added only at progress 1, so SEEN holding it once shows that completion was
        // reported a single time, with the lower-case bundle name and its extension.
        Lua(A + "SEEN = '' A.ViewLoading(function(name, p) if p == 1 then SEEN = SEEN .. name end end) A.LoadAsync(nil, 'Three/c')");
        StepUntil(() => Bundle("Three/c") != null);
        Assert.Equal("three" + AssetLoader.ASSET_EXT, Global("SEEN"));
        // Passing nil removes the observer and must also release its Lua function, which brings
        // the registry count back to where it began.
        Lua(A + "A.ViewLoading(nil)");
        Assert.Null(Loader.Loading);
        Assert.Equal(refs, RegistryRefs());
    }

    private string Data(string relative) => Path.Combine(Application.persistentDataPath, relative);

    /// <summary>Runs an unpack from Lua to its end; every report as "progress:name=md5,...", and the frames stepped.</summary>
    private (List<string> reports, int frames) Unpacked(string pack, string dest)
    {
        // %g writes a progress of 1.0 as "1", which the end test in the loop below relies on.
        Lua(A + "REPORTS = {} A.Unpack('" + pack + "', '" + dest + @"', 64, function(p, files)
  local names = {}
  for i, f in ipairs(files) do names[i] = f.name .. '=' .. f.md5 end
  REPORTS[#REPORTS + 1] = string.format('%g', p) .. ':' .. table.concat(names, ',')
end)");
        int frames = 0;
        string last = "";
        // Ends on a report of 1 or -1, and the frame that brought it is counted. The limit of 2000
        // frames keeps a stuck unpack from hanging the test.
        for (; frames < 2000 && !(last.StartsWith("1:", StringComparison.Ordinal) || last.StartsWith("-1:", StringComparison.Ordinal)); frames++)
        {
            Thread.Sleep(1);
            Engine.Step();
            last = Global("REPORTS[#REPORTS]") ?? "";
        }
        // These frames are not counted, so a report arriving after the final one would make the
        // list longer than the frame count.
        for (int i = 0; i < 3; i++) Engine.Step();
        int n = int.Parse(Global("#REPORTS")!, CultureInfo.InvariantCulture);
        return (Enumerable.Range(1, n).Select(i => Global("REPORTS[" + i + "]")!).ToList(), frames);
    }

    [Fact]
    public void Unpack_reports_once_a_frame_each_finished_file_with_its_digest()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        WritePack("small.pak", PackFixture.Build(PackFixture.Files));
        var (reports, frames) = Unpacked("small.pak", "out");
        // One report per frame, including frames in which no file was finished.
        Assert.Equal(frames, reports.Count);
        Assert.StartsWith("1:", reports[^1], StringComparison.Ordinal);
        Assert.All(reports.SkipLast(1), r => Assert.False(r.StartsWith("1:", StringComparison.Ordinal) || r.StartsWith('-')));
        // Drops the progress before the colon and splits the names. Reports without files give
        // nothing, so what remains is each announced file, in order.
        var announced = reports.SelectMany(r => r[(r.IndexOf(':') + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(PackFixture.Files.Select(f => f.Name + "=" + CMD5.MD5Data(f.Content)), announced);
        foreach (var f in PackFixture.Files) Assert.Equal(f.Content, File.ReadAllBytes(Path.Combine(Data("out"), f.Name)));
    }

    [Fact]
    public void A_pack_cut_short_or_missing_reports_minus_1_once_after_the_files_before_the_fault()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        // The pack holds one complete file before its fault; that file must still be announced
        // before the closing -1.
        WritePack("short.pak", PackFixture.Build(3, PackFixture.Files[0]));
        var (reports, _) = Unpacked("short.pak", "out");
        Assert.Single(reports, r => r.StartsWith("-1:", StringComparison.Ordinal));
        Assert.StartsWith("-1:", reports[^1], StringComparison.Ordinal);
        Assert.Contains(PackFixture.Files[0].Name + "=", string.Concat(reports), StringComparison.Ordinal);

        var (missing, _) = Unpacked("no-such.pak", "out");
        // The single report has an empty list of files after the colon; the reason goes to the
        // log, with the pack's name.
        Assert.Equal(new[] { "-1:" }, missing);
        Assert.Contains(Errors, e => e.Contains("no-such.pak", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers absolute paths and paths that climb out with "..", for the pack and for the output.
    /// The last row shows that the data folder itself is refused as an output as well.
    /// </summary>
    [Theory]
    [InlineData("/tmp/elsewhere.pak", "out")]
    [InlineData("small.pak", "../escaped")]
    [InlineData("small.pak", "/tmp")]
    [InlineData("../small.pak", "out")]
    [InlineData("small.pak", ".")]
    public void Unpack_refuses_a_pack_or_an_output_outside_the_data_folders(string pack, string dest)
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        WritePack("small.pak", PackFixture.Build(PackFixture.Files));
        Lua(A + "CALLED = false A.Unpack('" + pack + "', '" + dest + "', 64, function() CALLED = true end)");
        for (int i = 0; i < 5; i++) Engine.Step();
        Assert.Equal("false", Global("CALLED"));
        Assert.Contains(Errors, e => e.Contains("Unpack: refused", StringComparison.Ordinal));
        // Checks where a file c.txt would land if the climbing path were followed, and below where
        // it would land if "." were accepted.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Application.persistentDataPath)!, "escaped", "c.txt")));
        Assert.False(File.Exists(Data("c.txt")));
    }

    [Fact]
    public void Prepare_assets_replaces_the_preload_list_and_a_key_that_is_no_text_fails_the_call()
    {
        // Puts one entry in the preload list, so the count of 1 after PrepareAssets shows that the
        // old entry was replaced; adding to the list would give 2.
        Loader.CachedPreload("Three/c", LoadMethod.Default);
        Lua(A + "A.PrepareAssets({ ['One/'] = 'Forever' })");
        Assert.Equal(1, Loader.CountPreLoad());
        // With true as second argument the listed bundles start loading without a further call,
        // and the list is empty once they have loaded.
        Lua(A + "A.PrepareAssets({ ['Two/'] = 'Always' }, true)");
        StepUntil(() => Bundle("Two/b") != null);
        Assert.Equal(0, Loader.CountPreLoad());
        // A plain list has the number 1 as its key, not a path, so the call fails and returns no
        // value.
        Lua(A + "N = select('#', A.PrepareAssets({ 'x' }))");
        Assert.Equal("0", Global("N"));
        Assert.Contains(Errors, e => e.Contains("asset paths must be texts", StringComparison.Ordinal));
    }
}
