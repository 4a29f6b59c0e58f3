using Kiln;

/// <summary>
/// Ground shadows of the battle's units. Sits on the shadow camera, which draws the units into a square
/// transparent texture; the projector <see cref="m_Proj"/> throws that texture onto the "Ground" layer
/// through "Projector/ShadowMap", which gets the matrix from world positions to the texture every frame.
/// In auto mode the camera moves over the visible units and sizes its view to cover them.
/// </summary>
public class ShadowProjector : ScriptBehaviour
{
    public const string SHADER = "Projector/ShadowMap";

    private static readonly int s_ShadowTex = Shader.PropertyToID("_ShadowTex");
    private static readonly int s_Strength = Shader.PropertyToID("_Strength");
    private static readonly int s_ShadowMatrix = Shader.PropertyToID("ShadowMatrix");

    /// <summary>The units the auto mode covers, shared by every projector; the unit views put themselves here.</summary>
    private static readonly List<Transform> s_VisibleObjs = new();

    public Projector? m_Proj;
    public bool m_Auto;
    public Camera? m_ShadowCam;
    public int m_TexSize = 1024;
    public float m_Strength = 0.5f;

    /// <summary>Scene path of another projector whose texture this one shares; empty: a texture of its own.</summary>
    public string m_TexPath = "";

    private RenderTexture? m_Tex;
    private Material? m_Mat;
    private bool m_ShaderFound;

    public RenderTexture? texture => m_Tex;

    public Material? material => m_Mat;

    /// <summary>The units the auto mode covers (the live list).</summary>
    public static IReadOnlyList<Transform> visibleObjs => s_VisibleObjs;

    static ShadowProjector() => Engine.AddReset(s_VisibleObjs.Clear);

    /// <summary>Adds a unit to the shared list once, or takes it out.</summary>
    public static void SetVisible(Transform obj, bool visible)
    {
        if (obj == null) return;
        int i = s_VisibleObjs.IndexOf(obj);
        if (visible && i < 0) s_VisibleObjs.Add(obj);
        else if (!visible && i >= 0) s_VisibleObjs.RemoveAt(i);
    }

    public void SetAuto(bool auto) => m_Auto = auto;

    /// <summary>Makes the own shadow texture: square, 32-bit, no depth buffer, never saved.</summary>
    public void GenTexture()
    {
        m_Tex = new RenderTexture(m_TexSize, m_TexSize, 0, RenderTextureFormat.ARGB32) { hideFlags = HideFlags.DontSave };
        m_Tex.name = "ShadowTex" + m_Tex.GetInstanceID();
    }

    protected override void Awake()
    {
        m_ShadowCam = GetComponent<Camera>();
        if (m_TexPath.Length == 0) GenTexture();
    }

    protected override void OnEnable()
    {
        if (m_ShadowCam == null) return;
        m_ShadowCam.enabled = true;
        if (m_Mat == null)
        {
            var shader = Shader.Find(SHADER);
            m_ShaderFound = shader != null;
            m_Mat = new Material(shader!) { name = SHADER };
        }
        if (m_ShadowCam.targetTexture != null) return;
        RenderTexture? tex = null;
        if (m_TexPath.Length > 0)
        {
            var other = GoTools.Seek(m_TexPath);
            var shared = other != null ? other.GetComponent<ShadowProjector>() : null;
            if (shared != null && shared.m_Tex != null) tex = shared.m_Tex;
        }
        if (tex == null)
        {
            if (m_Tex == null) GenTexture();
            tex = m_Tex;
        }
        m_ShadowCam.targetTexture = tex;
        m_Mat.SetTexture(s_ShadowTex, tex);
        m_Mat.SetFloat(s_Strength, m_Strength);
    }

    protected override void Start()
    {
        if (m_ShadowCam == null)
        {
            enabled = false;
            return;
        }
        m_ShadowCam.clearFlags = CameraClearFlags.SolidColor;
        m_ShadowCam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        if (m_Proj != null)
        {
            var own = m_Proj.GetComponent<Camera>();
            if (own != null)
            {
                m_Proj.nearClipPlane = own.nearClipPlane;
                m_Proj.farClipPlane = own.farClipPlane;
                m_Proj.fieldOfView = own.fieldOfView;
            }
            m_Proj.ignoreLayers = ~LayerMask.GetMask("Ground");
            // Without its shader the material would paint the ground plain: project nothing instead.
            m_Proj.material = m_ShaderFound ? m_Mat : null;
        }
        if (m_Mat != null)
        {
            m_Mat.SetTexture(s_ShadowTex, m_ShadowCam.targetTexture);
            m_Mat.SetFloat(s_Strength, m_Strength);
        }
    }

    protected override void LateUpdate()
    {
        if (m_ShadowCam == null) return;
        // The fit comes first, so the matrix describes the view the camera draws this frame.
        if (m_Auto) CreateCameraProjecterMatrix();
        if (m_Mat != null)
            m_Mat.SetMatrix(s_ShadowMatrix, GL.GetGPUProjectionMatrix(m_ShadowCam.projectionMatrix, true) * m_ShadowCam.worldToCameraMatrix);
    }

    /// <summary>Moves the shadow camera over the visible units, keeping its height, and sizes its view to cover them.</summary>
    public void CreateCameraProjecterMatrix()
    {
        if (m_ShadowCam == null) return;
        // Views destroyed without unregistering would keep steering the camera.
        for (int i = s_VisibleObjs.Count - 1; i >= 0; i--)
            if (s_VisibleObjs[i] == null) s_VisibleObjs.RemoveAt(i);
        if (s_VisibleObjs.Count == 0) return;
        var min = new Vector3(500000f, 500000f, 500000f);
        var max = new Vector3(-500000f, -500000f, -500000f);
        for (int i = 0; i < s_VisibleObjs.Count; i++)
        {
            var p = s_VisibleObjs[i].position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var t = m_ShadowCam.transform;
        var centre = (min + max) * 0.5f;
        t.position = new Vector3(centre.x, t.position.y, centre.z);
        var view = m_ShadowCam.worldToCameraMatrix;
        min = new Vector3(500000f, 500000f, 500000f);
        max = new Vector3(-500000f, -500000f, -500000f);
        for (int i = 0; i < s_VisibleObjs.Count; i++)
        {
            var p = view.MultiplyPoint3x4(s_VisibleObjs[i].position);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var extent = max - min;
        extent.z = 0f;
        m_ShadowCam.orthographicSize = Mathf.Clamp(0.7f * extent.magnitude, 5f, 30f);
    }

    protected override void OnDisable()
    {
        if (m_TexPath.Length > 0 && m_ShadowCam != null) m_ShadowCam.targetTexture = null;
    }

    protected override void OnDestroy()
    {
        if (m_Tex != null) Destroy(m_Tex);
        if (m_Mat != null) Destroy(m_Mat);
    }
}
