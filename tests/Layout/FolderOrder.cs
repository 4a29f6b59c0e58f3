using System.Text.RegularExpressions;

namespace Layout;

/// <summary>
/// Reads an assembly's sources and keeps its folders pointing one way. The order is a list of levels,
/// lowest first; a level names one folder, or several side by side separated by spaces. A file may use
/// the types of its own folder and of the levels below it; a folder beside it only one way, never in a
/// circle; never a level above. A subfolder belongs to the longest listed folder it lies in. Files at
/// the assembly's top are outside every folder and not checked; a folder that no level covers is a fault.
/// Compiled into each test project that checks an assembly, so none of them needs another's references.
/// </summary>
public static class FolderOrder
{
    static readonly Regex s_Declaration = new(@"\b(partial\s+)?(?:class|struct|interface|enum|record)\s+([A-Z]\w*)|\bdelegate\s+[\w<>\[\]?]+\s+([A-Z]\w*)\s*\(", RegexOptions.Compiled);
    static readonly Regex s_Name = new(@"\b[A-Z]\w*\b", RegexOptions.Compiled);
    static readonly Regex s_Noise = new(@"^\s*(?:using(?:\s+static)?\s+[\w.]+\s*(?:=\s*[\w.<>]+\s*)?;|namespace\s+[\w.]+)|//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])'", RegexOptions.Compiled | RegexOptions.Singleline | RegexOptions.Multiline);
    static readonly Regex s_BlockNamespace = new(@"^\s*namespace\s+[\w.]+\s*\{", RegexOptions.Compiled | RegexOptions.Multiline);
    // An enum's members are names of its own, not uses of types that happen to share them.
    static readonly Regex s_EnumBody = new(@"\benum\s+(\w+)\s*(?::\s*[\w.]+\s*)?\{[^{}]*\}", RegexOptions.Compiled);

