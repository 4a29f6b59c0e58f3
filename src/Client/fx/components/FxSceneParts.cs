using Battle.FX;
using Kiln;

/// <summary>
/// Shakes the main camera between <see cref="shakeDelay"/> and <see cref="shakeDelay"/> + <see cref="shakeDuration"/>
/// after it is enabled. The camera and its rest position are shared by every shake: the rest position is taken
/// only while no shake displaces the camera, and the camera goes back to it when the last running shake ends.
/// </summary>
public class FxShakeCamera : SceneBehavior
{
    public float shakeDelay;
    public float shakeOffset;
    public float shakeDuration;
    [NonSerialized] public float time;
    [NonSerialized] public bool shaking;
    private float m_ShakeOffset;

    private static readonly List<FxShakeCamera> s_Running = new();

    static FxShakeCamera() => Engine.AddReset(() =>
    {
        s_Running.Clear();
        target = null;
        tarOriginPosition = Vector3.zero;
    });

    /// <summary>The shaken camera's transform, shared by every shake.</summary>
    public static Transform? target { get; private set; }

    /// <summary>The camera's local position at rest.</summary>
    public static Vector3 tarOriginPosition { get; private set; }

    protected override void OnEnable()
    {
        time = 0f;
        shaking = false;
        var cam = Camera.main;
        if (cam == null || s_Running.Count > 0) return;
        target = cam.transform;
        tarOriginPosition = target.localPosition;
    }

    protected override void Start() => m_ShakeOffset = shakeOffset / 3f;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float t0 = time;
        time += dt;
        if (t0 <= shakeDelay && shakeDelay < time) Begin();
        float end = shakeDelay + shakeDuration;
        if (t0 <= end && end < time) End();
        if (dt > 0f && shaking && target != null) target.localPosition = tarOriginPosition + Kiln.Random.onUnitSphere * m_ShakeOffset;
    }

    protected override void OnDisable()
    {
        if (shaking) End();
    }

    private void Begin()
    {
        shaking = true;
        if (!s_Running.Contains(this)) s_Running.Add(this);
    }

    private void End()
    {
        shaking = false;
        s_Running.Remove(this);
        if (s_Running.Count == 0 && target != null) target.localPosition = tarOriginPosition;
    }
}

/// <summary>Turns the constant force of the smoke plumes below it with its own rotation, every fifth frame.</summary>
public class FxSmokeForce : SceneBehavior
{
    [NonSerialized] public List<SmokePlume> smokes = new();
    [NonSerialized] public List<Vector3> constForces = new();
    private bool m_Collected;

    protected override void Start()
    {
        if (m_Collected) return;
        m_Collected = true;
        sceneObject.GetComponentsInChildren(true, smokes);
        foreach (var s in smokes) constForces.Add(s.constantForce);
    }

    protected override void Update()
    {
        if (Time.frameCount % 5 != 0) return;
        var r = cachedTransform.rotation;
        for (int i = 0; i < smokes.Count; i++)
            if (smokes[i] != null) smokes[i].constantForce = r * constForces[i];
    }

    protected override void OnDisable()
    {
        foreach (var s in smokes)
            if (s != null) s.Clear(true);
    }
}

/// <summary>Deactivates its object once <see cref="instTime"/> seconds of fixed steps have passed (once: the count is not restored).</summary>
public class FxTimedDisable : ScriptBehaviour
{
    public float time;
    public float instTime;

    /// <summary>The editor's reset: the countdown starts from <see cref="time"/>.</summary>
    public void Reset() => instTime = time;

    protected override void FixedUpdate()
    {
        if (instTime <= 0f) return;
        instTime -= Time.fixedDeltaTime;
        if (instTime <= 0f) sceneObject.SetActive(false);
    }
}

/// <summary>A light that swells to its peak range and intensity in half its duration, then fades to its end values, on game time.</summary>
public class FxAnimateLight : ScriptBehaviour
{
    public Light? target;
    public Vector3 rangeParam;
    public Vector3 intensityParam;
    public float duration = 1f;
    [NonSerialized] public float timeOfBorn;
    [NonSerialized] public float timeOfCharge;

