using Kiln;
using TestSupport;

namespace Game.Tests;

public sealed class FxLabTests : IDisposable
{
    public FxLabTests()
    {
        Debug.echoToConsole = false;
        // Stepped game time: the dummy, the particles and the ribbon are where 2 s of play put them in every run.
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose() => Engine.Reset();

    [WindowFact]
    public void The_effect_lab_shows_a_following_aura_a_burst_left_behind_and_both_parts_of_a_group()
    {
        var shot = SceneShot.Take("fx-lab", 120);
        static bool Cyan(Color32 c) => c.b > 180 && c.g > 180 && c.r < 140;
        static bool Orange(Color32 c) => c.r > 200 && c.g > 100 && c.g < 200 && c.b < 110;

        // the dummy walked from x = -3 to the middle: the aura is round it there, and none is left at the start
        int aura = shot.Count(540, 360, 760, 480, Cyan);
        Assert.True(aura > 1400, "the aura round the walking dummy: " + aura);
        Assert.True(shot.Count(250, 300, 500, 460, Cyan) < 50, "no aura where the dummy started");
        // the burst spawned at the start stays there
        int burst = shot.Count(220, 220, 540, 500, Orange);
        Assert.True(burst > 1200, "the burst left where it was spawned: " + burst);
        Assert.True(shot.Count(700, 300, 1000, 500, Orange) < 200, "no burst follows the dummy");
        // both parts of the group on the stand: the pillar and the spray above it
        int pillar = shot.Count(820, 180, 900, 340, c => c.g > 200 && c.r < 120 && c.b < 160);
        Assert.True(pillar > 2000, "the group's pillar: " + pillar);
        int spray = shot.Count(780, 40, 940, 180, c => c.r > 200 && c.b > 180 && c.g < 140);
        Assert.True(spray > 900, "the group's spray: " + spray);
    }
}
