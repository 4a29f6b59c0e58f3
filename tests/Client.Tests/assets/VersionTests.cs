/*
 * Checks the app version read from a text resource, the asset version read from a file list on
 * disk, and the arithmetic of VersionDisplay. The asset version is cached in static state, so its
 * test rewrites the file and calls VersionMgr.Reset between reads to tell a cached value from a
 * fresh one.
 */
using Client.Tests.Core;
using Kiln;
using Tovrik.Asset;

namespace Client.Tests.Assets;

[Collection("Engine")]
public sealed class VersionTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    private readonly string m_File = Path.Combine(Path.GetTempPath(), "filelist-" + Guid.NewGuid().ToString("N"));

    public VersionTests() => Engine.Reset();

    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
        File.Delete(m_File);
    }

    /// <summary>
    /// "\r" and "\n" each cut, so a Windows line end leaves an empty piece between lines: the time
    /// becomes "" and the date moves into the creator's place. Pieces that are absent stay null.
    /// </summary>
    [Theory]
    [InlineData("1.2.0\n2024-01-01\nbuilder", "1.2.0", "2024-01-01", "builder")]
    [InlineData("1.2.0\r\n2024-01-01\r\nbuilder", "1.2.0", "", "2024-01-01")]
    [InlineData("1.2.0", "1.2.0", null, null)]
    public void App_version_is_cut_at_every_line_break(string text, string version, string? time, string? who)
    {
        Resources.Register("version", new TextAsset(text));
        var v = VersionMgr.AppVersion;
        Assert.Equal((version, time, who), (v.version, v.timeCreated, v.whoCreated));
    }

    [Fact]
    public void Asset_version_waits_for_the_file_list_and_is_read_again_after_reset()
    {
        Assert.Null(VersionMgr.AssetVersion.version);
        File.WriteAllText(m_File, "{\"version\":\"1.0.3.17\",\"files\":[]}");
        VersionMgr.fileListPath = () => m_File;
        Assert.Equal("1.0.3.17", VersionMgr.AssetVersion.version);
        File.WriteAllText(m_File, "{\"version\":\"1.0.4.0\"}");
        Assert.Equal("1.0.3.17", VersionMgr.AssetVersion.version);
        VersionMgr.Reset();
        Assert.Equal("1.0.4.0", VersionMgr.AssetVersion.version);
        File.WriteAllText(m_File, "not json");
        VersionMgr.Reset();
        // An unreadable list gives this fixed text and a logged error instead of an exception.
        Assert.Equal("unknow", VersionMgr.AssetVersion.version);
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Error);
    }

    [Fact]
    public void Version_numbers_and_their_forms()
    {
        var v = VersionDisplay.GetVersion(" 1.0.3.17 ");
        Assert.Equal((1, 0, 3, 17), (v.Game, v.Node, v.Pack, v.Resource));
        Assert.Equal("1.0.3", v.ToString3());
        // The four numbers written one after the other: 1, 0, 3 and 17 give 10317.
        Assert.Equal(10317, v.ToInt());
        var c = v.Clone();
        // Raising the pack from 3 to 4 does not set the resource number back, so it goes on from
        // 17 to 18. The source of the clone must not change.
        c.UpdatePack();
        c.UpdateResource();
        Assert.Equal(("1.0.4.18", "1.0.3.17"), (c.ToString(), v.ToString()));
    }

    [Theory]
    [InlineData("1.2.3")]
    [InlineData("1.2.x.4")]
    public void Malformed_versions_fail(string text) => Assert.Throws<FormatException>(() => VersionDisplay.GetVersion(text));

    /// <summary>
    /// Written together the numbers make 10203004000, above the int maximum of 2147483647.
    /// </summary>
    [Fact]
    public void An_integer_form_that_does_not_fit_fails_instead_of_wrapping()
        => Assert.Throws<OverflowException>(() => VersionDisplay.GetVersion("10.20.300.4000").ToInt());
}
