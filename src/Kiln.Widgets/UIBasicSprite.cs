namespace Kiln.Widgets;

/// <summary>
/// What sprites and texture widgets share: how the picture fills the rectangle (simple, nine-slice or
/// filled) and the draw region, the part of the rectangle drawn (x min, y min, x max, y max as fractions).
/// </summary>
public abstract class UIBasicSprite : UIWidget
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Filled = 3,
    }

    public enum FillDirection
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private FillDirection m_FillDirection = FillDirection.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_Invert;
    [SerializeField] private Vector4 m_DrawRegion = new(0f, 0f, 1f, 1f);

    public Type type
    {
        get => m_Type;
        set { if (m_Type != value) { m_Type = value; MarkAsChanged(); } }
    }

    public FillDirection fillDirection
    {
        get => m_FillDirection;
        set { if (m_FillDirection != value) { m_FillDirection = value; MarkAsChanged(); } }
    }

    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            float v = Mathf.Clamp01(value);
            if (m_FillAmount != v) { m_FillAmount = v; MarkAsChanged(); }
        }
    }

    public bool invert
    {
        get => m_Invert;
        set { if (m_Invert != value) { m_Invert = value; MarkAsChanged(); } }
    }

    public Vector4 drawRegion
    {
        get => m_DrawRegion;
        set
        {
            var v = new Vector4(Mathf.Clamp01(value.x), Mathf.Clamp01(value.y), Mathf.Clamp01(value.z), Mathf.Clamp01(value.w));
            if (m_DrawRegion != v) { m_DrawRegion = v; MarkAsChanged(); }
        }
    }

    /// <summary>The picture's rectangle in texture fractions (v from the bottom), or false when there is nothing to draw.</summary>
    protected abstract bool GetUV(out Rect outer, out Vector4 borderPixels, out Vector2 texSize);

    protected override void OnFill(UIGeometry g)
    {
        if (!GetUV(out var uv, out var border, out var texSize)) return;
        Color32 c = color;
        var r = localRect;
        var dr = m_DrawRegion;
        float x0 = r.xMin + r.width * dr.x, x1 = r.xMin + r.width * dr.z;
        float y0 = r.yMin + r.height * dr.y, y1 = r.yMin + r.height * dr.w;
        float u0 = uv.xMin + uv.width * dr.x, u1 = uv.xMin + uv.width * dr.z;
        float v0 = uv.yMin + uv.height * dr.y, v1 = uv.yMin + uv.height * dr.w;
        if (x1 <= x0 || y1 <= y0) return;
        switch (m_Type)
        {
            case Type.Sliced when border != Vector4.zero:
                FillSliced(g, r, uv, border, texSize, c);
                break;
            case Type.Filled:
                FillFilled(g, x0, y0, x1, y1, u0, v0, u1, v1, c);
                break;
            default:
                g.AddQuad(x0, y0, x1, y1, u0, v0, u1, v1, c);
                break;
        }
    }

    /// <summary>Nine quads: corners at their pixel size (shrunk when the rectangle is smaller), edges and middle stretched.</summary>
    private static void FillSliced(UIGeometry g, Rect r, Rect uv, Vector4 b, Vector2 tex, Color32 c)
    {
        // b: left, bottom, right, top in pixels.
        float l = b.x, bo = b.y, ri = b.z, t = b.w;
        float sx = l + ri > r.width && l + ri > 0f ? r.width / (l + ri) : 1f;
        float sy = bo + t > r.height && bo + t > 0f ? r.height / (bo + t) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l * sx, r.xMax - ri * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo * sy, r.yMax - t * sy, r.yMax };
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + l / tex.x, uv.xMax - ri / tex.x, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + bo / tex.y, uv.yMax - t / tex.y, uv.yMax };
        // The stretched middle samples half a texel inside its own slice: filtering at its seams would
        // otherwise blend the border's texels across the whole stretch.
        Span<float> mu = stackalloc float[2], mv = stackalloc float[2];
        Inset(us[1], us[2], tex.x, mu);
        Inset(vs[1], vs[2], tex.y, mv);
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                float u0 = xi == 1 ? mu[0] : us[xi], u1 = xi == 1 ? mu[1] : us[xi + 1];
                float v0 = yi == 1 ? mv[0] : vs[yi], v1 = yi == 1 ? mv[1] : vs[yi + 1];
                g.AddQuad(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], u0, v0, u1, v1, c);
            }
    }

    /// <summary>The range [a, b] (texture fractions) moved half a texel in at both ends; its middle when it holds one texel or less.</summary>
    private static void Inset(float a, float b, float texels, Span<float> into)
    {
        float half = texels > 0f ? 0.5f / texels : 0f;
        if (b - a <= 2f * half)
        {
            into[0] = into[1] = (a + b) * 0.5f;
            return;
        }
        into[0] = a + half;
        into[1] = b - half;
    }

    private void FillFilled(UIGeometry g, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        float f = m_FillAmount;
        if (f <= 0f) return;
        switch (m_FillDirection)
        {
            case FillDirection.Horizontal:
            {
                float w = x1 - x0, uw = u1 - u0;
                if (m_Invert) { x0 = x1 - w * f; u0 = u1 - uw * f; }
                else { x1 = x0 + w * f; u1 = u0 + uw * f; }
                g.AddQuad(x0, y0, x1, y1, u0, v0, u1, v1, c);
                return;
            }
            case FillDirection.Vertical:
            {
                float h = y1 - y0, vh = v1 - v0;
                if (m_Invert) { y0 = y1 - h * f; v0 = v1 - vh * f; }
                else { y1 = y0 + h * f; v1 = v0 + vh * f; }
                g.AddQuad(x0, y0, x1, y1, u0, v0, u1, v1, c);
                return;
            }
        }
        // Radial fills sweep quadrants around a centre, each a quarter turn between two of its edges.
        var q = new Quad(x0, y0, x1, y1, u0, v0, u1, v1);
        float cx = 0.5f, cy = 0.5f;
        switch (m_FillDirection)
        {
            case FillDirection.Radial90:
                // Around the bottom-left corner, from the bottom edge up to the left one.
                Sector(g, q, c, 0f, 0f, 1f, 0f, 0f, 1f, f, m_Invert);
                return;
            case FillDirection.Radial180:
            {
                // Around the middle of the bottom edge, from the left, over the top, to the right.
                float a = Mathf.Clamp01(f * 2f), b = Mathf.Clamp01(f * 2f - 1f);
                if (!m_Invert)
                {
                    Sector(g, q, c, cx, 0f, -0.5f, 0f, 0f, 1f, a, false);
                    if (b > 0f) Sector(g, q, c, cx, 0f, 0f, 1f, 0.5f, 0f, b, false);
                }
                else
                {
                    Sector(g, q, c, cx, 0f, 0.5f, 0f, 0f, 1f, a, false);
                    if (b > 0f) Sector(g, q, c, cx, 0f, 0f, 1f, -0.5f, 0f, b, false);
                }
                return;
            }
            default:
            {
                // Around the centre, clockwise from the top (counter-clockwise when inverted).
                float s = m_Invert ? -0.5f : 0.5f;
                Span<float> dirs = stackalloc float[] { 0f, 0.5f, s, 0f, 0f, -0.5f, -s, 0f, 0f, 0.5f };
                for (int k = 0; k < 4; k++)
                {
                    float part = Mathf.Clamp01(f * 4f - k);
                    if (part <= 0f) break;
                    Sector(g, q, c, cx, cy, dirs[k * 2], dirs[k * 2 + 1], dirs[k * 2 + 2], dirs[k * 2 + 3], part, false);
                }
                return;
            }
        }
    }

    private readonly struct Quad
    {
        internal readonly float x0, y0, x1, y1, u0, v0, u1, v1;

        internal Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
        {
            this.x0 = x0; this.y0 = y0; this.x1 = x1; this.y1 = y1;
            this.u0 = u0; this.v0 = v0; this.u1 = u1; this.v1 = v1;
        }

        /// <summary>A vertex at fractions (fx, fy) of the rectangle.</summary>
        internal QuadVertex At(float fx, float fy, Color32 c) =>
            new(new Vector3(x0 + (x1 - x0) * fx, y0 + (y1 - y0) * fy, 0f), new Vector2(u0 + (u1 - u0) * fx, v0 + (v1 - v0) * fy), c);
    }

    /// <summary>
    /// The part of the quadrant with corner O = (ox, oy) and edges along e1 and e2 (fractions of the rectangle)
    /// that lies within <paramref name="amount"/> of a quarter turn from e1 towards e2: a triangle up to half
    /// way, then a four-sided shape, drawn as one quad.
    /// </summary>
    private static void Sector(UIGeometry g, in Quad q, Color32 c, float ox, float oy, float e1x, float e1y, float e2x, float e2y, float amount, bool invert)
    {
        if (invert) { (e1x, e2x) = (e2x, e1x); (e1y, e2y) = (e2y, e1y); }
        if (amount <= 0f) return;
        float ang = amount * MathF.PI * 0.5f;
        // In the quadrant's own unit square: a along e1, b along e2.
        float a3, b3, a4, b4;
        if (ang <= MathF.PI * 0.25f)
        {
            a3 = 1f; b3 = MathF.Tan(ang);
            a4 = a3; b4 = b3;
        }
        else
        {
            a3 = 1f; b3 = 1f;
            a4 = amount >= 1f ? 0f : 1f / MathF.Tan(ang); b4 = 1f;
        }
        g.Add(q.At(ox, oy, c));
        g.Add(q.At(ox + e1x, oy + e1y, c));
        g.Add(q.At(ox + e1x * a3 + e2x * b3, oy + e1y * a3 + e2y * b3, c));
        g.Add(q.At(ox + e1x * a4 + e2x * b4, oy + e1y * a4 + e2y * b4, c));
    }
}
