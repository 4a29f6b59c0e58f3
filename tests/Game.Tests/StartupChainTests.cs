/*
 * Runs the game headless on the built content and judges each run by what it leaves behind: the
 * captured log lines and the label texts still in the scene. The constructor starts the log
 * capture before a test runs the host, and the labels have to be read before Dispose resets the
 * engine. Both tests hand the host a data folder with a unique name; the second fills that folder
 * and the preferences first, because the run chooses its script bundle from them.
 */
using Game;
using Kiln;
using Kiln.Widgets;
using Object = Kiln.Object;

namespace Game.Tests;

/// <summary>The whole start-up, from the first scene's entry to the scripts' first screen, on the built content.</summary>
public sealed class StartupChainTests : IDisposable
{
    private readonly LogCapture m_Capture;
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "chain-" + Guid.NewGuid().ToString("N"));

    public StartupChainTests()
    {
        Debug.echoToConsole = false;
        Engine.Reset();
        m_Capture = new LogCapture(allThreads: true);
    }

    public void Dispose()
    {
        m_Capture.Dispose();
        Engine.Reset();
        // DirectoryNotFoundException is an IOException, so a folder that was never created passes
        // here as well.
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, "script bundle: packaged", "script bundle: packaged")]
    [InlineData(true, "scripts: plain files under ", "script bundle: plain files")]
    public void The_scripts_first_screen_is_reached_from_the_built_content(bool unpacked, string sourceLine, string bundleLine)
    {
        var args = new List<string> { "--headless", "--frames", "90", "--data", m_Data };
        if (unpacked) args.Add("--unpacked");
        Assert.Equal(0, new GameHost(GameOptions.Parse(args)).Run());

        string[] lines;
        var log = m_Capture.Lines;
        lines = log.Select(l => l.text).ToArray();
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
        // Matched by its start, since the plain files' line goes on after "under "; the bundle
        // line below has to be equal as a whole, and occur once.
        Assert.Contains(lines, l => l.StartsWith(sourceLine, StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("script bundle: ", StringComparison.Ordinal) && l == bundleLine);
        string[] order = lines.Where(l => l.StartsWith("start-up:", StringComparison.Ordinal)).ToArray();
        // With four lines in all and the first two fixed by position, the two Contains checks
        // account for the rest; those two may come in either order.
        Assert.Equal(4, order.Length);
        Assert.Equal("start-up: scripts handed over on UIROOT", order[0]);
        Assert.Equal("start-up: framework/main ran, calling awake", order[1]);
        Assert.Contains("start-up: calling start", order);
        Assert.Contains("start-up: preload done, calling OnLevelLoaded", order);

        var texts = Object.FindObjectsOfType<UILabel>().Select(l => l.text).ToArray();
        Assert.Contains("欢迎来到主菜单", texts);
        Assert.Contains("脚本已启动（资源包：true）", texts);
    }

    /// <summary>
    /// Packs a script's source for a bundle entry: UTF-8, compressed, then encrypted in place, so
    /// the array returned is the one Encrypt worked on.
    /// </summary>
    private static byte[] Shipped(string source)
    {
        byte[] b = CLZF2.DllCompress(System.Text.Encoding.UTF8.GetBytes(source));
        CLZF2.Encrypt(b, b.Length);
        return b;
    }

    [Theory]
    [InlineData(true, "下载的脚本")]
    [InlineData(false, "欢迎来到主菜单")]
    public void A_downloaded_script_bundle_runs_only_when_it_is_the_recorded_one(bool recorded, string title)
    {
        string content = GameHost.FindContent()!;
        string main = File.ReadAllText(Path.Combine(content, "lua", "framework", "main.lua"))
            .Replace("set_text(\"Screen/Title\", cfg.title)", "set_text(\"Screen/Title\", \"下载的脚本\")", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds no match, so this stops the test if
        // main.lua no longer sets its title that way.
        Assert.Contains("下载的脚本", main);
        var w = new BundleFile.Writer();
        w.Add("framework%main", AssetKinds.Text, Shipped(main), compress: false);
        // Every other module the packaged script bundle holds (the configuration has a bundle of its own).
        string lua = Path.Combine(content, "lua");
        foreach (var path in Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal))
        {
            // The path under the lua folder without its four-character ".lua":
            // "framework\main.lua" becomes "framework/main". Entry names in the bundle have '%' in
            // place of '/'.
            string module = Path.GetRelativePath(lua, path).Replace('\\', '/')[..^4];
            // The changed framework/main is already in the bundle.
            if (module == "framework/main" || module.StartsWith("config", StringComparison.Ordinal)) continue;
            w.Add(module.Replace('/', '%'), AssetKinds.Text, Shipped(File.ReadAllText(path)), compress: false);
        }
        byte[] bundle = w.ToBytes();
        string file = Path.Combine(m_Data, "AssetBundles", "lua", "script.bnd");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bundle);

        // The scripts downloaded this bundle after the application was installed.
        Application.SetPersistentDataPath(m_Data);
        // The installed side is recorded with the md5 of the present content, and the bundle in
        // use gets a later date than it.
        PlayerPrefs.SetString(AssetsMgr.KEY_MD5_STREAMING_LUA, File.ReadAllText(Path.Combine(content, "AssetBundles", "md5")));
        PlayerPrefs.SetString(AssetsMgr.KEY_DATE_STREAMING_LUA, "2025-01-01 00:00:00");
        // The recorded hash is the only thing that differs between the two cases: the bundle's
        // own, or a fixed one it does not have.
        PlayerPrefs.SetString(AssetsMgr.KEY_MD5_USING_LUA, recorded ? CMD5.MD5Data(bundle) : "0123456789abcdef0123456789abcdef");
        PlayerPrefs.SetString(AssetsMgr.KEY_DATE_USING_LUA, "2025-06-01 00:00:00");
        PlayerPrefs.Save();

        Assert.Equal(0, new GameHost(GameOptions.Parse(new[] { "--headless", "--frames", "90", "--data", m_Data })).Run());

        string[] lines;
        var log = m_Capture.Lines;
        lines = log.Select(l => l.text).ToArray();
        Assert.Contains(recorded ? "script bundle: downloaded" : "script bundle: packaged", lines);
        // Checks both ways: the mismatch error has to be logged for the unrecorded bundle and must
        // be absent for the recorded one.
        Assert.Equal(!recorded, log.Any(l => l.type == LogType.Error && l.text.Contains("does not match", StringComparison.Ordinal)));
        Assert.Contains(title, Object.FindObjectsOfType<UILabel>().Select(l => l.text));
        Assert.True(File.Exists(file));
    }
}
