namespace Client.Tests.Layout;

/// <summary>A source file stays short enough to read whole; a longer one is split by concern into dot-named partials.</summary>
public sealed class FileSizeTests
{
    const int MaxLines = 600;

    // The script binding's C side is one translation unit on purpose: its helpers are static and inlined.
    static readonly string[] s_Whole = { "corvid.c" };

    [Fact]
    public void No_source_file_is_over_the_limit()
    {
        string root = Path.GetDirectoryName(global::Layout.FolderOrder.ProjectRoot("src/Client"))!;
        root = Path.GetDirectoryName(root)!;
        var faults = new[] { "src", "tools", "tests", "bench", "content" }
            .Select(d => Path.Combine(root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Where(f => Path.GetExtension(f) is ".cs" or ".c" or ".h" or ".lua")
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            .Where(f => !s_Whole.Contains(Path.GetFileName(f)))
            .Select(f => (f, lines: File.ReadLines(f).Count()))
            .Where(x => x.lines > MaxLines)
            .Select(x => Path.GetRelativePath(root, x.f) + ": " + x.lines + " lines")
            .ToList();
        Assert.True(faults.Count == 0, "split these by concern:\n" + string.Join("\n", faults));
    }
}
