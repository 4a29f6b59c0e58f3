#pragma warning disable RS0030 // the one place the client writes to the engine's log
using System.Globalization;

/// <summary>
/// The client's levelled logger; lines below the threshold are dropped before formatting. The static
/// entry points work with or without the component, which only reads "debug.cfg" when it is created.
/// </summary>
public partial class LogMgr : SceneSingleton<LogMgr>
{
    public enum LogLevel
    {
        I = 0,
        D = 1,
        W = 2,
        E = 3,
    }

    public const string PROMPT = "{0} {1}";

    /// <summary>The most a script's line of the log takes from its strings; the rest is left out, with a note.</summary>
    public const int MaxLineBytes = 64 * 1024;

    private static volatile LogLevel s_Level = LogLevel.E;

    public static LogLevel logLevel
    {
        get => s_Level;
        set => s_Level = value;
    }

    private static JsonVariant? s_DebugCfg;

    /// <summary>
    /// The JSON object of "debug.cfg" in the writable data folder, or null. Parsed at most once
    /// successfully; while the file is missing or holds no object every access looks again.
    /// </summary>
    public static JsonVariant? debugCfg
    {
        get
        {
            if (s_DebugCfg != null) return s_DebugCfg;
            string path = Kiln.Application.persistentDataPath + "/debug.cfg";
            if (!File.Exists(path)) return null;
            string? why;
            try
            {
                if (JsonVariant.TryParse(File.ReadAllText(path), out var cfg) && cfg != null && cfg.IsObject)
                    s_DebugCfg = cfg;
                why = s_DebugCfg != null ? null : "it does not hold a JSON object";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
            }
            if (why != null && !s_DebugCfgWarned)
            {
                s_DebugCfgWarned = true;
                Kiln.Debug.LogWarning("debug.cfg ignored: " + path + ": " + why);
            }
            return s_DebugCfg;
        }
    }

    private static bool s_DebugCfgWarned;

    /// <summary>Drops the cached "debug.cfg" so the next access reads the file again (tests).</summary>
    internal static void ForgetDebugCfg()
    {
        s_DebugCfg = null;
        s_DebugCfgWarned = false;
    }

    // The threshold and the cached "debug.cfg" are the run's: a reset starts from the default again.
    static LogMgr() => Kiln.Engine.AddReset(() =>
    {
        s_Level = LogLevel.E;
        ForgetDebugCfg();
    });

    /// <summary>The engine-free assemblies' levelled lines (their log hook, wired by the set-up): through the threshold.</summary>
    internal static void FromBase(LogHook.Level level, string format, object?[] args)
    {
        switch (level)
        {
            case LogHook.Level.I: I(format, args); break;
            case LogHook.Level.D: D(format, args); break;
            case LogHook.Level.W: W(format, args); break;
            default: E(format, args); break;
        }
    }

    /// <summary>The engine-free assemblies' errors that must be written: straight to the engine's error stream.</summary>
    internal static void BaseError(string text) => Kiln.Debug.LogError(text);

    /// <summary>Always E.</summary>
    public LogLevel setLevel => LogLevel.E;

    protected override void Awaking()
    {
        var cfg = debugCfg;
        s_Level = cfg == null ? LogLevel.E : JSONTools.ConvTo(cfg, "logLevel", LogLevel.E);
    }

    public static void I(string format, params object?[] args)
    {
        if (s_Level <= LogLevel.I) Log(LogLevel.I, format, args);
    }

    public static void D(string format, params object?[] args)
    {
        if (s_Level <= LogLevel.D) Log(LogLevel.D, format, args);
    }

    public static void W(string format, params object?[] args) => LogWarning(format, args);

    public static void E(string format, params object?[] args) => LogError(format, args);

    /// <summary>The one written form of an exception: what failed (when given), its message, a newline and its stack.</summary>
    public static string Describe(Exception e, string? what = null)
        => (what == null ? "" : what + " failed: ") + e.Message + "\n" + e.StackTrace;

    /// <summary>An exception through the client's logger, at error level.</summary>
    public static void Exception(Exception e, string? what = null) => E("{0}", Describe(e, what));

    /// <summary>An exception on the engine's error log whatever the threshold (the exception guards of host calls).</summary>
    public static void EngineException(Exception e) => Kiln.Debug.LogError(Describe(e));

    /// <summary>
    /// A line straight onto the engine's log whatever the threshold, as the engine's own lines are (start-up
    /// steps, device answers, faults the user meets at every level); the console still shows plain lines only
    /// at levels I and D.
    /// </summary>
    public static void Always(Kiln.LogType type, string text)
    {
        switch (type)
        {
            case Kiln.LogType.Warning: Kiln.Debug.LogWarning(text); break;
            case Kiln.LogType.Error: Kiln.Debug.LogError(text); break;
            default: Kiln.Debug.Log(text); break;
        }
    }

    /// <summary>An exception entry on the engine's log whatever the threshold (what the exception reporter uploads).</summary>
    public static void Always(Exception e) => Kiln.Debug.LogException(e);

    public static void Log(LogLevel level, string format, params object?[] args)
    {
        if (level < s_Level) return;
        Kiln.Debug.Log(Line(level, format, args));
    }

    public static void LogWarning(string format, params object?[] args)
    {
        if (LogLevel.W < s_Level) return;
        Kiln.Debug.LogWarning(Line(LogLevel.W, format, args));
    }

    public static void LogError(string format, params object?[] args)
    {
        if (LogLevel.E < s_Level) return;
        Kiln.Debug.LogError(Line(LogLevel.E, format, args));
    }

    public static void Info(object? message)
    {
        if (s_Level <= LogLevel.I) Kiln.Debug.Log(message);
    }

    public static void Log(object? message)
    {
        if (s_Level <= LogLevel.D) Kiln.Debug.Log(message);
    }

    public static void LogWarning(object? message)
    {
        if (s_Level <= LogLevel.W) Kiln.Debug.LogWarning(message);
    }

    public static void LogError(object? message)
    {
        if (s_Level <= LogLevel.E) Kiln.Debug.LogError(message);
    }

    private static string Line(LogLevel level, string format, object?[]? args)
    {
        return string.Format(CultureInfo.InvariantCulture, PROMPT, level, Format(format, args));
    }

    /// <summary>Formats a composite text; a format that does not fit its arguments logs raw instead of throwing.</summary>
    public static string Format(string format, object?[]? args)
    {
        if (args == null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (Exception)
        {
            // Stray braces, too few arguments or a failing ToString: log what we have, never throw.
            return format + " " + string.Join(" ", args.Select(SafeText));
        }
    }

    private static string SafeText(object? a)
    {
        try { return a?.ToString() ?? "null"; }
        catch (Exception ex) { return "<" + ex.GetType().Name + ">"; }
    }
}
