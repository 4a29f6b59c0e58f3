using Kiln;
using Kiln.Widgets;

/// <summary>
/// Turns the input camera's messages on its object into event lists scripts subscribe to: a press announced
/// after 0.1 s of game time (so a quick tap is only a click), a long press <see cref="longPress"/> seconds
/// later, click, double click, select, and a drag measured from where it began, in screen pixels and real time.
/// <see cref="current"/> names the component while its lists run.
/// </summary>
public class UINotify : ScriptBehaviour
{
    private const float PressDelay = 0.1f;

    public static UINotify? current;

    /// <summary>Seconds of game time from the press notice to the long-press notice.</summary>
    public float longPress = 1.5f;

    public List<EventDelegate> onPress = new();
    public List<EventDelegate> onSelect = new();
    public List<EventDelegate> onClick = new();
    public List<EventDelegate> onDoubleClick = new();
    public List<EventDelegate> onLongpress = new();
    public List<EventDelegate> onSlide = new();
    public List<EventDelegate> onDrag = new();
    public List<EventDelegate> onDragStart = new();

    /// <summary>The press state last announced through <see cref="onPress"/>.</summary>
    public bool pressed;
    public bool selected;
    /// <summary>The touch's displacement since the drag began, in screen pixels.</summary>
    public float slideX, slideY;
    /// <summary>Real seconds since the drag began.</summary>
    public float slideDura;
    /// <summary>Where the touch was when the drag began.</summary>
    public Vector2 touchPosition;

    // The raw press state from the toolkit; the announced one follows it 0.1 s later.
    private bool m_Pressing;
    private float m_DragStart;

    /// <summary>Enabled, and its collider too; setting it sets both.</summary>
    public bool isEnabled
    {
        get
        {
            var col = sceneObject.GetComponent<Collider>();
            return enabled && col != null && col.enabled;
        }
        set
        {
            enabled = value;
            var col = sceneObject.GetComponent<Collider>();
            if (col != null) col.enabled = value;
        }
    }

    protected override void OnEnable()
    {
        pressed = false;
        selected = false;
    }

    public void OnPress(bool isPressed)
    {
        if (isPressed == m_Pressing) return;
        m_Pressing = isPressed;
        if (isPressed)
        {
            Invoke(nameof(NotifyPress), PressDelay);
            return;
        }
        NotifyPress();
        CancelInvoke(nameof(OnLongpress));
    }

    private void NotifyPress()
    {
        if (pressed == m_Pressing) return;
        pressed = m_Pressing;
        Raise(onPress);
        if (pressed) Invoke(nameof(OnLongpress), longPress);
    }

    public void OnLongpress() => Raise(onLongpress);

    public void OnSelect(bool isSelected)
    {
        current = this;
        selected = isSelected;
        EventDelegate.Execute(onSelect);
    }

    public void OnClick() => Raise(onClick);

    public void OnDoubleClick() => Raise(onDoubleClick);

    public void OnDragStart()
    {
        touchPosition = UICamera.lastTouchPosition;
        m_DragStart = Time.realtimeSinceStartup;
        // A drag ends an announced press and rules out a long one.
        m_Pressing = false;
        NotifyPress();
        CancelInvoke(nameof(OnLongpress));
        Raise(onDragStart);
    }

    public void OnDrag()
    {
        current = this;
        Measure();
        EventDelegate.Execute(onDrag);
    }

    public void OnDragEnd()
    {
        current = this;
        Measure();
        EventDelegate.Execute(onSlide);
    }

    private void Measure()
    {
        var d = UICamera.lastTouchPosition - touchPosition;
        slideX = d.x;
        slideY = d.y;
        slideDura = Time.realtimeSinceStartup - m_DragStart;
    }

    private void Raise(List<EventDelegate> list)
    {
        current = this;
        EventDelegate.Execute(list);
    }
}

/// <summary>The five drag messages as event lists; "OnDrag"'s delta is in <see cref="delta"/> while they run.</summary>
public class UIDragEvent : ScriptBehaviour
{
    public static UIDragEvent? current;
    public static Vector2 delta;

    public List<EventDelegate> onDragStart = new();
    public List<EventDelegate> onDrag = new();
    public List<EventDelegate> onDragEnd = new();
    public List<EventDelegate> onDragOver = new();
    public List<EventDelegate> onDragOut = new();

    public void OnDragStart() => Raise(onDragStart);

    public void OnDrag(Vector2 d)
    {
        delta = d;
        Raise(onDrag);
    }

    public void OnDragEnd() => Raise(onDragEnd);

    public void OnDragOver(SceneObject dragged) => Raise(onDragOver);

    public void OnDragOut(SceneObject dragged) => Raise(onDragOut);

    private void Raise(List<EventDelegate> list)
    {
        current = this;
        EventDelegate.Execute(list);
    }
}

/// <summary>Passes the chosen input messages on, by the same name and with the same argument, to <see cref="target"/> while it is active.</summary>
public class UIEventTransfer : ScriptBehaviour
{
    public SceneObject? target;
    public bool onHover, onPress, onSelect, onClick, onDoubleClick, onDragStart, onDragEnd, onDragOver, onDragOut, onDrag;

    public void OnHover(bool isOver) { if (onHover) Send("OnHover", isOver); }

    public void OnPress(bool isPressed) { if (onPress) Send("OnPress", isPressed); }

    public void OnSelect(bool isSelected) { if (onSelect) Send("OnSelect", isSelected); }

    public void OnClick() { if (onClick) Send("OnClick", null); }

    public void OnDoubleClick() { if (onDoubleClick) Send("OnDoubleClick", null); }

    public void OnDragStart() { if (onDragStart) Send("OnDragStart", null); }

    public void OnDragEnd() { if (onDragEnd) Send("OnDragEnd", null); }

    public void OnDragOver(SceneObject dragged) { if (onDragOver) Send("OnDragOver", dragged); }

    public void OnDragOut(SceneObject dragged) { if (onDragOut) Send("OnDragOut", dragged); }

    public void OnDrag(Vector2 delta) { if (onDrag) Send("OnDrag", delta); }

    private void Send(string message, object? arg)
    {
        if (target != null && target.activeInHierarchy) target.SendMessage(message, arg, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>A click on a label's text: <see cref="url"/> is the link under the touch (null on plain text) while <see cref="onClick"/> runs.</summary>
public class UIHyperlink : ScriptBehaviour
{
    public static UIHyperlink? current;
    public static string? url;

    public List<EventDelegate> onClick = new();

    public void OnClick()
    {
        var label = sceneObject.GetComponent<UILabel>();
        if (label == null) return;
        current = this;
        url = label.GetUrlAtPosition(UICamera.lastWorldPosition);
        EventDelegate.Execute(onClick);
    }
}
