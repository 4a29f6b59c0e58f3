using BenchmarkDotNet.Attributes;
using Tovrik;

namespace Bench;

/// <summary>Get and release of the plain pools in steady state: the target is 0 bytes per operation.</summary>
[MemoryDiagnoser]
public class PoolBench
{
    public sealed class Item
    {
        public int value;
    }

    private Pool<Item> m_Pool = null!;
    private Pool<Item> m_Actions = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Pool = new Pool<Item>(null, null);
        m_Actions = new Pool<Item>(static i => i.value++, static i => i.value--, 16);
        // Warm up: the stacks and the membership sets reach their steady size.
        m_Pool.Release(m_Pool.Get());
        m_Actions.Release(m_Actions.Get());
        ListPool<int>.Release(ListPool<int>.Get());
    }

    [Benchmark(Baseline = true)]
    public Item PoolGetRelease()
    {
        var i = m_Pool.Get();
        m_Pool.Release(i);
        return i;
    }

    [Benchmark]
    public Item PoolWithActionsGetRelease()
    {
        var i = m_Actions.Get();
        m_Actions.Release(i);
        return i;
    }

    [Benchmark]
    public List<int> ListPoolGetFillRelease()
    {
        var l = ListPool<int>.Get();
        for (int n = 0; n < 8; n++) l.Add(n);
        ListPool<int>.Release(l);
        return l;
    }
}
