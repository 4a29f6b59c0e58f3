namespace Kiln.Widgets;

/// <summary>
/// Tints a target widget by the state of the pointer over its object: normal 0, hover 1, pressed 2,
/// disabled 3, fading over <see cref="duration"/>. After every state change, once the colour is applied,
/// <see cref="onStateChanged"/> is told; with <see cref="useColor"/> off nothing is tinted.
/// </summary>
public class UIButtonColor : UIWidgetContainer
{
    public enum State
    {
        Normal = 0,
        Hover = 1,
        Pressed = 2,
        Disabled = 3,
    }

    public delegate void StateChanged(UIButtonColor button, State state);

    public SceneObject? tweenTarget;
    public Color hover = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public Color pressed = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    public Color disabledColor = Color.grey;
    public float duration = 0.2f;
    public bool useColor = true;

    /// <summary>Told after each state change, once its colour is applied.</summary>
    public StateChanged? onStateChanged;

    protected State mState = State.Normal;
    private Color m_DefaultColor;
    private bool m_Init;
    private UIWidget? m_Widget;
    private Color m_From, m_To;
    private float m_Elapsed, m_Duration;
    private bool m_Fading;

    public State state
    {
        get => mState;
        set => SetState(value, false);
    }

    /// <summary>The colour of the normal state (the target's colour when first seen).</summary>
    public Color defaultColor
    {
        get { Init(); return m_DefaultColor; }
        set { Init(); m_DefaultColor = value; if (mState == State.Normal) UpdateColor(true); }
    }

    public virtual bool isEnabled
    {
        get => enabled;
        set => enabled = value;
    }

    protected virtual void Init()
    {
        if (m_Init) return;
        m_Init = true;
        if (tweenTarget == null) tweenTarget = sceneObject;
        m_Widget = tweenTarget.GetComponent<UIWidget>();
        m_DefaultColor = m_Widget != null ? m_Widget.color : Color.white;
    }

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        Init();
        if (mState == State.Disabled) return;
        SetState(UICamera.hoveredObject == sceneObject ? State.Hover : State.Normal, true);
    }

    protected override void OnDisable()
    {
        if (m_Init && mState != State.Disabled) SetState(State.Normal, true);
    }

    public virtual void OnHover(bool isOver)
    {
        if (!isEnabled || mState == State.Disabled) return;
        if (mState == State.Pressed) return;
        SetState(isOver ? State.Hover : State.Normal, false);
    }

    public virtual void OnPress(bool isPressed)
    {
        if (!isEnabled || mState == State.Disabled) return;
        if (isPressed) SetState(State.Pressed, false);
        else SetState(UICamera.hoveredObject == sceneObject ? State.Hover : State.Normal, false);
    }

    public virtual void OnDragOut(SceneObject go)
    {
        if (isEnabled && mState == State.Pressed && UICamera.currentTouch?.pressed == sceneObject) SetState(State.Normal, false);
    }

    public virtual void OnDragOver(SceneObject go)
    {
        if (isEnabled && UICamera.currentTouch?.pressed == sceneObject) SetState(State.Pressed, false);
    }

    /// <summary>Changes the state and its colour (at once when <paramref name="instant"/>), then tells <see cref="onStateChanged"/>.</summary>
    public virtual void SetState(State s, bool instant)
    {
        Init();
        if (mState == s && !instant) return;
        mState = s;
        UpdateColor(instant);
        onStateChanged?.Invoke(this, s);
    }

    public Color ColorOf(State s) => s switch
    {
        State.Hover => hover,
        State.Pressed => pressed,
        State.Disabled => disabledColor,
        _ => m_DefaultColor,
    };

    /// <summary>Applies the current state's colour, at once or over <see cref="duration"/>.</summary>
    public void UpdateColor(bool instant)
    {
        Init();
        if (!useColor || m_Widget == null) { m_Fading = false; return; }
        var c = ColorOf(mState);
        if (instant || duration <= 0f)
        {
            m_Fading = false;
            m_Widget.color = c;
            return;
        }
        m_From = m_Widget.color;
        m_To = c;
        m_Elapsed = 0f;
        m_Duration = duration;
        m_Fading = true;
    }

    protected override void Update()
    {
        if (!m_Fading || m_Widget == null) return;
        m_Elapsed += Time.unscaledDeltaTime;
        float f = Mathf.Clamp01(m_Elapsed / m_Duration);
        m_Widget.color = Color.Lerp(m_From, m_To, f);
        if (f >= 1f) m_Fading = false;
    }
}

/// <summary>A clickable control: its click list runs on a click while it is enabled; disabled it shows the disabled colour and takes no clicks.</summary>
public class UIButton : UIButtonColor
{
    /// <summary>The button whose click list runs, while it runs.</summary>
    public static UIButton? current;

    public List<EventDelegate> onClick = new();

    public override bool isEnabled
    {
        get
        {
            if (!enabled) return false;
            var col = sceneObject.GetComponent<Collider>();
            return col == null || col.enabled;
        }
        set
        {
            if (isEnabled == value) return;
            var col = sceneObject.GetComponent<Collider>();
            if (col != null) col.enabled = value;
            else enabled = value;
            SetState(value ? State.Normal : State.Disabled, false);
        }
    }

    public virtual void OnClick()
    {
        if (current != null || !isEnabled || mState == State.Disabled) return;
        current = this;
        try { EventDelegate.Execute(onClick); }
        finally { current = null; }
    }
}
