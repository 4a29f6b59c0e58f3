namespace Kiln.Widgets;

/// <summary>
/// Plays one clip of an object's animation (or one state of its animator) forward, in reverse or turned
/// around, optionally activating the object first, and deactivates it when the play that ends went in the
/// direction its disable condition names. <see cref="onFinished"/> runs at each end, with <see cref="current"/> set.
/// </summary>
public class ActiveAnimation : ScriptBehaviour
{
    public enum Direction
    {
        Reverse = -1,
        Toggle = 0,
        Forward = 1,
    }

    public enum EnableCondition
    {
        DoNothing = 0,
        EnableThenPlay = 1,
        /// <summary>Plays even while the object is inactive (it moves once the object is active).</summary>
        IgnoreDisabledState = 2,
    }

    public enum DisableCondition
    {
        DisableAfterReverse = -1,
        DoNotDisable = 0,
        DisableAfterForward = 1,
    }

    /// <summary>The play whose finish list runs, while it runs.</summary>
    public static ActiveAnimation? current;

    public List<EventDelegate> onFinished = new();

    private Animation? m_Animation;
    private Animator? m_Animator;
    private string m_Clip = "";
    private Direction m_Last = Direction.Reverse;
    private DisableCondition m_Disable;
    private bool m_Playing;

    /// <summary>Whether a play is running.</summary>
    public bool isPlaying => m_Playing;

    /// <summary>The direction of the last play (Forward or Reverse).</summary>
    public Direction lastDirection => m_Last;

    /// <summary>Plays <paramref name="clipName"/> (the animation's default clip when empty); null when the object is inactive and may not be enabled.</summary>
    public static ActiveAnimation? Play(Animation anim, string? clipName, Direction playDirection, EnableCondition enableBeforePlay, DisableCondition disableCondition)
    {
        ArgumentNullException.ThrowIfNull(anim);
        var aa = Prepare(anim.sceneObject, enableBeforePlay);
        if (aa == null) return null;
        aa.m_Animation = anim;
        aa.m_Animator = null;
        aa.PlayClip(clipName ?? "", playDirection, disableCondition);
        return aa;
    }

    /// <summary>As for an animation, with a state of the animator's controller.</summary>
    public static ActiveAnimation? Play(Animator animator, string stateName, Direction playDirection, EnableCondition enableBeforePlay, DisableCondition disableCondition)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var aa = Prepare(animator.sceneObject, enableBeforePlay);
        if (aa == null) return null;
        aa.m_Animator = animator;
        aa.m_Animation = null;
        aa.PlayClip(stateName ?? "", playDirection, disableCondition);
        return aa;
    }

    private static ActiveAnimation? Prepare(SceneObject go, EnableCondition enableBeforePlay)
    {
        if (!go.activeInHierarchy)
        {
            if (enableBeforePlay == EnableCondition.DoNothing) return null;
            if (enableBeforePlay == EnableCondition.EnableThenPlay)
            {
                for (var t = go.transform; t != null; t = t.parent)
                    if (!t.sceneObject.activeSelf) t.sceneObject.SetActive(true);
            }
        }
        var aa = go.GetComponent<ActiveAnimation>();
        if (aa == null) aa = go.AddComponent<ActiveAnimation>();
        return aa;
    }

    private void PlayClip(string clip, Direction dir, DisableCondition disable)
    {
        if (dir == Direction.Toggle) dir = m_Last == Direction.Forward ? Direction.Reverse : Direction.Forward;
        m_Clip = clip;
        m_Last = dir;
        m_Disable = disable;
        float sign = dir == Direction.Reverse ? -1f : 1f;
        if (m_Animation != null)
        {
            string name = clip.Length > 0 ? clip : m_Animation.clip != null ? m_Animation.clip.name : "";
            m_Clip = name;
            var state = m_Animation[name];
            if (state == null)
            {
                Debug.LogWarning("ActiveAnimation: no clip '" + name + "' on " + sceneObject.name);
                m_Playing = false;
                return;
            }
            state.speed = MathF.Abs(state.speed) * sign;
            // A play that is still running turns around where it is; a stopped one starts at its end of the clip.
            if (!state.enabled) state.time = sign < 0f ? state.length : 0f;
            m_Animation.Play(name);
            m_Animation.Sample();
        }
        else if (m_Animator != null)
        {
            var len = StateLength();
            float at = len > 0f ? Mathf.Clamp01(m_Animator.stateTime / len) : 0f;
            bool running = m_Playing && m_Animator.currentState == clip;
            m_Animator.Play(clip, -1, running ? at : sign < 0f ? 1f : 0f);
            m_Animator.speed = MathF.Abs(m_Animator.speed == 0f ? 1f : m_Animator.speed) * sign;
        }
        m_Playing = true;
        enabled = true;
    }

    private float StateLength()
    {
        var c = m_Animator != null ? m_Animator.runtimeAnimatorController : null;
        if (c == null) return 0f;
        foreach (var clip in c.animationClips)
            if (clip.name == m_Clip) return clip.length;
        return 0f;
    }

    protected override void LateUpdate()
    {
        if (!m_Playing) return;
        if (m_Animation != null)
        {
            if (m_Animation.IsPlaying(m_Clip)) return;
        }
        else if (m_Animator != null)
        {
            float len = StateLength();
            float t = m_Animator.stateTime;
            if (len <= 0f || (m_Last == Direction.Forward ? t < len : t > 0f)) return;
            m_Animator.speed = 0f;
        }
        else return;
        m_Playing = false;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onFinished); }
        finally { current = prev; }
        if (m_Disable != DisableCondition.DoNotDisable && (int)m_Disable == (int)m_Last) sceneObject.SetActive(false);
    }
}
