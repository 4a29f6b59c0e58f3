using System.Globalization;
using Battle;
using Battle.FX;
using Kiln;

namespace Client.Tests.FX.Components;

/// <summary>
/// A unit view as the body effects see it: a model with one skinned skin on the hero layer and a prop beside it, and a record of every call
/// the effects make ("shader S", "color a", "hide", "show", "reset"), with "[clone]" where the call named other
/// renderers than the skin.
/// </summary>
public sealed class BodyView : SceneBehavior, IObjView, IActorView, IViewable
{
    public readonly List<string> calls = new();
    public Renderer? skin;
    public bool gone;

    public static BodyView Make(Holder holder)
    {
        var go = new SceneObject("unit" + holder.index);
        var view = go.AddComponent<BodyView>();
        var model = new SceneObject("Model");
        model.transform.SetParent(go.transform, false);
        model.AddComponent<Animation>();
        var skin = new SceneObject("Skin") { layer = LAYERS.Hero };
        skin.transform.SetParent(model.transform, false);
        var skinned = skin.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        view.skin = skinned;
        view.skin.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { name = "norm" };
        var prop = new SceneObject("Weapon") { layer = LAYERS.Default };
        prop.transform.SetParent(model.transform, false);
        prop.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        holder.view = view;
        view.Obj = holder;
        return view;
    }

    public SceneObject? actor => skin != null ? skin.transform.parent!.sceneObject : null;

    public bool IsNull() => gone || this == null;

    private string Whose(List<Renderer>? renderers) => renderers == null ? "" : " [clone]";

    public void ChangeColor(Color color, List<Renderer>? renderers)
    {
        calls.Add(string.Format(CultureInfo.InvariantCulture, "color {0:0.##}{1}", color.a, Whose(renderers)));
        foreach (var r in renderers ?? new List<Renderer> { skin! })
            foreach (var m in r.materials) m!.color = color;
    }

    public void ChangeShader(Shader? shader, List<Renderer>? renderers) => calls.Add("shader " + (shader != null ? shader.name : "none") + Whose(renderers));

    public void ResetSkin(List<Renderer>? renderers) => calls.Add("reset");

    public void SetSkinLayer(int layer) { }

    public void ShowView(float fadeTime) => calls.Add("show");

    public void HideView(float fadeTime) => calls.Add("hide");

    /// <summary>The calls since the last look.</summary>
    public string Take()
    {
        string s = string.Join(", ", calls);
        calls.Clear();
        return s;
    }

    public bool exist => this != null;
    public bool ready => true;
    public string Name => name;
    public IObject? Obj { get; private set; }
    public void Ready(bool ready) { }
    public void Subscribe(IObject obj) => Obj = obj;
    public void Unsubscribe() { }
    public void SyncGrid(float rate) { }
    public void DestroySelf(float delay) => Destroy(sceneObject, delay);
}

/// <summary>Effects that fade, tint, copy and trail a unit's body through its view.</summary>
public sealed class BodyEffectTests : FxTest
{
    private readonly Holder m_Unit = new(1);
    private readonly BodyView m_View;
    private readonly Shader m_Fade = new("FX/Fade", RenderQueue.Transparent, Array.Empty<ShaderProperty>(), new[] { new ShaderPass() });

    public BodyEffectTests() => m_View = BodyView.Make(m_Unit);

