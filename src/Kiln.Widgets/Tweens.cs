/*
 * Drives alpha, colour, camera, size, transform and volume animations on top of UITweener. A
 * tween's OnUpdate receives a factor from the base class, blends from and to with it, and writes
 * the result to the object, through the value property except in TweenTransform, which writes to
 * the transform itself. The static Begin methods get their component from the generic Begin,
 * record the start and the target, and return the tween so the caller can adjust it further. The
 * start must be read before anything is sampled, because sampling overwrites the live value it is
 * read from. A duration of 0 or less samples the end at once and disables the tween.
 */
namespace Kiln.Widgets;

/// <summary>Fades the panel on its object, else its widget.</summary>
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private UIPanel? m_Panel;
    private UIWidget? m_Widget;
    /// <summary>
    /// Not enough by itself to skip the search: Cache also wants a panel or widget to have been
    /// found.
    /// </summary>
    private bool m_Cached;

    /// <summary>
    /// Keeps the first panel or widget found so that a fade does not search on each read and write.
    /// While neither is found the search repeats, so one added later is picked up. The widget is
    /// looked up only when there is no panel, so a panel wins; once a widget is held, a panel added
    /// afterwards does not replace it.
    /// </summary>
    private void Cache()
    {
        if (m_Cached && (m_Panel != null || m_Widget != null)) return;
        m_Cached = true;
        m_Panel = sceneObject.GetComponent<UIPanel>();
        m_Widget = m_Panel == null ? sceneObject.GetComponent<UIWidget>() : null;
    }

    public float value
    {
        get
        {
            Cache();
            // With nothing to fade this reads 1, and the setter then writes nowhere.
            return m_Panel != null ? m_Panel.alpha : m_Widget != null ? m_Widget.alpha : 1f;
        }
        set
        {
            Cache();
            if (m_Panel != null) m_Panel.alpha = value;
            else if (m_Widget != null) m_Widget.alpha = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.Lerp(from, to, factor);

    /// <summary>
    /// Copies the live alpha into from without changing the object; the next update blends from
    /// there.
    /// </summary>
    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    /// <summary>Fades the object from its current alpha to <paramref name="alpha"/> (at once for a duration of 0 or less).</summary>
    public static TweenAlpha Begin(SceneObject go, float duration, float alpha)
    {
        var tw = Begin<TweenAlpha>(go, duration);
        // The start is the alpha shown now, not the old from. A fade from 1 to 0 interrupted at
        // 0.4 by a Begin towards 1 therefore goes from 0.4 to 1 without a jump.
        tw.from = tw.value;
        tw.to = alpha;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>Tints the widget on its object, else its renderer's material, else its light.</summary>
public class TweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    /// <summary>
    /// Getter and setter search in the same order: widget, then renderer with a material, then
    /// light. Keep the two in step, or from would be captured from one component while the blend is
    /// written to another. A renderer without a material falls through to the light.
    /// </summary>
    public Color value
    {
        get
        {
            var w = sceneObject.GetComponent<UIWidget>();
            if (w != null) return w.color;
            var r = sceneObject.GetComponent<Renderer>();
            if (r != null && r.sharedMaterial != null) return r.sharedMaterial.color;
            var l = sceneObject.GetComponent<Light>();
            // Black stands for an object with nothing to tint, where the setter does nothing.
            return l != null ? l.color : Color.black;
        }
        set
        {
            var w = sceneObject.GetComponent<UIWidget>();
            if (w != null) { w.color = value; return; }
            var r = sceneObject.GetComponent<Renderer>();
            if (r != null && r.material != null) { r.material.color = value; return; }
            var l = sceneObject.GetComponent<Light>();
            if (l != null) l.color = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Color.Lerp(from, to, factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenColor Begin(SceneObject go, float duration, Color color)
    {
        var tw = Begin<TweenColor>(go, duration);
        tw.from = tw.value;
        tw.to = color;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>A camera's field of view.</summary>
public class TweenFOV : UITweener
{
    public float from = 45f;
    public float to = 45f;

    public float value
    {
        // Without a camera this reads 0 and the setter drops the write, so a tween begun on such
        // an object runs with no effect.
        get { var c = sceneObject.GetComponent<Camera>(); return c != null ? c.fieldOfView : 0f; }
        set { var c = sceneObject.GetComponent<Camera>(); if (c != null) c.fieldOfView = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenFOV Begin(SceneObject go, float duration, float to)
    {
        var tw = Begin<TweenFOV>(go, duration);
        tw.from = tw.value;
        tw.to = to;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>An orthographic camera's size.</summary>
public class TweenOrthoSize : UITweener
{
    public float from = 1f;
    public float to = 1f;

    /// <summary>
    /// Touches only the size and does not check or switch the camera's projection.
    /// </summary>
    public float value
    {
        get { var c = sceneObject.GetComponent<Camera>(); return c != null ? c.orthographicSize : 0f; }
        set { var c = sceneObject.GetComponent<Camera>(); if (c != null) c.orthographicSize = value; }
    }

    /// <summary>
    /// Nothing is clamped here, so a factor outside 0 to 1 goes past the ends: from 1 to 2 at a
    /// factor of 1.1 gives 2.1.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenOrthoSize Begin(SceneObject go, float duration, float to)
    {
        var tw = Begin<TweenOrthoSize>(go, duration);
        tw.from = tw.value;
        tw.to = to;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>A widget's height.</summary>
public class TweenHeight : UITweener
{
    public int from = 100;
    public int to = 100;

    public int value
    {
        get { var w = sceneObject.GetComponent<UIWidget>(); return w != null ? w.height : 0; }
        set { var w = sceneObject.GetComponent<UIWidget>(); if (w != null) w.height = value; }
    }

    /// <summary>
    /// Heights are whole numbers, so the blend is rounded before the cast, which alone would cut
    /// the fraction off: from 100 to 110 at 0.99 is 109.9 and gives 110, not 109. MathF.Round takes
    /// exact halves to the even number: from 100 to 105 at 0.5 is 102.5 and gives 102.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = (int)MathF.Round(from * (1f - factor) + to * factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenHeight Begin(UIWidget widget, float duration, int height)
    {
        // Needs a non-null widget. The start is read from the widget passed in, while updates
        // write to the one GetComponent finds on its object, so the two have to be the same.
        var tw = Begin<TweenHeight>(widget.sceneObject, duration);
        tw.from = widget.height;
        tw.to = height;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>A widget's width.</summary>
public class TweenWidth : UITweener
{
    public int from = 100;
    public int to = 100;

    public int value
    {
        get { var w = sceneObject.GetComponent<UIWidget>(); return w != null ? w.width : 0; }
        set { var w = sceneObject.GetComponent<UIWidget>(); if (w != null) w.width = value; }
    }

    /// <summary>
    /// Rounded as for heights, halves going to the even number: from 0 to 7 at 0.5 is 3.5 and gives
    /// 4, while 0 to 5 is 2.5 and gives 2.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = (int)MathF.Round(from * (1f - factor) + to * factor);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenWidth Begin(UIWidget widget, float duration, int width)
    {
        var tw = Begin<TweenWidth>(widget.sceneObject, duration);
        tw.from = widget.width;
        tw.to = width;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>The object's local (or world) position.</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set { if (worldSpace) transform.position = value; else transform.localPosition = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 pos, bool worldSpace = false)
    {
        var tw = Begin<TweenPosition>(go, duration);
        // Has to be set before from is read, since value picks its space by it. Under an unturned,
        // unscaled parent at x = 10, an object at local x = 1 starts from 11 in world space but
        // from 1 in local space. The target pos is taken in the same space.
        tw.worldSpace = worldSpace;
        tw.from = tw.value;
        tw.to = pos;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>The object's local rotation, between two sets of Euler angles.</summary>
public class TweenRotation : UITweener
{
    public Vector3 from;
    public Vector3 to;

    public Quaternion value
    {
        get => transform.localRotation;
        set => transform.localRotation = value;
    }

    /// <summary>
    /// Blends each axis as a plain number and does not look for the short way round: from 350 to 10
    /// degrees at 0.5 passes through 180, turning back by 340 degrees. TweenAngles shifts its start
    /// by a full turn to avoid that.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) =>
        value = Quaternion.Euler(new Vector3(Mathf.Lerp(from.x, to.x, factor), Mathf.Lerp(from.y, to.y, factor), Mathf.Lerp(from.z, to.z, factor)));

    public override void SetStartToCurrentValue() => from = value.eulerAngles;

    public override void SetEndToCurrentValue() => to = value.eulerAngles;

    public static TweenRotation Begin(SceneObject go, float duration, Quaternion rot)
    {
        var tw = Begin<TweenRotation>(go, duration);
        tw.from = tw.value.eulerAngles;
        // A quaternion holds an orientation, not a count of turns, so 370 degrees arrives here as
        // its equivalent of 10. For spins of more than a turn, set from and to directly.
        tw.to = rot.eulerAngles;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>The object's local scale; it can be begun with a curve that becomes its curve.</summary>
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.one;
    public Vector3 to = Vector3.one;

    public Vector3 value
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale) => Begin(go, duration, scale, null);

    /// <summary>As <see cref="Begin(SceneObject, float, Vector3)"/>, sampled through <paramref name="curve"/> when one is given.</summary>
    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale, AnimationCurve? curve)
    {
        var tw = Begin<TweenScale>(go, duration);
        // A null curve leaves the tween's present curve in place rather than restoring a default.
        if (curve != null) tw.animationCurve = curve;
        tw.from = tw.value;
        tw.to = scale;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>Moves, turns and scales the object from one transform's place to another's.</summary>
public class TweenTransform : UITweener
{
    public Transform? from;
    public Transform? to;
    /// <summary>
    /// Begin does not set this, so a caller who wants the scale blended sets it on the tween.
    /// </summary>
    public bool includeScale;

    /// <summary>
    /// The object's own starting place, used only while from is null.
    /// </summary>
    private Vector3 m_Pos, m_Scale;
    private Quaternion m_Rot;
    private bool m_Captured;

    protected override void OnUpdate(float factor, bool isFinished)
    {
        // Without a target the object stays where it is, and no start is captured.
        if (to == null) return;
        // The start is captured once, at the first update, and then held. Rereading it each time
        // would compound the blend: from 0 to 10, two updates at 0.5 would give 5 and then 7.5
        // instead of 5 twice.
        if (from == null && !m_Captured)
        {
            m_Captured = true;
            m_Pos = transform.position;
            m_Rot = transform.rotation;
            m_Scale = transform.localScale;
        }
        // A given from, like to, is read afresh at each update, so the path follows transforms
        // that move meanwhile. Position and rotation are blended in world space, scale in local
        // space.
        var fp = from != null ? from.position : m_Pos;
        var fr = from != null ? from.rotation : m_Rot;
        var fs = from != null ? from.localScale : m_Scale;
        transform.position = fp * (1f - factor) + to.position * factor;
        transform.rotation = Quaternion.Slerp(fr, to.rotation, factor);
        if (includeScale) transform.localScale = fs * (1f - factor) + to.localScale * factor;
    }

    public static TweenTransform Begin(SceneObject go, float duration, Transform? from, Transform to)
    {
        var tw = Begin<TweenTransform>(go, duration);
        tw.from = from;
        tw.to = to;
        // Makes the next update capture the place anew when from is null; with the flag left on, a
        // restarted tween would jump back to its earlier start. It must come before the sample
        // below, which may be that update.
        tw.m_Captured = false;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}

/// <summary>An audio source's volume.</summary>
public class TweenVolume : UITweener
{
    public float from = 1f;
    public float to = 1f;

    public float value
    {
        // An object without an audio source reads as silent, and writes to it are dropped.
        get { var a = sceneObject.GetComponent<AudioSource>(); return a != null ? a.volume : 0f; }
        set { var a = sceneObject.GetComponent<AudioSource>(); if (a != null) a.volume = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public static TweenVolume Begin(SceneObject go, float duration, float targetVolume)
    {
        var tw = Begin<TweenVolume>(go, duration);
        // Starting from the volume heard now lets a new fade take over from an unfinished one at
        // the level it had reached.
        tw.from = tw.value;
        tw.to = targetVolume;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}
