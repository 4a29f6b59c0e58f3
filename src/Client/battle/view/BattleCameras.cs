using Kiln;

/// <summary>Keeps its camera at a fixed offset from a followed object, after every frame update.</summary>
public class Camera3rdController : SceneBehavior
{
    private static Camera3rdController? s_Single;

    public Transform? followObject;
    public Vector3 offset;

    /// <summary>The last controller created; null once it is destroyed.</summary>
    public static Camera3rdController? Singleton => s_Single != null ? s_Single : null;

    protected override void Awake() => s_Single = this;

    /// <summary>Follows <paramref name="trans"/>; an offset not set yet is taken from where the camera stands now.</summary>
    public void AttchPlayer(Transform trans)
    {
        followObject = trans;
        if (offset == Vector3.zero && trans != null) offset = trans.localPosition - cachedTransform.localPosition;
    }

    protected override void LateUpdate()
    {
        if (followObject == null) return;
        cachedTransform.localPosition = followObject.localPosition - offset;
    }
}

/// <summary>Shrinks its camera's viewport on screens close to 4:3.</summary>
public class CameraAdjust : ScriptBehaviour
{
    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        int h = Screen.height, w = Screen.width;
        if (w <= 0) return;
        float b = 720f;
        if ((float)h / w > 720f / 1280f) b = MathF.Round(h * 1280f / w);
        float ratio = b / 720f;
        if (ratio > 1.3f && ratio < 1.4f) cam.rect = new Rect(0f, 0f, 0.95f, 0.85f);
    }
}

/// <summary>Keeps its camera turned towards a target.</summary>
public class CameraLookAtTarget : SceneBehavior
{
    /// <summary>Not used; kept for scenes that set it.</summary>
    public Transform? transFollow;

    public Transform? transLookAt;

    protected override void Update()
    {
        if (transLookAt != null) cachedTransform.LookAt(transLookAt);
    }
}
