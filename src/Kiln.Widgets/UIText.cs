using System.Globalization;

namespace Kiln.Widgets;

/// <summary>
/// The one text measurer of the toolkit: it parses colour codes and links, wraps and places the glyphs of a
/// label, and answers where each character went. Labels draw from it, and hit tests (character at a point,
/// link at a character) and input limits read the same layout.
/// </summary>
public static class UIText
{
    public struct Settings
    {
        public DynamicFont font;
        public int fontSize;
        public float spacingX;
        public float spacingY;
        /// <summary>Wrap width in pixels (0: no wrapping).</summary>
        public float wrapWidth;
        /// <summary>Height budget in pixels (0: any).</summary>
        public float maxHeight;
        public bool encoding;
        public TextAlignment alignment;
        public Color32 tint;
    }

    /// <summary>One placed character: its source index in the text, its cell (for hit tests), its quad and colour.</summary>
    public struct Glyph
    {
        public int index;
        public int line;
        public float cellX0, cellX1, lineTop;
        public float x0, y0, x1, y1;
        public float u0, v0, u1, v1;
        public bool visible;
        public Color32 color;
    }

    public struct Link
    {
        public int start, end;
        public string url;
    }

    /// <summary>The result of a layout: glyphs with positions relative to the block's top-left, lines, links and the printed size.</summary>
    public sealed class Layout
    {
        public readonly List<Glyph> glyphs = new();
        public readonly List<Link> links = new();
        public readonly List<float> lineWidths = new();
        public Vector2 printedSize;
        public float lineHeight;
        public bool fits = true;
        /// <summary>The text as printed: tags kept, lines that did not fit removed, wraps turned into line breaks.</summary>
        public string processedText = "";
        /// <summary>Characters that the font did not hold yet (they come with its next rebuild).</summary>
        public bool missing;

        internal void Clear()
        {
            glyphs.Clear();
            links.Clear();
            lineWidths.Clear();
            printedSize = default;
            fits = true;
            missing = false;
            processedText = "";
        }
    }

    private static readonly List<Color32> s_Colors = new();

