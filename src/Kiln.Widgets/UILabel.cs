namespace Kiln.Widgets;

/// <summary>
/// A text widget drawn from a font's glyph texture. Colour codes ("[RRGGBB]", "[RRGGBBAA]", "[-]") and links
/// ("[url=…]…[/url]") are read when <see cref="supportEncoding"/> is on; a gradient, a shadow or an outline,
/// line spacing and the overflow rule shape it. Any character of the font can appear: missing ones are
/// rasterised into the font's texture (at most one rebuild a frame) and the label refills when they arrive.
/// </summary>
public class UILabel : UIWidget
{
    public enum Overflow
    {
        ShrinkContent = 0,
        ClampContent = 1,
        ResizeFreely = 2,
        ResizeHeight = 3,
    }

    public enum Effect
    {
        None = 0,
        Shadow = 1,
        Outline = 2,
        Outline8 = 3,
    }

    private static readonly HashSet<DynamicFont> s_Watched = new();

    [SerializeField] private string m_Text = "";
    [SerializeField] private UIFont? m_Font;
    [SerializeField] private int m_FontSize = 24;
    [SerializeField] private TextAlignment m_Alignment = TextAlignment.Center;
    [SerializeField] private Overflow m_Overflow = Overflow.ResizeFreely;
    [SerializeField] private bool m_Encoding = true;
    [SerializeField] private bool m_ApplyGradient;
    [SerializeField] private Color m_GradientTop = Color.white;
    [SerializeField] private Color m_GradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    [SerializeField] private Effect m_Effect = Effect.None;
    [SerializeField] private Color m_EffectColor = Color.black;
    [SerializeField] private Vector2 m_EffectDistance = new(1f, 1f);
    [SerializeField] private int m_SpacingX;
    [SerializeField] private int m_SpacingY;

    private readonly UIText.Layout m_Layout = new();
    private int m_PrintedSize;
    private bool m_WarnedFont;

