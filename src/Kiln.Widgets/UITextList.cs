namespace Kiln.Widgets;

/// <summary>A scrolling log on a label: the newest line at the bottom, the oldest dropped past <see cref="paragraphHistory"/>.</summary>
public class UITextList : ScriptBehaviour
{
    public UILabel? textLabel;
    /// <summary>Lines kept.</summary>
    public int paragraphHistory = 100;
    /// <summary>Lines shown (0: as many as the label's height holds).</summary>
    public int visibleLines;

    private readonly List<string> m_Lines = new();

    public int lineCount => m_Lines.Count;

    public IReadOnlyList<string> lines => m_Lines;

    public void Add(string text)
    {
        foreach (var line in (text ?? "").Split('\n'))
            m_Lines.Add(line);
        int limit = Math.Max(1, paragraphHistory);
        if (m_Lines.Count > limit) m_Lines.RemoveRange(0, m_Lines.Count - limit);
        UpdateVisible();
    }

    public void Clear()
    {
        m_Lines.Clear();
        UpdateVisible();
    }

    private void UpdateVisible()
    {
        var label = textLabel != null ? textLabel : sceneObject.GetComponent<UILabel>();
        if (label == null) return;
        int show = visibleLines > 0 ? visibleLines : Math.Max(1, label.height / Math.Max(1, label.fontSize + label.spacingY));
        int from = Math.Max(0, m_Lines.Count - show);
        label.text = string.Join("\n", m_Lines.GetRange(from, m_Lines.Count - from));
    }
}
