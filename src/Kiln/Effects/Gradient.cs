/*
 * Turns a time into a colour by blending two separate key tracks, one for red, green and blue and
 * one for alpha. The setters, which SetKeys also goes through, store a sorted, non-empty copy of
 * each track. Evaluate relies on that order and on a first key being there, and it searches each
 * track on its own, so their key counts and times may differ.
 */
namespace Kiln;

public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>Colour and alpha keys over 0..1, blended linearly between neighbours and held past the ends.</summary>
[Serializable]
public sealed class Gradient
{
    // Saved with its component, so a copy of a template keeps its colours (keys in time order).
    [SerializeField] private GradientColorKey[] m_Colors = { new(Color.white, 0f), new(Color.white, 1f) };
    [SerializeField] private GradientAlphaKey[] m_Alphas = { new(1f, 0f), new(1f, 1f) };

    public GradientColorKey[] colorKeys
    {
        // Returns a copy, so edits to its elements take effect only once the array is assigned
        // back.
        get => (GradientColorKey[])m_Colors.Clone();
        // OrderBy is stable, so keys with equal times keep the order they were given in.
        set => m_Colors = value == null || value.Length == 0 ? new[] { new GradientColorKey(Color.white, 0f) } : value.OrderBy(k => k.time).ToArray();
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])m_Alphas.Clone();
        set => m_Alphas = value == null || value.Length == 0 ? new[] { new GradientAlphaKey(1f, 0f) } : value.OrderBy(k => k.time).ToArray();
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var c = m_Colors;
        Color rgb = c[0].color;
        if (time >= c[^1].time) rgb = c[^1].color;
        else
        {
            for (int i = 1; i < c.Length; i++)
            {
                // Stops at the first key not before time. With two keys at 0.5, exactly 0.5 gives
                // the first one's colour and anything later blends from the second, a hard step.
                if (time > c[i].time) continue;
                float span = c[i].time - c[i - 1].time;
                rgb = span <= 0f || time <= c[i - 1].time ? (time <= c[i - 1].time ? c[i - 1].color : c[i].color) : Color.Lerp(c[i - 1].color, c[i].color, (time - c[i - 1].time) / span);
                break;
            }
        }
        var a = m_Alphas;
        float alpha = a[0].alpha;
        if (time >= a[^1].time) alpha = a[^1].alpha;
        else
        {
            for (int i = 1; i < a.Length; i++)
            {
                if (time > a[i].time) continue;
                float span = a[i].time - a[i - 1].time;
                // With alpha 1 at 0 and 0 at 1, time 0.25 gives 1 + (0 - 1) * 0.25 / 1 = 0.75.
                alpha = span <= 0f || time <= a[i - 1].time ? (time <= a[i - 1].time ? a[i - 1].alpha : a[i].alpha) : a[i - 1].alpha + (a[i].alpha - a[i - 1].alpha) * (time - a[i - 1].time) / span;
                break;
            }
        }
        // The alpha stored in the colour keys is dropped here.
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }
}
