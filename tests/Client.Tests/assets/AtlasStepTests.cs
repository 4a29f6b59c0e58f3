/*
 * Builds a source tree with one folder of three generated pictures and an atlas.json, runs
 * ContentBuild over it and reads the resulting bundle back. The first test checks repeatability,
 * rectangles, pixels, borders and the template; the second checks that a faulty description throws
 * a BuildException naming the fault. Both get their input from Source, which writes under the
 * inherited dir, and they send build output to folders beside the source so that it is not picked
 * up as content.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kiln;
using Kiln.Widgets;
using Tools;

namespace Client.Tests.Assets;

public sealed class AtlasStepTests : LoaderTest
{
    private static byte[] Solid(int w, int h, Color32 c) => AtlasStep.EncodePng(Enumerable.Repeat(c, w * h).ToArray(), w, h);

    /// <summary>
    /// Widths and heights differ within green and blue, so swapped axes would show, and blue's
    /// alpha of 128 would reveal a lost alpha channel.
    /// </summary>
    private static readonly (string name, int w, int h, Color32 c)[] s_Pictures =
    {
        ("red", 10, 10, new Color32(255, 0, 0, 255)),
        ("green", 20, 8, new Color32(0, 255, 0, 255)),
        ("blue", 4, 30, new Color32(0, 0, 255, 128)),
    };

    private string Source(string atlasJson)
    {
        string src = Path.Combine(dir, "src");
        string folder = Path.Combine(src, "UI", "&Pics");
        Directory.CreateDirectory(folder);
        foreach (var p in s_Pictures) File.WriteAllBytes(Path.Combine(folder, p.name + ".png"), Solid(p.w, p.h, p.c));
        File.WriteAllText(Path.Combine(folder, "atlas.json"), atlasJson);
        return src;
    }

    [Fact]
    public void An_atlas_folder_builds_one_texture_its_rectangles_and_a_template_the_same_every_time()
    {
        string src = Source("{ \"padding\": 2, \"borders\": { \"green\": [2, 1, 2, 1] } }");
        var first = new ContentBuild(src, Path.Combine(dir, "out1"));
        first.Run();
        var second = new ContentBuild(src, Path.Combine(dir, "out2"));
        second.Run();
        // Equal bytes from two output folders mean that nothing in the bundle may depend on the
        // run or on the output path.
        Assert.Equal(first.outputs["ui.bnd"], second.outputs["ui.bnd"]);
        // The atlas goes into its parent folder's bundle, so no output may carry the folder's own
        // lower-cased name.
        Assert.DoesNotContain(first.outputs.Keys, k => k.Contains("&pics", StringComparison.Ordinal));

        var bundle = AssetBundle.LoadFromMemory(first.outputs["ui.bnd"])!;
        var tex = bundle.LoadAsset<Texture2D>("&Pics")!;
        var rects = bundle.LoadAsset<TextAsset>("&Pics")!;
        var sprites = UIAtlas.ParseSprites(rects.text);
        Assert.Equal(new[] { "blue", "green", "red" }, sprites.Select(s => s.name));
        var json = JsonNode.Parse(rects.text)!;
        Assert.Equal((tex.width, tex.height), ((int)json["width"]!, (int)json["height"]!));
        foreach (var p in s_Pictures)
        {
            var s = sprites.Single(x => x.name == p.name);
            Assert.Equal((p.w, p.h), (s.width, s.height));
            // Rectangles count rows from the top; texture pixels from the bottom.
            foreach (var (x, y) in new[] { (0, 0), (p.w - 1, p.h - 1) })
                Assert.Equal((Color)p.c, tex.GetPixel(s.x + x, tex.height - 1 - (s.y + y)));
            // Two rectangles overlap only when their spans cross on both axes. The comparisons are
            // strict, so touching edges pass.
            foreach (var o in sprites.Where(o => o != s))
                Assert.False(s.x < o.x + o.width && o.x < s.x + s.width && s.y < o.y + o.height && o.y < s.y + s.height, $"{s.name} overlaps {o.name}");
        }
        // Index 1 is green because the sprites come sorted by name. The description lists left,
        // bottom, right, top, so [2, 1, 2, 1] gives 2 at the sides and 1 at bottom and top.
        Assert.Equal((2, 1, 2, 1), (sprites[1].borderLeft, sprites[1].borderBottom, sprites[1].borderRight, sprites[1].borderTop));

        // The template's atlas names the texture and rectangles by the folder's logical path.
        ObjectJson.assetResolver = (path, type) => path == "UI/&Pics" ? bundle.LoadAsset("&Pics", type) : null;
        // The resolver has to be set before this load, because the atlas component gets its
        // texture and rectangles through it.
        var atlas = bundle.LoadAsset<SceneObject>("&Pics")!.GetComponent<UIAtlas>()!;
        Assert.NotNull(atlas.texture);
        Assert.Equal(10, atlas.GetSprite("red")!.width);
    }

    [Theory]
    [InlineData("{ \"borders\": { \"ghost\": [1, 1, 1, 1] } }", "\"ghost\", which has no picture")]
    [InlineData("{ \"borders\": { \"red\": [1, 1] } }", "[left, bottom, right, top]")]
    [InlineData("{ broken", "atlas.json")]
    public void A_faulty_atlas_description_fails_the_build_naming_the_fault(string atlasJson, string expected)
    {
        string src = Source(atlasJson);
        var e = Assert.Throws<BuildException>(() => new ContentBuild(src, Path.Combine(dir, "out")).Run());
        Assert.Contains(expected, e.Message);
    }
}