    /// <summary>Reads a tag at text[i] ("[RRGGBB]", "[RRGGBBAA]", "[-]", "[url=…]", "[/url]"); its length, or 0 when none.</summary>
    public static int ParseTag(string text, int i, out Color32 color, out int kind, out string? url)
    {
        color = default;
        kind = 0;
        url = null;
        if (text[i] != '[') return 0;
        if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']') { kind = 2; return 3; }
        if (i + 7 < text.Length && text[i + 7] == ']' && Hex(text, i + 1, 6, out uint rgb))
        {
            kind = 1;
            color = new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
            return 8;
        }
        if (i + 9 < text.Length && text[i + 9] == ']' && Hex(text, i + 1, 8, out uint rgba))
        {
            kind = 1;
            color = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            return 10;
        }
        if (string.CompareOrdinal(text, i, "[url=", 0, 5) == 0)
        {
            int close = text.IndexOf(']', i + 5);
            if (close < 0) return 0;
            kind = 3;
            url = text.Substring(i + 5, close - i - 5);
            return close - i + 1;
        }
        if (string.CompareOrdinal(text, i, "[/url]", 0, 6) == 0) { kind = 4; return 6; }
        return 0;
    }

    private static bool Hex(string s, int start, int n, out uint value)
    {
        value = 0;
        if (start + n > s.Length) return false;
        return uint.TryParse(s.AsSpan(start, n), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Removes the colour and link tags.</summary>
    public static string StripSymbols(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            int n = ParseTag(text, i, out _, out _, out _);
            if (n > 0) { i += n; continue; }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>Lays the text out from the top-left of the block (y grows downwards, in pixels).</summary>
    public static void Print(string text, in Settings s, Layout output)
    {
        output.Clear();
        var font = s.font;
        if (font == null || text == null) return;
        font.RequestCharactersInTexture(text);
        float scale = s.fontSize / (float)font.baseSize;
        float lineH = s.fontSize + s.spacingY;
        output.lineHeight = lineH;
        s_Colors.Clear();
        var color = s.tint;
        int line = 0;
        float x = 0f, maxW = 0f;
        int lineStart = 0, lastSpaceGlyph = -1;
        int linkStart = -1;
        string? linkUrl = null;
        var glyphs = output.glyphs;
        int cutAt = -1;

        for (int i = 0; i < text.Length;)
        {
            char ch = text[i];
            if (s.encoding && ch == '[')
            {
                int n = ParseTag(text, i, out var c, out int kind, out var url);
                if (n > 0)
                {
                    switch (kind)
                    {
                        case 1:
                            s_Colors.Add(color);
                            color = new Color32(c.r, c.g, c.b, (byte)(c.a * s.tint.a / 255));
                            break;
                        case 2:
                            if (s_Colors.Count > 0) { color = s_Colors[^1]; s_Colors.RemoveAt(s_Colors.Count - 1); }
                            break;
                        case 3:
                            linkStart = i;
                            linkUrl = url;
                            break;
                        case 4:
                            if (linkStart >= 0) output.links.Add(new Link { start = linkStart, end = i + n, url = linkUrl ?? "" });
                            linkStart = -1;
                            break;
                    }
                    i += n;
                    continue;
                }
            }
            if (ch == '\n')
            {
                output.lineWidths.Add(x);
                maxW = MathF.Max(maxW, x);
                if (s.maxHeight > 0f && (line + 2) * lineH - s.spacingY > s.maxHeight + 0.5f) { cutAt = i; output.fits = false; break; }
                line++;
                x = 0f;
                lineStart = glyphs.Count;
                lastSpaceGlyph = -1;
                i++;
                continue;
            }
            int cp = ch;
            int len = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); len = 2; }
            if (cp < 32) { i += len; continue; }
            if (!font.GetCharacterInfo(cp, out var gi))
            {
                output.missing = true;
                i += len;
                continue;
            }
            float adv = gi.advance * scale + s.spacingX;
            if (s.wrapWidth > 0f && x + adv > s.wrapWidth + 0.5f && glyphs.Count > lineStart)
            {
                // Wrap: after the last space of the line when there is one, else before this character.
                int moveFrom = cp != ' ' && lastSpaceGlyph >= lineStart ? lastSpaceGlyph + 1 : glyphs.Count;
                float lineW = moveFrom < glyphs.Count ? glyphs[moveFrom].cellX0 : x;
                if (lastSpaceGlyph >= lineStart && moveFrom > lineStart && moveFrom - 1 == lastSpaceGlyph) lineW = glyphs[lastSpaceGlyph].cellX0;
                output.lineWidths.Add(lineW);
                maxW = MathF.Max(maxW, lineW);
                if (s.maxHeight > 0f && (line + 2) * lineH - s.spacingY > s.maxHeight + 0.5f)
                {
                    cutAt = moveFrom < glyphs.Count ? glyphs[moveFrom].index : i;
                    glyphs.RemoveRange(moveFrom, glyphs.Count - moveFrom);
                    output.fits = false;
                    break;
                }
                line++;
                float shift = moveFrom < glyphs.Count ? glyphs[moveFrom].cellX0 : x;
                for (int k = moveFrom; k < glyphs.Count; k++)
                {
                    var g = glyphs[k];
                    g.line = line;
                    g.cellX0 -= shift; g.cellX1 -= shift; g.x0 -= shift; g.x1 -= shift;
                    g.lineTop += lineH; g.y0 += lineH; g.y1 += lineH;
                    glyphs[k] = g;
                }
                x -= shift;
                lineStart = moveFrom;
                lastSpaceGlyph = -1;
                if (cp == ' ') { i += len; continue; }
            }
            float top = line * lineH;
            var glyph = new Glyph
            {
                index = i,
                line = line,
                cellX0 = x,
                cellX1 = x + adv,
                lineTop = top,
                x0 = x + gi.offsetX * scale,
                y0 = top + gi.offsetY * scale,
                x1 = x + (gi.offsetX + gi.width) * scale,
                y1 = top + (gi.offsetY + gi.height) * scale,
                u0 = gi.u0, v0 = gi.v0, u1 = gi.u1, v1 = gi.v1,
                visible = cp != ' ' && cp != '\t' && gi.width > 0f,
                color = color,
            };
            if (cp == ' ') lastSpaceGlyph = glyphs.Count;
            glyphs.Add(glyph);
            x += adv;
            i += len;
        }
        if (linkStart >= 0 && linkUrl != null) output.links.Add(new Link { start = linkStart, end = text.Length, url = linkUrl });
        if (cutAt < 0)
        {
            output.lineWidths.Add(x);
            maxW = MathF.Max(maxW, x);
        }
        int lines = output.lineWidths.Count;
        output.printedSize = new Vector2(MathF.Ceiling(maxW), lines * lineH - s.spacingY);
        // One whole line is printed as it stands: no copy of the text.
        output.processedText = cutAt < 0 && lines == 1 ? text : Processed(text, glyphs, cutAt);
    }

    /// <summary>The text with a line break where a wrap happened and without what did not fit.</summary>
    private static string Processed(string text, List<Glyph> glyphs, int cutAt)
    {
        int end = cutAt >= 0 ? cutAt : text.Length;
        var sb = new System.Text.StringBuilder(end + 8);
        int gi = 0, line = 0;
        for (int i = 0; i < end; i++)
        {
            while (gi < glyphs.Count && glyphs[gi].index < i) gi++;
            if (gi < glyphs.Count && glyphs[gi].index == i && glyphs[gi].line > line)
            {
                if (text[i] != '\n' && (sb.Length == 0 || sb[^1] != '\n')) sb.Append('\n');
                line = glyphs[gi].line;
                if (text[i] == ' ') continue;
            }
            if (text[i] == '\n') line++;
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>The source index of the character whose cell holds the point (block space, y down); −1 on none.</summary>
    public static int CharacterAt(Layout layout, Vector2 p, bool precise)
    {
        var gl = layout.glyphs;
        float lh = layout.lineHeight;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < gl.Count; i++)
        {
            var g = gl[i];
            bool inLine = p.y >= g.lineTop && p.y < g.lineTop + lh;
            if (precise)
            {
                if (inLine && p.x >= g.cellX0 && p.x < g.cellX1) return g.index;
                continue;
            }
            if (!inLine) continue;
            float cx = (g.cellX0 + g.cellX1) * 0.5f, d = MathF.Abs(p.x - cx);
            if (d < bestD) { bestD = d; best = g.index; }
        }
        return best;
    }

    /// <summary>The source index just past the character of glyph <paramref name="g"/>.</summary>
    private static int After(in Glyph g, string text) =>
        g.index + (g.index + 1 < text.Length && char.IsHighSurrogate(text[g.index]) && char.IsLowSurrogate(text[g.index + 1]) ? 2 : 1);

    /// <summary>
    /// Where a caret before source index <paramref name="index"/> stands (block space, y down): the left edge of
    /// the cell of the first printed character at or after it, else the right edge of the last one; and its line.
    /// </summary>
    public static Vector2 CaretPosition(Layout layout, int index, out int line)
    {
        var gl = layout.glyphs;
        line = 0;
        if (gl.Count == 0) return Vector2.zero;
        for (int i = 0; i < gl.Count; i++)
        {
            var g = gl[i];
            if (g.index < index) continue;
            line = g.line;
            return new Vector2(g.cellX0, g.lineTop);
        }
        var last = gl[^1];
        line = last.line;
        return new Vector2(last.cellX1, last.lineTop);
    }

    /// <summary>The caret index (a character boundary in <paramref name="text"/>) nearest to a point in block space.</summary>
    public static int CaretIndexAt(Layout layout, string text, Vector2 p)
    {
        var gl = layout.glyphs;
        if (gl.Count == 0) return 0;
        int lines = Math.Max(1, layout.lineWidths.Count);
        int line = layout.lineHeight > 0f ? Math.Clamp((int)MathF.Floor(p.y / layout.lineHeight), 0, lines - 1) : 0;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < gl.Count; i++)
        {
            var g = gl[i];
            if (g.line != line) continue;
            float d0 = MathF.Abs(p.x - g.cellX0);
            if (d0 < bestD) { bestD = d0; best = g.index; }
            bool lastOfLine = i + 1 == gl.Count || gl[i + 1].line != line;
            float d1 = MathF.Abs(p.x - g.cellX1);
            if (lastOfLine && d1 < bestD) { bestD = d1; best = i + 1 < gl.Count ? gl[i + 1].index : After(g, text); }
        }
        return best < 0 ? After(gl[^1], text) : best;
    }

    public static string? UrlAt(Layout layout, int characterIndex)
    {
        if (characterIndex < 0) return null;
        foreach (var l in layout.links)
            if (characterIndex >= l.start && characterIndex < l.end) return l.url;
        return null;
    }
}
