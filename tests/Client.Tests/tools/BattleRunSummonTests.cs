namespace Client.Tests.Tools;

/// <summary>`tools battle run` on the summons sample: summons, a phantom form, a clone and near-death seen through the events and roles traces.</summary>
public sealed class BattleRunSummonTests() : BattleRunFixture("battlesummons")
{
    [Fact]
    public void Summons_reuse_their_slots_the_phantom_returns_a_clone_lives_its_time_and_near_death_holds_each_unit_at_1()
    {
        var lines = Run(BattleShowTests.Sample("summons.lua"), "--trace", "events,roles");

        // the summoner's slots: 1010 up, and a slot left by a dead or timed-out wisp is given again
        var joins = lines.Where(l => Has(l, " JOIN #10")).Select(l => l.Split(' ')[2]).ToArray();
        Assert.Equal(new[] { "#1010", "#1011", "#1012" }, joins.Where(j => j.StartsWith("#101", StringComparison.Ordinal)).Take(3));
        int firstLeave = Array.FindIndex(lines, l => Has(l, " LEAVE #1010:"));
        Assert.Contains(lines.Skip(firstLeave), l => Has(l, " JOIN #1010 "));
        Assert.Contains(lines, l => Has(l, "HEALTH_CHANGED #1010 ", "\"value\":0,", "} #1010"));
        Assert.Contains(lines, l => Has(l, "UNIT_DIED #101"));

        // the wolf form and the shifter's return, its timed immunity ending with the form
        Assert.Contains("0 MODEL #2 shifter -> wolf: health 1000/1000, energy 0/100", lines);
        var back = lines.Single(l => Has(l, " MODEL #2 wolf -> shifter:"));
        Assert.EndsWith("health 300/1000, energy 25/100", back, StringComparison.Ordinal);
        Assert.Contains($"{Frame(back)} STATE_CHANGED #2 IMMUNE_SILENT -1", lines);
        Assert.DoesNotContain(lines.TakeWhile(l => l != back), l => Has(l, "UNIT_DIED #2 "));

        // the mirror's copy of the brute fights for camp 1 on the brute's cell, hasted, and leaves after its 3 s
        var clone = lines.First(l => Has(l, " JOIN #1030 "));
        Assert.Contains("camp 1 at (18, 15) model brute:", clone, StringComparison.Ordinal);
        var blows = lines.Where(l => Has(l, "HEALTH_CHANGED #10 ", "} #1030")).Take(2).Select(Frame).ToArray();
        Assert.Equal(15, blows[1] - blows[0]);
        var end = lines.First(l => Has(l, "HEALTH_CHANGED #1030 ", "\"value\":0,", "} #1030"));
        Assert.Equal(Frame(clone) + 90, Frame(end));
        Assert.Contains($"{Frame(end) + 1} LEAVE #1030: health 0/12000, energy 0/100", lines);

        // near-death: each warden held at 1, the second after the first's period is over, each dying later
        int AtOne(string unit) => Frame(lines.First(l => Has(l, " VALUES " + unit + ": health 1/")));
        int Died(string unit) => Frame(lines.Single(l => Has(l, "UNIT_DIED " + unit + " ")));
        Assert.True(AtOne("#4") + 60 <= AtOne("#5"), Printed);
        Assert.True(Died("#4") >= AtOne("#4") + 60 && Died("#5") >= AtOne("#5") + 60, Printed);
    }
}
