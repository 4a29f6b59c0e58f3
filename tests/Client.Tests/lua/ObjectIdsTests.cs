using Selenic;

namespace Client.Tests.Lua;

public class ObjectIdsTests
{
    // Removal shifts runs back; a wrong shift loses or hides ids that collided, so check against a dictionary
    // through growth and many removals, with ids dense (as the translator makes them) and spread.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 7919)]
    public void Adds_and_removes_agree_with_a_dictionary(int seed, int stride)
    {
        var rng = new Random(seed);
        var ids = new ObjectIds();
        var expected = new Dictionary<int, object?>();
        for (int step = 0; step < 20_000; step++)
        {
            int id = rng.Next(3000) * stride;
            if (rng.Next(3) == 0)
            {
                Assert.Equal(expected.Remove(id, out var gone), ids.Remove(id, out var removed));
                Assert.Same(gone, removed);
            }
            else
            {
                object? value = rng.Next(10) == 0 ? null : new object();
                expected[id] = value;
                ids[id] = value;
            }
        }
        Assert.Equal(expected.Count, ids.Count);
        for (int id = 0; id < 3000 * stride; id += stride)
        {
            Assert.Equal(expected.TryGetValue(id, out var want), ids.TryGetValue(id, out var got));
            Assert.Same(want, got);
        }
    }
}
