using System.Runtime.CompilerServices;

namespace Client.Tests;

internal static class Wiring
{
    // The test runner owns the entry point, so the client is wired when this assembly loads, as the game wires it
    // at its start; the test bases then hand over the settings of their test.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => ClientSetup.Install(new ClientSettings());
}
