/*
 * Checks the parts of rendering that can be judged by their data alone: the pool of temporary
 * textures, blits, material properties, shader files, material slots, meshes and projector
 * volumes. Tests act on engine objects directly and read the state back; only the pool and image
 * effect tests step frames. Where drawing would happen, Recorder or CountingEffect notes the calls
 * instead. The texture pool and the shader lookup are reached through static calls, so the order
 * of taking, giving back and loading matters within a test.
 */
using Kiln;

namespace Kiln.Tests.Rendering;

/// <summary>What drawing relies on that needs no window: temporary textures, property ids, materials, slots, meshes, shader files.</summary>
public sealed class RenderingTests : EngineTest
{
    /// <summary>
    /// The filter runs anew on each read, so it covers the warnings logged up to that moment.
    /// </summary>
    private IEnumerable<string> Warnings => log.Where(l => l.type == LogType.Warning).Select(l => l.text);

    [Fact]
    public void Temporary_textures_are_reused_by_shape_and_freed_when_idle()
    {
        var a = RenderTexture.GetTemporary(64, 32, 24);
        var b = RenderTexture.GetTemporary(64, 32, 24);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        // Width, height and depth all match, so the released texture comes back and counts as
        // taken again.
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64, 24));
        Assert.Equal((64, 32, 24, true), (a.width, a.height, a.depth, a.isPowerOfTwo));
        Assert.Equal(HideFlags.DontSave, a.hideFlags);

        RenderTexture.ReleaseTemporary(a);
        // The idle count runs from the release just above. The earlier release no longer matters,
        // since the texture was taken again after it.
        Frames(RenderTexture.IdleFramesBeforeFree - 1);
        Assert.True(a != null, "still pooled just before the idle limit");
        Frames(1);
        // A destroyed engine object compares equal to null although the variable still refers to
        // it, so this tests for destruction and not for a lost reference.
        Assert.True(a == null, "freed after the idle limit");
        Assert.True(b != null, "a texture still taken is never freed");
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Giving_back_twice_or_a_texture_not_temporary_warns_once_and_changes_nothing()
    {
        var t = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(t);
        RenderTexture.ReleaseTemporary(t);
        var own = new RenderTexture(16, 16, 0);
        RenderTexture.ReleaseTemporary(own);

        // There is one warning for each wrong call: the second release of t and the release of
        // own. The first release of t is correct.
        Assert.Equal(2, Warnings.Count());
        Assert.Same(t, RenderTexture.GetTemporary(16, 16));
        // A texture made with new never enters the pool, so it can't be handed to another caller
        // while its owner still uses it.
        Assert.NotSame(own, RenderTexture.GetTemporary(16, 16));
    }

    /// <summary>
    /// Both sides have to be powers of two: 48 = 32 + 16 is not one, while 1 counts as 2 to the
    /// power 0.
    /// </summary>
    [Theory]
    [InlineData(64, 64, true)]
    [InlineData(64, 48, false)]
    [InlineData(1, 1, true)]
    public void Power_of_two_sizes(int w, int h, bool pot) => Assert.Equal(pot, new RenderTexture(w, h, 0).isPowerOfTwo);

    [Fact]
    public void Headless_a_render_texture_has_a_size_but_image_effects_never_run()
    {
        var rt = new RenderTexture(128, 64, 16);
        Assert.True(rt.Create());
        Assert.Equal((128, 64, 16), (rt.width, rt.height, rt.depth));
        Assert.False(SystemInfo.supportsImageEffects);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // The effect sits on a camera, where its callback would be expected to run, so a count of
        // 0 comes from the missing image effect support and not from the setup.
        var fx = cam.sceneObject.AddComponent<CountingEffect>();
        Frames(3);
        Assert.Equal(0, fx.calls);
    }

    private sealed class CountingEffect : ScriptBehaviour
    {
        internal int calls;
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => calls++;
    }

    /// <summary>
    /// Takes the place of the real drawing. Blit only stores its arguments, so a test can compare
    /// exactly what Graphics passed on, including the values filled in for arguments left out.
    /// </summary>
    private sealed class Recorder : IBlitter
    {
        internal readonly List<(Texture src, RenderTexture? dst, Material? mat, int pass)> blits = new();
        public void Blit(Texture source, RenderTexture? destination, Material? material, int pass) => blits.Add((source, destination, material, pass));
    }

    [Fact]
    public void Blits_go_through_the_replaceable_seam_and_make_the_destination_active()
    {
        var rec = new Recorder();
        Graphics.blitter = rec;
        var src = new RenderTexture(8, 8, 0);
        var dst = new RenderTexture(8, 8, 0);
        var mat = new Material(Shader.Find("Unlit/Texture")!);

        Graphics.Blit(src, dst, mat, 1);
        Graphics.Blit(dst, null);

        // The short form of Blit passes no material and pass -1.
        Assert.Equal(new (Texture, RenderTexture?, Material?, int)[] { (src, dst, mat, 1), (dst, null, null, -1) }, rec.blits);
        // The active texture follows the destination of the last blit, which was null.
        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void Property_ids_are_stable_and_name_and_id_reach_the_same_value()
    {
        int id = Shader.PropertyToID("_TintColor");
        Assert.Equal(id, Shader.PropertyToID("_TintColor"));
        // Names differ by case, so "_tintColor" is another property.
        Assert.NotEqual(id, Shader.PropertyToID("_tintColor"));

        var m = new Material(Shader.Find("Unlit/Color")!);
        // Values set by id are read by name below and the other way round, so both must lead to
        // one stored entry.
        m.SetColor(id, Color.red);
        m.SetFloat("_Cutoff", 0.25f);
        m.SetInt(Shader.PropertyToID("_Mode"), 3);
        m.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_Bend", Matrix4x4.Translate(new Vector3(1, 0, 0)));
        m.SetTextureScale("_MainTex", new Vector2(2, 3));
        m.SetTextureOffset(Shader.PropertyToID("_MainTex"), new Vector2(0.5f, 0.25f));

        Assert.Equal(Color.red, m.GetColor("_TintColor"));
        Assert.Equal(0.25f, m.GetFloat(Shader.PropertyToID("_Cutoff")));
        Assert.Equal(3, m.GetInt("_Mode"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector(Shader.PropertyToID("_Wind")));
        Assert.Equal(new Vector3(1, 0, 0), m.GetMatrix("_Bend").MultiplyPoint3x4(Vector3.zero));
        // The main texture shortcuts read what was stored under "_MainTex".
        Assert.Equal((new Vector2(2, 3), new Vector2(0.5f, 0.25f)), (m.mainTextureScale, m.mainTextureOffset));

        var copy = new Material(m);
        Assert.Equal((Color.red, new Vector2(0.5f, 0.25f)), (copy.GetColor(id), copy.GetTextureOffset("_MainTex")));
    }

    /// <summary>
    /// Parsed once and shared by the class. The queue "Transparent+5" becomes 3000 + 5 = 3005, and
    /// the colour default has three numbers, so its alpha is filled in as 1.
    /// </summary>
    private static readonly Shader s_Declared = ShaderFile.Read("""
        { "name": "Test/Declared", "queue": "Transparent+5",
          "properties": { "_Glow": { "type": "float", "default": 0.5 }, "_Rim": { "type": "color", "default": [0, 1, 0] } },
          "passes": [ { "fragment": "void main() { finalColor = vec4(1.0); }" } ] }
        """);

    [Fact]
    public void HasProperty_is_true_when_set_or_declared_and_unset_properties_read_the_declared_default()
    {
        var m = new Material(s_Declared);
        // The shader does not declare this name; setting a value is enough for HasProperty to
        // report it.
        m.SetFloat("_Extra", 1f);
        Assert.True(m.HasProperty("_Glow"), "declared");
        Assert.True(m.HasProperty("_Extra"), "set");
        Assert.False(m.HasProperty("_Nope"));
        Assert.Equal(0.5f, m.GetFloat("_Glow"));
        Assert.Equal(new Color(0, 1, 0, 1), m.GetColor("_Rim"));
        Assert.Equal(3005, m.renderQueue);
        m.renderQueue = 2000;
        Assert.Equal(2000, m.renderQueue);
        // -1 is not kept as a queue. It removes the material's own value, so the shader's 3005
        // shows again.
        m.renderQueue = -1;
        Assert.Equal(3005, m.renderQueue);
    }

    /// <summary>
    /// Each row pairs a text with words that its error must contain. Apart from the last, the rows
    /// are well-formed JSON with a single mistake, so the message shows which check rejected them.
    /// The last is no JSON at all.
    /// </summary>
    public static TheoryData<string, string> BadShaders => new()
    {
        { """{ "passes": [ { "fragment": "" } ] }""", "no \"name\"" },
        { """{ "name": "A", "passes": [] }""", "\"passes\"" },
        { """{ "name": "A", "passes": [ { } ] }""", "no \"fragment\"" },
        { """{ "name": "A", "passes": [ { "fragment": "", "blend": "screen" } ] }""", "\"blend\" must be one of off, alpha, additive, multiply" },
        { """{ "name": "A", "queue": "Later", "passes": [ { "fragment": "" } ] }""", "unknown queue 'Later'" },
        { """{ "name": "A", "properties": { "_T": { "type": "texture", "default": "red" } }, "passes": [ { "fragment": "" } ] }""", "property _T" },
        { """{ "name": "A", "passes": [ { "fragment": "", "zWrite": "yes" } ] }""", "\"zWrite\" must be true or false" },
        { "{ nope", "shader:" },
    };

    [Theory]
    [MemberData(nameof(BadShaders))]
    public void A_faulty_shader_file_names_what_is_wrong(string json, string message)
    {
        // Assert.Throws wants this exact type, so a parser's own exception has to be turned into a
        // FormatException before it leaves Read.
        var e = Assert.Throws<FormatException>(() => ShaderFile.Read(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Loaded_shaders_are_found_by_name_beside_the_built_in_ones()
    {
        Assert.NotNull(Shader.Find("Standard"));
        // The lookup has to fail before Load; otherwise the later one would not show that Load
        // registers the shader.
        Assert.Null(Shader.Find("Test/Loaded"));
        var s = ShaderFile.Load("""{ "name": "Test/Loaded", "passes": [ { "fragment": "void main() { finalColor = vec4(1.0); }" }, { "fragment": "void main() { finalColor = vec4(0.0); }" } ] }""");
        Assert.Same(s, Shader.Find("Test/Loaded"));
        Assert.Equal(2, s.passCount);
        // A bundle's shader entry holds either a name or a whole shader.
        var kind = AssetKinds.Find(AssetKinds.Shader)!;
        // Bytes that hold a name give the shader already loaded, not a copy.
        Assert.Same(s, kind.reader("x", System.Text.Encoding.UTF8.GetBytes("Test/Loaded")));
        // Bytes that hold a whole shader are parsed and registered, so a later lookup by its name
        // gives the same object.
        var read = (Shader)kind.reader("y", System.Text.Encoding.UTF8.GetBytes("""{ "name": "Test/FromBundle", "passes": [ { "fragment": "void main() { finalColor = vec4(1.0); }" } ] }"""))!;
        Assert.Same(read, Shader.Find("Test/FromBundle"));
    }

    [Fact]
    public void Each_material_slot_gets_its_own_instance_once()
    {
        var go = new SceneObject("R");
        var r = go.AddComponent<MeshRenderer>();
        var a = new Material(Shader.Find("Standard")!) { name = "a" };
        var b = new Material(Shader.Find("Standard")!) { name = "b" };
        r.sharedMaterials = new[] { a, b };

        // The first read copies the material of each slot and puts the copies into the renderer.
        // The second read finds them there and makes no more, and sharedMaterials then returns the
        // copies too.
        var first = r.materials;
        var second = r.materials;

        Assert.Equal(new[] { "a (Instance)", "b (Instance)" }, first.Select(m => m!.name));
        Assert.Same(first[0], second[0]);
        Assert.Same(first[1], second[1]);
        Assert.Same(first[0], r.material);
        Assert.NotSame(a, first[0]);
        Assert.Same(first[1], r.sharedMaterials[1]);
        // A change to the copy must leave b alone, since other renderers may use b as well.
        first[1]!.color = Color.red;
        Assert.Equal(Color.white, b.color);
    }

    /// <summary>
    /// Vertex 3 lies at (size, 0, 0), so it shows both the size and a turn about y. As vertex 7 of
    /// a combined mesh it is the one checked.
    /// </summary>
    private static Mesh Square(float size)
    {
        var m = new Mesh();
        m.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, size, 0), new Vector3(size, size, 0), new Vector3(size, 0, 0) };
        m.normals = Enumerable.Repeat(new Vector3(0, 0, -1), 4).ToArray();
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Combining_meshes_moves_and_concatenates_them(bool merge, bool useMatrices)
    {
        var combined = new Mesh();
        combined.CombineMeshes(new[]
        {
            new CombineInstance { mesh = Square(1), transform = Matrix4x4.Translate(new Vector3(10, 0, 0)) },
            new CombineInstance { mesh = Square(2), transform = Matrix4x4.TRS(Vector3.zero, Quaternion.Euler(0, 90, 0), Vector3.one) },
        }, merge, useMatrices);

        Assert.Equal(8, combined.vertexCount);
        Assert.Equal(merge ? 1 : 2, combined.subMeshCount);
        // The second square's indices are raised by 4, the vertex count of the first. Without that
        // its triangles would use the first square's corners again.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, combined.triangles);
        // Unmerged parts become one sub-mesh each, but their indices still count through the whole
        // mesh, so they start at 4 and not at 0.
        if (!merge) Assert.Equal(new[] { 4, 5, 6, 4, 6, 7 }, combined.GetTriangles(1));
        var v = combined.vertices;
        var n = combined.normals;
        // Without matrices the vertices are joined as they are, and vertex 7 stays at (2, 0, 0).
        if (useMatrices)
        {
            Assert.Equal(new Vector3(10, 1, 0), v[1]);
            // Turned a quarter about y: +x goes to −z, and the normal −z to −x.
            Assert.True((v[7] - new Vector3(0, 0, -2)).magnitude < 1e-5f, "turned vertex " + v[7]);
            Assert.True((n[4] - new Vector3(-1, 0, 0)).magnitude < 1e-5f, "turned normal " + n[4]);
        }
        else Assert.Equal(new Vector3(2, 0, 0), v[7]);
    }

    [Fact]
    public void A_mesh_rebuilt_from_lists_keeps_its_arrays()
    {
        var m = new Mesh();
        var pts = new List<Vector3> { Vector3.zero, Vector3.up, Vector3.right, Vector3.one };
        var tris = new List<int> { 0, 1, 2, 0, 2, 3 };
        m.SetVertices(pts);
        m.SetTriangles(tris, 0);
        // This is the backing array itself; the checks below compare it by reference to show that
        // new vertices are written into it and no new array is made.
        var store = m.rawVertices;

        pts[3] = new Vector3(5, 5, 5);
        m.SetVertices(pts);
        Assert.Same(store, m.rawVertices);
        Assert.Equal(new Vector3(5, 5, 5), m.vertices[3]);
        // The bounds follow the new vertices: they run from 0 to 5 on each axis, with the centre
        // at 2.5.
        Assert.Equal(new Vector3(2.5f, 2.5f, 2.5f), m.bounds.center);

        pts.RemoveAt(3);
        tris.RemoveRange(3, 3);
        // The triangles shrink before the vertices. In the other order, index 3 would for a moment
        // point past the three vertices left.
        m.SetTriangles(tris, 0);
        m.SetVertices(pts);
        Assert.Same(store, m.rawVertices);
        Assert.Equal(3, m.vertexCount);
        // The backing array is now longer than the mesh. The vertices property returns only those
        // in use, and a reader of rawVertices has to stop at vertexCount.
        Assert.Equal(3, m.vertices.Length);

        tris.Add(7);
        // The list now holds four indices, which is no whole number of triangles, and 7 lies past
        // the last vertex, 2.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(tris, 0));
        // The list is still invalid here, so this exception type also shows that the sub-mesh
        // index is checked before the list.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(tris, 1));
    }

    [Fact]
    public void Bone_weights_and_bind_poses_are_kept_per_vertex_and_bone()
    {
        var m = Square(1);
        var w = new BoneWeight { boneIndex0 = 1, weight0 = 0.75f, boneIndex1 = 0, weight1 = 0.25f };
        // One entry for each of the four vertices. Bone indices 0 and 1 refer to the two bind
        // poses set next.
        m.boneWeights = new[] { w, w, w, w };
        m.bindposes = new[] { Matrix4x4.identity, Matrix4x4.Translate(new Vector3(0, -1, 0)) };
        var copy = Object.Instantiate(m);
        Assert.Equal(w, copy.boneWeights[2]);
        Assert.Equal(2, copy.bindposes.Length);
        Assert.Equal(4, copy.vertexCount);
    }

    [Fact]
    public void Projector_volume_test_takes_boxes_that_reach_into_it()
    {
        var go = new SceneObject("P");
        go.transform.position = new Vector3(0, 5, 0);
        // A pitch of 90 degrees turns the view from +z to straight down. From y = 5 the near plane
        // then lies at y = 4 and the far plane at y = -5, and the volume ends at 1 to each side.
        go.transform.rotation = Quaternion.Euler(90, 0, 0);
        var p = go.AddComponent<Projector>();
        p.orthographic = true;
        p.orthographicSize = 1f;
        p.nearClipPlane = 1f;
        p.farClipPlane = 10f;
        var m = p.worldToProjectorMatrix;
        Assert.True(Projector.Overlaps(m, new Bounds(Vector3.zero, new Vector3(1, 0, 1))), "under it");
        // This box spans x from 0.9 to 1.9, so a strip 0.1 wide lies inside although its centre is
        // outside. The next one starts at 2.5 and misses.
        Assert.True(Projector.Overlaps(m, new Bounds(new Vector3(1.4f, 0, 0), new Vector3(1, 0, 1))), "half in");
        Assert.False(Projector.Overlaps(m, new Bounds(new Vector3(3, 0, 0), new Vector3(1, 0, 1))), "beside it");
        // The box spans y from 4.75 to 4.85, at most 0.25 from the projector, while the volume
        // starts at a distance of 1.
        Assert.False(Projector.Overlaps(m, new Bounds(new Vector3(0, 4.8f, 0), new Vector3(1, 0.1f, 1))), "nearer than the near plane");
        // The matrix comes back unchanged, even with true as the second argument.
        Assert.Equal(m, GL.GetGPUProjectionMatrix(m, true));
    }
}
