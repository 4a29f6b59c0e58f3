/*
 * Drives the GUI by feeding input, stepping the engine and reading what the controls returned or
 * what GUI.items recorded. Panel runs a delegate as its OnGUI, so each test writes its controls
 * inline. Fed input takes effect at the next Engine.Step, which is why feeds and steps alternate.
 * The last tests cover mouse axes, system facts and the state stream, which need no panel.
 */
using Kiln;

namespace Kiln.Tests.Gui;

/// <summary>The immediate-mode GUI pass, headless: what it records and how it answers the pointer and keys.</summary>
public sealed class GuiTests : EngineTest
{
    private sealed class Panel : ScriptBehaviour
    {
        internal Action? gui;
        protected override void OnGUI() => gui?.Invoke();
    }

    /// <summary>
    /// The delegate is set after the component is added, and Panel skips a null one, so an OnGUI
    /// call before that would do nothing.
    /// </summary>
    private static Panel Gui(Action gui)
    {
        var p = new SceneObject("gui").AddComponent<Panel>();
        p.gui = gui;
        return p;
    }

    // A point given from the top-left, fed as the backends feed it: from the bottom-left.
    private static void Pointer(float x, float y, bool? down = null)
    {
        Input.FeedMousePosition(new Vector2(x, Screen.height - y));
        if (down != null) Input.FeedMouseButton(0, down.Value);
    }

    /// <summary>
    /// The button covers x 10 to 110 and y 10 to 50, so (50, 30) is on it and x = 500 is off. Press
    /// and release must both be on it. The extra step at the end shows that one click is not
    /// counted again in the next frame.
    /// </summary>
    [Theory]
    [InlineData(50, 30, 50, 30, true)]
    [InlineData(50, 30, 500, 30, false)]
    [InlineData(500, 30, 50, 30, false)]
    public void A_button_is_clicked_when_the_button_goes_down_and_up_on_it(float downX, float downY, float upX, float upY, bool clicked)
    {
        int clicks = 0;
        Gui(() => { if (GUI.Button(new Rect(10, 10, 100, 40), "Start")) clicks++; });
        Engine.Step();
        Pointer(downX, downY, true);
        Engine.Step();
        Pointer(upX, upY, false);
        Engine.Step();
        Engine.Step();
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void A_text_field_takes_typed_text_once_clicked_and_lets_go_when_the_click_is_elsewhere()
    {
        string text = "12";
        Gui(() => text = GUI.TextField(new Rect(10, 60, 100, 22), text));
        Engine.Step();
        // Text typed without focus is dropped, not kept for later: the "x" does not show up after
        // the click.
        Input.FeedText("x");
        Engine.Step();
        Assert.Equal("12", text);
        // Click and text arrive in the same frame, and the "3" is still accepted, so focus must be
        // taken before the text is read.
        Pointer(20, 70, true);
        Input.FeedText("3");
        Engine.Step();
        Assert.Equal("123", text);
        Assert.True(GUI.items[0].focused);
        Input.FeedMouseButton(0, false);
        Input.FeedKey(KeyCode.Backspace, true);
        Engine.Step();
        Assert.Equal("12", text);
        // The press outside the field removes focus before the "9" of the same frame could be
        // entered.
        Pointer(600, 600, true);
        Input.FeedText("9");
        Engine.Step();
        Assert.Equal("12", text);
    }

    [Fact]
    public void Layout_stacks_controls_top_down_and_every_OnGUI_starts_in_white()
    {
        Gui(() =>
        {
            GUI.contentColor = Color.green;
            GUILayout.Label("one\ntwo");
            GUILayout.Button("b");
        });
        Gui(() => GUILayout.TextField("t"));
        Engine.Step();
        var items = GUI.items;
        Assert.Equal(new[] { GUI.Kind.Label, GUI.Kind.Button, GUI.Kind.TextField }, items.Select(i => i.kind));
        Assert.Equal(new Rect(4, 4, 400, 36), items[0].rect);
        // The label starts at 4 and is 36 high; with a gap of 4 the button starts at 44. The
        // second panel begins again at (4, 4).
        Assert.Equal(new Rect(4, 44, 160, 22), items[1].rect);
        Assert.Equal(new Rect(4, 4, 160, 22), items[2].rect);
        Assert.Equal((Color.green, Color.green, Color.white), (items[0].color, items[1].color, items[2].color));
    }

    [Fact]
    public void The_last_frames_controls_take_the_pointer_and_nothing_else_does()
    {
        var p = Gui(() =>
        {
            GUI.Label(new Rect(200, 10, 100, 20), "label");
            GUI.Button(new Rect(10, 10, 100, 40), "button");
        });
        // Nothing has been drawn yet, so there is no control to hit.
        Assert.False(GUI.IsOverControl(new Vector3(50, Screen.height - 30, 0)));
        Engine.Step();
        Engine.Step();
        Assert.True(GUI.IsOverControl(new Vector3(50, Screen.height - 30, 0)));
        // This point is (250, 20) from the top-left, inside the label, but labels let the pointer
        // through.
        Assert.False(GUI.IsOverControl(new Vector3(250, Screen.height - 20, 0)));
        p.enabled = false;
        Engine.Step();
        Engine.Step();
        Assert.False(GUI.IsOverControl(new Vector3(50, Screen.height - 30, 0)));
        Assert.Empty(GUI.items);
    }

    [Fact]
    public void The_mouse_axes_are_the_pointers_movement_this_frame_in_tenths_of_pixels()
    {
        Input.FeedMousePosition(new Vector2(100, 100));
        Engine.Step();
        Input.FeedMousePosition(new Vector2(130, 80));
        Engine.Step();
        // The pointer moved by (30, -20) pixels, and a tenth of that is (3, -2). The earlier step
        // only sets the starting position, and a frame without movement gives 0.
        Assert.Equal((3f, -2f, 0f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), Input.GetAxis("Horizontal")));
        Engine.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void System_facts_come_from_the_systems_files()
    {
        string file = Path.GetTempFileName();
        try
        {
            // The lines pad the colon differently, with a tab before it or spaces after it;
            // ReadField trims both. The whole label must match, so "model" does not find "model
            // name".
            File.WriteAllLines(file, new[] { "processor\t: 0", "model name\t: Test CPU @ 1 GHz", "MemTotal:       16318792 kB" });
            Assert.Equal("Test CPU @ 1 GHz", SystemInfo.ReadField(file, "model name"));
            Assert.Equal("16318792 kB", SystemInfo.ReadField(file, "MemTotal"));
            Assert.Null(SystemInfo.ReadField(file, "model"));
            Assert.Null(SystemInfo.ReadField("/nonexistent", "x"));
        }
        finally { File.Delete(file); }
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.Equal(60, Screen.currentResolution.refreshRate);
    }

    [Fact]
    public void A_state_stream_reads_back_what_was_written_in_order()
    {
        var w = new StateStream();
        var pos = new Vector3(1, 2, 3);
        var rot = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
        w.Serialize(ref pos);
        w.Serialize(ref rot);
        // Three numbers for the vector and four for the quaternion. They carry no names, so
        // reading must follow the order of writing.
        Assert.Equal(7, w.values.Count);
        var r = new StateStream(w.values);
        Vector3 p2 = default;
        Quaternion q2 = Quaternion.identity;
        r.Serialize(ref p2);
        r.Serialize(ref q2);
        Assert.Equal((pos, rot), (p2, q2));
        // Reading past the last value leaves the variable as it was.
        float past = 5f;
        r.Serialize(ref past);
        Assert.Equal(5f, past);
    }
}
