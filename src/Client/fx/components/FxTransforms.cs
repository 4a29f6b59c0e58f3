using Kiln;

namespace Battle.FX
{
    /// <summary>Base of the parts animated by their own running time: it advances at <see cref="m_Speed"/> on the effect clock and restarts when disabled.</summary>
    public class FxAnimate : FxTiming
    {
        public float m_Speed = 1f;

        protected override void Update()
        {
            float d = deltaTime;
            if (d <= 0f) return;
            time += d * m_Speed;
            OnUpdate(d);
        }

        protected virtual void OnUpdate(float delta) { }

        protected override void OnDisable() => OnDisabled();

        /// <summary>A pooled effect replays from the start.</summary>
        protected virtual void OnDisabled() => time = 0f;
    }

    /// <summary>Moves its object along its own forward axis at <see cref="FxAnimate.m_Speed"/>.</summary>
    public class FxPosition : FxAnimate
    {
        protected override void OnUpdate(float delta) => cachedTransform.Translate(0f, 0f, m_Speed * delta, Space.Self);
    }

    /// <summary>Spins its object about a world axis; a global spin ignores what a parent does to the rotation.</summary>
    public class FxRotate : FxAnimate
    {
        public Vector3 m_Axis = new(0f, 1f, 0f);
        public bool m_Global;
        private Quaternion m_Prev = Quaternion.identity;

        protected override void Start() => m_Prev = cachedTransform.rotation;

        protected override void OnUpdate(float delta)
        {
            var t = cachedTransform;
            if (m_Global) t.rotation = m_Prev;
            t.Rotate(m_Axis, m_Speed * delta, Space.World);
            if (m_Global) m_Prev = t.rotation;
        }
    }

    /// <summary>Scales its object by a curve of its running time.</summary>
    public class FxScaling : FxAnimate
    {
        public Vector3 m_Size = Vector3.one;
        public AnimationCurve m_Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        protected override void OnUpdate(float delta) => cachedTransform.localScale = m_Size * m_Curve.Evaluate(time);
    }

    /// <summary>Nodes that follow their targets with a lag, after every frame's updates.</summary>
    public class FxSwingNode : FxTiming
    {
        [Serializable]
        public class NodeInfo
        {
            public Transform? m_Node;
            public Transform? m_PosTar;
            public Transform? m_RotTar;
            public float m_Speed;
            [NonSerialized] internal Vector3 m_Prev;
        }

        public NodeInfo[] m_Nodes = Array.Empty<NodeInfo>();

        protected override void Start()
        {
            foreach (var n in m_Nodes)
                if (n != null && n.m_Node != null) n.m_Prev = n.m_Node.position;
        }

        protected override void LateUpdate()
        {
            float d = deltaTime;
            foreach (var n in m_Nodes)
            {
                if (n == null || n.m_Node == null) continue;
                float k = Mathf.Clamp01(n.m_Speed * d);
                if (n.m_PosTar != null)
                {
                    n.m_Prev = Vector3.Lerp(n.m_Prev, n.m_PosTar.position, k);
                    n.m_Node.position = n.m_Prev;
                }
                if (n.m_RotTar != null) n.m_Node.rotation = Quaternion.Slerp(n.m_Node.rotation, n.m_RotTar.rotation, k);
            }
        }
    }
}

/// <summary>Follows a target from a start point after every frame's updates, on the scaled frame delta.</summary>
public class FxFollowNode : ScriptBehaviour
{
    public Transform? tagetrota;
    public Transform? taget;
    public Transform? startposition;
    public float movespeed = 1f;
    [NonSerialized] public float xx, yy, zz;

    /// <summary>Makes its own transform the start point (only a template binds it).</summary>
    public void start() => startposition = transform;

    protected override void LateUpdate()
    {
        // Without a start point there is nothing to follow from.
        if (taget == null || startposition == null) return;
        float k = Mathf.Clamp01(movespeed * Time.deltaTime);
        var from = startposition.position;
        var to = taget.position;
        xx = Mathf.Lerp(from.x, to.x, k);
        yy = Mathf.Lerp(from.y, to.y, k);
        zz = Mathf.Lerp(from.z, to.z, k);
        transform.position = new Vector3(xx, yy, zz);
        if (tagetrota != null) transform.rotation = Quaternion.Slerp(transform.rotation, tagetrota.rotation, k);
    }
}

/// <summary>Holds its world position, world rotation or local scale as captured the frame after each enabling.</summary>
public class FxLockTransform : SceneBehavior
{
    public bool lockPosition;
    public bool lockRotation;
    public bool lockScale;
    private Vector3 m_OriginPosition;
    private Quaternion m_OriginRotation = Quaternion.identity;
    private Vector3 m_OriginLocalScale = Vector3.one;
    private Vector3 m_OriginLocalPosition;
    private Quaternion m_OriginLocalRotation = Quaternion.identity;
    private bool m_Dirty;

