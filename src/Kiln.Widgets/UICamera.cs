namespace Kiln.Widgets;

/// <summary>
/// The input camera of a widget tree. Each frame it hit-tests every touch (the left mouse button is touch 0)
/// against the enabled colliders on its event layers, front-most by panel and widget depth, and sends the
/// hit objects "OnHover"(bool), "OnPress"(bool), "OnSelect"(bool), "OnClick", "OnDoubleClick", "OnDragStart",
/// "OnDrag"(delta), "OnDragEnd", "OnDragOver"(dragged), "OnDragOut"(dragged) and "OnScroll"(delta) by name.
/// With the mouse switched off (<see cref="useMouse"/>) touch 0 still comes from the mouse, without hover.
/// </summary>
public class UICamera : ScriptBehaviour
{
    static UICamera()
    {
        // Objects go without callbacks when the engine starts over: forget them here.
        Engine.AddReset(() =>
        {
            list.Clear();
            ResetTouches();
            s_LastFrame = -1;
            s_Processor = null;
            currentTouch = null;
            currentCamera = null;
            current = null;
            onClick = null;
            lastWorldPosition = default;
        });
    }

    public delegate void VoidDelegate(SceneObject go);

    /// <summary>One touch (or the mouse) as the camera follows it.</summary>
    public sealed class MouseOrTouch
    {
        public int fingerId;
        public Vector2 pos;
        public Vector2 lastPos;
        public Vector2 delta;
        public Vector2 totalDelta;
        /// <summary>What is under the touch now.</summary>
        public SceneObject? current;
        public SceneObject? pressed;
        public SceneObject? dragged;
        /// <summary>The object the drag is over (told "OnDragOut" when left).</summary>
        public SceneObject? over;
        public bool dragStarted;
        public Camera? pressedCam;
        public Vector3 worldPos;
        internal double lastClickTime = double.NegativeInfinity;
        internal SceneObject? lastClicked;
    }

    /// <summary>Told of every click on any widget (one handler; setting it replaces the previous one).</summary>
    public static VoidDelegate? onClick;

    public static readonly List<UICamera> list = new();

    /// <summary>The touch whose event is being sent, while its handlers run.</summary>
    public static MouseOrTouch? currentTouch;

    public static int currentTouchID = -1;

    /// <summary>The camera of the event being sent.</summary>
    public static Camera? currentCamera;

    /// <summary>The input camera of the event being sent.</summary>
    public static UICamera? current;

    public static Vector2 lastTouchPosition;

    public static Vector3 lastWorldPosition;

    public static SceneObject? hoveredObject;

    public static SceneObject? selectedObject;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float dragThreshold = 10f;

    /// <summary>Seconds of real time within which a second click is a double click.</summary>
    public float doubleClickThreshold = 0.25f;

    /// <summary>The layers whose colliders receive events (the camera's culling mask when −1).</summary>
    public int eventReceiverMask = -1;

    public bool useMouse = true;
    public bool useTouch = true;

    private static readonly MouseOrTouch[] s_Touches = CreateTouches();
    private static readonly RaycastHit[] s_Hits = new RaycastHit[256];
    private static readonly object s_True = true, s_False = false;
    private static int s_LastFrame = -1;
    private static UICamera? s_Processor;

    private static MouseOrTouch[] CreateTouches()
    {
        var t = new MouseOrTouch[Input.MaxTouches];
        for (int i = 0; i < t.Length; i++) t[i] = new MouseOrTouch { fingerId = i };
        return t;
    }

    public Camera? cachedCamera => sceneObject.GetComponent<Camera>();

    protected override void OnEnable() { if (!list.Contains(this)) list.Add(this); }

    protected override void OnDisable() => list.Remove(this);

    /// <summary>Whether a touch holds <paramref name="go"/> pressed.</summary>
    public static bool IsPressed(SceneObject? go)
    {
        if (go == null) return false;
        foreach (var t in s_Touches)
            if (t.pressed == go) return true;
        return false;
    }

