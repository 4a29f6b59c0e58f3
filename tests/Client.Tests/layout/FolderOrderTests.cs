using System.Text.RegularExpressions;

namespace Client.Tests.Layout;

/// <summary>
/// The client's folders point one way: a file may use types of its own folder and of folders listed
/// before it, never of one listed after it. Kept with the README's Layout table.
/// </summary>
public sealed class FolderOrderTests
{
    /// <summary>Lowest first.</summary>
    public static readonly string[] Order =
    {
        "core", "assets", "lua", "ui", "media", "fx", "battle/view", "net", "lualibs", "diagnostics",
    };

    private static readonly Regex s_Declaration = new(@"\b(?:class|struct|interface|enum|record)\s+([A-Z]\w*)|\bdelegate\s+[\w<>\[\]?]+\s+([A-Z]\w*)\s*\(", RegexOptions.Compiled);
    private static readonly Regex s_Name = new(@"\b[A-Z]\w*\b", RegexOptions.Compiled);
    private static readonly Regex s_Noise = new(@"^\s*(?:using(?:\s+static)?\s+[\w.]+\s*(?:=\s*[\w.<>]+\s*)?;|namespace\s+[\w.]+)|//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])'", RegexOptions.Compiled | RegexOptions.Singleline | RegexOptions.Multiline);

    internal static string ClientRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Client");
            if (File.Exists(Path.Combine(candidate, "Client.csproj"))) return candidate;
        }
        throw new DirectoryNotFoundException("src/Client not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The listed folder a source file lies in (the longest match), or null for files outside the list.</summary>
    private static string? FolderOf(string relative)
    {
        string path = relative.Replace('\\', '/');
        return Order.Where(f => path.StartsWith(f + "/", StringComparison.Ordinal)).OrderByDescending(f => f.Length).FirstOrDefault();
    }

    private static List<(string file, string folder, string code)> Sources(string root)
        => Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => (p, rel: Path.GetRelativePath(root, p).Replace('\\', '/')))
            .Where(x => !x.rel.StartsWith("obj/", StringComparison.Ordinal) && !x.rel.StartsWith("bin/", StringComparison.Ordinal))
            .Select(x => (x.rel, folder: FolderOf(x.rel)))
            .Where(x => x.folder != null)
            .Select(x => (x.rel, x.folder!, s_Noise.Replace(File.ReadAllText(Path.Combine(root, x.rel)), " ")))
            .ToList();

    /// <summary>Every use of a type declared only in a folder above the file's, as "file: Type (folder)".</summary>
    internal static List<string> UpwardReferences(string root)
    {
        var sources = Sources(root);
        var declaredIn = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (_, folder, code) in sources)
        {
            foreach (Match m in s_Declaration.Matches(code))
            {
                string name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (!declaredIn.TryGetValue(name, out var set)) declaredIn[name] = set = new HashSet<string>();
                set.Add(folder);
            }
        }
        var found = new List<string>();
        foreach (var (file, folder, code) in sources)
        {
            int rank = Array.IndexOf(Order, folder);
            foreach (string name in s_Name.Matches(code).Select(m => m.Value).Distinct())
            {
                // a name declared in the file's own folder or below is that one
                if (!declaredIn.TryGetValue(name, out var folders) || folders.Any(f => Array.IndexOf(Order, f) <= rank)) continue;
                found.Add(file + ": " + name + " (" + string.Join(", ", folders) + ")");
            }
        }
        return found;
    }

    [Fact]
    public void No_folder_uses_a_folder_above_it()
    {
        var upward = UpwardReferences(ClientRoot());
        Assert.True(upward.Count == 0, "uses of a folder above (break them with a hook or an event of the lower folder):\n" + string.Join("\n", upward));
    }

    [Fact]
    public void A_core_file_that_uses_the_asset_facade_is_caught()
    {
        string root = Path.Combine(Path.GetTempPath(), "layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "core"));
            Directory.CreateDirectory(Path.Combine(root, "assets"));
            File.WriteAllText(Path.Combine(root, "assets", "AssetsMgr.cs"), "public class AssetsMgr { public static AssetsMgr? A; }");
            File.WriteAllText(Path.Combine(root, "core", "Tool.cs"), "public static class Tool { static object? F() => AssetsMgr.A; } // AssetsMgr in a comment is fine");
            File.WriteAllText(Path.Combine(root, "assets", "User.cs"), "public static class User { static object F() => typeof(Tool); }");
            File.WriteAllText(Path.Combine(root, "core", "Quiet.cs"), "public static class Quiet { const string S = \"AssetsMgr\"; }");
            Assert.Equal(new[] { "core/Tool.cs: AssetsMgr (assets)" }, UpwardReferences(root));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