    public void SetLockPosition()
    {
        lockPosition = true;
        m_OriginPosition = cachedTransform.position;
    }

    public void SetLockRotation()
    {
        lockRotation = true;
        m_OriginRotation = cachedTransform.rotation;
    }

    public void SetLockScale()
    {
        lockScale = true;
        m_OriginLocalScale = cachedTransform.localScale;
    }

    protected override void Start()
    {
        m_OriginLocalPosition = cachedTransform.localPosition;
        m_OriginLocalRotation = cachedTransform.localRotation;
    }

    protected override void OnEnable() => m_Dirty = true;

    // After the updates, so a parent moved this frame does not carry the part along.
    protected override void LateUpdate()
    {
        var t = cachedTransform;
        if (m_Dirty)
        {
            m_OriginPosition = t.position;
            m_OriginRotation = t.rotation;
            m_OriginLocalScale = t.localScale;
            m_Dirty = false;
            return;
        }
        if (lockPosition) t.position = m_OriginPosition;
        if (lockRotation) t.rotation = m_OriginRotation;
        if (lockScale) t.localScale = m_OriginLocalScale;
    }

    protected override void OnDisable()
    {
        cachedTransform.localPosition = m_OriginLocalPosition;
        cachedTransform.localRotation = m_OriginLocalRotation;
    }
}

/// <summary>Turns its object towards the camera in one of four ways.</summary>
public class FxLookAtCamera : ScriptBehaviour
{
    public enum LookMode
    {
        Billboard = 0,
        Stretched = 1,
        Horizontal = 2,
        Vertical = 3,
    }

    public Transform? transCam;
    public LookMode mode = LookMode.Billboard;
    private Transform? m_Trans;

    private static readonly Quaternion s_RightUp = Quaternion.FromToRotation(Vector3.right, Vector3.up);

    protected override void Update()
    {
        if (transCam == null)
        {
            var cam = Camera.main;
            if (cam != null) transCam = cam.transform;
            return;
        }
        if (m_Trans == null) m_Trans = transform;
        switch (mode)
        {
            case LookMode.Billboard:
                m_Trans.rotation = transCam.rotation;
                break;
            case LookMode.Stretched:
                var f = transCam.forward;
                f.y = 0f;
                if (f.sqrMagnitude > 0f) m_Trans.forward = f.normalized;
                break;
            case LookMode.Horizontal:
                if (m_Trans.forward != Vector3.up) m_Trans.forward = Vector3.up;
                break;
            case LookMode.Vertical:
                if (m_Trans.right != Vector3.up) m_Trans.rotation = s_RightUp;
                break;
        }
    }
}

/// <summary>Aims a transform at a target, or at a fixed point.</summary>
public class FxLookAtTarget : SceneBehavior
{
    public Transform? source;
    public Transform? target;
    public Vector3 position;
    public Vector3 worldUp = Vector3.up;

    protected override void Start()
    {
        if (source == null) source = cachedTransform;
    }

    protected override void Update()
    {
        if (source == null) return;
        if (target != null) source.LookAt(target.position, worldUp);
        else if (position != Vector3.zero) source.LookAt(position, worldUp);
    }
}

/// <summary>Stretches a transform by its distance to a target (a beam): each axis of <see cref="scale"/> that is 0 keeps the raw scale.</summary>
public class FxScaleToTarget : SceneBehavior
{
    public Transform? source;
    public Transform? target;
    public Vector3 position;
    public Vector3 scale;
    [NonSerialized] public Vector3 rawScale = Vector3.one;

    protected override void Awake()
    {
        if (source == null) source = cachedTransform;
        rawScale = source.localScale;
    }

    protected override void Update()
    {
        if (source == null) return;
        Vector3 end;
        if (target != null) end = target.position;
        else if (position != Vector3.zero) end = position;
        else return;
        float dist = Vector3.Distance(source.position, end);
        if (dist == 0f) return;
        var s = scale * dist;
        if (s.x == 0f) s.x = rawScale.x;
        if (s.y == 0f) s.y = rawScale.y;
        if (s.z == 0f) s.z = rawScale.z;
        source.localScale = s;
    }
}

/// <summary>Copies a target's world position, world rotation or local scale every frame.</summary>
public class FxSyncTransform : ScriptBehaviour
{
    public Transform? target;
    public bool syncPosition;
    public bool syncRotation;
    public bool syncScale;
    private Transform? m_Trans;

    protected override void Start() => Sync();

    protected override void Update() => Sync();

    public void Sync()
    {
        if (target == null) return;
        if (m_Trans == null) m_Trans = transform;
        if (syncPosition) m_Trans.position = target.position;
        if (syncRotation) m_Trans.rotation = target.rotation;
        if (syncScale) m_Trans.localScale = target.localScale;
    }
}
