using Game;
using Kiln;
using Kiln.Widgets;
using Object = Kiln.Object;

namespace Game.Tests;

/// <summary>The whole start-up, from the first scene's entry to the scripts' first screen, on the built content.</summary>
public sealed class StartupChainTests : IDisposable
{
    private readonly List<(LogType type, string text)> m_Log = new();
    private readonly LogCallback m_OnLog;
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "chain-" + Guid.NewGuid().ToString("N"));

    public StartupChainTests()
    {
        Debug.echoToConsole = false;
        Engine.Reset();
        m_OnLog = (text, _, type) => { lock (m_Log) m_Log.Add((type, text)); };
        Debug.logMessageReceived += m_OnLog;
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= m_OnLog;
        AssetsMgr.useLuaAssetBundle = true;
        LuaEnv.luaRoot = null;
        Engine.Reset();
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, "script bundle: packaged")]
    [InlineData(true, "scripts: plain files under ")]
    public void The_scripts_first_screen_is_reached_from_the_built_content(bool unpacked, string sourceLine)
    {
        var args = new List<string> { "--headless", "--frames", "90", "--data", m_Data };
        if (unpacked) args.Add("--unpacked");
        Assert.Equal(0, new GameHost(GameOptions.Parse(args)).Run());

        string[] lines;
        lock (m_Log) lines = m_Log.Select(l => l.text).ToArray();
        Assert.DoesNotContain(m_Log, l => l.type is LogType.Error or LogType.Exception);
        Assert.Contains(lines, l => l.StartsWith(sourceLine, StringComparison.Ordinal));
        string[] order = lines.Where(l => l.StartsWith("start-up:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, order.Length);
        Assert.Equal("start-up: scripts handed over on UIROOT", order[0]);
        Assert.Equal("start-up: framework/main ran, calling awake", order[1]);
        Assert.Contains("start-up: calling start", order);
        Assert.Contains("start-up: preload done, calling OnLevelLoaded", order);

        var texts = Object.FindObjectsOfType<UILabel>().Select(l => l.text).ToArray();
        Assert.Contains("欢迎来到主菜单", texts);
        Assert.Contains("脚本已启动（资源包：true）", texts);
    }
}
