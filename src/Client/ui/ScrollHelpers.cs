using Kiln;
using Kiln.Widgets;

/// <summary>
/// On a scroll view's content: each time the panel's clip area moves, only the children inside it (and one item
/// size on each side) are active. Positions wrap by the content's length for the test, so a recycled row counts
/// where it will be shown.
/// </summary>
public class UICullContent : ScriptBehaviour
{
    public int itemSize = 100;
    public float itemScale = 1f;
    public bool cullContent = true;

    private Transform? m_Trans;
    private UIPanel? m_Panel;
    private UIScrollView? m_Scroll;
    private bool m_Horizontal;
    private readonly List<Transform> m_Children = new();
    private bool m_Warned;

    protected override void Start() => OnStart();

    protected virtual void OnStart()
    {
        itemSize = (int)MathF.Round(itemSize * itemScale);
        m_Trans = transform;
        m_Panel = UIPanel.Find(transform);
        if (m_Panel == null)
        {
            // A template error: nothing to cull against.
            if (!m_Warned) LogMgr.W("UICullContent {0}: no panel above it", sceneObject.name);
            m_Warned = true;
            return;
        }
        m_Scroll = m_Panel.sceneObject.GetComponent<UIScrollView>();
        if (m_Scroll != null && m_Scroll.movement is UIScrollView.Movement.Horizontal or UIScrollView.Movement.Vertical)
        {
            m_Horizontal = m_Scroll.movement == UIScrollView.Movement.Horizontal;
            m_Children.Clear();
            for (int i = 0; i < m_Trans.childCount; i++)
            {
                var c = m_Trans.GetChild(i);
                if (c.sceneObject.activeInHierarchy) m_Children.Add(c);
            }
        }
        CullContent();
        if (m_Scroll != null) m_Panel.onClipMove = OnMove;
    }

    public virtual void OnMove(UIPanel panel) => CullContent();

    public void CullContent()
    {
        if (m_Panel == null || m_Trans == null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        m_Panel.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = m_Trans.InverseTransformPoint(corners[i]);
        var center = Vector3.Lerp(corners[0], corners[2], 0.5f);
        int n = m_Children.Count;
        float extents = n * itemSize * 0.5f, span = extents * 2f;
        int axis = m_Horizontal ? 0 : 1;
        float offset = m_Horizontal ? m_Panel.clipOffset.x - m_Trans.localPosition.x : m_Panel.clipOffset.y - m_Trans.localPosition.y;
        float lo = corners[0][axis] - itemSize, hi = corners[2][axis] + itemSize;
        foreach (var child in m_Children)
        {
            if (child == null) continue;
            float at = child.localPosition[axis];
            float d = at - center[axis];
            if (d < -extents) d = at + span - center[axis];
            else if (d > extents) d = at - span - center[axis];
            if (!cullContent) continue;
            d += offset;
            var go = child.sceneObject;
            if (UICamera.IsPressed(go)) continue;
            bool show = lo < d && d < hi;
            if (go.activeSelf != show) go.SetActive(show);
        }
    }
}

/// <summary>
/// Lays out the cards of the throne list of "WNDThroneSystem" in a row rising away from its deepest card, gives
/// their sprites depths by the side of the screen they are on, and turns the list when dragged.
/// </summary>
public class UIScrollviewDrag : ScriptBehaviour
{
    private SceneObject? m_DragObj;
    private Vector2 m_OriginPos;
    private SceneObject? m_LocationTmp;
    private float m_Radius;
    private int m_Max, m_Num;
    private readonly List<(SceneObject from, SceneObject to)> m_DictAvater = new();

    protected override void Start()
    {
        var wnd = SceneObject.Find("WNDThroneSystem");
        if (wnd != null)
        {
            var list = wnd.transform.Find("GrpThroneList");
            m_DragObj = list != null ? list.sceneObject : null;
            var tmp = wnd.transform.Find("GrpThroneList/entitem");
            m_LocationTmp = tmp != null ? tmp.sceneObject : null;
        }
        LeftAndRight();
    }

    /// <summary>The highest card depth found by the last layout and the child index that has it.</summary>
    public (int depth, int index) deepest => (m_Max, m_Num);

    /// <summary>Places the cards: depths by side, then a row 200 apart, lowest at the deepest card.</summary>
    public void LeftAndRight()
    {
        m_DictAvater.Clear();
        m_Radius = m_LocationTmp != null ? m_LocationTmp.transform.localPosition.y : 0f;
        int cards = transform.childCount - 1;
        int lastNegative = 0, positivesBefore = 0, positivesBeforeLastNegative = 0;
        bool anyNegative = false;
        for (int i = 1; i <= cards; i++)
        {
            var card = transform.GetChild(i);
            float a = (i - 1) * 72f * Mathf.Deg2Rad;
            card.localPosition = new Vector3(-m_Radius * MathF.Sin(a), m_Radius * MathF.Cos(a), 0f);
            var next = transform.GetChild(i < cards ? i + 1 : 1);
            m_DictAvater.Add((card.sceneObject, next.sceneObject));
            int depth;
            if (card.position.x < 0f)
            {
                depth = i + 10;
                anyNegative = true;
                lastNegative = i;
                positivesBeforeLastNegative = positivesBefore;
            }
            else
            {
                depth = anyNegative ? 2 * lastNegative + 10 - positivesBeforeLastNegative - i : 10 - i;
                positivesBefore++;
            }
            var sprite = card.sceneObject.GetComponent<UISprite>();
            if (sprite != null) sprite.depth = depth;
        }
        m_Max = 0;
        m_Num = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var sprite = transform.GetChild(i).sceneObject.GetComponent<UISprite>();
            if (sprite != null && sprite.depth > m_Max)
            {
                m_Max = sprite.depth;
                m_Num = i;
            }
        }
        for (int i = 1; i <= cards; i++)
            transform.GetChild(i).localPosition = new Vector3(200f * i, 20f * Math.Abs(i - m_Num), 0f);
    }

    /// <summary>Turns the list object and places each mapped card at its partner's world position, shrinking it off the front.</summary>
    public void UpdateEulerAng(Vector3 e)
    {
        if (m_DragObj == null) return;
        m_DragObj.transform.Rotate(e, Space.Self);
        foreach (var (from, to) in m_DictAvater)
        {
            if (from == null || to == null) continue;
            var p = from.transform.position;
            to.transform.position = new Vector3(p.x, p.y, 0f);
            m_OriginPos = m_DragObj.transform.position;
            var u = ((Vector2)p - m_OriginPos).normalized;
            float s = Mathf.Clamp((10f * u.x + 10f * u.y + 1f + 0.5f) * 0.5f, 0.5f, 1f);
            to.transform.localScale = new Vector3(s, s, s);
        }
    }
}

/// <summary>Turns the throne list on its parent when dragged.</summary>
public class UIScrollviewDragScroll : ScriptBehaviour
{
    private UIScrollviewDrag? m_UIScrollviewDrag;

    protected override void Start()
    {
        var parent = transform.parent;
        if (parent != null) m_UIScrollviewDrag = parent.sceneObject.GetComponent<UIScrollviewDrag>();
    }

    public void OnDragStart() { }

    public void OnDrag(Vector2 delta)
    {
        if (m_UIScrollviewDrag != null) m_UIScrollviewDrag.UpdateEulerAng(new Vector3(0f, 0f, delta.x / 3.1415f));
    }

    public void OnDragEnd() { }
}
