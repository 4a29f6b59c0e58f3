/*
 * Drives a trail that leaves fading copies of a unit's mesh behind it, and checks when copies
 * appear, how they fade, when they are reused and how they end. Trail builds the unit, spawns the
 * effect and sets its source before any frame runs; Walk then moves the unit and steps the clock
 * together. Frames last 0.1 s throughout, so the expected counts and lifetimes follow from frame
 * numbers. The last tests leave the source unset, or hand the trail to a body missile that ends
 * it.
 */
using Battle.FX;
using Kiln;

namespace Client.Tests.FX.Components;

/// <summary>Afterimages left behind a moving unit, and the body missile that finishes them.</summary>
public sealed class TrailShadowTests : FxTest
{
    private static readonly Shader s_Ghost = ShaderFile.Read("""{ "name": "Test/Ghost", "passes": [ { "fragment": "void main() { finalColor = vec4(1.0); }" } ] }""");

    /// <summary>A trail on an effect held by a unit; the snapshots copy the unit's skin and follow its root.</summary>
    private (FxTrailShadow trail, Transform unit) Trail(float interval, float minDistance, float length = 10f, float duration = 0f)
    {
        // The step has to be set before the first frame, because the times and counts in these
        // tests are worked out from 0.1 s a frame.
        clock.frameStep = 0.1;
        var holder = new Holder(1);
        var view = BodyView.Make(holder);
        // Invariant formatting writes 0.15 with a point under any culture; a decimal comma would
        // break the JSON.
        var template = CtrlTemplate("ghosts", "", FormattableString.Invariant(
            $$"""{ "type": "Battle.FX.FxTrailShadow", "fields": { "m_Interval": {{interval}}, "m_MinDistance": {{minDistance}}, "m_Length": {{length}}, "m_Duration": {{duration}} } }"""));
        var fx = Spawn(template, holder)[0];
        var trail = fx.node.GetComponent<FxTrailShadow>()!;
        var skin = view.model!.transform.Find("Skin")!;
        // Scene objects cannot be written in the template, so the source is assigned here, after
        // the spawn and before the first frame. Left unset, the trail would look for a skinned
        // renderer by itself.
        trail.m_Root = view.transform;
        trail.m_MeshFilter = skin.GetComponent<MeshFilter>();
        trail.m_Shader = s_Ghost;
        var g = new Gradient();
        // White and opaque at the start of life, red and fully transparent at its end, so a lower
        // alpha means an older afterimage.
        g.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.red, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        trail.m_Gradient = g;
        return (trail, view.transform);
    }

