/*
 * Drives effects that act on a unit's body one frame at a time and compares the text log of what
 * each frame asked of the unit's view. BodyView stands for the unit on screen and turns each
 * recorded request into a string; Take drains that log. Body spawns an effect on one unit with a
 * second as its caster, Prepared spends the frame in which the effect only finds its view, and Run
 * then steps the shared clock and returns one string per frame. Prepared has to come before Run,
 * or the first entry would hold the calls of spawning instead of the first counted step.
 */
using Battle;
using Battle.FX;
using Kiln;

namespace Client.Tests.FX.Components;

/// <summary>A unit view that records what the body effects ask of it, over a model with skins on both hero layers and a weapon on another.</summary>
public sealed class BodyView : TestView, IActorView, IViewable
{
    /// <summary>
    /// Filled in call order and emptied by Take, so within a frame the order of requests is part of
    /// what the tests compare.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// The answer IsNull gives. It lets a test report the unit as gone while the view object itself
    /// still exists.
    /// </summary>
    public bool gone;
    public SceneObject? model;

    /// <summary>
    /// Links both ways: the holder gets the view and the view gets the holder. Without holder.view
    /// an effect on this unit would find no view.
    /// </summary>
    public static BodyView Make(Holder holder)
    {
        var go = new SceneObject("unit" + holder.index);
        var model = new SceneObject("Model");
        model.transform.SetParent(go.transform, false);
        var ani = model.AddComponent<Animation>();
        // Nothing but an explicit request starts the clip, so a copy found playing "spin" was
        // started by the effect.
        ani.playAutomatically = false;
        var spin = new AnimationClip { name = "spin", wrapMode = WrapMode.Loop };
        spin.SetCurve("Sword", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 360f));
        // As its default clip, so that copies of the model have it too.
        ani.clip = spin;
        Part(model, "Skin", LAYERS.Hero);
        Part(model, "Cape", LAYERS.HeroX);
        // The sword sits outside the two hero layers, so a renderer list of just Skin and Cape
        // shows that the effect picks by layer.
        Part(model, "Sword", LAYERS.Default);
        var view = go.AddComponent<BodyView>();
        view.model = model;
        holder.view = view;
        view.Obj = holder;
        return view;
    }

    private static void Part(SceneObject model, string name, int layer)
    {
        var part = new SceneObject(name) { layer = layer };
        part.transform.SetParent(model.transform, false);
        part.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        part.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { name = name };
    }

    /// <summary>The calls since the last look, then forgets them.</summary>
    public string Take()
    {
        // Requests of one frame are joined by "; ", so a frame without requests gives the empty
        // string.
        var s = string.Join("; ", calls);
        calls.Clear();
        return s;
    }

    /// <summary>
    /// A null list adds no suffix and reads as a request for the whole body; a list adds the
    /// renderer names in order, as in " [Skin,Cape]".
    /// </summary>
    private static string Who(List<Renderer>? rs) => rs == null ? "" : " [" + string.Join(",", rs.Select(r => r.name)) + "]";

    public SceneObject? actor => model;
    public bool IsNull() => gone;
    /// <summary>
    /// Channels are rounded to two decimals and written with a point in any culture, so an alpha of
    /// 0.0833 is logged as 0.08.
    /// </summary>
    public void ChangeColor(Color c, List<Renderer>? rs) => calls.Add(FormattableString.Invariant($"color {c.r:0.##},{c.g:0.##},{c.b:0.##},{c.a:0.##}{Who(rs)}"));
    public void ChangeShader(Shader? s, List<Renderer>? rs) => calls.Add("shader " + (s != null ? s.name : "none") + Who(rs));
    public void ResetSkin(List<Renderer>? rs) => calls.Add("reset" + Who(rs));
    /// <summary>
    /// Leaves no entry, so a change of layer does not show in the expected strings.
    /// </summary>
    public void SetSkinLayer(int layer) { }
    public void ShowView(float fadeTime) => calls.Add("show");
    public void HideView(float fadeTime) => calls.Add("hide");
}

