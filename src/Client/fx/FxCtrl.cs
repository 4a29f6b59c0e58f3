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
    // Mesh and line renderers: particle and trail renderers are left alone so that a fade shows them dying out.
    private readonly List<Renderer> m_Meshes = new();
    private readonly List<ParticleSystem> m_Particles = new();
    private readonly List<Animation> m_Animations = new();
    private readonly List<Animator> m_Animators = new();
    private readonly List<RibbonTrail> m_RibbonTrails = new();
    private readonly List<TrailRenderer> m_EngineTrails = new();
    private readonly List<FxTiming> m_Timings = new();

    protected Action? Updating;
    protected Action? m_Action;

    public List<Renderer> Meshes => m_Meshes;
    public List<ParticleSystem> Particles => m_Particles;
    public List<Animation> Animations => m_Animations;
    public List<Animator> Animators => m_Animators;
    public List<RibbonTrail> RibbonTrails => m_RibbonTrails;
    public List<TrailRenderer> EngineTrails => m_EngineTrails;
    public List<FxTiming> Timings => m_Timings;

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
        var go = sceneObject;
        var renderers = new List<Renderer>();
        go.GetComponentsInChildren(true, renderers);
        foreach (var r in renderers)
            if (r is not (ParticleSystemRenderer or TrailBase)) m_Meshes.Add(r);
        go.GetComponentsInChildren(true, m_Particles);
        go.GetComponentsInChildren(true, m_Animations);
        go.GetComponentsInChildren(true, m_Animators);
        go.GetComponentsInChildren(true, m_RibbonTrails);
        go.GetComponentsInChildren(true, m_EngineTrails);
        go.GetComponentsInChildren(true, m_Timings);
    }

    /// <summary>Animators and ribbon trails follow the controller's clock; an animator without a state machine is removed.</summary>
    public void UpdateIgnoreTimeScale()
    {
        bool real = IsUpdate;
        for (int i = m_Animators.Count - 1; i >= 0; i--)
        {
            var a = m_Animators[i];
            if (a == null) continue;
            if (a.hasStateMachine)
            {
                a.updateMode = real ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
                continue;
            }
            LogMgr.E("多余的动作控制器（缺少状态机）:{0}", a.GetHierarchy());
            Destroy(a);
            m_Animators.RemoveAt(i);
        }
        foreach (var r in m_RibbonTrails)
            if (r != null) r.IgnoreTimeScale = real;
    }

    public override void Reset()
    {
        time = 0f;
        m_Action = Updating;
        foreach (var ps in m_Particles)
        {
            if (ps == null) continue;
            ps.Clear(false);
            ps.Play(false);
            ps.time = 0f;
        }
        foreach (var r in m_RibbonTrails)
            if (r != null) r.Emit = true;
        foreach (var t in m_EngineTrails)
            if (t != null) t.enabled = true;
        foreach (var m in m_Meshes)
            if (m != null) m.enabled = true;
        foreach (var t in m_Timings)
        {
            if (t == null) continue;
            t.enabled = true;
            t.Reset();
        }
    }

    protected override void Update() => m_Action?.Invoke();

    private void __Updating()
    {
        if (s_Paused && !ignoreGamePause) return;
        float dt = deltaTime;
        if (dt == 0f) return;
        float prev = time;
        time += dt;
        if (ignoreTimeScale)
        {
            if (Time.timeScale != 0f)
            {
                foreach (var ps in m_Particles)
                    if (ps != null && ps.isPaused) ps.Play(false);
            }
            else
            {
                float real = Time.unscaledDeltaTime;
                foreach (var ps in m_Particles)
                    if (ps != null) ps.Simulate(real, false, false);
                foreach (var a in m_Animations)
                {
                    if (a == null || !a.enabled) continue;
                    foreach (AnimationState s in a)
                        if (s.enabled) s.time += real;
                    a.Sample();
                }
            }
        }
        ChkAutoDespwan(prev);
    }

    public override void SetVisible(bool visible)
    {
        int layer = visible ? LAYERS.FX : LAYERS.Invisible;
        sceneObject.layer = layer;
        foreach (var ps in m_Particles)
            if (ps != null) ps.sceneObject.layer = layer;
        foreach (var r in m_RibbonTrails)
            if (r != null) r.sceneObject.layer = layer;
        foreach (var t in m_EngineTrails)
            if (t != null) t.sceneObject.layer = layer;
        foreach (var m in m_Meshes)
            if (m != null) m.sceneObject.layer = layer;
    }

    /// <summary>Stops every part that can fade; the delay is the longest fade of a looping particle system or a ribbon trail.</summary>
    public float Fade()
    {
        float delay = 0f;
        if (m_Fading)
        {
            foreach (var ps in m_Particles)
            {
                if (ps == null) continue;
                ps.Stop(false);
                if (ps.loop && ps.duration > delay) delay = ps.duration;
            }
            foreach (var r in m_RibbonTrails)
            {
                if (r == null) continue;
                r.Emit = false;
                if (r.Lifetime > delay) delay = r.Lifetime;
            }
            foreach (var t in m_EngineTrails)
                if (t != null) t.enabled = false;
            foreach (var t in m_Timings)
                if (t != null) t.enabled = false;
        }
        Hide();
        return delay;
    }

    /// <summary>Disables every cached mesh renderer.</summary>
    public void Hide()
    {
        foreach (var m in m_Meshes)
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
        foreach (var a in m_Animations)
            if (a != null) a.enabled = false;
        foreach (var a in m_Animators)
            if (a != null) a.enabled = false;
        foreach (var ps in m_Particles)
            if (ps != null) ps.Pause(false);
    }

    public override void OnResumeGame()
    {
        if (ignoreGamePause) return;
        foreach (var a in m_Animations)
            if (a != null) a.enabled = true;
        foreach (var a in m_Animators)
            if (a != null) a.enabled = true;
        foreach (var ps in m_Particles)
            if (ps != null && ps.isPaused) ps.Play(false);
    }

    protected override void OnDisable() => OnDisabled();

    /// <summary>Clears every trail, so a reused object does not draw a strip from where it was.</summary>
    public virtual void OnDisabled()
    {
        foreach (var r in m_RibbonTrails)
            if (r != null) r.ClearTrail();
        foreach (var t in m_EngineTrails)
            if (t != null) t.Clear();
    }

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
