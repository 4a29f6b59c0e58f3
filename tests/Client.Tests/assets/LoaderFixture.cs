using System.Collections;
using System.Text;
using Client.Tests.Core;
using Kiln;
using Tovrik.Asset;
using Object = Kiln.Object;

namespace Client.Tests.Assets;

/// <summary>
/// A fresh engine on a stepped clock, a bundle loader on an object, and three empty bundle roots in a temporary
/// folder: the writable "AssetBundles" and "Downloads" and the packaged "AssetBundles".
/// </summary>
[Collection("Engine")]
public abstract class LoaderTest : IDisposable
{
    public enum Root { Bundles, Downloads, Streaming }

    protected readonly ManualClock clock = new(0.1);
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "loader-" + Guid.NewGuid().ToString("N"));
    protected readonly LogCapture log;
    protected readonly AssetBundleLoader loader;
    /// <summary>Calls in the order they happened, as short texts.</summary>
    protected readonly List<string> calls = new();

    protected LoaderTest()
    {
        Engine.Reset(clock);
        log = new LogCapture();
        LogMgr.logLevel = LogMgr.LogLevel.W;
        Application.SetPersistentDataPath(Path.Combine(dir, "data"));
        Application.SetStreamingAssetsPath(Path.Combine(dir, "package"));
        loader = new SceneObject("Assets").AddComponent<AssetBundleLoader>();
    }

    public virtual void Dispose()
    {
        log.Dispose();
        Engine.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static string RootPath(Root root) => root switch
    {
        Root.Bundles => AssetBundleLoader.bundleRootPath,
        Root.Downloads => AssetBundleLoader.downloadRootPath,
        _ => AssetBundleLoader.streamingRootPath,
    };

    /// <summary>Writes a bundle of text assets (name → text) under a root.</summary>
    protected static string Bundle(string bundleName, params (string name, string text)[] texts) => Bundle(Root.Streaming, bundleName, texts);

    protected static string Bundle(Root root, string bundleName, params (string name, string text)[] texts)
    {
        var w = new BundleFile.Writer();
        foreach (var (name, text) in texts) w.AddText(name, text);
        string path = Path.Combine(RootPath(root), bundleName);
        w.Save(path);
        return path;
    }

    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    /// <summary>Steps frames until the loader is idle (at most <paramref name="limit"/>).</summary>
    protected void Settle(int limit = 100)
    {
        for (int i = 0; i < limit && (loader.isBusy || loader.queuedCount > 0); i++) Engine.Step();
        Frames(2);
    }

    protected DelegateObjectLoaded AssetCall(string tag) => (path, obj, _) =>
        calls.Add(tag + ":" + (obj is TextAsset t ? t.text : obj == null ? "null" : obj.name));

    protected DelegateAssetBundleLoaded BundleCall(string tag) => (name, ab) =>
    {
        calls.Add(tag + ":" + (ab is null ? "null" : ab.name));
        return null;
    };

    protected IEnumerable<string> Warnings => log.Lines.Where(l => l.type == LogType.Warning).Select(l => l.text);
    protected IEnumerable<string> Errors => log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    /// <summary>A component to run test routines on.</summary>
    protected sealed class Runner : ScriptBehaviour
    {
        public static Runner Make() => new SceneObject("Runner").AddComponent<Runner>();
        public Coroutine Run(IEnumerator e) => StartCoroutine(e);
    }

    protected sealed class Progress : IAssetProgress
    {
        public readonly List<float> seen = new();
        public void SetProgress(float progress) => seen.Add(progress);
    }
}
