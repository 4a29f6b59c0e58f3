namespace Kiln;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public int tapCount { get; set; }
    public TouchPhase phase { get; set; }
}

/// <summary>
/// Keyboard, mouse, touch and typed-text state of the current frame. A backend (the window, or a test)
/// feeds key and button changes, the pointer position, touches and typed characters between frames; the
/// frame loop latches them at its start, so "down this frame" and "up this frame" hold for exactly one
/// frame. The left mouse button is touch 0; fed touches add fingers by id.
/// </summary>
public static class Input
{
    /// <summary>Finger ids a backend may feed: 0 (the mouse's) to this minus one.</summary>
    public const int MaxTouches = 10;

    private struct Finger
    {
        internal bool fedDown, down, began, ended;
        // Pressed under a full-screen movie, or cancelled by one: hidden until lifted.
        internal bool withheld;
        internal Vector2 fedPosition, position, lastPosition;
        internal bool fedHasPosition;
    }

    private static readonly Finger[] s_Fingers = new Finger[MaxTouches];
    private static readonly Touch[] s_Touches = new Touch[MaxTouches];
    private static int s_TouchCount;
    private static string s_InputString = "";
    private static readonly System.Text.StringBuilder s_PendingText = new();

    private const int KeyCount = 512;
    private static readonly bool[] s_Held = new bool[KeyCount];
    private static readonly bool[] s_Down = new bool[KeyCount];
    private static readonly bool[] s_Up = new bool[KeyCount];
    private static readonly List<(int key, bool down)> s_Pending = new();
    private static readonly List<int> s_Touched = new();
    private static Vector3 s_MousePosition;
    private static Vector3 s_PendingMouse;
    private static Vector3 s_LastMouse;
    private static Vector2 s_ScrollDelta;
    private static Vector2 s_PendingScroll;
    private static bool s_AnyDown;
    private static readonly object s_Lock = new();
    // Set under the lock by whatever is fed: a frame with nothing fed takes no lock.
    private static volatile bool s_Fed = true;
    // No finger was down, lifting, withheld or fed at the last latch: until something is fed or the mouse
    // button is held, latching changes none of them.
    private static bool s_FingersIdle;

    /// <summary>
    /// Set while a full-screen movie is on show: it takes every press, as a phone's movie player does, so
    /// nothing under it sees keys, clicks, touches, text or scrolling; a finger already down is cancelled.
    /// </summary>
    internal static bool modal;

    /// <summary>A click or touch began this frame under the full-screen movie (only the movie reads it).</summary>
    internal static bool modalPress { get; private set; }

    // ----- feeding (backends and tests) -----

