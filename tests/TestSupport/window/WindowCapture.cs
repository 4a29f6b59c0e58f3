using Kiln;

namespace TestSupport;

/// <summary>Draws every stepped frame into a real window and keeps the last image (one window per process at a time).</summary>
public sealed class WindowCapture : IEngineBackend, IDisposable
{
    public readonly PlayerWindow window;
    public readonly RaylibBackend renderer = new();
    public Image2D? image;

    /// <param name="attach">Whether frames are drawn from now on; otherwise from <see cref="Attach"/>.</param>
    public WindowCapture(int width, int height, string title, bool attach = true)
    {
        window = PlayerWindow.Open(width, height, title);
        Screen.ReportSize(width, height);
        if (attach) Attach();
    }

    public void Attach() => Engine.AddBackend(this);

    public void BeginFrame() => Screen.ReportSize(window.width, window.height);

    public void Render()
    {
        window.BeginFrame();
        try
        {
            renderer.Render();
            image = window.Capture();
        }
        finally
        {
            window.EndFrame();
        }
    }

    public void Shutdown() { }

    /// <summary>Saves the last image under the test output's "screenshots" folder.</summary>
    public string Save(string name)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        image!.SavePng(file);
        return file;
    }

    public void Dispose()
    {
        Engine.RemoveBackend(this);
        renderer.Dispose();
        window.Dispose();
    }
}
