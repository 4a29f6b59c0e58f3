using System.Globalization;

namespace Kiln.Widgets;

/// <summary>
/// A text field: selected by a press, it takes typed characters at its caret (Backspace, Delete, Left, Right,
/// Home and End edit, a click places the caret), Return submits. A held editing key repeats after
/// <see cref="keyRepeatDelay"/> at <see cref="keyRepeatRate"/>. The character limit counts characters (a pair
/// of surrogates is one) and never splits one. Its label shows the value, or <see cref="defaultText"/> while the
/// field is empty and not selected; a blinking caret stands at the insertion point while it is selected.
/// </summary>
public class UIInput : UIWidgetContainer
{
    /// <summary>Seconds a key is held before it repeats (a desktop's usual half second).</summary>
    public const float DefaultRepeatDelay = 0.5f;

    /// <summary>Repeats a second once it does.</summary>
    public const float DefaultRepeatRate = 30f;

    /// <summary>Seconds the caret shows, then as long hidden.</summary>
    public const float CaretBlink = 0.5f;

    // A frame that stalled does not fire a burst of repeats.
    private const int MaxRepeatsPerFrame = 4;

    static UIInput()
    {
        // Objects go without callbacks when the engine starts over: forget them here.
        Engine.AddReset(() =>
        {
            selection = null;
            current = null;
            keyRepeatDelay = DefaultRepeatDelay;
            keyRepeatRate = DefaultRepeatRate;
        });
    }

    /// <summary>The field whose lists run, while they run.</summary>
    public static UIInput? current;

    /// <summary>The selected field, if any.</summary>
    public static UIInput? selection;

    /// <summary>Setting: seconds of real time before a held key repeats.</summary>
    public static float keyRepeatDelay = DefaultRepeatDelay;

    /// <summary>Setting: repeats per second of a held key (0: no repeat).</summary>
    public static float keyRepeatRate = DefaultRepeatRate;

    public UILabel? label;
    /// <summary>0: no limit.</summary>
    public int characterLimit;
    /// <summary>Shown by the label, in <see cref="defaultColor"/>, while the field is empty and not selected.</summary>
    public string defaultText = "";
    public Color defaultColor = new(0.6f, 0.62f, 0.66f, 1f);
    public List<EventDelegate> onChange = new();
    public List<EventDelegate> onSubmit = new();

    [SerializeField] private string m_Value = "";
    private int m_Caret;
    private Color m_TextColor = Color.white;
    private bool m_Started;
    private bool m_ShownSelected;
    private UITexture? m_CaretWidget;
    private Texture2D? m_CaretTexture;
    private double m_BlinkFrom;
    private KeyCode m_Held;
    private double m_NextRepeat;

    public string value
    {
        get => m_Value;
        set => Set(value ?? "", true);
    }

    /// <summary>The caret as a 16-bit index into <see cref="value"/>.</summary>
    public int caretPosition
    {
        get => m_Caret;
        set
        {
            m_Caret = SnapCaret(Math.Clamp(value, 0, m_Value.Length));
            RestartBlink();
        }
    }

    public bool isSelected
    {
        get => ReferenceEquals(selection, this);
        set
        {
            if (value) selection = this;
            else if (isSelected) selection = null;
            ShowSelection();
        }
    }

    /// <summary>The caret's widget while the field has been selected once (tests and styling read it).</summary>
    public UIWidget? caret => m_CaretWidget;

    /// <summary>Whether the caret is drawn this frame (selected, in the shown half of its blink).</summary>
    public bool caretVisible => m_CaretWidget != null && m_CaretWidget.enabled && m_CaretWidget.alpha > 0f;

    protected override void Start()
    {
        m_Started = true;
        if (label != null)
        {
            m_TextColor = label.color;
            // Typed brackets are text, and caret indices must match the characters shown.
            label.supportEncoding = false;
        }
        UpdateLabel();
    }

    public void OnSelect(bool selected)
    {
        isSelected = selected;
        if (!selected) return;
        m_Caret = m_Value.Length;
        if (UICamera.currentTouch != null) CaretToTouch();
        RestartBlink();
    }

    /// <summary>A press on the field while it is selected moves the caret to the press.</summary>
    public void OnPress(bool pressed)
    {
        if (pressed && isSelected && UICamera.currentTouch != null) CaretToTouch();
    }

    protected override void OnDisable()
    {
        if (isSelected) selection = null;
        ShowSelection();
    }

    protected override void OnDestroy()
    {
        if (m_CaretWidget != null) Destroy(m_CaretWidget.sceneObject);
        if (m_CaretTexture != null) Destroy(m_CaretTexture);
    }

    protected override void Update()
    {
        if (isSelected != m_ShownSelected) ShowSelection();
        if (!isSelected) return;
        double now = Time.unscaledTimeAsDouble;
        for (int n = Presses(KeyCode.Backspace, now); n > 0; n--) DeleteBack();
        for (int n = Presses(KeyCode.Delete, now); n > 0; n--) DeleteForward();
        for (int n = Presses(KeyCode.LeftArrow, now); n > 0; n--) caretPosition = PrevBoundary(m_Caret);
        for (int n = Presses(KeyCode.RightArrow, now); n > 0; n--) caretPosition = NextBoundary(m_Caret);
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = m_Value.Length;
        string typed = Input.inputString;
        if (typed.Length > 0) Insert(typed);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Submit();
        if (isSelected) PlaceCaret();
    }

