/*
 * Drives the overhead HUD through a hand-built library of looks, colours and curves, and checks
 * what its labels and bar show frame by frame. The constructor links that library to the HUD, then
 * builds one HUD under a panel, which most tests share through m_Hud. Tests call the HUD's number,
 * text or slider methods, step the clock with Frames and read labels, positions and alphas. Frame
 * counts depend on the step of 0.05 seconds set in the constructor, so 20 frames make one second.
 * The last two tests build further HUDs to check shared roots and the routing of combat results.
 */
using Battle;
using Battle.FX;
using Client.Tests.UI;
using Kiln;
using Kiln.Widgets;

namespace Client.Tests.FX;

/// <summary>The overhead HUD on a stepped clock: its bar's holds and fades, floating numbers, texts and critical numbers.</summary>
[Collection("Engine")]
public sealed class HudTests : UITest
{
    private static readonly Color s_Red = new(1f, 0f, 0f, 1f), s_Yellow = new(1f, 1f, 0f, 1f), s_Green = new(0f, 1f, 0f, 1f);
    private static readonly Color s_Blue = new(0f, 0f, 1f, 1f), s_Grey = new(0.5f, 0.5f, 0.5f, 1f), s_Cyan = new(0f, 1f, 1f, 1f);

    private readonly BattleHost m_Battle = new();
    private readonly ObjectLibrary m_Lib;
    private readonly MOBAHudColors m_Colors;
    private readonly UIPanel m_Panel;
    private readonly MOBAHud m_Hud;

    /// <summary>The looks of the fixture's library, told apart by font size.</summary>
    private static readonly Dictionary<string, (int size, Color top)> s_Looks = new()
    {
        ["hud2a"] = (26, s_Red),
        ["heal"] = (22, s_Green),
        ["hudMp"] = (24, s_Blue),
        ["text"] = (21, s_Cyan),
        ["template"] = (18, s_Grey),
        ["white"] = (22, Color.white),
    };

    public HudTests()
    {
        // Changing this step shifts the moment at which the tests sample a fade, hold or rise, so
        // their frame counts would have to change with it.
        clock.frameStep = 0.05;
        // Localising returns the key itself, so the expected label texts are the raw keys.
        m_Battle.Cfg.Localize = static key => key;
        m_Colors = new SceneObject("HUDColors").AddComponent<MOBAHudColors>();
        m_Colors.hud2a = Look(26, s_Red, s_Yellow);
        m_Colors.heal = Look(22, s_Green, Color.white);
        m_Colors.hudMp = Look(24, s_Blue, Color.white);
        m_Colors.text = Look(21, s_Cyan, Color.white);
        var colours = ScriptableObject.CreateInstance<ColorLib>();
        colours.name = "MOBAColors";
        // The three colours of an entry are effect, top and bottom, as the text colour test reads
        // them back. The top colour of "HUD.mute" has alpha 0, which is what silences that style.
        colours.m_TextColors = new[]
        {
            new ColorLib.TextColor("HUD.miss", Color.black, s_Yellow, s_Red),
            new ColorLib.TextColor("HUD.mute", Color.black, new Color(1f, 1f, 1f, 0f), s_Red),
        };
        var curves = ScriptableObject.CreateInstance<CurveLib>();
        curves.name = "MOBACurves";
        // Slope 1 from (0, 0) to (1, 1) makes the curve return its input, so scale and movement
        // run evenly and strict in-between checks hold.
        var straight = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
        curves.m_Curves = new[] { "HUD.Text.Scale", "HUD.Text.Move", "HUD.Crit.Scale", "HUD.Crit.Move" }
            .Select(n => new CurveLib.NamedCurve { name = n, curve = straight }).ToArray();
        m_Lib = new SceneObject("MOBALib").AddComponent<ObjectLibrary>();
        m_Lib.m_Objects.AddRange(new Kiln.Object?[] { m_Colors, colours, curves });
        // The links are set before the HUD is made below, so that anything it looks up on waking
        // finds this library.
        HudLinks.objects = () => m_Lib;
        HudLinks.colors = () => colours;
        HudLinks.curves = () => curves;
        HudLinks.config = () => m_Battle.Cfg;
        m_Panel = Panel(root, "Hud Panel");
        m_Hud = MakeHud(m_Panel);
        Frames(1);
    }

