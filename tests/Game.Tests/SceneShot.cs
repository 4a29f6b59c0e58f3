using Kiln;

namespace Game.Tests;

/// <summary>The last frame of a windowed run of a test scene (1280 × 720), read with positions from the top left.</summary>
internal sealed class SceneShot
{
    private readonly Texture2D m_Image;

    private SceneShot(Texture2D image) => m_Image = image;

    /// <summary>Runs <c>--scene NAME --frames N</c> with a screenshot into a folder of its own, removed afterwards.</summary>
    public static SceneShot Take(string scene, int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "game-" + scene + "-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, scene + ".png");
        try
        {
            var o = GameOptions.Parse(new[] { "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data", dir });
            Assert.Equal(0, new GameHost(o).Run());
            var img = Load(shot);
            Assert.Equal((1280, 720), (img.width, img.height));
            return new SceneShot(img);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>A saved screenshot.</summary>
    public static Texture2D Load(string path)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)), path);
        return t;
    }

    /// <summary>How far apart two colours are: the sum of their channels' differences.</summary>
    public static int Diff(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>The pixel at a position from the top left (texture rows count from the bottom).</summary>
    public Color32 At(int x, int y) => m_Image.GetPixel(x, 719 - y);

    /// <summary>How many pixels of the box [x0, x1) × [y0, y1), from the top left, match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            if (match(At(x, y))) n++;
        return n;
    }
}
