/*
 * Runs the path command in a child process on small stages written as JSON and compares the
 * printed report. The stages put walls in the way, across the whole ground or next to the goal, so
 * the tests cover a detour, no path at all and a goal too close to a wall. Stage writes the file
 * into the test's own folder, and Tools runs the command there.
 */
namespace Client.Tests.Tools;

/// <summary>`tools battle path` as a user runs it: the grid and node searches on a stage's first battleground.</summary>
public sealed class BattlePathTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("battlepath").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    private (int code, string stdout, string stderr) Tools(params string[] args) => ToolsProcess.Run(m_Dir, ["battle", "path", .. args]);

    private string Stage(string json)
    {
        string path = Path.Combine(m_Dir, "stage.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_path_goes_around_the_walls_and_keeps_a_cell_clear_of_them()
    {
        // The wall covers columns 5 and 6 in rows 2 to 6, so the straight line along row 4 is
        // blocked.
        string stage = Stage("""{"grounds": [{"Width": 9, "Length": 12, "Blocks": [{"x": 5, "y": 2, "w": 2, "h": 5}]}]}""");
        var (code, stdout, stderr) = Tools("--stage", stage, "--from", "1,4", "--to", "10,4");
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n');
        Assert.Equal("grid 12 × 9, cell side 1; from (1, 4) to (10, 4), stop distance 0", lines[0]);
        // A unit of radius 1 keeps a cell of clearance: the wall starts at row 2, both paths pass at row 0.
        // The grid search stops a cell short of the wall, turns down and cuts the corners.
        Assert.Equal("grid search: 5 way points, length 13.485 cells", lines[1]);
        Assert.Equal("  (3, 4) (3, 2) (5, 0) (6, 0) (10, 4)", lines[2]);
        // Eight diagonal steps and a straight one: 8 × 1.414 + 1 = 12.312, a diagonal counting as
        // 1.414. The grid search's length adds up exact distances instead: 2 + 2 + 2.828 + 1 +
        // 5.657 = 13.485.
        Assert.Equal("node search: 10 points, length 12.312 cells", lines[3]);
        Assert.Equal("  (1, 4) (2, 3) (3, 2) (4, 1) (5, 0) (6, 0) (7, 1) (8, 2) (9, 3) (10, 4)", lines[4]);
        Assert.Equal("node search statistics: 1 search, 10 points", lines[5]);
        Assert.Equal("............", lines[6]);
        // The map prints its highest row first: row y stands at lines[14 - y]. This is row 4 with
        // the start, the first way point, the wall and the goal; lines[14] is row 0, where the
        // path passes below the wall.
        Assert.Equal(".S.o.##...G.", lines[10]);
        Assert.Equal(".....oo.....", lines[14]);
    }

    [Fact]
    public void A_goal_behind_walls_has_no_path()
    {
        // The wall in column 4 is 5 high on a ground 5 wide, so it cuts the ground in two.
        string stage = Stage("""{"grounds": [{"Width": 5, "Length": 8, "Blocks": [{"x": 4, "y": 0, "w": 1, "h": 5}]}]}""");
        var (code, stdout, _) = Tools("--stage", stage, "--from", "1,2", "--to", "7,2");
        // Finding no path is an answer and not a fault, hence exit code 0.
        Assert.Equal(0, code);
        Assert.Contains("grid search: no path", stdout);
        Assert.Contains("node search: no path", stdout);
        Assert.Contains("node search statistics: 1 search, 0 points", stdout);
    }

    [Fact]
    public void A_goal_next_to_a_wall_has_no_path_and_says_why_and_where_to_go_instead()
    {
        // The wall begins at column 8, so the goal in column 7 touches it, and (6, 4) is the
        // nearest cell with one free cell between.
        string stage = Stage("""{"grounds": [{"Width": 9, "Length": 12, "Blocks": [{"x": 8, "y": 3, "w": 2, "h": 3}]}]}""");
        var (code, stdout, _) = Tools("--stage", stage, "--from", "1,4", "--to", "7,4");
        Assert.Equal(0, code);
        string why = "no path: the goal (7, 4) lies within 1 cell (a unit's radius) of a wall or the edge, so no unit stands on it; the nearest cell one can is (6, 4)";
        Assert.Contains("grid search: " + why, stdout);
        Assert.Contains("node search: " + why, stdout);
        // there, both find one
        (code, stdout, _) = Tools("--stage", stage, "--from", "1,4", "--to", "6,4");
        Assert.DoesNotContain("no path", stdout);
    }

    /// <summary>
    /// Exit code 2 stands for arguments that are missing or malformed, 1 for well-formed ones that
    /// do not fit the stage. No row names a stage, so the 36 × 18 grid is the command's default.
    /// </summary>
    public static TheoryData<string[], int, string> Faults => new()
    {
        { ["--to", "1,1"], 2, "--from is required" },
        { ["--from", "1", "--to", "1,1"], 2, "--from needs a cell as X,Y, not '1'" },
        { ["--from", "a,1", "--to", "1,1"], 2, "--from needs numbers, not 'a'" },
        { ["--from", "1,1", "--to", "1,1", "--range", "-1"], 2, "--range must not be negative" },
        { ["--from", "1,1", "--to", "40,1"], 1, "--to (40, 1) is outside the 36 × 18 grid" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_say_what_is_wrong(string[] args, int exit, string message)
    {
        var (code, _, stderr) = Tools(args);
        Assert.Equal(exit, code);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void A_stage_without_grounds_is_refused()
    {
        // The JSON is valid and only its list is empty, so this is a fault of the stage and exits
        // with 1.
        string stage = Stage("""{"grounds": []}""");
        var (code, _, stderr) = Tools("--stage", stage, "--from", "1,1", "--to", "2,2");
        Assert.Equal(1, code);
        Assert.Contains("the stage has no battleground", stderr);
    }
}
