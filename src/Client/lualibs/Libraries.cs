using System.Globalization;
using System.Runtime.CompilerServices;
using Selenic;

/// <summary>The nine script libraries, handed to the environment below before any state is made, and what they share.</summary>
internal static class Libraries
{
    // Runs when the client is loaded, so every state, however it is made, opens the libraries.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => LuaEnv.s_libraries = new Action<IntPtr>[]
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
}
