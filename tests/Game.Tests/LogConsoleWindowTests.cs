using Game;
using Kiln;

namespace Game.Tests;

/// <summary>The log console of a run whose data folder has a "debug.cfg": Tab shows it, F9 logs the memory warning.</summary>
public sealed class LogConsoleWindowTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "console-" + Guid.NewGuid().ToString("N"));

    public LogConsoleWindowTests()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60));
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(Path.Combine(m_Dir, "debug.cfg"), "{\"logLevel\":\"i\"}");
    }

    public void Dispose()
    {
        Engine.Reset();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Tab_shows_the_start_up_lines_in_white_the_memory_warning_in_yellow_and_the_system_information_in_green()
    {
        string input = Path.Combine(m_Dir, "keys.json");
        File.WriteAllText(input, """
            { "events": [ { "frame": 20, "key": "Tab", "down": true }, { "frame": 21, "key": "Tab", "down": false },
                          { "frame": 30, "key": "F9", "down": true }, { "frame": 31, "key": "F9", "down": false } ] }
            """);
        string shot = Path.Combine(m_Dir, "console.png");
        var o = GameOptions.Parse(new[] { "--frames", "60", "--input", input, "--screenshot", shot, "--data", m_Dir });
        Assert.Equal(0, new GameHost(o).Run());

        var img = new Texture2D(1, 1);
        Assert.True(img.LoadImage(File.ReadAllBytes(shot)));
        // Counts of pixels of a kind in a region given from the top-left.
        int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> kind)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (kind(img.GetPixel(x, img.height - 1 - y))) n++;
            return n;
        }
        static bool White(Color32 c) => c.r > 200 && c.g > 200 && c.b > 200;
        static bool Yellow(Color32 c) => c.r > 200 && c.g > 200 && c.b < 90;
        static bool Green(Color32 c) => c.g > 180 && c.r < 90 && c.b < 90;
        int bottom = img.height;
        // The console's lines along the bottom left: the start-up's white, the last one the yellow warning.
        Assert.True(Count(0, bottom - 300, 600, bottom - 40, White) > 500, "white console lines");
        Assert.True(Count(0, bottom - 40, 600, bottom, Yellow) > 100, "the yellow memory warning on the last line");
        Assert.True(Count(0, 0, 500, 160, Green) > 300, "the green system information");
    }
}
