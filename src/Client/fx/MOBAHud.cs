using System.Globalization;
using Battle;
using Kiln;
using Kiln.Widgets;

/// <summary>
/// A unit's overhead HUD: a health bar that shows when health changes and fades after a hold, floating
/// numbers through <see cref="FloatingLabels"/>, and floating texts and critical numbers as pooled labels
/// animated by tweens. Styles come from the battle object library's "HUDColors" and the battle colours.
/// </summary>
public class MOBAHud : SceneBehavior
{
    public const int NUM_DEPTH = 100;
    public const int CRIT_DEPTH = 101;
    public const int STR_DEPTH = 110;

    /// <summary>The name the shared root of every bar carries, and the scene path it is found at.</summary>
    public const string ROOT_NAME = "UI Hud";

    /// <summary>The reference point of floating texts.</summary>
    public Transform? HudRoot;

    /// <summary>The health bar; its object follows the unit's head.</summary>
    public UISlider? sldHealth;

    /// <summary>The template of floating texts.</summary>
    public UILabel? lbText;

    /// <summary>The "{0}/{1}" health value; kept transparent.</summary>
    public UILabel? lbValue;

    public FloatingLabels? floatingLabels;

    /// <summary>Seconds the bar stays after a change while health is above 0.</summary>
    [SerializeField] private float m_StayTime = 3f;

    /// <summary>Seconds of the bar's fades.</summary>
    [SerializeField] private float m_FadeOut = 0.2f;

    /// <summary>Seconds the bar stays when shown at 0 health or on request.</summary>
    [SerializeField] private float m_Hiding = 1f;

    [SerializeField] private bool m_Always;

    private float m_Holding;
    private readonly List<UIWidget> m_BarWidgets = new();
    private TweenValue? m_Fade;
    private TweenValue.DelegateTween? m_OnFade;
    private EventDelegate.Callback? m_OnBarChange;
    private EventDelegate.Callback? m_OnScaled;
    private TweenValue.DelegateTween? m_OnRise;
    private static readonly EventDelegate.Callback s_OnFaded = OnFaded;
    private static readonly TweenValue.DelegateTween s_OnScale = (tw, v) => tw.transform.localScale = new Vector3(v, v, v);

    /// <summary>Seconds left before the bar fades out; 0 when no hold runs.</summary>
    public float holding => m_Holding;

    public bool alwaysVisible => m_Always;

    /// <summary>The bar's alpha: that of every widget of the bar but the value and text labels.</summary>
    public float barAlpha
    {
        get => m_BarWidgets.Count > 0 && m_BarWidgets[0] != null ? m_BarWidgets[0].alpha : 0f;
        set
        {
            for (int i = 0; i < m_BarWidgets.Count; i++)
            {
                var w = m_BarWidgets[i];
                if (w != null) w.alpha = value;
            }
        }
    }

    protected override void Awake()
    {
        m_OnFade = (_, v) => barAlpha = v;
        m_OnScaled = OnScaled;
        m_OnRise = OnRise;
        if (sldHealth == null) return;
        sldHealth.GetComponentsInChildren(true, m_BarWidgets);
        m_BarWidgets.RemoveAll(w => w == lbValue || w == lbText);
        m_OnBarChange = OnBarChange;
        EventDelegate.Add(sldHealth.onChange, m_OnBarChange);
    }

    protected override void OnDestroy()
    {
        if (sldHealth != null && m_OnBarChange != null) EventDelegate.Remove(sldHealth.onChange, m_OnBarChange);
    }

    protected override void Start()
    {
        m_Holding = 0f;
        if (lbValue != null) lbValue.alpha = 0f;
        if (lbText != null) lbText.text = "";
        barAlpha = m_Always ? 1f : 0f;
    }

    protected override void Update()
    {
        if (m_Holding <= 0f) return;
        m_Holding -= Time.deltaTime;
        if (m_Holding > 0f) return;
        m_Holding = 0f;
        FadeBar(0f);
        barAlpha = 0f;
    }

    private void OnBarChange()
    {
        if (sldHealth == null) return;
        float v = sldHealth.value;
        if (v >= 1f) return;
        if (!m_Always) Show(v > 0f ? m_StayTime : m_Hiding);
        else if (v == 0f) Show(m_Hiding);
    }

    /// <summary>Fades the bar in and holds it <paramref name="hold"/> seconds (0: until told otherwise).</summary>
    private void Show(float hold)
    {
        FadeBar(1f);
        barAlpha = 1f;
        m_Holding = hold;
    }

    // The fade keeps one tweener on the bar and starts it again in place, so a steady battle makes no garbage.
    private void FadeBar(float to)
    {
        if (sldHealth == null) return;
        float from = barAlpha;
        if (m_Fade == null)
        {
            m_Fade = TweenValue.Begin(sldHealth.sceneObject, m_FadeOut, from, to, m_OnFade);
            return;
        }
        m_Fade.from = from;
        m_Fade.to = to;
        m_Fade.duration = m_FadeOut;
        m_Fade.ResetToBeginning();
        if (m_FadeOut <= 0f)
        {
            m_Fade.Sample(1f, true);
            m_Fade.enabled = false;
        }
        else m_Fade.enabled = true;
    }

