using System.Text;
using Kiln;
using Tools;
using Tovrik.Asset;

namespace Client.Tests.FX;

/// <summary>
/// Effect templates and a sound built by the content builder into a temporary packaged folder, with an asset
/// manager that has "FX/" and "FX/Common/" open and an audio manager whose listener is ready.
/// </summary>
public abstract class FxContentTest : FxTest
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("fxcontent").FullName;
    protected readonly AssetsMgr assets;
    protected readonly AudioMgr audio;

    /// <summary>A plain one-part template that ends after a second.</summary>
    protected static string Part(string name, string extra = "")
        => $$"""{ "name": "{{name}}", "components": [ { "type": "FxCtrl", "fields": { "m_AutoDespwan": 1 {{extra}} } } ] }""";

    protected FxContentTest(params (string file, string text)[] templates)
    {
        Application.SetPersistentDataPath(Path.Combine(m_Dir, "data"));
        Application.SetStreamingAssetsPath(Path.Combine(m_Dir, "package"));
        string fx = Path.Combine(m_Dir, "content", "FX");
        Directory.CreateDirectory(Path.Combine(fx, "Common"));
        File.WriteAllText(Path.Combine(fx, "Common", "sfx_common_ctrl.template.json"), """
            { "name": "sfx_common_ctrl", "components": [ { "type": "Battle.FX.FxAudioCtrl" }, { "type": "Kiln.AudioSource", "fields": { "playOnAwake": false } } ] }
            """);
        File.WriteAllBytes(Path.Combine(fx, "beep.wav"), Wav(0.2f));
        foreach (var (file, text) in templates) File.WriteAllText(Path.Combine(fx, file + ".template.json"), text);
        new ContentBuild(Path.Combine(m_Dir, "content"), AssetBundleLoader.streamingRootPath).Run();
        assets = new SceneObject("Assets").AddComponent<AssetsMgr>();
        audio = new SceneObject("Audio").AddComponent<AudioMgr>();
        bool fxOpen = false, commonOpen = false;
        assets.Loader.BundleTask("FX/", LoadMethod.Cache, (_, ab) => { fxOpen = ab != null; return null; });
        assets.Loader.BundleTask("FX/Common/", LoadMethod.Cache, (_, ab) => { commonOpen = ab != null; return null; });
        for (int i = 0; i < 50 && !(fxOpen && commonOpen); i++) Engine.Step();
        Assert.True(fxOpen && commonOpen, "the effect bundles did not open");
    }

    public override void Dispose()
    {
        base.Dispose();
        Application.SetPersistentDataPath(null);
        Application.SetStreamingAssetsPath(null);
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>A 16-bit mono 22050 Hz tone of the given length.</summary>
    internal static byte[] Wav(float seconds)
    {
        const int rate = 22050;
        int n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(MathF.Sin(i * 0.1f) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The live objects of the scene whose name is <paramref name="name"/>.</summary>
    protected static SceneObject[] Named(string name)
        => Kiln.Object.FindObjectsOfType<Transform>().Select(t => t.sceneObject).Where(g => g.name == name && g.activeInHierarchy).ToArray();
}
