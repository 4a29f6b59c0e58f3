/*
 * Drives input and button components by calling their handlers or sending them messages, while
 * Engine.Step moves a fixed clock forward. The first class covers notifiers, drags, links, close
 * buttons and toggles; its Play helper runs a small timed script and returns the events it caused.
 * The second class opens bundled shared content first, because its buttons look up curves and
 * colours there. Components get a frame through Engine.Step before most interactions, and expected
 * times follow from the 0.02 s step.
 */
using System.Globalization;
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.UI;

/// <summary>The input and button components on a stepped clock (0.02 s a frame), fed the input camera's messages.</summary>
[Collection("Engine")]
public sealed class InputComponentTests : EngineTest
{
    private const double Step = 0.02;

    public InputComponentTests() : base(Step) { }

    public override void Dispose()
    {
        // The time scale is static and Play changes it, so it is set back before the engine is
        // torn down; otherwise a later test would run at the wrong speed.
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Gives the absolute time; Play subtracts its own start from it when it returns the events.
    /// </summary>
    private static string At() => (Time.realtimeSinceStartupAsDouble).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Plays "time action" steps on a notifier at real times: P press, R release, C click, S drag start,
    /// D x,y drag with the touch at (x, y), E x,y drag end; records each raised event with its time.
    /// </summary>
    private static List<string> Play(string script, double until, float timeScale = 1f)
    {
        // Only game time is scaled. The waits below compare real time, so a script's times mean
        // the same at each scale.
        Time.timeScale = timeScale;
        var n = new SceneObject("N").AddComponent<UINotify>();
        var seen = new List<string>();
        // The text is made inside the callback, so it shows the notifier's values at the moment of
        // the event. If UINotify.current is another object then, the entry is marked and the
        // comparison with the expected text fails.
        void On(List<EventDelegate> list, Func<string> what) => EventDelegate.Add(list, () =>
            seen.Add(what() + (UINotify.current == n ? "" : " (not current)") + "@" + At()));
        On(n.onPress, () => "press " + n.pressed);
        On(n.onClick, () => "click");
        On(n.onLongpress, () => "long");
        On(n.onDragStart, () => "dragstart");
        On(n.onDrag, () => Invariant($"drag {n.slideX},{n.slideY} {n.slideDura:0.0}"));
        On(n.onSlide, () => Invariant($"slide {n.slideX},{n.slideY} {n.slideDura:0.0}"));
        // One frame passes before the start time is taken, so the notifier's start-up is not
        // counted in the script's times.
        Engine.Step();
        double start = Time.realtimeSinceStartupAsDouble;
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ');
            // Step times count from the start. The loop runs frames until that time is reached, so
            // 0.05 falls on the frame at 0.06; the 1e-9 keeps rounding errors in the summed clock
            // from costing an extra frame.
            double t = double.Parse(parts[0], CultureInfo.InvariantCulture);
            while (Time.realtimeSinceStartupAsDouble - start < t - 1e-9) Engine.Step();
            // The touch position is set before the handler is called, since the handler reads it.
            // Steps without coordinates keep the last position.
            if (parts.Length > 2)
            {
                var xy = parts[2].Split(',');
                UICamera.lastTouchPosition = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            }
            switch (parts[1])
            {
                case "P": n.OnPress(true); break;
                case "R": n.OnPress(false); break;
                case "C": n.OnClick(); break;
                case "S": n.OnDragStart(); break;
                case "D": n.OnDrag(); break;
                case "E": n.OnDragEnd(); break;
            }
        }
        while (Time.realtimeSinceStartupAsDouble - start < until) Engine.Step();
        // Times relative to the first step.
        return seen.Select(s =>
        {
            // The last "@" is the one added with the time, so the event's own text is free to
            // contain another.
            int at = s.LastIndexOf('@');
            double t = double.Parse(s[(at + 1)..], CultureInfo.InvariantCulture) - start;
            // Times are rounded to the nearest tenth to hide the frame grid: an event at 0.06 s
            // reads 0.1, and one at 1.62 s reads 1.6.
            return s[..at] + "@" + (Math.Round(t / 0.1) * 0.1).ToString("0.0", CultureInfo.InvariantCulture);
        }).ToList();
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// In the first row the release comes before the press is announced, so only the click is seen.
    /// In the third the drag start ends the press first and prevents the long press. Distances and
    /// durations count from the drag's start: from (10,10) to (40,50) is 30,40 after 0.5 s, and to
    /// (70,90) is 60,80 after 1 s.
    /// </summary>
    [Theory]
    [InlineData("0 P; 0.05 R; 0.05 C", 1f, "click@0.1")]
    [InlineData("0 P; 2 R", 1f, "press True@0.1|long@1.6|press False@2.0")]
    // Game time runs at half speed: the press shows at 0.2 s of real time, the long press would come at 3.2 s.
    [InlineData("0 P; 1 S 10,10; 1.5 D 40,50; 2 E 70,90", 0.5f, "press True@0.2|press False@1.0|dragstart@1.0|drag 30,40 0.5@1.5|slide 60,80 1.0@2.0")]
    public void A_notifier_announces_presses_late_long_presses_later_and_drags_in_real_time(string script, float timeScale, string expected)
    {
        Assert.Equal(expected.Split('|'), Play(script, 4.0, timeScale));
    }

    [Fact]
    public void A_notifier_is_enabled_with_its_collider_and_starts_unpressed()
    {
        var go = new SceneObject("N");
        var n = go.AddComponent<UINotify>();
        // Without a collider the notifier counts as disabled; adding one is enough to enable it.
        Assert.False(n.isEnabled);
        var col = go.AddComponent<BoxCollider>();
        Assert.True(n.isEnabled);
        n.isEnabled = false;
        Assert.False(col.enabled || n.enabled);
        // Both flags are set while the notifier is disabled, to show that enabling clears stale
        // state.
        n.pressed = n.selected = true;
        n.isEnabled = true;
        Assert.Equal((true, false, false), (col.enabled, n.pressed, n.selected));
    }

    [Fact]
    public void Drag_events_and_transfers_pass_the_message_and_its_argument()
    {
        var target = new SceneObject("Target");
        var got = new List<string>();
        var drag = target.AddComponent<UIDragEvent>();
        EventDelegate.Add(drag.onDrag, () => got.Add("drag " + UIDragEvent.delta + (UIDragEvent.current == drag)));
        EventDelegate.Add(drag.onDragOut, () => got.Add("out"));
        var from = new SceneObject("From");
        var transfer = from.AddComponent<UIEventTransfer>();
        transfer.target = target;
        // Only the drag is switched on for transfer, so the OnDragOut message sent below must not
        // reach the target.
        transfer.onDrag = true;
        from.SendMessage("OnDrag", new Vector2(3, 4), SendMessageOptions.DontRequireReceiver);
        from.SendMessage("OnDragOut", from, SendMessageOptions.DontRequireReceiver);
        // An inactive target receives nothing, so the second drag leaves the list at one entry.
        target.SetActive(false);
        from.SendMessage("OnDrag", new Vector2(5, 6), SendMessageOptions.DontRequireReceiver);
        Assert.Equal(new[] { "drag " + new Vector2(3, 4) + "True" }, got);
    }

    [Fact]
    public void A_hyperlink_reports_the_link_under_the_touch_and_null_on_plain_text()
    {
        var go = new SceneObject("Link") { layer = 5 };
        go.AddComponent<UIPanel>();
        var label = go.AddComponent<UILabel>();
        // With a top-left pivot the text runs right and down from the label's origin. A point at
        // (4, -10) is then inside the first word, half of the 20-unit font height down, and a
        // point 3 units before the printed width is in the last word.
        label.pivot = UIWidget.Pivot.TopLeft;
        label.alignment = TextAlignment.Left;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.fontSize = 20;
        label.text = "[url=https://example.org/a]link[/url] plain";
        var link = go.AddComponent<UIHyperlink>();
        var urls = new List<string?>();
        EventDelegate.Add(link.onClick, () => urls.Add(UIHyperlink.current == link ? UIHyperlink.url : "not current"));
        Engine.Step();
        UICamera.lastWorldPosition = go.transform.TransformPoint(new Vector3(4, -10, 0));
        link.OnClick();
        UICamera.lastWorldPosition = go.transform.TransformPoint(new Vector3(label.printedSize.x - 3, -10, 0));
        link.OnClick();
        Assert.Equal(new[] { "https://example.org/a", null }, urls);
        // Without a label there is no text to look up, and the click event is not raised at all,
        // not even with a null link.
        var plain = new SceneObject("NoLabel").AddComponent<UIHyperlink>();
        EventDelegate.Add(plain.onClick, () => urls.Add("ran"));
        plain.OnClick();
        Assert.Equal(2, urls.Count);
    }

    [Fact]
    public void A_close_button_takes_one_click_per_enabling()
    {
        var go = new SceneObject("Close");
        go.AddComponent<BoxCollider>();
        var b = go.AddComponent<UICloseButton>();
        int clicks = 0;
        EventDelegate.Add(b.onClick, () => clicks++);
        Engine.Step();
        // The first click disables the button, so the second does nothing; switching the object
        // off and on allows one more.
        b.OnClick();
        b.OnClick();
        Assert.Equal((1, false), (clicks, b.isEnabled));
        go.SetActive(false);
        go.SetActive(true);
        b.OnClick();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Toggled_events_and_colours_follow_the_changing_toggle()
    {
        var go = new SceneObject("Tgl");
        var toggle = go.AddComponent<UIToggle>();
        var ev = go.AddComponent<UIToggledEvent>();
        var tint = go.AddComponent<UIToggledColor>();
        var mark = new SceneObject("Mark").AddComponent<UIWidget>();
        tint.activate.Add(mark);
        // The null entry stands for a list slot left empty: colouring has to pass over it and
        // still reach the widget.
        tint.activate.Add(null);
        tint.selectColor = Color.red;
        tint.unselectColor = Color.blue;
        var seen = new List<string>();
        EventDelegate.Add(ev.onSelect, () => seen.Add("on"));
        EventDelegate.Add(ev.onUnselect, () => seen.Add("off"));
        Engine.Step();
        toggle.value = true;
        Assert.Equal(Color.red, mark.color);
        // Only the event component is switched off, so "off" is not recorded while the colour
        // still changes. The list also shows that starting in the unselected state raised no
        // event.
        ev.enabled = false;
        toggle.value = false;
        Assert.Equal(new[] { "on" }, seen);
        Assert.Equal(Color.blue, mark.color);
    }
}

/// <summary>The button components that take their curves and colours from the sample game's shared library.</summary>
[Collection("Engine")]
public sealed class SharedLibButtonTests : EngineTest
{
    private readonly SharedContent m_Content;

    public SharedLibButtonTests() : base(0.02)
    {
        // The content has to be open before a test creates its components, because they look up
        // the shared library by name.
        m_Content = new SharedContent(new[] { "Launch" });
        m_Content.Open("Launch/");
    }

    public override void Dispose()
    {
        // The engine is torn down first, while the content its components use is still there.
        base.Dispose();
        m_Content.Dispose();
    }

    [Fact]
    public void Interact_scales_down_with_the_down_curve_back_with_the_up_curve_and_resets_when_disabled()
    {
        // Only log entries added from here on count for the final check, so warnings from the
        // set-up do not fail the test.
        int before = log.Count;
        var go = new SceneObject("Btn");
        var interact = go.AddComponent<UIButtonInteract>();
        Engine.Step();
        var curves = SharedLib.Get<CurveLib>("UICurves")!;
        go.SendMessage("OnPress", true);
        // The press creates the tween on the same object. The same instance is read again after
        // the release, so it must be retargeted and not replaced.
        var tw = go.GetComponent<TweenScale>()!;
        Assert.Equal((0.1f, new Vector3(0.95f, 0.95f, 0.95f)), (tw.duration, tw.to));
        Assert.Equal(curves.GetCurve("ButtonDown")!.keys, tw.animationCurve!.keys);
        // Eight frames of 0.02 s make 0.16 s, longer than the tween's 0.1 s, so the scale has
        // settled at its target.
        for (int i = 0; i < 8; i++) Engine.Step();
        Assert.Equal(0.95f, go.transform.localScale.x, 3);
        go.SendMessage("OnPress", false);
        Assert.Equal(Vector3.one, tw.to);
        Assert.Equal(curves.GetCurve("ButtonUp")!.keys, tw.animationCurve!.keys);
        // One frame leaves the return tween unfinished, so the full scale seen next comes from
        // disabling the component and not from the tween having ended.
        Engine.Step();
        interact.enabled = false;
        Assert.Equal((Vector3.one, false), (go.transform.localScale, tw.enabled));
        Assert.DoesNotContain(log.Skip(before), l => l.type == LogType.Warning);
    }

    /// <summary>
    /// Makes a button with a title whose colours all differ, so a test can tell which one was
    /// changed or not given back. With gradient set, the title shows its two gradient colours
    /// instead of its plain one.
    /// </summary>
    private static (UIButton button, UILabel title) Button(string name, string style, bool gradient)
    {
        var go = new SceneObject(name);
        go.AddComponent<UISprite>();
        go.AddComponent<BoxCollider>();
        var titleGo = new SceneObject("Title");
        titleGo.transform.SetParent(go.transform, false);
        var title = titleGo.AddComponent<UILabel>();
        title.applyGradient = gradient;
        title.gradientTop = Color.yellow;
        title.gradientBottom = Color.red;
        title.color = Color.green;
        title.effectColor = Color.blue;
        // The object is inactive while the state component is added and filled in, so its title
        // and style are set before the components become enabled together.
        go.SetActive(false);
        var state = go.AddComponent<StdButtonState>();
        state.m_Title = title;
        state.m_DisabledStyle = style;
        var button = go.AddComponent<UIButton>();
        go.SetActive(true);
        return (button, title);
    }

    [Fact]
    public void Button_titles_take_the_first_disabled_colour_found_and_their_own_colours_back()
    {
        var (first, t1) = Button("A", "STDButtonTitle:Grey", false);
        var (second, t2) = Button("B", "", true);
        Engine.Step();
        // The order matters: the first button names the grey style and has to look it up before
        // the second, whose style is empty.
        first.isEnabled = false;
        second.isEnabled = false;
        var grey = new Color(128 / 255f, 128 / 255f, 128 / 255f, 1f);
        // The plain title takes the grey in its own colour, while the gradient title below takes
        // it in both ends of the gradient; the effect colour turns black in both.
        Assert.Equal((grey, Color.black), (t1.color, t1.effectColor));
        // The second button asked for another style, but the first lookup fixed the colour for all.
        Assert.Equal((grey, grey, Color.black), (t2.gradientTop, t2.gradientBottom, t2.effectColor));
        second.isEnabled = true;
        Assert.Equal((Color.yellow, Color.red, Color.blue), (t2.gradientTop, t2.gradientBottom, t2.effectColor));
        // The button's own tint was applied at once and is off between state changes.
        Assert.False(second.useColor);
    }
}
