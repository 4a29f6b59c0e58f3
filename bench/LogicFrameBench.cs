using Battle;
using Battle.Core;
using BenchmarkDotNet.Attributes;

namespace Bench;

// One logic frame of a running round: objects scanned and stepped, timers stepped and re-armed.
// A frame must not allocate (Allocated must read "-").
[MemoryDiagnoser]
public class LogicFrameBench
{
    sealed class Idle : IUnitTarget, IBehaviorObj
    {
        public Idle(LogicMgr L, int index, int camp)
        {
            this.L = L;
            this.index = index;
            this.camp = camp;
        }

        public LogicMgr? L { get; }
        public int index { get; }
        public int camp { get; }
        public bool IsAlive() => true;
        public IObjView? view => null;
        public Action<IObject>? ViewLoader { get; set; }
        public Vector2 grid { get; set; }
        public Vector2 pos { get; set; }
        public int bodyRadius => 0;
        public bool IsSelectable(IUnitTarget? By) => true;
        public bool IsTargetInSight(IUnitTarget? target) => true;
        public void ResetBehavior() { }
        public void PauseBehavior() { }
        public void KillBehavior() { }
        public void OnStart() { }
        public void OnUpdate() { }
        public void OnStop() { }
        public bool IsUpdatable() => true;
    }

    readonly LogicMgr m_L = new();

    [Params(10)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Objects; i++)
        {
            var obj = new Idle(m_L, i + 1, 1 + i % 2);
            m_L.Join(obj);
            // A repeating timer per object that never ends, as a long aura would.
            m_L.Timer.New(obj).Init(obj, obj, int.MaxValue, 3).SetEvent(static (_, _) => true, null, null);
        }
        m_L.Start();
        m_L.Update();
    }

    [Benchmark]
    public int Frame()
    {
        m_L.Update();
        return m_L.frameIndex;
    }
}
