using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench;

/// <summary>
/// A message by method name to an object of four components that all answer it, per receiver, beside
/// calling the same method on the four components directly (the baseline: the work of the receivers alone).
/// </summary>
[MemoryDiagnoser]
public class MessageBench
{
    public sealed class Counter : ScriptBehaviour
    {
        public int pings;
        public void OnPing() => pings++;
    }

    private const int Receivers = 4, N = 1000;
    private SceneObject m_Target = null!;
    private Counter[] m_Counters = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        m_Target = new SceneObject("Target");
        m_Counters = new Counter[Receivers];
        for (int i = 0; i < Receivers; i++) m_Counters[i] = m_Target.AddComponent<Counter>();
        Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = N * Receivers)]
    public void DirectCalls()
    {
        var cs = m_Counters;
        for (int n = 0; n < N; n++)
        {
            for (int i = 0; i < cs.Length; i++) cs[i].OnPing();
        }
    }

    [Benchmark(OperationsPerInvoke = N * Receivers)]
    public void MessageByName()
    {
        for (int n = 0; n < N; n++) m_Target.SendMessage("OnPing");
    }
}

/// <summary>
/// 1,000,000 scene objects with a component made and destroyed at once without a frame between, beside the
/// same loop stepping a frame after each destruction (the baseline: the frame's own clean-up). The working
/// set before and after each run is printed: it stays flat when destruction releases at once.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class DestroyAtOnceBench
{
    private const int Count = 1_000_000;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    private static void Report(string what, long before)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long after = Environment.WorkingSet;
        Console.WriteLine("// " + what + ": working set " + (before >> 20) + " MB before, " + (after >> 20) + " MB after " + Count + " objects");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count / 1000)]
    public void DestroyThenFrame()
    {
        long before = Environment.WorkingSet;
        // a frame per object would measure the frame: one per thousand objects
        for (int i = 0; i < Count; i++)
        {
            var go = new SceneObject("o");
            go.AddComponent<MessageBench.Counter>();
            Kiln.Object.Destroy(go);
            if (i % 1000 == 999) Engine.Step();
        }
        Report(nameof(DestroyThenFrame), before);
    }

    [Benchmark(OperationsPerInvoke = Count / 1000)]
    public void DestroyAtOnceWithoutFrames()
    {
        long before = Environment.WorkingSet;
        for (int i = 0; i < Count; i++)
        {
            var go = new SceneObject("o");
            go.AddComponent<MessageBench.Counter>();
            Kiln.Object.DestroyImmediate(go);
        }
        Report(nameof(DestroyAtOnceWithoutFrames), before);
    }
}
