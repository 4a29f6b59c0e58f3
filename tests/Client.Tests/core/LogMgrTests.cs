/*
 * Checks how LogMgr picks its threshold from debug.cfg, formats entries and guards against a
 * second component. Each test gets a reset engine and its own temporary data folder, into which
 * WriteCfg puts the settings. The file must be written before the LogMgr component is added,
 * because adding it is what applies the level. LogCapture then collects the entries for
 * comparison.
 */
using Kiln;

namespace Client.Tests.Core;

[Collection("Engine")]
public sealed class LogMgrTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "logmgr-" + Guid.NewGuid().ToString("N"));

    public LogMgrTests()
    {
        Engine.Reset(new ManualClock(0.1));
        Directory.CreateDirectory(m_Dir);
        // Set after the reset, because the data folder belongs to the engine state that each test
        // starts anew.
        Application.SetPersistentDataPath(m_Dir);
    }

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(m_Dir, true);
    }

    private void WriteCfg(string? text)
    {
        string path = Path.Combine(m_Dir, "debug.cfg");
        // File.Delete does nothing when the file is absent, so null also works in a folder that
        // never had one.
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text);
    }

    private static readonly (LogType, string)[] s_AllLines =
    {
        (LogType.Log, "I i=5"), (LogType.Log, "D d"), (LogType.Warning, "W w"), (LogType.Error, "E e"),
    };

    // debug.cfg content (null = no file) → threshold; extra lines logged while reading it.
    [Theory]
    [InlineData(null, LogMgr.LogLevel.E, null)]
    [InlineData("""{"logLevel":"w"}""", LogMgr.LogLevel.W, null)]
    [InlineData("""{"logLevel":"D","other":1}""", LogMgr.LogLevel.D, null)]
    [InlineData("""{"logLevel":0}""", LogMgr.LogLevel.I, null)]
    [InlineData("""{"logLevel":3}""", LogMgr.LogLevel.E, null)]
    [InlineData("""{"logLevel":7}""", LogMgr.LogLevel.E, null)]
    [InlineData("""{"logLevel":-1}""", LogMgr.LogLevel.E, null)]
    [InlineData("""{"logLevel":true}""", LogMgr.LogLevel.E, null)]
    [InlineData("""{"logLevel":""}""", LogMgr.LogLevel.E, null)]
    [InlineData("""{"other":"i"}""", LogMgr.LogLevel.E, null)]
    [InlineData("""{"logLevel":"x"}""", LogMgr.LogLevel.E, "E JSON->Enum(LogMgr+LogLevel) Fail: Requested value 'x' was not found.")]
    [InlineData("[0]", LogMgr.LogLevel.E, "debug.cfg ignored: ")]
    [InlineData("\"i\"", LogMgr.LogLevel.E, "debug.cfg ignored: ")]
    [InlineData("{logLevel: i", LogMgr.LogLevel.E, "debug.cfg ignored: ")]
    public void Debug_cfg_sets_the_threshold_for_every_level(string? cfg, LogMgr.LogLevel level, string? readLine)
    {
        WriteCfg(cfg);
        // Capturing starts before the component is added, so that a complaint made while reading
        // the file is seen.
        using var log = new LogCapture();
        new SceneObject("log").AddComponent<LogMgr>();
        Assert.Equal(level, LogMgr.logLevel);
        // An unknown level name or an unusable document logs one error. A number out of range, a
        // boolean, an empty string or a missing key falls back to E without a word.
        Assert.Equal(readLine == null ? 0 : 1, log.Texts.Count());
        if (readLine != null) Assert.StartsWith(readLine, log.Texts.Single());

        using var lines = new LogCapture();
        LogMgr.I("i={0}", 5);
        LogMgr.D("d");
        LogMgr.W("w");
        LogMgr.E("e");
        // With threshold W, whose value is 2, the first two entries are skipped and the W and E
        // lines remain.
        Assert.Equal(s_AllLines.Skip((int)level), lines.Lines);
    }

    [Fact]
    public void A_cfg_without_an_object_is_looked_for_again()
    {
        WriteCfg("[]");
        // An array is not a usable settings object, so the result is null and is not kept; the
        // next read goes to the file again.
        Assert.Null(LogMgr.debugCfg);
        WriteCfg("""{"logLevel":"i"}""");
        Assert.Equal("i", LogMgr.debugCfg!["logLevel"]!.GetString());
        WriteCfg("""{"logLevel":"w"}""");
        // Once an object has been read it is kept, so the later change to "w" goes unseen.
        Assert.Equal("i", LogMgr.debugCfg!["logLevel"]!.GetString());
    }

    [Fact]
    public void The_threshold_stays_E_until_the_component_is_created()
    {
        WriteCfg("""{"logLevel":"i"}""");
        using var log = new LogCapture();
        // Dropped although the file already says "i", because no component has applied the file
        // yet.
        LogMgr.W("early");
        new SceneObject("log").AddComponent<LogMgr>();
        LogMgr.W("late");
        Assert.Equal(new[] { "W late" }, log.Texts);
    }

    [Theory]
    [InlineData("{0}", new object[0], "E {0}")]
    [InlineData("a {0", new object[] { 1 }, "E a {0 1")]
    [InlineData("x {0} {1}", new object[] { 1 }, "E x {0} {1} 1")]
    [InlineData("[{0:0000}] {1}", new object[] { 7, 2.5 }, "E [0007] 2.5")]
    public void Formatting_never_throws_into_the_caller(string format, object[] args, string line)
    {
        using var log = new LogCapture();
        // With no arguments the format is written as it stands, braces included. When formatting
        // fails, the raw format is written with the argument after it, so "a {0" with 1 gives "a
        // {0 1".
        LogMgr.E(format, args);
        Assert.Equal(new[] { line }, log.Texts);
    }

    private sealed class Thing
    {
        public override string ToString() => "thing";
    }

    [Fact]
    public void Object_entry_points_write_the_text_form_without_a_prefix()
    {
        LogMgr.logLevel = LogMgr.LogLevel.D;
        using var log = new LogCapture();
        LogMgr.Info(new Thing());
        LogMgr.Log(new Thing());
        LogMgr.LogWarning(new Thing());
        LogMgr.LogError(new Thing());
        // Given an explicit level, the entry gets the W prefix but is written as LogType.Log,
        // whereas W() writes a Warning.
        LogMgr.Log(LogMgr.LogLevel.W, "plain {0}", 1);
        // Five calls give four lines: with the threshold at D, Info and Log together write a
        // single "thing".
        Assert.Equal(new[]
        {
            (LogType.Log, "thing"), (LogType.Warning, "thing"), (LogType.Error, "thing"), (LogType.Log, "W plain 1"),
        }, log.Lines);
    }

    [Fact]
    public void A_second_logger_component_is_a_duplicate()
    {
        using var log = new LogCapture();
        var first = new SceneObject("a").AddComponent<LogMgr>();
        new SceneObject("b").AddComponent<LogMgr>();
        Assert.Equal(new[] { "E 出现重复的单例脚本<LogMgr>，我帮你删掉了！" }, log.Texts);
        // The first component stays registered, and E is its level because the fresh folder holds
        // no debug.cfg.
        Assert.True(LogMgr.Instance == first);
        Assert.Equal(LogMgr.LogLevel.E, first.setLevel);
    }

    [Fact]
    public void The_engine_free_log_hook_writes_through_this_logger()
    {
        LogMgr.logLevel = LogMgr.LogLevel.W;
        using var log = new LogCapture();
        // Below the threshold W set above, so the hook obeys the same filter as direct LogMgr
        // calls.
        LogHook.D("dropped");
        LogHook.W("w {0}", 1);
        LogHook.E("e");
        var pool = new Tovrik.Pool<Thing>(null, null);
        var t = pool.Get();
        pool.Release(t);
        // Releasing the same object twice is what makes the pool report an error; that line
        // reaches the log without a level prefix.
        pool.Release(t);
        Assert.Equal(new[]
        {
            (LogType.Warning, "W w 1"), (LogType.Error, "E e"),
            (LogType.Error, "Internal error. Trying to destroy thing that is already released to pool."),
        }, log.Lines);
    }
}
