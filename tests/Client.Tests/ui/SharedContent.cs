using Kiln;
using Tools;
using Tovrik.Asset;

namespace Client.Tests.UI;

/// <summary>
/// Folders of the sample content built into bundles as the game builds them, with an asset manager over them and
/// the asset references of templates resolved through it. Call from a test that reset the engine.
/// </summary>
internal sealed class SharedContent : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("sharedcontent").FullName;
    private readonly Func<string, Type, Kiln.Object?>? m_Resolver = ObjectJson.assetResolver;

    /// <param name="folders">Content folders copied from the sample game (files directly in them).</param>
    /// <param name="extra">More files, by content path: their text.</param>
    /// <param name="copies">More files, by content path: the sample content's file (a content path too) copied there.</param>
    public SharedContent(string[] folders, IReadOnlyDictionary<string, string>? extra = null, IReadOnlyDictionary<string, string>? copies = null)
    {
        Application.SetPersistentDataPath(Path.Combine(m_Dir, "data"));
        Application.SetStreamingAssetsPath(Path.Combine(m_Dir, "package"));
        string content = Path.Combine(m_Dir, "content");
        foreach (var folder in folders)
        {
            string to = Path.Combine(content, folder);
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(Path.Combine(SmallWidgetTests.RepoContent(), folder)))
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var kv in extra ?? new Dictionary<string, string>())
        {
            string path = Path.Combine(content, kv.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, kv.Value);
        }
        foreach (var kv in copies ?? new Dictionary<string, string>())
        {
            string path = Path.Combine(content, kv.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(Path.Combine(SmallWidgetTests.RepoContent(), kv.Value), path);
        }
        new ContentBuild(content, AssetBundleLoader.streamingRootPath).Run();
        new SceneObject("Assets").AddComponent<AssetsMgr>();
        ObjectJson.assetResolver = Resolve;
    }

    private readonly Dictionary<string, AssetBundle?> m_Bundles = new(StringComparer.Ordinal);

    // As the game resolves them: from the built bundle file of the path's folder, opened on its own, so a
    // template may name an asset of the bundle that is being read.
    private Kiln.Object? Resolve(string path, Type type)
    {
        int slash = path.LastIndexOf('/');
        if (slash <= 0) return null;
        string file = Path.Combine(AssetBundleLoader.streamingRootPath, path[..slash].ToLowerInvariant() + AssetLoader.ASSET_EXT);
        if (!m_Bundles.TryGetValue(file, out var bundle)) m_Bundles[file] = bundle = File.Exists(file) ? AssetBundle.LoadFromFile(file) : null;
        return bundle != null ? bundle.LoadAsset(path[(slash + 1)..], type) : null;
    }

    /// <summary>Opens the bundle of a folder ("Launch/") and steps until it is loaded.</summary>
    public void Open(string folder)
    {
        bool done = false;
        AssetsMgr.A!.LoadAsync(null, folder, LoadMethod.Forever, (_, _, _) => done = true);
        for (int i = 0; i < 50 && !done; i++) Engine.Step();
        Assert.True(done, folder + " did not load");
    }

    public void Dispose()
    {
        ObjectJson.assetResolver = m_Resolver;
        foreach (var b in m_Bundles.Values) if (b != null) b.Unload(true);
        AssetsMgr.startup = null;
        Application.SetPersistentDataPath(null);
        Application.SetStreamingAssetsPath(null);
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}
