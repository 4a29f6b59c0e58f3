using Game;
using Kiln;

namespace Game.Tests;

/// <summary>The HUD test scene in a window on a stepped clock: bars, floating texts and a ground shadow by each unit.</summary>
public sealed class HudLabTests : IDisposable
{
    public HudLabTests()
    {
        Kiln.Debug.echoToConsole = false;
        // 150 frames are 2.5 s on every machine: three hits have landed, the last 0.3 s ago.
        Engine.Reset(new ManualClock(1.0 / 60));
        // The texts' offsets draw from the engine's random source: a fixed start keeps them off the bars in every
        // run, whatever earlier tests of this process drew.
        Kiln.Random.InitState(1);
    }

    public void Dispose() => Engine.Reset();

    private static int Count(Texture2D t, int x0, int x1, int y0, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void Each_unit_shows_its_bar_floating_texts_and_a_shadow_on_the_ground()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hudlab-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "hud.png");
        try
        {
            var o = GameOptions.Parse(new[] { "--scene", "hud-lab", "--frames", "150", "--size", "1280x720", "--screenshot", shot, "--data", dir });
            Assert.Equal(0, new GameHost(o).Run());
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "hud-lab.png"), true);
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(shot)));
            // Rows from the bottom. The units stand left and right of the middle; bars and texts float above them.
            Color32 ground = t.GetPixel(640, 80);
            Assert.True(ground.g > ground.r && ground.g > ground.b, $"ground {ground.r},{ground.g},{ground.b}");
            foreach (var (x0, x1) in new[] { (300, 640), (640, 980) })
            {
                string side = x0 < 640 ? "left" : "right";
                int bar = Count(t, x0, x1, 400, 640, p => p.g > 170 && p.r < 110 && p.b < 120);
                Assert.True(bar > 40, $"{side} bar fill: {bar} pixels");
                int crit = Count(t, x0, x1, 400, 660, p => p.r > 150 && p.b > 180 && p.g < 150);
                Assert.True(crit > 30, $"{side} critical number: {crit} pixels");
                int dodge = Count(t, x0, x1, 400, 660, p => p.b > 200 && p.g > 150 && p.r < 190);
                Assert.True(dodge > 20, $"{side} dodge text: {dodge} pixels");
                int number = Count(t, x0, x1, 400, 700, p => p.r > 230 && p.g > 200 && p.b > 150);
                Assert.True(number > 20, $"{side} number: {number} pixels");
                // Ground in shadow: the ground's hue, darker by the strength.
                int shade = Count(t, x0, x1, 280, 440, p => p.g > p.r && p.g > p.b && p.g < ground.g * 0.7 && p.g > ground.g * 0.3);
                Color32 s0 = t.GetPixel(x0 < 640 ? 455 : 705, 360);
                Assert.True(shade > 150, $"{side} shadow: {shade} pixels; ground {ground.r},{ground.g},{ground.b}, sample {s0.r},{s0.g},{s0.b}");
            }
            int far = Count(t, 300, 980, 40, 120, p => p.g < ground.g * 0.7);
            Assert.True(far < 10, $"no shadow far from the units: {far} pixels");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
