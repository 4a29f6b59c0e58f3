using Kiln;
using Kiln.Widgets;

/// <summary>
/// A bar whose total (0..1) is split into <see cref="layerCount"/> stacked layers: the bar shows the part of the
/// top layer in that layer's colour over the colour of the layer below, and the label counts the layers.
/// </summary>
public class UIMultiSlider : UISlider
{
    public UIWidget? spBack;
    public UILabel? lbLayer;
    public string layerFmt = "x{0}";
    public int layerCount = 1;
    public Color[] Colors = Array.Empty<Color>();

    private int m_Layers;
    private float m_Prev;
    private float m_Prog;
    private bool m_Warned;

    public int currentLayers => m_Layers;

    /// <summary>The total before the last write (change listeners tell a fall from a rise by it).</summary>
    public float prevProg => m_Prev;

    public float progress
    {
        get => m_Prog;
        set
        {
            float p = Mathf.Clamp01(value);
            int n = Colors != null ? Colors.Length : 0;
            if (layerCount < 1 || n == 0)
            {
                // Nothing to split the bar by: keep the value, touch nothing else.
                m_Prev = m_Prog = p;
                if (!m_Warned) LogMgr.W("UIMultiSlider on {0} needs layers and colours (layerCount {1}, {2} colours)", sceneObject.name, layerCount, n);
                m_Warned = true;
                return;
            }
            m_Prog = p;
            float x = p * layerCount;
            int layer = (int)MathF.Floor(x);
            if (layer >= layerCount) layer = layerCount - 1;
            m_Layers = layer;
            this.value = x - layer;
            m_Prev = m_Prog;
            if (foregroundWidget != null) foregroundWidget.color = Colors![m_Layers % n];
            if (spBack != null) spBack.color = m_Layers > 0 ? Colors![(m_Layers - 1) % n] : new Color(0f, 0f, 0f, 0f);
            if (lbLayer != null) lbLayer.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, layerFmt, m_Layers + 1);
        }
    }
}

/// <summary>
/// A trail behind a bar's fill: when the bar falls, <see cref="target"/> tweens from where it stood down to the
/// new value; when it rises, the trail snaps to it.
/// </summary>
public class UISubSlider : ScriptBehaviour
{
    public UIBasicSprite? target;
    public float duration = 0.5f;
    public bool fixedSpeed;

    private UIProgressBar? m_Sld;
    private EventDelegate.Callback? m_OnChange;

    protected override void Awake()
    {
        if (target == null) return;
        m_Sld = sceneObject.GetComponent<UIProgressBar>();
        if (m_Sld == null) return;
        m_OnChange = OnSliderChange;
        EventDelegate.Add(m_Sld.onChange, m_OnChange);
    }

    protected override void OnDestroy()
    {
        if (m_Sld != null && m_OnChange != null) EventDelegate.Remove(m_Sld.onChange, m_OnChange);
    }

    protected override void OnEnable()
    {
        if (target == null || m_Sld == null || target.type != UIBasicSprite.Type.Filled) return;
        if (target.fillDirection is not (UIBasicSprite.FillDirection.Horizontal or UIBasicSprite.FillDirection.Vertical)) return;
        var d = m_Sld.fillDirection;
        target.fillDirection = d is UIProgressBar.FillDirection.LeftToRight or UIProgressBar.FillDirection.RightToLeft
            ? UIBasicSprite.FillDirection.Horizontal : UIBasicSprite.FillDirection.Vertical;
        target.invert = d is UIProgressBar.FillDirection.RightToLeft or UIProgressBar.FillDirection.TopToBottom;
    }

    private bool filled => target != null && target.type == UIBasicSprite.Type.Filled;

    private UIProgressBar.FillDirection direction => m_Sld != null ? m_Sld.fillDirection : UIProgressBar.FillDirection.LeftToRight;

    /// <summary>The trail's value, 0..1; a write applies at once.</summary>
    public float current
    {
        get
        {
            if (target == null) return 0f;
            if (filled) return target.fillAmount;
            var r = target.drawRegion;
            return direction switch
            {
                UIProgressBar.FillDirection.LeftToRight => r.z,
                UIProgressBar.FillDirection.RightToLeft => 1f - r.x,
                UIProgressBar.FillDirection.BottomToTop => r.w,
                UIProgressBar.FillDirection.TopToBottom => 1f - r.y,
                _ => 1f,
            };
        }
        set => Apply(value);
    }

    public void onTweenSlider(TweenValue tw, float value) => Apply(value);

    private void Apply(float value)
    {
        if (target == null) return;
        if (filled)
        {
            target.fillAmount = value;
            return;
        }
        target.enabled = true;
        target.drawRegion = direction switch
        {
            UIProgressBar.FillDirection.RightToLeft => new Vector4(1f - value, 0f, 1f, 1f),
            UIProgressBar.FillDirection.BottomToTop => new Vector4(0f, 0f, 1f, value),
            UIProgressBar.FillDirection.TopToBottom => new Vector4(0f, 1f - value, 1f, 1f),
            _ => new Vector4(0f, 0f, value, 1f),
        };
        target.enabled = value > 0f;
    }

    public void OnSliderChange()
    {
        if (target == null || m_Sld == null) return;
        float c = current, v = m_Sld.value, from = c;
        if (m_Sld is UIMultiSlider multi)
        {
            // A fall that wrapped into the layer below starts the trail from a full bar; a rise has no trail.
            if (multi.prevProg > multi.progress) from = c < v ? 1f : c;
            else from = v;
        }
        float d = fixedSpeed ? duration * MathF.Abs(c - v) : duration;
        TweenValue.Begin(target.sceneObject, d, from, v, onTweenSlider);
    }
}
