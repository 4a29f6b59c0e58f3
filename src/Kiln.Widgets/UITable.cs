/*
 * Lays out child transforms as a grid in two passes: the first measures each child and keeps the
 * widest per column and tallest per row, the second turns those sizes into positions. Start and
 * direct callers run Reposition at once, while setting repositionNow raises a flag and enables the
 * component so that a later Update does it. Each completed run ends with the callback, even when
 * there are no children.
 */
namespace Kiln.Widgets;

/// <summary>Places its active children in rows of <see cref="columns"/> cells sized by their widget bounds, with padding.</summary>
public class UITable : ScriptBehaviour, IWidgetLayout
{
    public enum Direction
    {
        Down = 0,
        Up = 1,
    }

    /// <summary>Cells per row (0: one row).</summary>
    public int columns;
    public Direction direction = Direction.Down;
    public Vector2 padding = Vector2.zero;
    public bool hideInactive = true;

    private bool m_Reposition;
    private OnReposition? m_OnReposition;
    private readonly List<Transform> m_List = new();

    public bool repositionNow { set { if (value) { m_Reposition = true; enabled = true; } } }

    public OnReposition? onReposition { get => m_OnReposition; set => m_OnReposition = value; }

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (m_Reposition) Reposition();
    }

    public List<Transform> GetChildList() => IgnoreLayout.LaidOutChildren(transform, hideInactive, m_List);

    public void Reposition()
    {
        // Cleared before the work, so a request raised by the callback below survives until the
        // next Update.
        m_Reposition = false;
        var children = GetChildList();
        int n = children.Count;
        if (n > 0)
        {
            int cols = columns > 0 ? columns : n;
            // Division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows, the last one
            // partly filled.
            int rows = (n + cols - 1) / cols;
            var bounds = new Bounds[n];
            var colWidth = new float[cols];
            var rowHeight = new float[rows];
            for (int i = 0; i < n; i++)
            {
                var b = UIMath.CalculateRelativeWidgetBounds(children[i], children[i], !hideInactive);
                bounds[i] = b;
                colWidth[i % cols] = MathF.Max(colWidth[i % cols], b.size.x);
                rowHeight[i / cols] = MathF.Max(rowHeight[i / cols], b.size.y);
            }
            float y = 0f;
            for (int r = 0; r < rows; r++)
            {
                float x = 0f;
                for (int c = 0; c < cols; c++)
                {
                    int i = r * cols + c;
                    if (i >= n) break;
                    var t = children[i];
                    var b = bounds[i];
                    var pos = t.localPosition;
                    // The cell's top-left corner, padding inside it; each child's bounds start there.
                    float px = x + padding.x - b.min.x;
                    // Down puts the top edge of the bounds at -(y + padding.y), Up the bottom edge
                    // at y + padding.y. With y 0, padding 2 and max.y 10, Down gives -12.
                    float py = direction == Direction.Down ? -(y + padding.y) - b.max.y : y + padding.y - b.min.y;
                    var p = new Vector3(px, py, pos.z);
                    if (p != pos) t.localPosition = p;
                    x += colWidth[c] + padding.x * 2f;
                }
                y += rowHeight[r] + padding.y * 2f;
            }
        }
        m_OnReposition?.Invoke(this);
    }
}
