/*
 * Draws sprites, labels and clipped panels in a real window and checks pixels of the captured
 * frame. WidgetWindow is a fixture shared by the whole collection; it opens the window on the
 * first draw and keeps it for later tests. A test builds its widget tree, calls Draw to step the
 * engine and capture a frame, and reads colours with Px, which counts from the screen centre with
 * y up. The root height of 360 equals the window height, so expected positions can be worked out
 * directly from widget sizes.
 */
using System.Text;
using Kiln;
using Kiln.Widgets;
using Tools;

namespace Kiln.Widgets.Tests.Window;

/// <summary>One window shared by the drawing tests (the window library allows one per process).</summary>
public sealed class WidgetWindow : IDisposable
{
    /// <summary>
    /// The height has to match the 360 passed to Root, or a virtual pixel is no longer a screen
    /// pixel and the positions in the checks are off.
    /// </summary>
    public const int Width = 640, Height = 360;

    /// <summary>
    /// Both stay null until the first Draw, so no window opens unless a test draws.
    /// </summary>
    private PlayerWindow? m_Window;
    private RaylibBackend? m_Renderer;

    public Image2D Draw(string shot)
    {
        // The window comes before the renderer because raylib has no graphics context until a
        // window is open.
        m_Window ??= PlayerWindow.Open(Width, Height, "widget window test");
        m_Renderer ??= new RaylibBackend();
        Screen.ReportSize(Width, Height);
        m_Window.BeginFrame();
        // The finally block closes the frame even when rendering or capture throws, so the next
        // test to use the shared window can begin its own.
        try
        {
            m_Renderer.Render();
            var img = m_Window.Capture();
            // Kept for a look when a check fails.
            img.SavePng(Path.Combine(Path.GetTempPath(), "widget-shots", shot + ".png"));
            return img;
        }
        finally
        {
            m_Window.EndFrame();
        }
    }

    public void Dispose()
    {
        // Released in the reverse of the order they were made, while the window is still open.
        m_Renderer?.Dispose();
        m_Window?.Dispose();
    }
}

/// <summary>
/// xUnit makes one WidgetWindow for this collection and disposes it after the collection's last
/// test. Parallel runs are off.
/// </summary>
[CollectionDefinition("WidgetWindow", DisableParallelization = true)]
public sealed class WidgetWindowCollection : ICollectionFixture<WidgetWindow> { }

/// <summary>Widgets drawn in a window, checked on the pixels of the captured frame (one virtual pixel per screen pixel).</summary>
[Collection("WidgetWindow")]
public sealed class WidgetDrawingTests : WidgetTest
{
    /// <summary>
    /// Dark and unlike the sprite colours, so a pixel left undrawn is told apart from a drawn one.
    /// </summary>
    private static readonly Color32 s_Clear = new(10, 20, 30, 255);
    private readonly WidgetWindow m_Window;

    /// <summary>
    /// xUnit builds a new instance of this class for each test and passes in the same window.
    /// </summary>
    public WidgetDrawingTests(WidgetWindow window) { m_Window = window; }

    /// <summary>Frames run (the toolkit updates in them), then one is drawn.</summary>
    private Image2D Draw(string shot)
    {
        Engine.Step();
        Engine.Step();
        return m_Window.Draw(shot);
    }

    /// <summary>The pixel at virtual (x, y), origin at the screen centre, y up.</summary>
    private static Color32 Px(Image2D img, int x, int y) => img.GetPixel(WidgetWindow.Width / 2 + x, WidgetWindow.Height / 2 - y - 1);