/// <summary>Effects that fade, tint, copy and trail a unit's body through its view.</summary>
public sealed class BodyEffectTests : FxTest
{
    /// <summary>
    /// Its name is what the log prints, as "shader Test/Fade".
    /// </summary>
    private static readonly Shader s_Fade = ShaderFile.Read("""{ "name": "Test/Fade", "passes": [ { "fragment": "void main() { finalColor = vec4(1.0); }" } ] }""");

    /// <summary>
    /// Pastes the fields text straight between the braces of the template's JSON, so it must be
    /// empty or a valid list of members. The effect sits on unit 1 and is cast by unit 2, and both
    /// views are returned because some effects talk to the caster's view instead of the holder's.
    /// </summary>
    private static (BodyView view, BodyView casterView, IFxCtrl fx, T body) Body<T>(string fields = "") where T : Component
    {
        var holder = new Holder(1);
        var caster = new Holder(2);
        var view = BodyView.Make(holder);
        var casterView = BodyView.Make(caster);
        var template = CtrlTemplate("body", "", $$"""{ "type": "{{typeof(T).FullName}}", "fields": { {{fields}} } }""");
        var fx = Spawn(template, holder, caster)[0];
        var body = fx.node.GetComponent<T>()!;
        // The shader is set on the spawned component, before any test runs the frame that first
        // asks for it. The pattern also matches derived types, which is how the clone effect comes
        // to log the same shader.
        if (body is FxFadingBody f) f.fadeShader = s_Fade;
        return (view, casterView, fx, body);
    }

    /// <summary>Runs frames of these lengths; what the view was asked in each.</summary>
    private List<string> Run(BodyView view, params float[] frames)
    {
        var seen = new List<string>();
        foreach (var f in frames)
        {
            // The step is set before the frame runs, and the log is drained right after it, so
            // each entry belongs to exactly one frame length.
            clock.frameStep = f;
            Frames(1);
            seen.Add(view.Take());
        }
        return seen;
    }

    /// <summary>Prepares the effect (the first frame only finds the view) and forgets what spawning asked.</summary>
    private void Prepared(BodyView view)
    {
        clock.frameStep = 0.05;
        Frames(1);
        view.Take();
    }

    [Fact]
    public void A_fading_body_fades_out_is_hidden_then_shown_and_fades_back_to_its_normal_skin()
    {
        var (view, _, _, body) = Body<FxFadingBody>();
        Prepared(view);
        // Twelve steps of 0.05 s cover 0.6 s, past the end at 0.5 s. In the seventh the time is
        // 0.35 s, 0.1 s into a last phase of 0.25 s that began at 0.25 s, so alpha is 0.5 × 0.1 /
        // 0.25 = 0.2. The two empty entries at the end show that a finished effect asks nothing
        // more.
        var seen = Run(view, Enumerable.Repeat(0.05f, 12).ToArray());
        Assert.Equal(new[]
        {
            // From half-transparent to invisible over 0.25 s ...
            "shader Test/Fade; color 0,0,0,0.5; color 0,0,0,0.4", "color 0,0,0,0.3", "color 0,0,0,0.2", "color 0,0,0,0.1",
            // ... hidden at its end and in the first frame past it ...
            "color 0,0,0,0; hide", "color 0,0,0,0; hide",
            // ... shown in the next, fading back to half-transparent, and the normal skin at the end.
            "show; color 0,0,0,0; color 0,0,0,0.2", "color 0,0,0,0.3", "color 0,0,0,0.4", "color 0,0,0,0.5; reset", "", "",
        }, seen);
        Assert.False(body.enabled);
    }

