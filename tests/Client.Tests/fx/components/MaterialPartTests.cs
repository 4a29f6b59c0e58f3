/*
 * Checks components that animate a colour, number, vector or texture placement on a renderer's own
 * material. Painted supplies a renderer together with the shared material it was given, so a test
 * can read the animated value from one and confirm that the other kept its own. Time comes from
 * the clock's frame step, set before the frames run, and the expected values follow from the
 * number of frames.
 */
using Battle.FX;
using Kiln;

namespace Client.Tests.FX.Components;

/// <summary>Material properties animated on a renderer's own material while an effect plays.</summary>
public sealed class MaterialPartTests : FxTest
{
    private static (MeshRenderer renderer, Material shared) Painted(string name = "painted")
    {
        var go = new SceneObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Unlit/Color")!);
        r.sharedMaterial = shared;
        return (r, shared);
    }

    [Fact]
    public void A_float_at_speed_2_reaches_its_end_in_half_a_second_stays_there_and_leaves_the_shared_material_alone()
    {
        var (r, shared) = Painted();
        var f = r.sceneObject.AddComponent<FxMaterialFloat>();
        f.m_Property = "_Glow";
        f.m_Speed = 2f;
        clock.frameStep = 0.125;
        // Two frames of 0.125 s at speed 2 make 0.5 of the way and four make all of it. The four
        // after that would reach 2 if progress were not held at the end.
        Frames(2);
        Assert.Equal(0.5f, r.material!.GetFloat("_Glow"));
        Frames(2);
        Assert.Equal(1f, r.material.GetFloat("_Glow"));
        Frames(4);
        Assert.Equal(1f, r.material.GetFloat("_Glow"));
        Assert.Equal(0f, shared.GetFloat("_Glow"));
        Assert.NotSame(shared, r.material);
    }

    [Fact]
    public void An_overshooting_curve_stops_at_the_end_colour_and_re_enabling_replays_from_the_start()
    {
        var (r, _) = Painted();
        var c = r.sceneObject.AddComponent<FxMaterialColor>();
        c.m_Property = "_Color";
        // The curve climbs to 3, three times the way to the end colour. At 1 s the result is still
        // plain black, so the blend is limited to 1.
        c.m_Curve = AnimationCurve.Linear(0, 0, 1, 3);
        clock.frameStep = 0.25;
        Frames(4);
        Assert.Equal(Color.black, r.material!.GetColor("_Color"));
        // Switching off and on rewinds the time. One frame of 0.25 s then gives a curve value of
        // 0.75; without the rewind the colour would still be black.
        c.enabled = false;
        c.enabled = true;
        Frames(1);
        Assert.Equal(Color.Lerp(Color.white, Color.black, 0.75f), r.material.GetColor("_Color"));
    }

    [Fact]
    public void Texture_offset_and_scale_blend_by_property_name_and_an_animator_without_renderer_turns_itself_off()
    {
        var (r, _) = Painted();
        // Offset and scale are animated side by side under one texture property name, and neither
        // overwrites the other: after 0.5 s both are halfway.
        var offset = r.sceneObject.AddComponent<FxMaterialOffset>();
        offset.m_Property = "_MainTex";
        var scale = r.sceneObject.AddComponent<FxMaterialScale>();
        scale.m_Property = "_MainTex";
        clock.frameStep = 0.25;
        Frames(2);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (r.material!.mainTextureOffset, r.material.mainTextureScale));

        // With no renderer there is nothing to animate, and the component is off after its first
        // frame.
        var bare = new SceneObject("bare").AddComponent<FxMaterialVector>();
        Frames(1);
        Assert.False(bare.enabled);
    }

    [Fact]
    public void A_curve_colour_holds_its_start_colour_through_its_delay_after_each_reset()
    {
        var (r, shared) = Painted();
        var c = r.sceneObject.AddComponent<FxCurveColor>();
        c.fromColor = Color.red;
        c.toColor = Color.blue;
        c.delay = 0.5f;
        clock.frameStep = 0.25;
        // The third frame still shows red although two steps of 0.25 s equal the delay; the two
        // after it make half the blend.
        Frames(3);
        Assert.Equal(Color.red, r.material!.GetColor("_Color"));
        Frames(2);
        Assert.Equal(Color.Lerp(Color.red, Color.blue, 0.5f), r.material.GetColor("_Color"));
        // Reset brings the delay back as well as the start colour, so two more frames show red
        // again.
        c.Reset();
        Frames(2);
        Assert.Equal(Color.red, r.material.GetColor("_Color"));
        Assert.Equal(Color.white, shared.color);
    }
}