    private static MOBAHudColors.HudColors Look(int size, Color top, Color bottom)
        => new() { fontSize = size, applyGradient = true, gradientTop = top, gradientBottom = bottom };

    /// <summary>A HUD as the template lays it out: the bar (with the number component) is the reference point of texts.</summary>
    private MOBAHud MakeHud(Component parent)
    {
        var go = new SceneObject("Hud") { layer = 5 };
        // Kept inactive while it is wired, so the HUD wakes with its slider, root and labels
        // already assigned.
        go.SetActive(false);
        go.transform.SetParent(parent.transform, false);
        var bar = new SceneObject("Bar") { layer = 5 };
        bar.transform.SetParent(go.transform, false);
        // With bornOffset below, numbers start at y = 50 + 30 = 80, the start height the timeline
        // test expects.
        bar.transform.localPosition = new Vector3(100, 50, 0);
        var slider = bar.AddComponent<UISlider>();
        Widget<UISprite>(slider, "Bg", 80, 10);
        slider.foregroundWidget = Widget<UISprite>(slider, "Fg", 80, 10, depth: 1);
        var numbers = bar.AddComponent<FloatingLabels>();
        numbers.bornOffset = new Vector3(0, 30, 0);
        var hud = go.AddComponent<MOBAHud>();
        hud.sldHealth = slider;
        hud.HudRoot = bar.transform;
        hud.floatingLabels = numbers;
        hud.lbValue = Widget<UILabel>(slider, "Value", 60, 20);
        hud.lbText = Widget<UILabel>(slider, "Text", 60, 20);
        // Size 18 and grey match no style of the library. A label that still has them was given no
        // look of its own, which s_Looks calls "template".
        hud.lbText.fontSize = 18;
        hud.lbText.color = s_Grey;
        go.SetActive(true);
        return hud;
    }

    /// <summary>
    /// Finds the last active label of that name in the panel's child order. Pooled labels are
    /// inactive and so are skipped.
    /// </summary>
    private UILabel LastShown(string name)
        => m_Panel.GetComponentsInChildren<UILabel>().Last(l => l.sceneObject.name == name && l.sceneObject.activeInHierarchy);

