/*
 * Starts the game as a separate dotnet process and checks which log lines reach its console. Each
 * test writes debug.cfg into its own data folder first, because the game gets that folder on its
 * command line, and then calls Run, which returns the lines of both output streams once the
 * process has ended with code 0.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>What a headless run prints for each "debug.cfg" threshold, run as the player runs it.</summary>
public sealed class HeadlessLogTests : IDisposable
{
    /// <summary>
    /// Compared with whole lines, so the level letter and the spacing have to match exactly.
    /// </summary>
    private const string MemoryWarning = "W 内存警告， 强制回收内存";
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "headless-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException, so this covers a test that ended before
        // creating it as well as files still in use.
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    private List<string> Run(string hostMessage = "OnReceiveMemoryWarning:test")
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        // Enough frames for the scripts to run, so the memory warning reaches them and is answered.
        foreach (var a in new[] { "--headless", "--frames", "90", "--data", m_Data, "--host-message", hostMessage })
            psi.ArgumentList.Add(a);
        var lines = new List<string>();
        using var p = Process.Start(psi)!;
        // The handlers of the two streams can run at the same time on different threads, and List
        // is not thread-safe, hence the lock. Null data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        // Both streams are read while the game runs; a full pipe would block the game and the wait
        // below would time out.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        // The wait with a timeout can return before the last lines are handled. This one also
        // waits for both streams to end, so the list is complete when it is returned.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return lines;
    }

    /// <summary>
    /// The null row writes no debug.cfg and has to behave like threshold "e". The letter's case
    /// makes no difference, and the number 1 gives the same result as "i".
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("{\"logLevel\":\"e\"}", false, false)]
    [InlineData("{\"logLevel\":\"w\"}", false, true)]
    [InlineData("{\"logLevel\":\"W\"}", false, true)]
    [InlineData("{\"logLevel\":1}", true, true)]
    [InlineData("{\"logLevel\":\"i\"}", true, true)]
    public void The_console_shows_what_the_threshold_lets_through(string? debugCfg, bool info, bool warnings)
    {
        Directory.CreateDirectory(m_Data);
        if (debugCfg != null) File.WriteAllText(Path.Combine(m_Data, "debug.cfg"), debugCfg);
        var lines = Run();
        string all = string.Join("\n", lines);
        Assert.Equal(warnings, lines.Contains(MemoryWarning));
        Assert.Equal(info, lines.Contains("start-up: calling start"));
        // Below the info threshold each line must carry a W or E prefix. The check after it rules
        // out E, so only warnings can remain.
        if (!info)
            Assert.All(lines, l => Assert.True(l.StartsWith("W ", StringComparison.Ordinal) || l.StartsWith("E ", StringComparison.Ordinal), all));
        Assert.DoesNotContain(lines, l => l.StartsWith("E ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_sdk_message_reaches_the_sample_package_and_its_payload_stays_out_of_the_log()
    {
        Directory.CreateDirectory(m_Data);
        File.WriteAllText(Path.Combine(m_Data, "debug.cfg"), "{\"logLevel\":\"i\"}");
        var lines = Run("OnSDKMessage:hello-token");
        // The payload after the colon, "hello-token", is 11 characters long; the log may give that
        // length but not the text.
        Assert.Contains("D [sdk] on_sdk_message 11 characters", lines);
        Assert.Contains("host message OnSDKMessage (11 characters)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("hello-token", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("E ", StringComparison.Ordinal));
    }
}
