using Raylib_cs;

namespace Kiln;

/// <summary>Where a glyph sits, in pixels at the font's <see cref="DynamicFont.baseSize"/>, and its picture in the font texture.</summary>
public struct GlyphInfo
{
    /// <summary>Horizontal distance to the next glyph's origin.</summary>
    public float advance;

    /// <summary>Offset of the picture's top-left corner from the glyph origin at the top of the line (y grows downwards).</summary>
    public float offsetX, offsetY;

    public float width, height;

    /// <summary>The picture in the texture: fractions, v counted from the bottom.</summary>
    public float u0, v0, u1, v1;
}

/// <summary>
/// A TrueType font whose glyph texture grows as texts ask for characters. The pictures are rasterised on the
/// CPU into an ordinary <see cref="Texture2D"/>, so layout works headless as well as in a window. New
/// characters are rasterised at most once a frame: requests later in the same frame wait for the next one.
/// </summary>
public sealed class DynamicFont : Object
{
    private static DynamicFont? s_Default;
    // Frame counts start over with each engine: a font kept across one counts frames of the new engine apart.
    private static int s_Engine;

    static DynamicFont()
    {
        Engine.AddReset(() => s_Engine++);
    }

    private readonly HashSet<int> m_Codepoints = new();
    private readonly Dictionary<int, GlyphInfo> m_Glyphs = new();
    private readonly byte[]? m_FontData;
    private bool m_Pending = true;
    private int m_BuiltFrame = -1;
    private int m_BuiltEngine = -1;
    private Texture2D? m_Texture;

    /// <summary>Raised after the texture was rebuilt: every glyph's place in it may have moved.</summary>
    public event Action<DynamicFont>? textureRebuilt;

    /// <summary>The pixel height glyphs are rasterised at; one line is this tall.</summary>
    public int baseSize { get; }

    public int rebuildCount { get; private set; }

    /// <summary>The engine's text font (the CJK-capable system font), made once.</summary>
    public static DynamicFont defaultFont
    {
        get
        {
            if (s_Default == null)
            {
                s_Default = new DynamicFont(null, 48) { name = "default" };
                DontDestroyOnLoad(s_Default);
            }
            return s_Default;
        }
    }

    public DynamicFont(string? fontFile, int baseSize)
    {
        if (baseSize < 4 || baseSize > 256) throw new ArgumentOutOfRangeException(nameof(baseSize), "font size must lie in 4..256");
        this.baseSize = baseSize;
        name = "";
        string path = fontFile ?? FontAtlas.DefaultFontFile;
        try
        {
            if (File.Exists(path)) m_FontData = FontAtlas.FirstFace(File.ReadAllBytes(path));
            else Debug.LogWarning("font: file not found: " + path + "; texts draw nothing");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OverflowException or ArgumentException)
        {
            m_FontData = null;
            Debug.LogWarning("font: cannot read " + path + ": " + ex.Message + "; texts draw nothing");
        }
        for (int c = 32; c < 127; c++) m_Codepoints.Add(c);
    }

    /// <summary>The glyph texture (rebuilt, and replaced, when characters are added).</summary>
    public Texture2D? texture
    {
        get
        {
            Flush();
            return m_Texture;
        }
    }

    /// <summary>Asks for every character of <paramref name="text"/>; missing ones are rasterised now unless the texture grew in this frame already.</summary>
    public void RequestCharactersInTexture(string? text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32(text[i], text[++i]);
                if (cp < 32) continue;
                if (m_Codepoints.Add(cp)) m_Pending = true;
            }
        }
        Flush();
    }

    /// <summary>True when some requested character is not in the texture yet (it comes next frame).</summary>
    public bool pending => m_Pending;

    /// <summary>The glyph of a character; false when the texture does not hold it (yet).</summary>
    public bool GetCharacterInfo(int codepoint, out GlyphInfo info)
    {
        Flush();
        return m_Glyphs.TryGetValue(codepoint, out info);
    }

    /// <summary>Rebuilds the texture when characters wait and it has not grown in this frame.</summary>
    public void Flush()
    {
        if (!m_Pending) return;
        int frame = Time.frameCount;
        if (m_BuiltFrame == frame && m_BuiltEngine == s_Engine && m_Texture != null) return;
        m_BuiltFrame = frame;
        m_BuiltEngine = s_Engine;
        m_Pending = false;
        Rebuild();
        rebuildCount++;
        textureRebuilt?.Invoke(this);
    }

    private unsafe void Rebuild()
    {
        m_Glyphs.Clear();
        var old = m_Texture;
        m_Texture = null;
        if (old != null) Destroy(old);
        if (m_FontData == null) return;
        var cps = new int[m_Codepoints.Count];
        m_Codepoints.CopyTo(cps);
        Array.Sort(cps);
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = m_FontData)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(data, m_FontData.Length, baseSize, c, cps.Length, FontType.Default);
        if (glyphs == null) return;
        Rectangle* recs = null;
        var img = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, baseSize, 2, 1);
        try
        {
            if (img.Data == null || recs == null) return;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var px = new Color32[w * h];
            var src = new ReadOnlySpan<byte>(img.Data, w * h * 4);
            for (int y = 0; y < h; y++)
            {
                var row = src.Slice((h - 1 - y) * w * 4, w * 4);
                for (int x = 0; x < w; x++)
                    // White glyphs: their colour comes from the vertices, their coverage is the alpha.
                    px[y * w + x] = new Color32(255, 255, 255, row[x * 4 + 3]);
            }
            var tex = new Texture2D(w, h) { name = name + " glyphs", wrapMode = TextureWrapMode.Clamp };
            tex.SetPixels32(px);
            tex.Apply();
            DontDestroyOnLoad(tex);
            m_Texture = tex;
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                m_Glyphs[g.Value] = new GlyphInfo
                {
                    advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width,
                    offsetX = g.OffsetX,
                    offsetY = g.OffsetY,
                    width = r.Width,
                    height = r.Height,
                    u0 = r.X / w,
                    u1 = (r.X + r.Width) / w,
                    v0 = 1f - (r.Y + r.Height) / h,
                    v1 = 1f - r.Y / h,
                };
            }
        }
        finally
        {
            if (img.Data != null) Raylib.UnloadImage(img);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    internal override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        if (m_Texture != null) Destroy(m_Texture);
        m_Texture = null;
        m_Glyphs.Clear();
        if (ReferenceEquals(s_Default, this)) s_Default = null;
    }
}
