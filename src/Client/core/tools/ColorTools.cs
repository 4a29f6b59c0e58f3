using System.Globalization;
using Kiln;

/// <summary>Colours from packed 0xRRGGBBAA values and hexadecimal text, and back.</summary>
public static class ColorTools
{
    public static Color ToColor(uint colorValue)
        => new(((colorValue >> 24) & 0xFF) / 255f, ((colorValue >> 16) & 0xFF) / 255f, ((colorValue >> 8) & 0xFF) / 255f, (colorValue & 0xFF) / 255f);

    /// <summary>"#RRGGBB", "#RRGGBBAA", "0x…" or bare digits; six digits or fewer get alpha FF.</summary>
    public static Color ToColor(string hexColor)
    {
        string digits = hexColor;
        if (digits.StartsWith('#')) digits = digits.Substring(1);
        else if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) digits = digits.Substring(2);
        if (digits.Length == 0 || digits.Length > 8
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            throw new FormatException("\"" + hexColor + "\" is not a hexadecimal colour");
        if (digits.Length <= 6) value = (value << 8) | 0xFF;
        return ToColor(value);
    }

    /// <summary>"#RRGGBBAA" in upper-case digits, each component × 255 rounded halves to even, not clamped.</summary>
    public static string ToHexColor(this Color color)
        => string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}{3:X2}",
            (int)MathF.Round(color.r * 255f), (int)MathF.Round(color.g * 255f), (int)MathF.Round(color.b * 255f), (int)MathF.Round(color.a * 255f));

    /// <summary>A colour as is, or an HTML colour text (transparent black with a warning when it does not parse).</summary>
    public static Color ConvertToColor(object? obj)
    {
        if (obj is Color c) return c;
        if (obj is string text)
        {
            if (ColorUtility.TryParseHtmlString(text, out var parsed)) return parsed;
            LogMgr.W("Can't parse \"{0}\" to a Kiln.Color. Fallback to Color.clear.", text);
            return Color.clear;
        }
        throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture, "Can't cast {0} to Kiln.Color", obj));
    }
}