    /// <summary>How often a key acts this frame: once as it goes down, then while it is the held one, after the delay at the rate.</summary>
    private int Presses(KeyCode key, double now)
    {
        if (Input.GetKeyDown(key))
        {
            m_Held = key;
            m_NextRepeat = now + keyRepeatDelay;
            return 1;
        }
        if (m_Held != key) return 0;
        if (!Input.GetKey(key) || keyRepeatRate <= 0f)
        {
            if (!Input.GetKey(key)) m_Held = KeyCode.None;
            return 0;
        }
        double interval = 1.0 / keyRepeatRate;
        int n = 0;
        while (now >= m_NextRepeat && n < MaxRepeatsPerFrame)
        {
            n++;
            m_NextRepeat += interval;
        }
        if (now >= m_NextRepeat) m_NextRepeat = now + interval;
        return n;
    }

    private void CaretToTouch()
    {
        if (label == null || m_Value.Length == 0) return;
        caretPosition = label.GetCaretIndexAtPosition(UICamera.lastWorldPosition);
    }

    private void RestartBlink() => m_BlinkFrom = Time.unscaledTimeAsDouble;

    /// <summary>The label and the caret follow whether the field is selected.</summary>
    private void ShowSelection()
    {
        m_ShownSelected = isSelected;
        if (!m_Started) return;
        UpdateLabel();
        if (m_ShownSelected) PlaceCaret();
        else if (m_CaretWidget != null) m_CaretWidget.enabled = false;
    }

    /// <summary>A thin bar in the text's colour at the caret, shown for the first half of each blink period.</summary>
    private void PlaceCaret()
    {
        if (label == null) return;
        var c = m_CaretWidget;
        if (c == null)
        {
            if (m_CaretTexture == null)
            {
                m_CaretTexture = new Texture2D(2, 2) { name = "caret" };
                for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) m_CaretTexture.SetPixel(x, y, Color.white);
                m_CaretTexture.Apply();
            }
            var go = new SceneObject("Caret") { layer = label.sceneObject.layer };
            go.transform.SetParent(label.transform, false);
            c = m_CaretWidget = go.AddComponent<UITexture>();
            c.texture = m_CaretTexture;
            RestartBlink();
        }
        c.enabled = true;
        c.depth = label.depth + 1;
        c.color = m_TextColor;
        int h = Math.Max(2, (int)MathF.Round(label.finalFontSize * 1.1f));
        if (c.width != 2 || c.height != h) c.SetDimensions(2, h);
        var at = label.GetCaretPosition(m_Caret);
        var pos = new Vector3(MathF.Round(at.x), MathF.Round(at.y), 0f);
        if (c.transform.localPosition != pos) c.transform.localPosition = pos;
        double t = Time.unscaledTimeAsDouble - m_BlinkFrom;
        c.alpha = t % (2 * CaretBlink) < CaretBlink ? 1f : 0f;
    }

    /// <summary>Inserts text at the caret, as much as the limit leaves room for, whole characters only.</summary>
    public void Insert(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char ch in text)
            if (ch >= ' ' || char.IsSurrogate(ch)) sb.Append(ch);
        string add = sb.ToString();
        if (characterLimit > 0)
        {
            int room = characterLimit - CountCharacters(m_Value);
            add = room <= 0 ? "" : TakeCharacters(add, room);
        }
        if (add.Length == 0) return;
        int at = Math.Clamp(m_Caret, 0, m_Value.Length);
        Set(m_Value.Insert(at, add), true);
        m_Caret = at + add.Length;
        RestartBlink();
    }

    public void Submit()
    {
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onSubmit); }
        finally { current = prev; }
    }

    private void DeleteBack()
    {
        if (m_Caret <= 0) return;
        int from = PrevBoundary(m_Caret);
        string v = m_Value.Remove(from, m_Caret - from);
        m_Caret = from;
        Set(v, true);
        RestartBlink();
    }

    private void DeleteForward()
    {
        if (m_Caret >= m_Value.Length) return;
        int to = NextBoundary(m_Caret);
        Set(m_Value.Remove(m_Caret, to - m_Caret), true);
        RestartBlink();
    }

    private int PrevBoundary(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(m_Value[i - 1]) && char.IsHighSurrogate(m_Value[i - 2]) ? i - 2 : i - 1;

    private int NextBoundary(int i) => i >= m_Value.Length ? m_Value.Length : i + 1 < m_Value.Length && char.IsHighSurrogate(m_Value[i]) && char.IsLowSurrogate(m_Value[i + 1]) ? i + 2 : i + 1;

    private int SnapCaret(int i) => i > 0 && i < m_Value.Length && char.IsLowSurrogate(m_Value[i]) && char.IsHighSurrogate(m_Value[i - 1]) ? i - 1 : i;

    /// <summary>Characters, a surrogate pair counting once.</summary>
    public static int CountCharacters(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>The first <paramref name="count"/> characters of <paramref name="s"/>, never half a pair.</summary>
    public static string TakeCharacters(string s, int count)
    {
        int i = 0, n = 0;
        while (i < s.Length && n < count)
        {
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            n++;
        }
        return s[..i];
    }

    private void Set(string v, bool notify)
    {
        if (characterLimit > 0 && CountCharacters(v) > characterLimit) v = TakeCharacters(v, characterLimit);
        if (v == m_Value) { UpdateLabel(); return; }
        m_Value = v;
        m_Caret = Math.Min(m_Caret, v.Length);
        UpdateLabel();
        if (!notify) return;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onChange); }
        finally { current = prev; }
    }

    private void UpdateLabel()
    {
        if (label == null) return;
        bool placeholder = m_Value.Length == 0 && !isSelected && defaultText.Length > 0;
        label.text = placeholder ? defaultText : m_Value;
        if (m_Started) label.color = placeholder ? defaultColor : m_TextColor;
    }
}
