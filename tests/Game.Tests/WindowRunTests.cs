using Game;
using Kiln;

namespace Game.Tests;

public sealed class WindowRunTests : IDisposable
{
    public WindowRunTests()
    {
        Debug.echoToConsole = false;
        // Stepped game time: the cube has turned as far in every run, however slowly the frames are drawn.
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose() => Engine.Reset();

    [WindowFact]
    public void Windowed_run_saves_the_last_frame_of_the_first_scene()
    {
        string dir = Path.Combine(Path.GetTempPath(), "game-shot-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "sub", "shot.png");
        try
        {
            var o = GameOptions.Parse(new[] { "--frames", "5", "--screenshot", shot, "--size", "320x180", "--data", dir });
            Assert.Equal(0, new GameHost(o).Run());

            var img = new Texture2D(1, 1);
            Assert.True(img.LoadImage(File.ReadAllBytes(shot)));
            Assert.Equal((320, 180), (img.width, img.height));
            // The background of the scene's camera in a top corner, the orange cube in the middle
            // (which face shows there depends on how far it has turned, so only its hue is checked).
            Color32 corner = img.GetPixel(2, 177), centre = img.GetPixel(160, 80);
            Assert.Equal((0x1B, 0x2A, 0x3A), (corner.r, corner.g, corner.b));
            Assert.True(centre.r > 40 && centre.r > centre.g && centre.g > centre.b, $"centre {centre.r},{centre.g},{centre.b}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // What the run is given → its exit code; a window larger than any screen is fitted to the one there is.
    [WindowTheory]
    [InlineData("8000x6000", "shot.png", 0)]
    [InlineData("320x180", "a-file-in-the-way", 1)]
    public void A_window_too_large_is_fitted_to_the_screen_and_a_screenshot_not_written_fails_the_run(string size, string shot, int exit)
    {
        string dir = Directory.CreateTempSubdirectory("game-fit").FullName;
        try
        {
            using var log = new LogCapture();
            string path = Path.Combine(dir, shot);
            // a timeline's screenshot into a folder that is a file cannot be written
            if (exit != 0)
            {
                File.WriteAllText(path, "");
                path = Path.Combine(path, "shot.png");
            }
            string timeline = Path.Combine(dir, "t.json");
            File.WriteAllText(timeline, "{\"events\": [{\"frame\": 1, \"screenshot\": \"" + path + "\"}]}");
            var o = GameOptions.Parse(new[] { "--frames", "3", "--size", size, "--input", timeline, "--data", dir });
            Assert.Equal(exit, new GameHost(o).Run());
            if (exit != 0) return;
            var img = new Texture2D(1, 1);
            Assert.True(img.LoadImage(File.ReadAllBytes(path)));
            // "the window size 8000x6000 does not fit the screen (SWxSH): it is WxH"
            string warning = Assert.Single(log.Lines, l => l.type == LogType.Warning && l.text.StartsWith("the window size " + size + " does not fit the screen (", StringComparison.Ordinal)).text;
            var m = System.Text.RegularExpressions.Regex.Match(warning, @"\((\d+)x(\d+)\): it is (\d+)x(\d+)$");
            int sw = int.Parse(m.Groups[1].Value), sh = int.Parse(m.Groups[2].Value);
            Assert.Equal((int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value)), (img.width, img.height));
            Assert.True(img.width <= sw && img.height <= sh && (img.width == sw || img.height == sh), warning);
            Assert.Equal(4.0 / 3.0, (double)img.width / img.height, 2);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public sealed class RenderLabTests : IDisposable
{
    public RenderLabTests()
    {
        Debug.echoToConsole = false;
        // Game time moves one 60 Hz frame per frame however slowly a loaded machine draws them, so the turning
        // cube shows the same face in every run.
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose() => Engine.Reset();

    [WindowFact]
    public void The_render_lab_shows_the_texture_quad_projection_lights_and_image_effect()
    {
        var shot = SceneShot.Take("render-lab", 60);
        Color32 At(int x, int y) => shot.At(x, y);
        static string S(Color32 c) => $"{c.r},{c.g},{c.b}";

        var cube = At(640, 187);
        Assert.True(cube.r > 150 && cube.r > 3 * cube.g && cube.r > 3 * cube.b, "the texture camera's red cube on the quad: " + S(cube));
        var backdrop = At(556, 110);
        Assert.True(backdrop.b > 90 && backdrop.b > 2 * backdrop.r, "the texture camera's clear colour on the quad: " + S(backdrop));
        var ring = At(538, 508);
        Assert.True(ring.r > 150 && ring.g > 120 && ring.b < 90, "the projected ring on the floor: " + S(ring));
        var pillar = At(727, 470);
        Assert.True(Math.Abs(pillar.r - pillar.b) < 25 && pillar.b > 50, "the pillar on an ignored layer stays unmarked: " + S(pillar));
        var glow = At(290, 490);
        Assert.True(glow.r > 180 && glow.r > glow.g && glow.g > glow.b + 40, "the point light's orange glow: " + S(glow));
        var spot = At(1000, 500);
        Assert.True(spot.b > 180 && spot.b > spot.r + 80, "the spot light's cyan cone: " + S(spot));
        var floor = At(640, 690);
        Assert.True(floor.r < glow.r - 80 && floor.b < spot.b - 80, "the floor away from the lights: " + S(floor));
        var corner = At(4, 4);
        Assert.True(corner.r < 20 && corner.b < 26, "the vignette darkens the clear colour (32,38,46) in the corners: " + S(corner));
    }
}

public sealed class MotionLabTests : IDisposable
{
    public MotionLabTests()
    {
        Debug.echoToConsole = false;
        // Stepped game time: the fountain, the sliding cube's trail and the clips reach the same point in every
        // run, however slowly a loaded machine draws the frames.
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose() => Engine.Reset();

    [WindowFact]
    public void The_motion_lab_shows_particles_a_trail_lines_and_animated_parts()
    {
        var shot = SceneShot.Take("motion-lab", 120);
        // Game time is stepped, so each moving thing is where 2 s of play put it: each is counted by its colour
        // inside the region it keeps to, with room only for small differences in drawing.
        int sparks = shot.Count(100, 120, 560, 420, c => c.r > 200 && c.g > 130 && c.b < 120);
        Assert.True(sparks > 6000, "particles of the fountain: " + sparks);
        int trail = shot.Count(560, 240, 1000, 360, c => c.b > 180 && c.g > 170 && c.r < 140);
        Assert.True(trail > 600, "the trail behind the sliding cube: " + trail);
        int cube = shot.Count(820, 280, 870, 330, c => c.b > 150 && c.r < 80 && c.g < 120);
        Assert.True(cube > 800, "the sliding cube at the head of its trail: " + cube);
        int ring = shot.Count(500, 400, 780, 570, c => c.r > 200 && c.g < 150 && c.b > 140);
        Assert.True(ring > 1100, "the facility's circle: " + ring);
        int zigzag = shot.Count(880, 300, 1120, 500, c => c.g > 200 && c.r < 150 && c.b < 150);
        Assert.True(zigzag > 1800, "the line renderer's zigzag: " + zigzag);
        int flag = shot.Count(760, 140, 870, 240, c => c.r > 80 && c.g < 70 && c.b < 70);
        Assert.True(flag > 900, "the flag where its clip holds it: " + flag);
        int tentacle = shot.Count(440, 150, 680, 380, c => c.r > 130 && c.b > 200 && c.g < 130);
        Assert.True(tentacle > 1900, "the skinned, animated tentacle: " + tentacle);
    }
}
