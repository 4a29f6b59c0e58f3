/*
 * Runs the tool and checks its exit code, standard output and standard error. Sample finds the
 * scripts kept in the repository, for other test classes too, while two of the failure tests write
 * a small Lua script into a temporary folder. Exit code 1 is expected when the script or its
 * record can't serve the request, 2 when the command does not accept the argument.
 */
namespace Client.Tests.Tools;

/// <summary>`tools battle show` as a user runs it: the real Lua host reading a battle script's records.</summary>
public sealed class BattleShowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no two cases share
    /// a folder or a broken.lua.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("battleshow").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    // A sample of the repository, found from the test's own folder upwards.
    internal static string Sample(string name = "duel.lua")
    {
        // Climbs from the build output to the root, where Parent is null, and returns the first
        // match, so the tests don't depend on the current directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "content", "lua", "moba", "samples", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name + " not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_hero_prints_its_record_its_limits_and_its_skills()
    {
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "show", Sample(), "hero", "1001");
        Assert.True(code == 0, stderr);
        Assert.Contains("uniqueId 1001, appear FromOutside", stdout);
        Assert.Contains("reach 3.5 cells (body radius 2)", stdout);
        Assert.Contains("maximum health 2000, maximum energy 100", stdout);
        Assert.Contains("attack interval 30 frames at strength 0, 25 at its own strength 20", stdout);
        Assert.Contains("opening sequence [1], cycle [0, 3, 0]", stdout);
        Assert.Contains("[1] [Fireball#2001 +0] gcd 0", stdout);
        Assert.Contains("[2] (empty)", stdout);
        Assert.Contains("delayed hit: 15 frames", stdout);
        Assert.Contains("ultimate: [Storm#301 +1]->[302]", stdout);
        Assert.Contains("combo: root 301", stdout);
    }

    [Fact]
    public void A_skill_prints_with_its_sub_skills()
    {
        var (code, stdout, _) = ToolsProcess.Run(m_Dir, "battle", "show", Sample(), "skill", "102");
        Assert.Equal(0, code);
        Assert.StartsWith("skill [Quake#102 +1]", stdout);
        Assert.Contains("sub-skill [Quake(1021)+1] primary", stdout);
        Assert.Contains("sub-skill [Quake(1022)+1]: range 6, aims at Direction", stdout);
    }

    /// <summary>
    /// A row is kind, id, exit code and a part of the error. Id 1999 has a record without class; id
    /// 5 has none, so the script returns nil; skill 7 gets a sub-skill holding only its id, so rng
    /// is missing at index 0, counted from zero although Lua's first entry is 1. The spell row
    /// fails on the kind itself.
    /// </summary>
    public static TheoryData<string, string, int, string> Failures => new()
    {
        { "hero", "1999", 1, "hero 1999: malformed record at \"class\": missing (an integer is required)" },
        { "hero", "5", 1, "hero 5: malformed record: not a record (nothing)" },
        { "skill", "7", 1, "skill 7: malformed record at \"Cfg\".\"Subs\"[0].\"rng\": missing (a number is required)" },
        { "spell", "7", 2, "shows a hero or a skill, not 'spell'" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_record_that_does_not_read_names_the_key(string kind, string id, int exit, string message)
    {
        string script = Path.Combine(m_Dir, "broken.lua");
        // load_skill_data builds its record for whatever id it is asked, so skill 7 needs no table
        // entry. Adding the missing keys here would change the errors that Failures expects.
        File.WriteAllText(script, """
            local M = {}
            local heroes = { [1999] = { radius = 1, Attr = { atkSpeed = false } } }
            function M.load_hero_data(index, id) return heroes[id] end
            function M.load_skill_data(id, index)
                return { tag = "a", power = 1, level = 1, Cfg = { id = id, type = 1, ready = 0, cast = 0, casted = 0, hold = 0,
                    freq = 0, tarSel = 1, tarSelA = 1, silent = false, Subs = { { id = 1 } } } }
            end
            return M
            """);
        var (code, _, stderr) = ToolsProcess.Run(m_Dir, "battle", "show", script, kind, id);
        Assert.Equal(exit, code);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void A_script_error_is_reported_with_exit_code_1()
    {
        string script = Path.Combine(m_Dir, "raise.lua");
        // Raised while the script itself is loading, before it could return a module table.
        File.WriteAllText(script, "error('no battle here')");
        var (code, _, stderr) = ToolsProcess.Run(m_Dir, "battle", "show", script, "hero", "1");
        Assert.Equal(1, code);
        Assert.Contains("no battle here", stderr);
    }

    [Fact]
    public void The_duel_holds_records_for_show_only_and_says_so_in_one_line_to_run()
    {
        var (code, stdout, stderr) = ToolsProcess.Run(m_Dir, "battle", "run", Sample(), "--trace", "roles,events");
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // Single also hands back the line it found, so a stack trace or a second message would
        // fail here.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"tools battle: {Sample()} holds records for `tools battle show` only: it runs no battle", line);
    }
}
