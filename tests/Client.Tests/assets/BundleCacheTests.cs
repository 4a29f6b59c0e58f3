/*
 * Exercises the loader against small bundles and files written into the test's own root folders:
 * what gets unloaded, how preloads run, which root wins, how URLs and scenes are fetched, and how
 * several bundles load as one. Most requests are only queued by the call and carried out while
 * frames run, so a test asks, calls Settle or Engine.Step, and then inspects entries or the
 * inherited calls list. Entries outlive their bundles, which lets the tests look at the same entry
 * before and after an unload.
 */
using System.Collections;
using Kiln;
using Tovrik.Asset;
using Object = Kiln.Object;

namespace Client.Tests.Assets;

public sealed class BundleCacheTests : LoaderTest
{
    /// <summary>
    /// Requests a bundle and runs until the loader has finished, so callers see the settled state.
    /// A path ending in a slash names a bundle without an asset: "fx/a/" opens fx/a.bnd.
    /// </summary>
    private void Open(string path, LoadMethod method = LoadMethod.Default)
    {
        loader.BundleTask(path, method);
        Settle();
    }

    /// <summary>
    /// Ignores whether the lookup succeeded, so use it just for bundles that have been requested.
    /// An unloaded bundle still has its entry, which then reports IsEmpty.
    /// </summary>
    private AbstractAssetBundleRef Entry(string bundleName)
    {
        loader.TryGetAssetBundle(bundleName, out var ab);
        return ab!;
    }

    /// <summary>
    /// Five bundles count towards the limit; sub/x lies in a subfolder and keep is held by Always.
    /// With limit 3, 5 - 3 = 2 go, and they are b and c because a has just been used. Limits 5 and
    /// 9 leave nothing to unload.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "fx/b.bnd fx/c.bnd")]
    [InlineData(0, 5, "fx/a.bnd fx/b.bnd fx/c.bnd fx/d.bnd fx/e.bnd")]
    [InlineData(5, 0, "")]
    [InlineData(9, 0, "")]
    public void Limiting_a_group_unloads_its_least_recently_used_bundles(int limit, int expected, string unloaded)
    {
        foreach (var n in new[] { "a", "b", "c", "d", "e", "sub/x", "keep" })
        {
            Bundle("fx/" + n + ".bnd", ("A", n));
            Open("fx/" + n + "/", n == "keep" ? LoadMethod.Always : LoadMethod.Default);
        }
        // Moves time on, so that the use of a below is later than the loads above. Without it the
        // order of use would not be settled.
        Frames(1);
        Assert.True(loader.IsLoaded("fx/a/")); // a is now the most recently used

        // The group is given in upper case while the bundles are under "fx/", so the match must
        // ignore case. The result is the number of bundles unloaded.
        Assert.Equal(expected, loader.LimitAssetBundle("FX", limit));
        foreach (var n in new[] { "a", "b", "c", "d", "e" })
        {
            string bundle = "fx/" + n + ".bnd";
            Assert.Equal(unloaded.Split(' ').Contains(bundle), Entry(bundle).IsEmpty());
        }
        Assert.False(Entry("fx/sub/x.bnd").IsEmpty());
        Assert.False(Entry("fx/keep.bnd").IsEmpty());
    }

    [Theory]
    [InlineData(false, "d.bnd")]
    [InlineData(true, "al.bnd d.bnd fo.bnd pre.bnd")]
    public void Unloading_all_spares_kept_and_preloaded_bundles_unless_forced(bool forced, string unloaded)
    {
        int collected = 0;
        // The hook is static and shared with other tests, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var hook = AssetLoader.CollectGarbage;
        AssetLoader.CollectGarbage = () => collected++;
        try
        {
            foreach (var (n, m) in new[] { ("d", LoadMethod.Default), ("al", LoadMethod.Always), ("fo", LoadMethod.Forever), ("pre", LoadMethod.Default) })
            {
                Bundle(n + ".bnd", ("A", n));
                Open(n + "/", m);
            }
            // pre was opened with Default just like d, so this preload record is the only thing
            // that spares it. A forced unload drops the record as well, hence the count of 0
            // instead of 1.
            loader.CachedPreload("pre/A", LoadMethod.Default);
            loader.UnloadAll(forced);
            foreach (var n in new[] { "al", "d", "fo", "pre" })
                Assert.Equal(unloaded.Split(' ').Contains(n + ".bnd"), Entry(n + ".bnd").IsEmpty());
            Assert.Equal(forced ? 0 : 1, loader.CountPreLoad());
            Assert.Equal(1, collected);
            // Reading the hook after null was assigned must still give a delegate, so code that
            // calls it needs no null check.
            AssetLoader.CollectGarbage = null!;
            Assert.NotNull(AssetLoader.CollectGarbage);
        }
        finally
        {
            AssetLoader.CollectGarbage = hook;
        }
    }