    /// <summary>The value label reads "current/limit"; the bar shows current / limit (0 for a limit of 0 or less).</summary>
    public void SetSlider(float current, float limit)
    {
        if (lbValue != null) lbValue.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, limit);
        if (sldHealth != null) sldHealth.value = limit > 0f ? current / limit : 0f;
    }

    /// <summary>Sets the bar, and its trail when it has one, to <paramref name="t"/>.</summary>
    public void SetValue(float t)
    {
        if (sldHealth == null) return;
        sldHealth.value = t;
        var sub = sldHealth.GetComponent<UISubSlider>();
        if (sub != null) sub.current = t;
    }

    /// <summary>Shows the bar for its hiding time, unless it is always visible.</summary>
    public void DisplaySlider()
    {
        if (!m_Always) Show(m_Hiding);
    }

    public void SetAlwaysVisible(bool visible)
    {
        m_Always = visible;
        if (visible) Show(0f);
    }

    /// <summary>The battle object library's "HUDColors", looked up on every call.</summary>
    public MOBAHudColors? GetHudColors()
    {
        var lib = HudLinks.objects?.Invoke();
        if (lib == null) return null;
        var c = lib.Get<MOBAHudColors>("HUDColors");
        return c != null ? c : null;
    }

    // The battle's word for a critical hit, for a HUD shown without a battle.
    private const string CritWord = "暴击";

    private static BattleCfg? Config => HudLinks.config?.Invoke() ?? BattleHost.I?.Cfg;

    private static string NumberText(int number)
    {
        var cfg = Config;
        return cfg != null ? cfg.GetText(number) : Math.Abs((long)number).ToString(CultureInfo.InvariantCulture);
    }

    private static string CritText(int number)
    {
        var cfg = Config;
        return cfg != null ? cfg.GetCritText(number) : Localization.Get(CritWord) + Math.Abs((long)number).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A floating number in the style's look (white, in the previous number's look, for an unknown style).</summary>
    public void NumberNorm(int number, string? style)
    {
        if (floatingLabels == null) return;
        var colour = Color.white;
        var colors = GetHudColors();
        if (colors != null && colors.TryGetStyle(style, false, out var look))
        {
            look.ApplyTo(floatingLabels);
            colour = look.gradientTop;
        }
        floatingLabels.Add(NumberText(number), colour, NUM_DEPTH, 0.5f);
    }

    /// <summary>The critical word and the number, scaled from the library's critFrom to critTo.</summary>
    public void NumberCrit(int number, string? style)
    {
        var colors = GetHudColors();
        var label = CreateHud(CritText(number), colors != null ? colors.critFrom : 2f, colors != null ? colors.critTo : 1f, 0.5f, 20f, "Crit");
        if (label == null) return;
        label.depth = CRIT_DEPTH;
        if (colors != null && colors.TryGetStyle(style, true, out var look)) look.ApplyTo(label);
    }

    /// <summary>A localized floating text in the colours of "HUD." + style; a style whose top colour is transparent silences it.</summary>
    public void TextNorm(string? text, string? style)
    {
        if (string.IsNullOrEmpty(text)) return;
        var colors = GetHudColors();
        text = Localization.Get(text);
        if (string.IsNullOrEmpty(text)) return;
        var tc = ColorLib.TextColor.Empty;
        if (!string.IsNullOrEmpty(style))
        {
            var lib = HudLinks.colors?.Invoke();
            if (lib != null) tc = lib.GetTextColor("HUD." + style, false);
        }
        if (tc.gradient1.a == 0f) return;
        var label = CreateHud(text, 1.5f, 1f, 0.5f, 20f, "Text");
        if (label == null) return;
        if (colors != null) colors.text.ApplyTo(label);
        if (tc.name != null)
        {
            label.color = tc.gradient1;
            label.gradientTop = tc.gradient1;
            label.effectColor = tc.outline;
            label.gradientBottom = tc.gradient2;
        }
        label.depth = STR_DEPTH;
    }

    /// <summary>
    /// A pooled copy of <see cref="lbText"/> beside the HUD, near <see cref="HudRoot"/>: it scales from
    /// <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>, then rises; it fades
    /// out from <paramref name="duration"/> + 0.2 s over 0.3 s and goes back to the pool.
    /// </summary>
    public UILabel? CreateHud(string text, float from, float to, float duration, float offset, string name)
    {
        if (lbText == null) return null;
        var parent = cachedTransform.parent;
        var go = ObjectPoolManager.AddChild(parent != null ? parent.sceneObject : null, lbText.sceneObject, -1);
        if (go == null) return null;
        go.name = name;
        go.SetActive(true);
        var label = go.GetComponent<UILabel>()!;
        // A reused label still wears the last style it was given: start again from the template's look.
        label.fontSize = lbText.fontSize;
        label.applyGradient = lbText.applyGradient;
        label.gradientTop = lbText.gradientTop;
        label.gradientBottom = lbText.gradientBottom;
        label.effectStyle = lbText.effectStyle;
        label.effectColor = lbText.effectColor;
        label.color = lbText.color;
        label.text = text;
        label.alpha = 1f;
        var root = HudRoot != null ? HudRoot.localPosition : Vector3.zero;
        go.transform.localPosition = root + new Vector3(Kiln.Random.Range(-offset, offset), Kiln.Random.Range(-offset, offset), 0f);

        var scale = TweenValue.Begin(go, duration, from, to, s_OnScale);
        scale.animationCurve = Curve("HUD." + name + ".Scale");
        EventDelegate.Add(scale.onFinished, m_OnScaled!, oneShot: true);

        var fade = TweenAlpha.Begin(go, 0.3f, 0f);
        fade.delay = duration + 0.2f;
        EventDelegate.Add(fade.onFinished, s_OnFaded, oneShot: true);
        return label;
    }

    private static AnimationCurve? Curve(string name)
    {
        var lib = HudLinks.curves?.Invoke();
        return lib != null ? lib.GetCurve(name) : null;
    }

    private static void OnFaded()
    {
        var tw = UITweener.current;
        if (tw == null) return;
        var label = tw.GetComponent<UILabel>();
        if (label != null) label.alpha = 0f;
        ObjectPoolManager.DestroyPooled(tw.sceneObject);
    }

    // The scale tween ended: the same tweener carries the label up.
    private void OnScaled()
    {
        var tw = UITweener.current;
        if (tw == null) return;
        var t = tw.transform;
        var root = HudRoot != null ? HudRoot.localPosition : Vector3.zero;
        float y = t.localPosition.y, dy = t.localPosition.y - root.y;
        var rise = TweenValue.Begin(tw.sceneObject, 1f, y, y + (MathF.Abs(dy) * 0.5f + 10f), m_OnRise);
        rise.animationCurve = Curve("HUD." + tw.sceneObject.name + ".Move");
    }

    // Each step sets the height and drifts the label away from the centre.
    private void OnRise(TweenValue tw, float v)
    {
        var t = tw.transform;
        var p = t.localPosition;
        float rootX = HudRoot != null ? HudRoot.localPosition.x : 0f;
        float drift = (tw.to - tw.from) * 5f * Time.unscaledDeltaTime;
        p.x += p.x - rootX < 0f ? -drift : drift;
        p.y = v;
        t.localPosition = p;
    }

    /// <summary>A colour from 0–255 components.</summary>
    public static Color applyColor(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static void applyGradient(UILabel label, float topR, float topG, float topB, float btmR, float btmG, float btmB)
    {
        label.applyGradient = true;
        label.gradientTop = applyColor(topR, topG, topB);
        label.gradientBottom = applyColor(btmR, btmG, btmB);
    }

    public static void applyGradient(FloatingLabels labels, float topR, float topG, float topB, float btmR, float btmG, float btmB)
    {
        labels.applyGradient = true;
        labels.gradientTop = applyColor(topR, topG, topB);
        labels.gradientBottom = applyColor(btmR, btmG, btmB);
    }

    /// <summary>The pool's recycle message: the bar is no longer kept visible and is active again.</summary>
    public void OnRecycle()
    {
        m_Always = false;
        if (sldHealth != null) sldHealth.sceneObject.SetActive(true);
    }

    /// <summary>
    /// Puts a HUD over a unit: under the UI root of the shared "UI Hud" object (made from
    /// <paramref name="rootTemplate"/> when missing), an instance of <paramref name="template"/> from the pool,
    /// renamed when a name is given, whose bar follows <paramref name="head"/> as the main camera sees it.
    /// </summary>
    public static MOBAHud? Make(SceneObject? rootTemplate, SceneObject? template, string? name, Transform? head)
    {
        var root = SceneObject.Find("/" + ROOT_NAME);
        if (root == null)
        {
            root = ObjectPoolManager.AddChild(null, rootTemplate, -1);
            if (root == null) return null;
            root.name = ROOT_NAME;
        }
        var uiRoot = root.GetComponentInChildren<UIRoot>(true);
        if (uiRoot == null) throw new InvalidOperationException("\"" + ROOT_NAME + "\" has no UI root");
        var go = ObjectPoolManager.AddChild(uiRoot.sceneObject, template, -1);
        if (go == null) return null;
        if (!string.IsNullOrEmpty(name)) go.name = name;
        var hud = go.GetComponent<MOBAHud>();
        if (hud == null || hud.sldHealth == null) return hud;
        var follow = hud.sldHealth.sceneObject.NeedComponent<UIFollowTarget>();
        follow.target = head;
        follow.gameCamera = Camera.main;
        follow.Init();
        return hud;
    }
}
