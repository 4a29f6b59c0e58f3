/*
 * Checks ConfinedPath.Resolve against a real folder tree full of symbolic links, where a path
 * counts by the place it leads to and not by its spelling. xUnit makes a new instance per case, so
 * each case builds its own temporary tree in the constructor and deletes it in Dispose. The case
 * table holds results relative to the root, and the theory joins them to that root before
 * comparing.
 */
namespace Common.Tests.IO;

public sealed class ConfinedPathTests : IDisposable
{
    /// <summary>
    /// Resolve answers with real paths, so the root is made real too; a temporary folder that
    /// itself lies behind a link would otherwise spoil the comparisons.
    /// </summary>
    private readonly string m_Root = ConfinedPath.RealPath(Directory.CreateTempSubdirectory("confined").FullName);
    private string Data => Path.Combine(m_Root, "data");

    public ConfinedPathTests()
    {
        // "data2" begins with "data", so a bare string-prefix test would wrongly take ../data2/f
        // as inside.
        foreach (var d in new[] { "data/sub", "data2", "outside" }) Directory.CreateDirectory(Path.Combine(m_Root, d));
        File.WriteAllText(Path.Combine(m_Root, "outside", "f"), "");
        // A relative link target is read from the link's own folder, so this leads to outside/
        // beside data/.
        Directory.CreateSymbolicLink(Path.Combine(Data, "out"), "../outside");
        File.CreateSymbolicLink(Path.Combine(Data, "abs"), Path.Combine(m_Root, "outside", "f"));
        // new.bin is never created: the link must be judged by where it points although nothing
        // exists there.
        File.CreateSymbolicLink(Path.Combine(Data, "dangling"), Path.Combine(m_Root, "outside", "new.bin"));
        Directory.CreateSymbolicLink(Path.Combine(m_Root, "outside", "in"), Path.Combine(Data, "sub"));
        File.CreateSymbolicLink(Path.Combine(Data, "loop"), "loop");
    }

    public void Dispose() => Directory.Delete(m_Root, true);

    public static TheoryData<string, string?> Cases => new()
    {
        // path (relative ones against data/), its real path below the root when inside data/, else null
        { "f.bin", "data/f.bin" },
        { "sub/../f.bin", "data/f.bin" },
        { "./sub/new/deeper.bin", "data/sub/new/deeper.bin" },
        { "../outside/f", null },
        { "/etc/passwd", null },
        { "out/f", null },
        { "abs", null },
        { "dangling", null },
        { "out/../x", null },
        { "../data2/f", null },
        { "", null },
        { ".", null },
        { "sub/..", null },
        { "ROOT/outside/in/f", "data/sub/f" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Paths_count_as_inside_by_where_they_really_lead(string path, string? real)
    {
        // The table is static and cannot know this instance's root, hence the ROOT marker.
        path = path.Replace("ROOT", m_Root);
        string? expected = real == null ? null : Path.Combine(m_Root, real);
        Assert.Equal(expected, ConfinedPath.Resolve(path, Data, Data));
    }

    [Fact]
    public void Any_of_several_folders_will_do_and_a_link_loop_is_an_error()
    {
        string other = Path.Combine(m_Root, "outside");
        // The table refuses this same path; adding its real folder to the allowed ones is what
        // lets it through.
        Assert.Equal(Path.Combine(other, "f"), ConfinedPath.Resolve("out/f", Data, Data, other));
        Assert.Throws<IOException>(() => ConfinedPath.Resolve("loop/f", Data, Data));
    }
}
