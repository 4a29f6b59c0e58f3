namespace Kiln.Tests.Core;

/// <summary>Records every callback it receives into a shared journal.</summary>
public class Recorder : ScriptBehaviour
{
    public static List<string> journal = new();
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

    private static List<string> Take()
    {
        var j = Recorder.journal.ToList();
        Recorder.journal.Clear();
        return j;
    }

    public static IEnumerable<object[]> Scripts()
    {
        // (what is done, then the callbacks it causes, frame by frame)
        yield return new object[] { "add", new[] { "r.Awake r.OnEnable", "r.Start r.Update r.LateUpdate", "r.Update r.LateUpdate" } };
        yield return new object[] { "add-inactive", new[] { "", "", "r.Awake r.OnEnable", "r.Start r.Update r.LateUpdate" } };
        yield return new object[] { "add-disabled", new[] { "r.Awake", "", "r.OnEnable", "r.Start r.Update r.LateUpdate" } };
        yield return new object[] { "deactivate", new[] { "r.Awake r.OnEnable", "r.Start r.Update r.LateUpdate", "r.OnDisable", "", "r.OnEnable", "r.Update r.LateUpdate" } };
        yield return new object[] { "destroy", new[] { "r.Awake r.OnEnable", "r.Start r.Update r.LateUpdate", "r.Update r.LateUpdate r.OnDisable r.OnDestroy", "" } };
        yield return new object[] { "destroy-immediate", new[] { "r.Awake r.OnEnable", "r.OnDisable r.OnDestroy", "" } };
        yield return new object[] { "restart", new[] { "r.Awake r.OnEnable", "r.Start r.Update r.LateUpdate", "r.Start r.Update r.LateUpdate", "r.Update r.LateUpdate" } };
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Callbacks_come_in_engine_order(string script, string[] expected)
    {
        var go = new SceneObject("o");
        Recorder r = null!;
        var got = new List<string>();
        for (int step = 0; step < expected.Length; step++)
        {
            switch (script, step)
            {
                case ("add", 0) or ("deactivate", 0) or ("destroy", 0) or ("destroy-immediate", 0) or ("restart", 0):
                    r = go.AddComponent<Recorder>();
                    break;
                case ("add-inactive", 0):
                    go.SetActive(false);
                    r = go.AddComponent<Recorder>();
                    break;
                case ("add-inactive", 2):
                    go.SetActive(true);
                    break;
                case ("add-disabled", 0):
                    var parked = new SceneObject("p");
                    parked.SetActive(false);
                    r = parked.AddComponent<Recorder>();
                    r.enabled = false;
                    parked.SetActive(true);
                    break;
                case ("add-disabled", 2):
                    r.enabled = true;
                    break;
                case ("deactivate", 2):
                    go.SetActive(false);
                    break;
                case ("deactivate", 4):
                    go.SetActive(true);
                    break;
                case ("destroy", 2):
                    Object.Destroy(go);
                    break;
                case ("destroy-immediate", 1):
                    Object.DestroyImmediate(go);
                    break;
                case ("restart", 2):
                    r.ResetStart();
                    break;
            }
            if (step > 0 || script is "add-inactive" or "add-disabled") { }
            if (step == 0) { got.Add(string.Join(" ", Take())); continue; }
            if (!(script == "destroy-immediate" && step == 1) && !(script == "add-inactive" && step == 2) && !(script == "add-disabled" && step == 2) && !(script == "deactivate" && step is 2 or 4))
            {
                Engine.Step();
            }
            got.Add(string.Join(" ", Take()));
        }
        Assert.Equal(expected, got);
    }
}
