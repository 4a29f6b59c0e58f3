using System.Buffers.Binary;
using Raylib_cs;

namespace Kiln;

/// <summary>
/// The text font. Glyphs are rasterised on demand: texts announce their characters, and when new
/// ones appear the atlas is rebuilt once (at most once a frame) with the union of all seen so far.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    internal const string DefaultFontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private readonly HashSet<int> m_Codepoints = new();
    private readonly List<int> m_Pending = new();
    private readonly Dictionary<int, int> m_GlyphIndex = new();
    private readonly byte[]? m_FontData;
    private Font m_Font;
    private bool m_Loaded;
    private bool m_OwnsFont;

    /// <summary>Pixel height glyphs are rasterised at; drawn sizes scale from it.</summary>
    internal int baseSize { get; }

    internal Font font => m_Font;

    internal int glyphCount => m_Codepoints.Count;

    internal int rebuildCount { get; private set; }

    /// <summary>True when characters wait to be rasterised.</summary>
    internal bool pending => !m_Loaded || m_Pending.Count > 0;

    internal FontAtlas(string? fontFile = null, int baseSize = 48)
    {
        this.baseSize = baseSize;
        string path = fontFile ?? DefaultFontFile;
        try
        {
            if (File.Exists(path)) m_FontData = FirstFace(File.ReadAllBytes(path));
            else Debug.LogWarning("text: font file not found: " + path + "; using the built-in font (no CJK glyphs)");
        }
        catch (Exception ex)
        {
            // A missing or damaged font must not stop the game: fall back to the built-in one.
            m_FontData = null;
            Debug.LogWarning("text: cannot read font " + path + ": " + ex.Message + "; using the built-in font");
        }
        for (int c = 32; c < 127; c++) Add(c);
    }

    /// <summary>Notes every character of <paramref name="text"/>; new ones are rasterised at the next <see cref="Flush"/>.</summary>
    internal void Request(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 32) continue;
            Add(cp);
        }
    }

    private void Add(int cp)
    {
        if (m_Codepoints.Add(cp)) m_Pending.Add(cp);
    }

    /// <summary>Rebuilds the atlas when new characters were requested. Needs a window.</summary>
    internal void Flush()
    {
        if (m_Loaded && m_Pending.Count == 0) return;
        m_Pending.Clear();
        if (m_Loaded && m_OwnsFont) Raylib.UnloadFont(m_Font);
        m_GlyphIndex.Clear();
        var cps = new int[m_Codepoints.Count];
        m_Codepoints.CopyTo(cps);
        Array.Sort(cps);
        m_OwnsFont = false;
        if (m_FontData != null)
        {
            m_Font = Raylib.LoadFontFromMemory(".ttf", m_FontData, baseSize, cps, cps.Length);
            m_OwnsFont = m_Font.GlyphCount > 0 && m_Font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }
        if (!m_OwnsFont) m_Font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(m_Font.Texture, TextureFilter.Bilinear);
        m_Loaded = true;
        rebuildCount++;
    }

    /// <summary>Index of the glyph for a character in the current atlas (0 — usually '?' or space — when absent).</summary>
    internal unsafe int GlyphIndex(int codepoint)
    {
        if (m_GlyphIndex.TryGetValue(codepoint, out int i)) return i;
        i = Raylib.GetGlyphIndex(m_Font, codepoint);
        m_GlyphIndex[codepoint] = i;
        return i;
    }

    public void Dispose()
    {
        if (m_Loaded && m_OwnsFont) Raylib.UnloadFont(m_Font);
        m_Loaded = false;
    }

    /// <summary>
    /// A font collection (.ttc) holds several faces whose tables share one file; the rasteriser reads
    /// only single faces, so the first face is copied out into a standalone font.
    /// </summary>
    internal static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        var d = data.AsSpan();
        int face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[12..]));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[(face + 4)..]);
        int header = 12 + 16 * tables;
        long total = header;
        for (int i = 0; i < tables; i++)
            total += (BinaryPrimitives.ReadUInt32BigEndian(d[(face + 12 + 16 * i + 12)..]) + 3) & ~3u;
        var output = new byte[checked((int)total)];
        d.Slice(face, header).CopyTo(output);
        int pos = header;
        for (int i = 0; i < tables; i++)
        {
            int record = face + 12 + 16 * i;
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[(record + 8)..]));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(d[(record + 12)..]));
            d.Slice(offset, length).CopyTo(output.AsSpan(pos));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)pos);
            pos += (length + 3) & ~3;
        }
        return output;
    }
}
