using Kiln;

/// <summary>Gives its own object back after m_Delay seconds from its first frame, or at once when disabled.</summary>
public class AutoPooled : ScriptBehaviour
{
    /// <summary>Seconds before the object goes back; 0 keeps it until it is disabled.</summary>
    public float m_Delay;

    protected override void Start()
    {
        if (m_Delay > 0f) Recycle(m_Delay);
    }

    protected override void OnDisable() => Recycle(0f);

    public void Recycle(float delay)
    {
        var go = sceneObject;
        if (ObjectPoolManager.IsPooled(go)) ObjectPoolManager.DestroyPooled(go, delay);
        else if (ObjectPoolManager.IsPooledScenely(go)) ObjectPoolManager.DestroyPooledScenely(go, delay);
        else Destroy(go, delay);
    }
}
