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

    private static void Write(LogType type, string text, string stackTrace)
    {
        var filter = echoFilter;
        if (echoToConsole && (filter == null || filter(type)))
        {
            lock (s_Lock)
            {
                var w = type == LogType.Log ? Console.Out : Console.Error;
                w.WriteLine(stackTrace.Length == 0 ? text : text + "\n" + stackTrace);
            }
        }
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
