namespace Kiln.Widgets;

/// <summary>Fades the panel or widget on its object from one alpha to another over a duration of game time.</summary>
public class TweenAlpha : ScriptBehaviour
{
    public float from = 1f;
    public float to = 1f;
    public float duration = 1f;
    public bool ignoreTimeScale = true;

    private float m_Elapsed;

    public float value
    {
        get
        {
            var p = sceneObject.GetComponent<UIPanel>();
            if (p != null) return p.alpha;
            var w = sceneObject.GetComponent<UIWidget>();
            return w != null ? w.alpha : 1f;
        }
        set
        {
            var p = sceneObject.GetComponent<UIPanel>();
            if (p != null) { p.alpha = value; return; }
            var w = sceneObject.GetComponent<UIWidget>();
            if (w != null) w.alpha = value;
        }
    }

    /// <summary>Starts (or restarts) a fade of the object from its current alpha to <paramref name="alpha"/>.</summary>
    public static TweenAlpha Begin(SceneObject go, float duration, float alpha)
    {
        var tw = go.GetComponent<TweenAlpha>();
        if (tw == null) tw = go.AddComponent<TweenAlpha>();
        tw.from = tw.value;
        tw.to = alpha;
        tw.duration = duration;
        tw.m_Elapsed = 0f;
        tw.enabled = true;
        if (duration <= 0f)
        {
            tw.value = alpha;
            tw.enabled = false;
        }
        return tw;
    }

    protected override void Update()
    {
        m_Elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float f = duration > 0f ? Mathf.Clamp01(m_Elapsed / duration) : 1f;
        value = from + (to - from) * f;
        if (f >= 1f) enabled = false;
    }
}
