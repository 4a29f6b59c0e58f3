using System.Globalization;

namespace Client.Tests.Tools;

/// <summary>`tools battle run` in a temporary folder of the test's own, with helpers to read the lines it prints.</summary>
public abstract class BattleRunFixture : IDisposable
{
    protected readonly string Dir;

    /// <summary>What the last run printed, for failure messages.</summary>
    protected string Printed { get; private set; } = "";

    protected BattleRunFixture(string prefix) => Dir = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        Directory.Delete(Dir, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The bundled battle script.</summary>
    protected static string Ctrl => Path.Combine(Path.GetDirectoryName(BattleShowTests.Sample("melee.lua"))!, "..", "ctrl.lua");

    /// <summary>What `battle run script args…` prints; it must succeed.</summary>
    protected string Output(string script, params string[] args)
    {
        var (code, stdout, stderr) = ToolsProcess.Run(Dir, ["battle", "run", script, .. args]);
        Assert.True(code == 0, stderr);
        return Printed = stdout;
    }

    /// <summary>The lines it prints, trimmed, without the empty ones.</summary>
    protected string[] Run(string script, params string[] args) =>
        Output(script, args).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    protected static bool Has(string line, params string[] parts) => parts.All(p => line.Contains(p, StringComparison.Ordinal));

    /// <summary>The frame a trace line starts with.</summary>
    protected static int Frame(string line) => int.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture);
}
