/*
 * Runs the walk sample through the command-line tool and checks the text it prints. Walk keeps
 * each line's indent, and RolesAt relies on it to cut out the role lines under one map, so that
 * positions can be compared at chosen frames. The bad-argument test calls the tool directly, since
 * Output fails on a non-zero exit code.
 */
namespace Client.Tests.Tools;

/// <summary>`tools battle run` on the walk sample: three roles a side walking at mvSpeed 3 from the two ends of the ground.</summary>
public sealed class BattleRunWalkTests() : BattleRunFixture("battlewalk")
{
    // Untrimmed: the map's role lines are told apart by their indent.
    string[] Walk(params string[] extra) => Output(BattleShowTests.Sample("walk.lua"), extra).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    // The role lines of the map printed after that frame.
    static string[] RolesAt(string[] lines, int frame)
    {
        int at = Array.IndexOf(lines, "map @" + frame);
        Assert.True(at >= 0, "no map @" + frame);
        // Skips the header and the 18 lines below it, then stops at the first line without an
        // indent; a map printed with another number of lines needs another count.
        return lines.Skip(at + 19).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)).Select(l => l.Trim()).ToArray();
    }

    [Fact]
    public void The_roles_walk_a_cell_per_five_frames_meet_in_the_middle_and_fight_to_the_finish_the_same_way_every_run()
    {
        var lines = Walk("--trace", "map:15,events", "--digest");
        Assert.StartsWith("A #1 (4, 5) RUN", RolesAt(lines, 15)[0], StringComparison.Ordinal);
        Assert.StartsWith("d #4 (31, 5) RUN", RolesAt(lines, 15)[3], StringComparison.Ordinal);
        Assert.StartsWith("A #1 (7, 5) RUN", RolesAt(lines, 30)[0], StringComparison.Ordinal);
        // At five frames a cell, the 45 frames since column 7 bring #1 to 7 + 9 = 16, and the 60
        // since column 31 bring #4 to 31 - 12 = 19.
        var met = RolesAt(lines, 75);
        Assert.Equal(6, met.Length);
        Assert.All(met.Take(3), l => Assert.Contains("(16, ", l, StringComparison.Ordinal));
        Assert.All(met.Skip(3), l => Assert.Contains("(19, ", l, StringComparison.Ordinal));
        Assert.Contains("75 START_CASTING #1 501 9 0", lines);
        Assert.Contains(lines, l => l.Length == 36 && l.Contains('C', StringComparison.Ordinal) && l.Contains('f', StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains(" BATTLE_FINISH ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" BATTLE_OVER ", StringComparison.Ordinal));
        // Without the traces only the digest lines can be compared; their equality also shows that
        // tracing leaves the fight unchanged.
        var again = Walk("--digest");
        Assert.Equal(lines.Where(l => l.StartsWith("digest", StringComparison.Ordinal)), again.Where(l => l.StartsWith("digest", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_map_interval_must_be_a_whole_number_of_frames()
    {
        var (code, _, stderr) = ToolsProcess.Run(Dir, "battle", "run", BattleShowTests.Sample("walk.lua"), "--trace", "map:0");
        Assert.Equal(2, code);
        Assert.Contains("map:N", stderr, StringComparison.Ordinal);
    }
}
