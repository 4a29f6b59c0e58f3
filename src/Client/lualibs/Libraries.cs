using System.Globalization;
using Selenic;

/// <summary>The nine script libraries, handed to the environment below by the set-up, and what they share.</summary>
internal static class Libraries
{
    /// <summary>The openers of the nine libraries, in the order every new state opens them.</summary>
    internal static readonly Action<IntPtr>[] all =
    {
        LibEngine.OpenLib, LibAsset.OpenLib, LibWidget.OpenLib, LibSystem.OpenLib, LibNetwork.OpenLib,
        LibTool.OpenLib, LibFileIO.OpenLib, LibMOBA.OpenLib, LibAnalytics.OpenLib,
    };

    /// <summary>
    /// Registers a library under its module name. The array (and so every function object in it) is built on
    /// the first opening and handed to every later state; the stack is left as it was.
    /// </summary>
    internal static void Open(IntPtr L, string name, ref LuaMethod[]? methods, Func<LuaMethod[]> build)
    {
        methods ??= build();
        int top = LuaAPI.GetTop(L);
        LuaAPI.L_Register(L, name, methods);
        LuaAPI.SetTop(L, top);
    }

    /// <summary>
    /// The composite format of every library (log lines, formatted texts): the invariant culture, so a double
    /// reads "2.5" and a boolean "True" on every machine. A format that does not fit its values throws.
    /// </summary>
    internal static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>The format at the slot (required) applied to the values after it, read as the log lines read them.</summary>
    internal static string Format(IntPtr L, int index)
    {
        LuaIndexTo.ToStringFromatArgs(L, index, out string format, out object?[] args);
        return Format(format, args);
    }
}
