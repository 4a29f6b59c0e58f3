using Kiln;
using Kiln.Widgets;

namespace Game;

/// <summary>Lets a layered bar fall from <see cref="high"/> to <see cref="low"/> every <see cref="period"/> seconds, so its trail runs down.</summary>
public sealed class BarFall : ScriptBehaviour
{
    public UIMultiSlider? bar;
    public float high = 0.7f;
    public float low = 0.5f;
    public float period = 4f;
    private float m_Next;
    private bool m_Fall;

    protected override void Update()
    {
        if (bar == null) return;
        if (m_Fall)
        {
            m_Fall = false;
            bar.progress = low;
            return;
        }
        if (Time.time < m_Next) return;
        m_Next = Time.time + period;
        bar.progress = high;
        m_Fall = true;
    }
}

/// <summary>Puts a notification badge from its template on <see cref="target"/> when the scene starts.</summary>
public sealed class BadgeAtStart : ScriptBehaviour
{
    public SceneObject? template;
    public SceneObject? target;

    protected override void Start()
    {
        if (template == null || target == null) return;
        var parent = target.transform.parent;
        var go = ObjectPoolManager.AddChild(parent != null ? parent.sceneObject : null, template, -1);
        var badge = go != null ? go.GetComponent<RedItor>() : null;
        if (badge != null) badge.Attach(target);
    }
}
