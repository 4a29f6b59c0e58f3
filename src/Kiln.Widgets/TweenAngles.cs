namespace Kiln.Widgets;

/// <summary>Turns its object's angles towards a target over a duration of game time, each axis the short way.</summary>
public class TweenAngles : ScriptBehaviour
{
    public Vector3 from;
    public Vector3 to;
    public float duration = 1f;

    private float m_Elapsed;

    /// <summary>Starts (or restarts) a turn of the object from its current angles towards <paramref name="angles"/>.</summary>
    public static TweenAngles Begin(SceneObject go, float duration, Vector3 angles)
    {
        ArgumentNullException.ThrowIfNull(go);
        var tw = go.GetComponent<TweenAngles>();
        if (tw == null) tw = go.AddComponent<TweenAngles>();
        tw.from = go.transform.eulerAngles;
        tw.to = angles;
        tw.duration = duration;
        tw.m_Elapsed = 0f;
        tw.enabled = true;
        if (duration <= 0f) tw.Sample(1f);
        return tw;
    }

    protected override void Update()
    {
        m_Elapsed += Time.deltaTime;
        Sample(duration > 0f ? Mathf.Clamp01(m_Elapsed / duration) : 1f);
    }

    private void Sample(float f)
    {
        transform.eulerAngles = new Vector3(Mathf.LerpAngle(from.x, to.x, f), Mathf.LerpAngle(from.y, to.y, f), Mathf.LerpAngle(from.z, to.z, f));
        if (f >= 1f) enabled = false;
    }
}
