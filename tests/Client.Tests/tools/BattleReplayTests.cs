/*
 * Records battles with the command line tools and replays them, expecting the same frame count and
 * digest. Each test runs the tools as child processes in its own temporary folder, so relative
 * names such as r.json land there. Record makes the bundled battle's record and holds it against
 * Golden; other tests replay it unchanged, with another serial or with damaged content. The
 * samples and a script calling the battle library are recorded and replayed in the same way, and
 * faulty files must end in a clear message and exit code.
 */
using System.Text.RegularExpressions;
using Tools;

namespace Client.Tests.Tools;

/// <summary>`tools battle run --record`, `battle replay` and `battle verify` on the bundled battle and its orders.</summary>
public sealed class BattleReplayTests : IDisposable
{
    // The bundled battle with its orders. A change of the battle's rules, of its step order or rounding, or of
    // moba/ctrl.lua changes it; when that is meant, take the new digest from:
    //   dotnet run --project tools -- battle run content/lua/moba/ctrl.lua --orders content/battle/orders.json --record r.json
    private const string Golden = "recorded: 637 frames, digest 21370a4786fecf6f";

    private readonly string m_Dir = Directory.CreateTempSubdirectory("battlereplay").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    /// <summary>
    /// The sample lies in content/lua/moba/samples, so three steps up from its folder lead to
    /// content, whatever folder the tests run in.
    /// </summary>
    internal static string Content(params string[] parts)
    {
        string sample = BattleShowTests.Sample();
        string content = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(sample)!, "..", "..", ".."));
        return Path.Combine(new[] { content }.Concat(parts).ToArray());
    }

    /// <summary>
    /// Compares with Golden on each call, so a changed battle makes all the tests that start from
    /// this record fail here, before their own checks.
    /// </summary>
    private string Record()
    {
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "run", Content("lua", "moba", "ctrl.lua"),
            "--orders", Content("battle", "orders.json"), "--record", "r.json");
        Assert.True(code == 0, stderr);
        Assert.Equal(Golden + " to r.json", stdout.Trim());
        return Path.Combine(m_Dir, "r.json");
    }

    [Fact]
    public void The_bundled_battle_keeps_its_digest_and_replays_identically_in_a_child_and_after_a_rewind()
    {
        Record();
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "verify", "r.json");
        Assert.True(code == 0, stdout + stderr);
        // Cuts the leading word off Golden, leaving "637 frames, digest ...", the part that
        // recording and replaying print alike.
        string identical = "identical: " + Golden["recorded: ".Length..];
        // Two matches are needed: one for the replay in a child process and one for the replay
        // after a rewind.
        Assert.Equal(2, Regex.Matches(stdout, Regex.Escape(identical)).Count);
    }

    [Fact]
    public void Another_serial_diverges_at_the_first_draw_and_extra_rendered_frames_change_nothing()
    {
        string record = Record();
        // the frame of the first draw: the first digest printed after it
        var (_, trace, _) = ToolsProcess.Run(m_Dir, "battle", "run", Content("lua", "moba", "ctrl.lua"), "--orders", Content("battle", "orders.json"), "--trace", "draws", "--digest");
        var lines = trace.Split('\n');
        int draw = Array.FindIndex(lines, l => l.StartsWith("draw ", StringComparison.Ordinal));
        // A digest line carries its frame as the second word. The digest of a frame follows its
        // draws, so the first one after the draw names the frame in question.
        int firstDrawFrame = int.Parse(lines.Skip(draw).First(l => l.StartsWith("digest ", StringComparison.Ordinal)).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);

        // every frame before the first draw is the same; from it on the serial shows
        var (code, stdout, _) = ToolsProcess.Run(m_Dir, "battle", "replay", record, "--serial", "5");
        Assert.Equal(1, code);
        var diverged = Regex.Match(stdout, "^different: diverges at frame (\\d+): ");
        Assert.True(diverged.Success, stdout);
        // Not before the first draw, as the serial has no influence until then. The 30 frames
        // after it leave room for a draw that shows in the digest only later.
        Assert.InRange(int.Parse(diverged.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), firstDrawFrame, firstDrawFrame + 30);

        // Two seeds give two different patterns of extra rendered frames; both must end in the
        // recorded digest.
        foreach (string seed in new[] { "1", "2" })
        {
            (code, stdout, _) = ToolsProcess.Run(m_Dir, "battle", "replay", record, "--jitter", seed);
            Assert.True(code == 0, stdout);
            Assert.Equal("identical: " + Golden["recorded: ".Length..], stdout.Trim());
        }
    }

    // Every sample that runs a battle (duel.lua holds records for `battle show` only), alone and with the bundled orders.
    public static TheoryData<string, bool> Samples()
    {
        var rows = new TheoryData<string, bool>();
        var samples = Directory.GetFiles(Path.GetDirectoryName(BattleShowTests.Sample())!, "*.lua").Select(Path.GetFileName).Where(f => f != "duel.lua");
        // The path is relative to the samples folder, because the test joins each name to it. The
        // ordinal sort keeps the rows in the same order on every machine.
        foreach (string? sample in samples.Append("../ctrl.lua").Order(StringComparer.Ordinal))
        {
            rows.Add(sample!, false);
            rows.Add(sample!, true);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_sample_replays_identically_without_lua(string sample, bool orders)
    {
        string[] run = ["battle", "run", Path.Combine(Path.GetDirectoryName(BattleShowTests.Sample())!, sample), "--record", "s.json"];
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, orders ? [.. run, "--orders", Content("battle", "orders.json")] : run);
        Assert.True(code == 0, stderr);
        // Takes only the frame count and digest and leaves out the file name that follows, so that
        // the text can be compared with the replay's line.
        string recorded = Regex.Match(stdout, "recorded: (\\d+ frames, digest [0-9a-f]+)").Groups[1].Value;
        (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "replay", "s.json");
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal("identical: " + recorded, stdout.Trim());
        // A replay can exit with 0 and still have logged errors, which begin with "E ".
        Assert.DoesNotContain(stderr.Split('\n'), l => l.StartsWith("E ", StringComparison.Ordinal));
    }

    // A script that changes the battle through the battle library: values, a role made mid-battle and
    // re-specified, a displacement, the ultimate's targets (which may draw), a damage without an effect.
    private const string LibraryCalls = """
        local lib = require "moba/lib"
        local M = require "libmoba"
        local V = import "Kiln.Vector2"
        local skills = {
            [401] = lib.skill(401, "Jab", "a", { 0.1, 0.2, 0.5 }, 1, 1, { lib.damage(4011, 90, 1) }),
            [402] = lib.skill(402, "Smash", "s", { 0.1, 0.3, 0.6 }, 1, 1, { lib.damage(4021, 200, 1) }),
        }
        local function hero(id, name) return lib.hero(id, name, lib.attr({}), { Skills = { skills[401] }, RSkill = skills[402] }) end
        local heroes = { [4001] = hero(4001, "Knight"), [4002] = hero(4002, "Squire"), [4003] = hero(4003, "Page") }
        return lib.ctrl {
            consts = lib.consts { sn = 3, timeLimit = 20 },
            on = {
                BATTLE_START = function(mgr)
                    M.SetUnitHealth(1, 700)
                    M.SetUnitEnergy(2, 40, true)
                    M.CreateObj(heroes[4003], 3, 1, V(12, 8))
                    M.DoShift(2, 2, V(22, 9), 0, 2)
                    M.AdjustAttr(true)
                    M.GetUnitsBySkill(1, V(30, 9))
                end,
                FRAME_UPDATE = function(mgr, frame)
                    if frame == 20 then
                        M.DoDamage(1, 2, -150)
                        M.SetUnitDying(3, true)
                    elseif frame == 25 then
                        M.SetUnitDying(3, false)
                        M.TransObj(3, heroes[4002], 3)
                    end
                end,
            },
            roles = { { index = 1, camp = 1, x = 15, y = 0, id = 4001 }, { index = 2, camp = 2, x = 15, y = 0, id = 4002 } },
            heroes = heroes, skills = skills,
        }
        """;

    [Fact]
    public void A_scripts_calls_through_the_battle_library_are_recorded_and_made_again_without_lua()
    {
        File.WriteAllText(Path.Combine(m_Dir, "library.lua"), LibraryCalls);
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "run", "library.lua", "--record", "l.json");
        Assert.True(code == 0, stderr);
        string recorded = Regex.Match(stdout, "recorded: (\\d+ frames, digest [0-9a-f]+)").Groups[1].Value;
        // The record's actions can come from other sources too, so only those of type LibMOBA are
        // kept, in the order they were made.
        var calls = BattleRecord.Parse(File.ReadAllText(Path.Combine(m_Dir, "l.json"))).actions
            .Where(a => a.call["type"]?.GetString() == nameof(LibMOBA)).Select(a => a.call["member"]!.GetString()).ToArray();
        // Six calls come from BATTLE_START, then two each from frames 20 and 25. SetUnitDying
        // stands twice because frame 20 sets it and frame 25 takes it back.
        Assert.Equal(new[] { "SetUnitHealth", "SetUnitEnergy", "CreateObj", "DoShift", "AdjustAttr", "GetUnitsBySkill", "DoDamage", "SetUnitDying", "SetUnitDying", "TransObj" }, calls);
        (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "replay", "l.json");
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal("identical: " + recorded, stdout.Trim());
    }

    /// <summary>
    /// Each row replaces one piece of the record's text and gives the exit code and message
    /// expected: a call with another name, a changed answer, a missing field.
    /// </summary>
    public static TheoryData<string, string, int, string> Faults => new()
    {
        // a call the battle asks that the record does not have next stops the replay, naming both
        { "\"call\": \"load_role_data\"", "\"call\": \"load_skill_data\"", 1, "the battle asked \"load_role_data\", the record has \"load_skill_data\"" },
        // a changed answer: the first role stands elsewhere
        { "\"x\": 17", "\"x\": 12", 1, "different: diverges at frame 1" },
        { "\"loops\"", "\"laps\"", 1, "the record's \"loops\" is missing or malformed" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_changed_record_is_reported(string from, string to, int exit, string expect)
    {
        string record = Record();
        string text = File.ReadAllText(record);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // Guards the row itself: if the text is no longer in the record, nothing would be changed
        // and the replay would test nothing.
        Assert.True(at >= 0, from);
        // Changes the first occurrence only and leaves the rest of the record as it was.
        File.WriteAllText(record, text[..at] + to + text[(at + from.Length)..]);
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "replay", record);
        Assert.Equal(exit, code);
        // Both streams are searched, since a divergence is printed to stdout while a malformed
        // record is reported on stderr.
        Assert.Contains(expect, stdout + stderr);
    }

    // A hostile record or order file (a value put at a path of its JSON): one line naming the file and the field, exit 1.
    public static TheoryData<string, string, string, string> Hostile => new()
    {
        { "record", "serial", "1e30", "the record's \"serial\" is missing or malformed" },
        { "record", "stage", "\"{not json\"", "the record's \"stage\": not JSON" },
        { "record", "stage", "\"{\\\"grounds\\\": \\\"x\\\"}\"", "the record's \"stage\": \"grounds\" must be an array" },
        { "record", "digests.0.0", "1e20", "the record's \"digests\" holds a malformed entry" },
        { "orders", "0.args.0", "1e300", "order 1: \"args\"[0] must be a whole number" },
        { "orders", "0.args.2", "-1e300", "order 1: \"args\"[2] must be a whole number" },
        { "orders", "0.args.0", "1.5", "order 1: \"args\"[0] must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_record_or_order_is_one_line_and_exit_1(string what, string path, string value, string expect)
    {
        string file;
        string[] command;
        // A record is made fresh and replayed, while orders are copied and used for a new run. The
        // copy keeps the bundled orders file unchanged.
        if (what == "record")
        {
            file = Record();
            command = ["battle", "replay", file];
        }
        else
        {
            file = Path.Combine(m_Dir, "orders.json");
            File.Copy(Content("battle", "orders.json"), file);
            command = ["battle", "run", Content("lua", "moba", "ctrl.lua"), "--orders", file];
        }
        var root = JsonVariant.Parse(File.ReadAllText(file))!;
        var keys = path.Split('.');
        var node = root;
        // Walks to the parent of the last key, taking a numeric key as an array index and any
        // other as a member name. "digests.0.0" goes to "digests", then to its entry 0, and the
        // code below sets that entry's element 0.
        foreach (string key in keys[..^1]) node = (int.TryParse(key, out int i) ? node[i] : node[key])!;
        // The value is parsed as JSON first. The stage rows are therefore quoted: a record keeps
        // its stage as a string, and the broken JSON belongs inside that string while the record
        // itself stays readable.
        if (int.TryParse(keys[^1], out int last)) node[last] = JsonVariant.Parse(value);
        else node[keys[^1]] = JsonVariant.Parse(value);
        File.WriteAllText(file, root.ToJson());
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, command);
        Assert.Equal(1, code);
        // Exactly one line that is not empty, so an exception with its stack trace would fail
        // here. Orders are counted from 1 in the message: path "0.args.0" is reported as order 1.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tools battle: " + file + ": " + expect, line);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_record_into_a_folder_is_refused_and_leaves_nothing_behind()
    {
        string folder = Directory.CreateDirectory(Path.Combine(m_Dir, "records")).FullName;
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "run", Content("lua", "moba", "samples", "empty.lua"), "--record", folder);
        // A folder given as the record's name is a fault of the command line, so the exit code is
        // 2 and not the 1 of a faulty file.
        Assert.Equal(2, code);
        Assert.Contains("--record names a folder, not a file", stderr);
        Assert.Equal("", stdout);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        // The folder made above must be the only entry, which also rules out a temporary file left
        // beside it.
        Assert.Equal(new[] { folder }, Directory.GetFileSystemEntries(m_Dir));
    }

    [Fact]
    public void Orders_that_are_not_orders_are_refused_before_the_battle()
    {
        // Well-formed JSON with a call outside the permitted names. The message lists the names
        // that may be used and, like the others, counts the order from 1.
        File.WriteAllText(Path.Combine(m_Dir, "bad.json"), """[{"frame": 3, "call": "os.exit", "args": []}]""");
        var (code, _, stderr) = ToolsProcess.Run(m_Dir, "battle", "run", Content("lua", "moba", "ctrl.lua"), "--orders", "bad.json");
        // a faulty file, not a faulty command line
        Assert.Equal(1, code);
        Assert.Contains("order 1: \"call\" must be one of CastSkill", stderr);
    }
}
