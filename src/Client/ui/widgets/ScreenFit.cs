using Kiln;
using Kiln.Widgets;

/// <summary>Moves its object, once, so that the widgets of its target stay on the screen.</summary>
public class UIInsideScreen : SceneBehavior
{
    public Transform? target;

    protected override void Start()
    {
        if (target == null) target = transform;
        UIUtil.KeepInsideScreen(sceneObject, target.sceneObject);
    }
}

/// <summary>Sizes its widget to cover the whole screen while keeping the design aspect (the sides or the top overflow).</summary>
public class UIFitScreen : SceneBehavior, IGraphicAutoSize
{
    public int m_Width = 1280;
    public int m_Height = 720;

    private bool m_Warned;

    protected override void Start() => UpdateSize();

    public void UpdateSize()
    {
        var widget = sceneObject.GetComponent<UIWidget>();
        if (widget == null) return;
        if (m_Height <= 0 || m_Width <= 0 || Screen.height <= 0)
        {
            if (!m_Warned) LogMgr.W("UIFitScreen on {0}: no design size {1}x{2} to keep", sceneObject.name, m_Width, m_Height);
            m_Warned = true;
            return;
        }
        var root = UIRoot.FindRoot(transform);
        int h = root != null ? root.manualHeight : UIUtil.UI_FULL_HEIGHT;
        float d = (float)m_Width / m_Height, s = (float)Screen.width / Screen.height;
        if (s < d)
        {
            widget.height = h;
            widget.width = (int)MathF.Ceiling(h * d);
        }
        else
        {
            int w = (int)MathF.Ceiling(h * s);
            widget.width = w;
            widget.height = (int)MathF.Ceiling(w / d);
        }
    }
}

/// <summary>Sizes its widget to the UI root's manual size.</summary>
public class UIFullScreen : ScriptBehaviour, IGraphicAutoSize
{
    protected override void Start() => UpdateSize();

    public void UpdateSize()
    {
        var widget = sceneObject.GetComponent<UIWidget>();
        var root = UIRoot.FindRoot(transform);
        if (widget == null || root == null) return;
        widget.keepAspectRatio = UIWidget.AspectRatioSource.Free;
        widget.width = root.manualWidth;
        widget.height = root.manualHeight;
    }
}

/// <summary>On the UI root: screens narrower than 16:9 get a taller interface, and a perspective camera below moves back to match.</summary>
public class UIAutoScale : ScriptBehaviour
{
    public const int RefWidth = 1280;
    public const int RefHeight = 720;

    protected override void Awake() => Refresh();

    public void Refresh()
    {
        var root = sceneObject.GetComponent<UIRoot>();
        if (root == null || Screen.height <= 0) return;
        float aspect = (float)Screen.width / Screen.height;
        if (aspect < 1.7777778f) root.manualHeight = (int)(RefWidth / aspect);
        // At once, so widgets that anchor themselves as they start see the new scale.
        root.UpdateScale();
        var cam = sceneObject.GetComponentInChildren<Camera>(true);
        if (cam == null || cam.orthographic) return;
        cam.transform.localPosition = new Vector3(0f, 0f, -(root.manualHeight / 2) / MathF.Tan(cam.fieldOfView / 2f * 0.017453292f));
    }
}

/// <summary>On a camera: screens narrower than the limit aspect get bars above and below.</summary>
public class ViewportCtrl : ScriptBehaviour
{
    public int limitWidth = 3;
    public int limitHeight = 2;

    protected override void Start()
    {
        var cam = sceneObject.GetComponent<Camera>();
        if (cam == null) return;
        if (limitHeight <= 0 || Screen.height <= 0)
        {
            LogMgr.W("ViewportCtrl on {0}: no limit aspect {1}:{2} to keep", sceneObject.name, limitWidth, limitHeight);
            return;
        }
        float limit = (float)limitWidth / limitHeight, screen = (float)Screen.width / Screen.height;
        if (screen >= limit) return;
        float h = Screen.width / limit / Screen.height;
        cam.rect = new Rect(0f, (1f - h) / 2f, 1f, h);
    }
}
