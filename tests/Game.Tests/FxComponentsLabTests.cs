using Kiln;
using TestSupport;

namespace Game.Tests;

public sealed class FxComponentsLabTests : IDisposable
{
    public FxComponentsLabTests()
    {
        Debug.echoToConsole = false;
        // Stepped game time: the blade, the flip-book and the walker are where 2 s of play put them in every run.
        Engine.Reset(new ManualClock(1.0 / 60));
    }

    public void Dispose() => Engine.Reset();

    [WindowFact]
    public void The_components_lab_shows_a_motion_trail_a_tether_the_drawn_circle_and_a_flip_book_cell()
    {
        var shot = SceneShot.Take("fx-components", 120);
        int trail = shot.Count(430, 300, 700, 420, c => c.b > 160 && c.g > 110 && c.r < 120);
        Assert.True(trail > 1000, "the blade's motion trail: " + trail);
        int tether = shot.Count(640, 130, 860, 330, c => c.r > 220 && c.g > 110 && c.b < 90);
        Assert.True(tether > 1600, "the tether ribbon from the tower to the walker: " + tether);
        int ring = shot.Count(520, 300, 760, 430, c => c.r > 230 && c.g > 230 && c.b > 230);
        Assert.True(ring > 900, "the line drawer's circle: " + ring);
        // the flip-book's sixth cell (index 5: second column, the texture's top row) after about two seconds at three a second
        int book = shot.Count(380, 140, 470, 240, c => c.r > 230 && c.g > 130 && c.g < 190 && c.b < 80);
        Assert.True(book > 3500, "the flip-book's cell: " + book);
    }
}
