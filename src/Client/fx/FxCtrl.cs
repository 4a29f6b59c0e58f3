using Battle.FX;
using Kiln;

/// <summary>
/// The controller of an effect made of particles, meshes, animations and trails. Its parts are gathered once,
/// from its object and every child (inactive ones too), and reused on every use of the pooled object. A template
/// whose root is an <see cref="FxCtrl"/> is a one-part effect.
/// </summary>
public class FxCtrl : FxInst, IFxCfg
{
    /// <summary>The highest template level that loads (the battle constant "fxLevel").</summary>
    public static int fxLevel;

    private static readonly List<FxCtrl> s_TmpList = new();

    [SerializeField] private bool m_Follow = true;
    [SerializeField] private bool m_Fading = true;
    [SerializeField] private bool m_Pooled = true;
    [SerializeField] private float m_AutoDespwan;

    private bool m_Cached;
    // Its meshes are mesh and line renderers: particle and trail renderers are left alone so that a fade shows them dying out.
    private readonly FxPartCache m_Parts = new();

    protected Action? Updating;
    protected Action? m_Action;

    public List<Renderer> Meshes => m_Parts.meshes;
    public List<ParticleSystem> Particles => m_Parts.particles;
    public List<Animation> Animations => m_Parts.animations;
    public List<Animator> Animators => m_Parts.animators;
    public List<RibbonTrail> RibbonTrails => m_Parts.ribbonTrails;
    public List<TrailRenderer> EngineTrails => m_Parts.engineTrails;
    public List<FxTiming> Timings => m_Parts.timings;

    public override bool IsFollow => m_Follow;

    public override bool IsFading => m_Fading;

    public override bool IsPooled
    {
        get => m_Pooled;
        set => m_Pooled = value;
    }

    public override float autoDespwan
    {
        get => m_AutoDespwan;
        set => m_AutoDespwan = value;
    }

    int IFxCfg.level => m_Level;

    /// <summary>An <see cref="FxCtrl"/> root is exactly one part: itself.</summary>
    public IFxCtrl? Item(int i) => i == 0 ? this : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        Updating = __Updating;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (!m_Cached)
        {
            CachedObjects();
            // The effect service may have hidden the root before this first start: every part follows it.
            if (sceneObject.layer == LAYERS.Invisible) SetVisible(false);
        }
        UpdateIgnoreTimeScale();
        Reset();
    }

    public void CachedObjects()
    {
        m_Cached = true;
        m_Parts.Gather(sceneObject, false);
    }

    /// <summary>Animators and ribbon trails follow the controller's clock; an animator without a state machine is removed.</summary>
    public void UpdateIgnoreTimeScale() =>
        m_Parts.UpdateIgnoreTimeScale(IsUpdate, static a => LogMgr.E("多余的动作控制器（缺少状态机）:{0}", a.GetHierarchy()));

    public override void Reset()
    {
        time = 0f;
        m_Action = Updating;
        m_Parts.Restart();
    }

    protected override void Update() => m_Action?.Invoke();

    private void __Updating()
    {
        if (s_Paused && !ignoreGamePause) return;
        float dt = deltaTime;
        if (dt == 0f) return;
        float prev = time;
        time += dt;
        if (ignoreTimeScale) m_Parts.FollowRealTime();
        ChkAutoDespwan(prev);
    }

    public override void SetVisible(bool visible)
    {
        int layer = visible ? LAYERS.FX : LAYERS.Invisible;
        sceneObject.layer = layer;
        m_Parts.SetLayer(layer);
    }

    /// <summary>Stops every part that can fade; the delay is the longest fade of a looping particle system or a ribbon trail.</summary>
    public float Fade()
    {
        float delay = 0f;
        if (m_Fading)
        {
            foreach (var ps in m_Parts.particles)
            {
                if (ps == null) continue;
                ps.Stop(false);
                if (ps.loop && ps.duration > delay) delay = ps.duration;
            }
            foreach (var r in m_Parts.ribbonTrails)
            {
                if (r == null) continue;
                r.Emit = false;
                if (r.Lifetime > delay) delay = r.Lifetime;
            }
            foreach (var t in m_Parts.engineTrails)
                if (t != null) t.enabled = false;
            foreach (var t in m_Parts.timings)
                if (t != null) t.enabled = false;
        }
        Hide();
        return delay;
    }

    /// <summary>Disables every cached mesh renderer.</summary>
    public void Hide()
    {
        foreach (var m in m_Parts.meshes)
            if (m != null) m.enabled = false;
    }

    public override float Stop(bool instantly)
    {
        if (this == null) return 0f;
        float delay;
        if (instantly)
        {
            Hide();
            delay = 0f;
        }
        else delay = Fade();
        Release(delay);
        return delay;
    }

    public override void OnPauseGame()
    {
        if (ignoreGamePause) return;
        foreach (var a in m_Parts.animations)
            if (a != null) a.enabled = false;
        foreach (var a in m_Parts.animators)
            if (a != null) a.enabled = false;
        foreach (var ps in m_Parts.particles)
            if (ps != null) ps.Pause(false);
    }

    public override void OnResumeGame()
    {
        if (ignoreGamePause) return;
        foreach (var a in m_Parts.animations)
            if (a != null) a.enabled = true;
        foreach (var a in m_Parts.animators)
            if (a != null) a.enabled = true;
        foreach (var ps in m_Parts.particles)
            if (ps != null && ps.isPaused) ps.Play(false);
    }

    protected override void OnDisable() => OnDisabled();

    /// <summary>Clears every trail, so a reused object does not draw a strip from where it was.</summary>
    public virtual void OnDisabled() => m_Parts.ClearTrails();

    /// <summary>Destroys the object of every effect controller on <paramref name="obj"/> and below it (a copied model sheds its effects).</summary>
    public static void DestroyFxesOn(SceneObject? obj)
    {
        if (obj == null) return;
        s_TmpList.Clear();
        obj.GetComponentsInChildren(true, s_TmpList);
        foreach (var fx in s_TmpList)
            if (fx != null) Destroy(fx.sceneObject);
        s_TmpList.Clear();
    }
}
