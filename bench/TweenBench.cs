/*
 * Times one engine step with 1,000 tweeners running, which the set-up creates once and keeps going
 * for the whole run.
 */
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Widgets;

namespace Bench;

/// <summary>1,000 running tweeners of mixed kinds (position, scale, rotation, widget colour and alpha, a value with a callback) sampled in one frame: time and 0 bytes.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private float m_Sink;

    [GlobalSetup]
    public void Setup()
    {
        Kiln.Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 60.0));
        // Runs the module initialiser of the assembly that holds EaseAlgorithm, if it has not run
        // yet, so that it happens before the tweeners are made.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(EaseAlgorithm).Module.ModuleHandle);
        for (int i = 0; i < 1000; i++)
        {
            var go = new SceneObject("t" + i);
            UITweener tw = (i % 5) switch
            {
                0 => TweenPosition.Begin(go, 2f, new Vector3(100, 0, 0)),
                1 => TweenScale.Begin(go, 2f, Vector3.one * 2f),
                2 => TweenRotation.Begin(go, 2f, Quaternion.Euler(0, 90, 0)),
                3 => TweenColor.Begin(go.AddComponent<UIWidget>().sceneObject, 2f, Color.red),
                _ => TweenValue.Begin(go, 2f, 0f, 1f, (_, v) => m_Sink += v),
            };
            // PingPong keeps a tweener going back and forth; one that stopped after its 2 s would
            // leave frames from about the 120th on with nothing to sample.
            tw.style = UITweener.Style.PingPong;
            // Five kinds and 36 methods share no common factor, so all 180 pairs occur.
            tw.method = (UITweener.Method)(i % 36);
        }
        for (int i = 0; i < 10; i++) Engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void FrameOf1000Tweeners() => Engine.Step();
}
