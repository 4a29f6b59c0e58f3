using Kiln;

/// <summary>
/// Turns its object's angles towards a target over a duration, each axis the short way; it
/// disables itself when done. The battle turns its centre marker with it.
/// </summary>
public sealed class TweenAngles : SceneBehavior
{
    public Vector3 from;
    public Vector3 to;
    public float duration = 1f;
    private float m_Time;

    /// <summary>Starts the object's angle tweener (adding one when missing) from its current angles towards <paramref name="angles"/>.</summary>
    public static TweenAngles Begin(SceneObject go, float duration, Vector3 angles)
    {
        ArgumentNullException.ThrowIfNull(go);
        var tw = go.GetComponent<TweenAngles>();
        if (tw == null) tw = go.AddComponent<TweenAngles>();
        tw.from = go.transform.eulerAngles;
        tw.to = angles;
        tw.duration = duration;
        tw.m_Time = 0;
        tw.enabled = true;
        if (duration <= 0) tw.Sample(1);
        return tw;
    }

    protected override void Update()
    {
        m_Time += Time.deltaTime;
        float t = duration > 0 ? Math.Min(1f, m_Time / duration) : 1f;
        Sample(t);
    }

    private void Sample(float t)
    {
        cachedTransform.eulerAngles = new Vector3(
            Mathf.LerpAngle(from.x, to.x, t), Mathf.LerpAngle(from.y, to.y, t), Mathf.LerpAngle(from.z, to.z, t));
        if (t >= 1) enabled = false;
    }
}
