using System.IO.Compression;

namespace Kiln;

/// <summary>
/// An open ".bnd" file (see <see cref="BundleFile"/>). Assets are read from it by name and type, at once or over
/// frames; each asset is made once and handed out again while it lives. A bundle of scenes makes its scenes
/// loadable by name through <see cref="SceneManager"/> while it is open. Main thread only.
/// </summary>
public sealed class AssetBundle : Object
{
    private const long DefaultMaxEntryBytes = 256L << 20, DefaultMaxTotalBytes = 1L << 30;

    /// <summary>The largest plain size one entry may declare; a bundle with a larger one is not opened.</summary>
    public static long maxEntryBytes = DefaultMaxEntryBytes;

    /// <summary>The largest plain size a bundle's entries may add up to.</summary>
    public static long maxTotalBytes = DefaultMaxTotalBytes;

    internal static void ResetCaps()
    {
        maxEntryBytes = DefaultMaxEntryBytes;
        maxTotalBytes = DefaultMaxTotalBytes;
    }

    private ZipArchive? m_Zip;
    private readonly BundleFile.Item[] m_Items;
    private readonly Object?[] m_Made;
    private readonly bool[] m_Owned;
    private readonly bool m_Scenes;
    private BundleScenes? m_SceneProvider;

    private AssetBundle(string path, ZipArchive zip, BundleFile.Item[] items)
    {
        this.path = path;
        name = Path.GetFileName(path);
        m_Zip = zip;
        m_Items = items;
        m_Made = new Object?[items.Length];
        m_Owned = new bool[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].kind == AssetKinds.Scene) m_Scenes = true;
        }
        if (m_Scenes)
        {
            m_SceneProvider = new BundleScenes(this);
            SceneManager.AddProvider(m_SceneProvider, first: true);
        }
    }

    /// <summary>The file the bundle was opened from.</summary>
    public string path { get; }

    /// <summary>True when the bundle holds scenes (it then gives no assets by name).</summary>
    public bool isStreamedSceneAssetBundle => m_Scenes;

    /// <summary>False once unloaded.</summary>
    public bool isOpen => m_Zip is not null;

    // ----- opening -----

    /// <summary>Opens a bundle file at once; null (with the reason in the error log) when it cannot be opened.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var bytes = AssetBundleReads.Read(path);
        return bytes is null ? null : Open(path, bytes);
    }

    /// <summary>Opens a bundle from bytes in memory (a downloaded copy, a test fixture).</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(name, bytes);
    }

    /// <summary>Opens a bundle file over the next frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path);

    internal static AssetBundle? Open(string path, byte[] bytes)
    {
        var bundle = TryOpen(path, bytes, out string? error);
        if (bundle == null) Debug.LogError("Bundle file " + path + " is damaged and was not opened: " + error);
        return bundle;
    }

    /// <summary>Why the bundle file cannot be opened, or null when it can; logs nothing and keeps nothing open.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        var bundle = TryOpen(path, bytes, out string? error);
        bundle?.m_Zip?.Dispose();
        return error;
    }

    private static AssetBundle? TryOpen(string path, byte[] bytes, out string? error)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read);
            CheckSize(zip.GetEntry(BundleFile.IndexEntry), BundleFile.IndexEntry);
            var items = BundleFile.ReadIndex(zip);
            CheckSizes(zip, items);
            error = null;
            return new AssetBundle(path, zip, items);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            zip?.Dispose();
            error = e.Message;
            return null;
        }
    }

    // Sizes come from the archive's directory: checked before anything is decompressed, and held to while reading.
    private static void CheckSizes(ZipArchive zip, BundleFile.Item[] items)
    {
        long total = 0;
        foreach (var it in items)
        {
            var e = zip.GetEntry(it.entry)!;
            string named = "\"" + it.name + "\" (" + it.entry + ")";
            CheckSize(e, named);
            total += e.Length;
            if (total > maxTotalBytes)
                throw new InvalidDataException("its entries add up to more than the " + maxTotalBytes + " bytes a bundle may hold (at " + named + ")");
        }
    }

    private static void CheckSize(ZipArchiveEntry? e, string named)
    {
        if (e != null && e.Length > maxEntryBytes)
            throw new InvalidDataException("its entry " + named + " declares " + e.Length + " bytes, above the " + maxEntryBytes + " one entry may hold");
    }

    // ----- contents -----

    public string[] GetAllAssetNames()
    {
        var names = new List<string>(m_Items.Length);
        foreach (var it in m_Items)
        {
            if (it.kind != AssetKinds.Scene) names.Add(it.name);
        }
        return names.ToArray();
    }

    public string[] GetAllScenePaths()
    {
        var names = new List<string>();
        foreach (var it in m_Items)
        {
            if (it.kind == AssetKinds.Scene) names.Add(it.name);
        }
        return names.ToArray();
    }

    public bool Contains(string assetName)
    {
        foreach (var it in m_Items)
        {
            if (it.name == assetName) return true;
        }
        return false;
    }

    // ----- loading -----

    public T? LoadAsset<T>(string assetName) where T : Object => LoadAsset(assetName, typeof(T)) as T;

    public Object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(Object));

    /// <summary>The first asset of that name whose type is <paramref name="type"/> or derives from it (null type: any).</summary>
    public Object? LoadAsset(string assetName, Type? type)
    {
        if (m_Zip is null || m_Scenes || assetName is null) return null;
        for (int i = 0; i < m_Items.Length; i++)
        {
            if (m_Items[i].name != assetName) continue;
            var kind = AssetKinds.Find(m_Items[i].kind);
            if (kind is null || !AssetKinds.Answers(kind, type)) continue;
            var made = Make(i, kind);
            var fit = Fit(made, type);
            if (fit != null) return fit;
        }
        return null;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : Object => LoadAssetAsync(assetName, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(Object));

    /// <summary>Loads one asset on the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type? type) => new(this, assetName, type);

    /// <summary>Every asset of the bundle (none for a bundle of scenes).</summary>
    public Object[] LoadAllAssets()
    {
        var all = new List<Object>(m_Items.Length);
        for (int i = 0; i < m_Items.Length; i++) LoadAt(i, all);
        return all.ToArray();
    }

    /// <summary>Loads every asset over the next frames, a few per frame, with progress.</summary>
    public AssetBundleRequest LoadAllAssetsAsync() => new(this, null, null, all: true);

    internal int ItemCount => m_Items.Length;

    internal void LoadAt(int i, List<Object> into)
    {
        if (m_Zip is null || m_Scenes) return;
        var kind = AssetKinds.Find(m_Items[i].kind);
        if (kind is null)
        {
            Debug.LogWarning("Bundle " + name + ": no reader for assets of kind \"" + m_Items[i].kind + "\" (" + m_Items[i].name + ")");
            return;
        }
        var made = Make(i, kind);
        if (made != null) into.Add(made);
    }

    private Object? Make(int i, AssetKinds.Kind kind)
    {
        var have = m_Made[i];
        if (have != null) return have;
        try
        {
            var e = m_Zip!.GetEntry(m_Items[i].entry)!;
            byte[] data;
            using (var s = e.Open()) data = ReadAll(s, e);
            var obj = kind.reader(m_Items[i].name, data);
            if (obj == null) return null;
            if (obj.name.Length == 0) obj.name = m_Items[i].name;
            m_Made[i] = obj;
            m_Owned[i] = kind.owned;
            return obj;
        }
        catch (Exception e)
        {
            Debug.LogError("Bundle " + name + ": cannot read " + kind.name + " \"" + m_Items[i].name + "\": " + e.Message);
            return null;
        }
    }

    private static Object? Fit(Object? made, Type? type)
    {
        if (made == null) return null;
        if (type is null || type.IsInstanceOfType(made)) return made;
        if (made is SceneObject go && typeof(Component).IsAssignableFrom(type)) return go.GetComponent(type);
        return null;
    }

    internal string? SceneJson(string sceneName)
    {
        if (m_Zip is null) return null;
        foreach (var it in m_Items)
        {
            if (it.kind != AssetKinds.Scene || it.name != sceneName) continue;
            var e = m_Zip.GetEntry(it.entry)!;
            using var s = e.Open();
            return new TextAsset(ReadAll(s, e)).text;
        }
        return null;
    }

    /// <summary>
    /// An entry's bytes, never more than it declares: a damaged or hostile one fails instead of growing. The size was
    /// held to the caps when the bundle opened, so the entry costs what it declares, read straight into place once.
    /// </summary>
    private static byte[] ReadAll(Stream s, ZipArchiveEntry e)
    {
        if (e.Length > Array.MaxLength) throw new InvalidDataException("entry " + e.FullName + " declares more bytes than one asset can hold");
        var data = new byte[e.Length];
        int got = 0;
        while (got < data.Length)
        {
            int n = s.Read(data, got, data.Length - got);
            if (n == 0) break;
            got += n;
        }
        if (s.ReadByte() >= 0)
            throw new InvalidDataException("entry " + e.FullName + " holds more than the " + e.Length + " bytes it declares");
        return got == data.Length ? data : data[..got];
    }

    // ----- unloading -----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets made from it are destroyed
    /// too; without, they stay alive and are no longer tied to the bundle.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_Zip is null) return;
        m_Zip.Dispose();
        m_Zip = null;
        if (m_SceneProvider is not null)
        {
            SceneManager.RemoveProvider(m_SceneProvider);
            m_SceneProvider = null;
        }
        for (int i = 0; i < m_Made.Length; i++)
        {
            if (unloadAllLoadedObjects && m_Owned[i] && m_Made[i] != null) DestroyImmediate(m_Made[i], true);
            m_Made[i] = null;
        }
        DestroyImmediate(this);
    }

    internal override void OnObjectDestroyed() => Unload(false);

    private sealed class BundleScenes : ISceneProvider
    {
        private readonly AssetBundle m_Bundle;
        public BundleScenes(AssetBundle bundle) { m_Bundle = bundle; }

        public bool TryGetScene(string name, out string json)
        {
            json = m_Bundle.SceneJson(name) ?? "";
            return json.Length > 0;
        }
    }
}

