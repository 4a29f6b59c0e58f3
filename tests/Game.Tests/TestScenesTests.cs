/*
 * Starts scenes by name through the same option parsing and host as the game, on a clock that
 * steps 1/60 s, so 30 frames are half a second of game time. One test runs a list of scenes
 * headless and looks only at the exit code and the logged problems; the other opens a window and
 * checks the map scene's colours in a screenshot. The constructor resets the engine and starts the
 * capture before each case.
 */
using Game;
using Kiln;

namespace Game.Tests;

/// <summary>The developers' test scenes, each started as `./play --scene NAME` starts it.</summary>
public sealed class TestScenesTests : IDisposable
{
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "scenes-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_Log;

    public TestScenesTests()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60));
        m_Log = new LogCapture(allThreads: true);
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("test-map")]
    [InlineData("test-recording")]
    [InlineData("test-trail")]
    [InlineData("test-ui")]
    [InlineData("stage-tool")]
    public void A_test_scene_starts_and_runs_without_a_fault(string scene)
    {
        // Each scene gets the same options, the microphone included, so a new scene needs only its
        // InlineData line.
        var o = GameOptions.Parse(new[] { "--headless", "--frames", "30", "--scene", scene, "--data", m_Data, "--microphone", "tone:440" });
        Assert.Equal(0, new GameHost(o).Run());
        Assert.Empty(m_Log.Problems);
    }

    [WindowFact]
    public void The_map_scene_shows_the_grid_its_blocked_cells_and_a_found_path()
    {
        string shot = Path.Combine(m_Data, "map.png");
        var o = GameOptions.Parse(new[] { "--scene", "test-map", "--frames", "60", "--screenshot", shot, "--data", m_Data });
        Assert.Equal(0, new GameHost(o).Run());
        var img = new Texture2D(1, 1);
        Assert.True(img.LoadImage(File.ReadAllBytes(shot)));
        // Pixels from the bottom left, as the map's cells are placed: cell (x, y) at (15 + 10x, 15 + 10y).
        Color32 At(int x, int y) => img.GetPixel(x, y);
        static bool Free(Color32 c) => c.r > 180 && c.g > 180 && c.b > 180;
        // A middle grey, judged by red and blue alone: red from 101 to 149 and blue within 11 of
        // it.
        static bool Blocked(Color32 c) => c.r is > 100 and < 150 && Math.Abs(c.r - c.b) < 12;
        static bool Green(Color32 c) => c.g > 180 && c.r < 100 && c.b < 100;
        // Cell (0, 19), at pixel (15, 205).
        Assert.True(Free(At(15, 15 + 10 * 19)), "a free cell");
        // The wall the scene lays at column 12.
        Assert.True(Blocked(At(15 + 120, 15 + 100)), "a blocked cell: " + At(135, 115));
        // The box counted reaches past the centre of cell (40, 21), at pixel (415, 225).
        int green = 0;
        for (int y = 0; y < 230; y++)
            for (int x = 0; x < 420; x++)
                if (Green(At(x, y))) green++;
        Assert.True(green > 200, "the path: " + green + " green pixels");
        // Cell (2, 12), at pixel (35, 135), has to be pure blue, with no tolerance as in the
        // checks above.
        Assert.Equal((0, 0, 255), (At(15 + 20, 15 + 120).r, At(15 + 20, 15 + 120).g, At(15 + 20, 15 + 120).b));
    }
}
