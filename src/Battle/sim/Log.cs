using System.Globalization;

namespace Battle;

/// <summary>
/// The battle log: every line carries the logic frame of the battle it was written for
/// ("[0007]"), or "[????]" when there is none. Lines go to the current battle's log sink.
/// </summary>
public static class Log
{
    const string NoFrame = "[????]";

    public static void E(ILogic? self, string format, params object?[] args) => Write(LogHook.Level.E, self, format, args);

    public static void W(ILogic? self, string format, params object?[] args) => Write(LogHook.Level.W, self, format, args);

    /// <summary>Debug lines are not written.</summary>
    public static void D(ILogic? self, string format, params object?[] args) { }

    /// <summary>A line without the frame prefix, for messages the battle writes straight to the client's logger.</summary>
    public static void Plain(LogHook.Level level, string format, params object?[] args) =>
        BattleContext.Current.LogSink?.Invoke(level, format, args);

    /// <summary>The frame prefix of a line written for <paramref name="self"/>.</summary>
    public static string Prefix(ILogic? self)
    {
        var L = self?.L;
        return L == null ? NoFrame : "[" + L.frameIndex.ToString("0000", CultureInfo.InvariantCulture) + "]";
    }

    static void Write(LogHook.Level level, ILogic? self, string format, object?[] args)
    {
        BattleContext.Current.LogSink?.Invoke(level, Prefix(self) + format, args);
    }
}
