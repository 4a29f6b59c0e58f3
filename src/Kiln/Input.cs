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
/// Keyboard and mouse state of the current frame. A backend (the window, or a test) feeds key and
/// button changes and the pointer position between frames; the frame loop latches them at its start,
/// so "down this frame" and "up this frame" hold for exactly one frame. The mouse is also touch 0.
/// </summary>
public static class Input
{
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

    // ----- feeding (backends and tests) -----

    /// <summary>A key or mouse button went down or up since the last frame.</summary>
    public static void FeedKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        lock (s_Lock) s_Pending.Add((k, down));
    }

    public static void FeedMouseButton(int button, bool down)
    {
        if (button < 0 || button > 6) return;
        FeedKey(KeyCode.Mouse0 + button, down);
    }

    /// <summary>The pointer's position in pixels from the bottom-left corner.</summary>
    public static void FeedMousePosition(Vector2 position)
    {
        lock (s_Lock) s_PendingMouse = new Vector3(position.x, position.y, 0f);
    }

    public static void FeedScroll(Vector2 delta)
    {
        lock (s_Lock) s_PendingScroll += delta;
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
        lock (s_Lock)
        {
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
        }
    }

    internal static void Reset()
    {
        lock (s_Lock)
        {
            Array.Clear(s_Held);
            Array.Clear(s_Down);
            Array.Clear(s_Up);
            s_Pending.Clear();
            s_Touched.Clear();
            s_MousePosition = s_PendingMouse = s_LastMouse = Vector3.zero;
            s_ScrollDelta = s_PendingScroll = Vector2.zero;
            s_AnyDown = false;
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

    /// <summary>1 while the left button is held or was released this frame (the mouse as touch 0).</summary>
    public static int touchCount => GetMouseButton(0) || GetMouseButtonUp(0) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        Vector2 delta = s_MousePosition - s_LastMouse;
        TouchPhase phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch
        {
            fingerId = 0,
            position = s_MousePosition,
            deltaPosition = delta,
            deltaTime = Time.deltaTime,
            tapCount = 1,
            phase = phase,
        };
    }

    private static bool Valid(KeyCode key) => (uint)(int)key < KeyCount;

    private static bool TryKey(string name, out KeyCode key)
    {
        if (Enum.TryParse(name, true, out key) && Enum.IsDefined(key)) return true;
        throw new ArgumentException("Input Key named: " + name + " is unknown");
    }
}
