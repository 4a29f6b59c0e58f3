using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// Taking a scene object from its pool and giving it back, against instantiating and destroying it, for a
/// template of a few children with components: reuse should cost far less than a fresh copy.
/// </summary>
[MemoryDiagnoser]
public class ScenePoolBench
{
    public sealed class Badge : ScriptBehaviour
    {
        public int starts;
        protected override void Start() => starts++;
    }

    private SceneObject m_Template = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        m_Template = new SceneObject("Badge");
        m_Template.AddComponent<Badge>();
        for (int i = 0; i < 4; i++)
        {
            var child = new SceneObject("part" + i);
            child.AddComponent<Light>();
            child.transform.SetParent(m_Template.transform);
        }
        // Warm the pool: its object and one queued instance exist before measuring.
        ObjectPoolManager.DestroyPooled(ObjectPoolManager.CreatePooled(m_Template, Vector3.zero, Quaternion.identity));
        Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var go = Kiln.Object.Instantiate(m_Template, Vector3.one, Quaternion.identity);
        Kiln.Object.DestroyImmediate(go);
    }

    [Benchmark]
    public void TakeAndGiveBack()
    {
        var go = ObjectPoolManager.CreatePooled(m_Template, Vector3.one, Quaternion.identity);
        ObjectPoolManager.DestroyPooled(go);
    }
}
