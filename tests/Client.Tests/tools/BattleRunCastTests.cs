namespace Client.Tests.Tools;

/// <summary>`tools battle run` on the melee sample and the bundled battle: the real Lua host, the roles' casts and fights, "libmoba" requests.</summary>
public sealed class BattleRunCastTests() : BattleRunFixture("battlecast")
{
    [Fact]
    public void Adjacent_roles_cast_in_their_order_fight_to_a_death_and_script_requests_run_after_the_next_frame()
    {
        var lines = Run(BattleShowTests.Sample("melee.lua"), "--trace", "events");
        // the guard: opening Bash (12 cast frames), then Slash and Cleave in turn
        Assert.Equal(new[] { "0 START_CASTING #1 202 12 0", "27 START_CASTING #1 201 9 0", "57 START_CASTING #1 203 15 0" },
            lines.Where(l => l.Contains("START_CASTING #1 ", StringComparison.Ordinal)).Take(3));
        // the brawler's normal attack at twice the speed
        Assert.Contains("0 START_CASTING #2 204 3 0", lines);
        Assert.Contains("3 CAST_PREPARE #2 204", lines);
        int asked = Array.IndexOf(lines, "1 caster START_CASTING #1000 901 6 0");
        Assert.True(asked >= 0, Printed);
        // the camp caster's cast, then the script's energy job, both after the first frame and before its FRAME_UPDATE
        Assert.StartsWith("1 ENERGY_CHANGED #1 {\"value\":30,", lines[asked + 1], StringComparison.Ordinal);
        Assert.Equal("1 FRAME_UPDATE 1", lines[asked + 2]);
        Assert.Contains("7 caster CAST_PREPARE #1000 901", lines);
        // they fight until the brawler falls: its death follows the killing health change, then the round finishes
        int died = Array.FindIndex(lines, l => l.Contains(" UNIT_DIED #2 #1 ", StringComparison.Ordinal));
        Assert.True(died > 0, Printed);
        Assert.Contains("HEALTH_CHANGED #2 ", lines[died - 2], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains("HEALTH_CHANGED #1 ", StringComparison.Ordinal) && l.Contains("\"type\":1", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("BATTLE_FINISH 1 ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fight_repeats_for_one_serial_and_differs_for_another()
    {
        string Digests(string serial) => Output(BattleShowTests.Sample("melee.lua"), "--serial", serial, "--digest");
        string seven = Digests("7");
        Assert.Equal(seven, Digests("7"));
        Assert.NotEqual(seven, Digests("8"));
    }

    [Fact]
    public void The_bundled_battle_heals_the_weakest_ally_and_ends_with_one_camp_left()
    {
        var lines = Run(Ctrl, "--trace", "events");
        Assert.Contains(lines, l => l.Contains("HEALTH_CHANGED", StringComparison.Ordinal) && l.Contains("\"type\":2", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("HEALTH_CHANGED", StringComparison.Ordinal) && l.Contains("\"type\":3", StringComparison.Ordinal) && l.Contains("\"effId\":\"3021\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("ENERGY_CHANGED", StringComparison.Ordinal) && l.Contains("\"effId\":\"3022\"", StringComparison.Ordinal));
        // one camp falls whole
        var dead = lines.Where(l => l.Contains(" UNIT_DIED ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();
        Assert.True(new[] { "#1", "#2", "#3" }.All(dead.Contains) || new[] { "#4", "#5", "#6" }.All(dead.Contains), Printed);
        Assert.Single(lines, l => l.Contains("BATTLE_FINISH 1 ", StringComparison.Ordinal));
    }
}