    /// <summary>A key or mouse button went down or up since the last frame.</summary>
    public static void FeedKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        lock (s_Lock)
        {
            s_Pending.Add((k, down));
            s_Fed = true;
        }
    }

    public static void FeedMouseButton(int button, bool down)
    {
        if (button < 0 || button > 6) return;
        FeedKey(KeyCode.Mouse0 + button, down);
    }

    /// <summary>The pointer's position in pixels from the bottom-left corner.</summary>
    public static void FeedMousePosition(Vector2 position)
    {
        lock (s_Lock)
        {
            s_PendingMouse = new Vector3(position.x, position.y, 0f);
            s_Fed = true;
        }
    }

    public static void FeedScroll(Vector2 delta)
    {
        lock (s_Lock)
        {
            s_PendingScroll += delta;
            s_Fed = true;
        }
    }

    /// <summary>A finger (id 0–9; 0 is also the mouse's) is down at a position (pixels from the bottom left), or lifted.</summary>
    public static void FeedTouch(int fingerId, bool down, Vector2 position)
    {
        if ((uint)fingerId >= MaxTouches) return;
        lock (s_Lock)
        {
            s_Fingers[fingerId].fedDown = down;
            s_Fingers[fingerId].fedPosition = position;
            s_Fingers[fingerId].fedHasPosition = true;
            s_Fed = true;
        }
    }

    /// <summary>Characters typed since the last frame (the window's character stream, or a test).</summary>
    public static void FeedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (s_Lock)
        {
            s_PendingText.Append(text);
            s_Fed = true;
        }
    }

    internal static void NewFrame()
    {
        for (int i = 0; i < s_Touched.Count; i++)
        {
            s_Down[s_Touched[i]] = false;
            s_Up[s_Touched[i]] = false;
        }
        s_Touched.Clear();
        s_AnyDown = false;
        if (!s_Fed && s_FingersIdle && !s_Held[(int)KeyCode.Mouse0])
        {
            // What the locked pass below does when nothing was fed.
            s_LastMouse = s_MousePosition;
            s_ScrollDelta = Vector2.zero;
            s_InputString = "";
            s_TouchCount = 0;
        }
        else lock (s_Lock)
        {
            s_Fed = false;
            for (int i = 0; i < s_Pending.Count; i++)
            {
                var (k, down) = s_Pending[i];
                if (down)
                {
                    if (!s_Held[k]) { s_Down[k] = true; s_AnyDown = true; }
                    s_Held[k] = true;
                }
                else if (s_Held[k])
                {
                    s_Held[k] = false;
                    s_Up[k] = true;
                }
                s_Touched.Add(k);
            }
            s_Pending.Clear();
            s_LastMouse = s_MousePosition;
            s_MousePosition = s_PendingMouse;
            s_ScrollDelta = s_PendingScroll;
            s_PendingScroll = Vector2.zero;
            s_InputString = s_PendingText.Length == 0 ? "" : s_PendingText.ToString();
            s_PendingText.Clear();
            LatchTouches();
        }
        modalPress = false;
        if (modal) Withhold();
    }

    // Only the movie hears this frame's presses; what was held stays held.
    private static void Withhold()
    {
        modalPress = s_Down[(int)KeyCode.Mouse0];
        for (int i = 0; i < s_Touched.Count; i++)
        {
            s_Down[s_Touched[i]] = false;
            s_Up[s_Touched[i]] = false;
        }
        s_AnyDown = false;
        s_InputString = "";
        s_ScrollDelta = Vector2.zero;
        int kept = 0;
        for (int i = 0; i < s_TouchCount; i++)
        {
            var t = s_Touches[i];
            ref var f = ref s_Fingers[t.fingerId];
            if (t.phase == TouchPhase.Began) modalPress = true;
            if (f.down) f.withheld = true;
            // A finger the screen under the movie saw go down hears once that it was cancelled, not lifted.
            if (t.phase != TouchPhase.Began) { t.phase = TouchPhase.Canceled; t.deltaPosition = Vector2.zero; s_Touches[kept++] = t; }
        }
        s_TouchCount = kept;
    }

    private static void LatchTouches()
    {
        s_TouchCount = 0;
        bool mouse = s_Held[(int)KeyCode.Mouse0];
        for (int i = 0; i < MaxTouches; i++)
        {
            ref var f = ref s_Fingers[i];
            bool wasDown = f.down;
            // Finger 0 is down while the left button is held or a backend holds it down.
            bool down = f.fedDown || (i == 0 && mouse);
            var pos = i == 0 && mouse && !f.fedDown ? new Vector2(s_MousePosition.x, s_MousePosition.y) : f.fedHasPosition ? f.fedPosition : f.position;
            f.began = down && !wasDown;
            f.ended = !down && wasDown;
            f.lastPosition = f.began ? pos : f.position;
            if (down || f.ended) { if (down) f.position = pos; }
            f.down = down;
            if (f.withheld)
            {
                if (!down) f.withheld = false;
                continue;
            }
            if (!down && !f.ended) continue;
            var delta = f.ended ? Vector2.zero : f.position - f.lastPosition;
            s_Touches[s_TouchCount++] = new Touch
            {
                fingerId = i,
                position = f.position,
                deltaPosition = delta,
                deltaTime = Time.deltaTime,
                tapCount = 1,
                phase = f.began ? TouchPhase.Began : f.ended ? TouchPhase.Ended : delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary,
            };
        }
        bool idle = true;
        for (int i = 0; i < MaxTouches && idle; i++)
        {
            ref var f = ref s_Fingers[i];
            idle = !(f.fedDown || f.down || f.ended || f.withheld);
        }
        s_FingersIdle = idle;
    }

    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_Fed = true;
            s_FingersIdle = false;
            Array.Clear(s_Held);
            Array.Clear(s_Down);
            Array.Clear(s_Up);
            s_Pending.Clear();
            s_Touched.Clear();
            s_MousePosition = s_PendingMouse = s_LastMouse = Vector3.zero;
            s_ScrollDelta = s_PendingScroll = Vector2.zero;
            s_AnyDown = false;
            Array.Clear(s_Fingers);
            s_TouchCount = 0;
            s_InputString = "";
            s_PendingText.Clear();
            modal = false;
            modalPress = false;
        }
    }

    // ----- reading -----

    public static bool GetKey(KeyCode key) => Valid(key) && s_Held[(int)key];
    public static bool GetKeyDown(KeyCode key) => Valid(key) && s_Down[(int)key];
    public static bool GetKeyUp(KeyCode key) => Valid(key) && s_Up[(int)key];

    public static bool GetKey(string name) => TryKey(name, out var k) && GetKey(k);
    public static bool GetKeyDown(string name) => TryKey(name, out var k) && GetKeyDown(k);
    public static bool GetKeyUp(string name) => TryKey(name, out var k) && GetKeyUp(k);

    public static bool GetMouseButton(int button) => button is >= 0 and <= 6 && GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && GetKeyUp(KeyCode.Mouse0 + button);

    public static Vector3 mousePosition => s_MousePosition;

    /// <summary>"Mouse X" and "Mouse Y": the pointer's movement this frame in pixels × 0.1; other axes are 0.</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Mouse X" => (s_MousePosition.x - s_LastMouse.x) * 0.1f,
        "Mouse Y" => (s_MousePosition.y - s_LastMouse.y) * 0.1f,
        _ => 0f,
    };
    public static Vector2 mouseScrollDelta => s_ScrollDelta;
    public static bool mousePresent => true;
    public static bool anyKeyDown => s_AnyDown;

    public static bool anyKey
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (s_Held[i]) return true;
            return false;
        }
    }

    public static bool multiTouchEnabled { get; set; }

    /// <summary>The fingers down this frame or lifted in it (the left button is finger 0).</summary>
    public static int touchCount => s_TouchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_TouchCount) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return s_Touches[index];
    }

    public static Touch[] touches => s_Touches.AsSpan(0, s_TouchCount).ToArray();

    /// <summary>The characters typed since the last frame.</summary>
    public static string inputString => s_InputString;

    private static bool Valid(KeyCode key) => (uint)(int)key < KeyCount;

    private static bool TryKey(string name, out KeyCode key)
    {
        if (Enum.TryParse(name, true, out key) && Enum.IsDefined(key)) return true;
        throw new ArgumentException("Input Key named: " + name + " is unknown");
    }
}