    /// <summary>
    /// The dir parameter hides the inherited folder of the same name; here it is the bundle's path
    /// without its extension. The "scenes/" prefix is what separates the two cases.
    /// </summary>
    [Theory]
    [InlineData("scenes/level1", true)]
    [InlineData("ui/main", false)]
    public void Unloading_a_bundle_releases_its_objects_except_for_scene_bundles(string dir, bool objectsStay)
    {
        Bundle(dir + ".bnd", ("A", "x"));
        Object? got = null;
        loader.LoadAsync(typeof(TextAsset), dir + "/A", LoadMethod.Default, (_, o, _) => got = o);
        Settle();
        // Comparing a Kiln object with null asks whether it is still alive. After the unload the
        // variable still holds its reference, yet the comparison is true for a destroyed object.
        Assert.True(got != null);
        var entry = Entry(dir + ".bnd");

        loader.Unload(dir + "/A");
        // The time of last use goes back to zero with the unload, so the emptied entry carries no
        // age from its earlier life.
        Assert.Equal(0f, entry.lastLoaded);
        Assert.True(entry.IsEmpty());
        Assert.False(loader.IsLoaded(dir + "/A"));
        Assert.Equal(objectsStay, got != null);

        // Opening again fills the same entry.
        Open(dir + "/");
        Assert.True(loader.IsLoaded(dir + "/A"));
        // The entry object is reused, so a reference taken before the unload stays valid after the
        // bundle is opened again.
        Assert.Same(entry, Entry(dir + ".bnd"));
    }

    [Fact]
    public void Kept_bundles_are_unloaded_only_when_forced()
    {
        Bundle("k.bnd", ("A", "x"));
        Open("k/", LoadMethod.Always);
        // An asset path reaches the bundle that holds the asset, here k.bnd. Neither this call nor
        // the entry's own Unload closes a bundle held by Always; that takes the true argument.
        loader.Unload("k/A");
        Assert.True(loader.IsLoaded("k/"));
        Entry("k.bnd").Unload();
        Assert.True(loader.IsLoaded("k/"));
        Entry("k.bnd").Unload(true);
        Assert.False(loader.IsLoaded("k/"));
    }

    [Fact]
    public void A_bundle_held_for_ever_answers_from_its_loaded_assets_with_its_file_closed()
    {
        Bundle("lua/script.bnd", ("main", "return {}"), ("util", "return 1"));
        Open("lua/script/", LoadMethod.Forever);
        var entry = (AssetBundleLoader.AssetBundleRef)Entry("lua/script.bnd");
        // Forever reads the assets into the entry's cache and then closes the bundle, so no open
        // bundle is left to hold.
        Assert.True(entry.assetBundle == null);
        Assert.Equal("return 1", ((TextAsset)entry.LoadFromCache("util", typeof(TextAsset))!).text);
        // With the bundle closed there is nothing to read from, so this gives null even for an
        // asset the cache holds. Load below still succeeds because it answers from the cache.
        Assert.True(entry.LoadFromBundle("util", typeof(TextAsset)) == null);
        Assert.Equal("return {}", ((TextAsset)loader.Load(typeof(TextAsset), "lua/script/main")!).text);
    }

