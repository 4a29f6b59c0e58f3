using Tovrik;

namespace Common.Tests.Pool;

public sealed class LocalPoolTests
{
    public sealed class Item
    {
        public int releases;
    }

    // Steps: g = Get, r<n> = Release the n-th object got (from 0), f = Release a foreign object.
    // Expected: countAll, countActive, countInactive, release actions run.
    [Theory]
    [InlineData("g g", 2, 2, 0, 0)]
    [InlineData("g g r0 r1", 2, 0, 2, 2)]
    [InlineData("g r0 r0", 1, 0, 1, 1)]
    [InlineData("g g r0 r1 r0", 2, 0, 2, 2)]
    [InlineData("f", 0, -1, 1, 1)]
    [InlineData("g g r0 r1 g g g", 3, 3, 0, 2)]
    public void Counts_follow_gets_and_releases_and_a_second_release_changes_nothing(string script, int all, int active, int inactive, int released)
    {
        var pool = new LocalPool<Item>(null, i => i.releases++);
        var got = new List<Item>();
        var seen = new HashSet<Item>();
        foreach (var step in script.Split(' '))
        {
            var item = step switch
            {
                "g" => pool.Get(),
                "f" => new Item(),
                _ => got[int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture)],
            };
            seen.Add(item);
            if (step == "g") got.Add(item);
            else pool.Release(item);
        }
        Assert.Equal((all, active, inactive, released), (pool.countAll, pool.countActive, pool.countInactive, seen.Sum(i => i.releases)));
        // An object released twice is still handed out once.
        var again = Enumerable.Range(0, inactive + 1).Select(_ => pool.Get()).ToList();
        Assert.Equal(again.Count, again.Distinct().Count());
    }
}
