using Kiln;
using Kiln.Widgets;

/// <summary>
/// An entry that expands to show its text and collapses again: a click on <see cref="Btn01"/> grows it by the
/// height of the labels in <see cref="Table"/> while their alpha fades in, the next click shrinks it back.
/// </summary>
public class TestTweenHeight : ScriptBehaviour
{
    public SceneObject? Btn01;
    public TweenHeight? TweenHeight;
    public TweenAlpha? TweenAlpha;
    public UITable? Table;
    public int BottomSize = -137;
    public int TopSize = -13;
    private bool m_PlayForward = true;
    private bool m_Started;

    public bool BPlayForward
    {
        get => m_PlayForward;
        set => m_PlayForward = value;
    }

    protected override void OnEnable()
    {
        if (m_Started) return;
        m_Started = true;
        if (Btn01 != null) UIEventListener.Get(Btn01).onClick += _ => OnHandle();
        if (TweenAlpha != null && TweenAlpha.sceneObject.activeSelf) TweenAlpha.sceneObject.SetActive(false);
    }

    public void OnHandle()
    {
        if (TweenHeight == null || TweenAlpha == null) return;
        TweenHeight.enabled = true;
        TweenAlpha.enabled = true;
        TweenAlpha.sceneObject.SetActive(true);
        TweenHeight.duration = 0.15f;
        if (m_PlayForward)
        {
            TweenAlpha.duration = 0.1f;
            TweenAlpha.delay = 0.1f;
            ResetTweenHightTo();
            TweenHeight.PlayForward();
            TweenAlpha.PlayForward();
            m_PlayForward = false;
        }
        else
        {
            TweenAlpha.duration = 0.05f;
            TweenAlpha.delay = 0f;
            TweenHeight.PlayReverse();
            TweenAlpha.PlayReverse();
            m_PlayForward = true;
        }
    }

    /// <summary>The open height: the start height plus every label's height and line spacing, 3 between entries and 10 more.</summary>
    public void ResetTweenHightTo()
    {
        if (Table == null || TweenHeight == null) return;
        var children = Table.GetChildList();
        float sum = 0f;
        foreach (var c in children)
        {
            var label = c.GetComponent<UILabel>();
            if (label != null) sum += label.height + label.spacingY;
        }
        TweenHeight.to = TweenHeight.from + (int)sum + Math.Max(0, children.Count - 1) * 3 + 10;
    }

    /// <summary>Hangs the entry under <paramref name="pre"/>: as wide as it, from 137 to 13 units below its bottom by default.</summary>
    public void ResetTween(Transform? pre)
    {
        var w = sceneObject.GetComponent<UIWidget>();
        if (w == null || pre == null) return;
        w.leftAnchor.Set(pre, 0f, 0);
        w.rightAnchor.Set(pre, 1f, 0);
        w.bottomAnchor.Set(pre, 0f, BottomSize);
        w.topAnchor.Set(pre, 0f, TopSize);
        w.UpdateAnchors();
    }

    /// <summary>Collapses at once.</summary>
    public void ReverseTween()
    {
        if (TweenHeight == null || TweenAlpha == null) return;
        TweenHeight.duration = 0f;
        TweenAlpha.duration = 0f;
        TweenHeight.PlayReverse();
        TweenAlpha.PlayReverse();
        m_PlayForward = true;
    }
}

/// <summary>The list of expandable entries: collapsing them all hangs the entries from the third on one below the other.</summary>
public class TweenHeigthForSubSkill : ScriptBehaviour
{
    public void OnHandle() => ReverseTween();

    protected override void OnDisable() => ReverseTween();

    public void ReverseTween()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var entry = t.GetChild(i).GetComponent<TestTweenHeight>();
            if (entry != null) entry.ReverseTween();
        }
        Invoke(nameof(OnDelayExec), 0.1f);
    }

    public void OnDelayExec() => ResetTween();

    public void ResetTween()
    {
        var t = transform;
        for (int i = 2; i < t.childCount; i++)
        {
            var entry = t.GetChild(i).GetComponent<TestTweenHeight>();
            if (entry != null) entry.ResetTween(t.GetChild(i - 1));
        }
    }
}
