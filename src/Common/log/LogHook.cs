/// <summary>
/// How code without the engine logs: it writes through here, and the host decides where lines go.
/// Until the host sets the sinks nothing is written, so the battle and the tools run quiet by default.
/// </summary>
public static class LogHook
{
    /// <summary>The levels, in the client logger's numbers.</summary>
    public enum Level
    {
        I = 0,
        D = 1,
        W = 2,
        E = 3,
    }

    /// <summary>
    /// Receives levelled lines as a format and its arguments, so a sink that drops the level
    /// never formats them; null writes nothing.
    /// </summary>
    public static Action<Level, string, object?[]>? levelled { get; set; }

    /// <summary>Receives errors that must be written whatever the threshold; null writes nothing.</summary>
    public static Action<string>? error { get; set; }

    public static void I(string format, params object?[] args) => levelled?.Invoke(Level.I, format, args);

    public static void D(string format, params object?[] args) => levelled?.Invoke(Level.D, format, args);

    public static void W(string format, params object?[] args) => levelled?.Invoke(Level.W, format, args);

    public static void E(string format, params object?[] args) => levelled?.Invoke(Level.E, format, args);

    /// <summary>Writes <paramref name="text"/> to the error sink, past any threshold.</summary>
    public static void Error(string text) => error?.Invoke(text);
}
