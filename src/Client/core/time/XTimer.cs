using Kiln;

/// <summary>Calls per-object frame callbacks after each frame's updates; the pause callback instead while paused.</summary>
public class XTimer : ScriptBehaviour
{
    public delegate void TimerDelegate(float deltaTime);

    /// <summary>Every live timer.</summary>
    public static readonly List<XTimer> listTimers = new();

    public static bool isAllPaused;

    // The engine's reset drops objects without their callbacks.
    static XTimer() => Engine.AddReset(() =>
    {
        listTimers.Clear();
        isAllPaused = false;
    });

    public bool isPaused;
    public TimerDelegate? onFrameUpdate;
    public TimerDelegate? onFramePause;

    /// <summary>The timer of the object (added when it has none), with the callbacks appended.</summary>
    public static XTimer AttachTimer(SceneObject go, TimerDelegate? onUpdate, TimerDelegate? onPause)
    {
        ArgumentNullException.ThrowIfNull(go);
        var timer = go.GetComponent<XTimer>();
        if (timer == null) timer = go.AddComponent<XTimer>();
        if (onUpdate != null) timer.onFrameUpdate += onUpdate;
        if (onPause != null) timer.onFramePause += onPause;
        return timer;
    }

    public void Pause() => isPaused = true;

    public void Resume() => isPaused = false;

    public static void PauseAll() => isAllPaused = true;

    public static void ResumeAll() => isAllPaused = false;

    protected override void Awake() => listTimers.Add(this);

    protected override void OnDestroy()
    {
        // By reference: destroyed engine objects all compare equal, so Remove could take another one.
        int i = listTimers.FindIndex(t => ReferenceEquals(t, this));
        if (i >= 0) listTimers.RemoveAt(i);
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (isPaused || isAllPaused) onFramePause?.Invoke(dt);
        else onFrameUpdate?.Invoke(dt);
    }
}
