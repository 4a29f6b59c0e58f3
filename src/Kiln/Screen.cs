using System.Globalization;

namespace Kiln;

public struct Resolution
{
    public int width { get; set; }
    public int height { get; set; }
    public int refreshRate { get; set; }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} x {1} @ {2}Hz", width, height, refreshRate);
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>The screen or window: its size, the resolutions it offers, full screen, sleep time-out.</summary>
public static class Screen
{
    private static int s_Width = 1280;
    private static int s_Height = 720;
    private static bool s_FullScreen;
    private static Resolution[] s_Resolutions = DefaultResolutions();

    /// <summary>Raised after <see cref="SetResolution(int, int, bool)"/> or a full-screen change; the window backend applies it.</summary>
    public static event Action? changed;

    public static int width => s_Width;
    public static int height => s_Height;
    public static float dpi { get; set; } = 96f;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool fullScreen
    {
        get => s_FullScreen;
        set
        {
            if (s_FullScreen == value) return;
            s_FullScreen = value;
            Raise();
        }
    }

    /// <summary>The screen's size at the display's refresh rate (60 headless).</summary>
    public static Resolution currentResolution => new() { width = s_Width, height = s_Height, refreshRate = s_RefreshRate };

    private static int s_RefreshRate = 60;

    public static Resolution[] resolutions => (Resolution[])s_Resolutions.Clone();

    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0)
        {
            Debug.LogError("Screen.SetResolution: invalid size " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture));
            return;
        }
        s_Width = width;
        s_Height = height;
        s_FullScreen = fullscreen;
        Raise();
    }

    public static void SetResolution(int width, int height, bool fullscreen, int preferredRefreshRate) => SetResolution(width, height, fullscreen);

    /// <summary>The backend reports the real size (window resized by the user); raises no event.</summary>
    public static void ReportSize(int width, int height)
    {
        if (width > 0) s_Width = width;
        if (height > 0) s_Height = height;
    }

    /// <summary>The backend reports the modes the display offers.</summary>
    public static void ReportResolutions(Resolution[] modes)
    {
        s_Resolutions = modes.Length == 0 ? DefaultResolutions() : (Resolution[])modes.Clone();
        s_RefreshRate = modes.Length > 0 && modes[0].refreshRate > 0 ? modes[0].refreshRate : 60;
    }

    private static void Raise()
    {
        var h = changed;
        if (h is null) return;
        try { h(); } catch (Exception e) { Debug.LogException(e); }
    }

    private static Resolution[] DefaultResolutions() => new[]
    {
        new Resolution { width = 800, height = 600, refreshRate = 60 },
        new Resolution { width = 1280, height = 720, refreshRate = 60 },
        new Resolution { width = 1920, height = 1080, refreshRate = 60 },
    };

    internal static void Reset()
    {
        s_Width = 1280;
        s_Height = 720;
        s_FullScreen = false;
        s_Resolutions = DefaultResolutions();
        s_RefreshRate = 60;
        sleepTimeout = SleepTimeout.SystemSetting;
        changed = null;
    }
}

/// <summary>A few facts about the machine: the processor and memory from the system's cpuinfo and meminfo, the graphics device from the window's GL driver.</summary>
public static class SystemInfo
{
    private static string? s_ProcessorType;
    private static int s_SystemMemory = -1;

    public static string deviceUniqueIdentifier { get; set; } = Environment.MachineName;
    public static string deviceModel => "PC";
    public static string deviceName => Environment.MachineName;
    public static string operatingSystem => Environment.OSVersion.VersionString;

    /// <summary>The processor's model name ("unknown" where the system does not say).</summary>
    public static string processorType => s_ProcessorType ??= ReadField("/proc/cpuinfo", "model name") ?? "unknown";

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>The system's memory in MB.</summary>
    public static int systemMemorySize
    {
        get
        {
            if (s_SystemMemory >= 0) return s_SystemMemory;
            string? total = ReadField("/proc/meminfo", "MemTotal");
            // "16318792 kB"
            s_SystemMemory = total != null && long.TryParse(total.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb)
                ? (int)(kb / 1024) : (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
            return s_SystemMemory;
        }
    }

    /// <summary>The GL renderer of the window ("headless" without one).</summary>
    public static string graphicsDeviceName { get; set; } = "headless";

    /// <summary>The graphics memory in MB where the driver reports it, else 0.</summary>
    public static int graphicsMemorySize { get; set; }

    public static bool supportsAudio { get; set; } = true;
    /// <summary>True while a window draws (cameras can run image effects); false headless. Tests of image effects set it.</summary>
    public static bool supportsImageEffects { get; set; }

    /// <summary>The value of the first "key : value" line of a system file, or null.</summary>
    internal static string? ReadField(string file, string key)
    {
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual(key)) return line[(colon + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
