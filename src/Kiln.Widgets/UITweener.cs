namespace Kiln.Widgets;

/// <summary>
/// The base of tweeners: a factor runs from 0 to 1 over <see cref="duration"/> after <see cref="delay"/>, once,
/// looping or ping-ponging, forward or reverse, on game time or real time; each update samples it. Methods 0–5
/// are shaped here and then by <see cref="animationCurve"/>; higher ones (read as unsigned) go to
/// <see cref="easeHook"/> with the curve bypassed. A play in style once ends by running its finish list (one-shot
/// entries leave it) with <see cref="current"/> set.
/// </summary>
public abstract class UITweener : ScriptBehaviour
{
    public enum Method
    {
        Linear = 0, EaseIn = 1, EaseOut = 2, EaseInOut = 3, BounceIn = 4, BounceOut = 5,
        InSine = 6, OutSine = 7, InOutSine = 8, InQuad = 9, OutQuad = 10, InOutQuad = 11,
        InCubic = 12, OutCubic = 13, InOutCubic = 14, InQuart = 15, OutQuart = 16, InOutQuart = 17,
        InQuint = 18, OutQuint = 19, InOutQuint = 20, InExpo = 21, OutExpo = 22, InOutExpo = 23,
        InCirc = 24, OutCirc = 25, InOutCirc = 26, InElastic = 27, OutElastic = 28, InOutElastic = 29,
        InBack = 30, OutBack = 31, InOutBack = 32, InBounce = 33, OutBounce = 34, InOutBounce = 35,
    }

    public enum Style
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    public enum Direction
    {
        Reverse = -1,
        Toggle = 0,
        Forward = 1,
    }

    /// <summary>Shapes the factor for methods above 5 (the client installs its easing library); null passes it through.</summary>
    public static Func<int, float, float>? easeHook;

    /// <summary>The tweener whose finish list runs, while it runs.</summary>
    public static UITweener? current;

    // Back to a bare toolkit; the client's set-up, when there is one, puts its easing back after this.
    static UITweener() => Engine.AddReset(() =>
    {
        easeHook = null;
        current = null;
    });

    public Method method = Method.Linear;
    public Style style = Style.Once;
    public AnimationCurve? animationCurve = DefaultCurve();
    public bool ignoreTimeScale = true;
    public float delay;
    public float duration = 1f;
    public int tweenGroup;
    public List<EventDelegate> onFinished = new();
    /// <summary>An object told <see cref="callWhenFinished"/> by message when a play ends.</summary>
    public SceneObject? eventReceiver;
    public string callWhenFinished = "";

    private bool m_Started;
    private float m_StartTime;
    private float m_ExtraDelay;
    private float m_Duration;
    private float m_AmountPerDelta = 1000f;
    private float m_Factor;
    private float m_Time;

