/*
 * Checks how ContentBuild turns a source folder into bundles, a file list and a digest, and that
 * the loader can open the result. Source writes small trees for the failure, step and command
 * tests, while the sample test builds the repository's own content folder. BundleStep.Classify is
 * called directly to pin down how a path and its bytes decide an asset's kind and name. The
 * remaining tests run a whole build and then compare its in-memory outputs, the output folder or
 * the exit code.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kiln;
using Tools;
using Tovrik;
using Tovrik.Asset;

namespace Client.Tests.Assets;

public sealed class ContentBuildTests : LoaderTest
{
    /// <summary>
    /// Writes the given files below src, creating folders as needed, and returns that root. Calls
    /// within one test share the folder, so a second call would add to the first one's files.
    /// </summary>
    private string Source(params (string path, string text)[] files)
    {
        string src = Path.Combine(dir, "src");
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(src, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return src;
    }

    /// <summary>
    /// Walks up from the test binaries until it meets the folder holding Client.slnx and returns
    /// the content folder beside it. It throws once the root of the drive is passed.
    /// </summary>
    private static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Client.slnx"))) return Path.Combine(d.FullName, "content");
        }
        throw new InvalidOperationException("repository not found");
    }

    [Fact]
    public void The_sample_content_builds_into_bundles_the_loader_opens_and_its_first_scene_loads_from_them()
    {
        // Building straight into the streaming root puts the bundles where the loader looks, with
        // no copying between.
        var build = new ContentBuild(RepoContent(), AssetBundleLoader.streamingRootPath, "1.2.3.4");
        build.Run();
        Assert.Contains("scenes.bnd", build.outputs.Keys);

        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(AssetBundleLoader.streamingRootPath, "filelist")))!;
        Assert.Equal("1.2.3.4", (string?)list["version"]);
        foreach (var (name, bytes) in build.outputs)
        {
            // The listed digest, the bytes in memory and the bytes on disk must agree for each
            // bundle, since the list describes what was written.
            Assert.Equal(CMD5.MD5Data(bytes), (string?)list["files"]![name]!["md5"]);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(AssetBundleLoader.streamingRootPath, name)));
        }

        // The bundle has to be open before the level is requested, as the scene comes out of it.
        loader.BundleTask("scenes/", LoadMethod.Always);
        Settle();
        var op = loader.LoadLevelAsync("scenes/start");
        for (int i = 0; i < 10 && op != null && !op.isDone; i++) Engine.Step();
        Assert.Equal("start", SceneManager.GetActiveScene().name);
        Assert.True(SceneManager.GetActiveScene().rootCount > 0);
    }

    [Theory]
    [InlineData("ui/Panel.png", "texture", "Panel")]
    [InlineData("ui/Click.ogg", "audio", "Click")]
    [InlineData("movies/Intro.mp4", "video", "Intro")]
    [InlineData("movies/Outro.webm", "video", "Outro")]
    [InlineData("levels/one.scene.json", "scene", "one")]
    [InlineData("prefabs/Hero.template.json", "template", "Hero")]
    [InlineData("data/Colors.asset.json", "data", "Colors")]
    [InlineData("fx/Glow.shader", "shader", "Glow")]
    [InlineData("notes/readme.txt", "text", "readme")]
    [InlineData("notes/v1.2.lua", "text", "v1.2")]
    public void Files_become_assets_of_a_kind_by_their_extension(string path, string kind, string name)
    {
        // The content is the same for each path, so the extension alone decides. Double extensions
        // such as .scene.json are removed whole, but "v1.2.lua" loses just .lua and keeps its
        // inner dot.
        Assert.Equal((name, kind), BundleStep.Classify(path, Encoding.UTF8.GetBytes("{}"), out _));
    }

    [Theory]
    [InlineData("""{ "roots": [] }""", "scene")]
    [InlineData("""{ "shader": "Standard" }""", "material")]
    [InlineData("""{ "name": "A", "components": [] }""", "template")]
    [InlineData("""{ "type": "ColorLib", "fields": {} }""", "data")]
    [InlineData("""{ "name": "raise", "curves": [] }""", "clip")]
    [InlineData("""{ "anything": 1 }""", "text")]
    [InlineData("""[1, 2]""", "text")]
    public void Plain_json_files_are_told_apart_by_their_shape(string json, string kind)
    {
        // The path is the same for each case, so only the shape decides. A name alone is not
        // enough: with components it makes a template, with curves a clip. An unknown object or an
        // array falls back to text.
        Assert.Equal(("x", kind), BundleStep.Classify("d/x.json", Encoding.UTF8.GetBytes(json), out _));
    }

    /// <summary>
    /// The cases are a bundle that mixes a scene with text, JSON that does not parse, and two files
    /// that would both become the text asset "a" in one bundle.
    /// </summary>
    [Theory]
    [InlineData("scenes/a.json", """{ "roots": [] }""", "scenes/b.txt", "x", "scenes.bnd")]
    [InlineData("ui/bad.json", "{ nope", "ui/ok.txt", "x", "ui/bad.json")]
    [InlineData("ui/a.txt", "1", "ui/a.lua", "2", "text \"a\"")]
    public void A_build_fails_with_the_file_named_on_bad_content(string f1, string t1, string f2, string t2, string named)
    {
        var e = Assert.Throws<BuildException>(() => new ContentBuild(Source((f1, t1), (f2, t2)), Path.Combine(dir, "out")).Run());
        Assert.Contains(named, e.Message);
    }

    /// <summary>Claims "extra/" and ships each file as it is.</summary>
    private sealed class Extra : IContentStep
    {
        public bool Claims(string relativePath) => relativePath.StartsWith("extra/", StringComparison.Ordinal);

        public void Run(ContentBuild build, IReadOnlyList<string> files)
        {
            foreach (var f in files) build.Add(f, File.ReadAllBytes(build.FullPath(f)));
        }
    }

    [Fact]
    public void Steps_claim_their_files_the_digest_names_the_script_bundle_and_stale_bundles_go()
    {
        string output = Path.Combine(dir, "out");
        Directory.CreateDirectory(output);
        // Two files from before the build: the bundle that is no longer produced must be deleted,
        // while a file that is not a bundle must survive.
        File.WriteAllText(Path.Combine(output, "gone.bnd"), "old");
        File.WriteAllText(Path.Combine(output, "keep.me"), "not ours");

        var build = new ContentBuild(Source(("lua/main.lua", "return {}"), ("ui/a.txt", "a"), ("extra/raw.bin", "raw")), output);
        build.Run(new[] { new Extra() });

        // The step ships raw.bin under its own path with no bundle around it. The files it does
        // not claim go through the normal bundling, by top folder.
        Assert.Equal(new[] { "extra/raw.bin", ContentBuild.ScriptBundle, "ui.bnd" }, build.outputs.Keys);
        // The digest covers the script bundle alone, so a change in ui.bnd would leave it as it
        // is.
        Assert.Equal(CMD5.MD5Data(build.outputs[ContentBuild.ScriptBundle]), File.ReadAllText(Path.Combine(output, "md5")));
        Assert.Equal("raw", File.ReadAllText(Path.Combine(output, "extra/raw.bin")));
        Assert.False(File.Exists(Path.Combine(output, "gone.bnd")));
        Assert.True(File.Exists(Path.Combine(output, "keep.me")));
        // Files are written beside their place and moved in: nothing half-written is left behind.
        var left = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(output, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "extra/raw.bin", "filelist", "keep.me", ContentBuild.ScriptBundle, "md5", "ui.bnd" }.Order(StringComparer.Ordinal), left);
        Assert.Equal(new[] { "main" }, AssetBundle.LoadFromFile(Path.Combine(output, ContentBuild.ScriptBundle))!.GetAllAssetNames());
    }

    [Fact]
    public void The_command_reports_usage_and_failures_by_exit_code()
    {
        // Exit code 2 means a faulty command line, here one argument where both a source and an
        // output folder are needed; 0 means the build succeeded.
        Assert.Equal(2, BuildCommand.Run(new[] { "only-one" }));
        // a content folder that is not there is a faulty command line, as a missing --lua-root is the game's
        Assert.Equal(2, BuildCommand.Run(new[] { Path.Combine(dir, "no-such-folder"), Path.Combine(dir, "out") }));
        Assert.Equal(0, BuildCommand.Run(new[] { Source(("a/b.txt", "x")), Path.Combine(dir, "out"), "--version", "2.0.0.1" }));
    }
}
