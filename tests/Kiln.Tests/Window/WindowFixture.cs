using Kiln;

namespace Kiln.Tests.Window;

/// <summary>One small window shared by the drawing tests (the window library allows one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 160, Height = 120;

    private PlayerWindow? m_Window;
    private RaylibBackend? m_Renderer;

    public PlayerWindow window => m_Window ??= PlayerWindow.Open(Width, Height, "kiln window test");

    public RaylibBackend renderer
    {
        get
        {
            _ = window;
            return m_Renderer ??= new RaylibBackend();
        }
    }

    /// <summary>Draws one frame of whatever the scene holds and returns its image.</summary>
    public Image2D Draw()
    {
        Screen.ReportSize(window.width, window.height);
        window.BeginFrame();
        try
        {
            renderer.Render();
            return window.Capture();
        }
        finally
        {
            window.EndFrame();
        }
    }

    public void Dispose()
    {
        m_Renderer?.Dispose();
        m_Window?.Dispose();
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }
