/*
 * Draws with render textures, image effects, blits, JSON-defined shaders, sub-meshes, projectors
 * and lights, and checks the pixels that result. The small shaders kept here output plain colours
 * or simple arithmetic on their input, so an expected pixel can be worked out by hand. Screen
 * results are sampled from the image returned by the fixture's Draw, with rows from the top;
 * texture results come through ReadBack, with rows from the bottom. Several tests also compare log
 * entries, pool use or renderer counters, because a right picture alone would not show repeated
 * work or leaked resources.
 */
using Kiln;

namespace Kiln.Tests.Window;

using static Kiln.Tests.Window.SceneKit;

/// <summary>Render textures, image effects, blits, shader files, sub-meshes, projectors and lights, drawn and read back.</summary>
[Collection("Window")]
public sealed class RenderFeatureTests : EngineTest
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;
    /// <summary>
    /// A layer number, not a mask: objects take it as it is, while culling and ignore masks need 1
    /// &lt;&lt; Hidden.
    /// </summary>
    private const int Hidden = 9;
    private readonly WindowFixture m_Fixture;

    public RenderFeatureTests(WindowFixture fixture) : base(1.0 / 30) => m_Fixture = fixture;

    /// <summary>
    /// Builds a two-pass shader: pass 0 is red, or blue when USE_BLUE is defined, and pass 1 is
    /// green. The $$ string fills in only the double-braced name and leaves single braces to the
    /// JSON and the shader code. The fragment source may be a list of lines or a single string;
    /// both forms are used here.
    /// </summary>
    private static Shader Colours(string name) => ShaderFile.Read($$"""
        { "name": "{{name}}", "passes": [
            { "zTest": false, "cull": "off", "fragment": [
                "void main() {",
                "#ifdef USE_BLUE",
                "  finalColor = vec4(0.0, 0.0, 1.0, 1.0);",
                "#else",
                "  finalColor = vec4(1.0, 0.0, 0.0, 1.0);",
                "#endif",
                "}" ] },
            { "zTest": false, "cull": "off", "fragment": "void main() { finalColor = vec4(0.0, 1.0, 0.0, 1.0); }" } ] }
        """);

    private static readonly Shader s_Invert = ShaderFile.Read("""
        { "name": "Test/Invert", "properties": { "_MainTex": { "type": "texture" } },
          "passes": [ { "zTest": false, "cull": "off", "fragment": [
            "uniform sampler2D _MainTex;",
            "void main() { finalColor = vec4(1.0 - texture(_MainTex, fragTexCoord).rgb, 1.0); }" ] } ] }
        """);

    /// <summary>
    /// _MainTex is sampled without being declared under properties, so the blit source has to be
    /// bound to that name regardless.
    /// </summary>
    private static readonly Shader s_Halve = ShaderFile.Read("""
        { "name": "Test/Halve", "passes": [ { "zTest": false, "cull": "off", "fragment": [
            "uniform sampler2D _MainTex;",
            "void main() { finalColor = vec4(texture(_MainTex, fragTexCoord).rgb * 0.5, 1.0); }" ] } ] }
        """);

    /// <summary>An image effect through a material, or one that throws.</summary>
    private sealed class Effect : ScriptBehaviour
    {
        /// <summary>
        /// Stays null for the failing effect, which throws before it is used.
        /// </summary>
        internal Material? material;
        internal bool fail;
        internal readonly List<string> calls = new();

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Noted before the throw, so a failing effect still counts as called; a null
            // destination stands for the screen.
            calls.Add(source.width + "x" + source.height + (destination == null ? " screen" : " texture"));
            if (fail) throw new InvalidOperationException("effect broke");
            Graphics.Blit(source, destination, material);
        }
    }

    private static Color32 ReadBack(RenderTexture rt, int x, int y)
    {
        var tex = new Texture2D(rt.width, rt.height);
        // ReadPixels takes its pixels from the active render texture, so it is set just for the
        // read and cleared again to keep later work from going there.
        RenderTexture.active = rt;
        tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = null;
        return tex.GetPixel(x, y);
    }

    private static Texture2D TwoColours(Color32 left, Color32 right)
    {
        // Point filtering keeps the border between the two texels sharp; blending would mix the
        // colours near the middle.
        var tex = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        tex.SetPixels32(new[] { left, right });
        tex.Apply();
        return tex;
    }

    private static MeshRenderer Quad(Material m, Vector3 position, float size = 1f, int layer = 0)
    {
        // The material made by MakePrimitive is only a placeholder and is replaced below by the
        // caller's; size scales width and height, not depth.
        var r = MakePrimitive(PrimitiveType.Quad, "Unlit/Texture", Color.white, position, layer);
        r.transform.localScale = new Vector3(size, size, 1f);
        r.sharedMaterial = m;
        return r;
    }

    [WindowFact]
    public void A_camera_with_a_target_texture_draws_into_it_and_a_transparent_clear_keeps_alpha_0()
    {
        var rt = new RenderTexture(64, 64, 24);
        var offscreen = MakeCamera(Color.blue, new Vector3(0, 0, -3), mask: 1 << Hidden);
        offscreen.targetTexture = rt;
        // The screen camera draws first by depth; target cameras still go before it.
        offscreen.depth = 10;
        MakePrimitive(PrimitiveType.Cube, "Unlit/Color", Color.red, Vector3.zero, Hidden);
        // This camera leaves out the cube's layer, so red can reach the screen only by way of the
        // texture on the quad.
        var screen = MakeCamera(Color.black, new Vector3(0, 0, -1), mask: ~(1 << Hidden));
        screen.orthographic = true;
        screen.orthographicSize = 0.5f;
        Quad(new Material(Shader.Find("Unlit/Texture")!) { mainTexture = rt }, Vector3.zero);

        var clear = new RenderTexture(16, 16, 0);
        // An empty mask draws no object, so whatever ends up in this texture comes from the clear
        // alone.
        var empty = MakeCamera(new Color(0.5f, 0.5f, 0.5f, 0f), new Vector3(0, 0, -3), mask: 0);
        empty.targetTexture = clear;

        var img = m_Fixture.Draw();

        AssertColor(Red, img.GetPixel(W / 2, H / 2), where: "quad centre shows the cube");
        // The quad is as high as the image and spans W / 2 ± H / 2, so this point is 3 pixels in
        // from its top-left corner.
        AssertColor(Blue, img.GetPixel(W / 2 - H / 2 + 3, 3), where: "quad corner shows the texture's clear colour");
        AssertColor(Red, ReadBack(rt, 32, 32), where: "texture centre");
        Assert.Equal(0, ReadBack(clear, 8, 8).a);
        // 0.5 · 255 = 127.5: the grey must arrive undimmed although its alpha is 0, so the clear
        // does not multiply colour by alpha.
        Assert.InRange(ReadBack(clear, 8, 8).r, 126, 130);
    }

    public static TheoryData<string, bool[], Color32> EffectChains => new()
    {
        // Clear colour (51, 102, 153): inverted, halved, in either order, skipping disabled or failing ones.
        { "I", new[] { true }, new Color32(204, 153, 102, 255) },
        { "IH", new[] { true, true }, new Color32(102, 76, 51, 255) },
        { "HI", new[] { true, true }, new Color32(230, 204, 179, 255) },
        { "IH", new[] { false, true }, new Color32(25, 51, 76, 255) },
        { "X", new[] { true }, new Color32(51, 102, 153, 255) },
        { "XI", new[] { true, true }, new Color32(204, 153, 102, 255) },
    };

    [WindowTheory]
    [MemberData(nameof(EffectChains))]
    public void Image_effects_chain_in_component_order(string chain, bool[] enabled, Color32 expected)
    {
        var cam = MakeCamera(new Color(0.2f, 0.4f, 0.6f), new Vector3(0, 0, -3));
        var effects = new List<Effect>();
        for (int i = 0; i < chain.Length; i++)
        {
            var e = cam.sceneObject.AddComponent<Effect>();
            e.material = chain[i] switch { 'I' => new Material(s_Invert), 'H' => new Material(s_Halve), _ => null };
            e.fail = chain[i] == 'X';
            e.enabled = enabled[i];
            effects.Add(e);
        }

        var img = m_Fixture.Draw();

        AssertColor(expected, img.GetPixel(W / 2, H / 2), tolerance: 3);
        for (int i = 0; i < effects.Count; i++)
        {
            // The last effect in each row of the data is enabled, so it is the one that writes to
            // the screen; earlier ones write to a texture of the same size.
            bool last = i == effects.Count - 1;
            // A disabled effect must not be called at all, which is a stronger demand than leaving
            // the picture unchanged.
            Assert.Equal(enabled[i] ? new[] { W + "x" + H + (last ? " screen" : " texture") } : Array.Empty<string>(), effects[i].calls);
        }
        var faults = log.Where(l => l.type == LogType.Exception).ToList();
        // An effect that throws is logged once and passed over: in "XI" the inversion still gets
        // the camera's picture.
        Assert.Equal(chain.Contains('X') ? 1 : 0, faults.Count);
        if (faults.Count == 1) Assert.Contains("OnRenderImage", faults[0].stack);
        // Intermediate textures must be back in the pool after the frame, also when an effect
        // threw halfway through.
        Assert.Equal(0, RenderTexture.TemporaryPool.takenCount);
    }

    [WindowFact]
    public void Blits_run_the_chosen_pass_and_keywords_pick_a_compiled_variant()
    {
        var mat = new Material(Colours("Test/Passes"));
        var rt = new RenderTexture(8, 8, 0);
        var src = new Texture2D(1, 1);
        MakeCamera(Color.black, new Vector3(0, 0, -3));
        m_Fixture.Draw();
        // Read after one plain frame, so shaders compiled for ordinary drawing are not counted
        // among those of the blits.
        int before = m_Fixture.renderer.variantsCompiled;

        Graphics.Blit(src, rt, mat, 0);
        AssertColor(Red, ReadBack(rt, 4, 4), where: "pass 0");
        Graphics.Blit(src, rt, mat, 1);
        AssertColor(Green, ReadBack(rt, 4, 4), where: "pass 1");
        mat.EnableKeyword("USE_BLUE");
        Graphics.Blit(src, rt, mat, 0);
        AssertColor(Blue, ReadBack(rt, 4, 4), where: "pass 0 with USE_BLUE");
        mat.DisableKeyword("USE_BLUE");
        Graphics.Blit(src, rt, mat, 0);
        AssertColor(Red, ReadBack(rt, 4, 4), where: "pass 0 again");
        // Four blits need three variants: pass 0, pass 1, and pass 0 with USE_BLUE. The last blit
        // has to find the first variant again instead of compiling it anew.
        Assert.Equal(before + 3, m_Fixture.renderer.variantsCompiled);

        // Without a material a blit copies.
        var copy = new RenderTexture(8, 8, 0);
        Graphics.Blit(rt, copy);
        AssertColor(Red, ReadBack(copy, 2, 6), where: "copy");
    }

    [WindowFact]
    public void A_blit_into_a_camera_target_outside_image_effects_covers_the_whole_texture()
    {
        var rt = new RenderTexture(32, 32, 0);
        var cam = MakeCamera(Color.blue, new Vector3(0, 0, -3));
        cam.targetTexture = rt;
        cam.rect = new Rect(0f, 0f, 0.5f, 0.5f);
        // The camera is drawn first, into a quarter of its target, so a viewport left over from it
        // would confine the blit below to 16 × 16 pixels and leave (28, 28) untouched.
        m_Fixture.Draw();
        var red = new Texture2D(1, 1);
        red.SetPixel(0, 0, Color.red);
        red.Apply();

        Graphics.Blit(red, rt);

        AssertColor(Red, ReadBack(rt, 4, 4), where: "inside the camera's rect");
        AssertColor(Red, ReadBack(rt, 28, 28), where: "outside it");
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_logs_once_by_name_and_draws_magenta()
    {
        // The name nope is not declared anywhere, so the fragment source cannot compile; the log
        // entry has to carry both the shader's name and the compiler's complaint.
        var broken = ShaderFile.Read("""{ "name": "Test/Broken", "passes": [ { "fragment": "void main() { finalColor = nope; }" } ] }""");
        var cam = MakeCamera(Color.black, new Vector3(0, 0, -3));
        MakePrimitive(PrimitiveType.Cube, "Unlit/Color", Color.white, Vector3.zero).sharedMaterial = new Material(broken);

        AssertColor(new Color32(255, 0, 255, 255), m_Fixture.Draw().GetPixel(W / 2, H / 2), where: "first frame");
        // The second frame shows that the failure is remembered: the cube is magenta again, yet
        // the log still holds a single error.
        AssertColor(new Color32(255, 0, 255, 255), m_Fixture.Draw().GetPixel(W / 2, H / 2), where: "second frame");
        var errors = log.Where(l => l.type == LogType.Error).Select(l => l.text).ToList();
        Assert.Single(errors);
        Assert.Contains("Test/Broken", errors[0]);
        Assert.Contains("nope", errors[0]);
        _ = cam;
    }

    [WindowTheory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.5f, 0f, true)]
    [InlineData(0f, 0.5f, false)] // a vertical offset does not change a one-row texture
    public void A_texture_offset_by_half_swaps_its_two_colours(float ox, float oy, bool swapped)
    {
        var cam = MakeCamera(Color.black, new Vector3(0, 0, -1));
        cam.orthographic = true;
        cam.orthographicSize = 0.5f;
        var mat = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = TwoColours(Red, Green) };
        // The offset is added to the texture coordinate. With 0.5 the left half reads 0.5 to 1,
        // which is the second texel, and the right half reads 1 to 1.5, which wraps round to the
        // first.
        mat.SetTextureOffset(Shader.PropertyToID("_MainTex"), new Vector2(ox, oy));
        Quad(mat, Vector3.zero);

        var img = m_Fixture.Draw();

        AssertColor(swapped ? Green : Red, img.GetPixel(W / 2 - H / 4, H / 2), where: "left half");
        AssertColor(swapped ? Red : Green, img.GetPixel(W / 2 + H / 4, H / 2), where: "right half");
    }

    [WindowTheory]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(0.5f, -0.5f)]
    public void A_transparent_quad_at_3001_covers_one_at_2999_at_any_distance(float z3001, float z2999)
    {
        MakeCamera(Color.black, new Vector3(0, 0, -3));
        var a = MakePrimitive(PrimitiveType.Quad, "Unlit/Transparent", Color.red, new Vector3(0, 0, z3001));
        var b = MakePrimitive(PrimitiveType.Quad, "Unlit/Transparent", Color.green, new Vector3(0, 0, z2999));
        // Queues 3001 and 2999 lie either side of the shader's default of 3000. The two data rows
        // swap which quad is nearer, so red in both means that distance counts only within the
        // same queue.
        a.sharedMaterial!.renderQueue = 3001;
        b.sharedMaterial!.renderQueue = 2999;

        AssertColor(Red, m_Fixture.Draw().GetPixel(W / 2, H / 2));
    }

    [WindowFact]
    public void Sub_mesh_k_draws_with_material_k()
    {
        var cam = MakeCamera(Color.black, new Vector3(0, 0, -1));
        cam.orthographic = true;
        cam.orthographicSize = 0.5f;
        var mesh = new Mesh();
        // The two halves meet at x = 0 but have four corners each and share none, so each sub-mesh
        // indexes a range of its own: 0 to 3 and 4 to 7.
        mesh.vertices = new[]
        {
            new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0, 0.5f, 0), new Vector3(0, -0.5f, 0),
            new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0),
        };
        // Both sub-meshes are declared before the second one, index 1, is filled. The corners run
        // clockwise as seen from the camera, which is the front side.
        mesh.subMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        mesh.SetTriangles(new[] { 4, 5, 6, 4, 6, 7 }, 1);
        var r = MakePrimitive(PrimitiveType.Quad, "Unlit/Color", Color.white, Vector3.zero);
        // Replaces the mesh on the filter instead of editing it, because the primitive's quad is
        // shared with other tests.
        r.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        r.sharedMaterials = new[] { new Material(Shader.Find("Unlit/Color")!) { color = Color.red }, new Material(Shader.Find("Unlit/Color")!) { color = Color.green } };

        var img = m_Fixture.Draw();

        AssertColor(Red, img.GetPixel(W / 2 - H / 4, H / 2), where: "sub-mesh 0");
        AssertColor(Green, img.GetPixel(W / 2 + H / 4, H / 2), where: "sub-mesh 1");
    }

    [WindowFact]
    public void A_mesh_changed_through_its_lists_is_updated_in_place_on_the_gpu()
    {
        var cam = MakeCamera(Color.black, new Vector3(0, 0, -1));
        cam.orthographic = true;
        cam.orthographicSize = 0.5f;
        var mesh = new Mesh();
        var pts = new List<Vector3> { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0f, 0.5f, 0), new(0f, -0.5f, 0) };
        mesh.SetVertices(pts);
        mesh.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        var r = MakePrimitive(PrimitiveType.Quad, "Unlit/Color", Color.white, Vector3.zero);
        r.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        var left = m_Fixture.Draw();
        AssertColor(new Color32(255, 255, 255, 255), left.GetPixel(W / 2 - H / 4, H / 2), where: "left half drawn");

        // The same count moved to the right half: the uploaded buffers are rewritten, not made anew.
        for (int i = 0; i < pts.Count; i++) pts[i] += new Vector3(0.5f, 0, 0);
        // The moved points are handed over again through SetVertices; the triangles still fit
        // because the number of vertices has not changed.
        mesh.SetVertices(pts);
        var right = m_Fixture.Draw();

        AssertColor(new Color32(0, 0, 0, 255), right.GetPixel(W / 2 - H / 4, H / 2), where: "left half now empty");
        AssertColor(new Color32(255, 255, 255, 255), right.GetPixel(W / 2 + H / 4, H / 2), where: "right half drawn");
        // The counter rises when buffers are created, not when they are rewritten, so it stays at
        // 1 over two frames with different geometry.
        Assert.Equal(1, mesh.gpuUploads);
    }

    /// <summary>
    /// Takes the world position of a fragment into the projector's clip space, divides by w and
    /// maps -1..1 to 0..1. Anything outside on any axis is discarded, depth included: 0 becomes 0.5
    /// and is kept, 1.2 becomes 1.1 and is dropped. Queue 2001 puts it just after opaque surfaces
    /// at 2000. The tests set only _ShadowTex, so _Projector has to be supplied by the engine.
    /// </summary>
    private static readonly Shader s_Projection = ShaderFile.Read("""
        { "name": "Test/Projection", "queue": 2001, "properties": { "_ShadowTex": { "type": "texture" } },
          "passes": [ { "blend": "alpha", "zWrite": false, "fragment": [
            "uniform sampler2D _ShadowTex;",
            "uniform mat4 _Projector;",
            "void main() {",
            "  vec4 p = _Projector * vec4(fragWorldPos, 1.0);",
            "  vec3 uvw = p.xyz / p.w * 0.5 + 0.5;",
            "  if (any(lessThan(uvw, vec3(0.0))) || any(greaterThan(uvw, vec3(1.0)))) discard;",
            "  finalColor = texture(_ShadowTex, uvw.xy);",
            "}" ] } ] }
        """);

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_projector_marks_the_ground_inside_its_volume_but_not_ignored_layers(bool orthographic)
    {
        // Looking straight down at two white strips: layer 0 on the left, the ignored layer on the right.
        var cam = MakeCamera(Color.black, new Vector3(0, 5, 0));
        cam.transform.rotation = Quaternion.Euler(90, 0, 0);
        cam.orthographic = true;
        cam.orthographicSize = 2f;
        var left = MakePrimitive(PrimitiveType.Plane, "Unlit/Color", Color.white, new Vector3(-1.5f, 0, 0));
        // The plane is 10 units wide, so the strip covers 2.5 units in x, from -2.75 to -0.25, and
        // 4 units in z.
        left.transform.localScale = new Vector3(0.25f, 1, 0.4f);
        var right = MakePrimitive(PrimitiveType.Plane, "Unlit/Color", Color.white, new Vector3(1.5f, 0, 0), Hidden);
        right.transform.localScale = new Vector3(0.25f, 1, 0.4f);

        var go = new SceneObject("Projector");
        go.transform.position = new Vector3(0, 3, 0);
        go.transform.rotation = Quaternion.Euler(90, 0, 0);
        var p = go.AddComponent<Projector>();
        p.orthographic = orthographic;
        p.orthographicSize = 1f;
        p.aspectRatio = 3f;
        // Chosen to make both cases cover the same ground: at a distance of 3 the half-height is 3
        // · 1/3 = 1, the same as the orthographic size. With an aspect ratio of 3 the half-width
        // is 3, so the volume takes in both strips.
        p.fieldOfView = 2f * MathF.Atan(1f / 3f) * Mathf.Rad2Deg;
        p.nearClipPlane = 0.5f;
        p.farClipPlane = 10f;
        // The right strip lies inside the volume as well, so this mask alone keeps it white.
        p.ignoreLayers = 1 << Hidden;
        var red = new Texture2D(1, 1);
        red.SetPixel(0, 0, Color.red);
        red.Apply();
        p.material = new Material(s_Projection);
        p.material.SetTexture("_ShadowTex", red);

        var img = m_Fixture.Draw();

        // 2 world units per 30 pixels vertically (orthographic size 2 over 120 rows).
        float px = H / 4f;
        AssertColor(Red, img.GetPixel((int)(W / 2 - 1.5f * px), H / 2), where: "inside the volume");
        // The volume reaches 1 unit either side along z (up in the image); the strip reaches 2.
        AssertColor(Color.white, img.GetPixel((int)(W / 2 - 1.5f * px), H / 2 - (int)(1.5f * px)), where: "outside the volume");
        // px is H / 4 = 30, the pixels in one world unit, so the sample lies 45 pixels right of
        // the centre, on the second strip.
        AssertColor(Color.white, img.GetPixel((int)(W / 2 + 1.5f * px), H / 2), where: "ignored layer");
    }

    private static void LitGround(Light light)
    {
        var ground = MakePrimitive(PrimitiveType.Plane, "Standard", Color.white, Vector3.zero);
        // The plane grows to 20 × 20 units, more than the 12 units of height that the camera below
        // sees.
        ground.transform.localScale = new Vector3(2, 1, 2);
        var cam = MakeCamera(Color.black, new Vector3(0, 10, 0));
        cam.transform.rotation = Quaternion.Euler(90, 0, 0);
        cam.orthographic = true;
        // Twelve units over 120 rows give 10 pixels per unit, the scale that the light tests count
        // in.
        cam.orthographicSize = 6f;
        _ = light;
    }

    private static Light MakeLight(LightType type, Vector3 position, Quaternion rotation, float range, float angle = 30f)
    {
        var go = new SceneObject("Light");
        go.transform.position = position;
        go.transform.rotation = rotation;
        var l = go.AddComponent<Light>();
        l.type = type;
        l.range = range;
        // The full opening angle of the cone in degrees; it matters for spot lights only.
        l.spotAngle = angle;
        return l;
    }

    [WindowFact]
    public void A_point_light_brightens_what_is_near_and_leaves_ambient_past_its_range()
    {
        LitGround(MakeLight(LightType.Point, new Vector3(-3, 1, 0), Quaternion.identity, 3f));
        var img = m_Fixture.Draw();
        // 10 pixels per unit: the light sits over x = -3, i.e. 30 pixels left of the centre.
        var under = img.GetPixel(W / 2 - 30, H / 2);
        var near = img.GetPixel(W / 2 - 15, H / 2);
        var past = img.GetPixel(W / 2 + 30, H / 2);
        // The light hangs 1 unit above the ground, so this spot is 1 unit away from it. The second
        // sample, at x = -1.5, is about 1.8 units away, and the third, at x = 3, about 6.1, well
        // past the range of 3.
        Assert.True(under.r > 200, "under the light: " + under.r);
        Assert.True(near.r > 60 && near.r < under.r, "nearer is brighter: " + near.r + " vs " + under.r);
        // 51 is 0.2 · 255. The test sets no ambient light, so it relies on the value in force
        // after the engine reset.
        AssertColor(new Color32(51, 51, 51, 255), past, where: "past the range");
    }

    [WindowFact]
    public void A_spot_light_lights_its_cone_only()
    {
        // The 90° pitch points the light straight down, and the range of 10 easily reaches the
        // ground 4 units below, so only the cone limits what is lit.
        LitGround(MakeLight(LightType.Spot, new Vector3(0, 4, 0), Quaternion.Euler(90, 0, 0), 10f, 30f));
        var img = m_Fixture.Draw();
        // The cone's radius on the ground is 4·tan 15° ≈ 1.07 units ≈ 11 pixels.
        Assert.True(img.GetPixel(W / 2, H / 2).r > 150, "inside the cone: " + img.GetPixel(W / 2, H / 2).r);
        // 20 pixels are 2 units, about 27° off the axis and beyond the half-angle of 15°. The
        // check below repeats this along the other image axis, so a cone cut off on one side only
        // would fail.
        AssertColor(new Color32(51, 51, 51, 255), img.GetPixel(W / 2 + 20, H / 2), where: "outside the cone");
        AssertColor(new Color32(51, 51, 51, 255), img.GetPixel(W / 2, H / 2 + 20), where: "outside the cone, below");
    }
}
