using System.Runtime.CompilerServices;

/// <summary>The nine script libraries, handed to the environment below before any state is made.</summary>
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
}
