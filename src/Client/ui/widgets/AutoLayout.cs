using System.Collections;
using Tovrik;
using Kiln;
using Kiln.Widgets;

/// <summary>
/// Places its rectangle's <see cref="pivotFrom"/> on the target's <see cref="pivotTo"/>, once per enable and
/// after every reposition of the layout on its object; a target that anchors itself the same way goes first.
/// </summary>
public class UIAutoAnchor : ScriptBehaviour
{
    public Transform? target;
    public UIWidget.Pivot pivotFrom = UIWidget.Pivot.Center;
    public UIWidget.Pivot pivotTo = UIWidget.Pivot.Center;
    public Vector2 offset;
    public bool m_CalculateBounds;
    /// <summary>Has run since its last enable.</summary>
    public bool prepared;

    private IWidgetLayout? m_Layout;
    private bool m_Started;

    protected override void Awake()
    {
        m_Layout = sceneObject.GetComponent<IWidgetLayout>();
        if (m_Layout != null) m_Layout.onReposition += OnReposition;
    }

    protected override void OnDestroy()
    {
        if (m_Layout != null) m_Layout.onReposition -= OnReposition;
    }

    protected override void OnEnable()
    {
        if (!m_Started) return;
        prepared = false;
        Execute();
    }

    protected override void Start()
    {
        m_Started = true;
        if (!prepared) Execute();
    }

    public void OnReposition(IWidgetLayout layout) => Execute();

    public void Execute()
    {
        prepared = true;
        // Chains anchor in order; a cycle stops at the first one already prepared.
        var before = target != null ? target.GetComponent<UIAutoAnchor>() : null;
        if (before != null && !before.prepared) before.Execute();
        var widget = sceneObject.GetComponent<UIWidget>();
        if (m_CalculateBounds && widget != null) AutoWidgetSize.FitToChildren(widget, true, 0, true, 0);
        Component? rect = widget != null ? widget : sceneObject.GetComponent<UIPanel>();
        UIUtil.AnchorTo(rect, pivotFrom, target, pivotTo, (int)offset.x, (int)offset.y, true);
    }
}

/// <summary>Spreads its sprite, at the end of the frame after each enable, behind everything under <see cref="Root"/> plus a border.</summary>
public class UIAutoContain : ScriptBehaviour
{
    public Transform? Root;
    /// <summary>Additions on the left, bottom, right and top.</summary>
    public Vector4 border;

    private UISprite? m_Sp;

    protected override void OnEnable() => StartCoroutine(AtEndOfFrame());

    private IEnumerator AtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        Execute();
    }

    public void Execute()
    {
        if (m_Sp == null) m_Sp = sceneObject.GetComponent<UISprite>();
        if (m_Sp == null || Root == null) return;
        var b = UIMath.CalculateRelativeWidgetBounds(Root);
        m_Sp.pivot = UIWidget.Pivot.Center;
        m_Sp.transform.localPosition = Root.localPosition + b.center;
        m_Sp.SetDimensions((int)(b.size.x + border.x + border.z), (int)(b.size.y + border.y + border.w));
    }
}

/// <summary>Gives its widget the next free depth under the target (default: the parent's object) on each enable.</summary>
public class UIAutoDepth : ScriptBehaviour
{
    public SceneObject? target;
    public UIWidget? wid;

    private bool m_Busy;

    protected override void OnEnable()
    {
        if (target == null && transform.parent != null) target = transform.parent.sceneObject;
        if (target != null) autoDepth();
    }

    public void autoDepth()
    {
        if (target == null || wid == null || m_Busy) return;
        // Its own object goes inactive meanwhile, so the widget does not count itself; that re-enables this component.
        m_Busy = true;
        try
        {
            var go = wid.sceneObject;
            go.SetActive(false);
            wid.depth = UIMath.CalculateNextDepth(target);
            go.SetActive(true);
        }
        finally { m_Busy = false; }
    }
}

