/*
 * Feeds touches, mouse moves and scrolling into the input camera and checks which objects get
 * which messages, and in what order. The constructor places three targets, A, B and C, on a 640 by
 * 360 screen, and xUnit runs it anew for each test case. Play turns a short script into one touch
 * event a frame, a Recorder on each target writes to one shared log, and Messages picks out the
 * kinds a test compares. Positions are counted from the centre of the screen, which is (320, 180)
 * in screen pixels.
 */
using System.Globalization;
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

/// <summary>The input camera over widgets with colliders, driven by injected touches on a stepped clock (0.1 s a frame).</summary>
public sealed class InputCameraTests : WidgetTest
{
    /// <summary>Writes every message its object gets as "Object:Message(argument)".</summary>
    public sealed class Recorder : ScriptBehaviour
    {
        /// <summary>
        /// Shared by the recorders so that messages to different objects keep their common order.
        /// Being static it outlives a test, so the constructor clears it.
        /// </summary>
        public static readonly List<string> log = new();
        /// <summary>
        /// Makes the object switch itself off inside its own press handler.
        /// </summary>
        public bool disableOnPress;

        private void Add(string m) => log.Add(name + ":" + m);
        public void OnHover(bool on) => Add("OnHover(" + on + ")");
        public void OnPress(bool down)
        {
            Add("OnPress(" + down + ")");
            // The message is logged first, so the press itself still appears in the log.
            if (down && disableOnPress) sceneObject.SetActive(false);
        }
        public void OnClick() => Add("OnClick");
        public void OnDoubleClick() => Add("OnDoubleClick");
        public void OnDragStart() => Add("OnDragStart");
        public void OnDrag(Vector2 d) => Add("OnDrag");
        public void OnDragEnd() => Add("OnDragEnd");
        public void OnDragOver(SceneObject go) => Add("OnDragOver(" + go.name + ")");
        public void OnDragOut(SceneObject go) => Add("OnDragOut(" + go.name + ")");
        /// <summary>
        /// The invariant culture keeps the number's text the same on every machine, as the expected
        /// strings need.
        /// </summary>
        public void OnScroll(float d) => Add("OnScroll(" + d.ToString(CultureInfo.InvariantCulture) + ")");
    }

    private readonly UICamera m_Camera;

    public InputCameraTests()
    {
        Recorder.log.Clear();
        // The root is built for the same height of 360, so one virtual pixel is one screen pixel
        // and tests can simply add 320 and 180.
        Screen.ReportSize(640, 360);
        var root = Root(360);
        m_Camera = root.GetComponentInChildren<UICamera>()!;
        var p = Panel(root, 0);
        // The targets are 80 wide around their centres: A covers x from -140 to -60, B from 60 to
        // 140 and C from -100 to -20. A touch at -110 therefore hits A alone, and one at -70 hits
        // both A and C.
        Target(p, "A", new Vector3(-100, 0, 0), 1);
        Target(p, "B", new Vector3(100, 0, 0), 1);
        // C lies under A's right half but behind it by depth.
        Target(p, "C", new Vector3(-60, 0, 0), 0);
        Engine.Step();
    }

    private static UIWidget Target(Component parent, string name, Vector3 pos, int depth)
    {
        var w = Widget<UIWidget>(parent, name, 80, 80, pos, depth);
        w.sceneObject.AddComponent<BoxCollider>();
        w.autoResizeBoxCollider = true;
        // Fits the fresh collider to the widget at once, since the hits depend on the collider's
        // size.
        w.ResizeCollider();
        w.sceneObject.AddComponent<Recorder>();
        return w;
    }

