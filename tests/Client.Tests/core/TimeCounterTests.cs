/*
 * Checks that TimeCounter reports when its accumulated steps reach the limit, and that Singleton
 * keeps one object until it is released.
 */
using Tovrik.Util;

namespace Client.Tests.Core;

public class TimeCounterTests
{
    [Theory]
    [InlineData(1f, new[] { 0.6f, 0.6f, 0.6f, 0.3f, 0.1f }, new[] { false, true, false, false, true })]
    [InlineData(0f, new[] { 0f, 5f }, new[] { true, true })]
    [InlineData(0.5f, new[] { 2f, 0.4f }, new[] { true, false })]
    public void Count_reports_each_period_and_drops_the_overshoot(float limit, float[] steps, bool[] expected)
    {
        var c = new TimeCounter(limit);
        // With limit 1 the sum goes 0.6, then 1.2, which reports and restarts from 0. Then 0.6,
        // 0.9 and 1.0 report on the fifth step; carrying over the 0.2 would have reported on the
        // fourth. A limit of 0 reports on each call, even for a step of 0.
        Assert.Equal(expected, steps.Select(c.Count).ToArray());
    }

    private sealed class Plain { }

    [Fact]
    public void Singleton_is_made_once_until_released()
    {
        var a = Singleton<Plain>.Instance;
        Assert.Same(a, Singleton<Plain>.Instance);
        // Release only drops the stored object; the next read of Instance makes a new one.
        Singleton<Plain>.Release();
        Assert.NotSame(a, Singleton<Plain>.Instance);
    }
}
