/*
 * Checks the order in which the engine calls a component's callbacks. Recorder writes each
 * callback into one static journal, and the tests compare that journal after every action or
 * frame. Callbacks_come_in_engine_order plays small scripts that pair an action with the callbacks
 * it must cause; the other tests look at several components at once and at one created in the
 * middle of a frame.
 */
namespace Kiln.Tests.Core;

/// <summary>Records every callback it receives into a shared journal.</summary>
public class Recorder : ScriptBehaviour
{
    /// <summary>
    /// Static, so that all recorders share one order of events. It outlives a test, which is why
    /// the LifecycleTests constructor replaces it.
    /// </summary>
    public static List<string> journal = new();
    /// <summary>
    /// Awake and OnEnable run inside AddComponent, before a caller can set the label, so on an
    /// active object they are noted as "r." whatever label follows.
    /// </summary>
    public string label = "r";

    private void Note(string what) => journal.Add(label + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    protected override void OnApplicationFocus(bool focus) => Note("Focus:" + focus);
    protected override void OnApplicationQuit() => Note("Quit");
}

public class LifecycleTests : EngineTest
{
    public LifecycleTests() => Recorder.journal = new List<string>();

    // Each step: an action, then the callbacks it causes ("frame" runs one frame).
    public static TheoryData<string[]> Scripts => new()
    {
        new[] { "add: r.Awake r.OnEnable", "frame: r.Start r.Update r.LateUpdate", "frame: r.Update r.LateUpdate" },
        new[] { "deactivate:", "add:", "frame:", "activate: r.Awake r.OnEnable", "frame: r.Start r.Update r.LateUpdate" },
        new[] { "deactivate:", "add:", "disable:", "activate: r.Awake", "frame:", "enable: r.OnEnable", "frame: r.Start r.Update r.LateUpdate" },
        new[] { "add: r.Awake r.OnEnable", "frame: r.Start r.Update r.LateUpdate", "deactivate: r.OnDisable", "frame:", "activate: r.OnEnable", "frame: r.Update r.LateUpdate" },
        new[] { "add: r.Awake r.OnEnable", "disable: r.OnDisable", "frame:", "enable: r.OnEnable", "frame: r.Start r.Update r.LateUpdate" },
        new[] { "add: r.Awake r.OnEnable", "frame: r.Start r.Update r.LateUpdate", "destroy:", "frame: r.Update r.LateUpdate r.OnDisable r.OnDestroy", "frame:" },
        new[] { "add: r.Awake r.OnEnable", "destroyNow: r.OnDisable r.OnDestroy", "frame:" },
        new[] { "add: r.Awake r.OnEnable", "frame: r.Start r.Update r.LateUpdate", "restart:", "frame: r.Start r.Update r.LateUpdate", "frame: r.Update r.LateUpdate" },
        new[] { "add: r.Awake r.OnEnable", "frame: r.Start r.Update r.LateUpdate", "pause: r.Pause:True", "focus: r.Focus:False", "quit: r.Quit", "frame:" },
        new[] { "add: r.Awake r.OnEnable", "deactivateParent: r.OnDisable", "destroyNow: r.OnDestroy" },
        new[] { "add: r.Awake r.OnEnable", "deactivate: r.OnDisable", "pause:", "activate: r.OnEnable", "pause: r.Pause:True" },
        // Destroyed before its first frame: it never starts.
        new[] { "add: r.Awake r.OnEnable", "destroy:", "frame: r.OnDisable r.OnDestroy", "frame:" },
        new[] { "add: r.Awake r.OnEnable", "destroyParent:", "frame: r.OnDisable r.OnDestroy", "frame:" },
    };

    /// <summary>
    /// Expected and actual lines have the same form, "action: callbacks". For "add" on an active
    /// object the journal holds two entries and gives "add: r.Awake r.OnEnable"; on an inactive one
    /// it is empty and gives "add:". Comparing whole lists shows a callback that came one step
    /// early or late, not just a missing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Callbacks_come_in_engine_order(string[] steps)
    {
        var parent = new SceneObject("parent");
        var go = new SceneObject("o");
        go.transform.SetParent(parent.transform);
        // Set by the "add" step, so a script must add before it uses enable, disable or restart.
        Recorder r = null!;
        var got = new List<string>();
        var expected = new List<string>();
        foreach (var step in steps)
        {
            int colon = step.IndexOf(':');
            string action = step[..colon];
            expected.Add(step);
            // There is no default case: a step whose name is not listed does nothing, so a new
            // action needs its case here.
            switch (action)
            {
                case "add": r = go.AddComponent<Recorder>(); break;
                case "frame": Engine.Step(); break;
                case "activate": go.SetActive(true); break;
                case "deactivate": go.SetActive(false); break;
                case "deactivateParent": parent.SetActive(false); break;
                case "enable": r.enabled = true; break;
                case "disable": r.enabled = false; break;
                // Destroy waits for the end of the next frame: a component that has started still
                // gets Update and LateUpdate there, then OnDisable and OnDestroy. DestroyImmediate
                // below gives the last two within its own step.
                case "destroy": Object.Destroy(go); break;
                case "destroyParent": Object.Destroy(parent); break;
                case "destroyNow": Object.DestroyImmediate(go); break;
                case "restart": r.ResetStart(); break;
                case "pause": Application.SendPause(true); break;
                case "focus": Application.SendFocus(false); break;
                case "quit": Application.Quit(); break;
            }
            got.Add((action + ": " + string.Join(" ", Recorder.journal)).TrimEnd());
            // Cleared after each step, so that every line holds only what its own action caused.
            Recorder.journal.Clear();
        }
        Assert.Equal(expected.Select(e => e.TrimEnd()), got);
    }

    [Fact]
    public void Updates_run_in_creation_order_and_late_updates_after_all_updates()
    {
        for (int i = 0; i < 3; i++) new SceneObject("o" + i).AddComponent<Recorder>().label = "c" + i;
        // The first frame takes up the Start calls, and the clear drops them with the Awake
        // entries, leaving a frame of updates alone.
        Engine.Step();
        Recorder.journal.Clear();
        Engine.Step();
        Assert.Equal(new[] { "c0.Update", "c1.Update", "c2.Update", "c0.LateUpdate", "c1.LateUpdate", "c2.LateUpdate" }, Recorder.journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_before_its_first_update()
    {
        new SceneObject("s").AddComponent<Spawner>();
        Engine.Step();
        // The new component gets neither Start nor LateUpdate in the frame that made it; either
        // would show here as a "late." entry.
        Assert.Equal(new[] { "spawn" }, Recorder.journal);
        Recorder.journal.Clear();
        Engine.Step();
        Assert.Equal(new[] { "late.Start", "late.Update", "late.LateUpdate" }, Recorder.journal);
    }

    private sealed class Spawner : ScriptBehaviour
    {
        private bool m_Done;

        protected override void Update()
        {
            // Spawns once; otherwise the second frame would add another recorder and its entries.
            if (m_Done) return;
            m_Done = true;
            Recorder.journal.Add("spawn");
            new SceneObject("late").AddComponent<Recorder>().label = "late";
            // Takes out the Awake and OnEnable noted under the default label during AddComponent.
            // Whatever comes later is noted as "late." and stays.
            Recorder.journal.RemoveAll(j => j.StartsWith("r.", StringComparison.Ordinal));
        }
    }
}
