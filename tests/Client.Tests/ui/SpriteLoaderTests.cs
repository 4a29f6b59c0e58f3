/*
 * Checks that SpriteLoader turns one path into an atlas and a sprite name, using real bundles. The
 * constructor copies the sample atlas and a template into a temporary folder, builds them into
 * bundles and then starts the asset manager; the tests set up a loader on an inactive object,
 * activate it and step frames while the asset loads.
 */
using Kiln;
using Kiln.Widgets;
using Tools;
using Tovrik.Asset;

namespace Client.Tests.UI;

/// <summary>A sprite named by one path, loaded from the common atlas the content builder packs.</summary>
[Collection("Engine")]
public sealed class SpriteLoaderTests : EngineTest
{
    /// <summary>
    /// A fresh folder per test case, as xUnit creates the class anew for each one.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("spriteloader").FullName;

    public SpriteLoaderTests() : base(0.1)
    {
        // Both paths have to be set before the build, whose output goes to the streaming root
        // derived from them.
        Application.SetPersistentDataPath(Path.Combine(m_Dir, "data"));
        Application.SetStreamingAssetsPath(Path.Combine(m_Dir, "package"));
        string atlas = Path.Combine(m_Dir, "content", "UI", "&Common");
        Directory.CreateDirectory(atlas);
        foreach (var file in Directory.GetFiles(Path.Combine(SmallWidgetTests.RepoContent(), "UI", "&Common")))
            File.Copy(file, Path.Combine(atlas, Path.GetFileName(file)));
        File.Copy(Path.Combine(SmallWidgetTests.RepoContent(), "UI", "RedPoint.template.json"), Path.Combine(m_Dir, "content", "UI", "RedPoint.template.json"));
        new ContentBuild(Path.Combine(m_Dir, "content"), AssetBundleLoader.streamingRootPath).Run();
        new SceneObject("Assets").AddComponent<AssetsMgr>();
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_folder_part_names_the_atlas_and_the_file_part_the_sprite(bool snap)
    {
        var go = new SceneObject("Icon");
        // Inactive until the path and snap are set, because the loader reads them once it is
        // activated.
        go.SetActive(false);
        var sprite = go.AddComponent<UISprite>();
        sprite.SetDimensions(64, 64);
        var loader = go.AddComponent<SpriteLoader>();
        loader.m_AssetPath = "UI/&Common/red_point";
        loader.m_Snap = snap;
        go.SetActive(true);
        // Loading takes several frames, so the test waits for the atlas, 20 frames at most.
        for (int i = 0; i < 20 && sprite.atlas == null; i++) Engine.Step();
        Assert.True(sprite.atlas != null);
        Assert.Equal("&Common", sprite.atlas!.name);
        Assert.Equal(("red_point", snap), (sprite.spriteName, sprite.snap));
    }

    [Fact]
    public void An_asset_without_an_atlas_leaves_the_sprite_alone()
    {
        var go = new SceneObject("Icon");
        go.SetActive(false);
        var sprite = go.AddComponent<UISprite>();
        // Here the folder part, UI/RedPoint, names the badge template, which is no atlas.
        go.AddComponent<SpriteLoader>().m_AssetPath = "UI/RedPoint/red_point";
        go.SetActive(true);
        // There is no event to wait for when nothing should happen, so a fixed second is given.
        for (int i = 0; i < 10; i++) Engine.Step();
        Assert.True(sprite.atlas == null);
        Assert.Equal("", sprite.spriteName);
    }
}
