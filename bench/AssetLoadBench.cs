/*
 * Times asset loads against bundle files that Setup writes into a fresh temporary directory. Both
 * bundle benchmarks go through LoadAll, which issues 200 requests and steps the engine until the
 * shared callback has counted 200 answers in m_Done. What separates them is the iteration setup:
 * CloseAll unloads everything first, while OpenAll unloads and then loads it all once outside the
 * measured time. The third benchmark expects its answers inside the call and steps no frames for
 * them.
 */
using BenchmarkDotNet.Attributes;
using Kiln;
using Tovrik.Asset;
using Object = Kiln.Object;

namespace Bench;

/// <summary>
/// Loading 200 small text assets from 20 bundles headless, per load: through the queue with every bundle closed
/// (each bundle opened once, its assets loaded one by one), and answered from bundles that are open already.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBench
{
    /// <summary>
    /// Loads is 20 * 10 = 200: the length of m_Paths, the count LoadAll waits for and the divisor
    /// that turns an invocation into a time per load.
    /// </summary>
    private const int Bundles = 20, PerBundle = 10, Loads = Bundles * PerBundle;
    private string m_Dir = null!;
    private AssetBundleLoader m_Loader = null!;
    private string[] m_Paths = null!;
    private int m_Done, m_Missing;
    private DelegateObjectLoaded m_OnLoaded = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60));
        m_Dir = Path.Combine(Path.GetTempPath(), "asset-bench-" + Guid.NewGuid().ToString("N"));
        Application.SetPersistentDataPath(Path.Combine(m_Dir, "data"));
        Application.SetStreamingAssetsPath(Path.Combine(m_Dir, "package"));
        // Runs once both paths are set and before streamingRootPath is read below to place the
        // bundles.
        AssetBundleLoader.ResetRoots();
        var paths = new List<string>();
        for (int b = 0; b < Bundles; b++)
        {
            var w = new BundleFile.Writer();
            for (int a = 0; a < PerBundle; a++)
            {
                w.AddText("Asset" + a, "local t = { bundle = " + b + ", asset = " + a + " } return t");
                // The path is the bundle file's path without its extension plus the entry's name:
                // b = 3, a = 7 gives bench/b3/Asset7, entry Asset7 of bench/b3.bnd.
                paths.Add("bench/b" + b + "/Asset" + a);
            }
            w.Save(Path.Combine(AssetBundleLoader.streamingRootPath, "bench", "b" + b + ".bnd"));
        }
        m_Paths = paths.ToArray();
        AssetLoader.CollectGarbage = () => { };
        m_Loader = new SceneObject("Assets").AddComponent<AssetBundleLoader>();
        m_OnLoaded = (_, obj, _) =>
        {
            m_Done++;
            if (obj == null) m_Missing++;
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Reset();
        Directory.Delete(m_Dir, true);
    }

    private void LoadAll(LoadMethod method)
    {
        // Cleared before the first request, because a cached load can run the callback inside
        // LoadAsync.
        m_Done = m_Missing = 0;
        for (int i = 0; i < m_Paths.Length; i++) m_Loader.LoadAsync(typeof(TextAsset), m_Paths[i], method, m_OnLoaded);
        for (int frame = 0; m_Done < Loads; frame++)
        {
            // A lost answer would otherwise loop forever; the limit is 2000 frames for 200 loads.
            if (frame > 10 * Loads) throw new InvalidOperationException("the loads did not finish");
            Engine.Step();
        }
        if (m_Missing > 0) throw new InvalidOperationException(m_Missing + " assets were not found");
    }

    [IterationSetup(Target = nameof(QueuedFromClosedBundles))]
    public void CloseAll() => m_Loader.UnloadAll(true);

    [Benchmark(OperationsPerInvoke = Loads)]
    public void QueuedFromClosedBundles() => LoadAll(LoadMethod.Default);

    [IterationSetup(Target = nameof(AnsweredFromOpenBundles))]
    public void OpenAll()
    {
        m_Loader.UnloadAll(true);
        LoadAll(LoadMethod.Cache);
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public void AnsweredFromOpenBundles() => LoadAll(LoadMethod.Cache);

    /// <summary>One asset already loaded from an open bundle, asked for again: answered in the same call.</summary>
    [Benchmark(OperationsPerInvoke = Loads)]
    public void OneCachedAssetAgain()
    {
        // No iteration setup targets this benchmark, so it opens the bundles itself when the asset
        // is not loaded yet.
        if (!m_Loader.IsLoaded(m_Paths[0])) OpenAll();
        m_Done = 0;
        string path = m_Paths[0];
        for (int i = 0; i < Loads; i++) m_Loader.LoadAsync(typeof(TextAsset), path, LoadMethod.Cache, m_OnLoaded);
        if (m_Done != Loads) throw new InvalidOperationException("a cached load did not answer at once");
    }
}
