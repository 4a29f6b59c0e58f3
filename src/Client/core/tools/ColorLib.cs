/*
 * Serves colours, label colours and animation curves by name from arrays held in two asset types.
 * Lookups scan their array from the start on each call, with no index, so array edits show at once
 * and order decides between duplicates. A miss returns a fallback instead of throwing, and logs a
 * warning that the colour lookups let the caller silence.
 */
using Kiln;

/// <summary>A data asset of named colours and named text colours; lookups take the first exact name.</summary>
public class ColorLib : ScriptableObject
{
    [Serializable]
    public struct NamedColor
    {
        public string name;
        public Color color;

        public NamedColor(string name, Color color)
        {
            this.name = name;
            this.color = color;
        }
    }

    /// <summary>A label's colours: outline and a two-colour gradient.</summary>
    [Serializable]
    public struct TextColor
    {
        public string name;
        public Color outline;
        public Color gradient1;
        public Color gradient2;

        public TextColor(string name, Color outline, Color gradient1, Color gradient2)
        {
            this.name = name;
            this.outline = outline;
            this.gradient1 = gradient1;
            this.gradient2 = gradient2;
        }

        /// <summary>
        /// The null name marks a failed lookup, since the colours alone could belong to a real
        /// entry.
        /// </summary>
        public static TextColor Empty => new(null!, Color.black, Color.white, Color.black);
    }

    public NamedColor[] m_NamedColors = Array.Empty<NamedColor>();
    public TextColor[] m_TextColors = Array.Empty<TextColor>();

    public Color GetColor(string name, bool warnIfMissing = true)
    {
        foreach (var nc in m_NamedColors)
        {
            if (nc.name == name) return nc.color;
        }
        if (warnIfMissing) LogMgr.W("库中不存在名称为'{0}'的颜色", name);
        // Transparent black is also a valid stored colour, so the result alone cannot prove a
        // miss.
        return Color.clear;
    }

    public TextColor GetTextColor(string name, bool warnIfMissing = true)
    {
        foreach (var tc in m_TextColors)
        {
            if (tc.name == name) return tc;
        }
        if (warnIfMissing) LogMgr.W("库中不存在名称为'{0}'的字体颜色", name);
        return TextColor.Empty;
    }
}

/// <summary>A data asset of named animation curves.</summary>
public class CurveLib : ScriptableObject
{
    [Serializable]
    public class NamedCurve
    {
        public string name = "";
        public AnimationCurve? curve;

        [NonSerialized] private Keyframe[]? m_Keys;

        /// <summary>The curve's keys, read from the curve on first use.</summary>
        public Keyframe[] Keys
        {
            get
            {
                // A non-empty array is kept and shared by callers, so later curve changes do not
                // show; an empty one is read again, picking up a curve assigned late.
                if (m_Keys == null || m_Keys.Length == 0) m_Keys = curve?.keys ?? Array.Empty<Keyframe>();
                return m_Keys;
            }
        }
    }

    public NamedCurve[] m_Curves = Array.Empty<NamedCurve>();

    public AnimationCurve? GetCurve(string name)
    {
        foreach (var nc in m_Curves)
        {
            // Entries are class instances and may be null, unlike the colour structs. A matching
            // entry without a curve returns null with no warning.
            if (nc != null && nc.name == name) return nc.curve;
        }
        LogMgr.W("库中不存在名称为'{0}'的曲线", name);
        return null;
    }
}