    protected override void Start()
    {
        if (target == null) target = GetComponent<Light>();
        timeOfBorn = Time.time;
        timeOfCharge = duration * 0.5f;
        if (target == null) return;
        target.range = rangeParam.x;
        target.intensity = intensityParam.x;
    }

    protected override void Update()
    {
        if (Time.deltaTime <= 0f || target == null) return;
        float e = Time.time - timeOfBorn;
        if (e < timeOfCharge)
        {
            float k = e / timeOfCharge;
            target.range = Mathf.Lerp(rangeParam.x, rangeParam.y, k);
            target.intensity = Mathf.Lerp(intensityParam.x, intensityParam.y, k);
        }
        else if (e < duration)
        {
            float k = (e - timeOfCharge) / timeOfCharge;
            target.range = Mathf.Lerp(rangeParam.y, rangeParam.z, k);
            target.intensity = Mathf.Lerp(intensityParam.y, intensityParam.z, k);
        }
    }
}

/// <summary>A marker on effect templates; it does nothing.</summary>
public class FxShaderLinker : ScriptBehaviour
{
}

/// <summary>Scrolls the main texture of a renderer on real time (an aiming line), and can tint it.</summary>
public class FxUVAimLine : SceneBehavior
{
    public Transform? target;
    public Vector2 scrollSpeed = new(0f, 1f);
    public string colorName = "_TintColor";
    [NonSerialized] public float time;

    private static readonly int s_MainTex = Shader.PropertyToID("_MainTex");

    protected override void Start()
    {
        time = 0f;
        if (target == null) target = cachedTransform;
    }

    private Material? TargetMaterial()
    {
        var r = target != null ? target.GetComponent<Renderer>() : null;
        return r != null ? r.material : null;
    }

    protected override void Update()
    {
        var m = TargetMaterial();
        if (m != null) m.SetTextureOffset(s_MainTex, scrollSpeed * time);
        time += Time.unscaledDeltaTime;
    }

    public void SetColor(Color color)
    {
        var m = TargetMaterial();
        if (m != null) m.SetColor(colorName, color);
    }
}

/// <summary>A flip-book: shows the cells of a texture of <see cref="countX"/> × <see cref="countY"/> in turn, <see cref="scrollSpeed"/> a second.</summary>
public class FxUVdh : ScriptBehaviour
{
    public int scrollSpeed = 5;
    public int countX = 4;
    public int countY = 4;
    [NonSerialized] public float offsetX;
    [NonSerialized] public float offsetY;
    [NonSerialized] public Vector2 singleTexSize;
    [NonSerialized] public float time;
    private Renderer? m_Rdr;

    private static readonly int s_MainTex = Shader.PropertyToID("_MainTex");

    protected override void Start()
    {
        // A count below 1 would divide by zero; it reads as one cell.
        if (countX < 1 || countY < 1)
        {
            LogMgr.W("{0}: a flip-book of {1} × {2} cells reads as at least 1 × 1", name, countX, countY);
            countX = Math.Max(1, countX);
            countY = Math.Max(1, countY);
        }
        m_Rdr = GetComponent<Renderer>();
        singleTexSize = new Vector2(1f / countX, 1f / countY);
        var m = m_Rdr != null ? m_Rdr.material : null;
        if (m != null) m.SetTextureScale(s_MainTex, singleTexSize);
        time = 0f;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        int frame = (int)MathF.Floor(time * scrollSpeed);
        offsetX = (float)frame / countX;
        offsetY = -(float)(frame - frame % countX) / countY / countX;
        var m = m_Rdr != null ? m_Rdr.material : null;
        if (m != null) m.SetTextureOffset(s_MainTex, new Vector2(offsetX, offsetY));
        time += dt;
    }
}

/// <summary>A missile's effect controller with its flight settings (kept for the templates; nothing else reads them).</summary>
public class FxMissileCtrl : FxCtrl
{
    public FXPoint toPoint;
    public AnimationCurve? missileCurve;
    public bool turnToTarget;
    public bool randomDirection;
    public Vector3 direction = new(0f, 1f, 0f);

    protected override void OnStarted()
    {
        base.OnStarted();
        if (randomDirection) direction = Kiln.Random.onUnitSphere * direction.magnitude;
        direction.z = 0f;
    }
}
