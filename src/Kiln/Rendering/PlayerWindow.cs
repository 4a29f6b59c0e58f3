using Raylib_cs;

namespace Kiln;

/// <summary>The program's one window: opens it, frames the drawing, and reads back its image.</summary>
public sealed unsafe class PlayerWindow : IDisposable
{
    /// <summary>The open window, if any.</summary>
    public static PlayerWindow? current { get; private set; }

    /// <summary>True when a window system looks reachable (on Linux: an X or Wayland display is set).</summary>
    public static bool displayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private bool m_InFrame;

    /// <summary>Counts windows opened; GPU copies made under an earlier window are stale.</summary>
    internal static int generation { get; private set; }

    public int width => Raylib.GetScreenWidth();

    public int height => Raylib.GetScreenHeight();

    /// <summary>True once the user asked to close the window (its close button).</summary>
    public bool closeRequested => Raylib.WindowShouldClose();

    private PlayerWindow() { }

    /// <summary>Opens the window. Throws when no window can be opened (e.g. no display).</summary>
    public static PlayerWindow Open(int width, int height, string title, bool hidden = false)
    {
        if (current != null) throw new InvalidOperationException("a window is already open");
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        // The window library crashes when it cannot reach a display, so do not let it try.
        if (!displayAvailable)
            throw new InvalidOperationException("cannot open a window: no display (set DISPLAY, or run under xvfb-run, or use --headless)");
        if (!X11Probe(out IntPtr probe))
            throw new InvalidOperationException("cannot open a window: the display " + Environment.GetEnvironmentVariable("DISPLAY") + " cannot be reached");
        FitScreen(probe, ref width, ref height);
        NativeLog.Install();
        var flags = ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        // The probe connection stays open until the window has its own: closing it first lets the
        // window's connection reuse its address, and the GL loader then sometimes comes up empty.
        if (probe != IntPtr.Zero) XCloseDisplay(probe);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("cannot open a window on display " + Environment.GetEnvironmentVariable("DISPLAY"));
        // Escape belongs to the game (a back key), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        generation++;
        current = new PlayerWindow();
        return current;
    }

    /// <summary>
    /// On X11, whether the display named by DISPLAY answers (true where that cannot be checked); the open
    /// connection comes back in <paramref name="display"/> for the caller to close.
    /// </summary>
    private static bool X11Probe(out IntPtr display)
    {
        display = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            return display != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>A size larger than the screen is made smaller, keeping its shape, with one warning.</summary>
    private static void FitScreen(IntPtr display, ref int width, ref int height)
    {
        if (display == IntPtr.Zero) return;
        int screen = XDefaultScreen(display);
        int sw = XDisplayWidth(display, screen), sh = XDisplayHeight(display, screen);
        if (sw <= 0 || sh <= 0 || (width <= sw && height <= sh)) return;
        double k = Math.Min((double)sw / width, (double)sh / height);
        int w = Math.Max(1, (int)(width * k)), h = Math.Max(1, (int)(height * k));
        Debug.LogWarning($"the window size {width}x{height} does not fit the screen ({sw}x{sh}): it is {w}x{h}");
        width = w;
        height = h;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Caps the frame rate; 0 or less: as fast as possible.</summary>
    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps > 0 ? fps : 0);

    public void BeginFrame()
    {
        if (m_InFrame) return;
        Raylib.BeginDrawing();
        m_InFrame = true;
    }

    /// <summary>Presents the frame and polls input events for the next one.</summary>
    public void EndFrame()
    {
        if (!m_InFrame) return;
        Raylib.EndDrawing();
        m_InFrame = false;
    }

    /// <summary>The drawn image so far (call before <see cref="EndFrame"/> to read the frame just drawn).</summary>
    public Image2D Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new Image2D(img.Width, img.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Saves the current image as PNG, creating the folder when needed.</summary>
    public void SaveScreenshot(string path) => Capture().SavePng(path);

    public void Dispose()
    {
        if (current != this) return;
        if (m_InFrame) EndFrame();
        Raylib.CloseWindow();
        current = null;
    }
}

/// <summary>An RGBA8 image, rows top to bottom.</summary>
public sealed unsafe class Image2D
{
    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }

    public Image2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    /// <summary>Pixel (x, y) with y counted from the top.</summary>
    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = (y * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public byte[] EncodePng()
    {
        fixed (byte* p = rgba)
        fixed (byte* ext = ".png\0"u8)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* png = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (png == null || size <= 0) throw new IOException("cannot encode the image as PNG");
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
        }
    }

    public void SavePng(string path)
    {
        var bytes = EncodePng();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Directory.Exists(path)) throw new IOException(path + " is a folder");
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
