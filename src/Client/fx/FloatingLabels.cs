using Kiln;
using Kiln.Widgets;

/// <summary>
/// Floating numbers: pooled labels beside this component's object (under its parent) that pop in by
/// <see cref="scaleCurve"/>, wait, then rise by <see cref="offsetCurve"/> and fade by <see cref="alphaCurve"/>.
/// Entries stack so that newer ones sit lowest and push older ones up. Runs on real time, so a paused
/// or slowed battle does not hold its numbers.
/// </summary>
public class FloatingLabels : SceneBehavior
{
    public sealed class Entry
    {
        /// <summary>Real time since start-up when the entry was shown.</summary>
        public float time;

        /// <summary>Seconds before it starts moving.</summary>
        public float stay;

        public float offset;

        public float val;

        public Vector3 oriPos;

        public UILabel? label;

        public float movementStart => time + stay;
    }

    /// <summary>A font given in the editor; moved to <see cref="bitmapFont"/> when the component is enabled.</summary>
    public UIFont? font;

    /// <summary>The labels' font; none draws in the engine's text font.</summary>
    public UIFont? bitmapFont;

    public int fontSize = 20;
    public bool applyGradient;
    public Color gradientTop = Color.white;
    public Color gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    public UILabel.Effect effect = UILabel.Effect.None;
    public Color effectColor = Color.black;

    /// <summary>Extra vertical spacing between stacked entries.</summary>
    public int m_EntryOffset;

    /// <summary>Vertical offset by seconds since the entry began moving.</summary>
    public AnimationCurve offsetCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 40f));

    /// <summary>Alpha by seconds since the entry began moving.</summary>
    public AnimationCurve alphaCurve = new(new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

    /// <summary>Scale by seconds since the entry was shown.</summary>
    public AnimationCurve scaleCurve = new(new Keyframe(0f, 0.5f), new Keyframe(0.2f, 2f), new Keyframe(0.4f, 1f));

    /// <summary>An entry starts at a random x within ± this x and at this y above the component's place.</summary>
    public Vector3 bornOffset = Vector3.zero;

    private readonly List<Entry> m_List = new();
    private readonly List<Entry> m_Unused = new();
    private int m_Counter;

    /// <summary>Whether any entry is shown.</summary>
    public bool isVisible => m_List.Count > 0;

    /// <summary>The entries shown, earliest movement start first.</summary>
    public IReadOnlyList<Entry> shown => m_List;

    protected override void OnEnable()
    {
        if (font != null)
        {
            // The toolkit's fonts are all backed by a growing dynamic font: one slot serves either kind.
            bitmapFont = font;
            font = null;
        }
    }

    protected override void OnDisable()
    {
        for (int i = m_List.Count - 1; i >= 0; i--)
        {
            var l = m_List[i].label;
            if (l == null) m_List.RemoveAt(i);
            else l.enabled = false;
        }
    }

    /// <summary>Shows one entry in the component's current style; nothing while the component is disabled.</summary>
    public void Add(string text, Color color, int depth, float stayDuration)
    {
        if (!isActiveAndEnabled) return;
        var e = Take();
        if (e.label == null) return;
        var l = e.label;
        l.bitmapFont = bitmapFont;
        l.fontSize = fontSize;
        l.applyGradient = applyGradient;
        l.gradientTop = gradientTop;
        l.gradientBottom = gradientBottom;
        l.effectStyle = effect;
        l.effectColor = effectColor;
        l.overflowMethod = UILabel.Overflow.ResizeFreely;
        var p = cachedTransform.localPosition;
        e.oriPos = new Vector3(p.x + Kiln.Random.Range(-bornOffset.x, bornOffset.x), p.y + bornOffset.y, p.z);
        e.stay = stayDuration;
        l.color = new Color(color.r, color.g, color.b, 0f);
        l.depth = depth;
        l.text = text;
        e.val = 0f;
        SortByMovementStart();
    }

    private Entry Take()
    {
        float now = Time.realtimeSinceStartup;
        while (m_Unused.Count > 0)
        {
            var reused = m_Unused[^1];
            m_Unused.RemoveAt(m_Unused.Count - 1);
            if (reused.label == null) continue;
            reused.time = now;
            reused.offset = 0f;
            reused.label.sceneObject.SetActive(true);
            m_List.Add(reused);
            return reused;
        }
        var go = new SceneObject((m_Counter++).ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = sceneObject.layer };
        go.transform.SetParent(cachedTransform.parent, false);
        go.transform.localScale = new Vector3(0.001f, 0.001f, 0.001f);
        var e = new Entry { time = now, label = go.AddComponent<UILabel>() };
        m_List.Add(e);
        return e;
    }

    // Stable insertion sort: equal starts keep their order, and nothing is allocated.
    private void SortByMovementStart()
    {
        for (int i = 1; i < m_List.Count; i++)
        {
            var e = m_List[i];
            float start = e.movementStart;
            int j = i - 1;
            while (j >= 0 && m_List[j].movementStart > start)
            {
                m_List[j + 1] = m_List[j];
                j--;
            }
            m_List[j + 1] = e;
        }
    }

    private static float LastKeyTime(AnimationCurve? c) => c != null && c.length > 0 ? c[c.length - 1].time : 0f;

    protected override void Update()
    {
        float t = Time.realtimeSinceStartup;
        float end = Math.Max(LastKeyTime(offsetCurve), Math.Max(LastKeyTime(alphaCurve), LastKeyTime(scaleCurve)));
        for (int i = m_List.Count - 1; i >= 0; i--)
        {
            var e = m_List[i];
            var l = e.label;
            if (l == null)
            {
                m_List.RemoveAt(i);
                continue;
            }
            float d = t - e.movementStart;
            e.offset = offsetCurve != null ? offsetCurve.Evaluate(d) : 0f;
            l.alpha = alphaCurve != null ? alphaCurve.Evaluate(d) : 1f;
            float s = Math.Max(scaleCurve != null ? scaleCurve.Evaluate(t - e.time) : 1f, 0.001f);
            l.transform.localScale = new Vector3(s, s, s);
            if (d > end)
            {
                m_List.RemoveAt(i);
                m_Unused.Add(e);
                l.sceneObject.SetActive(false);
            }
            else l.enabled = true;
        }
        float running = 0f;
        for (int i = m_List.Count - 1; i >= 0; i--)
        {
            var e = m_List[i];
            running = Math.Max(running, e.offset);
            e.label!.transform.localPosition = e.oriPos + new Vector3(0f, running, 0f);
            running += e.label.fontSize + m_EntryOffset;
        }
    }
}
