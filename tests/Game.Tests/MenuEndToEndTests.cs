using Game;
using Kiln;

namespace Game.Tests;

/// <summary>
/// The sample game's main menu in a window, driven by a timeline of clicks: open the settings, switch the
/// interface to English, close the settings; open the list, drag it and step its hero picker; the screenshots
/// and the log show each step. A second run on the same data folder starts in English.
/// </summary>
public sealed class MenuEndToEndTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "menu-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_Log;

    public MenuEndToEndTests()
    {
        Debug.echoToConsole = false;
        // Stepped game time: the buttons' fade and press tweens stand at the same point in every run.
        Engine.Reset(new ManualClock(1.0 / 60));
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(Path.Combine(m_Dir, "debug.cfg"), "{\"logLevel\":\"i\"}");
        m_Log = new LogCapture(allThreads: true);
    }

    public void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    private static Color32 Px(Texture2D t, int x, int y) => t.GetPixel(x, y);

    /// <summary>Pixels of a region (screen pixels from the bottom left) that differ clearly between two shots.</summary>
    private static int Changed(Texture2D a, Texture2D b, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
                if (SceneShot.Diff(Px(a, x, y), Px(b, x, y)) > 60) n++;
        return n;
    }

    private static string Drag(int frame, int x, int y0, int y1) => $$"""
        { "frame": {{frame}}, "touch": { "id": 0, "x": {{x}}, "y": {{y0}}, "down": true } },
        { "frame": {{frame + 2}}, "touch": { "id": 0, "y": {{y0 + (y1 - y0) / 3}} } },
        { "frame": {{frame + 4}}, "touch": { "id": 0, "y": {{y0 + 2 * (y1 - y0) / 3}} } },
        { "frame": {{frame + 6}}, "touch": { "id": 0, "y": {{y1}} } },
        { "frame": {{frame + 7}}, "touch": { "id": 0, "down": false } },
        """;

    private static string Click(int frame, int x, int y) => $$"""
        { "frame": {{frame}}, "touch": { "id": 0, "x": {{x}}, "y": {{y}}, "down": true } },
        { "frame": {{frame + 2}}, "touch": { "id": 0, "down": false } },
        """;

    [WindowFact]
    public void Open_the_settings_switch_to_english_close_them_and_use_the_list()
    {
        string menu = Path.Combine(m_Dir, "menu.png"), settings = Path.Combine(m_Dir, "settings.png");
        string english = Path.Combine(m_Dir, "english.png"), closed = Path.Combine(m_Dir, "closed.png");
        string list = Path.Combine(m_Dir, "list.png"), picked = Path.Combine(m_Dir, "picked.png");
        string timeline = Path.Combine(m_Dir, "input.json");
        // The menu's "设置" at (200, 490), the settings' language toggle at (450, 430) and its close button at (640, 300);
        // the menu's "列表" at (200, 395), the list's rows around (640, 170) and its picker's right arrow at (878, 550).
        File.WriteAllText(timeline, $$"""
            { "events": [
              { "frame": 55, "screenshot": "{{menu}}" },
              {{Click(60, 200, 490)}}
              { "frame": 80, "screenshot": "{{settings}}" },
              {{Click(85, 450, 430)}}
              { "frame": 100, "screenshot": "{{english}}" },
              {{Click(105, 640, 300)}}
              { "frame": 125, "screenshot": "{{closed}}" },
              {{Click(130, 200, 395)}}
              { "frame": 150, "screenshot": "{{list}}" },
              {{Drag(155, 640, 170, 330)}}
              {{Click(170, 878, 550)}}
              { "frame": 195, "screenshot": "{{picked}}" }
            ] }
            """);
        var o = GameOptions.Parse(new[] { "--frames", "198", "--size", "1280x720", "--input", timeline, "--data", m_Dir });
        Assert.Equal(0, new GameHost(o).Run());
        Texture2D a = SceneShot.Load(menu), b = SceneShot.Load(settings), c = SceneShot.Load(english), d = SceneShot.Load(closed), e = SceneShot.Load(list), f = SceneShot.Load(picked);

        // The menu's frame on the left, its first button's blue inside it.
        var frame = Px(a, 60, 150);
        Assert.True(frame.b > frame.r && frame.b < 90, $"menu frame {frame.r},{frame.g},{frame.b}");
        var button = Px(a, 110, 490);
        Assert.True(button.b > 120 && button.b > 2 * button.r, $"settings button {button.r},{button.g},{button.b}");
        // The settings window's frame in the middle of the screen, and the scene dimmed around it.
        var panel = Px(b, 640, 470);
        Assert.True(panel.b > panel.r && SceneShot.Diff(panel, Px(a, 640, 470)) > 20, $"settings frame {panel.r},{panel.g},{panel.b}");
        Assert.True(Px(b, 1200, 100).g < Px(a, 1200, 100).g, "the blocker dims the scene");
        // English: the menu's button captions and the settings' title are new texts.
        Assert.True(Changed(b, c, 100, 300, 470, 510) > 40, "the settings button's caption changed");
        Assert.True(Changed(b, c, 520, 760, 510, 550) > 40, "the settings title changed");
        Assert.True(Px(c, 450, 430).g > 150, "the toggle's check shows");
        // Closed: the middle of the screen is the scene again, the menu stays in English.
        Assert.True(SceneShot.Diff(Px(d, 640, 470), Px(a, 640, 470)) < 30, "the settings window is gone");
        Assert.True(Changed(a, d, 100, 300, 470, 510) > 40, "the menu keeps its English captions");

        // The list: dragged, its rows moved up and rows past the first screen came in; the picker's centred
        // card is another hero (the third, blue, gave way to the fourth, yellow).
        Assert.True(Changed(e, f, 420, 860, 40, 320) > 400, "the rows moved");
        Color32 before = Px(e, 640, 505), after = Px(f, 640, 505);
        Assert.True(before.b > before.r && after.r > after.b, $"centred card {before.r},{before.g},{before.b} -> {after.r},{after.g},{after.b}");

        var lines = m_Log.Lines.Select(l => l.text).ToList();
        Assert.DoesNotContain(m_Log.Lines, l => l.type is LogType.Error or LogType.Exception);
        int open = lines.FindIndex(l => l.EndsWith("[menu] settings", StringComparison.Ordinal));
        int lang = lines.FindIndex(l => l.EndsWith("[settings] language en", StringComparison.Ordinal));
        int close = lines.FindIndex(l => l.EndsWith("[settings] close", StringComparison.Ordinal));
        Assert.True(open >= 0 && lang > open && close > lang, string.Join("\n", lines));
        int listed = lines.FindIndex(l => l.EndsWith("[menu] list", StringComparison.Ordinal));
        Assert.True(listed > close && lines.FindIndex(listed, l => l.EndsWith("[list] centred 牧师", StringComparison.Ordinal)) > listed, string.Join("\n", lines));

        // The choice was kept in the data folder: the next run's menu is English from the start.
        Assert.Contains("\"language\":\"en\"", File.ReadAllText(Path.Combine(m_Dir, "settings.json")));
        Engine.Reset(new ManualClock(1.0 / 60));
        string again = Path.Combine(m_Dir, "again.png");
        var second = GameOptions.Parse(new[] { "--frames", "55", "--size", "1280x720", "--screenshot", again, "--data", m_Dir });
        Assert.Equal(0, new GameHost(second).Run());
        var g = SceneShot.Load(again);
        Assert.True(Changed(a, g, 100, 300, 470, 510) > 40, "the menu starts in English");
        Assert.True(Changed(d, g, 100, 300, 470, 510) < 40, "as it was when the first run ended");
    }

    [WindowFact]
    public void Enter_the_lobby_behind_the_loading_window_come_back_and_play_the_intro()
    {
        string menu = Path.Combine(m_Dir, "menu.png"), loading = Path.Combine(m_Dir, "loading.png"), lobby = Path.Combine(m_Dir, "lobby.png");
        string home = Path.Combine(m_Dir, "home.png"), later = Path.Combine(m_Dir, "later.png"), intro = Path.Combine(m_Dir, "intro.png");
        string timeline = Path.Combine(m_Dir, "input.json");
        // The menu's "进入大厅" at (200, 205) and "片头动画" at (200, 110); the lobby's back button at (640, 85).
        File.WriteAllText(timeline, $$"""
            { "events": [
              { "frame": 55, "screenshot": "{{menu}}" },
              {{Click(60, 200, 205)}}
              { "frame": 63, "screenshot": "{{loading}}" },
              { "frame": 120, "screenshot": "{{lobby}}" },
              {{Click(125, 640, 85)}}
              { "frame": 200, "screenshot": "{{home}}" },
              { "frame": 275, "screenshot": "{{later}}" },
              {{Click(280, 200, 110)}}
              { "frame": 325, "screenshot": "{{intro}}" }
            ] }
            """);
        var o = GameOptions.Parse(new[] { "--frames", "328", "--size", "1280x720", "--input", timeline, "--data", m_Dir });
        Assert.Equal(0, new GameHost(o).Run());
        Texture2D a = SceneShot.Load(menu), b = SceneShot.Load(loading), c = SceneShot.Load(lobby), d = SceneShot.Load(home), e = SceneShot.Load(later), f = SceneShot.Load(intro);

        // Loading: the bar across the middle over the dimmed menu.
        var bar = Px(b, 640, 340);
        Assert.True(Math.Abs(bar.r - bar.b) < 12 && bar.r > 40 && SceneShot.Diff(bar, Px(a, 640, 340)) > 20, $"loading bar {bar.r},{bar.g},{bar.b}");
        Assert.True(Px(b, 200, 490).b < Px(a, 200, 490).b - 40, "the loading window dims the menu");
        // The lobby: its camera's purple, its back button's blue, and no menu.
        var sky = Px(c, 1200, 650);
        Assert.True(sky.b > sky.r && sky.r > sky.g, $"lobby background {sky.r},{sky.g},{sky.b}");
        var back = Px(c, 560, 85);
        Assert.True(back.b > 120 && back.b > 2 * back.r, $"back button {back.r},{back.g},{back.b}");
        Assert.True(SceneShot.Diff(Px(c, 200, 490), Px(a, 200, 490)) > 60, "the menu is gone in the lobby");
        // Back: the menu's frame and its first button where they were, on the menu's scene.
        Assert.True(SceneShot.Diff(Px(d, 60, 150), Px(a, 60, 150)) < 30 && SceneShot.Diff(Px(d, 110, 490), Px(a, 110, 490)) < 30, "the menu is back");
        Assert.True(SceneShot.Diff(Px(d, 1200, 100), Px(a, 1200, 100)) < 30, "on the menu's background");
        // The clock in the corner moves on with real time, and the versions sit above it.
        Assert.True(Changed(d, e, 1000, 1160, 630, 660) > 20, "the clock ticked");
        Assert.True(Changed(d, e, 1000, 1160, 668, 692) < 5 && Changed(a, d, 1000, 1160, 668, 692) < 5, "the versions stay");
        // The intro covers the screen: ffmpeg's test picture has red, green and blue bars in its lower half.
        Color32 red = Px(f, 100, 100), green = Px(f, 320, 100), blue = Px(f, 750, 100);
        Assert.True(red.r > 200 && red.g < 60 && green.g > 200 && green.r < 60 && blue.b > 200 && blue.g < 60,
            $"intro bars {red.r},{red.g},{red.b} {green.r},{green.g},{green.b} {blue.r},{blue.g},{blue.b}");

        var lines = m_Log.Lines.Select(l => l.text).ToList();
        Assert.DoesNotContain(m_Log.Lines, l => l.type is LogType.Error or LogType.Exception);
        string[] steps = { "[menu] lobby", "[menu] entered lobby", "[lobby] back", "[lobby] back at home", "[menu] intro" };
        var at = steps.Select(step => lines.FindIndex(l => l.EndsWith(step, StringComparison.Ordinal))).ToArray();
        Assert.True(at[0] >= 0 && at.Zip(at.Skip(1)).All(p => p.First < p.Second), string.Join("\n", lines));
        Assert.Equal(2, lines.Count(l => l.Contains("=LoadLevel", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The overhead bars in a shot: solid patches of the bars' own green no higher than a bar, joined along a row
    /// into one bar's width (a floating text over a bar cuts it apart); a patch wider than a bar is bars
    /// overlapping. A bar hidden under a text may be missed, never one counted that is not there.
    /// </summary>
    private static int Bars(Texture2D t)
    {
        const int BarWidth = 104;
        int w = t.width, h = t.height;
        var seen = new bool[w * h];
        var stack = new Stack<(int x, int y)>();
        var parts = new List<(int x1, int x2, float y)>();
        static bool Green(Color32 c) => Math.Abs(c.r - 48) <= 10 && Math.Abs(c.g - 208) <= 12 && Math.Abs(c.b - 64) <= 10;
        for (int y0 = 0; y0 < h; y0++)
            for (int x0 = 0; x0 < w; x0++)
            {
                if (seen[y0 * w + x0] || !Green(Px(t, x0, y0))) continue;
                int x1 = x0, x2 = x0, y1 = y0, y2 = y0, n = 0;
                stack.Push((x0, y0));
                seen[y0 * w + x0] = true;
                while (stack.Count > 0)
                {
                    var (x, y) = stack.Pop();
                    n++;
                    (x1, x2, y1, y2) = (Math.Min(x1, x), Math.Max(x2, x), Math.Min(y1, y), Math.Max(y2, y));
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    {
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h || seen[ny * w + nx] || !Green(Px(t, nx, ny))) continue;
                        seen[ny * w + nx] = true;
                        stack.Push((nx, ny));
                    }
                }
                int width = x2 - x1 + 1, height = y2 - y1 + 1;
                if (height >= 5 && height <= 14 && n >= 10 && n * 5 >= width * height * 3) parts.Add((x1, x2, (y1 + y2) / 2f));
            }
        var bars = new List<(int x1, int x2, float y)>();
        foreach (var p in parts.OrderBy(p => p.x1))
        {
            int k = bars.FindIndex(b => Math.Abs(b.y - p.y) <= 6 && Math.Max(b.x2, p.x2) - b.x1 < BarWidth);
            if (k < 0) bars.Add(p);
            else bars[k] = (bars[k].x1, Math.Max(bars[k].x2, p.x2), bars[k].y);
        }
        return bars.Sum(b => (b.x2 - b.x1 + BarWidth) / BarWidth);
    }

    [WindowFact]
    public void Start_the_battle_behind_the_loading_window_cast_the_ultimate_and_watch_it_to_its_end()
    {
        // Game time by logic frames, one a rendered frame: the bundled battle ends in about 25 seconds.
        Engine.Reset(new ManualClock(1.0 / 30));
        string menu = Path.Combine(m_Dir, "menu.png"), loading = Path.Combine(m_Dir, "loading.png");
        var fight = Enumerable.Range(0, 4).Select(i => Path.Combine(m_Dir, $"battle{i}.png")).ToArray();
        string timeline = Path.Combine(m_Dir, "input.json");
        // The menu's "开始战斗" at (200, 300); the battle window's ultimate button at (640, 60).
        File.WriteAllText(timeline, $$"""
            { "events": [
              { "frame": 50, "screenshot": "{{menu}}" },
              {{Click(52, 200, 300)}}
              { "frame": 55, "screenshot": "{{loading}}" },
              { "frame": 190, "screenshot": "{{fight[0]}}" },
              { "frame": 200, "screenshot": "{{fight[1]}}" },
              { "frame": 210, "screenshot": "{{fight[2]}}" },
              { "frame": 220, "screenshot": "{{fight[3]}}" },
              {{Click(225, 640, 60)}}
            ] }
            """);
        var o = GameOptions.Parse(new[] { "--frames", "1100", "--size", "1280x720", "--input", timeline, "--data", m_Dir });
        Assert.Equal(0, new GameHost(o).Run());
        Texture2D a = SceneShot.Load(menu), b = SceneShot.Load(loading), c = SceneShot.Load(fight[3]);

        // The battle button is enabled: blue as the others, not the disabled grey.
        var start = Px(a, 110, 300);
        Assert.True(start.b > 120 && start.b > 2 * start.r, $"battle button {start.r},{start.g},{start.b}");
        // Loading: the bar across the middle over the dimmed menu.
        var bar = Px(b, 640, 340);
        Assert.True(Math.Abs(bar.r - bar.b) < 12 && bar.r > 40 && SceneShot.Diff(bar, Px(a, 640, 340)) > 20, $"loading bar {bar.r},{bar.g},{bar.b}");
        // The battle: the ground's green where the menu was, a bar over each of the six units (in one of the shots
        // at least, as the floating numbers come and go over them), the ultimate's button.
        var ground = Px(c, 200, 300);
        Assert.True(ground.g > ground.r && ground.g > ground.b && SceneShot.Diff(ground, start) > 60, $"ground {ground.r},{ground.g},{ground.b}");
        var bars = fight.Select(f => Bars(SceneShot.Load(f))).ToArray();
        Assert.True(bars.Max() == 6, "bars " + string.Join(" ", bars));
        var ultimate = Px(c, 560, 60);
        Assert.True(ultimate.b > 120 && ultimate.b > 2 * ultimate.r, $"ultimate button {ultimate.r},{ultimate.g},{ultimate.b}");

        var lines = m_Log.Lines.Select(l => l.text).ToList();
        Assert.DoesNotContain(m_Log.Lines, l => l.type is LogType.Error or LogType.Exception);
        string[] steps = { "[menu] battle", "[menu] entered battle", "[battle] ultimate True", "[battle] over" };
        var at = steps.Select(step => lines.FindIndex(l => l.EndsWith(step, StringComparison.Ordinal))).ToArray();
        Assert.True(at[0] >= 0 && at.Zip(at.Skip(1)).All(p => p.First < p.Second), string.Join("\n", lines));
    }
}
