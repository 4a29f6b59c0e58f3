using Kiln;

namespace Client.Tests.Media;

/// <summary>Draws every stepped frame into a real window and keeps the last image (one window per process at a time).</summary>
internal sealed class WindowCapture : IEngineBackend, IDisposable
{
    public readonly PlayerWindow window;
    public readonly RaylibBackend renderer = new();
    public Image2D? image;

    public WindowCapture(int width, int height, string title)
    {
        window = PlayerWindow.Open(width, height, title);
        Screen.ReportSize(width, height);
        Engine.AddBackend(this);
    }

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
