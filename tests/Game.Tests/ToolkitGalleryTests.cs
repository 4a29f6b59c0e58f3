using Game;
using Kiln;

namespace Game.Tests;

/// <summary>Replays a timeline of touches and typing on the toolkit gallery in a window and checks its screenshots.</summary>
public sealed class ToolkitGalleryTests : IDisposable
{
    public ToolkitGalleryTests()
    {
        Debug.echoToConsole = false;
        // Stepped game time: the press colour's fade and the scroll view's glide reach the same point at each
        // screenshot however slowly a loaded machine draws the frames.
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose() => Engine.Reset();

    private static Texture2D Load(string path)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)), path);
        return t;
    }

    /// <summary>Pixel at screen (x, y) counted from the bottom left, as the timeline counts.</summary>
    private static Color32 Px(Texture2D t, int x, int y) => t.GetPixel(x, y);

    private static int Diff(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    [WindowFact]
    public void A_button_press_a_scroll_drag_typed_text_and_a_toggle_click_show_in_the_screenshots()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string before = Path.Combine(dir, "before.png"), pressed = Path.Combine(dir, "pressed.png"), after = Path.Combine(dir, "after.png");
        string timeline = Path.Combine(dir, "input.json");
        File.WriteAllText(timeline, $$"""
            { "events": [
              { "frame": 15, "screenshot": "{{before}}" },
              { "frame": 20, "touch": { "id": 0, "x": 470, "y": 110, "down": true } },
              { "frame": 23, "screenshot": "{{pressed}}" },
              { "frame": 24, "touch": { "id": 0, "down": false } },
              { "frame": 30, "touch": { "id": 0, "x": 700, "y": 90, "down": true } },
              { "frame": 32, "touch": { "id": 0, "y": 110 } },
              { "frame": 34, "touch": { "id": 0, "y": 140 } },
              { "frame": 36, "touch": { "id": 0, "y": 170 } },
              { "frame": 37, "touch": { "id": 0, "down": false } },
              { "frame": 40, "touch": { "id": 0, "x": 940, "y": 110, "down": true } },
              { "frame": 41, "touch": { "id": 0, "down": false } },
              { "frame": 43, "text": "你好abc" },
              { "frame": 46, "touch": { "id": 0, "x": 1140, "y": 110, "down": true } },
              { "frame": 47, "touch": { "id": 0, "down": false } },
              { "frame": 55, "screenshot": "{{after}}" }
            ] }
            """);
        try
        {
            var o = GameOptions.Parse(new[] { "--scene", "toolkit", "--frames", "57", "--size", "1280x720", "--input", timeline, "--data", dir });
            Assert.Equal(0, new GameHost(o).Run());
            Texture2D b = Load(before), p = Load(pressed), a = Load(after);

            // The button takes its pressed colour, and its normal one again after the release.
            Assert.True(Diff(Px(b, 420, 120), Px(p, 420, 120)) > 60, "pressed colour");
            Assert.True(Diff(Px(b, 420, 120), Px(a, 420, 120)) < 20, "normal colour again");
            // The scroll view's items moved up: the area across it changed. Items alternate two colours,
            // so a move of two items changes only their captions: look across those too.
            int changed = 0;
            for (int x = 620; x < 780; x += 4)
                for (int y = 60; y < 200; y += 4)
                    if (Diff(Px(b, x, y), Px(a, x, y)) > 40) changed++;
            Assert.True(changed > 5, $"scroll content moved ({changed} rows changed)");
            // Typed text: bright pixels inside the input field where there were none.
            int bright = 0;
            for (int x = 850; x < 1020; x++) for (int y = 100; y < 122; y++) if (Px(a, x, y).r > 220 && Px(b, x, y).r < 200) bright++;
            Assert.True(bright > 40, $"typed text drawn ({bright} pixels)");
            // The toggle's check shows.
            var check = Px(a, 1140, 110);
            Assert.True(check.g > 180 && check.r < 120, $"check shown {check.r},{check.g},{check.b}");
            Assert.True(Px(b, 1140, 110).g < 180, "no check before");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void The_layered_bar_shows_its_trail_and_the_badge_and_the_corner_label_sit_where_they_are_anchored()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            var o = GameOptions.Parse(new[] { "--scene", "toolkit", "--frames", "60", "--size", "1280x720", "--screenshot", shot, "--data", dir });
            Assert.Equal(0, new GameHost(o).Run());
            var t = Load(shot);
            // At 0.5 of three layers: the second layer's yellow over the first's red, the trail (white) still running down between.
            var fill = Px(t, 300, 445);
            Assert.True(fill.r > 200 && fill.g > 150 && fill.b < 100, $"yellow fill {fill.r},{fill.g},{fill.b}");
            var trail = Px(t, 420, 445);
            Assert.True(trail.r > 200 && trail.g > 200 && trail.b > 200, $"white trail {trail.r},{trail.g},{trail.b}");
            var below = Px(t, 555, 445);
            Assert.True(below.r > 180 && below.g < 100, $"red layer below {below.r},{below.g},{below.b}");
            Assert.True(Bright(t, 590, 625, 435, 458) > 20, "layer count drawn");
            // The badge's dot on the top-right corner of the green sprite.
            var dot = Px(t, 166, 606);
            Assert.True(dot.r > 200 && dot.g < 90, $"badge dot {dot.r},{dot.g},{dot.b}");
            // The label anchored to the screen's bottom-right corner.
            Assert.True(Bright(t, 1100, 1270, 6, 30) > 30, "corner label drawn");
            Assert.True(Bright(t, 1272, 1280, 0, 30) == 0, "nothing past the corner");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static int Bright(Texture2D t, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
                if (Px(t, x, y).g > 120) n++;
        return n;
    }
}
