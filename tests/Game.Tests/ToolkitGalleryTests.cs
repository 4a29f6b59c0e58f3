using Game;
using Kiln;

namespace Game.Tests;

/// <summary>Replays a timeline of touches and typing on the toolkit gallery in a window and checks its screenshots.</summary>
public sealed class ToolkitGalleryTests : IDisposable
{
    // Screenshots, timelines and the data folder of one test.
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N"));

    public ToolkitGalleryTests()
    {
        Directory.CreateDirectory(m_Dir);
        Debug.echoToConsole = false;
        // Stepped game time: the press colour's fade and the scroll view's glide reach the same point at each
        // screenshot however slowly a loaded machine draws the frames.
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose()
    {
        Engine.Reset();
        Directory.Delete(m_Dir, true);
    }

    /// <summary>Pixel at screen (x, y) counted from the bottom left, as the timeline counts.</summary>
    private static Color32 Px(Texture2D t, int x, int y) => t.GetPixel(x, y);

    [WindowFact]
    public void A_button_press_a_scroll_drag_typed_text_and_a_toggle_click_show_in_the_screenshots()
    {
        string dir = m_Dir;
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
        var o = GameOptions.Parse(new[] { "--scene", "toolkit", "--frames", "57", "--size", "1280x720", "--input", timeline, "--data", dir });
        Assert.Equal(0, new GameHost(o).Run());
        Texture2D b = SceneShot.Load(before), p = SceneShot.Load(pressed), a = SceneShot.Load(after);

        // The button takes its pressed colour, and its normal one again after the release.
        Assert.True(SceneShot.Diff(Px(b, 420, 120), Px(p, 420, 120)) > 60, "pressed colour");
        Assert.True(SceneShot.Diff(Px(b, 420, 120), Px(a, 420, 120)) < 20, "normal colour again");
        // The scroll view's items moved up: the area across it changed. Items alternate two colours,
        // so a move of two items changes only their captions: look across those too.
        int changed = 0;
        for (int x = 620; x < 780; x += 4)
            for (int y = 60; y < 200; y += 4)
                if (SceneShot.Diff(Px(b, x, y), Px(a, x, y)) > 40) changed++;
        Assert.True(changed > 5, $"scroll content moved ({changed} rows changed)");
        // Typed text: bright pixels inside the input field where there were none.
        int bright = 0;
        for (int x = 850; x < 1020; x++) for (int y = 100; y < 122; y++) if (Px(a, x, y).r > 220 && Px(b, x, y).r < 200) bright++;
        Assert.True(bright > 40, $"typed text drawn ({bright} pixels)");
        // The toggle's check mark shows.
        Assert.True(Green(a, 1118, 1162, 88, 132) > 30, "check shown");
        Assert.Equal(0, Green(b, 1118, 1162, 88, 132));
    }

    [WindowFact]
    public void The_layered_bar_shows_its_trail_and_the_badge_and_the_corner_label_sit_where_they_are_anchored()
    {
        string dir = m_Dir;
        string shot = Path.Combine(dir, "shot.png");
        var o = GameOptions.Parse(new[] { "--scene", "toolkit", "--frames", "60", "--size", "1280x720", "--screenshot", shot, "--data", dir });
        Assert.Equal(0, new GameHost(o).Run());
        var t = SceneShot.Load(shot);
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

    /// <summary>Pixels of the check mark's green in a box.</summary>
    private static int Green(Texture2D t, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
            {
                var c = Px(t, x, y);
                if (c.g > 160 && c.r < 120 && c.b < 140) n++;
            }
        return n;
    }

    /// <summary>Runs the gallery in a window for <paramref name="frames"/> frames at a size, with a timeline of input when given.</summary>
    private static void Gallery(string dir, string size, int frames, string? timeline = null, string? shot = null)
    {
        var args = new List<string> { "--scene", "toolkit", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", size, "--data", dir };
        if (timeline != null) args.AddRange(new[] { "--input", timeline });
        if (shot != null) args.AddRange(new[] { "--screenshot", shot });
        // A run ends the engine: each one starts a fresh one on stepped time.
        Engine.Reset(new ManualClock(1.0 / 60));
        Assert.Equal(0, new GameHost(GameOptions.Parse(args.ToArray())).Run());
    }

    private static int Count(Texture2D t, Func<Color32, bool> match, out int x0, out int x1)
    {
        int n = 0;
        x0 = int.MaxValue;
        x1 = int.MinValue;
        for (int x = 0; x < t.width; x++)
            for (int y = 0; y < t.height; y++)
            {
                if (!match(Px(t, x, y))) continue;
                n++;
                x0 = Math.Min(x0, x);
                x1 = Math.Max(x1, x);
            }
        return n;
    }

    private static readonly Color32 s_Background = new(30, 38, 48, 255);

    /// <summary>At 4:3 the interface grows taller (scale 720/960), at 16:9 and wider it keeps 720 rows.</summary>
    [WindowTheory]
    [InlineData(960, 720, 0.75)]
    [InlineData(1280, 720, 1.0)]
    [InlineData(1680, 720, 1.0)]
    public void The_gallery_shows_every_exhibit_whole_at_4_3_16_9_and_21_9(int width, int height, double scale)
    {
        string dir = m_Dir;
        string shot = Path.Combine(dir, "shot.png");
        Gallery(dir, width + "x" + height, 40, shot: shot);
        var t = SceneShot.Load(shot);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), $"gallery-{width}x{height}.png"), true);
        // Nothing reaches the screen's edges: no exhibit is cut off there.
        int edge = 0;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                if ((x < 6 || x >= width - 6 || y < 6 || y >= height - 6) && SceneShot.Diff(Px(t, x, y), s_Background) > 12) edge++;
        Assert.True(edge == 0, $"{edge} pixels of exhibits at the screen's edges");
        // The leftmost and rightmost exhibits are there whole: the green sprite (100 square, less the badge's
        // corner) and the pulsing circle (80 across at the least).
        double s2 = scale * scale;
        int green = Count(t, c => c.g > 190 && c.r < 80 && c.b > 70 && c.b < 120, out _, out _);
        Assert.InRange(green, 0.85 * 100 * 100 * s2, 1.02 * 100 * 100 * s2);
        int pink = Count(t, c => c.r > 230 && c.g > 90 && c.g < 135 && c.b > 170, out int p0, out int p1);
        Assert.True(pink > 0.9 * Math.PI * 40 * 40 * s2, $"circle pixels {pink}");
        Assert.True(p1 - p0 + 1 >= 78 * scale && p1 < width - 6, $"circle from {p0} to {p1}");
        // The heading is anchored to the top, the corner label to the bottom-right corner.
        Assert.True(Bright(t, width / 2 - 100, width / 2 + 100, height - 70, height - 10) > 50, "heading at the top");
        Assert.True(Bright(t, width - 180, width - 8, 6, 34) > 30, "corner label drawn");
    }

