namespace Client.Tests.Tools;

/// <summary>`tools battle run` on the ranged sample: bouncing arrows, a band, stun, bleeding, blindness and invincibility.</summary>
public sealed class BattleRunRangedTests() : BattleRunFixture("battleranged")
{
    [Fact]
    public void Missiles_fly_bounce_and_sweep_and_the_invincibility_first_ends_the_stun_and_the_bleeding()
    {
        var lines = Run(BattleShowTests.Sample("ranged.lua"), "--trace", "events,missiles");
        Assert.Contains("9 missile [弹道:<[POS(16, 12)]([1:Archer#1])> - <[2:Guard#4]>] fired by #1: 13 frames to #4", lines);
        // the first bounce draws among two fresh guards' neighbours; a blind archer's arrow misses but still bounces
        Assert.Contains("22 missile bounce 1 to #6, draws 1/2: 10 frames to #6", lines);
        Assert.Contains("38 missile over after 5 of 5 frames: #4 Miss@22 #6 Hit@32 #7 Hit@37", lines);
        // the wave flies 16 cells and is spent at its third unit
        Assert.Contains("42 missile [弹道:<[POS(14, 9)]([1:Sorcerer#2])> - <[POS(30, 9)]>] fired by #2: 48 frames to [POS(30, 9)]", lines);
        Assert.Contains("72 missile over after 29 of 48 frames: #4 None@59 #5 Hit@65 #6 Hit@71", lines);
        int stun = Array.IndexOf(lines, "21 STATE_CHANGED #4 STUN 1");
        Assert.True(stun >= 0, Printed);
        Assert.Equal("21 STATE_CHANGED #4 Bleed 1", lines[stun + 1]);
        int immune = Array.IndexOf(lines, "39 STATE_CHANGED #4 IMMUNE 1");
        Assert.Equal(new[] { "39 STATE_CHANGED #4 STUN -1", "39 STATE_CHANGED #4 Bleed -1" }, lines[(immune - 2)..immune]);
        Assert.Contains("9 STATE_CHANGED #1 BLIND 1", lines);
        Assert.Single(lines, l => l.Contains(" BATTLE_FINISH ", StringComparison.Ordinal));
    }
}
