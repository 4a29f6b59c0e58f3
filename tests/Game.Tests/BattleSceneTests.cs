using Game;
using Kiln;

namespace Game.Tests;

/// <summary>The bundled battle watched in a window on a stepped clock: models, their bars, floating texts.</summary>
public sealed class BattleSceneTests : IDisposable
{
    public BattleSceneTests()
    {
        Kiln.Debug.echoToConsole = false;
        // 900 frames are 15 s on every machine.
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose() => Engine.Reset();

    private static int Count(Texture2D t, Func<Color32, bool> match, int x0 = 0, int x1 = 1280, int y0 = 0, int y1 = 720)
    {
        int n = 0;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>The bars: bands of the bar's dark back at least 60 pixels long, one per bar.</summary>
    private static int Bars(Texture2D t)
    {
        int bars = 0;
        for (int y = 0; y < 720; y += 2)
        {
            int run = 0;
            for (int x = 0; x < 1280; x++)
            {
                var p = (Color32)t.GetPixel(x, y);
                bool back = p.r < 30 && p.g < 34 && p.b < 40 && p.g >= p.r;
                bool fill = p.g > 170 && p.r < 110 && p.b < 120;
                if (back || fill) run++;
                else
                {
                    if (run >= 60) bars++;
                    run = 0;
                }
            }
        }
        // Each bar is about 7 rows of this scan.
        return (bars + 3) / 7;
    }

    [WindowFact]
    public void The_bundled_battle_shows_six_animated_models_with_bars_floating_texts_and_shadows()
    {
        string dir = Path.Combine(Path.GetTempPath(), "battle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "battle.png");
        try
        {
            var log = new List<string>();
            LogCallback record = (text, stack, type) => { if (type is LogType.Error or LogType.Exception) log.Add(text); };
            Application.logMessageReceived += record;
            try
            {
                var o = GameOptions.Parse(new[] { "--battle", "--frames", "900", "--size", "1280x720", "--screenshot", shot, "--data", dir });
                Assert.Equal(0, new GameHost(o).Run());
            }
            finally { Application.logMessageReceived -= record; }
            Assert.Empty(log);
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "battle.png"), true);
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(shot)));
            // One warrior lies at 0 health waiting for its revive: five units show their bars.
            int bars = Bars(t);
            Assert.True(bars >= 5, $"bars: {bars}");
            int red = Count(t, p => p.r > 140 && p.g < 70 && p.b < 70);
            int purple = Count(t, p => p.b > 110 && p.r > 50 && p.r < 140 && p.g < 80);
            int robe = Count(t, p => p.r > 190 && p.g > 185 && p.b > 170);
            Assert.True(red > 150 && purple > 150 && robe > 150, $"model colours: red {red}, purple {purple}, robe {robe}");
            int numbers = Count(t, p => p.r > 220 && p.g > 80 && p.g < 200 && p.b < 130);
            Assert.True(numbers > 30, $"floating numbers: {numbers}");
            int bolt = Count(t, p => p.b > 200 && p.g > 180 && p.r < 160);
            Assert.True(bolt > 20, $"missile: {bolt}");
            int shade = Count(t, p => p.g > p.r && p.g > p.b && p.g < 60 && p.g > 20, y1: 600);
            Assert.True(shade > 800, $"shadows: {shade}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>At 4 s the camp 2 warrior has just thrown its foe back and up: pale blue afterimages trail the flying unit.</summary>
    [WindowFact]
    public void A_unit_thrown_by_the_ultimate_leaves_afterimages()
    {
        string dir = Path.Combine(Path.GetTempPath(), "battle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "knock.png");
        try
        {
            var o = GameOptions.Parse(new[] { "--battle", "--frames", "240", "--size", "1280x720", "--screenshot", shot, "--data", dir });
            Assert.Equal(0, new GameHost(o).Run());
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "battle-knock.png"), true);
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(File.ReadAllBytes(shot)));
            // The missiles and the mages' orbs alone stay well under this.
            int ghosts = Count(t, p => p.b > 200 && p.g > 170 && p.r > 90 && p.r < 235 && p.b > p.r + 15);
            Assert.True(ghosts > 800, $"afterimages: {ghosts}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
