using Battle.FX;
using Kiln;
using Kiln.Widgets;

/// <summary>
/// The controller of an effect shown inside a window rather than in the battle: ordered against the widget it
/// sits on, shown and hidden with its window's panel alpha, on its own clock (optionally real time), and gone
/// when its time is up or its window is recycled. Not a battle effect: not registered, pooled or paused.
/// </summary>
public class FxUICtrl : SceneBehavior, IViewable
{
    public bool ignoreTimeScale;

    /// <summary>Seconds after which the effect destroys itself; 0 or less: never.</summary>
    public float autoDespwan;

    /// <summary>Destroy the effect when its window is recycled, or when it is disabled outside any panel.</summary>
    public bool m_AutoRecycle;

    /// <summary>Destroy the effect whenever it is disabled.</summary>
    public bool m_RecycleOnDisable;

    public RenderQueueModifier.RenderType renderType = RenderQueueModifier.RenderType.FRONT;

    public float time;

    private readonly FxPartCache m_Parts = new();
    private UIPanel? m_Root;
    private bool m_Attached;

    public List<Renderer> meshes => m_Parts.meshes;
    public List<ParticleSystem> particles => m_Parts.particles;
    public List<ParticleSystem> allParticles => m_Parts.particles;
    public List<Animation> animations => m_Parts.animations;
    public List<Animator> animators => m_Parts.animators;
    public List<RibbonTrail> ribbonTrails => m_Parts.ribbonTrails;
    public List<TrailRenderer> engineTrails => m_Parts.engineTrails;
    public List<FxTiming> timings => m_Parts.timings;

    /// <summary>The panel of the window the effect belongs to, or null.</summary>
    public UIPanel? root => m_Root;

    protected override void Awake() => m_Parts.Gather(sceneObject, true);

    protected override void Start()
    {
        string fx = name;
        m_Parts.UpdateIgnoreTimeScale(ignoreTimeScale,
            a => LogMgr.E("多余的动作控制器（缺少状态机）:{0}/{1}", fx, a.GetHierarchy(cachedTransform)));
        Reset();
        var parent = cachedTransform.parent;
        if (parent == null)
        {
            LogMgr.E("{0}: a UI effect must be placed under a parent object; {1} is destroyed", nameof(FxUICtrl), fx);
            Destroy(sceneObject);
            return;
        }
        var modifier = sceneObject.NeedComponent<RenderQueueModifier>();
        if (modifier.m_target == null) modifier.SetTarget(parent.GetComponent<UIWidget>());
        modifier.m_type = renderType;
        modifier.DoModify();
        m_Attached = true;
        Attach();
    }

    public void Reset()
    {
        time = 0f;
        m_Parts.Restart();
    }

    protected override void OnTransformParentChanged()
    {
        if (m_Attached) Attach();
    }

    /// <summary>Follows the window the effect is now under: its recycling and its panel's alpha.</summary>
    private void Attach()
    {
        var window = GetComponentInParent<LuaComponent>(true);
        if (window == null) return;
        // A window without a panel has no alpha to follow.
        var panel = window.GetComponent<UIPanel>();
        if (panel == null || panel == m_Root) return;
        Detach();
        window.Recycle += OnUIRecycle;
        m_Root = panel;
        panel.onAlphaChanging += OnAlphaChanging;
        SetVisible(panel.alpha > 0f);
    }

    private void Detach()
    {
        if (m_Root == null) return;
        var window = m_Root.GetComponent<LuaComponent>();
        if (window != null) window.Recycle -= OnUIRecycle;
        m_Root.onAlphaChanging -= OnAlphaChanging;
        m_Root = null;
    }

    protected override void Update()
    {
        float prev = time;
        if (ignoreTimeScale)
        {
            time += Time.unscaledDeltaTime;
            m_Parts.FollowRealTime();
        }
        else time += Time.deltaTime;
        if (prev < autoDespwan && autoDespwan <= time) Destroy(sceneObject);
    }

    public void SetVisible(bool visible) => m_Parts.SetLayer(visible ? LAYERS.UI : LAYERS.Invisible);

    public void ShowView(float fadeTime) => SetVisible(true);

    public void HideView(float fadeTime) => SetVisible(false);

    /// <summary>The panel's alpha reached exactly 0 or exactly 1.</summary>
    public void OnAlphaChanging(float from, float to)
    {
        if (from != 0f && to == 0f) SetVisible(false);
        else if (from != 1f && to == 1f) SetVisible(true);
    }

    public void OnUIRecycle(LuaComponent window)
    {
        if (m_AutoRecycle) Destroy(sceneObject);
    }

    /// <summary>The pool's recycle message, also run on destruction: lets go of the window and its panel.</summary>
    public void OnRecycle() => Detach();

    protected override void OnDestroy() => OnRecycle();

    protected override void OnDisable()
    {
        m_Parts.ClearTrails();
        if (m_RecycleOnDisable || (m_AutoRecycle && m_Root == null)) Destroy(sceneObject);
    }
}
