using Kiln;
using Object = Kiln.Object;

namespace Tovrik.Asset
{
    /// <summary>What a logical path names.</summary>
    public enum BundleType
    {
        None = 0,
        AssetBundle = 1,
        FileAsset = 2,
    }

    /// <summary>How a loaded bundle is held: bit 1 loads all its assets with it, bit 2 keeps it unless forced.</summary>
    public enum LoadMethod
    {
        Default = 0,
        Cache = 1,
        Always = 2,
        Forever = 3,
    }

    /// <summary>The two bits of <see cref="LoadMethod"/>.</summary>
    public enum AssetOp
    {
        Cache = 1,
        Keep = 2,
    }

    /// <summary>Receives one asset of an asynchronous load; <paramref name="loadedObj"/> is null when nothing was found.</summary>
    public delegate void DelegateObjectLoaded(string assetPath, Object? loadedObj, object? param);

    /// <summary>Receives a bundle once it is open (null when it could not be); a returned routine holds the loader until it ends.</summary>
    public delegate Coroutine? DelegateAssetBundleLoaded(string bundleName, AbstractAssetBundleRef? ab);

    /// <summary>Receives the progress of a multi-bundle load, 0 to 1.</summary>
    public interface IAssetProgress
    {
        void SetProgress(float progress);
    }
}

/// <summary>
/// The text of a file fetched by URL. The engine knows nothing of it, so the loader's liveness tests count it as
/// absent: a file entry holding one is empty, and such a file is fetched again on every request.
/// </summary>
public class StringAsset : Object
{
    private readonly string m_Text;

    public StringAsset(string text) { m_Text = text ?? ""; }

    public string text => m_Text;

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[StringAsset: text={0}]", m_Text);
}
