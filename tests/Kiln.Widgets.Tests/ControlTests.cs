/*
 * Drives the single controls (progress bar, slider, input field, toggles, button, text list) and
 * checks the values, texts, colours and callbacks they produce. Tests build a root and a panel
 * with the helpers of WidgetTest, attach a control to a widget and step the engine where the
 * control must start up first. Input arrives either by calling a handler such as OnPress directly,
 * or through the Feed methods of Input, which take effect in the next Engine.Step. Callbacks in an
 * EventDelegate list take no argument, so they read the static current of the control's class to
 * learn which one fired.
 */
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

public sealed class ControlTests : WidgetTest
{
    /// <summary>
    /// The last four numbers are the expected draw region as fractions of the foreground. At value
    /// 0.3 a right-to-left bar keeps the part from 1 - 0.3 = 0.7 to 1.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0f, 0f, 0.3f, 1f)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 0.7f, 0f, 1f, 1f)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 0f, 0f, 1f, 0.3f)]
    [InlineData(UIProgressBar.FillDirection.TopToBottom, 0f, 0.7f, 1f, 1f)]
    public void A_bar_shows_its_value_by_the_foregrounds_draw_region_and_tells_its_change_list(UIProgressBar.FillDirection dir, float x0, float y0, float x1, float y1)
    {
        var root = Root();
        var p = Panel(root, 0);
        var fg = Sprite(p, SolidAtlas(("w", new Color32(255, 255, 255, 255))), "w", 100, 20);
        var bar = p.sceneObject.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fg;
        bar.fillDirection = dir;
        var seen = new List<float>();
        // Listening starts before the first step, so the single entry expected below also shows
        // that starting up reports no change.
        EventDelegate.Add(bar.onChange, () => seen.Add(UIProgressBar.current!.value));
        Engine.Step();
        bar.value = 0.3f;
        // Setting the same value again must not notify: seen still holds one 0.3.
        bar.value = 0.3f;
        Assert.Equal(new Vector4(x0, y0, x1, y1), fg.drawRegion);
        Assert.Equal(new[] { 0.3f }, seen);

        // For a Filled foreground the bar writes its value to fillAmount instead of cutting the
        // draw region.
        fg.type = UIBasicSprite.Type.Filled;
        fg.fillDirection = UIBasicSprite.FillDirection.Horizontal;
        bar.value = 0.6f;
        Assert.Equal(0.6f, fg.fillAmount);
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_touch_position()
    {
        var root = Root();
        var p = Panel(root, 0);
        var bg = Widget<UIWidget>(p, "Bg", 200, 20);
        var slider = bg.sceneObject.AddComponent<UISlider>();
        slider.backgroundWidget = bg;
        Engine.Step();
        // The bar is 200 wide around its centre, so x = 50 lies 150 from the left edge: 150 / 200
        // = 0.75. Three decimals absorb the rounding of the trip through world space.
        UICamera.lastWorldPosition = bg.transform.TransformPoint(new Vector3(50, 0, 0));
        slider.OnPress(true);
        Assert.Equal(0.75f, slider.value, 3);
        // Far left of the bar the value is held at 0. The drag delta passed is zero, so the new
        // value can only come from lastWorldPosition.
        UICamera.lastWorldPosition = bg.transform.TransformPoint(new Vector3(-500, 0, 0));
        slider.OnDrag(Vector2.zero);
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void An_input_field_takes_typed_text_at_its_caret_within_a_character_limit_and_submits_on_return()
    {
        var root = Root();
        var p = Panel(root, 0);
        var label = Widget<UILabel>(p, "Label", 200, 30);
        var input = label.sceneObject.AddComponent<UIInput>();
        input.label = label;
        // The limit counts an emoji as one character although it takes two UTF-16 units: the full
        // text below has a string length of 7.
        input.characterLimit = 6;
        var submitted = new List<string>();
        EventDelegate.Add(input.onSubmit, () => submitted.Add(UIInput.current!.value));
        Engine.Step();
        input.OnSelect(true);
        Input.FeedText("你好abc");
        Engine.Step();
        Assert.Equal("你好abc", input.value);
        Assert.Equal("你好abc", label.text);
        // The sixth character is an emoji: it fits whole; nothing fits after it.
        Input.FeedText("😀x");
        Engine.Step();
        Assert.Equal("你好abc😀", input.value);
        // One Backspace must remove both halves of the emoji. The key is let go afterwards so that
        // it is not still held in later steps.
        Input.FeedKey(KeyCode.Backspace, true);
        Engine.Step();
        Input.FeedKey(KeyCode.Backspace, false);
        Assert.Equal("你好abc", input.value);
        input.characterLimit = 5;
        // Assigned text is cut by the same count: a, b, the emoji, c and d make five, and "ef" is
        // dropped.
        input.value = "ab😀cdef";
        Assert.Equal("ab😀cd", input.value);
        Input.FeedKey(KeyCode.Return, true);
        Engine.Step();
        Assert.Equal(new[] { "ab😀cd" }, submitted);
    }

    [Fact]
    public void Toggles_of_a_group_keep_one_on_and_tell_their_change_lists()
    {
        var root = Root();
        var p = Panel(root, 0);
        // ToArray matters: without it each later pass over the sequence would create three more
        // toggles.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Widget<UIWidget>(p, "T" + i, 10, 10).sceneObject.AddComponent<UIToggle>();
            t.group = 7;
            t.startsActive = i == 0;
            return t;
        }).ToArray();
        var changes = new List<string>();
        foreach (var t in toggles) EventDelegate.Add(t.onChange, () => changes.Add(UIToggle.current!.name + "=" + UIToggle.current.value));
        Engine.Step();
        // startsActive has taken effect by the end of the first step, without an entry in changes.
        Assert.Same(toggles[0], UIToggle.GetActiveToggle(7));
        toggles[2].OnClick();
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.value));
        // Sorted because the test does not fix which of the two toggles reports first.
        Assert.Equal(new[] { "T0=False", "T2=True" }, changes.OrderBy(c => c));
        // Clicking the toggle that is already on leaves it on, or the group would have none.
        toggles[2].OnClick();
        Assert.True(toggles[2].value);
    }

    [Fact]
    public void Button_colours_follow_its_states_and_tell_of_each_change_after_applying_it()
    {
        var root = Root();
        var p = Panel(root, 0);
        var w = Widget<UIWidget>(p, "Button", 50, 20);
        w.color = Color.white;
        w.sceneObject.AddComponent<BoxCollider>();
        var button = w.sceneObject.AddComponent<UIButton>();
        button.hover = Color.yellow;
        button.pressed = Color.red;
        button.disabledColor = Color.grey;
        // With no duration the colour is applied within the call, so the hook below can read its
        // final value.
        button.duration = 0f;
        var seen = new List<(UIButtonColor.State, Color)>();
        // Reads the widget's colour at the moment of the call, which shows that the colour is set
        // before the hook runs.
        button.onStateChanged = (b, s) => seen.Add((s, w.color));
        int clicks = 0;
        EventDelegate.Add(button.onClick, () => clicks++);
        Engine.Step();
        // Drops whatever starting up reported, leaving only the changes made by the calls below.
        seen.Clear();
        button.OnHover(true);
        button.OnPress(true);
        button.OnPress(false);
        button.OnClick();
        button.isEnabled = false;
        button.OnClick();
        // A release goes to Normal here, and OnClick adds no state. The second OnClick comes while
        // the button is disabled, so clicks stays at 1.
        Assert.Equal(new[] { (UIButtonColor.State.Hover, Color.yellow), (UIButtonColor.State.Pressed, Color.red), (UIButtonColor.State.Normal, Color.white), (UIButtonColor.State.Disabled, Color.grey) }, seen);
        Assert.Equal(1, clicks);

        button.isEnabled = true;
        // With useColor off the state still moves to Hover but the widget stays white; UpdateColor
        // then applies the colour of the state already reached.
        button.useColor = false;
        button.OnHover(true);
        Assert.Equal(Color.white, w.color);
        Assert.Equal(UIButtonColor.State.Hover, button.state);
        button.useColor = true;
        button.UpdateColor(true);
        Assert.Equal(Color.yellow, w.color);

        // With a duration the colour fades on real time.
        button.duration = 0.2f;
        button.OnHover(false);
        // One step leaves the fade from yellow unfinished; three steps in all outlast its 0.2 s.
        Engine.Step();
        Assert.NotEqual(Color.white, w.color);
        Engine.Step();
        Engine.Step();
        Assert.Equal(Color.white, w.color);
    }

    [Fact]
    public void A_text_list_keeps_its_newest_lines_at_the_bottom()
    {
        var root = Root();
        var p = Panel(root, 0);
        var label = Widget<UILabel>(p, "Log", 200, 60);
        var list = label.sceneObject.AddComponent<UITextList>();
        list.paragraphHistory = 4;
        list.visibleLines = 2;
        for (int i = 1; i <= 6; i++) list.Add("line " + i);
        Assert.Equal(new[] { "line 3", "line 4", "line 5", "line 6" }, list.lines);
        Assert.Equal("line 5\nline 6", label.text);
    }

    [Fact]
    public void Added_children_take_the_parents_layer()
    {
        // No root or panel is needed: the layer and the parent are set by AddChild itself.
        var parent = new SceneObject("Parent") { layer = 5 };
        var child = UITools.AddChild<UISprite>(parent);
        Assert.Equal(5, child.sceneObject.layer);
        Assert.Same(parent.transform, child.transform.parent);
    }
}
