namespace Kiln.Widgets;

/// <summary>
/// The bitmap-font component of a font template: it wraps a dynamic font (by default the engine's CJK font),
/// whose glyph texture grows as labels ask for characters. When that texture is rebuilt every label on the
/// font refills.
/// </summary>
public class UIFont : ScriptBehaviour
{
    /// <summary>A font file to rasterise instead of the engine's text font (empty: the engine's).</summary>
    public string fontFile = "";

    /// <summary>The size glyphs are rasterised at (labels of other sizes scale them).</summary>
    public int defaultSize = 48;

    private DynamicFont? m_Font;

    public DynamicFont? dynamicFont
    {
        get
        {
            if (m_Font == null)
            {
                m_Font = fontFile.Length == 0 && defaultSize == DynamicFont.defaultFont.baseSize
                    ? DynamicFont.defaultFont
                    : new DynamicFont(fontFile.Length == 0 ? null : fontFile, Math.Clamp(defaultSize, 4, 256));
                UILabel.Watch(m_Font);
            }
            return m_Font;
        }
        set
        {
            m_Font = value;
            if (value != null) UILabel.Watch(value);
        }
    }

    public Texture2D? texture => dynamicFont?.texture;

    /// <summary>Renders the characters into the font texture (at most one rebuild a frame).</summary>
    public void RequestCharacters(string text) => dynamicFont?.RequestCharactersInTexture(text);
}
