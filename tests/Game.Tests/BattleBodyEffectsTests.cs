using Game;
using Kiln;

namespace Game.Tests;

/// <summary>The body effects of the bundled battle's skills, watched in a window on a stepped clock.</summary>
public sealed class BattleBodyEffectsTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "battle-body-" + Guid.NewGuid().ToString("N"));

    public BattleBodyEffectsTests()
    {
        Kiln.Debug.echoToConsole = false;
        // 900 frames are 15 s on every machine, so every effect falls on the same frames.
        Engine.Reset(new ManualClock(1.0 / 60));
        Directory.CreateDirectory(m_Dir);
    }

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(m_Dir, true);
    }

    private static Texture2D Load(string file)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(file)), file);
        return t;
    }

    private static int Count(Texture2D t, Func<Color32, bool> match)
    {
        int n = 0;
        for (int x = 0; x < t.width; x++)
            for (int y = 0; y < t.height; y++)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }

    // The priests' white robes, and a body tinted icy blue (far bluer than green, unlike the mage's cyan bolts).
    private static bool Robe(Color32 p) => p.r > 190 && p.g > 185 && p.b > 170;

    private static bool Frozen(Color32 p) => p.b > 200 && p.g > 80 && p.g < 0.65f * p.b && p.r < 110;

    private string Shot(int frame) => Path.Combine(m_Dir, "f" + frame + ".png");

    [WindowFact]
    public void The_priests_blink_out_on_their_dash_and_a_frozen_unit_turns_icy_blue()
    {
        File.WriteAllText(Path.Combine(m_Dir, "shots.json"),
            $$"""{ "events": [ { "frame": 240, "screenshot": "{{Shot(240)}}" }, { "frame": 260, "screenshot": "{{Shot(260)}}" }, { "frame": 800, "screenshot": "{{Shot(800)}}" } ] }""");
        var errors = new List<string>();
        LogCallback record = (text, stack, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(text); };
        Application.logMessageReceived += record;
        try
        {
            var o = GameOptions.Parse(new[] { "--battle", "--frames", "900", "--size", "1280x720", "--input", Path.Combine(m_Dir, "shots.json"),
                "--screenshot", Shot(900), "--data", m_Dir });
            Assert.Equal(0, new GameHost(o).Run());
        }
        finally { Application.logMessageReceived -= record; }
        Assert.Empty(errors);

        // Both priests dash to an ally at once: faded and hidden mid-dash, back afterwards.
        int before = Count(Load(Shot(240)), Robe), during = Count(Load(Shot(260)), Robe);
        Assert.True(before > 600 && during < 200, $"robe pixels before the dash {before}, during it {during}");

        // A fireball's freeze holds a priest at frame 900; at 800 nobody is frozen.
        int frozen = Count(Load(Shot(900)), Frozen), none = Count(Load(Shot(800)), Frozen);
        Assert.True(frozen > 600 && none < 200, $"icy pixels with a unit frozen {frozen}, without {none}");
    }
}
