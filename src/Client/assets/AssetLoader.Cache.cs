using System.Collections;
using Kiln;

namespace Tovrik.Asset;

public abstract partial class AssetLoader
{
    /// <summary>A bundle named ahead for loading: the first path recorded for it and its method.</summary>
    public struct PreloadAsset
    {
        public string path;
        public LoadMethod method;

        public PreloadAsset(string path, LoadMethod method)
        {
            this.path = path;
            this.method = method;
        }
    }

    protected readonly OrderedDictionary<string, PreloadAsset> m_PreloadAssetBundles = new(StringComparer.Ordinal);

    private static Action s_GcCallback = GC;

    /// <summary>The garbage-collection hook run by <see cref="UnloadAll"/>; setting null is ignored.</summary>
    public static Action CollectGarbage
    {
        get => s_GcCallback;
        set
        {
            if (value is not null) s_GcCallback = value;
        }
    }

    /// <summary>Releases the engine's unreferenced assets, then collects the host's garbage.</summary>
    public static void GC()
    {
        Resources.UnloadUnusedAssets();
        System.GC.Collect();
    }

    /// <summary>Unloads the path's bundle (or file) unless it is kept.</summary>
    public void Unload(string path)
    {
        if (TryGetAssetBundle(GetAssetpath(path).bundleName, out var ab) && ab!.allowUnload)
        {
            ab.lastLoaded = 0;
            ab.UnloadAssets();
        }
    }

    /// <summary>Unloads every bundle that is not preload-listed or (unless forced) kept, then collects garbage.</summary>
    public void UnloadAll(bool forced = false)
    {
        if (forced) m_PreloadAssetBundles.Clear();
        foreach (var kv in m_LoadedAssetBundles)
        {
            var ab = kv.Value;
            if (ab.IsEmpty() || m_PreloadAssetBundles.ContainsKey(kv.Key) || (!ab.allowUnload && !forced)) continue;
            ab.lastLoaded = 0;
            ab.UnloadAssets();
        }
        s_GcCallback();
    }

    /// <summary>Unloads the least recently used bundles of a group beyond <paramref name="limit"/>; returns how many.</summary>
    public int LimitAssetBundle(string group, int limit)
    {
        group = (group ?? "").ToLowerInvariant();
        foreach (var ab in m_LoadedAssetBundles.Values)
        {
            if (ab.allowUnload && ab.group == group && !ab.IsEmpty()) m_ABList.Add(ab);
        }
        int unloaded = 0;
        if (m_ABList.Count > limit)
        {
            m_ABList.Sort();
            unloaded = m_ABList.Count - limit;
            for (int i = 0; i < unloaded; i++)
            {
                m_ABList[i].lastLoaded = 0;
                m_ABList[i].UnloadAssets();
            }
        }
        m_ABList.Clear();
        return unloaded;
    }

    /// <summary>Records a bundle to preload; the first record of a bundle wins.</summary>
    public void CachedPreload(string path, LoadMethod method)
    {
        string? key = GetAssetpath(path).bundleName;
        if (string.IsNullOrEmpty(key)) return;
        m_PreloadAssetBundles.TryAdd(key, new PreloadAsset(path, method));
    }

    public void ClearPreload() => m_PreloadAssetBundles.Clear();

    public int CountPreLoad() => m_PreloadAssetBundles.Count;

    /// <summary>Queues every preload bundle in recorded order, then <paramref name="onLoadedAll"/>; empties the list.</summary>
    public void ExecutePreload(DelegateAssetBundleLoaded? onLoaded = null, DelegateAssetBundleLoaded? onLoadedAll = null)
    {
        var records = new List<PreloadAsset>(m_PreloadAssetBundles.Values);
        m_PreloadAssetBundles.Clear();
        foreach (var r in records) BundleTask(r.path, r.method, onLoaded);
        FinalTask(onLoadedAll!);
    }

    /// <summary>Loads the preload list as one multi-bundle load; empties the list.</summary>
    public IEnumerator PreloadingBundles(IAssetProgress? progress)
    {
        var tasks = new List<AsyncLoadingTask>(m_PreloadAssetBundles.Count);
        foreach (var r in m_PreloadAssetBundles.Values) tasks.Add(NewTask(r.path, r.method));
        m_PreloadAssetBundles.Clear();
        yield return LoadMultiBundles(tasks, progress);
    }
}
