/*
 * Checks how AssetsMgr.ChooseScriptBundle picks between the packaged and the downloaded script
 * bundle from digests and dates kept in PlayerPrefs. Each scenario stores up to four values, calls
 * the choice with the two current digests, then compares the result, whether the wipe callback
 * ran, and the four values left behind. The clock is pinned, so a freshly written date is a known
 * text.
 */
using Client.Tests.Core;
using Kiln;
using Tovrik.Asset;

namespace Client.Tests.Assets;

[Collection("Engine")]
public sealed class ScriptBundleChoiceTests : IDisposable
{
    /// <summary>
    /// Must stay equal to the time that the constructor pins in AssetsMgr.s_Now, since rows that
    /// expect a new date compare against this text.
    /// </summary>
    private const string Now = "2026-01-02 10:00:00";
    private const string Old = "2025-01-01 00:00:00";
    private const string Mid = "2025-06-01 00:00:00";
    private readonly LogCapture m_Log;
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "choice-" + Guid.NewGuid().ToString("N"));

    public ScriptBundleChoiceTests()
    {
        Engine.Reset(new ManualClock());
        Application.SetPersistentDataPath(m_Dir);
        m_Log = new LogCapture();
        // Without a fixed time the dates written by "first run" and "update after a download"
        // could not be compared exactly.
        AssetsMgr.s_Now = () => new DateTime(2026, 1, 2, 10, 0, 0);
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    // Stored before: S, SD, U, UD ("" = never written). After: the same four.
    public static TheoryData<string, string?, string[], string?, ScriptBundleChoice, bool, string[]> Scenarios => new()
    {
        { "first run", "p1", new[] { "", "", "", "" }, null, ScriptBundleChoice.Packaged, false, new[] { "p1", Now, "p1", Now } },
        { "same scripts", "p1", new[] { "p1", Old, "p1", Old }, null, ScriptBundleChoice.Packaged, false, new[] { "p1", Old, "p1", Old } },
        { "update after a download", "p2", new[] { "p1", Old, "d1", Mid }, "d1", ScriptBundleChoice.Packaged, true, new[] { "p2", Now, "p2", Now } },
        { "download after an update", "p1", new[] { "p1", Old, "d1", Mid }, "d1", ScriptBundleChoice.Downloaded, false, new[] { "p1", Old, "d1", Mid } },
        { "equal dates", "p1", new[] { "p1", Mid, "d1", Mid }, "D1", ScriptBundleChoice.Downloaded, false, new[] { "p1", Mid, "d1", Mid } },
        { "missing digest", null, new[] { "p1", Old, "d1", Mid }, "d1", ScriptBundleChoice.Packaged, false, new[] { "p1", Old, "d1", Mid } },
        { "tampered download", "p1", new[] { "p1", Old, "d1", Mid }, "evil", ScriptBundleChoice.Packaged, false, new[] { "p1", Old, "d1", Mid } },
        { "download gone", "p1", new[] { "p1", Old, "d1", Mid }, null, ScriptBundleChoice.Packaged, false, new[] { "p1", Old, "d1", Mid } },
        { "unreadable date", "p1", new[] { "p1", Old, "d1", "yesterday" }, "d1", ScriptBundleChoice.Packaged, false, new[] { "p1", Old, "d1", "yesterday" } },
    };

    /// <summary>
    /// The order is the order of the before and after arrays: index 2, for example, is the digest
    /// in use.
    /// </summary>
    private static readonly string[] s_Keys =
    {
        AssetsMgr.KEY_MD5_STREAMING_LUA, AssetsMgr.KEY_DATE_STREAMING_LUA, AssetsMgr.KEY_MD5_USING_LUA, AssetsMgr.KEY_DATE_USING_LUA,
    };

    /// <summary>
    /// In "update after a download" the packaged digest p2 differs from the stored p1, so its date
    /// becomes Now, later than Mid: the package wins, the download is wiped and all four values are
    /// rewritten. In "download after an update" p1 is unchanged and Old is before Mid, so the
    /// download stays in use.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Choice_over_the_stored_digests_and_dates(string scenario, string? packaged, string[] before, string? downloaded,
        ScriptBundleChoice expected, bool wiped, string[] after)
    {
        // An empty text is not stored, so the key stays absent; reading it back with a default of
        // "" gives the same notation.
        for (int i = 0; i < 4; i++)
            if (before[i].Length > 0) PlayerPrefs.SetString(s_Keys[i], before[i]);
        bool wipe = false;
        var choice = AssetsMgr.ChooseScriptBundle(packaged, () => downloaded, () => wipe = true);
        Assert.True(expected == choice, scenario);
        Assert.True(wiped == wipe, scenario + ": wipe");
        Assert.Equal(after, s_Keys.Select(k => PlayerPrefs.GetString(k, "")).ToArray());
        // Only "evil" meets this. "D1" counts as a match for the stored "d1", because digests are
        // compared without regard to case.
        bool refused = downloaded != null && downloaded != "d1" && downloaded != "D1";
        if (refused) Assert.Contains(m_Log.Lines, l => l.type == LogType.Error);
    }
}
