using System.Globalization;
using Kiln;
using Object = Kiln.Object;

namespace Tovrik.Asset;

/// <summary>One load request, taken from the loader's pool and returned once its callbacks have run.</summary>
public class AsyncLoadingTask
{
    public AsyncOperation? async;
    public BundleType bundleType;
    public string? assetPath;
    public string? bundleName;
    public DelegateAssetBundleLoaded? bundleLoaded;
    public LoadMethod method;
    public AbstractAssetBundleRef? bundle;
    public Type? assetType;
    public string? assetName;
    public DelegateObjectLoaded? assetLoaded;
    public object? param;
    public Object? asset;
    public bool forcedStreaming;

    /// <summary>The bundle's assets are loaded with it and kept in the entry.</summary>
    public bool allowCache => ((int)method & (int)AssetOp.Cache) != 0;

    public AsyncLoadingTask SetPath(string? path)
    {
        assetPath = path;
        var (type, bundle, name) = AssetLoader.GetAssetpath(path);
        bundleType = type;
        bundleName = bundle;
        assetName = name;
        return this;
    }

    public AsyncLoadingTask SetBundle(LoadMethod loadMethod, DelegateAssetBundleLoaded? onLoaded)
    {
        method = loadMethod;
        bundleLoaded = onLoaded;
        return this;
    }

    public AsyncLoadingTask SetAsset(Type? type, DelegateObjectLoaded? onLoaded, object? parameter)
    {
        assetType = type;
        assetLoaded += onLoaded;
        param = parameter;
        return this;
    }

    /// <summary>Clears what the pool's release clears; kind, method and parameter stay until the next request.</summary>
    public void Reset()
    {
        async = null;
        asset = null;
        assetPath = null;
        bundleName = null;
        bundleLoaded = null;
        forcedStreaming = false;
        bundle = null;
        assetType = null;
        assetName = null;
        assetLoaded = null;
    }

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[Task:{0}@{1}|{2})]", assetType, bundleName, method);
}
