/*
 * Draws small scenes through the window fixture and checks single pixels of the image that comes
 * back. A test builds its scene with the SceneKit helpers, calls Draw and samples spots whose
 * colour follows from the geometry; image rows count from the top. The constructor and Dispose
 * reset the engine around each case. The nested render items join the frame through the static
 * RenderItems list, so the tests that add them remove them in a finally block.
 */
using Kiln;

namespace Kiln.Tests.Window;

using static Kiln.Tests.Window.SceneKit;

[Collection("Window")]
public sealed class DrawingTests : IDisposable
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;
    /// <summary>
    /// xUnit hands in the fixture shared by the whole collection, so counters on its renderer carry
    /// over from earlier tests. Compare them with a value read in the same test, never with a fixed
    /// number.
    /// </summary>
    private readonly WindowFixture m_Fixture;

    public DrawingTests(WindowFixture fixture)
    {
        m_Fixture = fixture;
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30));
    }

    public void Dispose() => Engine.Reset();


    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cube_fills_the_centre_and_the_clear_colour_the_corners(bool orthographic)
    {
        var cam = MakeCamera(Color.blue, new Vector3(0, 0, -3));
        cam.orthographic = orthographic;
        cam.orthographicSize = 1f;
        MakePrimitive(PrimitiveType.Cube, "Unlit/Color", Color.red, Vector3.zero);

        var img = m_Fixture.Draw();

        AssertColor(Red, img.GetPixel(W / 2, H / 2), where: "centre");
        AssertColor(Blue, img.GetPixel(1, 1), where: "corner");
        // Only the orthographic size can be read straight off the scene: 0.5 of a half-height of 1
        // is H / 4 rows. In perspective the front face is 2.5 units away and its edge falls
        // elsewhere. The samples stay 3 pixels clear of the edge so rasterisation rounding cannot
        // flip them.
        if (orthographic)
        {
            // A unit cube under an orthographic half-height of 1 spans the middle half of the rows.
            AssertColor(Red, img.GetPixel(W / 2, H / 2 + H / 4 - 3), where: "inside top edge");
            AssertColor(Blue, img.GetPixel(W / 2, H / 2 + H / 4 + 3), where: "outside top edge");
        }
    }

    [WindowFact]
    public void Screenshot_file_holds_the_drawn_image()
    {
        MakeCamera(Color.blue, new Vector3(0, 0, -3));
        MakePrimitive(PrimitiveType.Sphere, "Unlit/Color", Color.green, Vector3.zero);
        // The folder name is new for each run and nothing here creates it, so SavePng has to make
        // the missing directory itself.
        string path = Path.Combine(Path.GetTempPath(), "kiln-shot-" + Guid.NewGuid().ToString("N"), "shot.png");
        try
        {
            m_Fixture.Draw().SavePng(path);
            // Loading replaces the 1 × 1 size with that of the file, so the size check below
            // really tests what was written.
            var tex = new Texture2D(1, 1);
            Assert.True(tex.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((W, H), (tex.width, tex.height));
            // Texture rows count from the bottom, image rows from the top.
            AssertColor(Green, tex.GetPixel(W / 2, H / 2), where: "centre");
            AssertColor(Blue, tex.GetPixel(2, H - 3), where: "top-left");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [WindowFact]
    public void Textures_show_upright_on_a_quad()
    {
        var cam = MakeCamera(Color.black, new Vector3(0, 0, -1));
        cam.orthographic = true;
        // A half-height of 0.5 makes the unit quad fill the image from top to bottom, so each of
        // the two texture rows covers half of the image rows.
        cam.orthographicSize = 0.5f;
        var quad = MakePrimitive(PrimitiveType.Quad, "Unlit/Texture", Color.white, Vector3.zero);
        // Bottom row green, top row red (rows count from the bottom).
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixels32(new Color32[] { new(0, 255, 0, 255), new(0, 255, 0, 255), new(255, 0, 0, 255), new(255, 0, 0, 255) });
        tex.Apply();
        quad.sharedMaterial!.mainTexture = tex;

        var img = m_Fixture.Draw();

        // Row H / 4 lies in the upper half because image rows grow downwards; red is the texture's
        // second row, hence its top one.
        AssertColor(Red, img.GetPixel(W / 2, H / 4), where: "upper half");
        AssertColor(Green, img.GetPixel(W / 2, 3 * H / 4), where: "lower half");
    }

    [WindowTheory]
    [InlineData(0f, 1f, 255)]   // light shines along +z onto the face the camera sees
    [InlineData(180f, 1f, 51)]  // light from behind: the ambient 0.2 only
    [InlineData(0f, 0.5f, 178)] // half intensity: 0.2 + 0.5
    public void Lit_surfaces_take_lambert_light_plus_ambient(float lightYaw, float intensity, int expected)
    {
        MakeCamera(Color.black, new Vector3(0, 0, -3));
        MakePrimitive(PrimitiveType.Cube, "Standard", Color.white, Vector3.zero);
        var lightGo = new SceneObject("Light");
        lightGo.transform.rotation = Quaternion.Euler(0, lightYaw, 0);
        var light = lightGo.AddComponent<Light>();
        light.intensity = intensity;
        RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);

        var c = m_Fixture.Draw().GetPixel(W / 2, H / 2);

        var e = (byte)expected;
        // The visible face looks along -z, so a light with yaw 0 hits it head-on with a factor of
        // 1. 0.2 + 1 saturates at 255, 0.2 · 255 = 51, and 0.7 · 255 = 178.5, whose rounding the
        // tolerance absorbs.
        AssertColor(new Color32(e, e, e, 255), c, tolerance: 3, where: "centre");
    }

    [WindowTheory]
    [InlineData(0f, 1f, true)]   // the half-width camera draws last, over the right half
    [InlineData(1f, 0f, false)]  // the full-screen camera draws last and covers everything
    public void Cameras_draw_in_depth_order_into_their_rects(float fullDepth, float halfDepth, bool rightIsGreen)
    {
        MakeCamera(Color.blue, new Vector3(0, 0, -3), fullDepth);
        var half = MakeCamera(Color.green, new Vector3(0, 0, -3), halfDepth);
        // The scene holds no objects, so the two clear colours are the only ones on screen. Blue
        // on the left therefore also proves that the green camera clears its own rect and nothing
        // outside it.
        half.rect = new Rect(0.5f, 0f, 0.5f, 1f);

        var img = m_Fixture.Draw();

        AssertColor(Blue, img.GetPixel(W / 4, H / 2), where: "left half");
        AssertColor(rightIsGreen ? Green : Blue, img.GetPixel(3 * W / 4, H / 2), where: "right half");
    }

    [WindowTheory]
    [InlineData(~0, true)]
    [InlineData(~(1 << 8), false)]
    [InlineData(1 << 8, true)]
    public void Only_layers_in_the_culling_mask_are_drawn(int mask, bool drawn)
    {
        MakeCamera(Color.blue, new Vector3(0, 0, -3), mask: mask);
        // The cube sits on layer 8, which is bit 8 of the mask: ~0 includes it, ~(1 << 8) leaves
        // out just that bit, and 1 << 8 has no other.
        MakePrimitive(PrimitiveType.Cube, "Unlit/Color", Color.red, Vector3.zero, layer: 8);

        AssertColor(drawn ? Red : Blue, m_Fixture.Draw().GetPixel(W / 2, H / 2));
    }

    [WindowTheory]
    [InlineData(3000, 3100, false)] // higher queue draws later even though it is farther
    [InlineData(3000, 3000, true)]  // same queue: far to near, so the nearer quad ends on top
    [InlineData(2000, 2000, true)]  // opaque: the depth test keeps the nearer one
    public void Render_queue_orders_before_distance(int nearQueue, int farQueue, bool nearOnTop)
    {
        MakeCamera(Color.black, new Vector3(0, 0, -3));
        var near = MakePrimitive(PrimitiveType.Quad, "Unlit/Transparent", Color.red, new Vector3(0, 0, -0.5f));
        var far = MakePrimitive(PrimitiveType.Quad, "Unlit/Transparent", Color.green, new Vector3(0, 0, 0.5f));
        // Both quads use the same transparent shader even in the 2000 row, so the queue number
        // alone decides how they are treated. The two writes stay apart only as long as
        // MakePrimitive gives each quad its own material.
        near.sharedMaterial!.renderQueue = nearQueue;
        far.sharedMaterial!.renderQueue = farQueue;

        AssertColor(nearOnTop ? Red : Green, m_Fixture.Draw().GetPixel(W / 2, H / 2));
    }

    [WindowFact]
    public void Disabled_renderers_cameras_and_inactive_objects_draw_nothing()
    {
        MakeCamera(Color.blue, new Vector3(0, 0, -3));
        // At depth 5 this camera would draw last and turn the picture green if it were enabled.
        // Likewise each of the cubes below would paint the centre red, so one blue pixel covers
        // all four ways of being switched off.
        var off = MakeCamera(Color.green, new Vector3(0, 0, -3), depth: 5);
        off.enabled = false;
        var a = MakePrimitive(PrimitiveType.Cube, "Unlit/Color", Color.red, Vector3.zero);
        a.enabled = false;
        var b = MakePrimitive(PrimitiveType.Cube, "Unlit/Color", Color.red, Vector3.zero);
        b.sceneObject.SetActive(false);
        var c = MakePrimitive(PrimitiveType.Cube, "Unlit/Color", Color.red, Vector3.zero);
        Object.DestroyImmediate(c.sceneObject);

        AssertColor(Blue, m_Fixture.Draw().GetPixel(W / 2, H / 2));
    }

    [WindowFact]
    public void Text_draws_chinese_glyphs_and_the_atlas_grows_only_for_new_characters()
    {
        MakeCamera(Color.black, new Vector3(0, 0, -3));
        var go = new SceneObject("Text");
        var text = go.AddComponent<TextMesh>();
        text.text = "你好";
        text.anchor = TextAnchor.MiddleCenter;
        text.characterSize = 0.8f;
        text.color = Color.white;
        var font = m_Fixture.renderer;

        int lit = CountBright(m_Fixture.Draw());
        // The counters are read after the first draw because the atlas is shared and may already
        // hold glyphs from elsewhere; the checks below look only at the growth from here.
        int glyphs = font.glyphCount, rebuilds = font.fontRebuilds;
        Assert.True(lit > 50, "the two characters light up pixels: " + lit);

        m_Fixture.Draw();
        Assert.Equal(rebuilds, font.fontRebuilds);

        text.text = "你好世界";
        int wider = CountBright(m_Fixture.Draw());
        // Two of the four characters are already in the atlas, so the count grows by 2, and both
        // new ones must arrive in a single rebuild.
        Assert.Equal(glyphs + 2, font.glyphCount);
        Assert.Equal(rebuilds + 1, font.fontRebuilds);
        // Half as much again, rather than double, leaves room for characters with fewer strokes.
        Assert.True(wider > lit * 3 / 2, $"four characters light more than two: {wider} vs {lit}");
    }

    /// <summary>A quad drawn through the render-item hook, behind (farther than) whatever else is in front.</summary>
    private sealed class TintedQuad : IRenderItem
    {
        private readonly Mesh m_Mesh;
        private readonly Material m_Material = new(Shader.Find("Unlit/Transparent")!) { color = Color.white };
        private readonly Vector3 m_Position = new(0, 0, 0.5f);
        internal bool shown;

        internal TintedQuad(Color tint)
        {
            // GetPrimitive returns a shared mesh, so colours written to it directly would tint
            // every other quad; this copy belongs to the item.
            m_Mesh = Object.Instantiate(Mesh.GetPrimitive(PrimitiveType.Quad));
            m_Mesh.colors = Enumerable.Repeat(tint, m_Mesh.vertexCount).ToArray();
        }

        public bool IsDrawnBy(Camera camera) => shown;
        /// <summary>
        /// Above the 3000 of Unlit/Transparent, so the item is drawn after the green quad although
        /// it lies farther away.
        /// </summary>
        public int renderQueue => 3100;
        public int sortingOrder => 0;
        /// <summary>
        /// Points in front of the camera have negative z in view space, so the sign is turned to
        /// give a distance: a camera at z = -3 and this quad at 0.5 yield 3.5.
        /// </summary>
        public float SortDepth(Camera camera) => -camera.worldToCameraMatrix.MultiplyPoint3x4(m_Position).z;
        public void Draw(Camera camera) => Graphics.DrawMeshNow(m_Mesh, Matrix4x4.TRS(m_Position, Quaternion.identity, Vector3.one), m_Material);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Extra_render_items_sort_with_renderers_and_vertex_colours_tint_them(bool shown)
    {
        MakeCamera(Color.black, new Vector3(0, 0, -3));
        MakePrimitive(PrimitiveType.Quad, "Unlit/Transparent", Color.green, new Vector3(0, 0, -0.5f));
        var item = new TintedQuad(Color.blue) { shown = shown };
        RenderItems.Add(item);
        try
        {
            AssertColor(shown ? Blue : Green, m_Fixture.Draw().GetPixel(W / 2, H / 2));
        }
        finally
        {
            RenderItems.Remove(item);
        }
    }

    /// <summary>One red quad kept on the GPU; its stamp changes only when the test says the geometry did.</summary>
    private sealed class KeptQuads : IRenderItem
    {
        internal readonly QuadBuffer buffer = new();
        internal int version = 1;
        internal Color32 color = new(255, 0, 0, 255);
        private readonly QuadVertex[] m_Verts = new QuadVertex[4];

        public bool IsDrawnBy(Camera camera) => true;
        public int renderQueue => 3000;
        public int sortingOrder => 0;
        public float SortDepth(Camera camera) => 0f;
        public void Draw(Camera camera)
        {
            var corners = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
            // The vertices are filled with the current colour on every call, so whether they reach
            // the GPU is decided by the buffer alone, from the version passed along.
            for (int i = 0; i < 4; i++) m_Verts[i] = new QuadVertex(corners[i], default, color);
            buffer.Draw(Matrix4x4.identity, null, m_Verts, 4, version, default, depthWrites: false);
        }
    }

    [WindowFact]
    public void Kept_quads_go_to_the_GPU_again_only_when_their_stamp_changes()
    {
        MakeCamera(Color.black, new Vector3(0, 0, -3));
        var item = new KeptQuads();
        RenderItems.Add(item);
        try
        {
            AssertColor(Red, m_Fixture.Draw().GetPixel(W / 2, H / 2));
            item.color = new Color32(0, 0, 255, 255);
            // Same stamp: the GPU still holds the red quad.
            AssertColor(Red, m_Fixture.Draw().GetPixel(W / 2, H / 2));
            // Two frames were drawn, but the second came with version 1 again, so the count stays
            // at 1 and the new colour is not seen until the stamp moves.
            Assert.Equal(1, item.buffer.uploads);
            item.version++;
            AssertColor(Blue, m_Fixture.Draw().GetPixel(W / 2, H / 2));
            Assert.Equal(2, item.buffer.uploads);
        }
        finally
        {
            RenderItems.Remove(item);
            // The item is taken off the list before its buffer is disposed, so no later frame can
            // draw from a released buffer.
            item.buffer.Dispose();
        }
    }

    private sealed class Faulty : IRenderItem
    {
        public bool IsDrawnBy(Camera camera) => true;
        /// <summary>
        /// Below the 2000 that opaque materials such as Standard use, so the exception comes early
        /// and the rest of the frame has to get past it.
        /// </summary>
        public int renderQueue => 1000;
        public int sortingOrder => 0;
        public float SortDepth(Camera camera) => 0f;
        public void Draw(Camera camera) => throw new InvalidOperationException("broken item");
    }

    [WindowFact]
    public void A_failing_item_is_logged_and_the_rest_of_the_frame_draws()
    {
        using var capture = new LogCapture(allThreads: true);
        var item = new Faulty();
        RenderItems.Add(item);
        try
        {
            MakeCamera(Color.blue, new Vector3(0, 0, -3));
            MakePrimitive(PrimitiveType.Cube, "Unlit/Color", Color.red, Vector3.zero);
            AssertColor(Red, m_Fixture.Draw().GetPixel(W / 2, H / 2), where: "first frame");
            AssertColor(Red, m_Fixture.Draw().GetPixel(W / 2, H / 2), where: "second frame");
            var errors = capture.Lines.Where(l => l.type == LogType.Exception).Select(l => l.text).ToList();
            // One entry for each of the two frames: the item is neither dropped nor silenced after
            // its first failure.
            Assert.Equal(2, errors.Count);
            Assert.Contains("broken item", errors[0]);
        }
        finally
        {
            RenderItems.Remove(item);
        }
    }

    /// <summary>
    /// Looks at red alone, which is enough for white text on black; glyph edges at half brightness
    /// or less are not counted.
    /// </summary>
    private static int CountBright(Image2D img)
    {
        int n = 0;
        for (int y = 0; y < img.height; y++)
        for (int x = 0; x < img.width; x++)
            if (img.GetPixel(x, y).r > 128) n++;
        return n;
    }
}
