namespace Client.Tests.tools;

/// <summary>`tools battle run` on the melee sample: the real Lua host, the roles' casts and a camp caster asked through "libmoba".</summary>
public sealed class BattleRunCastTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("battlecast").FullName;

    public void Dispose() => Directory.Delete(m_Dir, true);

    [Fact]
    public void Adjacent_roles_cast_in_their_order_and_the_camp_caster_casts_after_the_next_frame()
    {
        var (code, stdout, stderr) = BattleShowTests.Tools(m_Dir, "battle", "run", BattleShowTests.Sample("melee.lua"), "--trace", "events");
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // the guard: opening Bash (12 cast frames), then Slash and Cleave in turn
        Assert.Equal(new[] { "0 START_CASTING #1 202 12 0", "27 START_CASTING #1 201 9 0", "57 START_CASTING #1 203 15 0" },
            lines.Where(l => l.Contains("START_CASTING #1 ", StringComparison.Ordinal)));
        // the brawler's normal attack at twice the speed
        Assert.Contains("0 START_CASTING #2 204 3 0", lines);
        Assert.Contains("3 CAST_PREPARE #2 204", lines);
        int asked = Array.IndexOf(lines, "1 caster START_CASTING #1000 901 6 0");
        Assert.True(asked >= 0, stdout);
        Assert.Equal("1 FRAME_UPDATE 1", lines[asked + 1]);
        Assert.Contains("7 caster CAST_PREPARE #1000 901", lines);
        // nobody is hurt and the round ends by its time limit
        Assert.DoesNotContain(lines, l => l.Contains("HEALTH_CHANGED", StringComparison.Ordinal) && !l.Contains("\"changed\":0", StringComparison.Ordinal));
        Assert.Contains("61 BATTLE_END 1", lines);
        Assert.DoesNotContain(lines, l => l.Contains("BATTLE_FINISH", StringComparison.Ordinal));
    }
}
