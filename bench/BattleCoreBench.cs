using Battle;
using Battle.Core;
using BenchmarkDotNet.Attributes;

namespace Bench;

// The battle vector must not allocate, and the random source is drawn on every hit:
// watch both (Allocated must read "-").
[MemoryDiagnoser]
public class BattleCoreBench
{
    readonly GVar m_G = new() { sn = 12345 };
    Vector2 m_A = new(1.25f, -3.5f);
    readonly Vector2 m_B = new(7.75f, 2.125f);

    [Benchmark]
    public Vector2 VectorChain()
    {
        var d = (m_B - m_A).normalized * 0.5f;
        m_A = Vector2.MoveTowards(m_A + d, m_B, 0.25f).Round(1);
        return m_A;
    }

    [Benchmark]
    public bool SectorTest() =>
        BattleMath.IsSectorCircleIntr(Vector2.zero, new Vector2(2.121f, 2.121f), new Vector2(3f, 0f),
            new Vector2(2.121f, -2.121f), m_B, 1f);

    [Benchmark]
    public int RandomDraw() => m_G.NextInt(10000);
}
