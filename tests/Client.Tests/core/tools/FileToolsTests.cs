/*
 * Exercises directory creation and copying, text edits in a source file, and a circle drawn as
 * gizmo lines. The disk tests work on real files below a temp folder whose name is unique to each
 * test instance: Files fills it, the tool under test changes it, and Tree or a plain read shows
 * the outcome. Nothing creates that folder up front, so a test that writes directly makes it
 * first. The circle tests read the recorded gizmo lines instead.
 */
using Kiln;

namespace Client.Tests.Core.Tools;

[Collection("Engine")]
public sealed class FileToolsTests : SceneToolsTest
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scenetools-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs after each one. The existence
    /// check matters because the circle tests never make the folder, and Directory.Delete throws on
    /// a missing one.
    /// </summary>
    public override void Dispose()
    {
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
        base.Dispose();
    }

    private string P(string rel) => Path.Combine(m_Dir, rel);

    /// <summary>
    /// Each file holds its own relative path as text, so a test can tell from the content which
    /// source a copy came from.
    /// </summary>
    private void Files(params string[] rels)
    {
        foreach (var r in rels)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(P(r))!);
            File.WriteAllText(P(r), r);
        }
    }

    /// <summary>
    /// Folders are listed as well as files. Slashes are unified and the order is ordinal, because
    /// separators and enumeration order differ between platforms.
    /// </summary>
    private string[] Tree(string rel) => Directory.GetFileSystemEntries(P(rel), "*", SearchOption.AllDirectories)
        .Select(e => Path.GetRelativePath(P(rel), e).Replace('\\', '/')).OrderBy(e => e, StringComparer.Ordinal).ToArray();

    [Fact]
    public void NeedDirectory_makes_missing_parents_and_ignores_empty_paths()
    {
        SystemTools.NeedDirectory(P("a/b/c"));
        // The repeated call shows that an existing folder is accepted. Directory.CreateDirectory
        // throws on the empty and null paths below, so NeedDirectory has to stop them before that.
        SystemTools.NeedDirectory(P("a/b/c"));
        SystemTools.NeedDirectory("");
        SystemTools.NeedDirectory(null);
        SystemTools.NeedDirectory(".");
        Assert.True(Directory.Exists(P("a/b/c")));
    }

    [Fact]
    public void CopyDirectory_applies_pattern_to_files_and_filter_as_exclusion()
    {
        Files("src/a.txt", "src/b.bin", "src/sub/c.txt", "src/sub/deep/d.bin");
        // Also makes the folder while the argument is being evaluated, before WriteAllText needs
        // it. The old text proves that the copy overwrites.
        File.WriteAllText(P("dst/a.txt").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)), "old");
        // The pattern drops b.bin and d.bin and the filter drops c.txt, yet sub and sub/deep are
        // still made without any file in them.
        SystemTools.CopyDirectory(P("src"), P("dst"), "*.txt", f => f.EndsWith("c.txt", StringComparison.Ordinal));
        Assert.Equal(new[] { "a.txt", "sub", "sub/deep" }, Tree("dst"));
        Assert.Equal("src/a.txt", File.ReadAllText(P("dst/a.txt")));
    }

    [Fact]
    public void CopyDirectory_with_an_all_excluding_filter_rebuilds_only_the_folders()
    {
        Files("src/a.txt", "src/x/b.txt", "src/x/y/c.txt");
        SystemTools.CopyDirectory(P("src"), P("out"), "*", _ => true);
        Assert.Equal(new[] { "x", "x/y" }, Tree("out"));
    }

    [Fact]
    public void CopyDirectory_into_a_folder_of_its_own_source_does_not_copy_its_output()
    {
        Files("src/a.txt", "src/x/b.txt");
        SystemTools.CopyDirectory(P("src"), P("src/backup"));
        // There is no backup/backup: the target lies inside the tree being copied and must not be
        // taken as source.
        Assert.Equal(new[] { "a.txt", "backup", "backup/a.txt", "backup/x", "backup/x/b.txt", "x", "x/b.txt" }, Tree("src"));
    }

    /// <summary>
    /// In the first row MARK fills indexes 2 to 5 and the line feed at 6 directly follows, so the
    /// text goes below the marker. In the second, y follows, the nearest earlier line feed is at 1,
    /// and the text lands above the marker's line. Without any line feed it goes to the start.
    /// </summary>
    public static TheoryData<string, string, string, string> WriteBelowCases => new()
    {
        // file, marker, text, result
        { "A\nMARK\nB", "MARK", "X", "A\nMARK\nX\n\nB" },
        { "A\nxMARKy\nB", "MARK", "X", "A\nX\n\nxMARKy\nB" },
        { "A\nMARK", "MARK", "X", "A\nX\n\nMARK" },
        { "MARK\nB", "MARK", "X", "MARK\nX\n\nB" },
        { "xMARKy", "MARK", "X", "X\nxMARKy" },
    };

    [Theory]
    [MemberData(nameof(WriteBelowCases))]
    public void WriteBelow_inserts_at_the_line_feed_at_or_before_the_marker_end(string file, string marker, string text, string result)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(P("f.cs"), file);
        new XClassExt(P("f.cs")).WriteBelow(marker, text);
        Assert.Equal(result, File.ReadAllText(P("f.cs")));
    }

    [Fact]
    public void Replace_changes_every_occurrence_and_missing_files_and_markers_are_logged()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(P("f.cs"), "a-b-a");
        var x = new XClassExt(P("f.cs"));
        x.Replace("a", "c");
        Assert.Equal("c-b-c", File.ReadAllText(P("f.cs")));
        x.Replace("zz", "q");
        x.WriteBelow("zz", "q");
        Assert.Equal("c-b-c", File.ReadAllText(P("f.cs")));
        _ = new XClassExt(P("none.cs"));
        var errors = log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text).ToArray();
        // Replace and WriteBelow log the same message for an absent marker, and the constructor
        // logs rather than throws for an absent file.
        Assert.Equal(new[] { P("f.cs") + " not found sign in zz", P("f.cs") + " not found sign in zz", P("none.cs") + "not found in path." }, errors);
    }

    [Fact]
    public void DrawCircle_draws_628_segments_and_a_closing_line_and_restores_the_state()
    {
        // Matrix and colour start at unusual values, so a reset to defaults would not pass for a
        // restore.
        var before = Matrix4x4.TRS(new Vector3(9, 9, 9), Quaternion.identity, Vector3.one);
        Gizmos.matrix = before;
        Gizmos.color = Color.yellow;
        GizmosTools.DrawCircle(new Vector3(1, 2, 3), Quaternion.Euler(90, 0, 0), 2f, Color.red);

        var lines = Gizmos.lines;
        Assert.Equal(629, lines.Count);
        Assert.All(lines, l => Assert.Equal(Color.red, l.color));
        // Turned a quarter about x, the local x-z plane stands upright in world x-y.
        Assert.Equal(new Vector3(3, 2, 3), lines[0].from);
        // Checked to three decimals, since the points come from trigonometry and a rotation.
        Assert.All(lines, l => Assert.Equal(2f, (l.to - new Vector3(1, 2, 3)).magnitude, 3));
        Assert.All(lines, l => Assert.Equal(3f, l.to.z, 3));
        // The closing line runs from the first point to the last one reached, not the other way
        // round.
        Assert.Equal(lines[0].from, lines[^1].from);
        Assert.Equal(lines[^2].to, lines[^1].to);
        Assert.True(before == Gizmos.matrix);
        Assert.Equal(Color.yellow, Gizmos.color);
    }

    /// <summary>
    /// None of these values is greater than zero, NaN because comparisons with it are false. A loop
    /// adding such a step would not reach the end of the circle.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void DrawCircle_with_a_step_that_never_advances_draws_nothing(float step)
    {
        GizmosTools.DrawCircle(Vector3.zero, Quaternion.identity, 1f, Color.red, step);
        Assert.Empty(Gizmos.lines);
    }
}

internal static class TestStringExtensions
{
    /// <summary>
    /// Returns its input so that a side effect can sit inside an argument expression.
    /// </summary>
    public static string Also(this string s, Action<string> a)
    {
        a(s);
        return s;
    }
}