/// <summary>The opening of a bundle file over frames; <see cref="assetBundle"/> is null when it failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string m_Path;

    internal AssetBundleCreateRequest(string path) { m_Path = path; }

    public AssetBundle? assetBundle { get; private set; }

    protected override void Update()
    {
        var bytes = AssetBundleReads.Read(m_Path);
        if (bytes is not null) assetBundle = AssetBundle.Open(m_Path, bytes);
        Complete();
    }
}

/// <summary>A load of one asset, or of all assets, from a bundle over frames.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>How many assets a load of all assets makes per frame.</summary>
    public const int AssetsPerFrame = 8;

    private readonly AssetBundle m_Bundle;
    private readonly string? m_Name;
    private readonly Type? m_Type;
    private readonly bool m_All;
    private readonly List<Object>? m_Loaded;
    private int m_Next;

    internal AssetBundleRequest(AssetBundle bundle, string? name, Type? type, bool all = false)
    {
        m_Bundle = bundle;
        m_Name = name;
        m_Type = type;
        m_All = all;
        if (all) m_Loaded = new List<Object>();
    }

    /// <summary>The asset (the first one, for a load of all); null when none.</summary>
    public Object? asset { get; private set; }

    public Object[] allAssets { get; private set; } = Array.Empty<Object>();

    protected override void Update()
    {
        if (!m_All)
        {
            asset = m_Bundle.LoadAsset(m_Name!, m_Type);
            if (asset != null) allAssets = new[] { asset };
            Complete();
            return;
        }
        int n = m_Bundle.ItemCount;
        int end = Math.Min(n, m_Next + AssetsPerFrame);
        for (; m_Next < end; m_Next++) m_Bundle.LoadAt(m_Next, m_Loaded!);
        if (m_Next < n && m_Bundle.isOpen)
        {
            progress = (float)m_Next / n;
            return;
        }
        allAssets = m_Loaded!.ToArray();
        asset = allAssets.Length > 0 ? allAssets[0] : null;
        Complete();
    }
}

/// <summary>Reads whole files for the bundle and fetch operations, logging why a read failed.</summary>
internal static class AssetBundleReads
{
    internal static byte[]? Read(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("Unable to open bundle file " + path + ": " + e.Message);
            return null;
        }
    }
}