    /// <summary>
    /// Compares red, green and blue within the tolerance; alpha is left out.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, string where, int tol = 6)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tol && Math.Abs(expected.g - actual.g) <= tol && Math.Abs(expected.b - actual.b) <= tol;
        Assert.True(ok, $"{where}: expected {expected.r},{expected.g},{expected.b} got {actual.r},{actual.g},{actual.b}");
    }

    /// <summary>
    /// The function gets x and y with row 0 at the top, and the pixels are stored row by row.
    /// </summary>
    private static byte[] Png(int w, int h, Func<int, int, Color32> f)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = f(x, y);
        return AtlasStep.EncodePng(px, w, h);
    }

    private static readonly Color32 s_Red = new(230, 40, 40, 255), s_Green = new(40, 200, 60, 255), s_Blue = new(40, 80, 230, 255),
        s_Yellow = new(240, 220, 40, 255), s_Grey = new(128, 128, 128, 255), s_White = new(255, 255, 255, 255);

    private static readonly Color32 s_Magenta = new(255, 0, 255, 255);

    /// <summary>
    /// An atlas made by the content build's atlas step: "solid" (8×8, white or <paramref name="solid"/>) and "frame"
    /// (32×32, 8-pixel corners red, green, blue, yellow from the top left, grey edges, a white middle).
    /// </summary>
    private static UIAtlas BuiltAtlas(FilterMode filter = FilterMode.Point, Color32? solid = null)
    {
        // What the atlas step takes in: images by file name, and a JSON file that gives "frame" a
        // border of 8 on all four sides.
        var files = new Dictionary<string, byte[]>
        {
            ["solid.png"] = Png(8, 8, (_, _) => solid ?? s_White),
            ["frame.png"] = Png(32, 32, (x, y) =>
            {
                bool l = x < 8, r = x >= 24, t = y < 8, b = y >= 24;
                // Corners are tested before edges, because a corner pixel is on two edges at once:
                // (2, 2) is red, (16, 2) is grey and (16, 16) is white.
                return t && l ? s_Red : t && r ? s_Green : b && l ? s_Blue : b && r ? s_Yellow : l || r || t || b ? s_Grey : s_White;
            }),
            ["atlas.json"] = Encoding.UTF8.GetBytes("{ \"borders\": { \"frame\": [8, 8, 8, 8] } }"),
        };
        var built = AtlasStep.Pack("UI/&Test", files);
        var tex = new Texture2D(1, 1) { filterMode = filter };
        // The 1×1 texture is a mere holder; loading the packed PNG gives it its picture.
        Assert.True(tex.LoadImage(built.png));
        var atlas = new SceneObject("&Test").AddComponent<UIAtlas>();
        atlas.texture = tex;
        atlas.spriteData = new TextAsset(built.json);
        return atlas;
    }

    [WindowFact]
    public void Sprites_draw_simple_sliced_and_filled_from_a_built_atlas()
    {
        var root = Root(360, s_Clear);
        var p = Panel(root, 0);
        var atlas = BuiltAtlas();
        Sprite(p, atlas, "solid", 60, 60, new Vector3(-250, 100, 0), 0, s_Green);
        var sliced = Sprite(p, atlas, "frame", 300, 80, new Vector3(0, 100, 0));
        sliced.type = UIBasicSprite.Type.Sliced;
        var fill = Sprite(p, atlas, "solid", 100, 60, new Vector3(-150, -80, 0), 0, s_Yellow);
        fill.type = UIBasicSprite.Type.Filled;
        fill.fillDirection = UIBasicSprite.FillDirection.Horizontal;
        // Inverting moves the filled half from the left to the right.
        fill.invert = true;
        fill.fillAmount = 0.5f;
        var radial = Sprite(p, atlas, "solid", 100, 100, new Vector3(150, -80, 0), 0, s_Blue);
        radial.type = UIBasicSprite.Type.Filled;
        radial.fillDirection = UIBasicSprite.FillDirection.Radial360;
        radial.fillAmount = 0.25f;
        var img = Draw("sprites");

        Near(s_Green, Px(img, -250, 100), "simple inside");
        // The sprite reaches 30 pixels from its centre, so 29 is inside and 31 outside.
        Near(s_Green, Px(img, -250 + 29, 100 + 29), "simple inner corner");
        Near(s_Clear, Px(img, -250 + 31, 100), "one pixel right of the simple sprite");
        Near(s_Clear, Px(img, -250, 100 - 31), "one pixel below the simple sprite");

        // Sliced 300×80 centred at (0, 100): corners keep their 8 pixels, the middle stretches.
        Near(s_Red, Px(img, -150 + 3, 140 - 4), "top-left corner");
        Near(s_Green, Px(img, 150 - 4, 140 - 4), "top-right corner");
        Near(s_Blue, Px(img, -150 + 3, 60 + 3), "bottom-left corner");
        Near(s_Yellow, Px(img, 150 - 4, 60 + 3), "bottom-right corner");
        Near(s_Grey, Px(img, -150 + 3, 100), "left edge");
        Near(s_White, Px(img, 0, 100), "middle");
        // This point is 20 pixels from the right and top edges, past the 8-pixel border.
        Near(s_White, Px(img, 130, 120), "middle, far from its source size");

        // Horizontal 0.5 inverted: the right half only.
        Near(s_Yellow, Px(img, -150 + 25, -80), "right half");
        Near(s_Clear, Px(img, -150 - 25, -80), "left half");
        // Radial 360 at 0.25: the quadrant clockwise from the top.
        Near(s_Blue, Px(img, 150 + 25, -80 + 25), "top-right quadrant");
        foreach (var (dx, dy) in new[] { (-25, 25), (-25, -25), (25, -25) })
            Near(s_Clear, Px(img, 150 + dx, -80 + dy), $"quadrant ({dx}, {dy})");
    }

    [WindowFact]
    public void A_filtered_sliced_sprite_keeps_its_middle_its_border_and_its_atlas_neighbour_apart()
    {
        var root = Root(360, s_Clear);
        var p = Panel(root, 0);
        // The frame's neighbour in the atlas is magenta, a colour the frame does not have.
        var atlas = BuiltAtlas(FilterMode.Bilinear, s_Magenta);
        var sliced = Sprite(p, atlas, "frame", 300, 80, new Vector3(0, 100, 0));
        sliced.type = UIBasicSprite.Type.Sliced;
        var scaled = Sprite(p, atlas, "frame", 120, 60, new Vector3(0, -60, 0));
        scaled.type = UIBasicSprite.Type.Sliced;
        // Drawn 180×90, so it covers x −90 to 90 and y −105 to −15, with borders 12 pixels wide.
        scaled.transform.localScale = new Vector3(1.5f, 1.5f, 1f);
        var img = Draw("sliced-filtered");

        // 1:1 borders; the middle, stretched from 16 texels to 284 pixels, is white right up to its seams.
        Near(s_Grey, Px(img, -150 + 4, 100), "left edge");
        // The border ends 8 pixels in. Blending across that seam would show here as a grey tint.
        Near(s_White, Px(img, -150 + 8 + 3, 100), "the middle 3 pixels in from the left seam");
        Near(s_White, Px(img, 150 - 8 - 4, 100), "the middle 3 pixels in from the right seam");
        Near(s_White, Px(img, 0, 140 - 8 - 4), "the middle 3 pixels below the top seam");
        Near(s_Grey, Px(img, 0, 140 - 4), "top edge");
        // Scaled by 1.5, every pixel of the sprite's outline is filtered, yet none takes the neighbour's colour.
        int bled = 0;
        // The ranges take in the whole scaled sprite and a margin of one or two pixels around it,
        // where bleeding would show.
        for (int x = -92; x <= 91; x++)
            for (int y = -60 - 46; y <= -60 + 45; y++)
            {
                var c = Px(img, x, y);
                // Strong red and blue with weak green. None of the frame's own colours passes: red
                // and yellow lack blue, blue lacks red, and grey and white have too much green.
                if (c.r > 150 && c.b > 150 && c.g < 120) bled++;
            }
        Assert.Equal(0, bled);
        Near(s_Grey, Px(img, -90 + 2, -60), "the scaled sprite's left edge");
    }

    [WindowFact]
    public void A_label_draws_a_vertical_gradient_and_an_outline_around_its_glyphs()
    {
        var root = Root(360, s_Clear);
        var p = Panel(root, 0);
        var l = Widget<UILabel>(p, "Crit", 10, 10);
        l.fontSize = 96;
        l.text = "暴击250";
        l.applyGradient = true;
        // Both ends have full red and differ mainly in green, so red finds the glyph pixels and
        // green measures the gradient.
        l.gradientTop = new Color(1f, 1f, 0.2f);
        l.gradientBottom = new Color(1f, 0.1f, 0f);
        l.effectStyle = UILabel.Effect.Outline;
        l.effectColor = Color.black;
        l.effectDistance = new Vector2(3, 3);
        // A step on top of the two in Draw, since new characters may reach the font a frame after
        // the label first asks for them.
        Engine.Step();
        var img = Draw("label");

        // Glyph pixels (bright red channel) by row; their green falls from top to bottom.
        int top = -1, bottom = -1, outline = 0;
        int h = WidgetWindow.Height, w = WidgetWindow.Width;
        var greens = new List<(int y, int g)>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = img.GetPixel(x, y);
                // Image rows run downwards, so the first hit is the top row and the latest one the
                // bottom.
                if (c.r > 200) { if (top < 0) top = y; bottom = y; greens.Add((y, c.g)); }
                else if (c.r < 5 && c.g < 5 && c.b < 5) outline++;
            }
        Assert.True(top >= 0, "glyphs drawn");
        // Averages over the top and bottom quarters. With glyphs from row 100 to 180 they are the
        // rows above 120 and those below 160.
        double topG = greens.Where(g => g.y < top + (bottom - top) / 4).Average(g => g.g);
        double bottomG = greens.Where(g => g.y > bottom - (bottom - top) / 4).Average(g => g.g);
        Assert.True(topG > bottomG + 60, $"top rows {topG:F0} should be yellower than bottom rows {bottomG:F0}");
        Assert.True(outline > 500, $"black outline pixels around the glyphs: {outline}");
        Near(s_Clear, Px(img, 0, 150), "above the text");
    }

    [WindowFact]
    public void A_soft_clipped_panel_is_full_inside_partial_at_the_edge_and_empty_outside()
    {
        var root = Root(360, s_Clear);
        var p = Panel(root, 0);
        p.clipping = UIPanel.Clipping.SoftClip;
        // Centre and size: the region runs from x −100 to 100 and y −50 to 50.
        p.baseClipRegion = new Vector4(0, 0, 200, 100);
        p.clipSoftness = new Vector2(20, 20);
        // The sprite is larger than the region, so the edges in the picture come from the clipping
        // and not from the sprite.
        Sprite(p, SolidAtlas(("w", s_White)), "w", 400, 300);
        var img = Draw("softclip");
        Near(s_White, Px(img, 0, 0), "inside");
        Near(s_White, Px(img, 70, 0), "inside, off the soft band");
        // The soft band covers the last 20 pixels, x 80 to 100. Here, 5 from the edge, the pixel
        // must differ from both the clear colour and full white.
        var edge = Px(img, 95, 0);
        Assert.True(edge.r > s_Clear.r + 20 && edge.r < 235, $"partial at the edge: {edge.r}");
        Near(s_Clear, Px(img, 110, 0), "outside right");
        Near(s_Clear, Px(img, 0, 60), "outside top");
    }

    [WindowFact]
    public void A_hard_clipped_panel_cuts_its_widgets_at_the_region_edge()
    {
        var root = Root(360, s_Clear);
        var p = Panel(root, 0);
        // The region moves with its panel, so on screen it spans x −40 to 160 and y −80 to 20.
        p.transform.localPosition = new Vector3(60, -30, 0);
        p.clipping = UIPanel.Clipping.Clip;
        p.baseClipRegion = new Vector4(0, 0, 200, 100);
        Sprite(p, SolidAtlas(("w", s_White)), "w", 400, 300);
        var img = Draw("hardclip");
        Near(s_White, Px(img, 60, -30), "inside");
        // The right edge is at 160: 158 must still be white and 162 already clear, with no band
        // between as in the soft mode.
        Near(s_White, Px(img, 60 + 98, -30), "just inside the edge");
        Near(s_Clear, Px(img, 60 + 102, -30), "just outside the edge");
        Near(s_Clear, Px(img, 60, -30 + 52), "outside top");
    }

    /// <summary>
    /// An inner clipped panel (region 200×100 at x 0 to 200) inside an outer one (region 200×100 at x −100 to 100):
    /// only their overlap (x 0 to 100) shows, whichever of the two has the soft edge (a band of 20).
    /// </summary>
    [WindowTheory]
    [InlineData(UIPanel.Clipping.Clip, UIPanel.Clipping.SoftClip)]
    [InlineData(UIPanel.Clipping.SoftClip, UIPanel.Clipping.Clip)]
    public void A_clipped_panel_inside_another_shows_only_where_both_regions_overlap(UIPanel.Clipping outerMode, UIPanel.Clipping innerMode)
    {
        var root = Root(360, s_Clear);
        var outer = Panel(root, 0, "Outer");
        outer.clipping = outerMode;
        outer.baseClipRegion = new Vector4(0, 0, 200, 100);
        // Both panels get a softness, though one of them clips hard; the check just inside the
        // hard edge shows that it does not fade there.
        outer.clipSoftness = new Vector2(20, 20);
        var inner = Panel(outer, 1, "Inner");
        inner.transform.localPosition = new Vector3(100, 0, 0);
        inner.clipping = innerMode;
        inner.baseClipRegion = new Vector4(0, 0, 200, 100);
        inner.clipSoftness = new Vector2(20, 20);
        Sprite(inner, SolidAtlas(("w", s_White)), "w", 400, 300);
        var img = Draw("nestedclip-" + outerMode + "-" + innerMode);

        Near(s_White, Px(img, 50, 0), "where both regions overlap");
        // The soft band starts at y 30, so 28 is still fully white.
        Near(s_White, Px(img, 50, 28), "the overlap, off the soft band");
        Near(s_Clear, Px(img, 150, 0), "inside the inner region, outside the outer one");
        Near(s_Clear, Px(img, -50, 0), "inside the outer region, outside the inner one");
        Near(s_Clear, Px(img, 50, 60), "above both");
        // The soft edge fades: at the outer's right edge when the outer is soft, at the inner's left edge when the inner is.
        var fade = outerMode == UIPanel.Clipping.SoftClip ? Px(img, 95, 0) : Px(img, 5, 0);
        Assert.True(fade.r > s_Clear.r + 20 && fade.r < 235, $"partial at the soft edge: {fade.r}");
        // The other side of the overlap, 2 pixels inside the hard edge.
        var hard = outerMode == UIPanel.Clipping.Clip ? Px(img, 98, 0) : Px(img, 2, 0);
        Near(s_White, hard, "just inside the hard edge");
        // The visibility test agrees with the picture.
        var cam = root.GetComponentInChildren<Camera>()!;
        // Screen points have y up from the bottom, so y is added here, while Px has to turn it
        // round for image rows.
        Vector3 World(int x, int y) => cam.ScreenToWorldPoint(new Vector3(WidgetWindow.Width / 2 + x, WidgetWindow.Height / 2 + y, 100));
        Assert.True(inner.IsVisible(World(50, 0)));
        Assert.False(inner.IsVisible(World(150, 0)));
    }

    [WindowFact]
    public void A_cube_at_queue_3001_draws_between_widgets_at_3000_and_3002_and_alpha_0_hides_a_panel()
    {
        var root = Root(360, s_Clear);
        var atlas = SolidAtlas(("w", s_White));
        var back = Panel(root, 0, "Back");
        back.renderQueue = UIPanel.RenderQueueMode.Explicit;
        // Lower queues are drawn first, so 3000, 3001 and 3002 set the order back, cube, front.
        back.startingRenderQueue = 3000;
        Sprite(back, atlas, "w", 120, 120, new Vector3(-40, 0, 0), 0, s_Red);
        var front = Panel(root, 1, "Front");
        front.renderQueue = UIPanel.RenderQueueMode.Explicit;
        front.startingRenderQueue = 3002;
        Sprite(front, atlas, "w", 120, 120, new Vector3(40, 0, 0), 0, s_Blue);
        var cube = new SceneObject("Cube") { layer = 5 };
        cube.transform.SetParent(root.transform, false);
        // The cube covers x −40 to 40, the back sprite −100 to 20 and the front one −20 to 100.
        // That leaves −80 to the back alone, −30 to back and cube, 0 to all three and 90 to the
        // front alone.
        cube.transform.localScale = new Vector3(80, 80, 80);
        cube.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.white, renderQueue = 3001 };

        // The sprite would cover x −250 to −190, clear of the others, so the clear colour there
        // shows that nothing of this panel was drawn.
        var hidden = Panel(root, 2, "Hidden");
        hidden.alpha = 0f;
        Sprite(hidden, atlas, "w", 60, 60, new Vector3(-220, 0, 0), 0, s_Green);
        var img = Draw("queues");

        Near(s_Red, Px(img, -80, 0), "the back widget alone");
        Near(s_White, Px(img, -30, 0), "the cube over the back widget");
        // The cube is as deep as it is wide and the widget's plane cuts through its middle, so the
        // queue and not the depth has to put the widget on top.
        Near(s_Blue, Px(img, 0, 0), "the front widget over the cube");
        Near(s_Blue, Px(img, 90, 0), "the front widget alone");
        Near(s_Clear, Px(img, -220, 0), "the panel at alpha 0");
    }
}
