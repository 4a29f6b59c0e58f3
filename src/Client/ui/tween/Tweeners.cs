/*
 * Animates interface and light properties on top of UITweener. The tweeners find their target
 * component on first use, expose the animated quantity as value, and in OnUpdate mix from and to
 * by the factor and write the result through value; TweenLabel fades instead, and TweenValue hands
 * its number to a callback. The static Begin methods fill from and to, mostly with the current
 * state as from, and for a duration of 0 or less sample the end at once and switch the tweener
 * off. TweenMgr delays a tweener by disabling it and enabling it again from a coroutine.
 */
using Kiln;
using Kiln.Widgets;

/// <summary>Moves and sizes a panel's clip region (centre x, centre y, width, height).</summary>
public class TweenClipping : UITweener
{
    public Vector4 from;
    public Vector4 to;
    private UIPanel? m_Panel;

    public UIPanel? cachedPanel
    {
        get
        {
            // A failed lookup is not remembered, so a panel added later is still found.
            if (m_Panel == null) m_Panel = sceneObject.GetComponent<UIPanel>();
            return m_Panel;
        }
    }

    public Vector4 value
    {
        get { var p = cachedPanel; return p != null ? p.baseClipRegion : default; }
        set { var p = cachedPanel; if (p != null) p.SetRect(value.x, value.y, value.z, value.w); }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // Clamped so that an overshooting easing cannot push the region beyond its two ends: a
        // factor of 1.1 writes to itself.
        float f = Math.Clamp(factor, 0f, 1f);
        value = from + (to - from) * f;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    public static TweenClipping Begin(UIPanel panel, float duration, Vector4 range)
    {
        var tw = Begin<TweenClipping>(panel.sceneObject, duration);
        // Starting from the present region lets a new tween take over from a running one without a
        // jump.
        tw.from = panel.baseClipRegion;
        tw.to = range;
        // from and to have to be set before this, as the sample at factor 1 works from them.
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>Cross-fades the text of a label (or the picture of a sprite or texture widget): out, then in with the new one.</summary>
public class TweenLabel : UITweener
{
    public string from = "";
    public string to = "";
    /// <summary>
    /// Alpha at which the fade out begins. Begin takes it from the widget, so one already half
    /// faded does not flash back to full.
    /// </summary>
    public float fromAlpha = 1f;
    private UIWidget? m_Widget;

    public UIWidget? cachedWidget
    {
        get
        {
            if (m_Widget == null)
            {
                // A label on the object itself wins; otherwise the first sprite or texture on it
                // or below, inactive ones included, is used. A label on a child is not considered.
                m_Widget = sceneObject.GetComponent<UILabel>();
                if (m_Widget == null)
                {
                    foreach (var w in sceneObject.GetComponentsInChildren<UIWidget>(true))
                        if (w is UISprite || w is UITexture) { m_Widget = w; break; }
                }
            }
            return m_Widget;
        }
    }

    public float value
    {
        get { var w = cachedWidget; return w != null ? w.alpha : 0f; }
        set { var w = cachedWidget; if (w != null) w.alpha = value; }
    }

    /// <summary>The label's text, the sprite's name or the texture's name; writing sets it (textures load by path).</summary>
    public string? Text
    {
        get
        {
            return cachedWidget switch
            {
                UILabel l => l.text,
                UISprite s => s.spriteName,
                UITexture t => t.mainTexture != null ? t.mainTexture.name : null,
                _ => null,
            };
        }
        set
        {
            switch (cachedWidget)
            {
                case UILabel l:
                    l.text = value ?? "";
                    break;
                case UISprite s:
                    s.spriteName = value ?? "";
                    // Only a widget with a free aspect ratio takes the size of its new picture;
                    // another is not resized here.
                    if (s.keepAspectRatio == UIWidget.AspectRatioSource.Free) s.MakePixelPerfect();
                    break;
                case UITexture t:
                    var mgr = AssetsMgr.Instance;
                    // A null value or a missing asset manager clears the picture. Writing takes a
                    // load path while reading gives the texture's name, so the two need not match.
                    t.texture = mgr != null && value != null ? mgr.Load<Texture>(value) : null;
                    if (t.keepAspectRatio == UIWidget.AspectRatioSource.Free) t.MakePixelPerfect();
                    break;
            }
        }
    }

    protected override void OnUpdate(float f, bool isFinished)
    {
        // Fades out until 0.4, stays invisible until 0.6, then fades in. 2.5 is 1 / 0.4, for the
        // length of each fade: fromAlpha 0.8 at f = 0.2 gives 0.4. The fade in ends at alpha 1
        // whatever fromAlpha was.
        if (f < 0.4f) value = fromAlpha + (0f - fromAlpha) * Math.Clamp(f * 2.5f, 0f, 1f);
        else if (f > 0.6f)
        {
            value = Math.Clamp((f - 0.6f) * 2.5f, 0f, 1f);
            // Written on samples past 0.6, not once at a midpoint, so a long frame that skips the
            // invisible stretch still brings the new content.
            Text = to;
        }
        else value = 0f;
    }

    public override void SetStartToCurrentValue() => from = Text ?? "";

    public override void SetEndToCurrentValue() => to = Text ?? "";

    public static TweenLabel Begin(SceneObject go, float duration, string text)
    {
        var tw = Begin<TweenLabel>(go, duration);
        tw.from = tw.Text ?? "";
        tw.to = text ?? "";
        tw.fromAlpha = tw.value;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>A light's intensity (unclamped: an overshooting easing shows).</summary>
public class TweenLight : UITweener
{
    public float from;
    public float to = 1f;
    private Light? m_Light;

    public Light? cachedLight
    {
        get
        {
            if (m_Light == null) m_Light = sceneObject.GetComponent<Light>();
            return m_Light;
        }
    }

    public float value
    {
        get { var l = cachedLight; return l != null ? l.intensity : 0f; }
        set { var l = cachedLight; if (l != null) l.intensity = value; }
    }

    /// <summary>
    /// Not clamped: from 0 to 1, f = 1.1 gives an intensity of 1.1.
    /// </summary>
    protected override void OnUpdate(float f, bool isFinished) => value = (1f - f) * from + f * to;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenLight Begin(SceneObject go, float duration, float intensity)
    {
        var tw = Begin<TweenLight>(go, duration);
        tw.from = tw.value;
        tw.to = intensity;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>Counts the number inside a label's text ("Lv.12/99" keeps "Lv." and "/99" around it).</summary>
public class TweenNumber : UITweener
{
    public int from;
    public int to = 100;
    /// <summary>
    /// A template stored here beforehand is used as it is, and cachedValue is then not read from
    /// the label.
    /// </summary>
    public string? m_format;
    public string digits = "0123456789";
    public int cachedValue;
    private UILabel? m_Label;

    public UILabel? cachedLabel
    {
        get
        {
            if (m_Label == null)
            {
                m_Label = sceneObject.GetComponent<UILabel>();
                if (m_Label == null) m_Label = sceneObject.GetComponentInChildren<UILabel>();
            }
            return m_Label;
        }
    }

    /// <summary>The label's text with "{0}" where its first number stands, parsed once.</summary>
    public string format
    {
        // Parsing also fills cachedValue, which is why value reads this first. "Lv.12/99" has
        // first = 3 and end = 5, giving "Lv.{0}/99" and 12. A minus sign stays in the text: "-5"
        // gives "-{0}" and 5.
        get
        {
            if (m_format != null) return m_format;
            cachedValue = 0;
            var label = cachedLabel;
            string text = label != null ? label.text : "";
            int first = text.IndexOfAny(digits.ToCharArray());
            // Without a digit the number will replace the whole text.
            if (first < 0)
            {
                m_format = "{0}";
                return m_format;
            }
            int end = first;
            while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
            m_format = text[..first] + "{0}" + text[end..];
            // A run of digits too large for int fails to parse and counts as 0.
            if (!int.TryParse(text.AsSpan(first, end - first), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out cachedValue))
                cachedValue = 0;
            return m_format;
        }
    }

    public int value
    {
        get
        {
            _ = format;
            return cachedValue;
        }
        set
        {
            // Fetched before cachedValue is set, because the first parse overwrites cachedValue
            // with the number in the label.
            string f = format;
            cachedValue = value;
            var label = cachedLabel;
            // Replace, unlike string.Format, leaves other braces in the label's text alone.
            if (label != null) label.text = f.Replace("{0}", value.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The cast drops the fraction: 0 to 10 at f = 0.55 shows 5, and 10 appears only once f reaches
    /// 1. The sum is in float, which holds whole numbers exactly up to 16777216.
    /// </summary>
    protected override void OnUpdate(float f, bool isFinished) => value = (int)((1f - f) * from + f * to);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenNumber Begin(UILabel label, float duration, int number)
    {
        var tw = Begin<TweenNumber>(label.sceneObject, duration);
        tw.from = tw.value;
        tw.to = number;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>A progress bar's value (clamped: an overshooting easing stops at the ends).</summary>
public class TweenSlider : UITweener
{
    public float from = 1f;
    public float to = 1f;
    private UIProgressBar? m_Slider;

    public UIProgressBar? cachedSlider
    {
        get
        {
            if (m_Slider == null)
            {
                // A bar on the object itself comes before one below it.
                m_Slider = sceneObject.GetComponent<UIProgressBar>();
                if (m_Slider == null) m_Slider = sceneObject.GetComponentInChildren<UIProgressBar>();
            }
            return m_Slider;
        }
    }

    public float value
    {
        get { var s = cachedSlider; return s != null ? s.value : 0f; }
        set { var s = cachedSlider; if (s != null) s.value = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        float f = Math.Clamp(factor, 0f, 1f);
        value = from + (to - from) * f;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenSlider Begin(SceneObject go, float duration, float value)
    {
        var tw = Begin<TweenSlider>(go, duration);
        tw.from = tw.value;
        tw.to = value;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>A bare number handed to a callback on every sample.</summary>
public class TweenValue : UITweener
{
    public delegate void DelegateTween(TweenValue tw, float value);

    public float from;
    public float to = 1f;
    public float mValue;
    public DelegateTween? mTween;

    public float value
    {
        get => mValue;
        set
        {
            // Stored before the call, so a callback that reads value sees the new number.
            mValue = value;
            mTween?.Invoke(this, value);
        }
    }

    protected override void OnUpdate(float f, bool isFinished) => value = (1f - f) * from + f * to;

    public override void SetStartToCurrentValue() => from = mValue;

    public override void SetEndToCurrentValue() => to = mValue;

    public static TweenValue Begin(SceneObject go, float duration, float from, float to, DelegateTween? callback)
    {
        var tw = Begin<TweenValue>(go, duration);
        tw.from = from;
        tw.to = to;
        tw.mTween = callback;
        // Sets the field, not value, so the callback gets from only once, by the explicit call
        // below. With a duration of 0 or less the sample then passes it to straight away.
        tw.mValue = from;
        callback?.Invoke(tw, from);
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>Starts tweeners after a delay of game time, from the "TweenMgr" object.</summary>
public class TweenMgr : SceneBehavior
{
    private static TweenMgr? s_Single;

    public static TweenMgr Singleton
    {
        get
        {
            if (s_Single == null)
            {
                var go = new SceneObject("TweenMgr");
                s_Single = go.AddComponent<TweenMgr>();
            }
            return s_Single;
        }
    }

    /// <summary>Disables the tweener now and enables it after <paramref name="delay"/> seconds of scaled game time (when it still exists).</summary>
    public static void PlayTween(UITweener tweener, float delay)
    {
        if (tweener == null) return;
        // Off at once, or the tween could run during the delay.
        tweener.enabled = false;
        // The wait runs on the manager, not on the tweener's own object. A second call for the
        // same tweener does not cancel the first wait; whichever ends first enables it.
        Singleton.StartCoroutine(Play(tweener, delay));
    }

    private static System.Collections.IEnumerator Play(UITweener tweener, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (tweener != null) tweener.enabled = true;
    }
}