    public string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            MarkAsChanged();
        }
    }

    /// <summary>The bitmap font; without one the engine's text font is used.</summary>
    public UIFont? bitmapFont
    {
        get => m_Font;
        set { if (!ReferenceEquals(m_Font, value)) { m_Font = value; MarkAsChanged(); } }
    }

    public int fontSize
    {
        get => m_FontSize;
        set { int v = Math.Clamp(value, 1, 256); if (m_FontSize != v) { m_FontSize = v; MarkAsChanged(); } }
    }

    public TextAlignment alignment
    {
        get => m_Alignment;
        set { if (m_Alignment != value) { m_Alignment = value; MarkAsChanged(); } }
    }

    public Overflow overflowMethod
    {
        get => m_Overflow;
        set { if (m_Overflow != value) { m_Overflow = value; MarkAsChanged(); } }
    }

    public bool supportEncoding
    {
        get => m_Encoding;
        set { if (m_Encoding != value) { m_Encoding = value; MarkAsChanged(); } }
    }

    public bool applyGradient
    {
        get => m_ApplyGradient;
        set { if (m_ApplyGradient != value) { m_ApplyGradient = value; MarkAsChanged(); } }
    }

    public Color gradientTop
    {
        get => m_GradientTop;
        set { if (m_GradientTop != value) { m_GradientTop = value; MarkAsChanged(); } }
    }

    public Color gradientBottom
    {
        get => m_GradientBottom;
        set { if (m_GradientBottom != value) { m_GradientBottom = value; MarkAsChanged(); } }
    }

    public Effect effectStyle
    {
        get => m_Effect;
        set { if (m_Effect != value) { m_Effect = value; MarkAsChanged(); } }
    }

    public Color effectColor
    {
        get => m_EffectColor;
        set { if (m_EffectColor != value) { m_EffectColor = value; MarkAsChanged(); } }
    }

    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set { if (m_EffectDistance != value) { m_EffectDistance = value; MarkAsChanged(); } }
    }

    public int spacingX
    {
        get => m_SpacingX;
        set { if (m_SpacingX != value) { m_SpacingX = value; MarkAsChanged(); } }
    }

    /// <summary>Extra pixels between lines.</summary>
    public int spacingY
    {
        get => m_SpacingY;
        set { if (m_SpacingY != value) { m_SpacingY = value; MarkAsChanged(); } }
    }

    /// <summary>The font the label draws with.</summary>
    public DynamicFont? activeFont
    {
        get
        {
            var f = m_Font;
            if (f == null)
            {
                if (!ReferenceEquals(f, null) && !m_WarnedFont)
                {
                    m_WarnedFont = true;
                    Debug.LogWarning("label " + name + ": its font is gone; it draws nothing");
                }
                if (!ReferenceEquals(f, null)) return null;
                var d = DynamicFont.defaultFont;
                Watch(d);
                return d;
            }
            return f.dynamicFont;
        }
    }

    public override Texture? mainTexture
    {
        get
        {
            var f = activeFont;
            return f != null ? f.texture : null;
        }
    }

    /// <summary>The text as printed (wrapped lines broken, clamped lines dropped).</summary>
    public string processedText
    {
        get
        {
            EnsureLayout();
            return m_Layout.processedText;
        }
    }

    /// <summary>The size of the printed text in pixels.</summary>
    public Vector2 printedSize
    {
        get
        {
            EnsureLayout();
            return m_Layout.printedSize;
        }
    }

    /// <summary>The font size the text is printed at (smaller than <see cref="fontSize"/> when it shrank to fit).</summary>
    public int finalFontSize
    {
        get
        {
            EnsureLayout();
            return m_PrintedSize;
        }
    }

    /// <summary>Refills the labels on a font after its glyph texture was rebuilt.</summary>
    internal static void Watch(DynamicFont font)
    {
        if (!s_Watched.Add(font)) return;
        font.textureRebuilt += f =>
        {
            foreach (var w in list)
                if (w is UILabel l && l.activeFont == f) l.MarkAsChanged();
        };
    }

    private bool m_LayoutValid;

    public override void MarkAsChanged()
    {
        m_LayoutValid = false;
        base.MarkAsChanged();
    }

    /// <summary>Lays the text out for the current size and overflow rule; resizing overflows change the widget's size.</summary>
    private void EnsureLayout()
    {
        if (m_LayoutValid) return;
        m_LayoutValid = true;
        var font = activeFont;
        if (font == null) { m_Layout.Clear(); return; }
        var s = new UIText.Settings
        {
            font = font,
            fontSize = m_FontSize,
            spacingX = m_SpacingX,
            spacingY = m_SpacingY,
            encoding = m_Encoding,
            alignment = m_Alignment,
            tint = Color.white,
        };
        switch (m_Overflow)
        {
            case Overflow.ResizeFreely:
                UIText.Print(m_Text, s, m_Layout);
                m_PrintedSize = m_FontSize;
                Resize(true, true);
                return;
            case Overflow.ResizeHeight:
                s.wrapWidth = width;
                UIText.Print(m_Text, s, m_Layout);
                m_PrintedSize = m_FontSize;
                Resize(false, true);
                return;
            case Overflow.ClampContent:
                s.wrapWidth = width;
                s.maxHeight = height;
                UIText.Print(m_Text, s, m_Layout);
                m_PrintedSize = m_FontSize;
                return;
            default:
                s.wrapWidth = width;
                s.maxHeight = height;
                for (int size = m_FontSize; ; size--)
                {
                    s.fontSize = size;
                    UIText.Print(m_Text, s, m_Layout);
                    m_PrintedSize = size;
                    if (m_Layout.fits && m_Layout.printedSize.x <= width + 0.5f || size <= 1) break;
                }
                return;
        }
    }

    private void Resize(bool w, bool h)
    {
        var size = m_Layout.printedSize;
        int nw = w ? Math.Max(minWidth, (int)MathF.Ceiling(size.x)) : width;
        int nh = h ? Math.Max(minHeight, (int)MathF.Ceiling(size.y)) : height;
        if (nw == width && nh == height) return;
        bool valid = m_LayoutValid;
        SetDimensions(nw, nh);
        m_LayoutValid = valid;
    }

    /// <summary>Where the block's top-left corner sits in the widget's space.</summary>
    private Vector2 BlockOrigin()
    {
        var r = localRect;
        var size = m_Layout.printedSize;
        int row = (int)pivot / 3;
        float top = row switch
        {
            0 => r.yMax,
            2 => r.yMin + size.y,
            _ => r.center.y + size.y * 0.5f,
        };
        return new Vector2(r.xMin, MathF.Round(top));
    }

    private float LineOffset(int line)
    {
        if (line >= m_Layout.lineWidths.Count) return 0f;
        float free = width - m_Layout.lineWidths[line];
        return m_Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => MathF.Round(free),
            _ => MathF.Round(free * 0.5f),
        };
    }

    protected override void OnFill(UIGeometry g)
    {
        EnsureLayout();
        var font = activeFont;
        if (font == null) return;
        var o = BlockOrigin();
        Color32 tint = color;
        float lh = m_Layout.lineHeight;
        int start = g.count;
        var gl = m_Layout.glyphs;
        for (int i = 0; i < gl.Count; i++)
        {
            var q = gl[i];
            if (!q.visible) continue;
            float dx = o.x + LineOffset(q.line);
            float x0 = dx + q.x0, x1 = dx + q.x1;
            float yTop = o.y - q.y0, yBottom = o.y - q.y1;
            var c = Multiply(q.color, tint);
            if (m_ApplyGradient)
            {
                float lineTop = o.y - q.lineTop;
                float tTop = lh > 0f ? Mathf.Clamp01((lineTop - yTop) / lh) : 0f;
                float tBottom = lh > 0f ? Mathf.Clamp01((lineTop - yBottom) / lh) : 1f;
                Color32 top = Multiply(Color.Lerp(m_GradientTop, m_GradientBottom, tTop), c);
                Color32 bottom = Multiply(Color.Lerp(m_GradientTop, m_GradientBottom, tBottom), c);
                g.AddQuad(x0, yBottom, x1, yTop, q.u0, q.v0, q.u1, q.v1, bottom, top);
            }
            else g.AddQuad(x0, yBottom, x1, yTop, q.u0, q.v0, q.u1, q.v1, c);
        }
        int end = g.count;
        Color32 ec = new Color(m_EffectColor.r, m_EffectColor.g, m_EffectColor.b, m_EffectColor.a * color.a);
        float ex = m_EffectDistance.x, ey = m_EffectDistance.y;
        switch (m_Effect)
        {
            case Effect.Shadow:
                g.InsertCopyBefore(start, end, ex, -ey, ec);
                break;
            case Effect.Outline:
            case Effect.Outline8:
            {
                // Copies around the text, all drawn before it.
                Span<float> d = stackalloc float[] { ex, -ey, -ex, ey, -ex, -ey, ex, ey, ex, 0f, -ex, 0f, 0f, ey, 0f, -ey };
                int copies = m_Effect == Effect.Outline ? 4 : 8;
                for (int k = 0; k < copies; k++)
                    g.InsertCopyBefore(start + k * (end - start), start + (k + 1) * (end - start), d[k * 2], d[k * 2 + 1], ec);
                break;
            }
        }
        // Characters that are still being rasterised: come back next frame.
        if (m_Layout.missing || font.pending)
        {
            m_GeometryChanged = true;
            UIPanel.Changed();
            m_LayoutValid = false;
        }
    }

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));

    /// <summary>The label's own space point → the layout's block space (y down from the top-left).</summary>
    private Vector2 ToBlock(Vector3 world, out int line)
    {
        EnsureLayout();
        var local = transform.InverseTransformPoint(world);
        var o = BlockOrigin();
        float by = o.y - local.y;
        line = m_Layout.lineHeight > 0f ? (int)MathF.Floor(by / m_Layout.lineHeight) : 0;
        return new Vector2(local.x - o.x - LineOffset(Math.Clamp(line, 0, Math.Max(0, m_Layout.lineWidths.Count - 1))), by);
    }

    /// <summary>The index in <see cref="text"/> of the character at a world point; −1 when the point is on none.</summary>
    public int GetCharacterIndexAtPosition(Vector3 worldPos, bool precise)
    {
        var p = ToBlock(worldPos, out _);
        return UIText.CharacterAt(m_Layout, p, precise);
    }

    /// <summary>Where a caret before <see cref="text"/> index <paramref name="index"/> stands in the label's own space: the middle of its line.</summary>
    public Vector2 GetCaretPosition(int index)
    {
        EnsureLayout();
        var b = UIText.CaretPosition(m_Layout, index, out int line);
        var o = BlockOrigin();
        float lh = m_Layout.lineHeight > 0f ? m_Layout.lineHeight : m_PrintedSize;
        return new Vector2(o.x + LineOffset(line) + b.x, o.y - b.y - lh * 0.5f);
    }

    /// <summary>The caret index (a character boundary of <see cref="text"/>) nearest to a world point.</summary>
    public int GetCaretIndexAtPosition(Vector3 worldPos)
    {
        var p = ToBlock(worldPos, out _);
        return UIText.CaretIndexAt(m_Layout, m_Text, p);
    }

    /// <summary>The link target around a character index, or null.</summary>
    public string? GetUrlAtCharacterIndex(int characterIndex)
    {
        EnsureLayout();
        return UIText.UrlAt(m_Layout, characterIndex);
    }

    public string? GetUrlAtPosition(Vector3 worldPos) => GetUrlAtCharacterIndex(GetCharacterIndexAtPosition(worldPos, true));

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (m_Overflow == Overflow.ResizeFreely) return;
        m_LayoutValid = false;
        var o = m_Overflow;
        m_Overflow = Overflow.ResizeFreely;
        EnsureLayout();
        m_Overflow = o;
        m_LayoutValid = false;
    }
}