    [Fact]
    public void Preload_records_keep_the_first_path_of_a_bundle_and_run_in_recorded_order()
    {
        Bundle("b.bnd", ("B", "b"));
        Bundle("a.bnd", ("A", "a"));
        loader.CachedPreload("b/B", LoadMethod.Cache);
        loader.CachedPreload("a/A", LoadMethod.Default);
        // b.bnd is already recorded through b/B, so this call adds nothing: the count stays at 2
        // and the bundle later opens with Cache, not Always.
        loader.CachedPreload("b/Other", LoadMethod.Always);
        Assert.Equal(2, loader.CountPreLoad());
        loader.ExecutePreload(BundleCall("one"), BundleCall("all"));
        // The records are gone as soon as execution starts, before either bundle has opened, so
        // preloads recorded from now on form a new list.
        Assert.Equal(0, loader.CountPreLoad());
        Settle();
        // The first callback runs once for each bundle in recorded order; the second runs once at
        // the end and gets null in place of a bundle.
        Assert.Equal(new[] { "one:b.bnd", "one:a.bnd", "all:null" }, calls);
        Assert.Equal(LoadMethod.Cache, Entry("b.bnd").method);
    }

    [Fact]
    public void A_delayed_destroy_happens_at_the_recyclers_next_update()
    {
        var recycler = new SceneObject("Recycler").AddComponent<ObjectRecycler>();
        var victim = new SceneObject("Victim");
        var other = new SceneObject("Other");
        Object? handed = null;
        // A delay of zero still waits for the recycler's next update, so victim is alive until a
        // frame has run. Where a callback is given, as for other, the object is handed to it
        // instead of being destroyed.
        ObjectRecycler.Recycle(victim, 0f);
        ObjectRecycler.Recycle(other, 0f, (o, _) => handed = o);
        Assert.True(victim != null);
        Frames(1);
        Assert.True(victim == null);
        Assert.Same(other, handed);
        Assert.True(other != null);
        Assert.True(recycler != null);
    }
    [Theory]
    [InlineData(LoadMethod.Default)]
    [InlineData(LoadMethod.Cache)]
    [InlineData(LoadMethod.Forever)]
    public void A_bundle_within_the_caps_costs_what_it_declares_each_entry_read_once(LoadMethod method)
    {
        // Each entry is 32 MiB, 33,554,432 bytes, and the four make 128 MiB.
        const int entry = 32 << 20, count = 4;
        string path = Path.Combine(RootPath(Root.Streaming), "big.bnd");
        {
            var w = new BundleFile.Writer();
            for (int i = 0; i < count; i++) w.Add("Zeros" + i, AssetKinds.Text, new byte[entry]);
            w.Save(path);
        }
        // The zeros must compress to less than 1 MiB on disk, so that the bytes measured below
        // come from unpacking the entries and hardly at all from reading the bundle.
        Assert.True(new FileInfo(path).Length < 1 << 20);
        // This counter covers the current thread alone. The lower bound below therefore also
        // requires that the entries are unpacked on the thread that runs the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Open("big/", method);
        var assets = Enumerable.Range(0, count).Select(i => loader.Load(typeof(TextAsset), "big/Zeros" + i) as TextAsset).ToArray();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The upper bound is 128 + 16 = 144 MiB, so a second copy of even one 32 MiB entry would
        // exceed it.
        Assert.All(assets, a => Assert.Equal(entry, a!.bytes.Length));
        // one copy of each entry, and a little for the work around it
        Assert.InRange(allocated, (long)count * entry, (long)count * entry + (16 << 20));
        // Loading again must give the same object, under Default too, so a repeated request does
        // not unpack the entry anew.
        Assert.All(assets, a => Assert.Same(a, loader.Load(typeof(TextAsset), "big/" + a!.name)));
    }
}

/// <summary>
/// Covers where the loader finds things: the order of the three bundle roots, the packaged digest
/// and file list, files fetched by URL, and scenes.
/// </summary>
public sealed class BundleFolderTests : LoaderTest
{
    [Theory]
    [InlineData("Bundles Downloads Streaming", false, Root.Bundles)]
    [InlineData("Downloads Streaming", false, Root.Downloads)]
    [InlineData("Bundles Streaming", false, Root.Bundles)]
    [InlineData("Streaming", false, Root.Streaming)]
    [InlineData("Bundles Downloads Streaming", true, Root.Streaming)]
    public void The_writable_copies_come_before_the_packaged_one_unless_forced(string present, bool forced, Root expected)
    {
        // Each copy holds the name of its own root as text, so the text loaded later tells which
        // copy was opened.
        foreach (var r in present.Split(' ').Select(Enum.Parse<Root>))
            Bundle(r, "ui/main.bnd", ("Panel", r.ToString()));
        Assert.Equal(Path.Combine(RootPath(expected), "ui/main.bnd"), loader.GetAssetBundlePath("ui/main.bnd", forced));

        // StreamingTask is the load that goes with a forced path. The path lookup and the real
        // load are checked separately because they must agree on the root.
        if (forced) loader.StreamingTask("ui/main/", LoadMethod.Default);
        else loader.BundleTask("ui/main/", LoadMethod.Default);
        Settle();
        Assert.Equal(expected.ToString(), ((TextAsset)loader.Load(typeof(TextAsset), "ui/main/Panel")!).text);
    }

