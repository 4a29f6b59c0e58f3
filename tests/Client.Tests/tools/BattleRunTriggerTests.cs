using System.Globalization;

namespace Client.Tests.Tools;

/// <summary>`tools battle run` on effects that wait for an event: a revive, a health trigger, a death rattle, a trigger that ends.</summary>
public sealed class BattleRunTriggerTests() : BattleRunFixture("battletrig")
{
    [Fact]
    public void The_triggers_sample_revives_heals_on_cooldown_casts_from_the_grave_and_stops_with_its_timer()
    {
        var lines = Run(BattleShowTests.Sample("triggers.lua"), "--trace", "events");

        // the phoenix: its first killing blow leaves it at 0 without a death, its heal comes 90 frames later, the next blow kills
        var blows = lines.Where(l => Has(l, "HEALTH_CHANGED #1 ") && Has(l, "\"type\":1")).ToList();
        int caught = Array.FindIndex(lines, l => Has(l, "HEALTH_CHANGED #1 ") && Has(l, "\"effId\":\"9100\""));
        Assert.True(caught > 0, Printed);
        var revival = lines[caught];
        var deaths = lines.Where(l => Has(l, "UNIT_DIED #1 ")).ToList();
        Assert.Single(deaths);
        Assert.True(Frame(deaths[0]) > Frame(revival));
        var killing = lines.Take(caught).Last(l => Has(l, "HEALTH_CHANGED #1 ") && Has(l, "\"changed\":-"));
        Assert.Equal(90, Frame(revival) - Frame(killing));

        // the sentinel's group at most once per 5 s: a heal and invincibility together
        var heals = lines.Where(l => Has(l, "HEALTH_CHANGED #2 ") && Has(l, "\"effId\":\"9202\"")).Select(Frame).ToList();
        Assert.True(heals.Count >= 2, Printed);
        for (int i = 1; i < heals.Count; i++) Assert.True(heals[i] - heals[i - 1] > 150, $"{heals[i - 1]} then {heals[i]}");
        Assert.All(heals, f => Assert.Contains($"{f} STATE_CHANGED #2 IMMUNE 1", lines));

        // the bomber casts its blast as it dies
        int died = Array.FindIndex(lines, l => Has(l, "UNIT_DIED #3 "));
        Assert.Contains(lines.Take(died + 1), l => Has(l, "START_CASTING #3 701 ") && Frame(l) == Frame(lines[died]));

        // the page's trigger gains energy on physical blows for its 3 s, never after
        var gains = lines.Where(l => Has(l, "ENERGY_CHANGED #4 ") && Has(l, "\"effId\":\"9401\"")).Select(Frame).ToList();
        Assert.NotEmpty(gains);
        Assert.All(gains, f => Assert.True(f < 90, f.ToString(CultureInfo.InvariantCulture)));
        Assert.Contains(lines, l => Has(l, "HEALTH_CHANGED #4 ") && Has(l, "\"type\":1") && Frame(l) > 90);
    }

    [Fact]
    public void The_bundled_battle_has_a_revive_and_a_health_trigger_born_on_its_warriors()
    {
        var lines = Run(Ctrl, "--trace", "events");
        Assert.Contains(lines, l => Has(l, "HEALTH_CHANGED #1 ") && Has(l, "\"effId\":\"9100\""));
        Assert.Contains(lines, l => Has(l, "HEALTH_CHANGED #4 ") && Has(l, "\"effId\":\"9202\""));
        Assert.Contains(lines, l => Has(l, "STATE_CHANGED #4 IMMUNE 1"));
    }
}
