/*
 * Searches the product sources as text to keep exceptions to the naming rule in each folder's
 * GlobalSuppressions.cs. One test looks for the rule's id anywhere else; the other checks that
 * each field listed there is still declared in that folder. Both read the files from
 * ProductSources, under the root that RepositoryRoot finds.
 */
using System.Text.RegularExpressions;

namespace Client.Tests.Layout;

/// <summary>
/// The naming rule's exceptions live in one place per folder: each folder's GlobalSuppressions.cs lists the
/// public fields whose documented names differ from the rule, and nothing else in the product code silences it.
/// </summary>
public sealed partial class NamingTests
{
    private static readonly string s_Root = RepositoryRoot();

    /// <summary>
    /// Climbs from the folder of the running test until one holds Client.slnx, and throws when
    /// there is no parent left.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Client.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Tests are not searched, so the rule's id written in this class is no fault. Whole path
    /// segments are compared, so a folder called binaries would still be read.
    /// </summary>
    private static IEnumerable<string> ProductSources() =>
        new[] { "src", "tools" }.SelectMany(d => Directory.EnumerateFiles(Path.Combine(s_Root, d), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"));

    /// <summary>
    /// Takes the text between ~F: and the closing quote: "~F:N.Unit.speed" gives N.Unit.speed.
    /// Targets of another kind do not match and are not checked.
    /// </summary>
    [GeneratedRegex(@"Target\s*=\s*""~F:(?<id>[^""]+)""")]
    private static partial Regex Entry();

    [Fact]
    public void Nothing_but_the_folder_lists_silences_the_naming_rule()
    {
        var faults = ProductSources()
            .Where(f => Path.GetFileName(f) != "GlobalSuppressions.cs")
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => x.line.Contains("IDE1006", StringComparison.Ordinal))
            .Select(x => Path.GetRelativePath(s_Root, x.f) + ":" + (x.i + 1))
            .ToList();
        Assert.True(faults.Count == 0, "list the field in its folder's GlobalSuppressions.cs instead:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void Each_listed_name_is_a_public_field_of_its_folder()
    {
        var faults = new List<string>();
        var lists = ProductSources().Where(f => Path.GetFileName(f) == "GlobalSuppressions.cs").ToList();
        // Without a list the loop would have nothing to check and the test would pass.
        Assert.NotEmpty(lists);
        foreach (var list in lists)
        {
            string folder = Path.GetDirectoryName(list)!;
            // Takes the files directly in the folder, without subfolders. The line break between
            // them lets the pattern's ^ match at the start of each file.
            string code = string.Join("\n", Directory.EnumerateFiles(folder, "*.cs").Where(f => f != list).Select(File.ReadAllText));
            foreach (Match m in Entry().Matches(File.ReadAllText(list)))
            {
                string field = m.Groups["id"].Value.Split('.')[^1];
                // Attributes may stand before public, and a comma before the name lets y match in
                // "public float x, y;". No bracket may come between public and the name, which
                // keeps method parameters out.
                if (!Regex.IsMatch(code, @"^\s*(\[[^\]]*\]\s*)*public\b[^(\n]*[\s,]" + Regex.Escape(field) + @"\s*[=;,]", RegexOptions.Multiline))
                    faults.Add(Path.GetRelativePath(s_Root, list) + ": " + m.Groups["id"].Value);
            }
        }
        Assert.True(faults.Count == 0, "not a public field declared in the list's folder:\n" + string.Join("\n", faults));
    }
}
