namespace Kiln.Widgets;

/// <summary>
/// The input camera of a widget tree: turns a press and release of the pointer on the same widget into a
/// click. The clicked object gets the message "OnClick" and the global <see cref="onClick"/> hook is told.
/// The desktop mouse stands in for the touch screen.
/// </summary>
public class UICamera : ScriptBehaviour
{
    public delegate void VoidDelegate(SceneObject go);

    /// <summary>Told of every click on any widget (one handler; setting it replaces the previous one).</summary>
    public static VoidDelegate? onClick;

    public static readonly List<UICamera> list = new();

    /// <summary>The object of the last click, while its handlers run.</summary>
    public static SceneObject? currentTouch;

    public bool useMouse = true;
    public bool useTouch = true;

    private UIWidget? m_Pressed;

    public Camera? cachedCamera => sceneObject.GetComponent<Camera>();

    protected override void OnEnable() { if (!list.Contains(this)) list.Add(this); }

    protected override void OnDisable() => list.Remove(this);

    protected override void Update()
    {
        if (!useMouse && !useTouch) return;
        if (Input.GetMouseButtonDown(0)) m_Pressed = WidgetAt(Input.mousePosition);
        if (Input.GetMouseButtonUp(0))
        {
            var released = WidgetAt(Input.mousePosition);
            var pressed = m_Pressed;
            m_Pressed = null;
            if (released != null && pressed == released) Click(released.sceneObject);
        }
    }

    /// <summary>Delivers a click on the object: its "OnClick" message, then the global hook.</summary>
    public static void Click(SceneObject go)
    {
        currentTouch = go;
        try
        {
            go.SendMessage("OnClick", SendMessageOptions.DontRequireReceiver);
            onClick?.Invoke(go);
        }
        finally
        {
            currentTouch = null;
        }
    }

    /// <summary>The front-most widget under a screen point (pixels from the bottom left), or null.</summary>
    public UIWidget? WidgetAt(Vector3 screen)
    {
        var cam = cachedCamera;
        if (cam == null) return null;
        Vector3 world = cam.ScreenToWorldPoint(screen);
        UIWidget? best = null;
        long bestOrder = long.MinValue;
        foreach (var w in UIWidget.list)
        {
            if (w == null || !w.isActiveAndEnabled || w.finalAlpha <= 0f) continue;
            if ((cam.cullingMask & (1 << w.sceneObject.layer)) == 0) continue;
            world.z = w.transform.position.z;
            if (!w.Contains(world)) continue;
            long order = w.drawOrder;
            if (order >= bestOrder) { best = w; bestOrder = order; }
        }
        return best;
    }
}
