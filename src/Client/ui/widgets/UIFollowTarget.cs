using Kiln;
using Kiln.Widgets;

/// <summary>
/// Keeps an interface object over a transform (or a fixed point) of the 3D world as the game camera sees it;
/// its children are shown only while the point is on the screen, when asked to.
/// </summary>
public class UIFollowTarget : ScriptBehaviour
{
    public Transform? target;
    public Vector3 m_TarPos;
    public Camera? gameCamera;
    public Camera? uiCamera;
    public bool disableIfInvisible;

    protected Transform? mTrans;
    protected bool mIsVisible;

    /// <summary>The target's position while it exists, else the last point set.</summary>
    public Vector3 followPosition => target != null ? target.position : m_TarPos;

    public bool isVisible => mIsVisible;

    protected override void Awake() => mTrans = transform;

    protected override void Start() => Init();

    /// <summary>Finds the missing cameras and follows at once; with neither target nor camera the component switches itself off.</summary>
    public void Init()
    {
        if (target != null)
        {
            if (gameCamera == null) gameCamera = UIPanel.CameraFor(target.sceneObject.layer);
        }
        else if (gameCamera == null)
        {
            enabled = false;
            return;
        }
        if (uiCamera == null) uiCamera = UIPanel.CameraFor(sceneObject.layer);
        enabled = true;
        Follow();
    }

    public void SetFollowTarget(Transform? t)
    {
        target = t;
        if (t == null) gameCamera = null;
        Init();
    }

    public void SetFollowTarget(Camera? cam, Vector3 point)
    {
        target = null;
        m_TarPos = point;
        gameCamera = cam;
        Init();
    }

    /// <summary>Shows or hides every direct child.</summary>
    public void SetVisible(bool visible)
    {
        mIsVisible = visible;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).sceneObject.SetActive(visible);
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        var cam = gameCamera;
        if (cam == null) return;
        var s = cam.WorldToScreenPoint(followPosition);
        bool visible = !disableIfInvisible || (s.z > 0f && cam.pixelRect.Contains(new Vector2(s.x, s.y)));
        if (visible != mIsVisible) SetVisible(visible);
        if (visible && uiCamera != null)
        {
            // A point behind the camera comes out mirrored; turn it back so the element stays on its side.
            if (s.z < 0f) { s.x = -s.x; s.y = -s.y; }
            var ui = uiCamera;
            (mTrans ?? transform).position = ui.ScreenToWorldPoint(new Vector3(s.x, s.y, -ui.transform.position.z));
        }
        OnUpdate(visible);
    }

    /// <summary>Called at the end of every follow step, for derived components.</summary>
    protected virtual void OnUpdate(bool isVisible) { }
}

/// <summary>Moves a model up and down with an interface element, as the two cameras see them.</summary>
public class ModelFollowUI : ScriptBehaviour
{
    public Transform? Target;

    private Camera? m_FromCam;
    private Camera? m_TarCam;
    private Transform? m_Trans;

    protected override void Start()
    {
        m_Trans = transform;
        m_FromCam = UIPanel.CameraFor(sceneObject.layer);
        if (Target != null) m_TarCam = UIPanel.CameraFor(Target.sceneObject.layer);
    }

    protected override void Update()
    {
        if (Target == null || m_Trans == null) return;
        if (m_TarCam == null) m_TarCam = UIPanel.CameraFor(Target.sceneObject.layer);
        if (m_FromCam == null || m_TarCam == null) return;
        var v = m_TarCam.WorldToViewportPoint(Target.position);
        var own = m_Trans.position;
        var w = m_FromCam.ViewportToWorldPoint(new Vector3(v.x, v.y, own.z - m_FromCam.transform.position.z));
        m_Trans.position = new Vector3(own.x, w.y, own.z);
    }
}
