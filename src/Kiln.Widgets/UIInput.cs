using System.Globalization;

namespace Kiln.Widgets;

/// <summary>
/// A text field: selected by a press, it takes typed characters at its caret (Backspace, Delete, Left, Right,
/// Home and End edit), Return submits. The character limit counts characters (a pair of surrogates is one)
/// and never splits one. Its label shows the value.
/// </summary>
public class UIInput : UIWidgetContainer
{
    static UIInput()
    {
        // Objects go without callbacks when the engine starts over: forget them here.
        Engine.AddReset(() =>
        {
            selection = null;
            current = null;
        });
    }

    /// <summary>The field whose lists run, while they run.</summary>
    public static UIInput? current;

    /// <summary>The selected field, if any.</summary>
    public static UIInput? selection;

    public UILabel? label;
    /// <summary>0: no limit.</summary>
    public int characterLimit;
    public List<EventDelegate> onChange = new();
    public List<EventDelegate> onSubmit = new();

    [SerializeField] private string m_Value = "";
    private int m_Caret;

    public string value
    {
        get => m_Value;
        set => Set(value ?? "", true);
    }

    /// <summary>The caret as a 16-bit index into <see cref="value"/>.</summary>
    public int caretPosition
    {
        get => m_Caret;
        set => m_Caret = SnapCaret(Math.Clamp(value, 0, m_Value.Length));
    }

    public bool isSelected
    {
        get => ReferenceEquals(selection, this);
        set
        {
            if (value) selection = this;
            else if (isSelected) selection = null;
        }
    }

    protected override void Start() => UpdateLabel();

    public void OnSelect(bool selected)
    {
        isSelected = selected;
        if (selected) m_Caret = m_Value.Length;
    }

    protected override void OnDisable()
    {
        if (isSelected) selection = null;
    }

    protected override void Update()
    {
        if (!isSelected) return;
        if (Input.GetKeyDown(KeyCode.Backspace)) DeleteBack();
        if (Input.GetKeyDown(KeyCode.Delete)) DeleteForward();
        if (Input.GetKeyDown(KeyCode.LeftArrow)) caretPosition = PrevBoundary(m_Caret);
        if (Input.GetKeyDown(KeyCode.RightArrow)) caretPosition = NextBoundary(m_Caret);
        if (Input.GetKeyDown(KeyCode.Home)) m_Caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) m_Caret = m_Value.Length;
        string typed = Input.inputString;
        if (typed.Length > 0) Insert(typed);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Submit();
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
    }

    private void DeleteForward()
    {
        if (m_Caret >= m_Value.Length) return;
        int to = NextBoundary(m_Caret);
        Set(m_Value.Remove(m_Caret, to - m_Caret), true);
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
        if (label != null) label.text = m_Value;
    }
}
