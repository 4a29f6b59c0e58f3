using Battle;
using Battle.Core;
using BenchmarkDotNet.Attributes;

namespace Bench;

// A role walking back and forth across a 36 × 18 grid around a wall: one frame's step, and a new
// path at every cell centre. After the first paths have grown the finder's pools, a frame must not
// allocate (Allocated must read "-").
[MemoryDiagnoser]
public class WalkBench
{
    readonly LogicMgr m_L = new();
    readonly Vector2[] m_Ends = { new(2, 9), new(33, 9) };
    Role m_Role = null!;
    int m_End = 1;

    [GlobalSetup]
    public void Setup()
    {
        m_L.Map.InitMap(36, 18, 1f);
        for (int y = 3; y < 15; y++) m_L.Map.Data[18, y] = BattleMap.BLOCK;
        var attr = new DS_Attr();
        attr.m_Attrs[ATTR.hpBase] = 1000;
        attr.m_Attrs[ATTR.mvSpeed] = 3;
        m_Role = new Role(m_L) { Data = new DS_Data { name = "Walker", Attr = attr, bodyRadius = 1 }, index = 1 };
        m_Role.Init(1, m_Ends[0]);
        m_L.Join(m_Role);
        m_L.UpdateObjs();
        // Two round trips grow every pool the walk uses.
        for (int i = 0; i < 2000; i++) Step();
    }

    [Benchmark]
    public Vector2 Step()
    {
        var r = m_Role;
        r.Moving2Target(r.nextGrid);
        if (r.IsArrival())
        {
            if (Vector2.Distance(r.grid, m_Ends[m_End]) <= 2) m_End ^= 1;
            r.UpdateDestination(m_Ends[m_End], 0);
        }
        return r.pos;
    }
}
