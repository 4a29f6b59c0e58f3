namespace Kiln.Widgets;

/// <summary>A group of widgets drawn together: a depth that orders it among panels and an alpha that fades all of them.</summary>
public class UIPanel : ScriptBehaviour
{
    public enum Clipping
    {
        None = 0,
        SoftClip = 1,
        ConstrainButDontClip = 2,
        Clip = 3,
    }

    public delegate void OnAlphaChanging(float oldAlpha, float newAlpha);

    public static readonly List<UIPanel> list = new();

    public int depth;

    public Clipping clipping = Clipping.None;

    /// <summary>Raised before the alpha changes to exactly 0 or exactly 1.</summary>
    public OnAlphaChanging? onAlphaChanging;

    private float m_Alpha = 1f;

    public float alpha
    {
        get => m_Alpha;
        set
        {
            float a = value < 0f ? 0f : value > 1f ? 1f : value;
            if (a == m_Alpha) return;
            if (a == 0f || a == 1f) onAlphaChanging?.Invoke(m_Alpha, a);
            m_Alpha = a;
        }
    }

    /// <summary>The alpha with that of every panel above it.</summary>
    public float finalAlpha
    {
        get
        {
            float a = m_Alpha;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var p = t.GetComponent<UIPanel>();
                if (p != null) a *= p.m_Alpha;
            }
            return a;
        }
    }

    protected override void OnEnable() { if (!list.Contains(this)) list.Add(this); }

    protected override void OnDisable() => list.Remove(this);

    /// <summary>The panel on the object or its nearest parent.</summary>
    public static UIPanel? Find(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var p = t.GetComponent<UIPanel>();
            if (p != null) return p;
        }
        return null;
    }
}