    /// <summary>An effect part on the unit carrying one body effect, set up before it wakes as a template's would be.</summary>
    private T On<T>(Action<T>? set = null, IUnitTarget? caster = null) where T : Component
    {
        var go = new SceneObject("fx");
        go.SetActive(false);
        var ctrl = go.AddComponent<FxCtrl>();
        ctrl.holder = m_Unit;
        ctrl.caster = caster ?? m_Unit;
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>The view's calls in each of <paramref name="n"/> frames.</summary>
    private List<string> Each(int n)
    {
        var frames = new List<string>();
        for (int i = 0; i < n; i++)
        {
            Frames(1);
            frames.Add(m_View.Take());
        }
        return frames;
    }

    [Fact]
    public void Default_fade_goes_from_half_to_nothing_hides_shows_in_the_next_frame_and_ends_with_the_normal_skin()
    {
        clock.frameStep = 0.05;
        var fade = On<FxFadingBody>(f => f.fadeShader = m_Fade);
        Assert.Equal(new[]
        {
            "",
            "shader FX/Fade, color 0.5, color 0.4",
            "color 0.3", "color 0.2", "color 0.1",
            // 0.25 s ends the first phase; the first frame past it completes it again, the next one shows the body.
            "color 0, hide",
            "color 0, hide",
            "show, color 0, color 0.2",
            "color 0.3", "color 0.4",
            "color 0.5, reset",
            "",
        }, Each(12));
        Assert.False(fade.enabled);
    }

    [Theory]
    // Frames of 0.2 s over 1 s: a jump past the first phase completes it; the last phase starts from 0.
    [InlineData(1f, new[] { 0.2, 0.2, 0.2, 0.2, 0.2, 0.2 }, new[] { "shader FX/Fade, color 0.5, color 0.1", "color 0, hide", "", "show, color 0, color 0.1", "color 0.5, reset", "color 0.5, reset" })]
    // From the frame that completed the first phase past the end: the last phase begins and ends in one frame.
    [InlineData(0.6f, new[] { 0.2, 0.3, 0.3 }, new[] { "shader FX/Fade, color 0.5, color 0.1", "color 0, hide", "show, color 0, color 0.5, reset" })]
    public void Long_frames_complete_the_phases_they_jump(float duration, double[] steps, string[] expected)
    {
        var fade = On<FxFadingBody>(f => { f.fadeShader = m_Fade; f.duration = duration; });
        Frames(1);
        m_View.Take();
        var seen = new List<string>();
        foreach (double s in steps)
        {
            clock.frameStep = s;
            seen.AddRange(Each(1));
        }
        Assert.Equal(expected, seen);
        Assert.False(fade.enabled);
    }

    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0f, 0f)]
    public void A_phase_of_no_length_counts_as_complete(float fadeOut, float fadeIn)
    {
        clock.frameStep = 0.1;
        On<FxFadingBody>(f => { f.fadeOut = fadeOut; f.fadeIn = fadeIn; });
        var all = string.Join(", ", Each(8));
        Assert.DoesNotContain("NaN", all);
        Assert.Contains("hide", all);
        Assert.EndsWith("color 0.5, reset", all.TrimEnd(',', ' '));
    }

    [Fact]
    public void Recycling_mid_fade_shows_the_body_with_its_skin_and_a_unit_already_gone_is_not_touched()
    {
        clock.frameStep = 0.05;
        var fade = On<FxFadingBody>();
        Each(4);
        fade.OnRecycle();
        Assert.Equal("show, reset", m_View.Take());
        Assert.Null(fade.view);

        Each(3);
        m_View.gone = true;
        fade.OnRecycle();
        Assert.Equal("", m_View.Take());
        Assert.Null(fade.view);

        // Destroying the part undoes the same way.
        m_View.gone = false;
        Each(3);
        Kiln.Object.Destroy(fade.sceneObject);
        Assert.EndsWith("show, reset", Each(1)[0]);
    }

    [Fact]
    public void Without_a_view_the_effect_waits_and_counts_nothing()
    {
        m_Unit.view = null;
        var fade = On<FxFadingBody>();
        Frames(10);
        Assert.Equal((0f, null), (fade.time, fade.view));
        m_Unit.view = m_View;
        Frames(2);
        Assert.Same(m_View, fade.view);
        Assert.Equal(Frame, fade.time, 4);
    }

    [Fact]
    public void A_clone_fades_in_holds_fades_out_through_the_units_view_and_goes_on_recycling()
    {
        clock.frameStep = 0.25;
        var clone = On<FxAnimClone>(c =>
        {
            c.m_CloneTarget = true;
            c.fadeShader = m_Fade;
            c.duration = 1.5f;
            c.fadeOut = 0.5f;
            c.fadeIn = 0.5f;
            c.m_Offset = new Vector3(1, 0, 0);
        });
        var frames = Each(8);
        var copy = clone.clone!;
        Assert.Equal(new[]
        {
            "",
            "shader FX/Fade [clone], color 0 [clone], color 0.25 [clone]",
            "color 0.5 [clone], reset",
            "color 0.5 [clone], reset",
            "shader FX/Fade [clone], color 0.5 [clone], shader FX/Fade [clone], color 0.5 [clone]",
            "color 0.25 [clone]",
            "color 0 [clone]",
            "color 0 [clone]",
        }, frames);
        Assert.False(copy.activeSelf);
        Assert.Same(clone.transform, copy.transform.parent);
        Assert.Equal(new Vector3(1, 0, 0), copy.transform.localPosition);
        // Only the skin of the copy is faded: the copy's own material, not the unit's.
        var skin = Assert.Single(clone.m_Target!);
        Assert.Same(copy.transform, skin.transform.parent);
        Assert.Equal(0f, skin.sharedMaterial!.color.a);
        Assert.Equal(1f, m_View.skin!.sharedMaterial!.color.a);

        clone.OnRecycle();
        Frames(1);
        Assert.True(copy == null);
        Assert.Empty(clone.m_Target!);
    }

    [Fact]
    public void A_clone_of_the_caster_is_made_only_when_the_caster_has_a_view()
    {
        var caster = new Holder(2);
        var clone = On<FxAnimClone>(caster: caster);
        Frames(3);
        Assert.True(clone.clone == null);
        BodyView.Make(caster);
        Frames(1);
        Assert.True(clone.clone != null);
        Assert.Equal("unit2", clone.view is BodyView v ? v.name : null);
    }

    [Fact]
    public void A_tint_with_a_duration_tints_in_holds_and_returns_to_white_at_the_end()
    {
        clock.frameStep = 0.25;
        var tint = On<FxColorBody>(c => { c.fadeColor = new Color(0, 0, 1, 0.5f); c.duration = 1.5f; c.fadeIn = 0.5f; });
        Assert.Equal(new[] { "", "color 0.75", "color 0.5, color 0.5", "color 0.5, color 0.5", "color 0.5, color 0.5", "color 0.5", "color 0.5", "color 1" }, Each(8));
        Assert.False(tint.enabled);
    }

    [Fact]
    public void An_endless_tint_tints_in_over_its_fade_in_and_holds_until_recycled()
    {
        clock.frameStep = 0.25;
        var tint = On<FxColorBody>(c => { c.fadeColor = new Color(0, 0, 1, 0.5f); c.duration = 0f; c.fadeIn = 0.5f; c.delay = 0.25f; });
        Assert.Equal(new[] { "", "", "color 0.75", "color 0.5, color 0.5", "color 0.5", "", "" }, Each(7));
        Assert.True(tint.breakUpdate);
        Assert.Equal(new Color(0, 0, 1, 0.5f), m_View.skin!.sharedMaterial!.color);
        tint.OnRecycle();
        Assert.Equal("show, reset", m_View.Take());
        // Prepared again, it tints again.
        Assert.Equal(new[] { "", "", "color 0.75" }, Each(3));
    }

    [Fact]
    public void A_scaling_copy_follows_its_curves_on_its_own_materials_and_goes_when_disabled()
    {
        clock.frameStep = 0.25;
        var scale = On<FxScalingBody>(s =>
        {
            s.delay = 0.5f;
            s.scaleShader = m_Fade;
            s.scaleFrom = Vector3.one;
            s.scaleTo = new Vector3(3, 3, 3);
            s.colorTo = new Color(1, 0, 0, 0);
        });
        Frames(1);
        Assert.True(scale.actor == null);
        Frames(1);
        var copy = scale.actor!;
        var skin = Assert.Single(scale.renderers);
        Assert.Equal("FX/Fade", skin.sharedMaterial!.shader.name);
        Assert.Equal(Vector3.one, copy.localScale);
        Frames(2);
        Assert.Equal(new Vector3(2, 2, 2), copy.localScale);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), skin.sharedMaterial.GetColor("_Color"));
        Assert.Equal(Color.white, m_View.skin!.sharedMaterial!.color);
        Assert.Equal("", m_View.Take());

        scale.enabled = false;
        Frames(1);
        Assert.True(copy == null);
        Assert.True(scale.actor == null);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_scaling_copy_without_a_delay_is_made_in_the_first_frame(float delay)
    {
        var scale = On<FxScalingBody>(s => s.delay = delay);
        Frames(1);
        Assert.True(scale.actor != null);
    }

    [Fact]
    public void A_scaling_copy_is_tried_once_per_run_and_frozen_without_a_clip()
    {
        m_Unit.view = null;
        var scale = On<FxScalingBody>(s => s.delay = 0.1f);
        Frames(3);
        m_Unit.view = m_View;
        Frames(3);
        Assert.True(scale.actor == null);
        scale.enabled = false;
        scale.enabled = true;
        Frames(5);
        Assert.False(scale.actor!.GetComponent<Animation>()!.enabled);
    }

    private FxTrailShadow Trail(Action<FxTrailShadow> set)
    {
        ShaderFile.Load(File.ReadAllText(Path.Combine(UI.SmallWidgetTests.RepoContent(), "Shaders", "trail-shadow.shader")));
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.white, 0), new GradientColorKey(Color.blue, 1) }, new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        return On<FxTrailShadow>(t => { t.m_Gradient = g; set(t); });
    }

    private void Walk(int frames, float step)
    {
        for (int i = 0; i < frames; i++)
        {
            m_View.transform.position += new Vector3(step, 0, 0);
            Frames(1);
        }
    }

    [Fact]
    public void A_unit_standing_still_leaves_no_afterimages_and_one_moving_leaves_one_a_frame()
    {
        var trail = Trail(t => { t.m_MinDistance = 0.1f; t.m_Length = 1f; });
        Frames(10);
        Assert.Empty(trail.shadows);
        Walk(3, 0.05f);
        Assert.Empty(trail.shadows);
        Walk(3, 0.2f);
        Assert.Equal(3, trail.shadows.Count);
        // Each where the body stood, not following it.
        Assert.Equal(new[] { 0.35f, 0.55f, 0.75f }, trail.shadows.Select(s => MathF.Round(s.rdr!.transform.position.x, 3)));
    }

    [Fact]
    public void Without_a_minimum_one_comes_every_interval_named_in_order_and_faded_ones_are_reused_with_one_set_of_materials()
    {
        clock.frameStep = 0.05;
        var trail = Trail(t => { t.m_Interval = 0.099f; t.m_Length = 0.1f; });
        Frames(1);
        var made = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            Frames(1);
            made.AddRange(trail.shadows.Where(s => s.rdr!.sceneObject.activeSelf && s.time == trail.time).Select(s => s.time));
        }
        Assert.Equal(5, made.Count);
        Assert.Equal(new[] { "BakeFrame0", "BakeFrame1" }, trail.shadows.Select(s => s.rdr!.name));

        var set = trail.materials!;
        var shared = Assert.Single(set)!;
        Assert.Equal(FxTrailShadow.DefaultShader, shared.shader.name);
        Assert.NotSame(m_View.skin!.sharedMaterial, shared);
        Assert.Equal("norm", m_View.skin.sharedMaterial!.name);
        // The live one is coloured for its age on its own copy of the set, the other one is faded and waits.
        var (live, idle) = (trail.shadows.Single(s => s.rdr!.sceneObject.activeSelf), trail.shadows.Single(s => !s.rdr!.sceneObject.activeSelf));
        Assert.Equal(trail.m_Gradient!.Evaluate((trail.time - live.time) / 0.1f), live.rdr!.sharedMaterial!.GetColor("_Color"));
        Assert.NotSame(shared, live.rdr.sharedMaterial);
        Assert.Equal(FxTrailShadow.DefaultShader, idle.rdr!.sharedMaterial!.shader.name);
        Assert.True(live.rdr.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount > 0);
    }

    [Fact]
    public void Its_duration_finishes_it_and_each_afterimage_goes_after_the_rest_of_its_life()
    {
        clock.frameStep = 0.1;
        var trail = Trail(t => { t.m_Length = 0.25f; t.m_Duration = 0.35f; t.m_Follow = true; });
        Frames(3);
        var objects = trail.shadows.Select(s => s.rdr!.sceneObject).ToList();
        var set = trail.materials!;
        Assert.Equal(3, objects.Count);
        Assert.All(objects, o => Assert.Same(m_View.skin!.transform, o.transform.parent));
        Frames(1);
        Assert.False(trail.enabled);
        Assert.Empty(trail.shadows);
        Assert.Null(trail.materials);
        // Made at 0.1, 0.2 and 0.3 with lives of 0.25 s, finished at 0.4: the first is over, the others have 0.05 and 0.15 s left.
        Assert.Equal(new[] { true, false, false }, objects.Select(o => o == null));
        Frames(1);
        Assert.Equal(new[] { true, true, false }, objects.Select(o => o == null));
        Frames(2);
        Assert.All(objects, o => Assert.True(o == null));
        Assert.True(set[0] == null);
    }

    [Fact]
    public void Without_a_duration_it_never_finishes_by_itself_and_disabling_it_finishes_it()
    {
        var trail = Trail(t => t.m_Length = 10f);
        Frames(60);
        Assert.True(trail.enabled);
        Assert.Equal(60, trail.shadows.Count);
        var first = trail.shadows[0].rdr!.sceneObject;
        trail.enabled = false;
        Assert.Empty(trail.shadows);
        Frames(1);
        Assert.True(first != null);
        clock.frameStep = 0.25;
        Frames(40);
        Assert.True(first == null);
    }

    [Fact]
    public void A_trail_without_a_source_or_unit_does_nothing()
    {
        m_Unit.view = null;
        var trail = Trail(_ => { });
        Frames(5);
        Assert.Empty(trail.shadows);
        Assert.Equal(0f, trail.time);
    }

    [Fact]
    public void A_body_missile_drops_its_body_and_finishes_the_trail_it_was_given_when_it_goes()
    {
        var body = new SceneObject("body");
        var plain = On<FxBodyMissile>(m => m.body = body);
        Frames(1);
        Assert.True(body == null);

        var trail = Trail(t => t.m_Length = 10f);
        Frames(3);
        var kept = new SceneObject("kept");
        var missile = On<FxBodyMissile>(m => { m.body = kept; m.trail = trail; });
        Frames(1);
        Assert.True(kept != null);
        Assert.True(trail.enabled);
        missile.enabled = false;
        Assert.Null(missile.trail);
        Assert.False(trail.enabled);
        Assert.Empty(trail.shadows);
    }
}