    [Fact]
    public void Roots_are_the_folders_under_the_two_data_paths()
    {
        Assert.Equal(Path.Combine(Application.persistentDataPath, "AssetBundles"), AssetBundleLoader.bundleRootPath);
        Assert.Equal(Path.Combine(Application.persistentDataPath, "Downloads"), AssetBundleLoader.downloadRootPath);
        Assert.Equal(Path.Combine(Application.streamingAssetsPath, "AssetBundles"), AssetBundleLoader.streamingRootPath);
        Assert.Equal("file://" + Path.Combine(AssetBundleLoader.streamingRootPath, "md5"), loader.GetFilePath("md5"));
        Assert.Same(loader, AssetBundleLoader.Instance);
    }

    [Fact]
    public void The_packaged_digest_is_read_and_the_file_list_is_copied_once()
    {
        Directory.CreateDirectory(AssetBundleLoader.streamingRootPath);
        File.WriteAllText(loader.GetStreamingPath("md5"), "0123abcd");
        File.WriteAllText(loader.GetStreamingPath("filelist"), """{ "version": "1.0.3.17" }""");
        loader.LoadMD5();
        loader.LoadFileList();
        // Both calls above only queue their work; the digest and the copied list are there once
        // the loader has settled.
        Settle();
        Assert.Equal("0123abcd", loader.md5);
        string copy = Path.Combine(AssetBundleLoader.bundleRootPath, "filelist");
        Assert.Equal("""{ "version": "1.0.3.17" }""", File.ReadAllText(copy));

        // The copy now exists and parses, so this call queues nothing and the loader is idle at
        // once.
        loader.LoadFileList();
        Assert.False(loader.isBusy);
        Assert.Equal(0, loader.queuedCount);
    }

