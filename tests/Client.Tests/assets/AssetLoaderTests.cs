/*
 * Runs the asset loader against small bundle files and compares what its callbacks wrote with the
 * expected list. One class checks how a path turns into a bundle name and an asset name, the other
 * how queued requests are ordered, held back, dropped, answered from memory or failed. A queue
 * test writes its bundles, makes its requests, lets frames pass with Settle or Frames and then
 * reads the list calls. AssetCall and BundleCall add entries such as "asset:a", with "null" when
 * nothing was loaded. The list is not emptied within a test, so a later expectation repeats the
 * earlier entries.
 */
using System.Collections;
using System.Text;
using Kiln;
using Tovrik.Asset;
using Object = Kiln.Object;

namespace Client.Tests.Assets;

public sealed class AssetPathTests : LoaderTest
{
    [Theory]
    [InlineData("UI/Main/Panel.png", BundleType.AssetBundle, "ui/main.bnd", "Panel")]
    [InlineData("UI/", BundleType.AssetBundle, "ui.bnd", "")]
    [InlineData("Panel", BundleType.AssetBundle, ".bnd", "Panel")]
    [InlineData("Launch/UIROOT", BundleType.AssetBundle, "launch.bnd", "UIROOT")]
    [InlineData("lua/script/", BundleType.AssetBundle, "lua/script.bnd", "")]
    [InlineData("Fx/Hit.v2.png", BundleType.AssetBundle, "fx.bnd", "Hit.v2")]
    [InlineData("file:///data/x.png", BundleType.FileAsset, "file:///data/x.png", "x")]
    [InlineData("file://jar:file:///app.apk!/x.txt", BundleType.FileAsset, "jar:file:///app.apk!/x.txt", "x")]
    [InlineData("", BundleType.None, null, null)]
    [InlineData(null, BundleType.None, null, null)]
    public void Paths_resolve_to_a_bundle_and_an_asset_name(string? path, BundleType type, string? bundle, string? asset)
    {
        Assert.Equal((type, bundle, asset), AssetLoader.GetAssetpath(path));
    }

    /// <summary>
    /// "ui/../../x" goes down one folder and up two, so it ends above its start; the backslash form
    /// must be caught as well as the slash form.
    /// </summary>
    [Theory]
    [InlineData("../outside/x")]
    [InlineData("ui/../../x")]
    [InlineData("ui\\..\\..\\x")]
    [InlineData("/etc/x")]
    [InlineData("C:/x/y")]
    public void Paths_reaching_outside_the_bundle_folders_are_refused_and_load_nothing(string path)
    {
        Assert.Equal((BundleType.None, (string?)null, (string?)null), AssetLoader.GetAssetpath(path));
        // The warning has to quote the path as the caller wrote it, backslashes and capitals
        // included.
        Assert.Contains(Warnings, w => w.Contains(path));
        // A refused path still answers its callback, once and with null, so a caller waiting for
        // the answer is not left hanging.
        loader.LoadAsync(typeof(TextAsset), path, LoadMethod.Default, AssetCall("a"));
        Settle();
        Assert.Equal(new[] { "a:null" }, calls);
    }

    [Fact]
    public void Texts_of_tasks_entries_and_holders()
    {
        // The task is made but not scheduled, so no bundle file is needed. Its text gives type,
        // bundle and method, but not the asset name "Panel".
        var task = loader.NewTask("UI/Main/Panel", LoadMethod.Cache, null, typeof(TextAsset));
        Assert.Equal("[Task:Kiln.TextAsset@ui/main.bnd|Cache)]", task.ToString());
        // The name is split at the slash: "ui" is the group, and the text shows "ui#main" without
        // the extension and the time with four decimals.
        var entry = new FileAssetRef(null) { name = "ui/main.bnd", method = LoadMethod.Always, lastLoaded = 1.25f };
        Assert.Equal("ui", entry.group);
        Assert.Equal("[ui#main|Always @1.2500]", entry.ToString());
        Assert.Equal("[StringAsset: text=abc]", new StringAsset("abc").ToString());
    }
}

