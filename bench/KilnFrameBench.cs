using System.Collections;
using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// One headless frame of 1,000 scene objects, each with one component that updates (or resumes a routine,
/// or receives a repeating invocation). Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class KilnFrameBench
{
    public sealed class Spinner : ScriptBehaviour
    {
        public float speed = 1f;
        private float m_Angle;

        protected override void Update() => m_Angle += speed * Time.deltaTime;
    }

    public sealed class Looper : ScriptBehaviour
    {
        private float m_Angle;

        protected override void Start() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                m_Angle += Time.deltaTime;
                yield return null;
            }
        }
    }

    public sealed class Ticker : ScriptBehaviour
    {
        private int m_Ticks;

        protected override void Start() => InvokeRepeating(nameof(Tick), 0f, 1f / 30f);

        private void Tick() => m_Ticks++;
    }

    [Params(1000)]
    public int objects;

    [Params("update", "routine", "invoke")]
    public string work = "update";

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        for (int i = 0; i < objects; i++)
        {
            var go = new SceneObject("o" + i);
            switch (work)
            {
                case "routine": go.AddComponent<Looper>(); break;
                case "invoke": go.AddComponent<Ticker>(); break;
                default: go.AddComponent<Spinner>(); break;
            }
        }
        // Past the first frames: every component started, lists at their steady size.
        for (int i = 0; i < 3; i++) Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void Frame() => Engine.Step();
}
