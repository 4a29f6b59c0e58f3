namespace Client.Tests.Tools;

/// <summary>`tools battle run` on the effects sample: lasting effects seen through the events, hits and moves traces.</summary>
public sealed class BattleRunEffectsTests() : BattleRunFixture("battleeffects")
{
    [Fact]
    public void Shields_ticks_counters_parries_dodges_and_a_knock_back_show_in_the_traces()
    {
        var lines = Run(BattleShowTests.Sample("effects.lua"), "--trace", "events,hits,moves");

        // the curse's ticks, a second apart
        var ticks = lines.Where(l => Has(l, "HEALTH_CHANGED #1 ", "\"effId\":\"6022\"")).Take(3).Select(Frame).ToArray();
        Assert.Equal(new[] { ticks[0], ticks[0] + 30, ticks[0] + 60 }, ticks);
        // the shield takes 300 of the crushing blow
        Assert.Contains(lines, l => Has(l, "HEALTH_CHANGED #1 ", "\"absorb\":300", "\"effId\":\"6031\""));
        // the duelist's three parries, the third striking back, then dodges among the hits it takes
        var onDuelist = lines.Where(l => Has(l, " HIT ", " -> #4 ")).ToArray();
        Assert.All(onDuelist.Take(3), l => Assert.EndsWith(" Immune", l, StringComparison.Ordinal));
        Assert.Contains(lines, l => Has(l, "HEALTH_CHANGED #3 ", "\"effId\":\"7002\"", " #4"));
        Assert.Contains(onDuelist, l => l.EndsWith(" Dodge", StringComparison.Ordinal));
        // extra damage from the knight, and the duelist's counter damage
        Assert.Contains(lines, l => Has(l, "HEALTH_CHANGED #4 ", "\"effId\":\"7001\"", " #1"));
        Assert.Contains(lines, l => Has(l, "HEALTH_CHANGED ", "\"effId\":\"7004\"", " #4"));
        // the knock-back: a step every frame while the state lasts, then the settle on the cell
        int from = Array.FindIndex(lines, l => l.EndsWith("STATE_CHANGED #4 HITAWAY 1", StringComparison.Ordinal));
        int to = Array.FindIndex(lines, from + 1, l => l.EndsWith("STATE_CHANGED #4 HITAWAY -1", StringComparison.Ordinal));
        Assert.True(from >= 0 && to > from, Printed);
        var steps = lines[from..to].Where(l => Has(l, " MOVE #4 ")).Select(Frame).ToArray();
        Assert.Equal(Enumerable.Range(Frame(lines[from]) + 1, steps.Length), steps);
        Assert.True(steps.Length >= 8, Printed);
        // the last position of that frame is the centre of a cell (cells are 1 wide, their centres at .5 on this ground)
        string last = lines.Take(to + 1).Concat(lines.Skip(to + 1).TakeWhile(l => Frame(l) == Frame(lines[to])))
            .Last(l => Has(l, " MOVE #4 "));
        var xy = last[(last.IndexOf('(', StringComparison.Ordinal) + 1)..last.IndexOf(')', StringComparison.Ordinal)].Split(", ")
            .Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.All(xy, c => Assert.Equal(0.5f, Math.Abs(c - MathF.Floor(c)), 3));
    }
}
