/*
 * Holds the battle's random generator, GVar, to a fixed sequence, so that the same serial replays
 * the same battle. A serial is set before the first draw; each accepted draw advances the sequence
 * and the counter, and Reset starts over from the serial then set. The tests compare known draws,
 * unusual bounds and serials, and the first attack delay built on top.
 */
using Battle;

namespace Battle.Tests.Sim;

public class RandomSourceTests
{
    /// <summary>
    /// The sign of the serial is ignored, so 12345 and -12345 share one sequence.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 9204, 2566, 9992, 1512, 1218, 6212 })]
    [InlineData(12345, new[] { 6133, 8448, 7285, 4539, 1626, 6559 })]
    [InlineData(-12345, new[] { 6133, 8448, 7285, 4539, 1626, 6559 })]
    public void First_draws_below_10000_match_the_shared_sequence(int sn, int[] expected)
    {
        var g = new GVar { sn = sn };
        var drawn = new int[expected.Length];
        for (int i = 0; i < drawn.Length; i++)
            drawn[i] = g.NextInt(10000);
        Assert.Equal(expected, drawn);
        Assert.Equal(expected.Length, g.sequence);
        Assert.Equal(expected[^1], g.current);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Degenerate_bound_gives_zero_and_still_advances(int max)
    {
        var g = new GVar { sn = 0 };
        Assert.Equal(0, g.NextInt(max));
        Assert.Equal(1, g.sequence);
        // The second value of serial 0's sequence: the first step was consumed.
        Assert.Equal(2566, g.NextInt(10000));
    }

    [Fact]
    public void Negative_bound_is_refused()
    {
        var g = new GVar();
        // The bound is checked before the generator moves, so a refused call costs no draw.
        Assert.Throws<ArgumentOutOfRangeException>(() => g.NextInt(-1));
        Assert.Equal(0, g.sequence);
    }

    [Fact]
    public void Serial_written_after_a_draw_counts_only_after_reset()
    {
        var g = new GVar { sn = 0 };
        Assert.Equal(9204, g.NextInt(10000));
        g.sn = 12345;
        Assert.Equal(2566, g.NextInt(10000));

        g.Reset();
        Assert.Equal(0, g.sequence);
        // Reset clears the count but leaves current at the last drawn value until the next draw.
        Assert.Equal(2566, g.current);
        Assert.Equal(6133, g.NextInt(10000));
        Assert.Equal(1, g.sequence);
    }

    [Fact]
    public void Smallest_serial_seeds_without_overflow_and_repeats()
    {
        // int.MinValue has no positive counterpart in an int, so seeding from a plain absolute
        // value would overflow.
        var a = new GVar { sn = int.MinValue };
        var b = new GVar { sn = int.MinValue };
        for (int i = 0; i < 200; i++)
        {
            int v = a.NextInt(1000);
            Assert.InRange(v, 0, 999);
            Assert.Equal(v, b.NextInt(1000));
        }
    }

    [Fact]
    public void Long_run_stays_in_range_and_replays_after_reset()
    {
        var g = new GVar { sn = 777 };
        var first = new int[1000];
        for (int i = 0; i < first.Length; i++)
        {
            first[i] = g.NextInt(int.MaxValue);
            // The bound is exclusive, even at the largest int.
            Assert.InRange(first[i], 0, int.MaxValue - 1);
        }
        g.Reset();
        for (int i = 0; i < first.Length; i++)
            Assert.Equal(first[i], g.NextInt(int.MaxValue));
    }

    [Fact]
    public void First_attack_delay_draws_below_its_frames()
    {
        var context = new BattleContext();
        // The delay depends on the battle's firstAttack rate, so a battle must be entered; the
        // default of 2 seconds gives the 60 frames.
        using var _ = context.Enter();
        var g = new GVar { sn = 0 };
        // 9204/10000 of the way through 60 frames.
        Assert.Equal(55, g.NextAtk());

        // Half a second is 15 frames, so the delays run from 0 to 14.
        CVar.firstAttack = 0.5f;
        for (int i = 0; i < 100; i++)
            Assert.InRange(g.NextAtk(), 0, 14);
    }
}