/// <summary>Repositions every layout on its object and below, each time it is enabled.</summary>
public class AutoWidgetLayout : ScriptBehaviour
{
    protected override void OnEnable()
    {
        var list = ListPool<Component>.Get();
        try
        {
            sceneObject.GetComponentsInChildren(typeof(IWidgetLayout), list);
            foreach (var c in list)
                if (c is IWidgetLayout layout) layout.Reposition();
        }
        finally { ListPool<Component>.Release(list); }
    }
}

/// <summary>Sizes its widget to the children after every reposition of the layout on its object.</summary>
public class AutoWidgetSize : ScriptBehaviour
{
    public bool m_AutoHori = true;
    public int m_HoriOffset;
    public bool m_AutoVert = true;
    public int m_VertOffset;

    private IWidgetLayout? m_Layout;

    protected override void Awake()
    {
        m_Layout = sceneObject.GetComponent<IWidgetLayout>();
        if (m_Layout != null) m_Layout.onReposition += OnReposition;
    }

    protected override void OnDestroy()
    {
        if (m_Layout != null) m_Layout.onReposition -= OnReposition;
    }

    public void OnReposition(IWidgetLayout layout)
    {
        var widget = sceneObject.GetComponent<UIWidget>();
        if (widget != null) FitToChildren(widget, m_AutoHori, m_HoriOffset, m_AutoVert, m_VertOffset);
    }

    /// <summary>Sets the widget's size to the bounds of the widgets under its object, itself left out, plus the offsets.</summary>
    internal static void FitToChildren(UIWidget widget, bool hori, int horiOffset, bool vert, int vertOffset)
    {
        bool was = widget.enabled;
        widget.enabled = false;
        var b = UIMath.CalculateRelativeWidgetBounds(widget.transform);
        widget.enabled = was;
        if (hori) widget.width = horiOffset + (int)b.size.x;
        if (vert) widget.height = vertOffset + (int)b.size.y;
    }
}

/// <summary>Shows its object only while all four corners of the parent's widget lie inside the enclosing panel's clip region.</summary>
public class ParticleRelyPanel : ScriptBehaviour
{
    public UIPanel? m_Panel;
    public SceneObject? go;

    private UIWidget? m_TargetWidget;
    private readonly Vector3[] m_Corners = new Vector3[4];
    private bool m_Subscribed;
    private bool m_Started;
    private bool m_Hiding;

    protected override void Start()
    {
        m_Started = true;
        StartCoroutine(SetUp());
    }

    private IEnumerator SetUp()
    {
        if (go == null) go = sceneObject;
        m_Panel = UIPanel.Find(transform);
        var parent = transform.parent;
        m_TargetWidget = parent != null ? parent.GetComponent<UIWidget>() : null;
        if (m_Panel == null) yield break;
        Subscribe(true);
        yield return null;
        OnMove(m_Panel);
    }

    protected override void OnEnable()
    {
        if (m_Started && m_Panel != null) Subscribe(true);
    }

    // Hiding its own object must not stop it listening, or it could never show the object again.
    protected override void OnDisable()
    {
        if (!m_Hiding) Subscribe(false);
    }

    private void Subscribe(bool on)
    {
        if (m_Panel == null || on == m_Subscribed) return;
        m_Subscribed = on;
        if (on) m_Panel.onClipMove += OnMove;
        else m_Panel.onClipMove -= OnMove;
    }

    public void OnMove(UIPanel panel)
    {
        if (m_TargetWidget == null || go == null || panel == null) return;
        m_TargetWidget.GetWorldCorners(m_Corners);
        bool inside = true;
        for (int i = 0; i < 4; i++) inside &= panel.IsVisible(m_Corners[i]);
        if (go.activeSelf == inside) return;
        m_Hiding = true;
        try { go.SetActive(inside); }
        finally { m_Hiding = false; }
    }
}
