/*
 * Measures an engine frame in which 200 interface elements follow 200 moving units. Setup pairs
 * each unit with an element under a shared interface root and runs ten frames before measuring.
 * Frame moves every unit first and then steps the engine, so the followers always have new
 * positions to handle.
 */
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Widgets;

namespace Bench;

/// <summary>
/// 200 interface elements following moving units (the overhead HUD keeps one per unit), some of them walking
/// behind the camera and back: one frame, with the targets moved first: time and 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class FollowTargetBench
{
    private const int Count = 200;
    private readonly Transform[] m_Units = new Transform[Count];
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        WidgetScene.FreshEngine();
        var (root, _) = WidgetScene.Root(-500);
        var game = new SceneObject("Game Camera").AddComponent<Camera>();
        game.cullingMask = 1;
        game.transform.position = new Vector3(0, 10, -20);
        game.transform.LookAt(Vector3.zero);
        for (int i = 0; i < Count; i++)
        {
            var unit = new SceneObject("Unit" + i);
            // Twenty units to a row, rows 3 apart: i = 45 stands at x = -5, z = 2 * 3 - 10 = -4.
            unit.transform.position = new Vector3(i % 20 - 10, 0, i / 20 * 3 - 10);
            m_Units[i] = unit.transform;
            var hud = new SceneObject("Hud" + i) { layer = 5 };
            hud.transform.SetParent(root.transform, false);
            new SceneObject("Bar") { layer = 5 }.transform.SetParent(hud.transform, false);
            var follow = hud.AddComponent<UIFollowTarget>();
            // Even-numbered followers have the option on and odd ones off, so both settings share
            // the frame.
            follow.disableIfInvisible = i % 2 == 0;
            follow.SetFollowTarget(unit.transform);
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void FrameOf200Followers() => Frame();

    private void Frame()
    {
        float t = ++m_Frame * 0.05f;
        for (int i = 0; i < Count; i++)
        {
            var p = m_Units[i].position;
            // z is computed from the row's base, not from the last position, so it never drifts:
            // the first row swings between -25 and 5. Adding i puts neighbours out of step.
            m_Units[i].position = new Vector3(p.x, 0, (i / 20 * 3 - 10) + 15f * MathF.Sin(t + i));
        }
        Engine.Step();
    }
}
