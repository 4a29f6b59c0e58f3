/*
 * Lays out multi-line text and draws it as one textured quad per visible glyph, in the plane of a
 * given matrix. Characters are requested from the shared atlas first, since measuring and drawing
 * both read its glyph tables. One pass then finds the line count and widest line, which the anchor
 * and alignment offsets need, and a second emits the quads. Both passes step through NextCodepoint
 * and Advance, so measured and drawn widths agree.
 */
using Raylib_cs;

namespace Kiln;

/// <summary>Texts drawn from the growing glyph atlas.</summary>
public sealed unsafe partial class RaylibBackend
{
    private void DrawText(TextMesh t) =>
        DrawText(t.text, t.transform.localToWorldMatrix, t.lineHeight, t.lineSpacing, t.color, t.anchor, t.alignment);

    /// <summary>Text in the local XY plane of <paramref name="matrix"/>, readable from −z; characters not yet in the atlas are added first.</summary>
    internal void DrawText(string text, Matrix4x4 matrix, float lineH, float lineSpacing, Color color, TextAnchor anchor, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text)) return;
        font.Request(text);
        if (font.pending)
        {
            // Submits quads already batched before Flush can change the atlas they sample.
            Rlgl.DrawRenderBatchActive();
            font.Flush();
        }
        // Read only after the flush, so the texture and glyph tables include the new characters.
        var f = font.font;
        if (f.Texture.Id == 0) return;
        float scale = lineH / f.BaseSize;
        float spacing = lineH * lineSpacing;

        // Lines and their widths in world units.
        int lines = 1;
        float maxW = 0f, w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { maxW = MathF.Max(maxW, w); w = 0f; lines++; continue; }
            w += Advance(f, cp) * scale;
        }
        // The last line has no newline to close it, so its width is counted here.
        maxW = MathF.Max(maxW, w);
        float totalH = lines * spacing;

        // The anchor value is row * 3 + column: 5 gives column 2 and row 1, so ox = -maxW and oy =
        // totalH / 2.
        int a = (int)anchor;
        float ox = (a % 3) switch { 0 => 0f, 1 => -maxW * 0.5f, _ => -maxW };
        float oy = (a / 3) switch { 0 => 0f, 1 => totalH * 0.5f, _ => totalH };

        var c = ToRl(color);
        // Culling applies when a batch is submitted, so earlier geometry goes out before it
        // changes; the flush before re-enabling it does the same for this text.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(ToNumerics(matrix));
        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, -1f);

        int line = 0;
        float x = LineStart(text, 0, alignment, maxW, f, scale) + ox;
        for (int i = 0; i < text.Length; i++)
        {
            int start = i;
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                line++;
                x = LineStart(text, i + 1, alignment, maxW, f, scale) + ox;
                continue;
            }
            int gi = font.GlyphIndex(cp);
            var rec = f.Recs[gi];
            var g = f.Glyphs[gi];
            if (cp != ' ' && cp != '\t')
            {
                // Padding widens the quad and its texture rectangle equally, so the glyph keeps
                // its size and place.
                float pad = f.GlyphPadding;
                float x0 = x + (g.OffsetX - pad) * scale;
                float top = oy - line * spacing - (g.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2 * pad) * scale;
                float bottom = top - (rec.Height + 2 * pad) * scale;
                float tw = f.Texture.Width, th = f.Texture.Height;
                float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, top, 0f);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, bottom, 0f);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, bottom, 0f);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, top, 0f);
            }
            x += Advance(f, cp) * scale;
            _ = start;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private float LineStart(string text, int from, TextAlignment align, float maxW, Font f, float scale)
    {
        if (align == TextAlignment.Left) return 0f;
        float w = 0f;
        for (int i = from; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') break;
            w += Advance(f, cp) * scale;
        }
        return align == TextAlignment.Center ? (maxW - w) * 0.5f : maxW - w;
    }

    private float Advance(Font f, int cp)
    {
        int gi = font.GlyphIndex(cp);
        var g = f.Glyphs[gi];
        // In unscaled atlas units; a glyph without an advance moves the pen by its rectangle's
        // width.
        return g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width;
    }

    /// <summary>
    /// Leaves i on the last char consumed, so the caller's i++ reaches the next character; an
    /// unpaired surrogate is returned as is.
    /// </summary>
    private static int NextCodepoint(string s, ref int i)
    {
        char ch = s[i];
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(ch, s[i]);
        }
        return ch;
    }
}
