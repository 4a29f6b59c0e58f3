using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs the developer commands as a user does: `tools.dll` from the test's own folder, in a child process.</summary>
public static class ToolsProcess
{
    /// <summary>Runs `tools args…` in <paramref name="dir"/> and gives its exit code and both outputs.</summary>
    public static (int code, string stdout, string stderr) Run(string dir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tools.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "tools did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
