/*
 * Builds shadow projectors in code and checks what they set up and what they do each frame. Make
 * puts a camera, a projector and the component on one object, and Unit adds a transform to the
 * static list of visible units. Running a frame lets the component create or find its texture,
 * fill the material and fit the camera over the listed units. Tests that read the material must
 * load the shader first, while the texture and the fit are checked without it. The window test
 * reuses the shader loading and Make.
 */
using Kiln;

namespace Client.Tests.Battle.View;

/// <summary>The shadow projector headless: its texture and material, the shared texture, the fit over the visible units.</summary>
[Collection("Engine")]
public sealed class ShadowProjectorTests : EngineTest
{
    private static readonly string s_Shader = Path.Combine(ContentFolder(), "Shaders", "projector-shadowmap.shader");

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds content/Shaders, so the
    /// tests run from any build output below it. Reaching the drive's root without a match throws.
    /// </summary>
    internal static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "Shaders"))) return c;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    internal static void LoadShader() => ShaderFile.Load(File.ReadAllText(s_Shader));

    /// <summary>A shadow camera 10 above the ground looking straight down, with the projector on its object.</summary>
    internal static ShadowProjector Make(string name, string texPath = "", bool camera = true, bool auto = true)
    {
        var go = new SceneObject(name);
        // Activation comes last, because the component must find its camera, projector and
        // settings in place when it wakes.
        go.SetActive(false);
        go.transform.position = new Vector3(0, 10, 0);
        go.transform.rotation = Quaternion.Euler(90, 0, 0);
        if (camera)
        {
            var cam = go.AddComponent<Camera>();
            cam.orthographic = true;
            cam.nearClipPlane = 0.5f;
            cam.farClipPlane = 40f;
            cam.fieldOfView = 30f;
        }
        var sp = go.AddComponent<ShadowProjector>();
        sp.m_Proj = go.AddComponent<Projector>();
        sp.m_TexPath = texPath;
        sp.m_Auto = auto;
        go.SetActive(true);
        return sp;
    }

    private static Transform Unit(float x, float z)
    {
        var t = new SceneObject("Unit").transform;
        t.position = new Vector3(x, 0, z);
        // The list is static, so a unit added here counts for whichever projector fits next.
        ShadowProjector.SetVisible(t, true);
        return t;
    }

    [Fact]
    public void The_own_texture_is_square_32_bit_without_depth_and_goes_to_the_camera_and_the_material()
    {
        LoadShader();
        var sp = Make("Shadow");
        Frames(1);
        var tex = sp.texture!;
        // The zero is the depth: the texture carries colour only.
        Assert.Equal((1024, 1024, 0, RenderTextureFormat.ARGB32, true), (tex.width, tex.height, tex.depth, tex.format, tex.isPowerOfTwo));
        Assert.Equal("ShadowTex" + tex.GetInstanceID(), tex.name);
        Assert.Equal(HideFlags.DontSave, tex.hideFlags);
        var cam = sp.m_ShadowCam!;
        // The same texture must be the camera's target and the material's input, or the projector
        // would throw a picture that nobody draws.
        Assert.Same(tex, cam.targetTexture);
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0, 0, 0, 0)), (cam.clearFlags, cam.backgroundColor));
        var mat = sp.material!;
        Assert.Equal(ShadowProjector.SHADER, mat.shader.name);
        Assert.Same(tex, mat.GetTexture("_ShadowTex"));
        Assert.Equal(0.5f, mat.GetFloat("_Strength"));
        var proj = sp.m_Proj!;
        Assert.Same(mat, proj.material);
        // The mask names the layers to ignore, so inverting the Ground bit leaves Ground as the
        // one layer that receives the shadow.
        Assert.Equal(~(1 << LayerMask.NameToLayer("Ground")), proj.ignoreLayers);
        // These are the values Make gave the camera, which shows that the projector takes its clip
        // planes and field of view from there.
        Assert.Equal((0.5f, 40f, 30f), (proj.nearClipPlane, proj.farClipPlane, proj.fieldOfView));
    }

    [Fact]
    public void Without_its_shader_the_projector_throws_nothing_and_without_a_camera_the_component_stops()
    {
        // An earlier test may have loaded the shader. It is destroyed immediately, so that the
        // lookup already fails when the projector starts.
        var loaded = Shader.Find(ShadowProjector.SHADER);
        if (loaded != null) Kiln.Object.DestroyImmediate(loaded);
        var sp = Make("Shadow");
        var lone = Make("Lone", camera: false);
        Frames(1);
        Assert.True(sp.m_Proj!.material == null, "nothing projected without the shadow shader");
        // The component switches itself off when its object has no camera, and does so without
        // logging an error.
        Assert.False(lone.enabled);
        Assert.True(lone.m_Proj!.material == null);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_texture_path_shares_another_projectors_texture_and_disabling_detaches_only_a_shared_one()
    {
        var a = Make("A");
        // B's path leads to A, so B borrows A's texture and owns none. C's path leads nowhere, so
        // C falls back to making its own.
        var b = Make("B", "/A");
        var c = Make("C", "/Nowhere");
        Frames(1);
        Assert.Same(a.texture, b.m_ShadowCam!.targetTexture);
        Assert.Null(b.texture);
        Assert.NotNull(c.texture);
        Assert.Same(c.texture, c.m_ShadowCam!.targetTexture);
        a.enabled = b.enabled = c.enabled = false;
        Assert.Same(a.texture, a.m_ShadowCam!.targetTexture);
        Assert.Null(b.m_ShadowCam.targetTexture);
        // C is detached too, although it made its own texture: it has a path set, as B does, and A
        // does not.
        Assert.Null(c.m_ShadowCam.targetTexture);
        // Enabling again must restore the borrowed target that disabling removed.
        b.enabled = true;
        Assert.Same(a.texture, b.m_ShadowCam.targetTexture);
        var tex = a.texture!;
        Kiln.Object.Destroy(a.sceneObject);
        Frames(1);
        Assert.True(tex == null, "the own texture goes with its projector");
    }

    /// <summary>Unit positions on the ground (x, z pairs) → the camera's place and orthographic size.</summary>
    [Theory]
    [InlineData(new float[] { -5, 3, 15, 3 }, 5f, 3f, 14f)]
    [InlineData(new float[] { 2, -4 }, 2f, -4f, 5f)]
    [InlineData(new float[] { -50, 0, 50, 0 }, 0f, 0f, 30f)]
    [InlineData(new float[] { 0, 0, 6, 8, 3, 4 }, 3f, 4f, 7f)]
    public void The_fit_moves_the_camera_over_the_visible_units_and_sizes_its_view(float[] xz, float x, float z, float size)
    {
        var sp = Make("Shadow");
        // The array holds x, z pairs. Units at x -5 and 15 put the camera at x 5 with size 14. A
        // lone unit still gets size 5, and units 100 apart get 30, which is less than half their
        // spread. The camera's height stays 10.
        for (int i = 0; i < xz.Length; i += 2) Unit(xz[i], xz[i + 1]);
        Frames(1);
        var cam = sp.m_ShadowCam!;
        Assert.Equal(new Vector3(x, 10, z), cam.transform.position);
        Assert.Equal(size, cam.orthographicSize, 4);
        Assert.True(Quaternion.Angle(Quaternion.Euler(90, 0, 0), cam.transform.rotation) < 0.01f, "orientation kept");
    }

    [Fact]
    public void The_shadow_matrix_maps_the_ground_the_camera_sees_onto_its_texture()
    {
        LoadShader();
        var sp = Make("Shadow");
        Unit(2, -4);
        Frames(1);
        var m = sp.material!.GetMatrix("ShadowMatrix");
        // Multiplies a ground point by the matrix and divides by w, so the visible area runs from
        // -1 to 1 on both axes.
        Vector3 Clip(float wx, float wz)
        {
            var p = m * new Vector4(wx, 0, wz, 1);
            return new Vector3(p.x / p.w, p.y / p.w, p.z / p.w);
        }
        // Straight down with size 5: the centre is the texture's middle, 5 to the east its right edge, 5 to the north its top.
        Assert.Equal(0f, Clip(2, -4).x, 4);
        Assert.Equal(0f, Clip(2, -4).y, 4);
        // The lone unit puts the camera at (2, -4) with size 5, so x 7 gives (7 - 2) / 5 = 1.
        Assert.Equal(1f, Clip(7, -4).x, 4);
        Assert.Equal(1f, Clip(2, 1).y, 4);
    }

    [Fact]
    public void A_unit_is_listed_once_and_a_destroyed_one_leaves_the_list_at_the_next_fit()
    {
        var sp = Make("Shadow");
        var a = Unit(-5, 3);
        // Adding the same transform again must not list it twice, and hiding one that was never
        // listed must change nothing; hence the count of 2.
        ShadowProjector.SetVisible(a, true);
        var b = Unit(15, 3);
        ShadowProjector.SetVisible(new SceneObject("Absent").transform, false);
        Assert.Equal(2, ShadowProjector.visibleObjs.Count);
        Kiln.Object.Destroy(b.sceneObject);
        // The extra frame gives the fit a pass after the unit is really gone.
        Frames(2);
        Assert.Same(a, Assert.Single(ShadowProjector.visibleObjs));
        // The camera now stands over the remaining unit instead of midway at x 5, so the destroyed
        // one no longer affects the fit.
        Assert.Equal(new Vector3(-5, 10, 3), sp.m_ShadowCam!.transform.position);
        ShadowProjector.SetVisible(a, false);
        Assert.Empty(ShadowProjector.visibleObjs);
    }
}
