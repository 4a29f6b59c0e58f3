namespace Kiln;

/// <summary>States by name, each playing one clip; the first is where an animator starts.</summary>
public sealed class RuntimeAnimatorController : Object
{
    private readonly List<(string state, AnimationClip clip)> m_States = new();

    public RuntimeAnimatorController() { name = ""; }

    public void AddState(string state, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        m_States.RemoveAll(s => s.state == state);
        m_States.Add((state, clip));
    }

    public AnimationClip[] animationClips => m_States.Select(s => s.clip).ToArray();

    internal AnimationClip? Find(string state)
    {
        foreach (var s in m_States) if (s.state == state) return s.clip;
        return null;
    }

    internal string? first => m_States.Count > 0 ? m_States[0].state : null;
}

public enum AnimatorUpdateMode
{
    Normal = 0,
    AnimatePhysics = 1,
    UnscaledTime = 2,
}

/// <summary>
/// A thin state player: with a controller ("has a state machine") it plays one state's clip on its object's
/// parts, on scaled or unscaled time by its update mode; <see cref="Play"/> switches state.
/// </summary>
public sealed class Animator : Behaviour
{
    internal static readonly Registry<Animator> s_All = new();

    public Animator() { s_All.Add(this); }

    public RuntimeAnimatorController? runtimeAnimatorController;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    public float speed = 1f;

    public AnimationCullingType cullingMode = AnimationCullingType.AlwaysAnimate;

    private string? m_State;
    private float m_Time;

    public bool hasStateMachine => runtimeAnimatorController != null;

    /// <summary>The state playing (the controller's first until one is played), or null.</summary>
    public string? currentState
    {
        get
        {
            if (m_State == null && runtimeAnimatorController != null) m_State = runtimeAnimatorController.first;
            return m_State;
        }
    }

    /// <summary>Seconds the current state has played.</summary>
    public float stateTime => m_Time;

    /// <summary>Switches to a state of the controller at a point of its clip (0..1); an unknown state is a warning.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var c = runtimeAnimatorController;
        var clip = c == null ? null : c.Find(stateName);
        if (clip == null)
        {
            Debug.LogWarning("Animator.Play: state '" + stateName + "' could not be found" + (c == null ? " (no controller)" : ""));
            return;
        }
        m_State = stateName;
        m_Time = float.IsNaN(normalizedTime) ? 0f : normalizedTime * clip.length;
        clip.SampleAnimation(sceneObject, m_Time);
    }

    internal void Advance(float scaled, float unscaled)
    {
        if (!Drawn.InScene(this) || runtimeAnimatorController == null) return;
        string? state = currentState;
        var clip = state == null ? null : runtimeAnimatorController.Find(state);
        if (clip == null) return;
        m_Time += (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled) * speed;
        clip.SampleAnimation(sceneObject, m_Time);
    }
}
