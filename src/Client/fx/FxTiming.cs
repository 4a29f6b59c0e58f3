using Kiln;

/// <summary>
/// Base of every effect part that changes over time: it runs on the clock of the effect controller above it,
/// so the whole effect speeds up, slows down and pauses together, and the controller restarts or halts it.
/// </summary>
public class FxTiming : SceneBehavior
{
    /// <summary>Used only when no controller is found.</summary>
    [SerializeField] protected bool m_IgnoreTimeScale;

    protected FxCtrl? m_Ctrl;

    /// <summary>The part's own clock, back to 0 on <see cref="Reset"/>.</summary>
    public float time;

    protected override void Awake() => OnCreated();

    /// <summary>Finds the controller on the part's object or its nearest ancestor.</summary>
    protected virtual void OnCreated() => m_Ctrl = GetComponentInParent<FxCtrl>(true);

    public virtual void Reset() { }

    public float deltaTime
    {
        get
        {
            if (m_Ctrl != null) return m_Ctrl.deltaTime;
            return m_IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        }
    }

    /// <summary>The controller's game-pause flag (not its time-scale flag) when there is one; it picks the motion trail's clock.</summary>
    public bool ignoreTimeScale => m_Ctrl != null ? m_Ctrl.ignoreGamePause : m_IgnoreTimeScale;

    /// <summary>Born in a step from <paramref name="prev"/> to <paramref name="now"/>.</summary>
    protected static bool Crosses(float prev, float now, float born) => prev <= born && born < now;

    /// <summary>Dead in a step from <paramref name="prev"/> to <paramref name="now"/>.</summary>
    protected static bool Ends(float prev, float now, float dead) => prev < dead && dead <= now;

    protected static void SetActive(SceneObject? target, bool active)
    {
        if (target != null) target.SetActive(active);
    }
}

/// <summary>Shows one object from <see cref="born"/> to <see cref="dead"/> on the effect's clock, once.</summary>
public class FxTimer : FxTiming
{
    public SceneObject? target;
    public float born;
    public float dead;
    public bool selfReset;

    protected override void OnEnable()
    {
        if (selfReset) Reset();
    }

    protected override void Update()
    {
        if (time == 0f) Reset();
        float prev = time;
        time += deltaTime;
        if (Crosses(prev, time, born)) OnFxBorn();
        if (Ends(prev, time, dead)) OnFxDead();
    }

    protected virtual void OnFxBorn() => SetActive(target, true);

    protected virtual void OnFxDead() => SetActive(target, false);

    /// <summary>Back to 0; an object born later than 0 is hidden until then, one born at 0 keeps its state.</summary>
    public override void Reset()
    {
        time = 0f;
        if (target != null && born > 0f) target.SetActive(false);
    }
}

/// <summary>Shows one object from <see cref="born"/> to <see cref="dead"/> after a start delay, optionally again and again.</summary>
public class FxTimerLoop : FxTiming
{
    public SceneObject? target;
    public float born;
    public float dead;
    public float delay;
    public bool loop;
    private bool m_Delayed;

    protected override void OnEnable() => Reset();

    protected override void Start()
    {
        // Only the first start: a pooled object is told to start again on every reuse.
        if (m_Delayed) return;
        m_Delayed = true;
        born += delay;
        dead += delay;
    }

    protected override void Update()
    {
        if (target == null) return;
        float prev = time;
        time += deltaTime;
        if (Crosses(prev, time, born)) OnFxBorn();
        if (Ends(prev, time, dead)) OnFxDead();
        // Only past both ends: a loop whose dead is not after born never starts again.
        if (loop && time >= dead && time > born) Reset();
    }

    protected virtual void OnFxBorn() => target!.SetActive(true);

    protected virtual void OnFxDead() => target!.SetActive(false);

    public override void Reset()
    {
        time = 0f;
        if (target != null && born > 0f) target.SetActive(false);
    }
}

/// <summary>Shows many objects, each on its own schedule; a reset hides them all.</summary>
public class FxMultiTimer : FxTiming
{
    [Serializable]
    public class TimeObject
    {
        public SceneObject? target;
        public float born;
        public float dead;
    }

    public TimeObject[] Targets = Array.Empty<TimeObject>();
    public bool selfReset;

    protected override void OnEnable()
    {
        if (selfReset) Reset();
    }

    protected override void Update()
    {
        float prev = time;
        time += deltaTime;
        foreach (var t in Targets)
        {
            if (t == null) continue;
            if (Crosses(prev, time, t.born)) OnFxBorn(t);
            if (Ends(prev, time, t.dead)) OnFxDead(t);
        }
    }

    protected virtual void OnFxBorn(TimeObject t) => SetActive(t.target, true);

    protected virtual void OnFxDead(TimeObject t) => SetActive(t.target, false);

    /// <summary>Back to 0 with every target hidden, also those born at 0 (they appear in the first step).</summary>
    public override void Reset()
    {
        time = 0f;
        foreach (var t in Targets)
            if (t != null) SetActive(t.target, false);
    }
}
