using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln;

namespace Tools;

/// <summary>
/// One part of a content build. Each file of the source folder goes to the first step that claims it; the
/// bundle step takes every file no other step claimed.
/// </summary>
public interface IContentStep
{
    /// <summary>Whether this step builds the file (relative path with "/").</summary>
    bool Claims(string relativePath);

    void Run(ContentBuild build, IReadOnlyList<string> files);
}

/// <summary>A step that looks at the whole source folder before files are claimed.</summary>
public interface IContentScan
{
    void Scan(ContentBuild build);
}

/// <summary>
/// Turns a folder of source assets into what the client reads from its packaged "AssetBundles" folder: one
/// ".bnd" per directory (named by the lower-cased directory + ".bnd", the way the loader derives it), the
/// "filelist" and the "md5" of the script bundle. The output never holds anything else the build did not make.
/// </summary>
public sealed class ContentBuild
{
    public const string ScriptBundle = "lua/script.bnd";

    private readonly SortedDictionary<string, byte[]> m_Outputs = new(StringComparer.Ordinal);

    public ContentBuild(string source, string output, string version = "1.0.0.0")
    {
        this.source = Path.GetFullPath(source);
        this.output = Path.GetFullPath(output);
        this.version = version;
    }

    public string source { get; }
    public string output { get; }
    public string version { get; }

    /// <summary>Whether the text is a version the file list can carry: one to four whole numbers joined by dots.</summary>
    public static bool IsVersion(string v)
    {
        var parts = v.Split('.');
        return parts.Length <= 4 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));
    }

    /// <summary>Steps asked before the bundle step, in this order: each file goes to the first that claims it.</summary>
    public static List<IContentStep> Steps { get; } = new() { new AtlasStep(), new ModelStep(), new ScriptStep(), new SoundStep(), new VideoStep() };

    /// <summary>What the build has made so far: file name under the output (with "/") → bytes.</summary>
    public IReadOnlyDictionary<string, byte[]> outputs => m_Outputs;

    public void Add(string name, byte[] bytes)
    {
        if (!m_Outputs.TryAdd(name, bytes)) throw new BuildException(name + " is made twice");
    }

    public string FullPath(string relativePath) => Path.Combine(source, relativePath);

    private readonly SortedDictionary<string, byte[]> m_Generated = new(StringComparer.Ordinal);

    /// <summary>Adds a source file made by a step (an atlas texture, its template); the bundle step takes it like any other.</summary>
    public void AddSource(string relativePath, byte[] bytes)
    {
        if (File.Exists(FullPath(relativePath)) || !m_Generated.TryAdd(relativePath, bytes))
            throw new BuildException(relativePath + " is made by a build step and exists already");
    }

    /// <summary>The bytes of a source file, made by a step or read from the content folder.</summary>
    public byte[] ReadSource(string relativePath)
        => m_Generated.TryGetValue(relativePath, out var b) ? b : File.ReadAllBytes(FullPath(relativePath));

    /// <summary>Runs the steps, then writes the outputs, the file list and the digest; removes stale outputs.</summary>
    public void Run(IEnumerable<IContentStep>? extraSteps = null)
    {
        if (!Directory.Exists(source)) throw new BuildException("no content folder " + source);
        // An output folder inside the content folder is the build's own: never an input.
        string inner = Path.GetRelativePath(source, output).Replace('\\', '/');
        bool inside = inner != "." && !inner.StartsWith("../", StringComparison.Ordinal) && inner != ".." && !Path.IsPathRooted(inner);
        if (inner == ".") throw new BuildException("the output folder cannot be the content folder itself");
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(p => p.StartsWith('.')))
            .Where(f => !inside || !f.StartsWith(inner + "/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        var steps = new List<IContentStep>(Steps);
        if (extraSteps is not null) steps.AddRange(extraSteps);
        foreach (var s in steps)
            if (s is IContentScan scan) scan.Scan(this);
        var claimed = steps.Select(_ => new List<string>()).ToList();
        var rest = new List<string>();
        foreach (var f in files)
        {
            int i = steps.FindIndex(s => s.Claims(f));
            if (i >= 0) claimed[i].Add(f);
            else rest.Add(f);
        }
        for (int i = 0; i < steps.Count; i++) steps[i].Run(this, claimed[i]);
        rest.AddRange(m_Generated.Keys);
        rest.Sort(StringComparer.Ordinal);
        new BundleStep().Run(this, rest);
        Write();
    }

    private void Write()
    {
        Directory.CreateDirectory(output);
        var list = new JsonObject();
        foreach (var kv in m_Outputs)
        {
            list[kv.Key] = new JsonObject
            {
                ["md5"] = CMD5.MD5Data(kv.Value),
                ["size"] = kv.Value.LongLength,
            };
        }
        var filelist = new JsonObject { ["version"] = version, ["files"] = list };
        var all = new Dictionary<string, byte[]>(m_Outputs, StringComparer.Ordinal)
        {
            [Tovrik.Asset.AssetBundleLoader.FILE_LIST] = Encoding.UTF8.GetBytes(filelist.ToJsonString(new JsonSerializerOptions { WriteIndented = true })),
        };
        if (m_Outputs.TryGetValue(ScriptBundle, out var scripts))
            all[Tovrik.Asset.AssetBundleLoader.MD5_FILE] = Encoding.ASCII.GetBytes(CMD5.MD5Data(scripts));

        // Only what a build makes is ever removed: bundles and the digest left from content that is gone.
        foreach (var stale in Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(output, stale).Replace('\\', '/');
            bool ours = rel.EndsWith(Tovrik.Asset.AssetLoader.ASSET_EXT, StringComparison.Ordinal) || rel == Tovrik.Asset.AssetBundleLoader.MD5_FILE;
            if (ours && !all.ContainsKey(rel)) File.Delete(stale);
        }
        // The file list and the digest go last: they name the bundles, so they never appear before them.
        static bool Index(string name) => name is Tovrik.Asset.AssetBundleLoader.FILE_LIST or Tovrik.Asset.AssetBundleLoader.MD5_FILE;
        foreach (var kv in all.OrderBy(kv => Index(kv.Key)))
        {
            string path = Path.Combine(output, kv.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Unchanged files keep their time, so incremental builds stay quiet.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(kv.Value)) continue;
            // A reader, or another build into the same folder, sees the old file or the whole new one, never a part;
            // the temporary name is hidden, so no build takes it for an output or, inside the content folder, an input.
            AtomicFile.WriteAllBytes(path, kv.Value);
        }
    }
}

