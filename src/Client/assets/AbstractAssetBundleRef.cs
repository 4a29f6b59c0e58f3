using System.Collections;
using System.Globalization;
using Kiln;
using Object = Kiln.Object;

namespace Tovrik.Asset;

/// <summary>A cache entry of the loader: an opened bundle or a fetched file. Ordered least recently used first.</summary>
public abstract class AbstractAssetBundleRef : IComparable<AbstractAssetBundleRef>
{
    private string m_Name = "";

    /// <summary>The bundle name (the cache key); setting it also sets <see cref="group"/>.</summary>
    public string name
    {
        get => m_Name;
        set
        {
            m_Name = value ?? "";
            int slash = m_Name.LastIndexOf('/');
            group = slash < 0 ? "" : m_Name.Substring(0, slash);
        }
    }

    /// <summary>The directory part of the name (ui/main.bnd belongs to ui).</summary>
    public string group { get; private set; } = "";

    public LoadMethod method;

    /// <summary>Seconds of real time since start-up when the entry was last looked up or filled; 0 after an unload.</summary>
    public float lastLoaded;

    public bool allowUnload => ((int)method & (int)AssetOp.Keep) == 0;

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[{0}#{1}|{2} @{3:0.0000}]", group, Path.GetFileNameWithoutExtension(name), method, lastLoaded);

    public virtual int CompareTo(AbstractAssetBundleRef? other)
    {
        if (other is null) return 1;
        return lastLoaded < other.lastLoaded ? -1 : lastLoaded > other.lastLoaded ? 1 : 0;
    }

    public abstract void UnloadAssets();

    public abstract bool IsEmpty();

    public abstract Object? LoadFromBundle(string assetName, Type? type);

    public abstract Object? LoadFromCache(string assetName, Type? type);

    /// <summary>Loads the task's asset over frames into the task's <c>asset</c>; calls no callback.</summary>
    public abstract IEnumerator LoadAsync(AsyncLoadingTask task);

    public virtual IEnumerator? LoadAllAssetsAsync() => null;

    /// <summary>The cached asset when it is alive, else one read from the bundle.</summary>
    public Object? Load(string assetName, Type? type)
    {
        var hit = LoadFromCache(assetName, type);
        return AssetLoader.IsLive(hit) ? hit : LoadFromBundle(assetName, type);
    }

    /// <summary>Does nothing for a kept entry unless forced.</summary>
    public void Unload(bool forced = false)
    {
        if (!allowUnload && !forced) return;
        lastLoaded = 0;
        UnloadAssets();
    }
}

/// <summary>The entry of one file fetched by URL.</summary>
public class FileAssetRef : AbstractAssetBundleRef
{
    private Object? m_Asset;

    public FileAssetRef(Object? asset) { m_Asset = asset; }

    public void Init(Object? asset) => m_Asset = asset;

    public override bool IsEmpty() => !AssetLoader.IsLive(m_Asset);

    public override Object? LoadFromBundle(string assetName, Type? type) => m_Asset;

    public override Object? LoadFromCache(string assetName, Type? type) => m_Asset;

    public override IEnumerator LoadAsync(AsyncLoadingTask task)
    {
        yield return null;
        task.asset = m_Asset;
    }

    public override void UnloadAssets()
    {
        if (m_Asset != null && m_Asset is not StringAsset) Object.DestroyImmediate(m_Asset, true);
        m_Asset = null;
    }
}
