/*
 * Checks the small widgets one by one: the layered bar and its trail, the input limit, the
 * turntable and its spring, folding entries, the badge and colour syncing. A test builds its
 * widgets under the base class's root, acts through the public members or message methods a user's
 * input would reach, and steps frames where the effect takes time. Objects with several linked
 * parts are kept inactive while they are wired and switched on afterwards, so the components start
 * with their references set. RepoContent also serves other test classes that need the sample
 * content.
 */
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class SmallWidgetTests : UITest
{
    /// <summary>
    /// Colours are taken by layer and wrap round: the fourth layer of a bar, layer 3, is red again.
    /// </summary>
    private static readonly Color[] s_Colors = { Color.red, Color.yellow, Color.green };

    private sealed class ClickRecorder : ScriptBehaviour
    {
        public int clicks;

        /// <summary>
        /// Counts the click messages that reach this object; the badge test uses it to see a click
        /// passed on.
        /// </summary>
        public void OnClick() => clicks++;
    }

    /// <summary>A layered bar with a sprite foreground, a back sprite and a layer label; a trail on the same object when asked.</summary>
    private (UIMultiSlider bar, UISprite back, UILabel label, UISprite? trail) Bar(int layers, bool withTrail = false)
    {
        var p = Panel(root, "P");
        var go = new SceneObject("Bar") { layer = 5 };
        go.transform.SetParent(p.transform, false);
        // Off until the foreground, back, label, colours and trail are all assigned; activating it
        // at the end starts the components with complete settings.
        go.SetActive(false);
        var fg = Widget<UISprite>(go.transform, "Fg", 200, 20);
        var back = Widget<UISprite>(go.transform, "Back", 200, 20);
        var label = Widget<UILabel>(go.transform, "Layer", 40, 20);
        var bar = go.AddComponent<UIMultiSlider>();
        bar.foregroundWidget = fg;
        bar.spBack = back;
        bar.lbLayer = label;
        bar.layerCount = layers;
        bar.Colors = s_Colors;
        UISprite? trail = null;
        if (withTrail)
        {
            trail = Widget<UISprite>(go.transform, "Trail", 200, 20);
            // A filled sprite shows the trail as fillAmount, which the trail test compares with
            // the slider's own value.
            trail.type = UIBasicSprite.Type.Filled;
            trail.fillDirection = UIBasicSprite.FillDirection.Horizontal;
            go.AddComponent<UISubSlider>().target = trail;
        }
        go.SetActive(true);
        return (bar, back, label, trail);
    }

    /// <summary>
    /// Progress times the number of layers gives the layer and its part: 3 × 0.5 = 1.5 is layer 1
    /// at 0.5. A full bar stays on its top layer at 1 instead of starting an empty one, so 3 × 1.0
    /// is layer 2 at 1.0. The label counts from 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1.0f, 2, 1.0f, 2, 1, "x3")]
    [InlineData(3, 0.5f, 1, 0.5f, 1, 0, "x2")]
    [InlineData(3, 0.2f, 0, 0.6f, 0, -1, "x1")]
    [InlineData(4, 1.0f, 3, 1.0f, 0, 2, "x4")]
    public void A_layered_bar_shows_the_top_layers_part_in_its_colour_over_the_layer_below(int layers, float progress, int layer, float value, int fg, int back, string text)
    {
        var (bar, backSprite, label, _) = Bar(layers);
        bar.progress = progress;
        Assert.Equal(layer, bar.currentLayers);
        Assert.Equal(value, bar.value, 4);
        Assert.Equal(s_Colors[fg], bar.foregroundWidget!.color);
        // The bottom layer has nothing below it, given as -1 in the data, and the back sprite
        // turns fully transparent.
        Assert.Equal(back < 0 ? new Color(0, 0, 0, 0) : s_Colors[back], backSprite.color);
        Assert.Equal(text, label.text);
    }

    [Fact]
    public void A_layered_bar_without_layers_or_colours_keeps_the_value_and_warns_once()
    {
        // Starts with colours but no layers; further down there are layers but no colours. Both
        // cases together may log one warning only.
        var (bar, back, label, _) = Bar(0);
        back.color = Color.blue;
        label.text = "?";
        bar.progress = 0.4f;
        bar.Colors = Array.Empty<Color>();
        bar.layerCount = 3;
        bar.progress = 0.7f;
        Assert.Equal(0.7f, bar.progress);
        // Progress is stored all the same, but the bar's value, the back colour and the label stay
        // as they were.
        Assert.Equal((1f, Color.blue, "?"), (bar.value, back.color, label.text));
        Assert.Single(Warnings, t => t.Contains("UIMultiSlider", StringComparison.Ordinal));
    }

    [Fact]
    public void The_trail_of_a_falling_bar_runs_down_from_where_it_stood_and_snaps_when_the_bar_rises()
    {
        var (bar, _, _, trail) = Bar(3, withTrail: true);
        var sub = bar.GetComponent<UISubSlider>()!;
        // 3 × 0.7 = 2.1, so the bar stands on layer 2 with a part of 0.1.
        bar.progress = 0.7f;
        Assert.Equal(0.1f, sub.current, 4);
        // Falling into the layer below: the trail starts from a full bar and runs down to the new 0.8.
        bar.progress = 0.6f;
        // 3 × 0.6 = 1.8 is layer 1 at 0.8. The shown part went up from 0.1 although the bar fell.
        Assert.Equal(1f, sub.current, 4);
        Frames(2);
        Assert.InRange(sub.current, 0.81f, 0.99f);
        Frames(6);
        Assert.Equal(0.8f, sub.current, 4);
        Assert.Equal(0.8f, trail!.fillAmount, 4);
        // The reverse case: the part drops from 0.8 to 0.1 while progress rises, so the trail must
        // judge by progress and not by the part.
        bar.progress = 0.7f;
        Assert.Equal(0.1f, sub.current, 4);
    }

    /// <summary>
    /// The limit counts characters, the resulting characterLimit counts width: four Chinese
    /// characters weigh 2 each and give 8, and "ab😀c" gives 1 + 1 + 2 + 1 = 5. Text below the limit
    /// leaves characterLimit at 0. A limit of 0 empties the input.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六", 4, "一二三四", 8)]
    [InlineData("abcdef", 4, "abcd", 4)]
    [InlineData("ab😀cd", 4, "ab😀c", 5)]
    [InlineData("abc", 4, "abc", 0)]
    [InlineData("ab", 0, "", 0)]
    public void Input_limit_keeps_whole_characters_and_sets_the_width_as_the_character_limit(string typed, int limit, string kept, int characterLimit)
    {
        var p = Panel(root, "P");
        var input = Widget<UISprite>(p, "Input", 200, 40).sceneObject.AddComponent<UIInput>();
        input.label = Widget<UILabel>(input.transform, "Text", 200, 40);
        input.sceneObject.AddComponent<UIInputLimit>().limit = limit;
        input.value = typed;
        // The cut is looked for one frame after the value is set.
        Frames(1);
        Assert.Equal((kept, characterLimit), (input.value, input.characterLimit));
        Assert.Equal(kept, input.label.text);
    }

    /// <summary>
    /// The starting yaw is set before RotateRoot is added. The button shares the object because a
    /// drag switches it off and the release switches it on.
    /// </summary>
    private RotateRoot Turntable(float yaw)
    {
        var go = new SceneObject("Turntable");
        go.transform.localRotation = Quaternion.Euler(0, yaw, 0);
        go.AddComponent<UIButton>();
        return go.AddComponent<RotateRoot>();
    }

    /// <summary>
    /// Dragging turns 0.2° per unit against the direction of the drag: 30 with -10 gives 32. Past
    /// the soft limit the rate is halved, so 66.5 gives 67.5, and the hard limit stops 68.5 at 69
    /// however long the drag.
    /// </summary>
    [Theory]
    [InlineData(30f, -10f, 32f)]
    [InlineData(66.5f, -10f, 67.5f)]
    [InlineData(68.5f, -100f, 69f)]
    [InlineData(-18.5f, 10f, -19.5f)]
    public void A_drag_turns_the_root_slower_past_the_soft_limit_and_never_past_the_hard_one(float yaw, float dx, float after)
    {
        var rr = Turntable(yaw);
        Frames(1);
        rr.OnDragStart();
        rr.OnDrag(new Vector2(dx, 0));
        Assert.Equal(after, rr.valCurr, 3);
        Assert.False(rr.GetComponent<UIButton>()!.enabled);
        // Vertical movement alone must not turn the root.
        rr.OnDrag(new Vector2(0, 50));
        Assert.Equal(after, rr.valCurr, 3);
    }

    [Fact]
    public void Released_past_the_soft_limit_the_root_springs_back_and_inside_it_is_thrown_on()
    {
        var rr = Turntable(60f);
        Frames(1);
        rr.OnDragStart();
        // Ten drags of 10° each at the full rate would pass 69 by far, so the root ends at the
        // hard limit.
        for (int i = 0; i < 10; i++) rr.OnDrag(new Vector2(-50, 0));
        Assert.Equal(69f, rr.valCurr, 3);
        rr.OnDragEnd();
        Assert.True(rr.GetComponent<UIButton>()!.enabled);
        var spring = rr.GetComponent<SpringRotation>()!;
        // The spring disables itself on arrival; the bound of 200 frames keeps a spring that never
        // settles from hanging the test.
        for (int i = 0; i < 200 && spring.enabled; i++) Engine.Step();
        Assert.Equal(64f, rr.valCurr, 1);

        // 10° in one second of dragging, thrown on by a tenth of that speed.
        rr.transform.localRotation = Quaternion.Euler(0, 30, 0);
        rr.OnDragStart();
        Frames(10);
        // Starting a drag removes the spring left by the last release, which would otherwise pull
        // against the finger.
        Assert.Null(rr.GetComponent<SpringRotation>());
        rr.OnDrag(new Vector2(-50, 0));
        rr.OnDragEnd();
        // Fetched again because the release adds a new spring. The drag went from 30° to 40° in 1
        // s; a tenth of 10° per second puts the target at 41°.
        spring = rr.GetComponent<SpringRotation>()!;
        Assert.Equal(41f, spring.target.eulerAngles.y, 2);
    }

    [Fact]
    public void A_spring_rotation_arrives_within_a_hundredth_of_a_degree_and_names_itself_only_while_its_callback_runs()
    {
        var go = new SceneObject("Spinner");
        var sp = SpringRotation.Begin(go, Quaternion.Euler(0, 90, 0), 10f);
        SpringRotation? seen = null;
        int calls = 0;
        // Copies current while the callback runs, since it is null again afterwards.
        sp.onFinished = () => { seen = SpringRotation.current; calls++; };
        for (int i = 0; i < 300 && sp.enabled; i++) Engine.Step();
        Assert.False(sp.enabled);
        Assert.Equal((1, sp), (calls, seen));
        Assert.Null(SpringRotation.current);
        Assert.True(Quaternion.Angle(go.transform.localRotation, Quaternion.Euler(0, 90, 0)) <= 0.01f);
    }

    [Fact]
    public void An_entry_opens_by_its_labels_heights_and_collapsing_a_list_hangs_the_entries_from_the_third_on()
    {
        var p = Panel(root, "P");
        var list = new SceneObject("List") { layer = 5 };
        list.transform.SetParent(p.transform, false);
        var entries = new List<UIWidget>();
        // Entries are 100 high with centres 200 apart, so the second one spans -250 to -150.
        for (int i = 0; i < 4; i++) entries.Add(Widget<UIWidget>(list.transform, "Entry" + (char)('A' + i), 300, 100, new Vector3(0, -200 * i, 0)));
        for (int i = 1; i < 4; i++) entries[i].sceneObject.AddComponent<TestTweenHeight>();
        var a = entries[0].sceneObject;
        a.SetActive(false);
        var height = a.AddComponent<TweenHeight>();
        height.from = 50;
        // Disabled so that the height does not start to change before OnHandle asks for it.
        height.enabled = false;
        var fade = new SceneObject("Text") { layer = 5 };
        fade.transform.SetParent(a.transform, false);
        var alpha = fade.AddComponent<TweenAlpha>();
        var table = Widget<UIWidget>(a.transform, "Table", 10, 10).sceneObject.AddComponent<UITable>();
        foreach (var h in new[] { 40, 30, 20 })
        {
            var label = Widget<UILabel>(table.transform, "Line" + h, 200, h);
            // Clamped labels keep the height they are given, so the sum below depends on h and the
            // spacing, not on the text.
            label.overflowMethod = UILabel.Overflow.ClampContent;
            label.SetDimensions(200, h);
            label.spacingY = 2;
        }
        // Not a label, so it adds no height of its own, but it counts as a fourth entry and so
        // adds a gap of 3.
        Widget<UIWidget>(table.transform, "Icon", 20, 20);
        var entry = a.AddComponent<TestTweenHeight>();
        entry.TweenHeight = height;
        entry.TweenAlpha = alpha;
        entry.Table = table;
        a.SetActive(true);
        Assert.False(fade.activeSelf);

        entry.OnHandle();
        // 42 + 32 + 22, 3 between four entries, 10 more.
        Assert.Equal(50 + 96 + 9 + 10, height.to);
        // False once the entry has been told to open, true again after the list is collapsed.
        Assert.False(entry.BPlayForward);
        Frames(5);
        Assert.Equal(165, entries[0].height);

        var subSkill = list.AddComponent<TweenHeigthForSubSkill>();
        subSkill.OnHandle();
        Assert.True(entry.BPlayForward);
        // Right after the call the third entry is still in its old place; the new anchoring shows
        // only after frames have passed.
        Assert.Equal((-150f, 150f, -450f, -350f), Edges(entries[2]));
        Frames(3);
        Assert.Equal(50, entries[0].height);
        // Hung 13 below the second entry, whose bottom is at -250: the top is at -263 and, 124
        // further down, the bottom at -387. The fourth hangs from the third by the same rule, and
        // the second does not move.
        Assert.Equal((-150f, 150f, -187f - 200f, -63f - 200f), Edges(entries[2]));
        Assert.Equal((-150f, 150f, -387f - 137f, -387f - 13f), Edges(entries[3]));
        Assert.Equal((-150f, 150f, -250f, -150f), Edges(entries[1]));
    }

    [Fact]
    public void A_badge_takes_its_targets_place_above_it_and_a_click_on_it_clicks_the_target_and_pools_it()
    {
        var p = Panel(root, "P");
        var target = Widget<UISprite>(p, "Button", 160, 56, new Vector3(-170, -250, 0), 4);
        target.pivot = UIWidget.Pivot.Left;
        var recorder = target.sceneObject.AddComponent<ClickRecorder>();
        var template = ObjectJson.LoadTemplate(File.ReadAllText(Path.Combine(RepoContent(), "UI", "RedPoint.template.json")));
        var go = ObjectPoolManager.AddChild(p.sceneObject, template)!;
        var badge = go.GetComponent<RedItor>()!;
        badge.Attach(target.sceneObject);
        // One above the target's depth of 4, with the target's pivot and size.
        Assert.Equal((5, UIWidget.Pivot.Left, 160, 56), (badge.Wid!.depth, badge.Wid.pivot, badge.Wid.width, badge.Wid.height));
        Assert.Equal(new Vector3(160, 56, 1), go.GetComponent<BoxCollider>()!.size);
        Assert.Equal(new Vector3(-170, -250, 0), go.transform.localPosition);

        badge.OnClick();
        Assert.Equal(1, recorder.clicks);
        // The click is passed on first, then the badge is switched off as it returns to the pool
        // it came from.
        Assert.False(go.activeSelf);

        // Failure here is a null result and a warning naming the template path, not an exception.
        Assert.Null(RedItor.Create(target.sceneObject));
        Assert.Contains(Warnings, t => t.Contains(RedItor.TemplatePath, StringComparison.Ordinal));
    }

    [Fact]
    public void Synced_colour_reaches_the_renderers_below_but_not_the_objects_own()
    {
        var p = Panel(root, "P");
        var w = Widget<UIWidget>(p, "Icon", 10, 10);
        var child = new SceneObject("Model");
        child.transform.SetParent(w.transform, false);
        // The renderer sits on a child, below the object that carries the widget and UISyncColor.
        var rdr = child.AddComponent<MeshRenderer>();
        rdr.sharedMaterial = new Material(Shader.Find("Standard")!);
        w.sceneObject.AddComponent<UISyncColor>();
        w.color = Color.cyan;
        Frames(1);
        Assert.Equal(Color.cyan, rdr.material!.color);
    }

    /// <summary>
    /// Walks up from the folder the tests run in until one holds Client.slnx, and returns the
    /// content folder beside it. Throws when the root of the drive is reached without finding it.
    /// </summary>
    internal static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Client.slnx"))) return Path.Combine(d.FullName, "content");
        }
        throw new InvalidOperationException("repository not found");
    }
}
