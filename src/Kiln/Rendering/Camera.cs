namespace Kiln;

public enum CameraClearFlags
{
    Skybox = 1,
    Color = 2,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// Looks along its transform's forward (+z). Projects perspective or orthographic; draws the layers in
/// its culling mask into its viewport rect, after cameras of lower depth.
/// Screen points are in pixels from the bottom-left corner; their z is the distance along the view.
/// </summary>
public sealed class Camera : Behaviour
{
    internal static readonly Registry<Camera> s_All = new();
    private static readonly List<Camera> s_Sorted = new();

    public Camera() { s_All.Add(this); }

    public float depth;

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    public Color backgroundColor = new(0.192f, 0.302f, 0.475f, 0f);

    public bool orthographic;

    public float orthographicSize = 5f;

    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    public int cullingMask = -1;

    /// <summary>Viewport in normalised screen coordinates (0..1 from the bottom-left).</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Where this camera draws instead of the screen (its rect then applies to the texture). Cameras with a
    /// target draw before the cameras of the screen.
    /// </summary>
    public RenderTexture? targetTexture;

    /// <summary>The target texture when one is set and alive, else null.</summary>
    internal RenderTexture? liveTarget => targetTexture == null ? null : targetTexture;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in s_All.Live())
                if (Drawn.InScene(c) && c.sceneObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras, lowest depth first.</summary>
    public static Camera[] allCameras => Sorted().ToArray();

    public static int allCamerasCount => Sorted().Count;

    /// <summary>Fills <paramref name="cameras"/> with the enabled cameras, lowest depth first, as many as it holds; returns how many it wrote.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        var all = Sorted();
        int n = Math.Min(all.Count, cameras.Length);
        for (int i = 0; i < n; i++) cameras[i] = all[i];
        return n;
    }

    /// <summary>Enabled cameras by depth (stable for equal depths); the list is reused.</summary>
    internal static List<Camera> Sorted()
    {
        s_Sorted.Clear();
        foreach (var c in s_All.Live())
            if (Drawn.InScene(c)) s_Sorted.Add(c);
        // Insertion sort: stable, no allocation, and camera counts are small.
        for (int i = 1; i < s_Sorted.Count; i++)
        {
            var c = s_Sorted[i];
            int j = i - 1;
            while (j >= 0 && s_Sorted[j].depth > c.depth) { s_Sorted[j + 1] = s_Sorted[j]; j--; }
            s_Sorted[j + 1] = c;
        }
        return s_Sorted;
    }

    public Rect pixelRect
    {
        get
        {
            var r = rect;
            float x0 = Mathf.Clamp01(r.xMin), y0 = Mathf.Clamp01(r.yMin), x1 = Mathf.Clamp01(r.xMax), y1 = Mathf.Clamp01(r.yMax);
            var t = liveTarget;
            float w = t != null ? t.width : Screen.width, h = t != null ? t.height : Screen.height;
            return Rect.MinMaxRect(x0 * w, y0 * h, x1 * w, y1 * h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    /// <summary>World to view space, in the GL convention (the view looks down −z).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;
            m.m20 = -m.m20; m.m21 = -m.m21; m.m22 = -m.m22; m.m23 = -m.m23;
            return m;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    public Matrix4x4 projectionMatrix
    {
        get
        {
            float near = nearClipPlane, far = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, near, far);
            }
            return Matrix4x4.Perspective(fieldOfView, aspect, near, far);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var v = worldToCameraMatrix.MultiplyPoint3x4(position);
        float d = -v.z;
        var clip = projectionMatrix * new Vector4(v.x, v.y, v.z, 1f);
        float w = orthographic ? 1f : clip.w;
        if (w == 0f) w = 1e-7f;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, d);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var p = pixelRect;
        return new Vector3(p.x + position.x * p.width, p.y + position.y * p.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var p = pixelRect;
        return new Vector3(p.width > 0f ? (position.x - p.x) / p.width : 0f, p.height > 0f ? (position.y - p.y) / p.height : 0f, position.z);
    }

    /// <summary>The world point at viewport (x, y) and distance z along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        float nx = position.x * 2f - 1f, ny = position.y * 2f - 1f, d = position.z;
        Vector3 view;
        if (orthographic)
        {
            float h = orthographicSize;
            view = new Vector3(nx * h * aspect, ny * h, -d);
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            view = new Vector3(nx * t * aspect * d, ny * t * d, -d);
        }
        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        var near = ViewportToWorldPoint(new Vector3(position.x, position.y, nearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(position.x, position.y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));
}