public sealed class AssetQueueTests : LoaderTest
{
    /// <summary>
    /// Opening with Cache also takes in the assets, so the request for "ui/A" is answered inside
    /// the LoadAsync call. Default only opens the bundle, and the answer comes some frames later.
    /// </summary>
    [Theory]
    [InlineData(LoadMethod.Cache, true)]
    [InlineData(LoadMethod.Default, false)]
    public void A_request_to_an_open_bundle_is_answered_once_at_once_from_its_cache_or_after_its_load(LoadMethod method, bool atOnce)
    {
        Bundle("ui.bnd", ("A", "alpha"));
        loader.BundleTask("ui/", method);
        Settle();
        Assert.True(loader.IsLoaded("ui/A"));

        loader.LoadAsync(typeof(TextAsset), "ui/A", LoadMethod.Default, AssetCall("a"));
        // Checked before any frame passes; the same check after three frames shows that the early
        // answer is not given a second time.
        Assert.Equal(atOnce ? new[] { "a:alpha" } : Array.Empty<string>(), calls);
        Frames(3);
        Assert.Equal(new[] { "a:alpha" }, calls);
        Assert.False(loader.isBusy);

        // Once loaded one by one it is remembered, so the next request is answered at once either way.
        loader.LoadAsync(typeof(TextAsset), "ui/A", LoadMethod.Default, AssetCall("b"));
        Assert.Equal(new[] { "a:alpha", "b:alpha" }, calls);
    }

    [Fact]
    public void Three_bundles_requested_in_one_frame_are_served_in_request_order()
    {
        foreach (var n in new[] { "a", "b", "c" }) Bundle(n + ".bnd", (n.ToUpperInvariant(), n));
        // The request order c, a, b differs from the order of writing and from the alphabet, so a
        // sorted queue would fail here.
        foreach (var n in new[] { "c", "a", "b" })
            loader.ScheduleTask(loader.NewTask(n + "/" + n.ToUpperInvariant(), LoadMethod.Default, BundleCall("bundle"), typeof(TextAsset), AssetCall("asset")));
        Assert.True(loader.isBusy);
        Settle();
        Assert.Equal(new[] { "bundle:c.bnd", "asset:c", "bundle:a.bnd", "asset:a", "bundle:b.bnd", "asset:b" }, calls);
    }

