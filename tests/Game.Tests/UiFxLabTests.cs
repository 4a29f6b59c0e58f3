using Kiln;
using TestSupport;

namespace Game.Tests;

public sealed class UiFxLabTests : IDisposable
{
    public UiFxLabTests()
    {
        Debug.echoToConsole = false;
        // Stepped game time: the window's fade and the sparks are where the frames put them in every run.
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose() => Engine.Reset();

    private static bool Spark(Color32 c) => c.r > 200 && c.g > 170 && c.b < 110;

    [WindowFact]
    public void Sparks_cover_the_front_card_not_the_back_one_over_a_blurred_backdrop_and_go_with_the_faded_window()
    {
        var shot = SceneShot.Take("ui-fx", 120);
        // Above the window the backdrop's red and blue halves meet at x = 640; blurred, the edge has colours between them.
        Assert.True(shot.At(300, 80).r > 180 && shot.At(300, 80).b < 90, "red on the left: " + shot.At(300, 80));
        Assert.True(shot.At(1000, 80).b > 180 && shot.At(1000, 80).r < 90, "blue on the right: " + shot.At(1000, 80));
        int between = shot.Count(560, 80, 720, 81, c => !(c.r > 180 && c.b < 90) && !(c.b > 180 && c.r < 90));
        Assert.True(between >= 20, "pixels between red and blue across the blurred edge: " + between);

        int front = shot.Count(345, 285, 575, 475, Spark);
        Assert.True(front > 300, "sparks in front of the front card: " + front);
        int behind = shot.Count(710, 290, 930, 470, Spark);
        Assert.True(behind < 20, "sparks showing through the back card: " + behind);
        int around = shot.Count(640, 220, 1000, 560, Spark) - shot.Count(700, 280, 940, 480, Spark);
        Assert.True(around > 100, "sparks around the back card: " + around);

        // At 5 s the window's panel is at alpha 0: the effects are hidden with it.
        Engine.Reset(new ManualClock(1.0 / 60));
        var hidden = SceneShot.Take("ui-fx", 300);
        int left = hidden.Count(260, 160, 1020, 560, Spark);
        Assert.True(left < 10, "sparks left with the window faded out: " + left);
    }
}
