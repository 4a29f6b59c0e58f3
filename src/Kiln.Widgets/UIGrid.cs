namespace Kiln.Widgets;

/// <summary>Places its active children on a grid of fixed cells, in child order, a number per line.</summary>
public class UIGrid : ScriptBehaviour, IWidgetLayout
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Arrangement arrangement = Arrangement.Horizontal;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    /// <summary>Cells per line before the next line starts (0: one line).</summary>
    public int maxPerLine;
    public bool hideInactive = true;
    /// <summary>After placing, moves the children back inside the panel's clip region when they left it.</summary>
    public bool keepWithinPanel;

    private bool m_Reposition;
    private OnReposition? m_OnReposition;
    private readonly List<Transform> m_List = new();

    public bool repositionNow { set { if (value) { m_Reposition = true; enabled = true; } } }

    public OnReposition? onReposition { get => m_OnReposition; set => m_OnReposition = value; }

    protected override void Start()
    {
        Reposition();
    }

    protected override void Update()
    {
        if (m_Reposition) Reposition();
    }

    /// <summary>The children laid out, in order: active ones unless <see cref="hideInactive"/> is off, never those marked <see cref="IgnoreLayout"/>.</summary>
    public List<Transform> GetChildList() => IgnoreLayout.LaidOutChildren(transform, hideInactive, m_List);

    public void Reposition()
    {
        m_Reposition = false;
        var children = GetChildList();
        int x = 0, y = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            var pos = t.localPosition;
            var p = arrangement == Arrangement.Horizontal
                ? new Vector3(cellWidth * x, 0f - cellHeight * y + 0f, pos.z)
                : new Vector3(cellWidth * y, 0f - cellHeight * x + 0f, pos.z);
            if (p != pos) t.localPosition = p;
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                ++y;
            }
        }
        if (keepWithinPanel) KeepWithinPanel();
        m_OnReposition?.Invoke(this);
    }

    private void KeepWithinPanel()
    {
        var panel = UIPanel.Find(transform);
        if (panel == null || !panel.hasClipping) return;
        var b = UIMath.CalculateRelativeWidgetBounds(panel.transform, transform, false);
        var r = panel.finalClipRegion;
        float x0 = r.x - r.z * 0.5f, x1 = r.x + r.z * 0.5f, y0 = r.y - r.w * 0.5f, y1 = r.y + r.w * 0.5f;
        float dx = b.min.x < x0 ? x0 - b.min.x : b.max.x > x1 ? x1 - b.max.x : 0f;
        float dy = b.max.y > y1 ? y1 - b.max.y : b.min.y < y0 ? y0 - b.min.y : 0f;
        if (dx != 0f || dy != 0f) transform.localPosition += new Vector3(dx, dy, 0f);
    }
}
