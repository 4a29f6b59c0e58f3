using Kiln;
using Kiln.Widgets;

namespace Game;

/// <summary>
/// Stands in for the script of the interface-effects lab's window: it gives the window its window component
/// (no script runs in a lab scene) and fades the window's panel out and back in, over and over on game time:
/// shown for <see cref="shown"/> seconds, faded out over <see cref="fade"/>, hidden for <see cref="hidden"/>,
/// faded in over <see cref="fade"/>.
/// </summary>
public sealed class UiFxLab : ScriptBehaviour
{
    public float shown = 4f;
    public float fade = 0.75f;
    public float hidden = 0.75f;

    private UIPanel? m_Panel;
    private float m_Time;

    protected override void Awake()
    {
        // Before the effects start: they look for their window when they do.
        var window = sceneObject.GetComponent<LuaComponent>();
        if (window == null) window = sceneObject.AddComponent<LuaComponent>();
        window.pooled = true;
        m_Panel = GetComponent<UIPanel>();
    }

    protected override void Update()
    {
        if (m_Panel == null) return;
        m_Time += Time.deltaTime;
        float period = shown + fade + hidden + fade;
        float t = period > 0f ? m_Time % period : 0f;
        float a;
        if (t < shown) a = 1f;
        else if ((t -= shown) < fade) a = 1f - t / fade;
        else if ((t -= fade) < hidden) a = 0f;
        else a = Mathf.Clamp01((t - hidden) / fade);
        m_Panel.alpha = a;
    }
}