public sealed class BuildException : Exception
{
    public BuildException(string message) : base(message) { }
}

/// <summary>Every file becomes an asset of the bundle of its directory; its kind comes from its extension or its JSON shape.</summary>
public sealed class BundleStep : IContentStep
{
    private static readonly (string suffix, string kind)[] s_Compound =
    {
        (".scene.json", AssetKinds.Scene),
        (".template.json", AssetKinds.Template),
        (".mat.json", AssetKinds.Material),
        (".asset.json", AssetKinds.Data),
        (".mesh.json", AssetKinds.Mesh),
    };

    private static readonly Dictionary<string, string> s_ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKinds.Texture, [".jpg"] = AssetKinds.Texture, [".jpeg"] = AssetKinds.Texture,
        [".bmp"] = AssetKinds.Texture, [".tga"] = AssetKinds.Texture,
        [".wav"] = AssetKinds.Audio, [".ogg"] = AssetKinds.Audio, [".mp3"] = AssetKinds.Audio,
        [".mp4"] = AssetKinds.Video, [".webm"] = AssetKinds.Video,
        [".shader"] = AssetKinds.Shader,
    };

    public bool Claims(string relativePath) => true;

    public void Run(ContentBuild build, IReadOnlyList<string> files)
    {
        var bundles = new SortedDictionary<string, (BundleFile.Writer writer, bool scenes, bool others)>(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            var (bundleName, _, _) = BundleOf(rel);
            var (name, kind) = Classify(rel, build.ReadSource(rel), out var data);
            if (!bundles.TryGetValue(bundleName, out var b)) b = (new BundleFile.Writer(), false, false);
            if (kind == AssetKinds.Scene) b.scenes = true;
            else b.others = true;
            if (b.scenes && b.others) throw new BuildException(bundleName + ": a bundle of scenes cannot hold other assets (" + rel + ")");
            try
            {
                b.writer.Add(name, kind, data, compress: kind is not (AssetKinds.Texture or AssetKinds.Audio or AssetKinds.Video));
            }
            catch (ArgumentException e)
            {
                throw new BuildException(rel + ": " + e.Message);
            }
            bundles[bundleName] = b;
        }
        foreach (var kv in bundles) build.Add(kv.Key, kv.Value.writer.ToBytes());
    }

    /// <summary>The bundle and asset name the client derives for the file's logical path.</summary>
    public static (string bundleName, string dir, string file) BundleOf(string rel)
    {
        int slash = rel.LastIndexOf('/');
        string dir = slash < 0 ? "" : rel.Substring(0, slash);
        return (dir.ToLowerInvariant() + Tovrik.Asset.AssetLoader.ASSET_EXT, dir, slash < 0 ? rel : rel.Substring(slash + 1));
    }

    /// <summary>The asset name and kind of a source file; JSON is checked here so a typo fails the build, not the game.</summary>
    public static (string name, string kind) Classify(string rel, byte[] bytes, out byte[] data)
    {
        data = bytes;
        string file = BundleOf(rel).file;
        foreach (var (suffix, kind) in s_Compound)
        {
            if (file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                Parse(rel, bytes);
                return (file.Substring(0, file.Length - suffix.Length), kind);
            }
        }
        string ext = Path.GetExtension(file);
        string name = Path.GetFileNameWithoutExtension(file);
        if (ext.Equals(".shader", StringComparison.OrdinalIgnoreCase))
        {
            string shader = Encoding.UTF8.GetString(bytes).Trim();
            data = Encoding.UTF8.GetBytes(shader);
            return (name, AssetKinds.Shader);
        }
        if (s_ByExtension.TryGetValue(ext, out var k)) return (name, k);
        if (ext.Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            var node = Parse(rel, bytes);
            if (node is JsonObject o)
            {
                if (o.ContainsKey("roots")) return (name, AssetKinds.Scene);
                if (o.ContainsKey("type") && o.ContainsKey("fields")) return (name, AssetKinds.Data);
                if (o.ContainsKey("shader")) return (name, AssetKinds.Material);
                if (o.ContainsKey("curves")) return (name, AssetKinds.Clip);
                if (o.ContainsKey("components") || o.ContainsKey("children") || o.ContainsKey("transform")) return (name, AssetKinds.Template);
            }
        }
        return (name, AssetKinds.Text);
    }

    private static JsonNode? Parse(string rel, byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BuildException(rel + ": " + e.Message);
        }
    }
}

/// <summary>tools build &lt;content&gt; &lt;output AssetBundles folder&gt; [--version V]</summary>
public static class BuildCommand
{
    public const string Usage = "usage: tools build <content folder> <output AssetBundles folder> [--version V]";

    public static int Run(string[] args) => CommandLine.Run("build", Usage, args, Build);

    private static int Build(string[] args)
    {
        var line = CommandLine.Parse(args, 2, ("--version", true));
        string version = line.Value("--version") ?? "1.0.0.0";
        if (!ContentBuild.IsVersion(version))
            throw new UsageException($"--version needs numbers joined by dots (such as 1.0.0.0), not '{version}'");
        CommandLine.Paths(PathArgs.FolderToRead("content", line.positional[0]), PathArgs.FolderToWrite("output", line.positional[1]));
        var build = new ContentBuild(line.positional[0], line.positional[1], version);
        try
        {
            build.Run();
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("tools build: " + e.Message);
            return 1;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "built {0} file(s) from {1} into {2}", build.outputs.Count, line.positional[0], line.positional[1]));
        return 0;
    }
}
