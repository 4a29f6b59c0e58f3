using Game;
using Kiln;

namespace Game.Tests;

public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!PlayerWindow.displayAvailable) Skip = "no display: run under xvfb-run to test the window";
    }
}

public sealed class WindowRunTests : IDisposable
{
    public WindowRunTests()
    {
        Debug.echoToConsole = false;
        Engine.Reset();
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
}