    /// <summary>The folder of the repository's <paramref name="project"/> (such as "src/Battle"), found above the test's output.</summary>
    public static string ProjectRoot(string project)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, project);
            if (Directory.Exists(candidate) && Directory.EnumerateFiles(candidate, "*.csproj").Any()) return candidate;
        }
        throw new DirectoryNotFoundException(project + " not found above " + AppContext.BaseDirectory);
    }

    sealed record Source(string File, string Folder, string Code);

    /// <summary>
    /// Every fault of the sources under <paramref name="root"/> against <paramref name="levels"/>: "file: Type (folder)"
    /// for a use of a level above, "circle: A → B → A (…)" for folders beside each other that use each other,
    /// "unlisted: folder" for a folder no level covers, "partial: Type (folders)" for a class told in parts in several folders (unless <paramref name="splitAllowed"/> names it).
    /// </summary>
    public static List<string> Faults(string root, IReadOnlyList<string> levels, IReadOnlyCollection<string>? splitAllowed = null)
    {
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < levels.Count; i++)
            foreach (string f in levels[i].Split(' ', StringSplitOptions.RemoveEmptyEntries)) rank.Add(f, i);

        var faults = new List<string>();
        var sources = new List<Source>();
        var unlisted = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            int slash = rel.LastIndexOf('/');
            if (slash < 0) continue;
            string? folder = rank.Keys.Where(f => rel.StartsWith(f + "/", StringComparison.Ordinal)).OrderByDescending(f => f.Length).FirstOrDefault();
            if (folder == null)
            {
                unlisted.Add(rel[..slash]);
                continue;
            }
            sources.Add(new Source(rel, folder, File.ReadAllText(path)));
        }
        faults.AddRange(unlisted.Select(f => "unlisted: " + f));

        var declaredIn = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var partsIn = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var codes = new List<(Source s, string code)>();
        foreach (var s in sources)
        {
            string code = s_EnumBody.Replace(s_Noise.Replace(s.Code, " "), "enum $1 { }");
            codes.Add((s, code));
            foreach (var (name, partial) in TopLevelTypes(code, s_BlockNamespace.IsMatch(s.Code) ? 1 : 0))
            {
                if (partial)
                {
                    string dir = s.File[..s.File.LastIndexOf('/')];
                    if (!partsIn.TryGetValue(name, out var dirs)) partsIn[name] = dirs = new SortedSet<string>(StringComparer.Ordinal);
                    dirs.Add(dir);
                }
                if (!declaredIn.TryGetValue(name, out var set)) declaredIn[name] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(s.Folder);
            }
        }

        // Uses of a folder beside the file's: folder → folder → the uses that make the edge.
        var side = new SortedDictionary<string, SortedDictionary<string, SortedSet<string>>>(StringComparer.Ordinal);
        foreach (var (s, code) in codes.OrderBy(c => c.s.File, StringComparer.Ordinal))
        {
            int own = rank[s.Folder];
            foreach (string name in s_Name.Matches(code).Select(m => m.Value).Distinct().OrderBy(n => n, StringComparer.Ordinal))
            {
                // a name declared in the file's own folder or below is that one
                if (!declaredIn.TryGetValue(name, out var folders) || folders.Contains(s.Folder) || folders.Any(f => rank[f] < own)) continue;
                var beside = folders.Where(f => rank[f] == own).ToList();
                if (beside.Count == 0)
                {
                    faults.Add(s.File + ": " + name + " (" + string.Join(", ", folders.OrderBy(f => f, StringComparer.Ordinal)) + ")");
                    continue;
                }
                foreach (string f in beside)
                {
                    if (!side.TryGetValue(s.Folder, out var to)) side[s.Folder] = to = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
                    if (!to.TryGetValue(f, out var uses)) to[f] = uses = new SortedSet<string>(StringComparer.Ordinal);
                    uses.Add(s.File + ": " + name);
                }
            }
        }
        faults.AddRange(Circles(side));
        // A class told in parts keeps them in one folder, so each folder's types are whole.
        faults.AddRange(partsIn.Where(p => p.Value.Count > 1 && splitAllowed?.Contains(p.Key) != true).Select(p => "partial: " + p.Key + " (" + string.Join(", ", p.Value) + ")"));
        return faults;
    }

    /// <summary>The types a file declares outside any other type (nested types are reached through their outer one), and whether in part.</summary>
    static IEnumerable<(string name, bool partial)> TopLevelTypes(string code, int namespaceDepth)
    {
        int depth = 0, at = 0;
        foreach (Match m in s_Declaration.Matches(code))
        {
            for (; at < m.Index; at++)
            {
                if (code[at] == '{') depth++;
                else if (code[at] == '}') depth--;
            }
            if (depth == namespaceDepth) yield return m.Groups[2].Success ? (m.Groups[2].Value, m.Groups[1].Success) : (m.Groups[3].Value, false);
        }
    }

    /// <summary>Each circle among folders beside each other once, from its first folder in name order.</summary>
    static IEnumerable<string> Circles(SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> side)
    {
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (string start in side.Keys)
        {
            var path = new List<string> { start };
            foreach (var circle in Walk(side, path, start))
            {
                var key = string.Join(" ", circle.Skip(1).OrderBy(f => f, StringComparer.Ordinal));
                if (!reported.Add(key) || circle.Skip(1).Any(f => string.CompareOrdinal(f, start) < 0)) continue;
                var uses = circle.Zip(circle.Skip(1), (a, b) => side[a][b].First());
                yield return "circle: " + string.Join(" → ", circle) + " (" + string.Join("; ", uses) + ")";
            }
        }
    }

    static IEnumerable<List<string>> Walk(SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> side, List<string> path, string start)
    {
        if (!side.TryGetValue(path[^1], out var next)) yield break;
        foreach (string f in next.Keys)
        {
            if (f == start) yield return new List<string>(path) { start };
            else if (!path.Contains(f))
            {
                path.Add(f);
                foreach (var c in Walk(side, path, start)) yield return c;
                path.RemoveAt(path.Count - 1);
            }
        }
    }
}