    /// <summary>
    /// Phase times follow from duration and fadeIn, with a first phase of 0.25 s. In the first case
    /// the last phase starts at 1 - 0.3 = 0.7 s and the frames end at 0.1, 0.4, 0.65, 0.75 and 1.05
    /// s. The second frame jumps past 0.25 s and still logs the final alpha 0 and the hide; the
    /// fourth is 0.05 s into the last phase, so alpha is 0.5 × 0.05 / 0.3, logged as 0.08.
    /// </summary>
    public static TheoryData<float, float, float[], string[]> LongFrames => new()
    {
        // duration, fadeIn, frame lengths, what each frame asked of the view
        {
            1f, 0.3f, new[] { 0.1f, 0.3f, 0.25f, 0.1f, 0.3f },
            new[] { "shader Test/Fade; color 0,0,0,0.5; color 0,0,0,0.3", "color 0,0,0,0; hide", "", "show; color 0,0,0,0; color 0,0,0,0.08", "color 0,0,0,0.5; reset" }
        },
        {
            // Straight from the jump past the first phase to the end: the last phase opens and closes in one frame.
            0.8f, 0.2f, new[] { 0.1f, 0.3f, 0.15f, 0.3f },
            new[] { "shader Test/Fade; color 0,0,0,0.5; color 0,0,0,0.3", "color 0,0,0,0; hide", "", "show; color 0,0,0,0; color 0,0,0,0.5; reset" }
        },
        {
            // No hold: the frame after the first phase ends opens the last one.
            0.5f, 0.25f, new[] { 0.1f, 0.3f, 0.05f },
            new[] { "shader Test/Fade; color 0,0,0,0.5; color 0,0,0,0.3", "color 0,0,0,0; hide", "show; color 0,0,0,0; color 0,0,0,0.4" }
        },
    };

    [Theory]
    [MemberData(nameof(LongFrames))]
    public void Long_frames_complete_the_phase_they_jump_past(float duration, float fadeIn, float[] frames, string[] expected)
    {
        // Invariant formatting keeps the decimal point; a culture with decimal commas would break
        // the JSON.
        var (view, _, _, _) = Body<FxFadingBody>(FormattableString.Invariant($"\"duration\": {duration}, \"fadeIn\": {fadeIn}"));
        Prepared(view);
        Assert.Equal(expected, Run(view, frames));
    }

    [Fact]
    public void A_phase_of_no_length_counts_as_complete()
    {
        // Both fades have length zero, so progress can't come from dividing by the length. The
        // first frame, at 0.05 s, goes straight to alpha 0 and hides; the second, at 0.15 s, is
        // past the 0.1 s duration and runs the whole last phase at once.
        var (view, _, _, _) = Body<FxFadingBody>("\"duration\": 0.1, \"fadeOut\": 0, \"fadeIn\": 0");
        Prepared(view);
        var seen = Run(view, 0.05f, 0.1f);
        Assert.Equal("shader Test/Fade; color 0,0,0,0.5; color 0,0,0,0; hide", seen[0]);
        Assert.Equal("show; color 0,0,0,0; color 0,0,0,0.5; reset", seen[1]);
    }

    [Theory]
    [InlineData(false, "show; reset")]
    [InlineData(true, "")]
    public void Recycling_mid_fade_shows_the_body_and_restores_its_skin_unless_the_unit_is_gone(bool gone, string expected)
    {
        var (view, _, fx, body) = Body<FxFadingBody>();
        Prepared(view);
        // Stops at 0.1 s, while the body is still fading and not yet hidden; the show is expected
        // all the same. Run has drained the log, so what follows holds only the requests of
        // recycling.
        Run(view, 0.05f, 0.05f);
        // Must be set before the effect stops, since the clean-up is what consults it. The effect
        // lets go of its view in both cases.
        view.gone = gone;
        fx.Stop(true);
        Frames(1);
        Assert.Equal(expected, view.Take());
        Assert.Null(body.view);
    }

    [Theory]
    [InlineData(typeof(FxFadingBody), "")]
    [InlineData(typeof(FxColorBody), "\"duration\": 0.6, \"fadeIn\": 0.2, \"fadeColor\": [1, 0, 0, 1]")]
    public void A_view_destroyed_while_the_effect_runs_is_asked_nothing_more(Type kind, string fields)
    {
        // Body needs its type at compile time, so the Type from the test data only selects between
        // the two calls.
        var view = kind == typeof(FxFadingBody) ? Body<FxFadingBody>(fields).view : Body<FxColorBody>(fields).view;
        Prepared(view);
        // Makes sure the effect was really at work; otherwise the silence checked below would
        // prove nothing.
        Assert.NotEqual("", Run(view, 0.05f)[0]);
        // Held through its interface, the destroyed view still compares unequal to null by reference.
        Kiln.Object.DestroyImmediate(view);
        // Together these frames run past the end of both effects, so the requests normally made at
        // the end are covered too.
        Assert.Equal(new[] { "", "", "" }, Run(view, 0.05f, 0.3f, 0.5f));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_clone_of_the_caster_plays_its_clip_fades_in_holds_fades_out_and_goes_with_the_part()
    {
        // Phases run the other way round from a fading body: in over 0.25 s, hold, then out over
        // the last 0.25 s, from 0.75 s on. The frames end at 0.125, 0.25, 0.55, 0.8, 0.925 and
        // 1.025 s, so the fourth is 0.05 s into the fade-out and logs 0.5 × (1 - 0.05 / 0.25) =
        // 0.4.
        var (view, casterView, fx, clone) = Body<FxAnimClone>("\"m_ClipName\": \"spin\", \"m_Offset\": [0, 0, 2], \"duration\": 1");
        Prepared(view);
        // Kept in a local so that the copy can still be checked after the effect has been stopped.
        var copy = clone.m_Clone!;
        Assert.Equal(fx.node.transform, copy.transform.parent);
        Assert.Equal(new Vector3(0, 0, 2), copy.transform.localPosition);
        Assert.True(copy.GetComponent<Animation>()!.IsPlaying("spin"));
        Assert.Equal(new[] { "Skin", "Cape" }, clone.m_Rdrs.Select(r => r.name));
        var seen = Run(casterView, 0.125f, 0.125f, 0.3f, 0.25f, 0.125f, 0.1f);
        const string skin = " [Skin,Cape]";
        Assert.Equal(new[]
        {
            $"shader Test/Fade{skin}; color 0,0,0,0{skin}; color 0,0,0,0.25{skin}",
            // Faded in: the unit's own skin is put back, the copy keeps the fade.
            $"color 0,0,0,0.5{skin}; reset{skin}",
            $"color 0,0,0,0.5{skin}; reset{skin}",
            $"shader Test/Fade{skin}; color 0,0,0,0.5{skin}; color 0,0,0,0.4{skin}",
            $"color 0,0,0,0.15{skin}",
            $"color 0,0,0,0{skin}",
        }, seen);
        // At its end the copy is only switched off; it is destroyed when the effect stops. The
        // requests went to the caster's view, so the holder's log stays empty.
        Assert.False(copy.activeSelf);
        Assert.Equal("", view.Take());

        fx.Stop(true);
        Frames(1);
        // Uses the engine's own comparison, which treats a destroyed object as null although the
        // variable still holds a reference.
        Assert.True(copy == null);
        Assert.Empty(clone.m_Rdrs);
    }

    [Fact]
    public void An_endless_tint_tints_in_over_fade_in_and_holds_until_recycled()
    {
        // The tint runs from white to fadeColor, so halfway through the 0.2 s red is 0.5 and green
        // is 0.75. A duration of 0 means no end: requests stop in the fourth frame, yet the tint
        // stays until recycling shows and resets the body.
        var (view, _, fx, _) = Body<FxColorBody>("\"duration\": 0, \"fadeIn\": 0.2, \"fadeColor\": [0, 0.5, 1, 1]");
        Prepared(view);
        var seen = Run(view, 0.1f, 0.1f, 0.1f, 0.1f);
        Assert.Equal(new[] { "color 0.5,0.75,1,1", "color 0,0.5,1,1; color 0,0.5,1,1", "color 0,0.5,1,1", "" }, seen);
        fx.Stop(true);
        Frames(1);
        Assert.Equal("show; reset", view.Take());
    }

    [Fact]
    public void A_timed_tint_holds_its_colour_and_turns_white_when_it_ends()
    {
        // The frames end at 0.1, 0.2, 0.3, 0.5 and 0.7 s. Once the fade-in is complete each frame
        // before the end asks for the colour twice; the last is past 0.6 s, asks for white once
        // and switches the component off.
        var (view, _, _, tint) = Body<FxColorBody>("\"duration\": 0.6, \"fadeIn\": 0.2, \"fadeColor\": [1, 0, 0, 1]");
        Prepared(view);
        var seen = Run(view, 0.1f, 0.1f, 0.1f, 0.2f, 0.2f);
        Assert.Equal(new[] { "color 1,0.5,0.5,1", "color 1,0,0,1; color 1,0,0,1", "color 1,0,0,1; color 1,0,0,1", "color 1,0,0,1; color 1,0,0,1", "color 1,1,1,1" }, seen);
        Assert.False(tint.enabled);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.15f, 2)]
    public void A_scaling_copy_is_made_when_its_delay_is_reached_and_follows_its_curves_until_disabled(float delay, int madeInFrame)
    {
        var (view, _, _, scaling) = Body<FxScalingBody>(FormattableString.Invariant(
            $"\"delay\": {delay}, \"scaleFrom\": [1, 1, 1], \"scaleTo\": [3, 3, 3], \"colorFrom\": [1, 1, 1, 1], \"colorTo\": [1, 0, 0, 0], \"m_Action\": \"\""));
        Transform? copy = null;
        int frame = 0;
        // Bounded, so a copy that is never made fails the frame check below instead of looping
        // forever. With a delay of 0.15 s and steps of 0.1 s, the second frame is the first to
        // reach it.
        while (copy == null && frame < 5)
        {
            clock.frameStep = 0.1;
            Frames(1);
            frame++;
            copy = scaling.m_Actor;
        }
        Assert.Equal(madeInFrame, frame);
        Assert.False(copy!.GetComponent<Animation>()!.enabled);
        Assert.Equal(new[] { "Skin", "Cape" }, scaling.m_Rdrs.Select(r => r.name));
        Frames(5);
        // Progress counts from the end of the delay. At 0.6 the scale is 1 + 2 × 0.6 = 2.2 and
        // green, going from 1 to 0, is 0.4.
        float at = scaling.time - delay;
        Assert.Equal(1 + 2 * at, copy.localScale.x, 3);
        Assert.Equal(1 - at, scaling.m_Rdrs[0].sharedMaterial!.color.g, 3);
        // The unit's own materials are untouched.
        Assert.Equal(Color.white, view.model!.transform.Find("Skin")!.GetComponent<Renderer>()!.sharedMaterial!.color);
        Assert.Equal("", view.Take());

        // Disabling the component alone is enough to destroy the copy and empty its lists; the
        // effect is not stopped here.
        scaling.enabled = false;
        Frames(1);
        Assert.True(copy == null);
        Assert.Null(scaling.m_Actor);
        Assert.Empty(scaling.m_Rdrs);
    }