    /// <summary>
    /// Moves first and steps afterwards, so a copy made in a frame stands at that frame's new
    /// position: with a step of 1, the copy of frame 3 is at x = 3.
    /// </summary>
    private static void Walk(Transform unit, float step, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            unit.position += new Vector3(step, 0, 0);
            Frames(1);
        }
    }

    /// <summary>(interval, least movement a frame, movement a frame) → afterimages over ten 0.1 s frames.</summary>
    [Theory]
    [InlineData(0.15f, 0.1f, 0f, 0)]
    [InlineData(0.15f, 0f, 0f, 5)]
    [InlineData(0.15f, 0.1f, 0.2f, 5)]
    [InlineData(0f, 0.1f, 0.2f, 10)]
    [InlineData(0f, 0.3f, 0.2f, 0)]
    public void Afterimages_come_every_interval_while_the_unit_moves_far_enough_in_a_frame(float interval, float minDistance, float step, int expected)
    {
        // With 0.15 s between copies and 0.1 s frames, a copy comes on frames 1, 3, 5, 7 and 9,
        // hence 5 in ten frames; an interval of 0 gives one a frame, hence 10. A least movement of
        // 0 is met even by a unit that stands still, while 0.2 a frame never reaches 0.3.
        var (trail, unit) = Trail(interval, minDistance);
        Walk(unit, step, 10);
        Assert.Equal(expected, trail.m_BakeIdx);
    }

    [Fact]
    public void Afterimages_are_named_in_order_fade_through_the_gradient_and_faded_ones_are_reused_with_one_set_of_materials()
    {
        var (trail, unit) = Trail(0.15f, 0f, length: 0.25f);
        Walk(unit, 1f, 3);
        // Made at 0.1 s and 0.3 s, where the unit stood then.
        Assert.Equal(new[] { "BakeFrame0", "BakeFrame1" }, trail.m_Shadows.Select(s => s.rdr!.name));
        Assert.Equal(new[] { 1f, 3f }, trail.m_Shadows.Select(s => s.rdr!.transform.position.x));
        // Kept to compare at the end: reusing a faded copy must not build the trail's materials
        // again.
        var shared = trail.m_Materials!;
        Assert.Equal("Test/Ghost", shared[0]!.shader.name);
        var older = trail.m_Shadows[0].rdr!.sharedMaterial!;
        var newer = trail.m_Shadows[1].rdr!.sharedMaterial!;
        // Each copy needs a material of its own, since the two have different ages and so
        // different colours. At 0.3 s the first is 0.2 s into its 0.25 s life and the second has
        // just begun.
        Assert.NotSame(older, newer);
        Assert.True(older.color.a < newer.color.a, "the older afterimage is further along the gradient");
        // A plain mesh filter's mesh is taken as it is; only a skinned source gets a newly baked
        // one.
        Assert.Equal(trail.m_MeshFilter!.sharedMesh, trail.m_Shadows[0].rdr!.GetComponent<MeshFilter>()!.sharedMesh);

        Walk(unit, 1f, 2);
        // The first one faded at 0.4 s and was taken again at 0.5 s.
        Assert.Equal(2, trail.m_Shadows.Count);
        // The index counts copies made, not copies held: three were made, but the third took over
        // the object of the first, so the list still has two.
        Assert.Equal(3, trail.m_BakeIdx);
        Assert.True(trail.m_Shadows[0].rdr!.sceneObject.activeSelf);
        Assert.Equal(5f, trail.m_Shadows[0].rdr!.transform.position.x);
        Assert.Same(shared, trail.m_Materials);
    }

    [Fact]
    public void At_its_duration_the_trail_finishes_each_afterimage_after_its_remaining_life()
    {
        // The duration of 0.45 s is first passed on the fifth frame, at 0.5 s, which is why five
        // steps are enough to end the trail.
        var (trail, unit) = Trail(0.15f, 0f, length: 0.5f, duration: 0.45f);
        Walk(unit, 1f, 5);
        Assert.False(trail.enabled);
        Assert.Empty(trail.m_Shadows);
        Assert.Null(trail.m_Materials);
        // Made at 0.1, 0.3: 0.1 s and 0.3 s of life were left at 0.5 s.
        var first = SceneObject.Find("BakeFrame0");
        var second = SceneObject.Find("BakeFrame1");
        // The list is already empty, yet the objects must still be in the scene: the trail lets go
        // of them and they live out their own time.
        Assert.NotNull(first);
        // Two frames reach 0.7 s, past the first copy's end at 0.6 s but before the second's at
        // 0.8 s; two more reach 0.9 s and end that one too.
        Frames(2);
        Assert.True(first == null);
        Assert.True(second != null);
        Frames(2);
        Assert.True(second == null);
    }

    [Fact]
    public void Without_a_duration_the_trail_goes_on_until_disabled()
    {
        var (trail, unit) = Trail(0.15f, 0f, length: 0.25f);
        Walk(unit, 1f, 30);
        Assert.True(trail.enabled);
        // One copy on every second frame gives 15 in 30 frames, so a duration of 0 sets no end.
        Assert.Equal(15, trail.m_BakeIdx);
        trail.enabled = false;
        Assert.Empty(trail.m_Shadows);
    }

    [Fact]
    public void Without_a_source_the_trail_snapshots_the_first_skinned_renderer_of_the_holders_model_and_follows_it()
    {
        clock.frameStep = 0.1;
        var holder = new Holder(1);
        var view = BodyView.Make(holder);
        var body = new SceneObject("Body") { layer = LAYERS.Hero };
        body.transform.SetParent(view.model!.transform, false);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        skinned.sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        // Only m_Follow is given; with no root or mesh filter, the trail has to find the skinned
        // renderer under the model itself.
        var fx = Spawn(CtrlTemplate("ghosts", "", """{ "type": "Battle.FX.FxTrailShadow", "fields": { "m_Follow": true } }"""), holder)[0];
        var trail = fx.node.GetComponent<FxTrailShadow>()!;
        Frames(2);
        Assert.Same(skinned, trail.m_AutoSkin);
        Assert.Same(body.transform, trail.m_Root);
        var shadow = trail.m_Shadows[0].rdr!;
        // Following means that the copy is a child of the root and moves with it, instead of
        // staying where it was made.
        Assert.Same(body.transform, shadow.transform.parent);
        var baked = shadow.GetComponent<MeshFilter>()!.sharedMesh!;
        // A skinned mesh changes with its pose, so the copy must hold a separate mesh, with the
        // same number of vertices.
        Assert.NotSame(skinned.sharedMesh, baked);
        Assert.Equal(skinned.sharedMesh!.vertexCount, baked.vertexCount);
    }

    [Fact]
    public void A_body_missile_without_a_trail_drops_its_body_and_one_with_a_trail_finishes_it_when_it_goes()
    {
        var bare = new SceneObject("bare");
        var bareBody = new SceneObject("body");
        bareBody.transform.SetParent(bare.transform, false);
        bare.AddComponent<FxBodyMissile>().body = bareBody;

        // The least movement is 0 and the life 10 s, so the resting unit still gets copies and
        // none fades before the checks.
        var (trail, _) = Trail(0.15f, 0f);
        var go = new SceneObject("missile");
        // Inactive until the trail is assigned, so the missile already has it when it is enabled.
        go.SetActive(false);
        var missile = go.AddComponent<FxBodyMissile>();
        missile.trail = trail;
        go.SetActive(true);
        Frames(2);
        Assert.True(bareBody == null);
        Assert.True(trail.enabled);
        Assert.True(trail.m_Shadows.Count > 0);

        // No frame runs after this, so the missile must drop its reference and end the trail
        // within the disabling itself.
        missile.enabled = false;
        Assert.Null(missile.trail);
        Assert.False(trail.enabled);
        Assert.Empty(trail.m_Shadows);
    }
}