    /// <summary>The input camera whose camera draws <paramref name="layer"/>.</summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        foreach (var c in list)
        {
            var cam = c != null ? c.cachedCamera : null;
            if (cam != null && (cam.cullingMask & (1 << layer)) != 0) return c;
        }
        return null;
    }

    protected override void Update()
    {
        // One camera handles the frame's input for all of them.
        if (s_LastFrame == Time.frameCount && s_Processor != null) return;
        s_LastFrame = Time.frameCount;
        s_Processor = this;
        ProcessInput();
    }

    /// <summary>Forgets every touch (tests; the window manager's reset).</summary>
    public static void ResetTouches()
    {
        foreach (var t in s_Touches)
        {
            t.pressed = t.dragged = t.over = t.current = null;
            t.dragStarted = false;
            t.lastClicked = null;
            t.lastClickTime = double.NegativeInfinity;
        }
        hoveredObject = selectedObject = null;
    }

    private void ProcessInput()
    {
        if (useMouse) ProcessHover();
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            ProcessTouch(s_Touches[t.fingerId], t);
        }
        var scroll = Input.mouseScrollDelta;
        if (scroll.y != 0f)
        {
            var target = Raycast(Input.mousePosition, out _, out _);
            if (target != null) Notify(target, "OnScroll", scroll.y, null);
        }
    }

    private void ProcessHover()
    {
        if (Input.GetMouseButton(0)) return;
        var mp = Input.mousePosition;
        var hit = Raycast(mp, out _, out _);
        if (hit == hoveredObject) return;
        var old = hoveredObject;
        hoveredObject = hit;
        if (old != null) Notify(old, "OnHover", s_False, null);
        if (hit != null) Notify(hit, "OnHover", s_True, null);
    }

    private void ProcessTouch(MouseOrTouch touch, in Touch t)
    {
        touch.lastPos = touch.pos;
        touch.pos = t.position;
        touch.delta = t.phase == TouchPhase.Began ? Vector2.zero : t.deltaPosition;
        touch.current = Raycast(new Vector3(t.position.x, t.position.y, 0f), out var world, out var cam);
        touch.worldPos = world;
        switch (t.phase)
        {
            case TouchPhase.Began:
                touch.pressed = touch.current;
                touch.pressedCam = cam;
                touch.dragged = touch.over = null;
                touch.dragStarted = false;
                touch.totalDelta = Vector2.zero;
                if (touch.pressed != null)
                {
                    Notify(touch.pressed, "OnPress", s_True, touch);
                    if (touch.pressed != null && selectedObject != touch.pressed)
                    {
                        var old = selectedObject;
                        selectedObject = touch.pressed;
                        if (old != null) Notify(old, "OnSelect", s_False, null);
                        if (touch.pressed != null) Notify(touch.pressed, "OnSelect", s_True, touch);
                    }
                }
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                touch.totalDelta += touch.delta;
                if (touch.pressed == null) break;
                if (!touch.dragStarted && touch.totalDelta.magnitude > dragThreshold)
                {
                    touch.dragStarted = true;
                    touch.dragged = touch.pressed;
                    Notify(touch.pressed, "OnDragStart", null, touch);
                }
                if (!touch.dragStarted || touch.dragged == null) break;
                if (touch.delta != Vector2.zero) Notify(touch.dragged, "OnDrag", touch.delta, touch);
                if (touch.dragged == null) break;
                var under = touch.current != null && touch.current != touch.dragged ? touch.current : null;
                if (under != touch.over)
                {
                    if (touch.over != null) Notify(touch.over, "OnDragOut", touch.dragged, touch);
                    touch.over = under;
                    if (under != null) Notify(under, "OnDragOver", touch.dragged, touch);
                }
                break;
            default:
                Release(touch, t.phase == TouchPhase.Ended);
                break;
        }
    }

    private void Release(MouseOrTouch touch, bool ended)
    {
        var pressed = touch.pressed;
        if (pressed == null) { Clear(touch); return; }
        var dragged = touch.dragged;
        if (touch.dragStarted && touch.over != null && dragged != null) Notify(touch.over, "OnDragOut", dragged, touch);
        Notify(pressed, "OnPress", s_False, touch);
        if (touch.dragStarted)
        {
            if (touch.dragged != null) Notify(touch.dragged, "OnDragEnd", null, touch);
        }
        else if (ended && touch.pressed != null && touch.current == touch.pressed)
        {
            double now = Time.realtimeSinceStartupAsDouble;
            bool twice = touch.lastClicked == touch.pressed && now - touch.lastClickTime <= doubleClickThreshold;
            var target = touch.pressed;
            Notify(target, "OnClick", null, touch);
            if (target != null)
            {
                currentTouch = touch;
                try { onClick?.Invoke(target); }
                catch (Exception e) { Debug.LogException(e); }
                finally { currentTouch = null; }
            }
            if (twice && target != null && touch.pressed != null)
            {
                Notify(target, "OnDoubleClick", null, touch);
                touch.lastClicked = null;
            }
            else
            {
                touch.lastClicked = target;
                touch.lastClickTime = now;
            }
        }
        Clear(touch);
    }

    private static void Clear(MouseOrTouch touch)
    {
        touch.pressed = touch.dragged = touch.over = null;
        touch.dragStarted = false;
    }

    /// <summary>
    /// Sends a message to a live, active object. When the handler disabled or destroyed the object, the
    /// touch forgets it, so it gets no more events of that touch.
    /// </summary>
    private void Notify(SceneObject? go, string message, object? arg, MouseOrTouch? touch)
    {
        if (!Enter(go, touch, out var saved)) return;
        try { go!.SendMessage(message, arg, SendMessageOptions.DontRequireReceiver); }
        catch (Exception e) { Debug.LogException(e); }
        finally { Leave(go, touch, saved); }
    }

    /// <summary>The same with a value that goes unboxed (drag deltas and the wheel come every frame).</summary>
    private void Notify<T>(SceneObject? go, string message, T arg, MouseOrTouch? touch) where T : struct
    {
        if (!Enter(go, touch, out var saved)) return;
        try { go!.SendMessage(message, arg, SendMessageOptions.DontRequireReceiver); }
        catch (Exception e) { Debug.LogException(e); }
        finally { Leave(go, touch, saved); }
    }

    private readonly struct Saved
    {
        internal readonly MouseOrTouch? touch;
        internal readonly Camera? camera;
        internal readonly UICamera? current;

        internal Saved(MouseOrTouch? touch, Camera? camera, UICamera? current)
        {
            this.touch = touch;
            this.camera = camera;
            this.current = current;
        }
    }

    /// <summary>Makes this camera and the touch current for a message; false when the object cannot take one.</summary>
    private bool Enter(SceneObject? go, MouseOrTouch? touch, out Saved saved)
    {
        saved = new Saved(currentTouch, currentCamera, current);
        if (go == null || !go.activeInHierarchy) return false;
        currentTouch = touch;
        currentTouchID = touch != null ? touch.fingerId : -1;
        current = this;
        currentCamera = touch != null && touch.pressedCam != null ? touch.pressedCam : cachedCamera;
        if (touch != null)
        {
            lastTouchPosition = touch.pos;
            lastWorldPosition = touch.worldPos;
        }
        return true;
    }

    private static void Leave(SceneObject? go, MouseOrTouch? touch, in Saved saved)
    {
        currentTouch = saved.touch;
        currentCamera = saved.camera;
        current = saved.current;
        if (touch != null && (go == null || !go.activeInHierarchy))
        {
            if (touch.pressed == go) touch.pressed = null;
            if (touch.dragged == go) touch.dragged = null;
            if (touch.over == go) touch.over = null;
        }
    }

    /// <summary>Delivers a click on the object: its "OnClick" message, then the global hook.</summary>
    public static void Click(SceneObject go)
    {
        var prev = currentTouch;
        currentTouch = s_Touches[0];
        try
        {
            go.SendMessage("OnClick", SendMessageOptions.DontRequireReceiver);
            onClick?.Invoke(go);
        }
        finally
        {
            currentTouch = prev;
        }
    }

    /// <summary>
    /// The front-most object under a screen point (pixels from the bottom left) over every input camera, front
    /// camera first: the collider hits on its event layers, ordered by panel depth, then widget depth, then distance.
    /// </summary>
    public static SceneObject? Raycast(Vector3 screen, out Vector3 world, out Camera? camera)
    {
        world = default;
        camera = null;
        // The immediate-mode GUI's buttons and fields take the pointer first.
        if (GUI.IsOverControl(screen)) return null;
        SceneObject? best = null;
        for (int ci = list.Count - 1; ci >= 0; ci--)
        {
            var uc = list[ci];
            if (uc == null) continue;
            var cam = uc.cachedCamera;
            if (cam == null || !cam.isActiveAndEnabled) continue;
            var pr = cam.pixelRect;
            if (screen.x < pr.xMin || screen.x > pr.xMax || screen.y < pr.yMin || screen.y > pr.yMax) continue;
            int mask = uc.eventReceiverMask == -1 ? cam.cullingMask : uc.eventReceiverMask & cam.cullingMask;
            var ray = cam.ScreenPointToRay(screen);
            int n = Physics.RaycastNonAlloc(ray, s_Hits, cam.farClipPlane + cam.nearClipPlane + 1e6f, mask);
            long bestOrder = long.MinValue;
            float bestDist = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                var col = s_Hits[i].collider;
                if (col == null) continue;
                var go = col.sceneObject;
                var w = go.GetComponent<UIWidget>();
                if (w == null) w = go.GetComponentInParent<UIWidget>();
                long order = w != null ? w.drawOrder : long.MinValue + 1;
                float d = s_Hits[i].distance;
                if (order > bestOrder || (order == bestOrder && d < bestDist))
                {
                    best = go;
                    bestOrder = order;
                    bestDist = d;
                    world = s_Hits[i].point;
                }
            }
            if (best != null)
            {
                camera = cam;
                return best;
            }
        }
        return null;
    }

    /// <summary>The front-most widget under a screen point whose collider is hit, or null.</summary>
    public UIWidget? WidgetAt(Vector3 screen)
    {
        var go = Raycast(screen, out _, out _);
        return go != null ? go.GetComponent<UIWidget>() : null;
    }
}
