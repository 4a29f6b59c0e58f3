using Raylib_cs;

namespace Kiln;

/// <summary>
/// Runs the engine in a window: at each frame start it reads the keyboard and mouse into
/// <see cref="Input"/> (the mouse being touch 0); after the late updates it draws every camera.
/// </summary>
public sealed class WindowBackend : IEngineBackend, IDisposable
{
    private readonly Action m_OnScreenChanged;
    private string? m_ScreenshotPath;
    private readonly HashSet<int> m_Queued = new();
    private bool m_Focused = true;
    private bool m_Minimized;
    private bool m_Disposed;
    private System.Numerics.Vector2 m_LastMouse = new(float.NaN, float.NaN);

    public PlayerWindow window { get; }

    public RaylibBackend renderer { get; }

    /// <summary>Set when the last requested screenshot could not be written (the message), else null.</summary>
    public string? screenshotError { get; private set; }

    /// <summary>How many screenshots could not be written.</summary>
    public int failedScreenshots { get; private set; }

    private WindowBackend(PlayerWindow window, string? fontFile)
    {
        this.window = window;
        renderer = new RaylibBackend(fontFile);
        m_OnScreenChanged = OnScreenChanged;
        Screen.changed += m_OnScreenChanged;
        Screen.ReportSize(window.width, window.height);
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            int hz = Raylib.GetMonitorRefreshRate(monitor);
            Screen.ReportResolutions(new[] { new Resolution { width = mw, height = mh, refreshRate = hz > 0 ? hz : 60 } });
        }
        (SystemInfo.graphicsDeviceName, SystemInfo.graphicsMemorySize) = GlInfo.Query();
        // Known from the open window, before the first frame's components start and ask.
        SystemInfo.supportsImageEffects = true;
    }

    /// <summary>Opens the window and hooks it into the frame loop.</summary>
    public static WindowBackend Open(int width, int height, string title, bool hidden = false, string? fontFile = null)
    {
        var w = PlayerWindow.Open(width, height, title, hidden);
        var b = new WindowBackend(w, fontFile);
        Engine.AddBackend(b);
        return b;
    }

    /// <summary>Saves the image of the next drawn frame to <paramref name="path"/> (PNG).</summary>
    public void RequestScreenshot(string path) => m_ScreenshotPath = path;

    public void BeginFrame()
    {
        if (m_Disposed) return;
        if (window.closeRequested) Application.Quit();
        Screen.ReportSize(window.width, window.height);

        bool focused = Raylib.IsWindowFocused();
        if (focused != m_Focused)
        {
            m_Focused = focused;
            Application.SendFocus(focused);
        }

        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != m_Minimized)
        {
            m_Minimized = minimized;
            Application.SendPause(minimized);
        }

        // Keys pressed and released between two frames show only in the press queue: they count as pressed.
        m_Queued.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) m_Queued.Add(k);
        foreach (var (key, code) in KeyMap.pairs)
        {
            if (Raylib.IsKeyPressed(key)) Input.FeedKey(code, true);
            else if (Raylib.IsKeyReleased(key)) Input.FeedKey(code, false);
            else if (m_Queued.Contains((int)key) && !Raylib.IsKeyDown(key))
            {
                Input.FeedKey(code, true);
                Input.FeedKey(code, false);
            }
        }
        for (int b = 0; b < 3; b++)
        {
            // Left, right, middle: the engine's button numbers 0, 1, 2.
            var mb = b switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle };
            if (Raylib.IsMouseButtonPressed(mb)) Input.FeedMouseButton(b, true);
            else if (Raylib.IsMouseButtonReleased(mb)) Input.FeedMouseButton(b, false);
        }
        var m = Raylib.GetMousePosition();
        if (m != m_LastMouse)
        {
            m_LastMouse = m;
            // The window counts rows from the top; the engine from the bottom.
            Input.FeedMousePosition(new Vector2(m.X, window.height - m.Y));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) Input.FeedScroll(new Vector2(wheel.X, wheel.Y));
        FeedExtraFingers(new Vector2(m.X, window.height - m.Y));
        FeedTypedText();
    }

    private readonly bool[] m_FingerDown = new bool[4];
    private readonly System.Text.StringBuilder m_Typed = new();

    /// <summary>Holding F6, F7 or F8 puts 2, 3 or 4 fingers down around the pointer (multi-touch gestures on a desktop).</summary>
    private void FeedExtraFingers(Vector2 pointer)
    {
        int fingers = Raylib.IsKeyDown(KeyboardKey.F8) ? 4 : Raylib.IsKeyDown(KeyboardKey.F7) ? 3 : Raylib.IsKeyDown(KeyboardKey.F6) ? 2 : 0;
        for (int i = 0; i < 4; i++)
        {
            bool down = i < fingers;
            if (!down && !m_FingerDown[i]) continue;
            float angle = i * MathF.PI * 0.5f;
            var at = i == 0 ? pointer : pointer + new Vector2(MathF.Cos(angle) * 40f, MathF.Sin(angle) * 40f);
            Input.FeedTouch(i, down, at);
            m_FingerDown[i] = down;
        }
    }

    private void FeedTypedText()
    {
        m_Typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) m_Typed.Append(char.ConvertFromUtf32(c));
        if (m_Typed.Length > 0) Input.FeedText(m_Typed.ToString());
    }

    public void Render()
    {
        if (m_Disposed) return;
        window.BeginFrame();
        try
        {
            renderer.Render();
            if (m_ScreenshotPath != null)
            {
                string path = m_ScreenshotPath;
                m_ScreenshotPath = null;
                try
                {
                    window.SaveScreenshot(path);
                    screenshotError = null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    screenshotError = e.Message;
                    failedScreenshots++;
                    Debug.LogError("screenshot: cannot write " + path + ": " + e.Message);
                }
            }
        }
        finally
        {
            window.EndFrame();
        }
    }

    public void Shutdown() => Dispose();

    private void OnScreenChanged()
    {
        if (m_Disposed) return;
        if (Screen.width != window.width || Screen.height != window.height)
            Raylib.SetWindowSize(Screen.width, Screen.height);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Screen.changed -= m_OnScreenChanged;
        Engine.RemoveBackend(this);
        renderer.Dispose();
        window.Dispose();
    }
}
