/*
 * Builds small bundles in memory with BundleFile.Writer and checks how AssetBundle opens them,
 * finds and loads their assets, unloads them and refuses bad ones. Most tests go from writer to
 * bytes to LoadFromMemory; those about paths and file errors write the bytes to a temporary folder
 * through Save. Asynchronous requests move only when Frames steps the engine, so their tests check
 * isDone before and after a frame. AssetKindTests does the same for textures, materials, shaders
 * and data assets.
 */
using System.IO.Compression;
using System.Text;

namespace Kiln.Tests.Bundles;

public sealed class AssetBundleTests : EngineTest
{
    private const string Template = """{ "name": "Root", "children": [ { "name": "Child" } ] }""";
    private const string Scene = """{ "roots": [ { "name": "FromBundle" } ] }""";

    /// <summary>
    /// A fresh GUID per test instance keeps tests from seeing each other's files.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "bnd-" + Guid.NewGuid().ToString("N"));

    public AssetBundleTests() { Directory.CreateDirectory(m_Dir); }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// "Hello" is there twice, as text and as a template, which the writer takes because the kinds
    /// differ. The text comes first, and the lookups without an exact type depend on that order.
    /// </summary>
    private static byte[] Sample() => new BundleFile.Writer()
        .AddText("Hello", "hi there")
        .Add("Hello", AssetKinds.Template, Encoding.UTF8.GetBytes(Template))
        .Add("Box", AssetKinds.Template, Encoding.UTF8.GetBytes("""{ "name": "Box", "components": [ { "type": "Kiln.Tests.Bundles.Marker" } ] }"""))
        .ToBytes();

