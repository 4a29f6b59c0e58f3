using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>One headless frame of 1,000 scene objects, each with one updating component.</summary>
[MemoryDiagnoser]
public class KilnFrameBench
{
    public sealed class Spinner : ScriptBehaviour
    {
        public float speed = 1f;
        private float m_Angle;

        protected override void Update() => m_Angle += speed * Time.deltaTime;
    }

    [Params(1000)]
    public int objects;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        for (int i = 0; i < objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        // Past the first frames: every component started, lists at their steady size.
        for (int i = 0; i < 3; i++) Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void Frame() => Engine.Step();
}