    /// <summary>
    /// Compares red, green and blue within 0.01 and ignores alpha, so a label that is fading can
    /// still be checked for its colour.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, string what)
        => Assert.True(Math.Abs(expected.r - actual.r) < 0.01f && Math.Abs(expected.g - actual.g) < 0.01f && Math.Abs(expected.b - actual.b) < 0.01f,
            $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The sign is dropped, and a critical number gets a prefix and depth 101, one above a normal
    /// one. "energydec" has a look for normal numbers only, so its critical number keeps the
    /// template's. An unknown normal style after "heal" turns white but keeps size 22, while an
    /// unknown critical one after "damage2a" returns to the template's look, so nothing leaks from
    /// the pooled label.
    /// </summary>
    [Theory]
    [InlineData("damage2a", false, null, "250", 100, "hud2a")]
    [InlineData("damage2a", true, null, "暴击250", 101, "hud2a")]
    [InlineData("energydec", false, null, "250", 100, "hudMp")]
    [InlineData("energydec", true, null, "暴击250", 101, "template")]
    [InlineData("nosuch", false, "heal", "250", 100, "white")]
    [InlineData("nosuch", true, "damage2a", "暴击250", 101, "template")]
    public void Numbers_take_the_look_of_their_style_and_their_depth(string style, bool crit, string? before, string text, int depth, string look)
    {
        if (before != null)
        {
            // The earlier number of the same kind sets the component's style or styles a label that goes back to the pool.
            if (crit) m_Hud.NumberCrit(10, before);
            else m_Hud.NumberNorm(10, before);
            // Thirty frames are 1.5 seconds, which gives the earlier number time to run out before
            // the one under test is shown.
            Frames(30);
        }
        UILabel label;
        if (crit)
        {
            m_Hud.NumberCrit(-250, style);
            label = LastShown("Crit");
        }
        else
        {
            m_Hud.NumberNorm(-250, style);
            // Normal numbers are listed by the number component, newest last; critical ones are
            // looked up by name in the panel instead.
            label = m_Hud.floatingLabels!.shown[^1].label!;
        }
        var (size, top) = s_Looks[look];
        Assert.Equal((text, depth, size), (label.text, label.depth, label.fontSize));
        AssertColor(top, label.color, "colour");
        if (look is "hud2a")
        {
            Assert.True(label.applyGradient);
            AssertColor(s_Red, label.gradientTop, "gradient top");
            AssertColor(s_Yellow, label.gradientBottom, "gradient bottom");
        }
    }

    [Fact]
    public void Without_the_style_component_a_number_shows_white_and_the_miss_is_logged()
    {
        // Only the look component leaves the library; the colour and curve objects stay. The
        // number must still appear, with a warning naming what was not found.
        m_Lib.m_Objects.Remove(m_Colors);
        m_Hud.NumberNorm(-250, "damage2a");
        var label = m_Hud.floatingLabels!.shown[^1].label!;
        Assert.Equal("250", label.text);
        AssertColor(Color.white, label.color, "colour");
        Assert.Contains(Warnings, w => w.Contains("HUDColors", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both rows expect the same timeline, so numbers must run on real time and not stop with the
    /// game.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_number_pops_in_waits_rises_while_fading_and_its_label_is_reused(float timeScale)
    {
        Time.timeScale = timeScale;
        var numbers = m_Hud.floatingLabels!;
        m_Hud.NumberNorm(120, "heal");
        var entry = numbers.shown[0];
        var label = entry.label!;
        float y0 = entry.oriPos.y;
        Assert.Equal(80f, y0);
        // (seconds since shown, scale, alpha, height above the start)
        (double t, float scale, float alpha, float rise)[] timeline =
        {
            (0.2, 2f, 1f, 0f), (0.4, 1f, 1f, 0f), (1.0, 1f, 1f, 20f), (1.25, 1f, 0.5f, 33.75f), (1.45, 1f, 0.03f, 39.6f),
        };
        int frames = 0;
        foreach (var (t, scale, alpha, rise) in timeline)
        {
            // Times count from the moment of showing, so only the difference to the frames already
            // stepped is run: 1.25 seconds is frame 25, reached from frame 20 with 5 more.
            int n = (int)Math.Round(t / 0.05);
            Frames(n - frames);
            frames = n;
            Assert.True(label.sceneObject.activeSelf, $"shown at {t}");
            Assert.Equal(scale, label.transform.localScale.x, 2);
            Assert.Equal(alpha, label.alpha, 1);
            // Precision 0 compares whole units: 80 + 33.75 = 113.75 is checked as 114.
            Assert.Equal(y0 + rise, label.transform.localPosition.y, 0);
        }
        // Two more frames reach 31, or 1.55 seconds, just past the end of the fade.
        Frames(2);
        Assert.False(label.sceneObject.activeSelf);
        Assert.False(numbers.isVisible);
        m_Hud.NumberNorm(7, "heal");
        // The same label object with the new text proves that it came from the pool and was
        // written again.
        Assert.Same(label, numbers.shown[0].label);
        Assert.Equal("7", label.text);
    }

    [Fact]
    public void Numbers_of_one_frame_stack_newest_lowest()
    {
        var numbers = m_Hud.floatingLabels!;
        // A "heal" number is 22 high, so with this gap neighbours must stand at least 26 apart.
        numbers.m_EntryOffset = 4;
        m_Hud.NumberNorm(1, "heal");
        m_Hud.NumberNorm(2, "heal");
        m_Hud.NumberNorm(3, "heal");
        Frames(1);
        var ys = new[] { "1", "2", "3" }.Select(t => numbers.shown.Single(e => e.label!.text == t).label!.transform.localPosition.y).ToArray();
        Assert.True(ys[1] - ys[2] >= 22 + 4, $"2 over 3: {ys[1]} {ys[2]}");
        Assert.True(ys[0] - ys[1] >= 22 + 4, $"1 over 2: {ys[0]} {ys[1]}");
        // Still stacked once they rise.
        Frames(22);
        ys = new[] { "1", "2", "3" }.Select(t => numbers.shown.Single(e => e.label!.text == t).label!.transform.localPosition.y).ToArray();
        Assert.True(ys[0] - ys[1] >= 26 && ys[1] - ys[2] >= 26, string.Join(" ", ys));
    }

    /// <summary>(always visible, current, limit) → the bar's value, the value label, and whether the bar shows at 0.9 s, 2.9 s and 3.5 s.</summary>
    [Theory]
    [InlineData(false, 500f, 1000f, 0.5f, "500/1000", true, true, false)]
    [InlineData(false, 0f, 1000f, 0f, "0/1000", true, false, false)]
    [InlineData(true, 0f, 1000f, 0f, "0/1000", true, false, false)]
    [InlineData(true, 500f, 1000f, 0.5f, "500/1000", true, true, true)]
    [InlineData(false, 5f, 0f, 0f, "5/0", true, false, false)]
    public void A_health_change_shows_the_bar_for_its_hold_then_fades_it(bool always, float current, float limit, float value, string text, bool at09, bool at29, bool at35)
    {
        // An always visible bar is set up first and given half a second to settle before the
        // health change.
        if (always) m_Hud.SetAlwaysVisible(true);
        Frames(10);
        m_Hud.SetSlider(current, limit);
        // A limit of 0 must give the value 0 and not the result of a division by zero, while the
        // label still prints "5/0".
        Assert.Equal(value, m_Hud.sldHealth!.value);
        Assert.Equal(text, m_Hud.lbValue!.text);
        // The value label gets its text but stays transparent.
        Assert.Equal(0f, m_Hud.lbValue.alpha);
        // The samples fall at 18, 58 and 70 frames, which are 0.9, 2.9 and 3.5 seconds. At zero
        // health the bar is already below full alpha at 2.9 seconds, even when set always visible,
        // so an empty bar leaves early.
        Frames(18);
        Assert.Equal(at09, m_Hud.barAlpha == 1f);
        Frames(40);
        Assert.Equal(at29, m_Hud.barAlpha == 1f);
        Frames(12);
        Assert.Equal(at35, m_Hud.barAlpha > 0f);
        // The hold has run out in every row, including the one whose bar stays up, so there the
        // bar is kept by the flag and not by a hold.
        Assert.Equal(0f, m_Hud.holding);
    }

    [Fact]
    public void A_bar_change_fades_in_holds_three_seconds_then_fades_out_over_its_fade()
    {
        Assert.Equal(0f, m_Hud.barAlpha);
        m_Hud.SetSlider(300, 1000);
        Frames(2);
        // Stored now because the alpha moves on during the next four frames, before the assertion
        // reads it.
        float fadingIn = m_Hud.barAlpha;
        Frames(4);
        Assert.True(fadingIn is > 0f and < 1f, $"fading in: {fadingIn}");
        Assert.Equal(1f, m_Hud.barAlpha);
        // 2 + 4 + 53 = 59 frames, or 2.95 seconds, is just inside the three-second hold.
        Frames(53);
        Assert.Equal(1f, m_Hud.barAlpha);
        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            Frames(1);
            seen.Add(m_Hud.barAlpha);
        }
        // A value strictly between 0 and 1 proves that the bar fades instead of switching off; the
        // last sample, at 3.45 seconds, must be 0.
        Assert.Contains(seen, a => a is > 0f and < 1f);
        Assert.Equal(0f, seen[^1]);
    }

    [Fact]
    public void A_heal_to_full_health_shows_its_number_but_not_the_bar()
    {
        m_Hud.SetSlider(500, 1000);
        // Four seconds outlast the hold and the fade of the first change, so a bar seen later
        // could come only from the heal.
        Frames(80);
        Assert.Equal(0f, m_Hud.barAlpha);
        m_Hud.SetSlider(1000, 1000);
        m_Hud.NumberNorm(500, "heal");
        Frames(10);
        // The slider still takes the full value although the bar stays hidden.
        Assert.Equal(1f, m_Hud.sldHealth!.value);
        Assert.Equal(0f, m_Hud.barAlpha);
        Assert.Equal("500", m_Hud.floatingLabels!.shown[^1].label!.text);
    }

    /// <summary>(text, style) → the label's colour, effect colour and bottom colour, or nothing shown.</summary>
    [Theory]
    [InlineData("闪避", "miss", "yellow", "black", "red")]
    [InlineData("闪避", null, "cyan", null, "white")]
    [InlineData("闪避", "nosuch", "cyan", null, "white")]
    [InlineData("闪避", "mute", null, null, null)]
    [InlineData("", "miss", null, null, null)]
    public void A_text_takes_the_colours_of_its_style_and_a_transparent_style_silences_it(string text, string? style, string? colour, string? effect, string? bottom)
    {
        var named = new Dictionary<string, Color> { ["yellow"] = s_Yellow, ["red"] = s_Red, ["black"] = Color.black, ["cyan"] = s_Cyan, ["white"] = Color.white };
        m_Hud.TextNorm(text, style);
        // The HUD's own text label has the same name as the labels it shows, so it is excluded by
        // reference.
        var shown = m_Panel.GetComponentsInChildren<UILabel>().Where(l => l.sceneObject.name == "Text" && l != m_Hud.lbText).ToList();
        if (colour == null)
        {
            Assert.Empty(shown);
            return;
        }
        var label = Assert.Single(shown);
        // The font size is 21 in each shown row, so a style changes the colours while the size
        // comes from the library's text look.
        Assert.Equal((text, MOBAHud.STR_DEPTH, 21), (label.text, label.depth, label.fontSize));
        AssertColor(named[colour], label.color, "colour");
        AssertColor(named[colour], label.gradientTop, "gradient top");
        AssertColor(named[bottom!], label.gradientBottom, "gradient bottom");
        // A null effect in a row means that the effect colour is left unchecked, unlike a null
        // colour, which means nothing is shown.
        if (effect != null) AssertColor(named[effect], label.effectColor, "effect colour");
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0f)]
    public void Texts_and_critical_numbers_scale_rise_fade_and_go_back_to_the_pool(bool crit, float timeScale)
    {
        Time.timeScale = timeScale;
        if (crit) m_Hud.NumberCrit(-90, "damage2a");
        else m_Hud.TextNorm("闪避", "miss");
        var label = LastShown(crit ? "Crit" : "Text");
        var bar = m_Hud.HudRoot!.localPosition;
        var start = label.transform.localPosition;
        // The start may lie up to 20 units from the bar on either axis, so the rise is measured
        // from the recorded start and not from a fixed height.
        Assert.InRange(start.x - bar.x, -20f, 20f);
        Assert.InRange(start.y - bar.y, -20f, 20f);
        float from = crit ? 2f : 1.5f;
        Assert.Equal(from, label.transform.localScale.x, 3);
        // The samples fall at 5, 13 and 18 frames: 0.25 seconds while scaling, 0.65 seconds while
        // rising at full alpha, and 0.9 seconds while fading.
        Frames(5);
        Assert.InRange(label.transform.localScale.x, 1.01f, from - 0.01f);
        // The rise takes over the frame after the scale ends.
        Frames(8);
        Assert.Equal(1f, label.transform.localScale.x, 3);
        Assert.True(label.transform.localPosition.y > start.y, "rising");
        Assert.Equal(1f, label.alpha);
        Frames(5);
        Assert.InRange(label.alpha, 0.01f, 0.99f);
        // The label must leave within 8 more frames, by 1.3 seconds. Stepping ends as soon as it
        // does, so the exact frame is left open.
        Fraction(label, 8);
        Assert.False(label.sceneObject.activeSelf, "back in the pool");
        if (crit) m_Hud.NumberCrit(-90, "damage2a");
        else m_Hud.TextNorm("闪避", "miss");
        // Showing the same kind again must return the same label object, which proves that it was
        // pooled and not destroyed.
        Assert.Same(label, LastShown(crit ? "Crit" : "Text"));
    }

    // Steps until the label leaves, at most n frames.
    private static void Fraction(UILabel label, int n)
    {
        for (int i = 0; i < n && label.sceneObject.activeSelf; i++) Frames(1);
    }

    [Fact]
    public void Two_huds_share_one_root_and_each_bar_follows_its_unit()
    {
        var game = new SceneObject("Game Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Mask 1 is the bit of layer 0 only, so this camera does not draw the HUD objects on layer
        // 5.
        game.cullingMask = 1;
        game.transform.position = new Vector3(0, 10, -10);
        game.transform.LookAt(Vector3.zero);
        var hudRoot = new SceneObject("Hud Root Template");
        hudRoot.AddComponent<UIPanel>();
        new SceneObject("Root") { layer = 5 }.AddComponent<UIRoot>().transform.SetParent(hudRoot.transform, false);
        var template = MakeHud(root);
        var left = new SceneObject("Left");
        // The units stand at x = -3 and x = 3, on either side of the camera's view axis, so their
        // bars must land on opposite sides of the UI camera.
        left.transform.position = new Vector3(-3, 2, 0);
        var right = new SceneObject("Right");
        right.transform.position = new Vector3(3, 2, 0);

        var a = MOBAHud.Make(hudRoot, template.sceneObject, "A", left.transform)!;
        // Without a name the HUD keeps the template's, which is "Hud".
        var b = MOBAHud.Make(hudRoot, template.sceneObject, null, right.transform)!;
        Frames(1);

        var shared = SceneObject.Find("/" + MOBAHud.ROOT_NAME)!;
        Assert.NotNull(shared);
        // Both HUDs are children of one UIRoot, so the second call reused the root made by the
        // first.
        Assert.Equal(2, shared.GetComponentInChildren<UIRoot>()!.transform.childCount);
        Assert.Equal("A", a.sceneObject.name);
        Assert.Equal("Hud", b.sceneObject.name);
        float ax = a.sldHealth!.transform.position.x, bx = b.sldHealth!.transform.position.x;
        Assert.True(ax < uiCam.transform.position.x && bx > uiCam.transform.position.x, $"bars at {ax} and {bx}");
        // The bar carries the follow component, and its target is the unit's transform passed to
        // Make.
        Assert.Same(left.transform, a.sldHealth.GetComponent<UIFollowTarget>()!.target);
    }

    /// <summary>
    /// The length check leaves out labels named "Text" that are empty.
    /// </summary>
    private static List<string> Texts(UIPanel panel) => panel.GetComponentsInChildren<UILabel>()
        .Where(l => l.sceneObject.name == "Text" && l.sceneObject.activeInHierarchy && l.text.Length > 0).Select(l => l.text).ToList();

    [Fact]
    public void The_effect_service_shows_an_absorb_with_the_damage_in_the_source_camps_style_and_hit_results_on_the_caster_or_the_target()
    {
        var casterPanel = Panel(root, "Caster Panel");
        var caster = new Holder(1);
        var target = new Holder(2);
        // The caster's HUD sits under its own panel, so texts on the caster and on the target can
        // be read apart.
        PointsView.Make(caster).hud = MakeHud(casterPanel);
        var view = PointsView.Make(target);
        view.hud = m_Hud;
        Frames(1);
        var numbers = m_Hud.floatingLabels!;

        // The absorb adds a text without its amount and is not taken off the damage, which still
        // reads 250. Source camp 2 gives the "hud2a" look.
        FxTool.HudValue(view, new ValueInf { value = -250, absorb = 40, tag = "a" }, 2);
        Assert.Equal(new[] { "吸收" }, Texts(m_Panel));
        var damage = numbers.shown[^1].label!;
        Assert.Equal(("250", s_Looks["hud2a"].size), (damage.text, damage.fontSize));
        FxTool.HudValue(view, new ValueInf { value = 120 }, 1);
        Assert.Equal(("120", s_Looks["heal"].size), (numbers.shown[^1].label!.text, numbers.shown[^1].label!.fontSize));
        int shown = numbers.shown.Count;
        FxTool.HudValue(view, new ValueInf { value = 0 }, 1);
        // A value of 0 adds no number, so the count stays as it was.
        Assert.Equal(shown, numbers.shown.Count);

        // results up to Absorb show on the caster, the later ones on the target; one without a text shows nothing
        FxTool.HudHitResult(caster, target, HitResult.Miss);
        FxTool.HudHitResult(caster, target, HitResult.Dodge);
        FxTool.HudHitResult(caster, target, HitResult.Hit);
        Assert.Equal(new[] { "丢失" }, Texts(casterPanel));
        // The absorb text is still up because no frame has passed since, and the dodge joins it.
        // Hit adds nothing to either panel.
        Assert.Equal(new[] { "吸收", "闪避" }, Texts(m_Panel));
    }
}
