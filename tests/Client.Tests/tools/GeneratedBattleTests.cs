using Battle;
using Tools;

namespace Client.Tests.Tools;

/// <summary>The benchmark's generated battle: it fights, and battles on threads of their own do not disturb each other.</summary>
public sealed class GeneratedBattleTests
{
    private const int Frames = 240;

    private static List<ulong> Run(int sn)
    {
        var host = new GeneratedBattle(5, 36, 18, sn).Start(0);
        var digests = new List<ulong>();
        for (int i = 0; i < Frames; i++)
        {
            host.UpdateFrame();
            digests.Add(BattleDigest.Of(host));
        }
        Assert.Equal(10, host.Logic.objCount);
        // the camps fight: health was lost and the random source drawn
        Assert.Contains(Enumerable.Range(0, host.Logic.objCount), i => host.Logic.Item(i) is Unit u && u.Health.current < u.Health.limit);
        Assert.True(host.Logic.G.sequence > 0);
        return digests;
    }

    [Fact]
    public void Eight_battles_on_threads_at_once_give_each_the_lone_runs_digests()
    {
        var lone = Run(7);
        var results = new List<ulong>[8];
        var threads = Enumerable.Range(0, results.Length).Select(k => new Thread(() => results[k] = Run(7))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        foreach (var r in results) Assert.Equal(lone, r);
        Assert.NotEqual(lone, Run(8));
    }

    // The generated fights' runs, taken before the battle was made faster: speed work must not change them.
    [Theory]
    [InlineData(5, 36, 18, 400, "75b252724cbd6bfc")]
    [InlineData(20, 72, 36, 400, "aac914021fa0021f")]
    [InlineData(50, 72, 36, 300, "8c1f77e626a6a8c5")]
    public void The_generated_fights_keep_their_digests(int perCamp, int length, int width, int frames, string digest)
    {
        var host = new GeneratedBattle(perCamp, length, width).Start(0);
        var run = BattleDigest.New();
        for (int i = 0; i < frames; i++)
        {
            host.UpdateFrame();
            run.Add(BattleDigest.Of(host));
        }
        Assert.Equal(digest, run.Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
    }
}
