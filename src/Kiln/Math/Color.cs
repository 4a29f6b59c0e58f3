/*
 * Holds colours as four floats (Color) or four bytes (Color32) and converts them to and from
 * Vector4, HSV and HTML text. Implicit conversions join the types: going to Color32 clamps and
 * rounds, while Color's constructors and operators do not clamp, so arithmetic can leave 0..1
 * until then. ColorUtility parses and prints by way of Color32, so colour text carries eight bits
 * per channel.
 */
using System.Globalization;

namespace Kiln;

/// <summary>An RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color yellow => new(1f, 0.921568632f, 0.0156862754f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Indices 0 to 3 are r, g, b, a; others throw on both read and write.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Invalid Color index(" + index.ToString(CultureInfo.InvariantCulture) + ")!") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index(" + index.ToString(CultureInfo.InvariantCulture) + ")!");
            }
        }
    }

    /// <summary>
    /// The weights sum to 1, so white gives 1 and black 0. Alpha has no part in it.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>This colour read as gamma-space, converted to linear space (alpha unchanged).</summary>
    public readonly Color linear => new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    /// <summary>This colour read as linear-space, converted to gamma space (alpha unchanged).</summary>
    public readonly Color gamma => new(Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    /// <summary>
    /// A t outside 0..1 stops at x or y; LerpUnclamped carries on past them, so 0.2 to 0.6 at t 1.5
    /// gives 0.8.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));
    public static Color LerpUnclamped(Color x, Color y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// H comes out as a fraction of the full circle, not in degrees, and alpha is dropped. V is the
    /// largest channel and can exceed 1 for bright colours. For example (1, 0.5, 0) gives H of
    /// about 0.083, S 1 and V 1.
    /// </summary>
    public static void RGBToHSV(Color rgb, out float H, out float S, out float V)
    {
        float max = rgb.maxColorComponent;
        float min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        float delta = max - min;
        V = max;
        // Black has max 0, so the guard avoids dividing by zero.
        S = max > 0f ? delta / max : 0f;
        // A grey has no hue; leaving here with H 0 avoids 0 / 0 below.
        if (delta <= 0f) { H = 0f; return; }
        float h;
        // Exact comparison works because max is a copy of one of the channels. The offsets 0, 2
        // and 4 put red, green and blue a third of the circle apart, counted in sixths.
        if (max == rgb.r) h = (rgb.g - rgb.b) / delta;
        else if (max == rgb.g) h = 2f + (rgb.b - rgb.r) / delta;
        else h = 4f + (rgb.r - rgb.g) / delta;
        h /= 6f;
        // Red with more blue than green falls below zero: (1, 0, 0.5) gives about -0.083, which
        // wraps to 0.917.
        if (h < 0f) h += 1f;
        H = h;
    }

    /// <summary>
    /// Passing hdr as true leaves channels above 1 as they are.
    /// </summary>
    public static Color HSVToRGB(float H, float S, float V) => HSVToRGB(H, S, V, true);

    public static Color HSVToRGB(float H, float S, float V, bool hdr)
    {
        Color c = new(V, V, V, 1f);
        if (S == 0f) return c;
        if (V == 0f) return black;
        float h = H * 6f;
        // i is the sixth of the colour circle that the hue falls in, and f is how far through it,
        // from 0 up to 1.
        int i = (int)MathF.Floor(h);
        float f = h - i;
        // p is the lowest channel; q falls from V to p and t rises from p to V as f grows. H 0.25
        // with S and V at 1 gives i 1, f 0.5 and q 0.5, so the colour is (0.5, 1, 0).
        float p = V * (1f - S), q = V * (1f - S * f), t = V * (1f - S * (1f - f));
        // The second modulo brings negative sectors into 0..5, so -1 becomes 5. H 1 gives i 6,
        // which wraps to 0, the same red as H 0.
        switch (((i % 6) + 6) % 6)
        {
            case 0: c.r = V; c.g = t; c.b = p; break;
            case 1: c.r = q; c.g = V; c.b = p; break;
            case 2: c.r = p; c.g = V; c.b = t; break;
            case 3: c.r = p; c.g = q; c.b = V; break;
            case 4: c.r = t; c.g = p; c.b = V; break;
            default: c.r = V; c.g = p; c.b = q; break;
        }
        if (!hdr)
        {
            c.r = Mathf.Clamp01(c.r); c.g = Mathf.Clamp01(c.g); c.b = Mathf.Clamp01(c.b);
        }
        return c;
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: an opaque colour times 0.5 also becomes half transparent. Build a new
    /// Color from the channels to dim it alone.
    /// </summary>
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    public static Color operator *(float d, Color x) => x * d;
    public static Color operator /(Color x, float d) => new(x.r / d, x.g / d, x.b / d, x.a / d);
    /// <summary>
    /// Compares by Vector4's == operator, whereas Equals tests each channel with float.Equals,
    /// under which NaN equals NaN.
    /// </summary>
    public static bool operator ==(Color x, Color y) => (Vector4)x == (Vector4)y;
    public static bool operator !=(Color x, Color y) => !(x == y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => ((Vector4)this).GetHashCode();

    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        // A null provider means the invariant culture, so the decimal separator does not follow
        // the machine's settings.
        provider ??= CultureInfo.InvariantCulture;
        format ??= "F3";
        return "RGBA(" + r.ToString(format, provider) + ", " + g.ToString(format, provider) + ", " + b.ToString(format, provider) + ", " + a.ToString(format, provider) + ")";
    }
}

/// <summary>An RGBA colour in bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping first keeps the cast within a byte. Rounding takes the nearest value, and a tie
    /// goes to the even one: 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public static Color32 Lerp(Color32 x, Color32 y, float t)
    {
        t = Mathf.Clamp01(t);
        // Bytes widen to int before subtracting, so falling channels work. The cast cuts the
        // fraction off: 0 to 255 at 0.5 gives 127, not 128.
        return new((byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));
    }

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each byte has its own eight bits, so different colours have different hashes.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", r, g, b, a);
}

/// <summary>Colour text in the HTML forms: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and colour names.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Names match in any letter case. Some differ from Color's properties of the same name:
    /// "green" here is 128, while "lime" is the full green of Color.green.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["black"] = new(0, 0, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
    };

    /// <summary>
    /// Hex forms need the leading '#'; other text is looked up as a name. On failure the result is
    /// false and color is opaque black.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = new Color(0f, 0f, 0f, 1f);
        if (string.IsNullOrEmpty(htmlString)) return false;
        if (htmlString[0] != '#')
        {
            if (!s_Names.TryGetValue(htmlString, out var named)) return false;
            color = named;
            return true;
        }
        ReadOnlySpan<char> hex = htmlString.AsSpan(1);
        Span<byte> v = stackalloc byte[4];
        // The three- and six-digit forms carry no alpha, so they stay opaque.
        v[3] = 255;
        switch (hex.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    if (d < 0) return false;
                    // Times 17 doubles the digit, as the short form means: F gives 255 and 8 gives
                    // 136, which is 88 in hex.
                    v[i] = (byte)(d * 17);
                }
                break;
            case 6:
            case 8:
                // Two digits make one channel, so this runs three or four times; "80" gives 8 * 16
                // + 0 = 128.
                for (int i = 0; i < hex.Length / 2; i++)
                {
                    int hi = HexDigit(hex[2 * i]), lo = HexDigit(hex[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    v[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        color = new Color32(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// Gives -1 for a character that is not a hex digit, which the parser turns into a failure.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Writes no '#', so add one before handing the text to TryParseHtmlString, which would
    /// otherwise look it up as a name. Channels outside 0..1 are clamped by the conversion to
    /// Color32.
    /// </summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", c.r, c.g, c.b);
    }

    /// <summary>
    /// Alpha comes last: (1, 0.5, 0, 1) gives FF8000FF.
    /// </summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", c.r, c.g, c.b, c.a);
    }
}
