using Kiln;
using Kiln.Widgets;

/// <summary>
/// Keeps the panels of a window in order when the window manager gives the window a depth: the depths in
/// the template are offsets from the window's own panel.
/// </summary>
public class UIPanelAdaptor : SceneBehavior, IWindowStarting
{
    /// <summary>The depth each panel on the object or below it had when the component was created.</summary>
    private readonly Dictionary<UIPanel, int> m_RawPanels = new();

    protected override void Awake()
    {
        foreach (var p in sceneObject.GetComponentsInChildren<UIPanel>(true))
            m_RawPanels[p] = p.depth;
    }

    public void OnWindowStarting() => AdaptDepth();

    /// <summary>Re-bases every recorded panel but the own one on the own panel's depth; soft-clipped ones fade in over 0.3 s.</summary>
    public void AdaptDepth()
    {
        var own = sceneObject.GetComponent<UIPanel>();
        int baseDepth = own != null ? own.depth : 0;
        foreach (var kv in m_RawPanels)
        {
            var p = kv.Key;
            if (p == null || p == own) continue;
            p.depth = baseDepth + kv.Value;
            if (p.clipping == UIPanel.Clipping.SoftClip)
            {
                p.alpha = 0f;
                TweenAlpha.Begin(p.sceneObject, 0.3f, 1f);
            }
        }
    }
}
