/*
 * Starts the built game as a separate process with damaged files or wrong arguments, and checks
 * its exit code and printed lines. Game launches the process and gathers its output; Headless adds
 * a data folder and a frame limit, and ProgramWith supplies a program copy with one file spoiled.
 * In these cases exit code 2 stands for a refused command line, 1 for a start or run that failed,
 * and 0 for a run that coped. Everything a test writes lies under its own temporary folder.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Game.Tests;

/// <summary>Broken files and mistaken commands, run through the built game as a user runs it.</summary>
public sealed class BadStartTests : IDisposable
{
    /// <summary>
    /// Logged just before the scripts' OnLevelLoaded call, so finding it proves that the start-up
    /// got past its preload.
    /// </summary>
    private const string ScriptsRan = "start-up: preload done, calling OnLevelLoaded";
    private readonly string m_Dir = Directory.CreateTempSubdirectory("bad-start").FullName;
    /// <summary>
    /// Only a path: whoever writes into it must create the folder first.
    /// </summary>
    private string Data => Path.Combine(m_Dir, "data");

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The output holds standard output and standard error together, in order of arrival, so tests
    /// need not know which stream a line used.
    /// </summary>
    private sealed record Run(int code, string output);

    /// <summary>
    /// Runs the game to its end and returns what it printed. whileRunning, if given, is called once
    /// after the start, with the process and a function that returns the output so far; it runs on
    /// the test's thread, so the wait for the exit begins only when it returns.
    /// </summary>
    private static Run Game(string program, IEnumerable<string> args, Dictionary<string, string>? env = null, Action<Process, Func<string>>? whileRunning = null)
    {
        // A test run started in the background of a script hands its children SIGINT ignored, and the game keeps it
        // so, as a background job should; the game here gets the default back, so the interrupt case reaches it.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // env replaces itself with the command it starts, so the process id stays the same and a
        // signal sent to p.Id reaches the game.
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(program, "Game.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A value set in the developer's shell would leak into every run; a case that wants the
        // variable passes it in env, which is applied afterwards.
        psi.Environment.Remove("KILN_DATA_DIR");
        foreach (var kv in env ?? new()) psi.Environment[kv.Key] = kv.Value;
        // Both stream handlers run on other threads, so every use during the run takes this lock.
        var lines = new List<string>();
        using var p = Process.Start(psi)!;
        // A null line only marks the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        // Both streams are drained from the start, because a child that fills an unread pipe would
        // block and never exit.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        whileRunning?.Invoke(p, () => { lock (lines) return string.Join("\n", lines); });
        if (!p.WaitForExit(120_000))
        {
            // Kills child processes as well, so a hung game leaves nothing behind.
            p.Kill(true);
            Assert.Fail("the game did not end:\n" + string.Join("\n", lines));
        }
        // The wait with a time limit can return before the last lines have been delivered; the one
        // without a limit also waits for both streams to end.
        p.WaitForExit();
        lock (lines) return new Run(p.ExitCode, string.Join("\n", lines));
    }

    /// <summary>A headless run over a data folder whose debug.cfg shows the start-up steps.</summary>
    private Run Headless(string program, params string[] extra)
    {
        // Harmless when a test has already made the folder and put files in it.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "debug.cfg"), "{\"logLevel\":\"i\"}");
        // The frame limit makes the run end by itself, and a bounded run reports a failed start
        // through its exit code.
        return Game(program, new[] { "--headless", "--frames", "90", "--data", Data }.Concat(extra));
    }

    /// <summary>A copy of the program with one packaged file replaced.</summary>
    private string ProgramWith(string relative, byte[] bytes)
    {
        // The test's base directory holds the built game and its content. Working on a copy keeps
        // the damage from other tests; since File.Copy refuses to overwrite, this can be called
        // once per test.
        string copy = Path.Combine(m_Dir, "program");
        foreach (var f in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // Written last, over the good file that was copied.
        File.WriteAllBytes(Path.Combine(copy, relative), bytes);
        return copy;
    }

    // The damaged file, and the start-up's own line where the damage shows only later (null: none).
    public static TheoryData<string, string?> DamagedPackagedBundles => new()
    {
        { "content/AssetBundles/lua/script.bnd", null },
        { "content/AssetBundles/lua/config.bnd", null },
        { "content/AssetBundles/launch.bnd", "E start-up: the UI root template could not be loaded" },
    };

    [Theory]
    [MemberData(nameof(DamagedPackagedBundles))]
    public void A_damaged_packaged_bundle_is_named_and_a_bounded_run_fails(string file, string? fault)
    {
        var run = Headless(ProgramWith(file, "damaged"u8.ToArray()));
        Assert.Equal(1, run.code);
        // Keeps both the bundle's own message and error lines, in printed order: the damaged file
        // must be named first, and the start-up's complaint, where one is expected, comes second.
        // The exact count rules out repeated or follow-up errors.
        var errors = run.output.Split('\n').Where(l => l.Contains(" is damaged") || l.StartsWith("E ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(fault == null ? 1 : 2, errors.Length);
        Assert.Contains(Path.GetFileName(file) + " is damaged", errors[0]);
        if (fault != null) Assert.StartsWith(fault, errors[1]);
    }

    /// <summary>
    /// Three ways to be unreadable: a root that is not an object, a value of the wrong type, and
    /// text that is not JSON.
    /// </summary>
    public static TheoryData<string, string> DamagedPreferences => new()
    {
        { "[1, 2]", "player preferences unreadable" },
        { "{\"Using-Lua\": {\"i\": \"x\"}}", "player preferences unreadable" },
        { "{ not json", "player preferences unreadable" },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void Damaged_preferences_warn_once_are_kept_aside_and_the_scripts_still_run(string prefs, string warning)
    {
        // Needed here because the preferences are written before Headless would create the folder.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "playerprefs.json"), prefs);
        var run = Headless(AppContext.BaseDirectory);
        Assert.Equal(0, run.code);
        Assert.Single(run.output.Split('\n'), l => l.Contains(warning));
        Assert.Contains(ScriptsRan, run.output);
        // The bad file is kept under a new name, so the user's data is not lost.
        Assert.Single(Directory.GetFiles(Data, "playerprefs.json.damaged-*"));

        // The next run finds good preferences.
        var again = Headless(AppContext.BaseDirectory);
        // Runs over the same data folder, so a warning here would mean the bad file was still in
        // use.
        Assert.DoesNotContain(warning, again.output);
    }

    [Fact]
    public void A_downloaded_script_bundle_that_matches_but_cannot_open_falls_back_to_the_packaged_scripts()
    {
        // The preferences below record the digest of these very bytes, so the digest check passes
        // and only opening the bundle can reveal the damage.
        byte[] damaged = "not a bundle"u8.ToArray();
        // The recorded packaged digest must equal the one shipped with the program, so the
        // packaged scripts do not look newly changed.
        string packaged = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "AssetBundles", "md5")).Trim();
        Directory.CreateDirectory(Path.Combine(Data, "AssetBundles", "lua"));
        File.WriteAllBytes(Path.Combine(Data, "AssetBundles", "lua", "script.bnd"), damaged);
        // The downloaded bundle gets the present time and the packaged one a far older date, so
        // the download counts as the newer of the two.
        string now = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss");
        File.WriteAllText(Path.Combine(Data, "playerprefs.json"),
            $"{{\"Streaming-Lua\":{{\"s\":\"{packaged}\"}},\"Streaming-Lua-Date\":{{\"s\":\"2000-01-01 00:00:00\"}}," +
            $"\"Using-Lua\":{{\"s\":\"{Convert.ToHexStringLower(MD5.HashData(damaged))}\"}},\"Using-Lua-Date\":{{\"s\":\"{now}\"}}}}");

        var run = Headless(AppContext.BaseDirectory);
        Assert.Equal(0, run.code);
        Assert.Contains("matches its digest but cannot be opened", run.output);
        // Shows which bundle was used in the end; the scripts then run from it.
        Assert.Contains("script bundle: packaged", run.output);
        Assert.Contains(ScriptsRan, run.output);
    }

    [Theory]
    [InlineData("missing", "--lua-root names no folder")]
    [InlineData("empty", "has no framework/main.lua")]
    [InlineData("file", "--lua-root names a file")]
    [InlineData("other", "has no framework/main.lua")]
    public void A_script_root_without_the_main_script_is_a_usage_error(string kind, string message)
    {
        // For "missing" nothing is created at this path, so the option names a folder that does
        // not exist.
        string root = Path.Combine(m_Dir, "root");
        if (kind == "empty") Directory.CreateDirectory(root);
        if (kind == "file") File.WriteAllText(root, "x");
        // Has the right subfolder with a script in it, so only the absence of main.lua itself can
        // cause the refusal.
        if (kind == "other")
        {
            Directory.CreateDirectory(Path.Combine(root, "framework"));
            File.WriteAllText(Path.Combine(root, "framework", "other.lua"), "return {}");
        }
        var run = Headless(AppContext.BaseDirectory, "--lua-root", root);
        // Code 2 sets a mistaken option apart from a script that fails, which gives 1 in the next
        // test.
        Assert.Equal(2, run.code);
        Assert.Contains(message, run.output);
    }

    [Fact]
    public void A_main_script_that_fails_shows_the_lua_message_with_its_path_and_no_host_frames()
    {
        string root = Path.Combine(m_Dir, "root");
        Directory.CreateDirectory(Path.Combine(root, "framework"));
        // The error call stands on the second line of this text, which is where the 2 in the
        // expected message comes from.
        File.WriteAllText(Path.Combine(root, "framework", "main.lua"), "local M = {}\nfunction M.awake() error('no luck') end\nreturn M\n");
        var run = Headless(AppContext.BaseDirectory, "--lua-root", root);
        Assert.Equal(1, run.code);
        Assert.Contains("framework/main.lua:2: no luck", run.output);
        Assert.Contains("stack traceback:", run.output);
        // .NET stack trace lines begin with this text, so its absence shows that only the Lua
        // traceback was printed.
        Assert.DoesNotContain("   at ", run.output);
        // Lua uses these words when something that is not a function gets called; they would point
        // to a second error hiding the script's own.
        Assert.DoesNotContain("attempt to call", run.output);
    }

    /// <summary>
    /// The value both selects how the folder is passed and appears in the expected message, which
    /// has to name the source of the bad path.
    /// </summary>
    [Theory]
    [InlineData("--data")]
    [InlineData("KILN_DATA_DIR")]
    public void A_data_folder_that_is_a_file_stops_the_start_with_one_line(string how)
    {
        string file = Path.Combine(m_Dir, "a-file");
        File.WriteAllText(file, "x");
        // Calls Game directly, since Headless would always pass a good --data folder of its own.
        var run = how == "--data"
            ? Game(AppContext.BaseDirectory, new[] { "--headless", "--frames", "1", "--data", file })
            : Game(AppContext.BaseDirectory, new[] { "--headless", "--frames", "1" }, new() { ["KILN_DATA_DIR"] = file });
        Assert.Equal(1, run.code);
        // Compares the entire trimmed output, so any additional line, such as a stack trace, fails
        // the test.
        Assert.Equal("game: cannot use the data folder " + file + " (" + how + "): it is a file", run.output.Trim());
    }

    [Fact]
    public void A_screenshot_that_is_not_png_is_refused()
    {
        var run = Game(AppContext.BaseDirectory, new[] { "--frames", "1", "--screenshot", "shot.jpg" });
        Assert.Equal(2, run.code);
        Assert.Contains("must end in .png", run.output);
    }

    [WindowFact]
    public void A_screenshot_onto_a_folder_fails_and_leaves_no_temporary_file()
    {
        string shots = Path.Combine(m_Dir, "shots");
        // The folder's name ends in .png and so passes the extension rule of the test above; what
        // remains to refuse is that it is a folder.
        Directory.CreateDirectory(Path.Combine(shots, "taken.png"));
        var run = Game(AppContext.BaseDirectory, new[] { "--frames", "2", "--size", "320x180", "--data", Data, "--screenshot", Path.Combine(shots, "taken.png") });
        Assert.Equal(2, run.code);
        Assert.Contains("--screenshot names a folder, not a file", run.output);
        // An image written under a temporary name beside the target would show up as a second
        // entry.
        Assert.Equal(new[] { "taken.png" }, Directory.GetFileSystemEntries(shots).Select(Path.GetFileName));
    }

    /// <summary>
    /// A plain loop, a loop inside a coroutine, and one where pcall catches the error and the outer
    /// loop starts over. The last shows that a script cannot swallow the interrupt and carry on.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    public void The_first_interrupt_stops_a_looping_script_with_a_lua_error(string loop)
    {
        string root = Path.Combine(m_Dir, "root");
        Directory.CreateDirectory(Path.Combine(root, "framework"));
        // The print comes before the loop and tells the waiting test that the script is running.
        File.WriteAllText(Path.Combine(root, "framework", "main.lua"), "local M = {}\nfunction M.awake() print('looping') " + loop + " end\nreturn M\n");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "debug.cfg"), "{\"logLevel\":\"i\"}");
        // Has no frame limit, unlike Headless, so the interrupt is what must end this run.
        var run = Game(AppContext.BaseDirectory, new[] { "--headless", "--data", Data, "--lua-root", root }, whileRunning: (p, output) =>
        {
            // The script prints before it loops; then one interrupt, as Ctrl-C sends it.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!p.HasExited && DateTime.UtcNow < until && !output().Contains("looping")) Thread.Sleep(50);
            // Also reached when the wait runs out or the game has already exited; the assertions
            // below then decide the result.
            using var kill = Process.Start("kill", ["-INT", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        });
        // The word must come from the script's error, and code 1 shows that the game ended through
        // its own failure path and was not killed by the signal.
        Assert.Contains("interrupted", run.output);
        Assert.Equal(1, run.code);
    }
}
