using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // The benchmark runner starts each benchmark in a process whose entry point it writes itself, so the client
    // is wired when this assembly loads rather than in Main. Benchmarks run plain scripts.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Wire() => ClientSetup.Install(new ClientSettings { packedScripts = false });

    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
