namespace Kiln.Widgets;

/// <summary>An on/off control; toggles of one non-zero group are radio buttons (one on at a time).</summary>
public class UIToggle : UIWidgetContainer
{
    static UIToggle()
    {
        // Objects go without callbacks when the engine starts over: forget them here.
        Engine.AddReset(() =>
        {
            list.Clear();
            current = null;
        });
    }

    public static readonly List<UIToggle> list = new();

    /// <summary>The toggle whose change list runs, while it runs.</summary>
    public static UIToggle? current;

    /// <summary>0: no group.</summary>
    public int group;
    /// <summary>Shown (alpha 1) while on, hidden while off.</summary>
    public UIWidget? activeSprite;
    public bool startsActive;
    /// <summary>Whether the last one of a group may be switched off.</summary>
    public bool optionCanBeNone;
    public List<EventDelegate> onChange = new();

    private bool m_Value;
    private bool m_Started;

    public bool value
    {
        get => m_Started ? m_Value : startsActive;
        set
        {
            if (!m_Started) { startsActive = value; return; }
            Set(value, true);
        }
    }

    /// <summary>The toggle of a group that is on, or null.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        foreach (var t in list)
            if (t != null && t.group == group && t.value) return t;
        return null;
    }

    protected override void OnEnable() { if (!list.Contains(this)) list.Add(this); }

    protected override void OnDisable() => list.Remove(this);

    protected override void Start()
    {
        m_Started = true;
        m_Value = !startsActive;
        Set(startsActive, false);
    }

    public void OnClick()
    {
        if (isActiveAndEnabled) value = !value;
    }

    private void Set(bool state, bool notify)
    {
        if (!m_Started) { startsActive = state; return; }
        if (!state && group != 0 && !optionCanBeNone && m_Value)
        {
            // A group keeps one on unless it may have none.
            bool other = false;
            foreach (var t in list) if (t != this && t.group == group && t.m_Value) other = true;
            if (!other) return;
        }
        if (m_Value == state) return;
        m_Value = state;
        if (state && group != 0)
        {
            foreach (var t in list.ToArray())
                if (t != this && t != null && t.group == group && t.m_Value) t.Set(false, true);
        }
        if (activeSprite != null) activeSprite.alpha = state ? 1f : 0f;
        if (!notify) return;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onChange); }
        finally { current = prev; }
    }
}
