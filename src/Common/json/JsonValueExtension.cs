namespace ClassExtension;

/// <summary>Conversions of a JSON variant that give a default instead of failing (a null variant included).</summary>
public static class JsonValueExtension
{
    /// <summary>Read as a 32-bit float and truncated toward zero, so integers beyond 2^24 lose their lowest bits.</summary>
    public static int ConvToInt(this JsonVariant? self, int defaultValue)
    {
        if (self == null) return defaultValue;
        try
        {
            float f = self.GetSingle();
            if (float.IsNaN(f) || f >= 2147483648f || f < -2147483648f) return defaultValue;
            return (int)f;
        }
        catch (Exception) { return defaultValue; }
    }

    public static float ConvToFloat(this JsonVariant? self, float defaultValue)
    {
        if (self == null) return defaultValue;
        try { return self.GetSingle(); }
        catch (Exception) { return defaultValue; }
    }

    public static bool ConvToBoolean(this JsonVariant? self, bool defaultValue)
    {
        if (self == null) return defaultValue;
        try { return self.GetBoolean(); }
        catch (Exception) { return defaultValue; }
    }

    public static string ConvToString(this JsonVariant? self, string defaultValue)
    {
        if (self == null) return defaultValue;
        try { return self.GetString(); }
        catch (Exception) { return defaultValue; }
    }
}
