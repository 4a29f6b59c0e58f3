namespace Kiln.Widgets;

/// <summary>
/// Turns the object's local Euler angles from <see cref="from"/> to <see cref="to"/>, each axis the short way.
/// It lives with the toolkit's kinds because the battle view below the interface turns its centre marker with it.
/// </summary>
public class TweenAngles : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public Vector3 value;
    private Transform? m_Trans;

    public Transform cachedTransform
    {
        get
        {
            if (m_Trans == null) m_Trans = transform;
            return m_Trans;
        }
    }

    /// <summary>from + 360 when the way to <paramref name="to"/> is more than half a turn up, from − 360 when down.</summary>
    public static float ClampAngle(float from, float to) => to - from > 180f ? from + 360f : to - from < -180f ? from - 360f : from;

    public static Vector3 ClampAngle(Vector3 from, Vector3 to) => new(ClampAngle(from.x, to.x), ClampAngle(from.y, to.y), ClampAngle(from.z, to.z));

    protected override void OnUpdate(float factor, bool isFinished)
    {
        float f = Math.Clamp(factor, 0f, 1f);
        value = from + (to - from) * f;
        cachedTransform.localEulerAngles = value;
    }

    public override void SetStartToCurrentValue() => from = ClampAngle(value, to);

    public override void SetEndToCurrentValue()
    {
        to = value;
        from = ClampAngle(from, to);
    }

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    public static TweenAngles Begin(SceneObject go, float duration, Vector3 angles)
    {
        var tw = Begin<TweenAngles>(go, duration);
        tw.from = ClampAngle(tw.cachedTransform.localEulerAngles, angles);
        tw.to = angles;
        tw.value = tw.from;
        if (duration <= 0f) { tw.Sample(1f, true); tw.enabled = false; }
        return tw;
    }
}
