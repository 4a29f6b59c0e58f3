/*
 * Loads the game's start scene into the engine and checks what it holds, runs whole headless games
 * through GameHost, and checks which content paths resolve. The engine is shared static state, so
 * the constructor resets it onto a stepped clock before a log capture starts, and Dispose ends the
 * capture before resetting the engine again. The first test drives the engine itself with Step and
 * Run, while two others let GameHost do it and then inspect what the run left in the engine.
 */
using Game;
using Kiln;
using Object = Kiln.Object;

namespace Game.Tests;

public sealed class FirstSceneTests : IDisposable
{
    private readonly LogCapture m_Log;

    public FirstSceneTests()
    {
        Debug.echoToConsole = false;
        // Each engine step advances 1/30 s however long it really takes, so 30 steps are one
        // second of game time.
        Engine.Reset(new ManualClock(1.0 / 30));
        // As the game does: the launch template's managers call the phone's side at once.
        Tovrik.Platform.Desktop.DesktopSide.Install();
        m_Log = new LogCapture(allThreads: true);
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
    }

    private static string Content() => GameHost.FindContent() ?? throw new InvalidOperationException("content folder not found");

    [Fact]
    public void First_scene_holds_a_camera_a_light_a_spinning_lit_cube_and_a_text()
    {
        new ContentAssets(Content()).Install();
        SceneManager.AddProvider(new FolderSceneProvider(Path.Combine(Content(), "scenes")));
        SceneManager.LoadScene(GameHost.FirstScene);
        // LoadScene is followed by one step, and the checks read the scene only after it.
        Engine.Step();

        Assert.Empty(m_Log.Problems);
        Assert.True(Camera.main != null);
        Assert.NotNull(Object.FindObjectOfType<Light>());
        var text = Object.FindObjectOfType<TextMesh>();
        Assert.NotNull(text);
        Assert.False(string.IsNullOrEmpty(text!.text));

        var cube = SceneObject.Find("Cube");
        Assert.True(cube != null);
        // Same, not Equal: the cube has to use the shared primitive mesh itself rather than a copy
        // with the same vertices.
        Assert.Same(Mesh.GetPrimitive(PrimitiveType.Cube), cube!.GetComponent<MeshFilter>()!.sharedMesh);
        var mat = cube.GetComponent<MeshRenderer>()!.sharedMaterial;
        Assert.True(mat != null);
        Assert.Equal("Standard", mat!.shader.name);
        Assert.NotEqual(Color.white, mat.color);

        // Seen by the main camera, and turning.
        var vp = Camera.main!.WorldToViewportPoint(cube.transform.position);
        Assert.InRange(vp.x, 0.2f, 0.8f);
        Assert.InRange(vp.y, 0.2f, 0.8f);
        var before = cube.transform.rotation;
        // 30 steps of 1/30 s give the cube one second to turn more than 5 degrees.
        Engine.Run(30);
        Assert.True(Quaternion.Angle(before, cube.transform.rotation) > 5f);
    }

    [Fact]
    public void Headless_run_stops_after_the_frames_asked_for()
    {
        // The run is measured as a difference, so it need not start from frame 0: a start of 1
        // would have to end at 13.
        int start = Time.frameCount;
        var o = GameOptions.Parse(new[] { "--headless", "--frames", "12", "--data", Path.Combine(Path.GetTempPath(), "game-test-" + Guid.NewGuid().ToString("N")) });
        try
        {
            Assert.Equal(0, new GameHost(o).Run());
            Assert.Equal(12, Time.frameCount - start);
            Assert.Empty(m_Log.Problems);
        }
        finally
        {
            // The test never creates this folder itself, so deleting it relies on the run having
            // done so.
            Directory.Delete(o.dataDir!, true);
        }
    }

    [Fact]
    public void The_toolkit_gallery_starts_with_its_widgets_drawing_from_the_built_atlas()
    {
        var o = GameOptions.Parse(new[] { "--headless", "--frames", "5", "--scene", "toolkit", "--data", Path.Combine(Path.GetTempPath(), "game-test-" + Guid.NewGuid().ToString("N")) });
        try
        {
            Assert.Equal(0, new GameHost(o).Run());
            Assert.Empty(m_Log.Problems);
            // The scene's objects can still be found after Run returns, so this has to happen
            // before Dispose resets the engine.
            var sprites = Object.FindObjectsOfType<Kiln.Widgets.UISprite>();
            Assert.NotEmpty(sprites);
            Assert.All(sprites, s => Assert.True(s.isValid && s.mainTexture != null, s.name + " has its sprite"));
            // Single throws unless exactly one sprite has this name.
            var sliced = sprites.Single(s => s.name == "Sliced");
            Assert.NotNull(sliced.drawCall);
        }
        finally
        {
            Directory.Delete(o.dataDir!, true);
        }
    }

    [Theory]
    [InlineData("builtin/Cube", typeof(Mesh), true)]
    [InlineData("builtin/Teapot", typeof(Mesh), false)]
    [InlineData("materials/red", typeof(Material), true)]
    [InlineData("materials/none", typeof(Material), false)]
    [InlineData("../outside", typeof(Material), false)]
    [InlineData("materials/../../outside", typeof(Material), false)]
    [InlineData("OUTSIDE_ABSOLUTE", typeof(Material), false)]
    public void Content_paths_resolve_inside_the_content_folder_only(string path, Type type, bool found)
    {
        string root = Path.Combine(Path.GetTempPath(), "game-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "materials"));
        const string red = "{ \"shader\": \"Unlit/Color\", \"color\": \"#FF0000\" }";
        File.WriteAllText(Path.Combine(root, "content", "materials", "red.json"), red);
        // This file really exists one level above the content folder, so "../outside" and
        // "materials/../../outside" both lead to a readable material. A null result therefore
        // means the path was refused, not that the file was missing.
        File.WriteAllText(Path.Combine(root, "outside.json"), red);
        try
        {
            // Attribute arguments must be constants, but the root is random, so the marker is
            // swapped for a rooted path here. Path.Combine drops its first part when the second is
            // rooted, which is why an absolute path needs its own case.
            if (path == "OUTSIDE_ABSOLUTE") path = Path.Combine(root, "outside");
            var a = new ContentAssets(Path.Combine(root, "content")).Resolve(path, type);
            Assert.Equal(found, a != null);
            if (found) Assert.IsAssignableFrom(type, a);
            if (a is Material m) Assert.Equal(Color.red, m.color);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
