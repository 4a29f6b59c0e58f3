using Kiln;
using Kiln.Widgets;

/// <summary>Keeps its panel's template depth as an offset from the window's panel (the nearest adaptor's object) at its first start.</summary>
public class UIPanelAutoDepth : SceneBehavior
{
    /// <summary>The panel's depth when the component was created.</summary>
    public int m_Depth;

    private bool m_HasPanel;

    protected override void Awake()
    {
        var p = sceneObject.GetComponent<UIPanel>();
        m_HasPanel = p != null;
        // A template error: say so once, and leave everything as it is.
        if (!m_HasPanel) LogMgr.Always(LogType.Warning, "UIPanelAutoDepth on " + sceneObject.name + " has no panel on its object");
        else m_Depth = p!.depth;
    }

    protected override void Start()
    {
        if (!m_HasPanel) return;
        var own = sceneObject.GetComponent<UIPanel>();
        var adaptor = sceneObject.GetComponentInParent<UIPanelAdaptor>(true);
        if (own == null || adaptor == null) return;
        var basePanel = adaptor.sceneObject.GetComponent<UIPanel>();
        if (basePanel == null) return;
        own.depth = m_Depth + basePanel.depth;
    }
}