    [Fact]
    public void A_scaling_body_without_a_viewed_holder_makes_no_copy()
    {
        var holder = new Holder(1);
        var fx = Spawn(CtrlTemplate("body", "", """{ "type": "Battle.FX.FxScalingBody", "fields": { "delay": 0.1 } }"""), holder)[0];
        clock.frameStep = 0.1;
        Frames(3);
        // The view arrives after the 0.1 s delay has been reached without one. No copy appears
        // even then, unlike a fading body, which keeps waiting for a view.
        BodyView.Make(holder);
        Frames(3);
        Assert.Null(fx.node.GetComponent<FxScalingBody>()!.m_Actor);
    }

    [Fact]
    public void Without_a_view_a_fading_body_waits_counting_nothing_and_starts_once_its_unit_has_one()
    {
        var holder = new Holder(1);
        var fx = Spawn(CtrlTemplate("body", "", """{ "type": "Battle.FX.FxFadingBody" }"""), holder)[0];
        var body = fx.node.GetComponent<FxFadingBody>()!;
        clock.frameStep = 0.05;
        Frames(10);
        // Ten frames of 0.05 s would have used up the full 0.5 s, yet the time is still 0.
        Assert.Equal((0f, null), (body.time, body.view));
        var view = BodyView.Make(holder);
        // The first of these frames finds the view and the second is the first to count, which
        // leaves the time at one step of 0.05 s.
        Frames(2);
        Assert.Same(view, body.view);
        Assert.Equal(0.05f, body.time, 4);
        Assert.Empty(Errors);
    }
}