    [Fact]
    public void Requests_queued_for_one_closed_bundle_open_it_once_and_all_get_their_assets()
    {
        Bundle("ui.bnd", ("A", "a"), ("B", "b"), ("C", "c"));
        int opened = 0;
        // Progress 1 is reported when a bundle has finished opening, so counting it counts the
        // openings.
        loader.Loading = (_, p) => { if (p == 1f) opened++; };
        // "A" is asked for twice and has to be answered twice: requests for the same asset are not
        // merged.
        foreach (var n in new[] { "A", "B", "C", "A" }) loader.LoadAsync(typeof(TextAsset), "ui/" + n, LoadMethod.Default, AssetCall("asset"));
        Settle();
        Assert.Equal(new[] { "asset:a", "asset:b", "asset:c", "asset:a" }, calls);
        Assert.Equal(1, opened);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_routine_returned_by_a_bundle_callback_holds_its_task_and_every_later_one()
    {
        Bundle("a.bnd", ("A", "a"));
        Bundle("b.bnd", ("B", "b"));
        var runner = Runner.Make();
        IEnumerator Slow()
        {
            for (int i = 0; i < 5; i++) yield return null;
            calls.Add("routine done");
        }
        // The routine returned here is waited for before the task's own asset callback, which is
        // why "asset:a" comes after "routine done".
        loader.ScheduleTask(loader.NewTask("a/A", LoadMethod.Default, (_, _) => { calls.Add("bundle a"); return runner.Run(Slow()); }, typeof(TextAsset), AssetCall("asset")));
        loader.ScheduleTask(loader.NewTask("b/B", LoadMethod.Default, BundleCall("bundle"), typeof(TextAsset), AssetCall("asset")));
        // Four frames are fewer than the routine's five yields, so nothing after the bundle
        // callback may have run yet.
        Frames(4);
        Assert.Equal(new[] { "bundle a" }, calls);
        Settle();
        Assert.Equal(new[] { "bundle a", "routine done", "asset:a", "bundle:b.bnd", "asset:b" }, calls);
    }

    [Fact]
    public void A_final_task_runs_after_every_task_queued_before_it()
    {
        Bundle("a.bnd", ("A", "a"));
        Bundle("b.bnd", ("B", "b"));
        loader.LoadAsync(typeof(TextAsset), "a/A", LoadMethod.Default, AssetCall("asset"));
        // A final task has no bundle, so its callback gets null for both arguments. It holds only
        // its own place in the queue: the request for "b/B" made after it is served after it.
        loader.FinalTask((name, ab) => { calls.Add("final:" + (name ?? "null") + ":" + (ab is null ? "null" : ab.name)); return null; });
        loader.LoadAsync(typeof(TextAsset), "b/B", LoadMethod.Default, AssetCall("asset"));
        Settle();
        Assert.Equal(new[] { "asset:a", "final:null:null", "asset:b" }, calls);
    }

    /// <summary>
    /// Without a trailing slash the path names a folder and drops the bundles directly in it:
    /// "scenes" drops scenes/a.bnd but keeps scenes/a/b.bnd, which "Scenes/A" drops. With a slash
    /// it names one bundle, as "x/" does. Null drops every waiting task, and case does not matter.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("scenes", "scenes/a/b.bnd x.bnd ui.bnd")]
    [InlineData("Scenes/A", "scenes/a.bnd x.bnd ui.bnd")]
    [InlineData("x/", "scenes/a.bnd scenes/a/b.bnd ui.bnd")]
    [InlineData("y/", "scenes/a.bnd scenes/a/b.bnd x.bnd ui.bnd")]
    public void Stopping_drops_waiting_tasks_without_callbacks_and_lets_the_served_one_finish(string? path, string survivors)
    {
        // Only this bundle is written. The other requests fail to load, but a failed request still
        // calls back, so a name in calls shows that its task survived.
        Bundle("first.bnd", ("F", "f"));
        loader.LoadAsync(typeof(TextAsset), "first/F", LoadMethod.Default, AssetCall("first"));
        foreach (var p in new[] { "scenes/a/S", "scenes/a/b/S", "x/S", "ui/S" })
            loader.LoadAsync(typeof(TextAsset), p, LoadMethod.Default, (_, _, _) => calls.Add(AssetLoader.GetAssetpath(p).bundleName!));
        // No frame has passed, yet the first request already counts as being served and is
        // answered even when the path is null.
        loader.StopLoading(path);
        Settle();
        var expected = new List<string> { "first:f" };
        expected.AddRange(survivors.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void An_exclusive_load_waits_for_the_queue_to_empty()
    {
        Bundle("a.bnd", ("A", "a"));
        Bundle("b.bnd", ("B", "b"));
        Bundle("c.bnd", ("C", "c"));
        loader.LoadAsync(typeof(TextAsset), "a/A", LoadMethod.Default, AssetCall("asset"));
        loader.LoadAsync(typeof(TextAsset), "b/B", LoadMethod.Default, AssetCall("asset"));
        IEnumerator Exclusive()
        {
            // The result comes through loadedObj and loadedBundle on the loader instead of a
            // callback, so it is read straight after the wait.
            yield return loader.LoadingAsset(typeof(TextAsset), "c/C");
            calls.Add("exclusive:" + ((TextAsset)loader.loadedObj!).text + ":" + loader.loadedBundle!.name);
        }
        Runner.Make().Run(Exclusive());
        Settle();
        Assert.Equal(new[] { "asset:a", "asset:b", "exclusive:c:c.bnd" }, calls);
        Assert.False(loader.isBusy);
    }

    /// <summary>A loader whose bundle opening throws for bundles named "boom".</summary>
    private sealed class Throwing : AssetBundleLoader
    {
        /// <summary>
        /// Without a yield of its own this is no iterator, so the exception leaves the call itself,
        /// before there is any routine to step.
        /// </summary>
        protected override IEnumerator PerformTask(AsyncLoadingTask task)
        {
            if (task.bundleName!.StartsWith("boom", StringComparison.Ordinal)) throw new InvalidOperationException("boom");
            return base.PerformTask(task);
        }
    }

    [Fact]
    public void Broken_bundles_and_failing_callbacks_in_the_middle_of_the_queue_give_nulls_and_the_queue_goes_on()
    {
        var q = new SceneObject("Other").AddComponent<Throwing>();
        Bundle("ok1.bnd", ("A", "one"));
        // This file exists but cannot be read and leads to an error, while "missing" has no file
        // and leads to a warning.
        File.WriteAllBytes(Path.Combine(RootPath(Root.Streaming), "damaged.bnd"), Encoding.ASCII.GetBytes("PK\u0003\u0004 broken"));
        Bundle("thrower.bnd", ("T", "t"));
        Bundle("ok2.bnd", ("B", "two"));
        // The bundle itself opens; only the template inside is broken. So the bundle callback gets
        // its name and the asset callback gets null.
        var w = new BundleFile.Writer().Add("Bad", AssetKinds.Template, Encoding.UTF8.GetBytes("{ broken"));
        w.Save(Path.Combine(RootPath(Root.Streaming), "badasset.bnd"));

        void Ask(string path, DelegateAssetBundleLoaded? onBundle = null, DelegateObjectLoaded? onAsset = null)
            => q.ScheduleTask(q.NewTask(path, LoadMethod.Default, onBundle ?? BundleCall("b"), typeof(Object), onAsset ?? AssetCall("a")));
        Ask("ok1/A");
        Ask("missing/A");
        Ask("damaged/A");
        Ask("boom/A");
        Ask("badasset/Bad");
        // Both callbacks throw before writing to calls, so seven requests leave only six pairs in
        // the expected list.
        Ask("thrower/T", (_, _) => throw new InvalidOperationException("bundle callback"), (_, _, _) => throw new InvalidOperationException("asset callback"));
        Ask("ok2/B");
        Settle();
        // This queue belongs to a second loader, so its own isBusy is polled. The limit of 100
        // steps turns a stuck queue into a failed assertion instead of an endless test.
        for (int i = 0; i < 100 && q.isBusy; i++) Engine.Step();

        Assert.Equal(new[]
        {
            "b:ok1.bnd", "a:one",
            "b:null", "a:null",
            "b:null", "a:null",
            "b:null", "a:null",
            "b:badasset.bnd", "a:null",
            "b:ok2.bnd", "a:two",
        }, calls);
        Assert.False(q.isBusy);
        Assert.Contains(Errors, e => e.Contains("damaged.bnd"));
        Assert.Contains(Errors, e => e.Contains("boom"));
        Assert.Contains(Errors, e => e.Contains("bundle callback\n"));
        Assert.Contains(Errors, e => e.Contains("asset callback\n"));
        Assert.Contains(Warnings, w => w.Contains("[missing.bnd]未加载。<missing/A>"));
    }

    [Fact]
    public void Synchronous_loads_never_open_a_bundle_and_warn_only_when_asked()
    {
        Bundle("ui.bnd", ("A", "alpha"));
        Assert.True(loader.Load(typeof(TextAsset), "ui/A") == null);
        // The text says "not loaded": the bundle is closed and Load does not open it. The later
        // warning says "does not exist", for an open bundle without an asset of that type.
        Assert.Contains(Warnings, w => w.Contains("[ui.bnd]未加载。[A]"));
        loader.BundleTask("ui/", LoadMethod.Default);
        Settle();
        Assert.Equal("alpha", ((TextAsset)loader.Load(typeof(TextAsset), "ui/A")!).text);
        Assert.True(loader.TryLoad(typeof(TextAsset), "ui/A", out var found) && found != null);
        // With no type given, TryLoad returns true for an open bundle even though the asset is
        // missing, so a caller must also check the object.
        Assert.True(loader.TryLoad(null, "ui/Nothing", out found) && found == null);
        // Counted first to show that TryLoad fails silently where Load, given the same type and
        // path, warns.
        int before = Warnings.Count();
        Assert.False(loader.TryLoad(typeof(SceneObject), "ui/A", out _));
        Assert.Equal(before, Warnings.Count());
        Assert.True(loader.Load(typeof(SceneObject), "ui/A") == null);
        Assert.Contains(Warnings, w => w.Contains("ui/A<Kiln.SceneObject>不存在。[ui.bnd A]"));
    }

    [Fact]
    public void Bundle_opening_reports_its_progress_up_to_one()
    {
        Bundle("ui.bnd", ("A", "a"), ("B", "b"));
        var seen = new List<(string, float)>();
        loader.Loading = (n, p) => seen.Add((n, p));
        loader.BundleTask("ui/", LoadMethod.Cache);
        Settle();
        // The value before the last stays just under 1, so a listener can take 1 as the sign that
        // the bundle is finished.
        Assert.Equal(new[] { ("ui.bnd", 0.5f), ("ui.bnd", 0.999f), ("ui.bnd", 1f) }, seen);
    }
}
