/*
 * Checks the sequence of blits the camera blur issues: source, target size, shader pass and
 * spacing. The constructor puts a recorder in place of the graphics blitter and turns image effect
 * support on, and Dispose restores both because they are static. OnCamera builds a blur, a frame
 * lets it start, and Run then calls its image step directly. Steps turns the recorded blits into
 * comparable tuples.
 */
using ImageEffect;
using Kiln;

namespace Client.Tests.FX.Components;

/// <summary>The camera blur run against a blitter that records every blit instead of drawing.</summary>
public sealed class BlurEffectTests : FxTest
{
    /// <summary>The blur with its image step callable, as a camera calls it after drawing.</summary>
    public sealed class Blur : GaussianBlurEffect
    {
        public void Run(RenderTexture source, RenderTexture? destination) => OnRenderImage(source, destination);
    }

    /// <summary>
    /// A record, so whole blits can be compared by value in an assertion.
    /// </summary>
    public sealed record Blit(RenderTexture source, RenderTexture? destination, int pass, float spacing, bool material);

    public sealed class Recorder : IBlitter
    {
        public readonly List<Blit> blits = new();

        /// <summary>
        /// The spacing is read at the moment of the blit, because the blur rewrites it on one
        /// material between iterations and a later read would give only the last value. Blits
        /// without a material record NaN.
        /// </summary>
        public void Blit(Texture source, RenderTexture? destination, Material? material, int pass) =>
            blits.Add(new Blit((RenderTexture)source, destination, pass, material != null ? material.GetFloat("_DownSampleValue") : float.NaN, material != null));
    }

    private readonly Recorder m_Recorder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before
    /// the test changes it.
    /// </summary>
    private readonly bool m_Support = SystemInfo.supportsImageEffects;

    public BlurEffectTests()
    {
        Graphics.blitter = m_Recorder;
        SystemInfo.supportsImageEffects = true;
    }

    public override void Dispose()
    {
        Graphics.blitter = null;
        SystemInfo.supportsImageEffects = m_Support;
        base.Dispose();
    }

    /// <summary>
    /// Reads the shader from the repository's content folder, so its name and pass count are
    /// checked against the real file.
    /// </summary>
    private static Shader BlurShader() =>
        ShaderFile.Read(File.ReadAllText(Path.Combine(UI.SmallWidgetTests.RepoContent(), "Shaders", "gaussian-blur.shader")));

    private static Blur OnCamera(Shader? shader, string name = "Camera")
    {
        var go = new SceneObject(name);
        go.AddComponent<Camera>();
        var blur = go.AddComponent<Blur>();
        blur.CurShader = shader;
        return blur;
    }

    /// <summary>
    /// A null destination means the screen.
    /// </summary>
    private static string Shape(Texture? t) => t == null ? "screen" : t.width + "x" + t.height;

    private List<(string, string, int, float)> Steps() =>
        m_Recorder.blits.Select(b => (Shape(b.source), Shape(b.destination), b.pass, b.spacing)).ToList();

    [Fact]
    public void Defaults_on_a_1280_by_720_image_blur_at_320_by_180_with_growing_spacing_and_reuse_their_work_textures()
    {
        var shader = BlurShader();
        Assert.Equal((GaussianBlurEffect.BlurShaderName, 3), (shader.name, shader.passCount));
        var blur = OnCamera(shader);
        Frames(1);
        var source = new RenderTexture(1280, 720, 24);
        blur.Run(source, null);

        // NaN marks the final plain copy. It can be compared here because tuple equality uses
        // float.Equals, which treats NaN as equal to NaN, unlike the == operator.
        var nan = float.NaN;
        // Two halvings divide each side by 4, giving 320 by 180. The spacing starts at 3 / 4 =
        // 0.75 and grows by 1 per iteration, and each iteration runs passes 1 and 2 with the same
        // spacing.
        Assert.Equal(new[]
        {
            ("1280x720", "320x180", 0, 0.75f),
            ("320x180", "320x180", 1, 0.75f), ("320x180", "320x180", 2, 0.75f),
            ("320x180", "320x180", 1, 1.75f), ("320x180", "320x180", 2, 1.75f),
            ("320x180", "320x180", 1, 2.75f), ("320x180", "320x180", 2, 2.75f),
            ("320x180", "screen", -1, nan),
        }, Steps());
        Assert.Equal(FilterMode.Bilinear, source.filterMode);

        // Two work textures, taken again on the next frame.
        var first = m_Recorder.blits.Select(b => b.destination).Where(d => d != null).Distinct().ToList();
        Assert.Equal(2, first.Count);
        m_Recorder.blits.Clear();
        blur.Run(source, null);
        // Compared as sets, since the two textures may swap roles between frames.
        Assert.Equal(first.ToHashSet(), m_Recorder.blits.Select(b => b.destination).Where(d => d != null).ToHashSet());
    }

    [Fact]
    public void No_iterations_give_the_down_sampled_copy_and_a_huge_down_sampling_still_works_on_one_pixel()
    {
        var blur = OnCamera(BlurShader());
        blur.BlurIterations = 0;
        blur.DownSampleNum = 12;
        Frames(1);
        blur.Run(new RenderTexture(1280, 720, 0), null);
        // Twelve halvings divide by 4096, which would leave less than one pixel, so the size is
        // held at 1x1. The spacing is 3 / 4096, and with no iterations only the down-sampling and
        // the final copy remain.
        Assert.Equal(new[] { ("1280x720", "1x1", 0, 3f / 4096), ("1x1", "screen", -1, float.NaN) }, Steps());
    }

    [Fact]
    public void Setting_the_shared_iterations_reaches_every_blur_from_its_next_frame()
    {
        var a = OnCamera(BlurShader(), "A");
        var b = OnCamera(BlurShader(), "B");
        Frames(1);
        GaussianBlurEffect.SetBlurIterations(1);
        // The shared value is taken up during a frame, so right after the call both blurs still
        // have the default of 3.
        Assert.Equal((3, 3), (a.BlurIterations, b.BlurIterations));
        Frames(1);
        Assert.Equal((1, 1), (a.BlurIterations, b.BlurIterations));
        a.Run(new RenderTexture(64, 64, 0), null);
        // One iteration makes four blits: down-sampling, passes 1 and 2, and the copy to the
        // screen.
        Assert.Equal(4, m_Recorder.blits.Count);
    }

    [Fact]
    public void Without_a_shader_the_image_passes_through_and_without_image_effects_the_blur_turns_itself_off()
    {
        var plain = OnCamera(null);
        Frames(1);
        var source = new RenderTexture(64, 32, 0);
        var dest = new RenderTexture(64, 32, 0);
        plain.Run(source, dest);
        // A single copy without a material goes straight from source to destination, and no
        // material is created for it.
        Assert.Equal(new[] { new Blit(source, dest, -1, float.NaN, false) }, m_Recorder.blits);
        Assert.True(plain.material == null);

        SystemInfo.supportsImageEffects = false;
        // Support is switched off before this blur starts, as it turns itself off during its first
        // frame.
        var off = OnCamera(BlurShader(), "Off");
        Frames(1);
        Assert.False(off.enabled);
    }

    [Fact]
    public void Its_material_is_made_once_and_destroyed_when_the_blur_is_disabled()
    {
        var blur = OnCamera(BlurShader());
        Frames(1);
        var mat = blur.material;
        Assert.Same(mat, blur.material);
        blur.enabled = false;
        // The local variable still refers to the old material, so comparing equal to null shows
        // that the object was destroyed and not merely released by the blur.
        Assert.True(mat == null);
    }
}
