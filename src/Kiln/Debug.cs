namespace Kiln;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>The engine's log stream: plain, warning, error and exception entries, with subscribers.</summary>
public static class Debug
{
    private static readonly object s_Lock = new();

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>When false, entries reach only the subscribers (tests keep the console quiet).</summary>
    public static bool echoToConsole = true;

    /// <summary>Which kinds of entry the console echo shows; null shows all. Subscribers always get every entry.</summary>
    public static Func<LogType, bool>? echoFilter;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");

    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", "");

    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", "");

    public static void LogAssertion(object? message) => Write(LogType.Assert, message?.ToString() ?? "Null", "");

    public static void LogFormat(string format, params object?[] args)
        => Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), "");

    public static void LogWarningFormat(string format, params object?[] args)
        => Write(LogType.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), "");

    public static void LogErrorFormat(string format, params object?[] args)
        => Write(LogType.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), "");

    /// <summary>Logs an assertion entry when the condition is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Kiln.Assertions.Assert.IsTrue(false, message?.ToString());
    }

    public static void LogException(Exception exception)
    {
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? "");
    }

    /// <summary>
    /// The longest text of an entry (and of its stack): the rest is cut, with a note of how much. 64 KiB and room
    /// for a prefix and a note, so a line the client already cut keeps its own note.
    /// </summary>
    public const int MaxEntryChars = 65 * 1024;

    private static readonly TimeSpan s_RepeatWindow = TimeSpan.FromSeconds(1);
    private static string? s_LastEcho;
    private static LogType s_LastType;
    private static long s_LastAt;
    private static int s_Repeats;

    static Debug() => AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushRepeats();

    private static string Bounded(string text)
        => text.Length <= MaxEntryChars ? text
            : text[..MaxEntryChars] + " … (" + (text.Length - MaxEntryChars).ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters left out)";

    private static TextWriter Writer(LogType type) => type == LogType.Log ? Console.Out : Console.Error;

    /// <summary>Writes how often the last echoed line came again within its second, if it did.</summary>
    public static void FlushRepeats()
    {
        lock (s_Lock)
        {
            if (s_Repeats == 0) return;
            Writer(s_LastType).WriteLine("(the line above " + s_Repeats.ToString(System.Globalization.CultureInfo.InvariantCulture) + (s_Repeats == 1 ? " more time)" : " more times)"));
            s_Repeats = 0;
        }
    }

    // The console gets a line repeated within a second once, and then its count; subscribers get every entry.
    private static void Echo(LogType type, string shown)
    {
        lock (s_Lock)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (type == s_LastType && shown == s_LastEcho && System.Diagnostics.Stopwatch.GetElapsedTime(s_LastAt, now) < s_RepeatWindow)
            {
                s_Repeats++;
                return;
            }
            FlushRepeats();
            Writer(type).WriteLine(shown);
            s_LastEcho = shown;
            s_LastType = type;
            s_LastAt = now;
        }
    }

    private static void Write(LogType type, string text, string stackTrace)
    {
        text = Bounded(text);
        stackTrace = Bounded(stackTrace);
        var filter = echoFilter;
        if (echoToConsole && (filter == null || filter(type))) Echo(type, stackTrace.Length == 0 ? text : text + "\n" + stackTrace);
        var handler = logMessageReceived;
        if (handler == null) return;
        foreach (LogCallback cb in handler.GetInvocationList())
        {
            try { cb(text, stackTrace, type); }
            catch (Exception ex)
            {
                // A faulty subscriber must not silence the log or the caller.
                lock (s_Lock) Console.Error.WriteLine("log subscriber failed: " + ex.Message);
            }
        }
    }
}
