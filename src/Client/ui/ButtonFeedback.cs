using Kiln;
using Kiln.Widgets;

/// <summary>The shared object "Launch/SharedLib": its object library holds the interface's curve and colour libraries.</summary>
public static class SharedLib
{
    public const string TemplatePath = "Launch/SharedLib";

    /// <summary>The named asset of the shared object library, looked up at each use; null (warned) when anything is missing.</summary>
    public static T? Get<T>(string name) where T : Kiln.Object
    {
        var mgr = AssetsMgr.A;
        if (mgr == null)
        {
            LogMgr.W("no asset manager to load {0}", TemplatePath);
            return null;
        }
        var go = mgr.Load<SceneObject>(TemplatePath, true);
        if (go == null) return null;
        var lib = go.GetComponent<ObjectLibrary>();
        if (lib == null)
        {
            LogMgr.W("{0} has no object library", TemplatePath);
            return null;
        }
        return lib.Get<T>(name);
    }

    /// <summary>A curve of the curve library "UICurves", or null (warned).</summary>
    public static AnimationCurve? Curve(string name)
    {
        var curves = Get<CurveLib>("UICurves");
        return curves != null ? curves.GetCurve(name) : null;
    }
}

/// <summary>The toggle on its object as two lists: <see cref="onSelect"/> when it turns on, <see cref="onUnselect"/> when off.</summary>
public class UIToggledEvent : ScriptBehaviour
{
    public List<EventDelegate> onSelect = new();
    public List<EventDelegate> onUnselect = new();

    protected override void Awake()
    {
        var toggle = sceneObject.GetComponent<UIToggle>();
        if (toggle != null) EventDelegate.Add(toggle.onChange, OnChange);
    }

    private void OnChange()
    {
        if (!enabled || UIToggle.current == null) return;
        EventDelegate.Execute(UIToggle.current.value ? onSelect : onUnselect);
    }
}

/// <summary>Colours a set of widgets by the state of the toggle on its object.</summary>
public class UIToggledColor : ScriptBehaviour
{
    public List<UIWidget?> activate = new();
    public Color selectColor = Color.white;
    public Color unselectColor = Color.grey;

    protected override void Awake()
    {
        var toggle = sceneObject.GetComponent<UIToggle>();
        if (toggle != null) EventDelegate.Add(toggle.onChange, OnChange);
    }

    private void OnChange()
    {
        if (!enabled || UIToggle.current == null) return;
        var c = UIToggle.current.value ? selectColor : unselectColor;
        foreach (var w in activate)
            if (w != null) w.color = c;
    }
}

/// <summary>A button that takes one click per enabling: clicked, it disables itself until its object is enabled again.</summary>
public class UICloseButton : UIButton
{
    protected override void OnEnable()
    {
        isEnabled = true;
        base.OnEnable();
    }

    public override void OnClick()
    {
        if (!isEnabled) return;
        base.OnClick();
        isEnabled = false;
    }
}

/// <summary>Press feedback by scale: the target shrinks to <see cref="scale"/> while pressed and springs back on release or drag.</summary>
public class UIButtonInteract : ScriptBehaviour
{
    [SerializeField] private SceneObject? m_Target;
    public float scale = 0.95f;
    public float duration = 0.1f;
    /// <summary>Use the curves below instead of the shared library's "ButtonDown" and "ButtonUp".</summary>
    [SerializeField] private bool m_Override = false;
    [SerializeField] private AnimationCurve? m_DownCurve = null;
    [SerializeField] private AnimationCurve? m_UpCurve = null;

    public void SetInteractTarget(SceneObject? target) => m_Target = target;

    protected override void Start()
    {
        if (m_Target == null) m_Target = sceneObject;
    }

    public void OnPress(bool isPressed)
    {
        if (isPressed) Tween(Vector3.one * scale, m_Override ? m_DownCurve : SharedLib.Curve("ButtonDown"));
        else Release();
    }

    public void OnDragStart() => Release();

    private void Release() => Tween(Vector3.one, m_Override ? m_UpCurve : SharedLib.Curve("ButtonUp"));

    private void Tween(Vector3 to, AnimationCurve? curve)
    {
        if (m_Target != null) TweenScale.Begin(m_Target, duration, to, curve);
    }

    protected override void OnDisable()
    {
        if (m_Target == null) return;
        var tw = m_Target.GetComponent<TweenScale>();
        if (tw != null) tw.enabled = false;
        m_Target.transform.localScale = Vector3.one;
    }
}

/// <summary>
/// Colours a button's title by the button's state: its own colours when normal, the shared disabled text colour
/// when disabled. The first lookup that finds the disabled colour fixes it for every button.
/// </summary>
public class StdButtonState : ScriptBehaviour
{
    private const string DefaultDisabledStyle = "STDButtonTitle:Disabled";

    public UILabel? m_Title;
    public string m_DisabledStyle = "";
    public ColorLib.TextColor m_NormalColor;
    private static ColorLib.TextColor s_DisabledColor;

    static StdButtonState() => Engine.AddReset(() => s_DisabledColor = default);

    protected override void Awake()
    {
        var button = sceneObject.GetComponent<UIButton>();
        if (button != null) button.onStateChanged += OnStateChanged;
        if (m_Title == null) return;
        m_NormalColor.gradient1 = m_Title.applyGradient ? m_Title.gradientTop : m_Title.color;
        if (m_Title.applyGradient) m_NormalColor.gradient2 = m_Title.gradientBottom;
        m_NormalColor.outline = m_Title.effectColor;
    }

    private void OnStateChanged(UIButtonColor button, UIButtonColor.State state)
    {
        if (state is not (UIButtonColor.State.Normal or UIButtonColor.State.Disabled)) return;
        button.useColor = true;
        button.UpdateColor(true);
        button.useColor = false;
        if (m_Title == null) return;
        Apply(state == UIButtonColor.State.Normal ? m_NormalColor : DisabledColor());
    }

    private void Apply(ColorLib.TextColor c)
    {
        if (m_Title == null) return;
        if (m_Title.applyGradient)
        {
            m_Title.gradientTop = c.gradient1;
            m_Title.gradientBottom = c.gradient2;
        }
        else m_Title.color = c.gradient1;
        m_Title.effectColor = c.outline;
    }

    private ColorLib.TextColor DisabledColor()
    {
        if (!string.IsNullOrEmpty(s_DisabledColor.name)) return s_DisabledColor;
        if (string.IsNullOrEmpty(m_DisabledStyle)) m_DisabledStyle = DefaultDisabledStyle;
        var colors = SharedLib.Get<ColorLib>("UIColors");
        if (colors != null) s_DisabledColor = colors.GetTextColor(m_DisabledStyle, true);
        return s_DisabledColor;
    }
}
