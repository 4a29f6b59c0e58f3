using System.Text;

namespace Tools;

/// <summary>Every character the content's scripts, templates and text tables hold, for the font to render ahead.</summary>
public static class CharactersCommand
{
    public const string Usage = "usage: tools characters <content> <output>";

    private static readonly string[] s_Sources = { ".lua", ".template.json", ".csv" };

    public static int Run(string[] args) => CommandLine.Run("characters", Usage, args, a =>
    {
        var line = CommandLine.Parse(a, 2);
        string content = line.positional[0], output = line.positional[1];
        CommandLine.Paths(PathArgs.FolderToRead("content", content), PathArgs.FileToWrite("output", output));
        string text = Collect(content);
        // Written only when it changed, so the program is not rebuilt for nothing.
        if (!File.Exists(output) || File.ReadAllText(output, Encoding.UTF8) != text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
            File.WriteAllText(output, text, new UTF8Encoding(false));
        }
        return 0;
    });

    /// <summary>The distinct printable characters of the source files, in code point order (surrogate pairs kept whole).</summary>
    public static string Collect(string content)
    {
        var seen = new SortedSet<int>();
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            if (!s_Sources.Any(s => file.EndsWith(s, StringComparison.OrdinalIgnoreCase))) continue;
            if (Path.GetRelativePath(content, file).Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.') || p == "AssetBundles")) continue;
            foreach (var rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
                if (!Rune.IsControl(rune)) seen.Add(rune.Value);
        }
        var sb = new StringBuilder();
        foreach (int cp in seen) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }
}
