using System.Diagnostics;

namespace Kiln;

/// <summary>The source of real time, in seconds. Tests use <see cref="ManualClock"/> so they never sleep.</summary>
public interface IClock
{
    double Now { get; }

    /// <summary>Called by the frame loop at the start of every frame, before time is read.</summary>
    void OnFrame() { }
}

/// <summary>Wall-clock time from a monotonic stopwatch.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    public double Now => m_Watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: by <see cref="Advance"/>, or by <see cref="frameStep"/> every frame.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double frameStep = 0.0) { this.frameStep = frameStep; }

    public double Now { get; set; }

    /// <summary>Seconds added at the start of every frame.</summary>
    public double frameStep { get; set; }

    public void Advance(double seconds) => Now += seconds;

    void IClock.OnFrame() => Now += frameStep;
}

/// <summary>Frame time: scaled and unscaled, with the time scale, frame count and target frame rate.</summary>
public static class Time
{
    internal static double s_Time;
    internal static double s_UnscaledTime;
    internal static double s_DeltaTime;
    internal static double s_UnscaledDeltaTime;
    internal static double s_LevelLoadTime;
    private static float s_TimeScale = 1f;

    /// <summary>Scaled seconds of the current frame, at most <see cref="maximumDeltaTime"/>.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : (float)s_DeltaTime;
    public static float unscaledDeltaTime => (float)s_UnscaledDeltaTime;
    /// <summary>Scaled game time at the start of this frame.</summary>
    public static float time => (float)s_Time;
    public static double timeAsDouble => s_Time;
    public static float unscaledTime => (float)s_UnscaledTime;
    public static double unscaledTimeAsDouble => s_UnscaledTime;
    public static float timeSinceLevelLoad => (float)(s_Time - s_LevelLoadTime);
    /// <summary>Real seconds since the engine started, read live from the clock.</summary>
    public static float realtimeSinceStartup => (float)Engine.RealNow;
    public static double realtimeSinceStartupAsDouble => Engine.RealNow;
    public static int frameCount { get; internal set; }
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static float smoothDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Fixed steps a frame may run; the game time beyond them is dropped, never caught up later.</summary>
    public static int maximumFixedSteps { get; set; } = 8;
    /// <summary>Game time at the last fixed step.</summary>
    public static float fixedTime => (float)s_FixedTime;
    public static bool inFixedTimeStep { get; internal set; }
    internal static double s_FixedTime;
    internal static double s_FixedPending;

    /// <summary>Factor from real to game time; 0 stops game time.</summary>
    public static float timeScale
    {
        get => s_TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                Debug.LogError("Time.timeScale must be 0 or more.");
                return;
            }
            s_TimeScale = value;
        }
    }

    /// <summary>Frames per second the window mode aims for; -1 for the platform default.</summary>
    public static int targetFrameRate { get; set; } = -1;

    internal static void Reset()
    {
        s_Time = s_UnscaledTime = s_DeltaTime = s_UnscaledDeltaTime = s_LevelLoadTime = 0;
        s_FixedTime = s_FixedPending = 0;
        fixedDeltaTime = 0.02f;
        maximumFixedSteps = 8;
        inFixedTimeStep = false;
        s_TimeScale = 1f;
        frameCount = 0;
        smoothDeltaTime = 0f;
        maximumDeltaTime = 1f / 3f;
        targetFrameRate = -1;
    }

    internal static void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        s_UnscaledDeltaTime = realDelta;
        s_UnscaledTime += realDelta;
        double scaled = Math.Min(realDelta, maximumDeltaTime) * s_TimeScale;
        s_DeltaTime = scaled;
        s_Time += scaled;
        smoothDeltaTime = smoothDeltaTime == 0f ? (float)scaled : smoothDeltaTime * 0.8f + (float)scaled * 0.2f;
        frameCount++;
    }
}
