using System.Globalization;
using System.Text.RegularExpressions;

namespace Client.Tests.Tools;

/// <summary>`tools battle run` on effects that run other effects: chances, random choices, splashes and a health switch.</summary>
public sealed partial class BattleRunConditionTests() : BattleRunFixture("battlecond")
{
    private string[] Run(string script) => Run(script, "--trace", "events,draws");

    [GeneratedRegex("^draw (\\d+) -> (\\d+)$")]
    private static partial Regex Draw();

    private static List<(int bound, int value, int at)> Draws(string[] lines, int bound) =>
        lines.Select((l, i) => (m: Draw().Match(l), i))
            .Where(d => d.m.Success && d.m.Groups[1].Value == bound.ToString(CultureInfo.InvariantCulture))
            .Select(d => (bound, int.Parse(d.m.Groups[2].Value, CultureInfo.InvariantCulture), d.i)).ToList();

    [Fact]
    public void Chances_and_choices_draw_once_per_hit_and_the_splash_spares_the_unit_hit()
    {
        var lines = Run(BattleShowTests.Sample("conditions.lua"));
        // one chance draw per landed blow, a stun (or its immunity, after the broken cast) right after each draw below 400
        var chances = Draws(lines, 1000);
        Assert.NotEmpty(chances);
        Assert.Equal(lines.Count(l => Has(l, "\"effId\":\"1011\"")), chances.Count);
        foreach (var (_, value, at) in chances)
            Assert.Equal(value < 400, Has(lines[at + 1] + lines[at + 2], " STUN "));
        Assert.Contains(chances, c => c.value < 400);
        // one choice draw per landed skill, then the state it picked
        var choices = Draws(lines, 2);
        Assert.NotEmpty(choices);
        Assert.Equal(lines.Count(l => Has(l, "\"effId\":\"1021\"")), choices.Count);
        foreach (var (_, value, at) in choices)
            Assert.Contains(value == 0 ? " SILENT " : " BLIND ", lines[at + 1], StringComparison.Ordinal);
        // the splash reaches the squire beside the guard the bolt hits
        Splashes(lines, "9004", "2011");
        Assert.Contains(lines, l => Has(l, "\"effId\":\"9004\"") && Has(l, "HEALTH_CHANGED #5 "));
    }

    // Each splash line comes before the hit of its own firing, on another unit than the one hit.
    private static void Splashes(string[] lines, string splash, string hit)
    {
        var splashed = lines.Select((l, i) => (l, i)).Where(x => Has(x.l, "\"effId\":\"" + splash + "\"")).ToList();
        Assert.NotEmpty(splashed);
        foreach (var (l, i) in splashed)
        {
            var target = lines.Skip(i).First(x => Has(x, "\"effId\":\"" + hit + "\""));
            Assert.NotEqual(target.Split(' ')[2], l.Split(' ')[2]);
        }
    }

    [Fact]
    public void The_health_switch_changes_groups_across_the_line_at_most_once_per_cooldown()
    {
        var lines = Run(BattleShowTests.Sample("conditions.lua"));
        var switches = lines.Where(l => Has(l, "STATE_CHANGED #4 IMMUNE_") && l.EndsWith(" 1", StringComparison.Ordinal))
            .Select(Frame).ToList();
        // the first, when the round starts, is stamped with frame 0, which leaves the next one free
        Assert.Equal(0, switches[0]);
        switches.RemoveAt(0);
        Assert.True(switches.Count >= 3, string.Join("\n", lines));
        for (int i = 1; i < switches.Count; i++) Assert.True(switches[i] - switches[i - 1] > 90, $"{switches[i - 1]} then {switches[i]}");
        // each switch puts one group on and takes the other off
        Assert.Equal(switches.Count, lines.Count(l => Has(l, "STATE_CHANGED #4 IMMUNE_") && l.EndsWith(" -1", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_bundled_battle_stuns_by_chance_and_splashes_around_the_fireball()
    {
        var lines = Run(Ctrl);
        // each chance draw follows a landed cleave (a cleave that kills leaves nobody to stun, and draws nothing)
        var draws = Draws(lines, 1000);
        Assert.NotEmpty(draws);
        foreach (var (_, _, at) in draws)
            Assert.Contains("\"effId\":\"1021\"", lines.Take(at).Last(l => Has(l, "HEALTH_CHANGED ")), StringComparison.Ordinal);
        Assert.Contains(lines, l => Has(l, "STATE_CHANGED") && Has(l, " STUN 1"));
        Splashes(lines, "9002", "2021");
    }
}