    private string Save(string name, byte[] bytes)
    {
        string p = Path.Combine(m_Dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// With no type or the base type, "Hello" gives the text asset, the first entry of that name.
    /// "Box" is a template but can be asked for by a component on its root. "hello" finds nothing,
    /// since case counts.
    /// </summary>
    public static TheoryData<string, Type?, Type?> Lookups => new()
    {
        // name, requested type, type of the result (null: nothing)
        { "Hello", typeof(TextAsset), typeof(TextAsset) },
        { "Hello", typeof(SceneObject), typeof(SceneObject) },
        { "Hello", null, typeof(TextAsset) },
        { "Hello", typeof(Object), typeof(TextAsset) },
        { "Box", typeof(Marker), typeof(Marker) },
        { "Box", typeof(TextAsset), null },
        { "hello", typeof(TextAsset), null },
        { "Missing", null, null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Assets_are_found_by_exact_name_and_type(string name, Type? type, Type? expected)
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        var found = b.LoadAsset(name, type);
        if (expected is null) Assert.True(found == null);
        else
        {
            Assert.IsType(expected, found);
            // A second load must return the same instance, not a new copy.
            Assert.Same(found, b.LoadAsset(name, type));
        }
    }

    [Fact]
    public void A_text_asset_keeps_its_bytes_and_name()
    {
        var t = AssetBundle.LoadFromMemory(Sample())!.LoadAsset<TextAsset>("Hello")!;
        Assert.Equal("hi there", t.text);
        Assert.Equal("Hello", t.name);
    }

    /// <summary>
    /// Each row breaks a different stage of opening: the archive itself, its index, the index's
    /// format number, or an entry the index points to.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        // A zip keeps its directory at the end, so the first half of a good bundle has lost it.
        var good = Sample();
        var data = new TheoryData<string, byte[]>
        {
            { "truncated", good[..(good.Length / 2)] },
            { "not a zip", Encoding.ASCII.GetBytes("hello, not a bundle at all") },
            { "empty", Array.Empty<byte>() },
        };
        data.Add("no index", Zip(("assets/0", "x")));
        data.Add("bad index", Zip(("index.json", "{ nope")));
        data.Add("other format", Zip(("index.json", """{ "format": 9, "assets": [] }""")));
        data.Add("entry missing", Zip(("index.json", """{ "format": 1, "assets": [ { "name": "a", "kind": "text", "entry": "assets/7" } ] }""")));
        return data;
    }

    private static byte[] Zip(params (string name, string text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be closed before ToArray, because its directory is written on dispose.
        // The last argument leaves the memory stream open.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in entries)
            {
                // Disposed at the end of each turn: in create mode a zip can have just one entry
                // open for writing at a time.
                using var s = z.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The file is named after the row, as in "not_a_zip.bnd", so finding the path in the error
    /// shows which file it speaks of. Single also fails if one broken file logs two errors.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_opens_as_null_with_one_error_naming_it(string why, byte[] bytes)
    {
        string path = Save(why.Replace(' ', '_') + ".bnd", bytes);
        var req = AssetBundle.LoadFromFileAsync(path);
        Frames(1);
        Assert.True(req.isDone);
        Assert.True(req.assetBundle == null);
        var e = Assert.Single(Errors);
        Assert.Contains(path, e);
    }

    [Fact]
    public void Opening_takes_one_frame_and_a_missing_file_gives_null()
    {
        var req = AssetBundle.LoadFromFileAsync(Save("a.bnd", Sample()));
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(m_Dir, "none.bnd"));
        Assert.False(req.isDone);
        Frames(1);
        Assert.True(req.isDone && missing.isDone);
        Assert.True(req.assetBundle != null);
        // Three names for three entries: "Hello" is counted once for each of its kinds.
        Assert.Equal(3, req.assetBundle!.GetAllAssetNames().Length);
        Assert.True(missing.assetBundle == null);
        Assert.Contains(Errors, e => e.Contains("none.bnd"));
    }

    [Fact]
    public void Loading_all_assets_spreads_over_frames_with_rising_progress()
    {
        var w = new BundleFile.Writer();
        // Two full frames and a rest of 3, so with k assets a frame the request stands at k, 2k
        // and 2k + 3. The three progress values below rest on this and need k to be at least 3.
        int n = AssetBundleRequest.AssetsPerFrame * 2 + 3;
        for (int i = 0; i < n; i++) w.AddText("t" + i, "x");
        var b = AssetBundle.LoadFromMemory(w.ToBytes())!;
        var req = b.LoadAllAssetsAsync();
        var seen = new List<float>();
        while (!req.isDone)
        {
            Frames(1);
            seen.Add(req.progress);
        }
        Assert.Equal(3, seen.Count);
        Assert.True(seen[0] < seen[1] && seen[1] < seen[2] && seen[2] == 1f);
        Assert.Equal(n, req.allAssets.Length);
        // The result keeps the order of writing, so index 4 is "t4", and it shares its instances
        // with the synchronous load.
        Assert.Same(req.allAssets[4], b.LoadAsset("t4"));
    }

    [Fact]
    public void A_single_asynchronous_load_completes_next_frame()
    {
        var b = AssetBundle.LoadFromMemory(Sample())!;
        var req = b.LoadAssetAsync("Hello", typeof(SceneObject));
        Assert.False(req.isDone);
        Frames(1);
        Assert.True(req.isDone);
        var go = Assert.IsType<SceneObject>(req.asset);
        // The template calls its root "Root", but the loaded object carries the name of the asset.
        Assert.Equal("Hello", go.name);
        Assert.Equal("Child", go.transform.GetChild(0).name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_closes_the_bundle_and_destroys_its_objects_only_when_asked(bool unloadAll)
    {
        AssetBundle b = AssetBundle.LoadFromMemory(Sample())!;
        var text = b.LoadAsset<TextAsset>("Hello");
        b.Unload(unloadAll);
        // The bundle compares equal to null once unloaded, yet the C# reference is still there, so
        // isOpen and LoadAsset can be called on it. LoadAsset then returns null and does not
        // throw.
        Assert.True(b == null);
        Assert.False(b!.isOpen);
        // The text asset outlives the bundle only when Unload was given false.
        Assert.Equal(!unloadAll, text != null);
        Assert.True(b.LoadAsset("Hello") == null);
    }

    [Fact]
    public void A_scene_bundle_serves_its_scenes_by_name_while_open_and_no_assets()
    {
        var b = AssetBundle.LoadFromMemory(new BundleFile.Writer().Add("level", AssetKinds.Scene, Encoding.UTF8.GetBytes(Scene)).ToBytes())!;
        Assert.True(b.isStreamedSceneAssetBundle);
        Assert.Equal(new[] { "level" }, b.GetAllScenePaths());
        // A scene is not an asset: asking for it by name gives null, and loading everything gives
        // an empty array.
        Assert.True(b.LoadAsset("level") == null);
        Assert.Empty(b.LoadAllAssets());

        SceneManager.LoadScene("level");
        Assert.Equal("level", SceneManager.GetActiveScene().name);
        Assert.True(SceneObject.Find("FromBundle") != null);

        // Objects of a scene already loaded stay after the unload. Only the name stops resolving,
        // so the second LoadScene logs an error that names it.
        b.Unload(false);
        Assert.True(SceneObject.Find("FromBundle") != null);
        SceneManager.LoadScene("level");
        Assert.Contains(Errors, e => e.Contains("level"));
    }

    [Fact]
    public void A_failing_reader_gives_null_and_an_error_but_the_rest_loads()
    {
        var b = AssetBundle.LoadFromMemory(new BundleFile.Writer()
            .Add("Bad", AssetKinds.Template, Encoding.UTF8.GetBytes("{ not json"))
            .AddText("Good", "ok").ToBytes())!;
        Assert.True(b.LoadAsset("Bad") == null);
        Assert.Single(Errors);
        var all = b.LoadAllAssets();
        // LoadAllAssets leaves the failed asset out and does not put a null in its place, so the
        // array holds one element.
        Assert.Equal("Good", Assert.Single(all).name);
    }

    [Fact]
    public void The_writer_makes_the_same_bytes_for_the_same_input_and_refuses_duplicates()
    {
        // Each call to Sample uses a new writer, so nothing that differs between two runs, such as
        // a clock time, may get into the bytes.
        Assert.Equal(Sample(), Sample());
        // ToBytes is not called here: the second AddText itself must throw. What may not repeat is
        // a name within one kind, as Sample has one name in two kinds.
        Assert.Throws<ArgumentException>(() => new BundleFile.Writer().AddText("a", "1").AddText("a", "2"));
    }
    // Caps made small here so the test writes little; the bundle itself is small either way.
    [Theory]
    [InlineData(2 << 20, 1, "Zeros", "declares")]
    [InlineData(700 << 10, 3, "Zeros2", "add up to more than")]
    public void A_bundle_past_its_caps_is_refused_before_any_entry_is_read(int size, int count, string named, string reason)
    {
        var writer = new BundleFile.Writer();
        // The first row is one entry of 2 MiB, over the 1 MiB cap per entry. The second is three
        // of 700 KiB, each under that cap; two make 1400 KiB, and the third brings 2100 KiB, over
        // the 2048 KiB total, so the error names "Zeros2".
        for (int i = 0; i < count; i++) writer.Add("Zeros" + i, AssetKinds.Text, new byte[size]);
        string path = Save("zeros.bnd", writer.ToBytes());
        // Zeros compress so well that the file's own size gives no hint of what it unpacks to. The
        // caps must work on the sizes the entries declare.
        Assert.True(new FileInfo(path).Length < 64 << 10);
        AssetBundle.maxEntryBytes = 1 << 20;
        AssetBundle.maxTotalBytes = 2 << 20;
        // Counts what this thread allocates during the load. Less than 1 MiB shows that the
        // entries, at least 2 MiB in all, were not unpacked into memory on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(AssetBundle.LoadFromFile(path) == null);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the refused bundle was decompressed");
        var error = Assert.Single(log, l => l.type == LogType.Error).text;
        Assert.Contains("zeros.bnd", error);
        Assert.Contains(reason, error);
        Assert.Contains(named, error);
        Assert.NotNull(AssetBundle.Problem(path));
    }
}

/// <summary>
/// Named by its full type name in the "Box" template, so a rename or a move to another namespace
/// must be made there too.
/// </summary>
public sealed class Marker : ScriptBehaviour { }

public sealed class AssetKindTests : EngineTest
{
    // A 1 x 1 PNG.
    private static readonly byte[] s_Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    /// <summary>
    /// The bundle refers to this nested type as "AssetKindTests+Numbers", the runtime's form for
    /// nested types, and fills its field by the name "values".
    /// </summary>
    public sealed class Numbers : ScriptableObject
    {
        public int[] values = Array.Empty<int>();
    }

    private static AssetBundle Open(BundleFile.Writer w) => AssetBundle.LoadFromMemory(w.ToBytes())!;

    [Fact]
    public void Textures_materials_shaders_and_data_assets_load_by_their_types()
    {
        var b = Open(new BundleFile.Writer()
            .Add("Icon", AssetKinds.Texture, s_Png, compress: false)
            .Add("Crate", AssetKinds.Material, Encoding.UTF8.GetBytes("""{ "shader": "Unlit/Color", "color": "#FF0000" }"""))
            .Add("Plain", AssetKinds.Shader, Encoding.UTF8.GetBytes("Unlit/Texture"))
            .Add("Nums", AssetKinds.Data, Encoding.UTF8.GetBytes("""{ "type": "Kiln.Tests.Bundles.AssetKindTests+Numbers", "fields": { "values": [1, 2] } }""")));
        // Asked for by the base type, the texture still comes back as a Texture2D.
        var icon = b.LoadAsset<Texture>("Icon");
        Assert.IsType<Texture2D>(icon);
        Assert.Equal((1, 1), (icon!.width, icon.height));
        var crate = b.LoadAsset<Material>("Crate")!;
        Assert.Equal(("Crate", "Unlit/Color"), (crate.name, crate.shader.name));
        var shader = b.LoadAsset<Shader>("Plain")!;
        // A shader asset holds just a shader's name, and loading it returns the very instance
        // Shader.Find gives.
        Assert.Same(Shader.Find("Unlit/Texture"), shader);
        Assert.Equal(new[] { 1, 2 }, b.LoadAsset<Numbers>("Nums")!.values);

        // A shader belongs to the player: closing the bundle with its objects leaves it alive.
        b.Unload(true);
        Assert.True(shader != null);
        Assert.True(icon == null);
    }

    /// <summary>
    /// Opening the bundle succeeds, since the bytes are not decoded then. The failure comes at
    /// LoadAsset and names the asset.
    /// </summary>
    [Fact]
    public void Bytes_that_are_no_image_give_no_texture_and_an_error()
    {
        var b = Open(new BundleFile.Writer().Add("Icon", AssetKinds.Texture, Encoding.ASCII.GetBytes("not a png"), compress: false));
        Assert.True(b.LoadAsset<Texture2D>("Icon") == null);
        Assert.Contains(Errors, e => e.Contains("Icon"));
    }
}
