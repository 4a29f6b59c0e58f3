namespace Kiln;

/// <summary>
/// The immediate-mode GUI: once a frame, after every LateUpdate, each active behaviour's OnGUI runs and the
/// labels, buttons and text fields it calls are drawn over everything the cameras drew (in a window; headless
/// they are only recorded). Rectangles are screen pixels from the top-left corner, y down. A press on a button
/// or text field of the last frame belongs to the GUI: the widget toolkit does not see it.
/// </summary>
public static class GUI
{
    public enum Kind { Label, Button, TextField }

    /// <summary>One thing drawn this frame.</summary>
    public readonly record struct Item(Kind kind, Rect rect, string text, Color color, bool focused);

    /// <summary>Line height of the GUI's text in pixels.</summary>
    public const float LineHeight = 16f;

    private static readonly List<Item> s_Items = new();
    private static readonly List<Rect> s_Controls = new(), s_LastControls = new();
    private static Rect? s_Pressed;
    private static Rect? s_Focused;

    /// <summary>The colour of the text of the controls that follow (white at the start of every OnGUI).</summary>
    public static Color contentColor { get; set; } = Color.white;

    /// <summary>What the GUI pass of this frame drew, in order.</summary>
    public static IReadOnlyList<Item> items => s_Items;

    public static void Label(Rect position, string text) => s_Items.Add(new Item(Kind.Label, position, text ?? "", contentColor, false));

    /// <summary>True on the frame the left button is let go over the button it went down on.</summary>
    public static bool Button(Rect position, string text)
    {
        s_Controls.Add(position);
        s_Items.Add(new Item(Kind.Button, position, text ?? "", contentColor, s_Pressed == position));
        var p = Pointer();
        if (PressBegan() && position.Contains(p)) s_Pressed = position;
        if (!PressEnded() || s_Pressed != position) return false;
        s_Pressed = null;
        return position.Contains(p);
    }

    /// <summary>A one-line text field: a click gives it the keys, typed text is added, Backspace takes the last character.</summary>
    public static string TextField(Rect position, string text)
    {
        text ??= "";
        s_Controls.Add(position);
        var p = Pointer();
        if (PressBegan()) s_Focused = position.Contains(p) ? position : s_Focused == position ? null : s_Focused;
        bool focused = s_Focused == position;
        if (focused)
        {
            foreach (char c in Input.inputString)
                if (!char.IsControl(c)) text += c;
            if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..^1];
        }
        s_Items.Add(new Item(Kind.TextField, position, text, contentColor, focused));
        return text;
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) lies on a button or text field of the last frame.</summary>
    public static bool IsOverControl(Vector3 screen)
    {
        var p = new Vector2(screen.x, Screen.height - screen.y);
        foreach (var r in s_LastControls)
            if (r.Contains(p)) return true;
        return false;
    }

    // The first finger is the pointer too, as on a phone.
    private static bool FirstFinger(out Touch touch)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            touch = Input.GetTouch(i);
            if (touch.fingerId == 0) return true;
        }
        touch = default;
        return false;
    }

    private static bool PressBegan() => Input.GetMouseButtonDown(0) || (FirstFinger(out var t) && t.phase == TouchPhase.Began);

    private static bool PressEnded() => Input.GetMouseButtonUp(0) || (FirstFinger(out var t) && t.phase == TouchPhase.Ended);

    private static Vector2 Pointer()
    {
        var p = FirstFinger(out var t) && !Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0) ? new Vector3(t.position.x, t.position.y, 0f) : Input.mousePosition;
        return new Vector2(p.x, Screen.height - p.y);
    }

    /// <summary>The frame's pass: every active behaviour's OnGUI in creation order, each starting a fresh layout in white.</summary>
    internal static void RunPass(List<ScriptBehaviour> behaviours)
    {
        s_Items.Clear();
        s_LastControls.Clear();
        s_LastControls.AddRange(s_Controls);
        s_Controls.Clear();
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (!b.m_Mask.onGUI || !b.m_Started || !b.m_Enabled || b.m_Destroyed || !b.m_SceneObject.m_ActiveInHierarchy) continue;
            contentColor = Color.white;
            GUILayout.Begin();
            b.CallOnGUI();
        }
        contentColor = Color.white;
        if (PressEnded()) s_Pressed = null;
    }

    internal static void Reset()
    {
        s_Items.Clear();
        s_Controls.Clear();
        s_LastControls.Clear();
        s_Pressed = s_Focused = null;
        contentColor = Color.white;
    }
}

/// <summary>Controls placed top-down from the top-left corner, one under the other, each OnGUI afresh.</summary>
public static class GUILayout
{
    public const float Margin = 4f, ControlHeight = 22f, ControlWidth = 160f;

    private static float s_Y;

    internal static void Begin() => s_Y = Margin;

    private static Rect Next(float height, float width = ControlWidth)
    {
        var r = new Rect(Margin, s_Y, width, height);
        s_Y += height + Margin;
        return r;
    }

    public static void Label(string text)
    {
        int lines = 1;
        foreach (char c in text ?? "") if (c == '\n') lines++;
        GUI.Label(Next(lines * GUI.LineHeight + 4f, 400f), text ?? "");
    }

    public static bool Button(string text) => GUI.Button(Next(ControlHeight), text);

    public static string TextField(string text) => GUI.TextField(Next(ControlHeight), text);
}
