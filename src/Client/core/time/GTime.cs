using Kiln;

/// <summary>
/// The global game clock control: a whole-number time scale and a nested pause. Only the outermost pause
/// and the outermost resume touch the engine's time scale and the sound.
/// </summary>
public static class GTime
{
    /// <summary>The outermost pause began (the audio manager pauses every sound).</summary>
    public static event Action? paused;

    /// <summary>The outermost pause ended.</summary>
    public static event Action? resumed;

    private static int s_Value = 1;
    // 1 running, 0 paused once, -n paused n + 1 times.
    private static int s_Scale = 1;

    /// <summary>The time scale to run at when not paused; while paused a new value waits for the outermost resume.</summary>
    public static int scaleValue
    {
        get => s_Value;
        set
        {
            if (value == s_Value) return;
            s_Value = value;
            if (Time.timeScale != 0f) Time.timeScale = value;
        }
    }

    public static void PauseTime()
    {
        if (s_Scale == 1)
        {
            Time.timeScale = 0f;
            paused?.Invoke();
        }
        s_Scale--;
    }

    /// <summary>Undoes one pause; a resume while running is ignored.</summary>
    public static void ResumeTime()
    {
        if (s_Scale == 0)
        {
            Time.timeScale = s_Value;
            resumed?.Invoke();
        }
        if (s_Scale <= 0) s_Scale++;
    }

    // The engine's reset leaves time at scale 1 and drops the managers that listened, without their callbacks.
    static GTime() => Engine.AddReset(() =>
    {
        s_Scale = 1;
        s_Value = 1;
        paused = null;
        resumed = null;
    });

    /// <summary>Ends every pause and runs at scale 1.</summary>
    public static void ResetTime()
    {
        s_Scale = 1;
        s_Value = 1;
        if (Time.timeScale == 0f) resumed?.Invoke();
        Time.timeScale = 1f;
    }

    public static bool IsPaused() => Time.timeScale == 0f;
}
