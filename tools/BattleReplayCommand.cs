using System.Diagnostics;
using System.Globalization;
using Battle;

namespace Tools;

/// <summary>
/// `battle replay` runs a record again without its script (the recorded answers, rounds and orders) and
/// compares every frame's digest; `battle verify` does so in a child process and in this one after a rewind.
/// </summary>
public static class BattleReplayCommand
{
    public const string REPLAY_USAGE = "usage: tools battle replay <record> [--serial N] [--jitter SEED]";
    public const string VERIFY_USAGE = "usage: tools battle verify <record>";

    public static int Replay(string[] args)
    {
        string? file = null;
        int? serial = null;
        int? jitter = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--serial" or "--jitter")
            {
                if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                    return Usage(REPLAY_USAGE, a + " takes a whole number");
                if (a == "--serial") serial = n;
                else jitter = n;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal) || file != null) return Usage(REPLAY_USAGE, $"unexpected argument \"{a}\"");
            else file = a;
        }
        if (file == null) return Usage(REPLAY_USAGE, "no record given");
        if (PathArgs.FileToRead("record", file) is string noRecord) return Usage(REPLAY_USAGE, noRecord);
        var record = Load(file);
        if (record == null) return 1;
        var (host, playback) = NewPlayback(record, serial);
        return Report(Run(host, playback, record, jitter is int seed ? new Random(seed) : null), record);
    }

    public static int Verify(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal)) return Usage(VERIFY_USAGE, args.Length == 0 ? "no record given" : $"unexpected argument \"{args[^1]}\"");
        if (PathArgs.FileToRead("record", args[0]) is string noRecord) return Usage(VERIFY_USAGE, noRecord);
        var record = Load(args[0]);
        if (record == null) return 1;

        Console.WriteLine("replay in a child process:");
        var (code, output) = Child("battle", "replay", Path.GetFullPath(args[0]));
        Console.Write(output);
        if (code != 0) return 1;

        Console.WriteLine("replay in this process, then again after a rewind:");
        var (host, playback) = NewPlayback(record, null);
        string? failure = Run(host, playback, record, null);
        if (failure != null) return Report(failure, record);
        host.Rewind();
        record.orders.Restart();
        playback.Restart();
        return Report(Run(host, playback, record, null), record);
    }

    static string Identical(BattleRecord r) => string.Format(CultureInfo.InvariantCulture, "identical: {0} frames, digest {1}",
        r.digests.Count, BattleRecord.Hex(BattleRecord.RunDigest(r.digests)));

    static int Usage(string usage, string why)
    {
        Console.Error.WriteLine("tools battle: " + why);
        Console.Error.WriteLine(usage);
        return 2;
    }

    static BattleRecord? Load(string file)
    {
        try { return BattleRecord.Parse(File.ReadAllText(file)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"tools battle: {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>A battle on the record's answers, set up and begun as the recorded run was.</summary>
    internal static (BattleHost host, PlaybackScript playback) NewPlayback(BattleRecord record, int? serial)
    {
        var host = new BattleHost();
        var playback = new PlaybackScript(record, host);
        host.Script = playback;
        if (record.stage != null) host.Stage = Stage.Parse(record.stage);
        host.Context.LogSink = (level, format, args) => Console.Error.WriteLine(level + " " + LogMgr.Format(format, args));
        host.Awake();
        host.hasView = false;
        host.Logic.G.sn = serial ?? record.serial;
        host.Begin();
        return (host, playback);
    }

    /// <summary>
    /// Runs the record's loops (with <paramref name="jitter"/>, a random number of extra rendered frames before
    /// each) and compares the frames' digests; the failure, or null when the run is identical.
    /// </summary>
    internal static string? Run(BattleHost host, PlaybackScript playback, BattleRecord record, Random? jitter)
    {
        for (int i = 0; i < record.loops && !playback.over; i++)
        {
            if (jitter != null)
                for (int k = jitter.Next(4); k > 0; k--) host.RenderedFrame(CVar.FRAME_TIME);
            BattleLoop.Step(host, record.orders);
            // A battle that went another way asks other things: the frame it went astray says more.
            if (playback.mismatch != null) return record.Compare(playback.digests, sofar: true) ?? playback.mismatch;
        }
        return record.Compare(playback.digests);
    }

    static int Report(string? failure, BattleRecord record)
    {
        if (failure != null)
        {
            Console.WriteLine("different: " + failure);
            return 1;
        }
        Console.WriteLine(Identical(record));
        return 0;
    }

    /// <summary>Runs this program again with the arguments; its exit code and standard output.</summary>
    internal static (int code, string output) Child(params string[] args)
    {
        using var p = StartChild(args);
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>Starts this program again with the arguments, its standard output read by the caller.</summary>
    internal static Process StartChild(params string[] args)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(BattleReplayCommand).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new IOException("the child process did not start");
    }
}