    /// <summary>
    /// Typing through the timeline: CJK text, arrows, a held Backspace and a held Right arrow (they repeat after
    /// half a second, then every other frame at 60 frames a second), Home, Delete and End leave "好bc" with the
    /// caret at its end, drawn exactly as "好bc" typed in one go; that caret blinks.
    /// </summary>
    [WindowFact]
    public void Typing_into_the_gallerys_field_edits_at_a_blinking_caret_with_held_keys_repeating()
    {
        string dir = m_Dir;
        string edited = Path.Combine(dir, "edited.png"), typed = Path.Combine(dir, "typed.png"), blink = Path.Combine(dir, "blink.png");
        string before = Path.Combine(dir, "before.png");
        string editing = Path.Combine(dir, "editing.json"), plain = Path.Combine(dir, "plain.json");
        const string Click = """
              { "frame": 5, "screenshot": "BEFORE" },
              { "frame": 10, "touch": { "id": 0, "x": 940, "y": 110, "down": true } },
              { "frame": 11, "touch": { "id": 0, "down": false } },
            """;
        File.WriteAllText(editing, "{ \"events\": [" + Click.Replace("BEFORE", before) + $$"""
              { "frame": 14, "text": "你好abc" },
              { "frame": 16, "key": "LeftArrow", "down": true },
              { "frame": 17, "key": "LeftArrow", "down": false },
              { "frame": 18, "key": "LeftArrow", "down": true },
              { "frame": 19, "key": "LeftArrow", "down": false },
              { "frame": 21, "text": "世界" },
              { "frame": 23, "key": "Backspace", "down": true },
              { "frame": 57, "key": "Backspace", "down": false },
              { "frame": 60, "key": "RightArrow", "down": true },
              { "frame": 92, "key": "RightArrow", "down": false },
              { "frame": 95, "key": "Home", "down": true },
              { "frame": 96, "key": "Home", "down": false },
              { "frame": 97, "key": "Delete", "down": true },
              { "frame": 98, "key": "Delete", "down": false },
              { "frame": 100, "key": "End", "down": true },
              { "frame": 101, "key": "End", "down": false },
              { "frame": 106, "screenshot": "{{edited}}" }
            ] }
            """);
        File.WriteAllText(plain, "{ \"events\": [" + Click.Replace("BEFORE", Path.Combine(dir, "unused.png")) + $$"""
              { "frame": 14, "text": "好bc" },
              { "frame": 20, "screenshot": "{{typed}}" },
              { "frame": 56, "screenshot": "{{blink}}" }
            ] }
            """);
        Gallery(dir, "1280x720", 108, editing);
        Gallery(dir, "1280x720", 58, plain);
        Texture2D b = SceneShot.Load(before), e = SceneShot.Load(edited), t = SceneShot.Load(typed), k = SceneShot.Load(blink);
        foreach (var (name, file) in new[] { ("edited", edited), ("typed", typed), ("blink", blink), ("before", before) })
            File.Copy(file, Path.Combine(Path.GetTempPath(), "gallery-typing-" + name + ".png"), true);
        // The field: 260 × 44 at (940, 110).
        int x0 = 812, x1 = 1068, y0 = 90, y1 = 130;
        // Before: the placeholder, in grey.
        int grey = 0;
        for (int x = x0; x < x1; x++) for (int y = y0; y < y1; y++) { var c = Px(b, x, y); if (c.r > 120 && c.r < 200 && Math.Abs(c.r - c.b) < 40) grey++; }
        Assert.True(grey > 40, $"placeholder drawn ({grey} pixels)");
        // Edited and typed in one go look the same, caret included.
        int differ = 0;
        for (int x = x0; x < x1; x++) for (int y = y0; y < y1; y++) if (SceneShot.Diff(Px(e, x, y), Px(t, x, y)) > 60) differ++;
        Assert.True(differ <= 3, $"{differ} pixels differ between the edited and the typed field");
        // Half a second later the caret is off: what changed is a thin upright bar right of the text.
        int cx0 = int.MaxValue, cx1 = int.MinValue, rows = 0;
        for (int y = y0; y < y1; y++)
        {
            bool any = false;
            for (int x = x0; x < x1; x++)
            {
                if (SceneShot.Diff(Px(t, x, y), Px(k, x, y)) <= 60) continue;
                any = true;
                cx0 = Math.Min(cx0, x);
                cx1 = Math.Max(cx1, x);
            }
            if (any) rows++;
        }
        Assert.True(rows >= 18, $"caret rows {rows}");
        Assert.True(cx1 - cx0 <= 3, $"caret columns {cx0} to {cx1}");
        Assert.InRange(cx0, 840, 900);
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