    /// <summary>Runs a script of steps, one frame each: "d0 x,y" finger down, "m0 x,y" move, "u0" up, "w S" wait S seconds (virtual pixels from the centre).</summary>
    private static void Play(string script)
    {
        // Remembers where each finger was last, because "u0" carries no position and must release
        // the finger where it stood.
        var at = new Vector2[Input.MaxTouches];
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', 2);
            if (parts[0] == "w")
            {
                // Rounding matters: 0.3 / 0.1 gives slightly less than 3 in floating point, and
                // the cast alone would cut it to 2.
                int frames = (int)Math.Round(double.Parse(parts[1], CultureInfo.InvariantCulture) / 0.1);
                for (int i = 0; i < frames; i++) Engine.Step();
                continue;
            }
            // The finger is the one digit after the letter, so "d1" is finger 1.
            int id = parts[0][1] - '0';
            if (parts.Length > 1)
            {
                var xy = parts[1].Split(',');
                at[id] = new Vector2(320 + float.Parse(xy[0], CultureInfo.InvariantCulture), 180 + float.Parse(xy[1], CultureInfo.InvariantCulture));
            }
            // Both "d" and "m" feed a finger that is down; they differ only for the reader. Each
            // event gets its own frame, so a press and its release are 0.1 s apart.
            Input.FeedTouch(id, parts[0][0] != 'u', at[id]);
            Engine.Step();
        }
    }

    /// <summary>
    /// With no kinds it returns the whole log. A kind matches as the start of a message name, so
    /// "OnDrag" also finds OnDragStart and OnDragOver.
    /// </summary>
    private static string[] Messages(params string[] kinds) =>
        Recorder.log.Where(m => kinds.Length == 0 || kinds.Any(k => m.Contains(":" + k, StringComparison.Ordinal))).ToArray();

    /// <summary>
    /// Each script is paired with the messages expected of it. The kinds that occur in the expected
    /// list decide which part of the log is compared, so a list of clicks alone ignores presses.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "d0 -110,0; u0", new[] { "A:OnPress(True)", "A:OnPress(False)", "A:OnClick" } },
        // The front-most by depth: A over C where both lie.
        { "d0 -70,0; u0", new[] { "A:OnPress(True)", "A:OnPress(False)", "A:OnClick" } },
        { "d0 -110,0; m0 -95,0; m0 -80,0; u0", new[] { "A:OnPress(True)", "A:OnDragStart", "A:OnDrag", "A:OnPress(False)", "A:OnDragEnd" } },
        // Below the threshold it stays a click.
        { "d0 -110,0; m0 -105,0; u0", new[] { "A:OnPress(True)", "A:OnPress(False)", "A:OnClick" } },
        { "d0 -110,0; m0 -90,0; m0 100,0; m0 300,0; u0", new[] { "B:OnDragOver(A)", "B:OnDragOut(A)" } },
        // Releases 0.2 s apart, then 0.3 s apart.
        { "d0 -110,0; u0; d0 -110,0; u0", new[] { "A:OnClick", "A:OnClick", "A:OnDoubleClick" } },
        { "d0 -110,0; u0; w 0.1; d0 -110,0; u0", new[] { "A:OnClick", "A:OnClick" } },
        { "d0 0,100; u0", Array.Empty<string>() },
        { "d0 -110,0; d1 100,0; u0; u1", new[] { "A:OnPress(True)", "B:OnPress(True)", "A:OnPress(False)", "A:OnClick", "B:OnPress(False)", "B:OnClick" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Touches_send_their_messages_to_the_front_most_hit(string script, string[] expected)
    {
        Play(script);
        // "OnDragO" finds both OnDragOver and OnDragOut. If neither these nor clicks alone are
        // expected, the widest filter applies. That includes the empty list, so a touch beside the
        // targets must cause no press, click or drag at all.
        bool dragOver = expected.Any(e => e.Contains("OnDragO"));
        var got = dragOver ? Messages("OnDragOver", "OnDragOut")
            : expected.Any(e => e.Contains("OnClick")) && expected.All(e => e.Contains("Click")) ? Messages("OnClick", "OnDoubleClick")
            : Messages("OnPress", "OnClick", "OnDoubleClick", "OnDragStart", "OnDrag", "OnDragEnd");
        // Consecutive drags are one entry: their number depends on the frames.
        var squeezed = got.Where((m, i) => i == 0 || m != got[i - 1] || !m.EndsWith("OnDrag", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected, squeezed);
    }

    [Fact]
    public void A_disabled_collider_gets_nothing_and_an_object_disabled_by_its_handler_gets_no_more_of_that_touch()
    {
        var a = Object.FindObjectsOfType<Recorder>().Single(r => r.name == "A");
        a.GetComponent<BoxCollider>()!.enabled = false;
        // The touch is at -110, where no other target lies behind A.
        Play("d0 -110,0; u0");
        Assert.DoesNotContain(Recorder.log, m => m.StartsWith("A:", StringComparison.Ordinal));

        a.GetComponent<BoxCollider>()!.enabled = true;
        a.disableOnPress = true;
        // The move and the release come after A has switched itself off, so the press stays its
        // only message. The log needs no clearing, as the first half left nothing from A.
        Play("d0 -110,0; m0 -80,0; u0");
        Assert.Equal(new[] { "A:OnPress(True)" }, Recorder.log.Where(m => m.StartsWith("A:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hover_follows_the_mouse_unless_the_mouse_is_off_and_touch_0_clicks_either_way()
    {
        Input.FeedMousePosition(new Vector2(320 - 110, 180));
        Engine.Step();
        Input.FeedMousePosition(new Vector2(320 + 100, 180));
        Engine.Step();
        // Both targets hear of the change in the one frame: A is left before B is entered.
        Assert.Equal(new[] { "A:OnHover(True)", "A:OnHover(False)", "B:OnHover(True)" }, Messages("OnHover"));

        Recorder.log.Clear();
        // With the mouse off, moving back over A sends no hover, but button 0 still clicks there
        // as touch 0.
        m_Camera.useMouse = false;
        Input.FeedMousePosition(new Vector2(320 - 110, 180));
        Engine.Step();
        Input.FeedMouseButton(0, true);
        Engine.Step();
        Input.FeedMouseButton(0, false);
        Engine.Step();
        Assert.Empty(Messages("OnHover"));
        Assert.Equal(new[] { "A:OnClick" }, Messages("OnClick"));
    }

    [Fact]
    public void The_wheel_scrolls_what_is_under_the_mouse_and_the_click_hook_hears_every_click()
    {
        var clicked = new List<string>();
        UICamera.onClick = go => clicked.Add(go.name);
        // The mouse stays over B while the finger taps A, so the scroll and the click must go to
        // different objects.
        Input.FeedMousePosition(new Vector2(320 + 100, 180));
        Input.FeedScroll(new Vector2(0, -1));
        Engine.Step();
        Play("d0 -110,0; u0");
        Assert.Equal(new[] { "B:OnScroll(-1)" }, Messages("OnScroll"));
        Assert.Equal(new[] { "A" }, clicked);
        // The finger is up again, so A no longer counts as pressed.
        Assert.False(UICamera.IsPressed(Object.FindObjectsOfType<Recorder>().Single(r => r.name == "A").sceneObject));
        // Layer 5 is drawn by the interface camera; no input camera is found for layer 0, which
        // gives null.
        Assert.Same(m_Camera, UICamera.FindCameraForLayer(5));
        Assert.Null(UICamera.FindCameraForLayer(0));
    }
}
