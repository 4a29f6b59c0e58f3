/*
 * Checks how the on-screen log console formats log entries, reacts to fingers and keys, and takes
 * lines from other threads. The constructor stops the console's static clock and writes the
 * configuration file, both of which must be in place before Console() builds a console. Tests then
 * log through Debug, or call the callback directly, and read the lines of the text list. The stack
 * and colour helpers are static and are tested without a console.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.Diagnostics;

/// <summary>The log console over a data folder with a "debug.cfg", its clock stopped at 12:03:04, the scripts of a traced main script.</summary>
[Collection("Engine")]
public sealed class LogConsoleTests : StartupTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real clock. Dispose
    /// puts it back because the clock is static and would otherwise stay stopped for later tests.
    /// </summary>
    private readonly Func<DateTime> m_Now = UILogPrint.now;

    public LogConsoleTests()
    {
        UILogPrint.now = () => new DateTime(2026, 3, 1, 12, 3, 4);
        Directory.CreateDirectory(Path.Combine(root, "rw"));
        File.WriteAllText(Path.Combine(root, "rw", "debug.cfg"), "{\"logLevel\":\"e\"}");
    }

    public override void Dispose()
    {
        UILogPrint.now = m_Now;
        base.Dispose();
    }

    /// <summary>
    /// The object is switched off while the console is added, so that its UI is assigned before the
    /// component wakes. A history of 1000 leaves room for the 100 lines of the thread test.
    /// </summary>
    private (UILogPrint console, UITextList list, SceneObject ui) Console()
    {
        var go = new SceneObject("LogConsole");
        var list = go.AddComponent<UITextList>();
        list.paragraphHistory = 1000;
        var ui = new SceneObject("UI");
        ui.transform.SetParent(go.transform, false);
        go.SetActive(false);
        var console = go.AddComponent<UILogPrint>();
        console.UI = ui;
        go.SetActive(true);
        return (console, list, ui);
    }

    [Fact]
    public void A_warning_is_one_entry_with_a_grey_stamp_and_yellow_text()
    {
        var (_, list, _) = Console();
        Debug.LogWarning("fuel low");
        Assert.Equal("[888888]12:03:04 [-] [FFFF00]fuel low[-]", list.lines[^1]);
    }

    [Fact]
    public void Further_lines_of_an_error_and_its_stack_are_indented_under_an_invisible_stamp()
    {
        var (console, list, _) = Console();
        console.logCB("one\ntwo\nthree", "at A (at /src/a.cs:12)\nat B (at /src/b.cs:34)", LogType.Error);
        // The red opened before "one" is closed by the "[-]" ending the stack line, so the colour
        // spans four entries. The further lines carry a fully transparent stamp of the same
        // length, which keeps their text aligned with the first.
        Assert.Equal(new[]
        {
            "[888888]12:03:04 [-] [FF0000]one",
            "[00000000]00:00:00 [-]two",
            "[00000000]00:00:00 [-]three",
            "[00000000]00:00:00 [-]a.cs:12 <- b.cs:34 <- [-]",
        }, list.lines.TakeLast(4));
    }

    /// <summary>
    /// A row contributes what lies between its last slash and the closing bracket; rows without a
    /// slash are passed over and do not use up one of the five places. Seven usable rows therefore
    /// give 1 to 5.
    /// </summary>
    [Theory]
    [InlineData("x (at a/f1.cs:1)\nno slash here\n\ny (at b/f2.cs:2)", "f1.cs:1 <- f2.cs:2 <- ")]
    [InlineData("a/1)\na/2)\na/3)\na/4)\na/5)\na/6)\na/7)", "1 <- 2 <- 3 <- 4 <- 5 <- ")]
    [InlineData("", "")]
    public void A_pretty_stack_keeps_five_frames_that_name_a_file(string stack, string expected)
        => Assert.Equal(expected, UILogPrint.GetPrettyStack(stack));

    /// <summary>
    /// Named colours turn into upper-case codes, while six or eight hex digits are copied in their
    /// own case. A malformed tag stays as it is, and opening tags need no closing partner.
    /// </summary>
    [Theory]
    [InlineData("<color=red>a</color> <color=#00ff00>b</color>", "[FF0000]a[-] [00ff00]b[-]")]
    [InlineData("<color=#ffcc00>", "[ffcc00]")]
    [InlineData("<color=#11223344>x</color> and <color=#abcdef>y</color>", "[11223344]x[-] and [abcdef]y[-]")]
    [InlineData("<color=#zz>", "<color=#zz>")]
    [InlineData("<color=green><color=blue><color=yellow><color=cyan><color=magenta>", "[00FF00][0000FF][FFFF00][00FFFF][FF00FF]")]
    public void Rich_text_colours_become_colour_codes_one_tag_at_a_time(string text, string expected)
        => Assert.Equal(expected, UILogPrint.ReplaceColorCode(text));

    [Fact]
    public void Three_fingers_toggle_four_send_F1_once_and_back_to_three_toggles_again()
    {
        MainScript();
        StartScripts();
        var (_, _, ui) = Console();
        Assert.False(ui.activeSelf);
        var seen = new List<bool>();
        // A lifted finger still counts on the frame it ends.
        foreach (int fingers in new[] { 3, 3, 4, 4, 3, 3, 0, 0 })
        {
            // Slots from the finger count upwards are fed as up, so going from four to three
            // really lifts a finger.
            for (int f = 0; f < Input.MaxTouches; f++) Input.FeedTouch(f, f < fingers, new Vector2(100 + f * 40, 300));
            Engine.Step();
            seen.Add(ui.activeSelf);
        }
        // Frame 1 toggles on and frame 2 holds. Frames 3 and 4 have four fingers, which send F1
        // and leave the console alone. Frame 5 still counts the lifted finger as a fourth, so the
        // toggle off comes in frame 6, and lifting the rest changes nothing.
        Assert.Equal(new[] { true, true, true, true, true, false, false, false }, seen);
        Assert.Single(Trace.Split(';'), s => s == "key:F1");
        Input.FeedKey(KeyCode.Tab, true);
        Engine.Step();
        Assert.True(ui.activeSelf);
        Assert.NotNull(ui.GetComponent<SystemInfoView>());
    }

    [Fact]
    public void Without_a_debug_cfg_the_console_removes_itself()
    {
        File.Delete(Path.Combine(root, "rw", "debug.cfg"));
        var (console, _, _) = Console();
        Engine.Step();
        // The reference itself is not null; the engine's own == reports a destroyed object as
        // null, which Assert.Null would not see.
        Assert.True(console == null);
        Debug.LogWarning("nobody listens");
    }

    [Fact]
    public void Lines_from_worker_threads_reach_the_list_on_the_main_thread_each_threads_in_order()
    {
        var (_, list, _) = Console();
        var workers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) Debug.Log("w" + w + " " + i);
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        // Taken after the threads have ended but before the step, so the growth checked at the end
        // must come from the main thread's frame.
        int before = list.lineCount;
        Engine.Step();
        var shown = list.lines.Where(l => l.Contains("]w", StringComparison.Ordinal)).ToArray();
        Assert.Equal(100, shown.Length);
        for (int w = 0; w < 2; w++)
        {
            var mine = shown.Where(l => l.Contains("]w" + w + " ", StringComparison.Ordinal)).ToArray();
            // Order is checked per thread, since the two threads may interleave in any way.
            Assert.Equal(Enumerable.Range(0, 50).Select(i => "[888888]12:03:04 [-] [FFFFFF]w" + w + " " + i + "[-]"), mine);
        }
        Assert.True(before < list.lineCount);
    }

    [Fact]
    public void The_system_information_is_drawn_in_green_at_its_rectangle()
    {
        var (console, _, ui) = Console();
        Engine.Step();
        console.ButtonNotify();
        Engine.Step();
        var view = ui.GetComponent<SystemInfoView>()!;
        Assert.Contains("CPU型号：" + SystemInfo.processorType, view.systemInfoLabel);
        Assert.Contains(SystemInfo.processorCount + " cores核心数", view.systemInfoLabel);
        Assert.Contains("1280x720@60", view.systemInfoLabel);
        var item = Assert.Single(GUI.items);
        Assert.Equal((GUI.Kind.Label, new Rect(10, 0, 500, 300), Color.green, view.systemInfoLabel), (item.kind, item.rect, item.color, item.text));
    }
}