    public static AnimationCurve DefaultCurve() => new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));

    /// <summary>The change of factor per second, signed by direction; a duration of 0 finishes at the first update.</summary>
    public float amountPerDelta
    {
        get
        {
            if (duration == 0f)
            {
                // A play of duration 0 leaves the rate at 1000: the next duration must compute it again.
                m_Duration = 0f;
                return 1000f;
            }
            if (m_Duration != duration)
            {
                m_Duration = duration;
                m_AmountPerDelta = MathF.Abs(1f / duration) * MathF.Sign(m_AmountPerDelta);
            }
            return m_AmountPerDelta;
        }
    }

    public float tweenFactor
    {
        get => m_Factor;
        set => m_Factor = Mathf.Clamp01(value);
    }

    public Direction direction => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    protected override void Update() => DoUpdate();

    private void DoUpdate()
    {
        float delta = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        m_Time += delta;
        if (!m_Started)
        {
            delta = 0f;
            m_Started = true;
            m_StartTime = m_Time + delay + m_ExtraDelay;
            m_ExtraDelay = 0f;
        }
        if (m_Time < m_StartTime) return;
        float apd = amountPerDelta;
        if (duration == 0f)
        {
            // Nothing to wait for: straight to the end of the direction.
            m_Factor = m_AmountPerDelta < 0f ? 0f : 1f;
        }
        else m_Factor += apd * delta;
        if (style == Style.Loop)
        {
            if (m_Factor >= 1f) m_Factor -= MathF.Floor(m_Factor);
            else if (m_Factor < 0f) m_Factor -= MathF.Floor(m_Factor);
        }
        else if (style == Style.PingPong)
        {
            if (m_Factor > 1f)
            {
                m_Factor = 1f - (m_Factor - MathF.Floor(m_Factor));
                m_AmountPerDelta = -m_AmountPerDelta;
            }
            else if (m_Factor < 0f)
            {
                m_Factor = -m_Factor;
                m_Factor -= MathF.Floor(m_Factor);
                m_AmountPerDelta = -m_AmountPerDelta;
            }
        }
        bool ended = duration == 0f || (delta > 0f && (m_AmountPerDelta >= 0f ? m_Factor >= 1f : m_Factor <= 0f));
        if (style == Style.Once && ended)
        {
            m_Factor = Mathf.Clamp01(m_Factor);
            Sample(m_Factor, true);
            enabled = false;
            Finish();
        }
        else Sample(m_Factor, false);
    }

    private void Finish()
    {
        var prev = current;
        current = this;
        try
        {
            EventDelegate.Execute(onFinished);
            if (eventReceiver != null && callWhenFinished.Length > 0)
                eventReceiver.SendMessage(callWhenFinished, this, SendMessageOptions.DontRequireReceiver);
        }
        finally { current = prev; }
    }

    /// <summary>Applies the factor: clamped, shaped by the method (and the curve for methods 0–5), then <see cref="OnUpdate"/>.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float val = Mathf.Clamp01(factor);
        if ((uint)method > 5u)
        {
            var hook = easeHook;
            val = hook != null ? hook((int)method, val) : val;
            OnUpdate(val, isFinished);
            return;
        }
        val = Shape(method, val);
        var curve = animationCurve;
        OnUpdate(curve != null ? curve.Evaluate(val) : val, isFinished);
    }

    /// <summary>The toolkit's own shaping of methods 0–5.</summary>
    public static float Shape(Method m, float val)
    {
        const float pi2 = MathF.PI * 2f;
        switch (m)
        {
            case Method.EaseIn:
                return 1f - MathF.Sin(0.5f * MathF.PI * (1f - val));
            case Method.EaseOut:
                return MathF.Sin(0.5f * MathF.PI * val);
            case Method.EaseInOut:
                return val - MathF.Sin(val * pi2) / pi2;
            case Method.BounceIn:
                return Bounce(val);
            case Method.BounceOut:
                return 1f - Bounce(1f - val);
            default:
                return val;
        }
    }

    private static float Bounce(float val)
    {
        if (val < 0.363636f) return 7.5625f * val * val;
        if (val < 0.727272f) { val -= 0.545454f; return 7.5625f * val * val + 0.75f; }
        if (val < 0.90909f) { val -= 0.818181f; return 7.5625f * val * val + 0.9375f; }
        val -= 0.9545454f;
        return 7.5625f * val * val + 0.984375f;
    }

    /// <summary>Plays forward or in reverse from where the factor stands.</summary>
    public void Play(bool forward)
    {
        m_AmountPerDelta = MathF.Abs(amountPerDelta);
        if (m_AmountPerDelta == 0f) m_AmountPerDelta = 1000f;
        if (!forward) m_AmountPerDelta = -m_AmountPerDelta;
        enabled = true;
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    public void Play(Direction d)
    {
        if (d == Direction.Toggle) Toggle();
        else Play(d == Direction.Forward);
    }

    /// <summary>Turns the direction around and plays on.</summary>
    public void Toggle()
    {
        if (m_Factor > 0f) m_AmountPerDelta = -amountPerDelta;
        else m_AmountPerDelta = MathF.Abs(amountPerDelta);
        enabled = true;
    }

    /// <summary>The next start (after a reset) waits <paramref name="seconds"/> more than <see cref="delay"/>, that once.</summary>
    public void DelayOnce(float seconds) => m_ExtraDelay = seconds;

    /// <summary>Back to the start of the current direction; the delay runs again.</summary>
    public void ResetToBeginning()
    {
        m_Started = false;
        m_Factor = amountPerDelta < 0f ? 1f : 0f;
        Sample(m_Factor, false);
    }

    /// <summary>Applies a shaped factor to the animated value.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public virtual void SetStartToCurrentValue() { }

    public virtual void SetEndToCurrentValue() { }

    /// <summary>
    /// The start operation of every kind: the group-0 tweener of <typeparamref name="T"/> on the object (added
    /// when missing), reset to its beginning with style once, a fresh default curve and no receiver (its method
    /// is kept), and enabled.
    /// </summary>
    public static T Begin<T>(SceneObject go, float duration) where T : UITweener
    {
        ArgumentNullException.ThrowIfNull(go);
        T? comp = null;
        foreach (var t in go.GetComponents<T>())
        {
            if (t != null && t.tweenGroup == 0) { comp = t; break; }
        }
        if (comp == null) comp = go.AddComponent<T>();
        comp.m_Started = false;
        comp.m_ExtraDelay = 0f;
        comp.duration = duration;
        comp.m_Factor = 0f;
        comp.m_AmountPerDelta = MathF.Abs(comp.amountPerDelta);
        comp.style = Style.Once;
        comp.animationCurve = DefaultCurve();
        comp.eventReceiver = null;
        comp.callWhenFinished = "";
        comp.enabled = true;
        return comp;
    }
}