    // What a write on a full disk leaves behind: the copy counts as missing and is made again.
    [Theory]
    [InlineData("")]
    [InlineData("{ \"version\": ")]
    [InlineData("[]")]
    public void A_copied_file_list_that_is_empty_or_does_not_parse_is_copied_again(string left)
    {
        Directory.CreateDirectory(AssetBundleLoader.streamingRootPath);
        File.WriteAllText(loader.GetStreamingPath("filelist"), """{ "version": "1.0.3.17" }""");
        string copy = Path.Combine(AssetBundleLoader.bundleRootPath, "filelist");
        Directory.CreateDirectory(AssetBundleLoader.bundleRootPath);
        // An empty array is valid JSON, yet it does not count as a file list, so it is replaced
        // just like the cut-off text.
        File.WriteAllText(copy, left);
        loader.LoadFileList();
        Settle();
        Assert.Equal("""{ "version": "1.0.3.17" }""", File.ReadAllText(copy));
        // The list has to be the only file in the folder, so a temporary file left over from the
        // copying would fail the test.
        Assert.Equal(new[] { "filelist" }, Directory.GetFiles(AssetBundleLoader.bundleRootPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_packaged_digest_leaves_it_unset_with_an_error()
    {
        // Nothing has been written to the packaged root, so both requests fail: the digest stays
        // null, no list is copied, and the error names md5.
        loader.LoadMD5();
        loader.LoadFileList();
        Settle();
        Assert.Null(loader.md5);
        Assert.False(File.Exists(Path.Combine(AssetBundleLoader.bundleRootPath, "filelist")));
        Assert.Contains(Errors, e => e.Contains("md5"));
    }

    [Fact]
    public void A_text_file_by_url_is_fetched_again_on_every_request()
    {
        string file = Path.Combine(dir, "note.txt");
        Directory.CreateDirectory(dir);
        File.WriteAllText(file, "first");
        var got = new List<Object?>();
        loader.LoadAsync(typeof(TextAsset), "file://" + file, LoadMethod.Default, (_, o, _) => got.Add(o));
        Settle();
        // Changing the file between two requests shows that text is not cached; a cached answer
        // would give "first" twice.
        File.WriteAllText(file, "second");
        loader.LoadAsync(typeof(TextAsset), "file://" + file, LoadMethod.Default, (_, o, _) => got.Add(o));
        // A type that cannot be made from a URL and a missing file both end in a callback with
        // null, so a caller waiting for its answer is not left hanging.
        loader.LoadAsync(typeof(SceneObject), "file://" + file, LoadMethod.Default, (_, o, _) => got.Add(o));
        loader.LoadAsync(typeof(TextAsset), "file://" + file + ".missing", LoadMethod.Default, (_, o, _) => got.Add(o));
        Settle();
        Assert.Equal(4, got.Count);
        Assert.Equal("first", Assert.IsType<StringAsset>(got[0]).text);
        Assert.Equal("second", Assert.IsType<StringAsset>(got[1]).text);
        Assert.Null(got[2]);
        Assert.Null(got[3]);
    }

    [Fact]
    public void A_texture_by_url_is_kept_in_the_file_cache_and_answered_from_it()
    {
        string file = Path.Combine(dir, "icon.png");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(file, Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));
        var got = new List<Object?>();
        loader.LoadAsync(typeof(Texture), "file://" + file, LoadMethod.Default, (_, o, _) => got.Add(o));
        Settle();
        var tex = Assert.IsType<Texture2D>(Assert.Single(got));
        Assert.Equal("icon", tex.name);
        Assert.True(loader.IsLoaded("file://" + file));
        // Textures fetched by URL are kept apart from bundles, so the name "icon" does not count
        // as a loaded bundle.
        Assert.False(loader.IsLoaded("icon/"));

        // With the file gone, the next answer can only come from the cache. It arrives inside the
        // LoadAsync call, with no Settle, and a request for Texture2D finds what was stored for
        // Texture.
        File.Delete(file);
        loader.LoadAsync(typeof(Texture2D), "file://" + file, LoadMethod.Default, (_, o, _) => got.Add(o));
        Assert.Same(tex, got[^1]);
        // Unloading by URL destroys the cached texture, so references still held to it compare
        // equal to null.
        loader.Unload("file://" + file);
        Assert.True(tex == null);
    }

    [Theory]
    [InlineData("scenes/battle/battle", "battle")]
    [InlineData("arena", "arena")]
    public void Scenes_load_by_the_name_part_of_their_path(string path, string scene)
    {
        var scenes = new MemorySceneProvider();
        scenes.Add("battle", """{ "roots": [] }""");
        scenes.Add("arena", """{ "roots": [] }""");
        SceneManager.AddProvider(scenes);
        var op = loader.LoadLevelAsync(path);
        Assert.NotNull(op);
        // The step limit turns a load that does not finish into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 10 && !op!.isDone; i++) Engine.Step();
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
    }
}

public sealed class MultiBundleTests : LoaderTest
{
    /// <summary>
    /// Builds one task per name, each with a callback that records the bundle name and adds ":null"
    /// when it was given no entry. Returning null means that the loader has nothing further to wait
    /// for.
    /// </summary>
    private List<AsyncLoadingTask> Tasks(LoadMethod method, params string[] names)
        => names.Select(n => loader.NewTask(n + "/", method, (b, ab) =>
        {
            calls.Add(b + (ab is null ? ":null" : ""));
            return null;
        })).ToList();

    /// <summary>
    /// Records "end" after the multi-load has finished, which gives the tests both a signal to stop
    /// stepping and proof that the callbacks came first.
    /// </summary>
    private IEnumerator Run(List<AsyncLoadingTask> tasks, Progress p)
    {
        yield return loader.LoadMultiBundles(tasks, p);
        calls.Add("end");
    }

    [Fact]
    public void Open_bundles_are_reported_in_one_pass_at_one_step_each()
    {
        foreach (var n in new[] { "a", "b", "c" })
        {
            Bundle(n + ".bnd", ("A", n));
            loader.BundleTask(n + "/", LoadMethod.Default);
        }
        Settle();
        var p = new Progress();
        var tasks = Tasks(LoadMethod.Default, "a", "b", "c");
        // The bundles are already open, so the whole coroutine finishes inside this call without
        // an engine step. Progress moves by 1 / (3 + 1) = 0.25 per bundle, and the last quarter is
        // reported at the end.
        Runner.Make().Run(Run(tasks, p));
        Assert.Equal(new[] { "c.bnd", "b.bnd", "a.bnd", "end" }, calls);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, p.seen);
        // The loader takes tasks off the caller's own list, from the end, which is why c comes
        // first. Pass a list that is not needed afterwards.
        Assert.Empty(tasks);
    }

    [Theory]
    [InlineData(LoadMethod.Default)]
    [InlineData(LoadMethod.Cache)]
    public void Closed_bundles_open_last_first_and_with_their_assets_finish_in_a_second_pass(LoadMethod method)
    {
        foreach (var n in new[] { "a", "b", "c" }) Bundle(n + ".bnd", ("A", n));
        var p = new Progress();
        var firstCallbackAt = -1f;
        var tasks = Tasks(method, "a", "b", "c");
        // Wraps each callback to note how far progress had come when the first one ran. Max throws
        // on an empty list, so some progress must have been reported by then.
        foreach (var t in tasks)
        {
            var inner = t.bundleLoaded!;
            t.bundleLoaded = (b, ab) =>
            {
                if (firstCallbackAt < 0) firstCallbackAt = p.seen.Max();
                return inner(b, ab);
            };
        }
        Runner.Make().Run(Run(tasks, p));
        for (int i = 0; i < 20 && !calls.Contains("end"); i++) Engine.Step();

        Assert.Equal(new[] { "c.bnd", "b.bnd", "a.bnd", "end" }, calls);
        Assert.Equal(1f, p.seen[^1]);
        // Progress may repeat a value but must not go back, even though Cache goes through the
        // bundles twice.
        for (int i = 1; i < p.seen.Count; i++) Assert.True(p.seen[i] >= p.seen[i - 1], string.Join(" ", p.seen));
        // With its assets, no bundle is handed over before all three are open.
        if (method == LoadMethod.Cache) Assert.True(firstCallbackAt >= 0.75f, string.Join(" ", p.seen));
        else Assert.True(firstCallbackAt <= 0.25f, string.Join(" ", p.seen));
        Assert.True(loader.IsLoaded("a/") && loader.IsLoaded("b/") && loader.IsLoaded("c/"));
        // Cache fills the entry's asset cache while loading; with Default the cache stays empty
        // until an asset is asked for.
        Assert.Equal(method == LoadMethod.Cache, Entry("a.bnd").LoadFromCache("A", null) != null);
        Assert.False(loader.isBusy);
    }

    private AbstractAssetBundleRef Entry(string name)
    {
        loader.TryGetAssetBundle(name, out var ab);
        return ab!;
    }

    [Fact]
    public void A_missing_bundle_in_a_multi_load_gets_a_null_entry_and_the_rest_loads()
    {
        Bundle("a.bnd", ("A", "a"));
        var p = new Progress();
        Runner.Make().Run(Run(Tasks(LoadMethod.Cache, "a", "missing"), p));
        for (int i = 0; i < 20 && !calls.Contains("end"); i++) Engine.Step();
        // The missing bundle is last in the list and so is handled first. Its failure reaches the
        // callback as null and does not stop a.bnd.
        Assert.Equal(new[] { "missing.bnd:null", "a.bnd", "end" }, calls);
    }

    [Fact]
    public void Preloading_as_one_multi_load_empties_the_list_and_an_empty_list_reports_one()
    {
        Bundle("a.bnd", ("A", "a"));
        loader.CachedPreload("a/A", LoadMethod.Cache);
        var p = new Progress();
        IEnumerator Go()
        {
            // The first call uses up the recorded preload; the second finds an empty list and
            // still reports 1, so a progress bar reaches its end. That is why the last two values
            // seen are both 1.
            yield return loader.PreloadingBundles(p);
            yield return loader.PreloadingBundles(p);
            calls.Add("end");
        }
        Runner.Make().Run(Go());
        for (int i = 0; i < 20 && !calls.Contains("end"); i++) Engine.Step();
        Assert.Equal(0, loader.CountPreLoad());
        Assert.True(loader.IsLoaded("a/"));
        Assert.Equal(1f, p.seen[^1]);
        Assert.Equal(1f, p.seen[^2]);
    }

}
