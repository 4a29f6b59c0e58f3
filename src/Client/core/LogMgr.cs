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

    /// <summary>
    /// Points the engine-free assemblies' log hook at this logger: levelled lines through the
    /// threshold, the hook's errors straight to the engine's error stream. Runs when the client
    /// assembly loads, so nothing written by pooled or JSON code is lost once the client is in use.
    /// </summary>
#pragma warning disable CA2255 // the hook must be set before any client code can log through it
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void HookBaseLog()
#pragma warning restore CA2255
    {
        LogHook.levelled = static (level, format, args) =>
        {
            switch (level)
            {
                case LogHook.Level.I: I(format, args); break;
                case LogHook.Level.D: D(format, args); break;
                case LogHook.Level.W: W(format, args); break;
                default: E(format, args); break;
            }
        };
        LogHook.error = static text => Kiln.Debug.LogError(text);
    }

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
