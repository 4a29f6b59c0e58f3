using System.Text.Json;

/// <summary>Typed reads of JSON variants with defaults, and conversion of host objects into variant trees.</summary>
public static class JSONTools
{
    /// <summary>
    /// The enumeration value a variant names, of the type of <paramref name="def"/>: a number that is a
    /// defined value, or a text that is a value's name in any letter case. Anything else gives
    /// <paramref name="def"/>; a text naming no value is logged as an error first.
    /// </summary>
    public static Enum ToEnum(JsonVariant? self, Enum def)
    {
        ArgumentNullException.ThrowIfNull(def);
        Type type = def.GetType();
        if (self == null) return def;
        try
        {
            if (self.IsNumber)
            {
                int n = self.GetInt32();
                object value = Enum.ToObject(type, n);
                return Enum.IsDefined(type, value) ? (Enum)value : def;
            }
            if (self.IsString)
            {
                string text = self.GetString();
                if (string.IsNullOrEmpty(text)) return def;
                return (Enum)FindName(type, text);
            }
            return def;
        }
        catch (Exception ex)
        {
            LogHook.E("JSON->Enum({0}) Fail: {1}", type.FullName, ex.Message);
            return def;
        }
    }

    /// <summary>The typed form of <see cref="ToEnum(JsonVariant?, Enum)"/>.</summary>
    public static T ToEnum<T>(JsonVariant? self, T def) where T : struct, Enum => (T)ToEnum(self, (Enum)def);

    // Names only: Enum.Parse would also take digits and comma lists, which the setting files never mean.
    private static object FindName(Type type, string text)
    {
        string[] names = Enum.GetNames(type);
        foreach (string name in names)
            if (string.Equals(name, text, StringComparison.Ordinal)) return Enum.Parse(type, name);
        foreach (string name in names)
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(type, name);
        throw new ArgumentException($"Requested value '{text}' was not found.");
    }

    /// <summary>The member <paramref name="key"/> of <paramref name="self"/> as a float, or the default when missing.</summary>
    public static float ConvTo(JsonVariant self, string key, float def)
    {
        ArgumentNullException.ThrowIfNull(self);
        JsonVariant? v = self[key];
        return v == null ? def : v.GetSingle();
    }

    /// <summary>The member <paramref name="key"/> of <paramref name="self"/> as a text, or the default when missing.</summary>
    public static string ConvTo(JsonVariant self, string key, string def)
    {
        ArgumentNullException.ThrowIfNull(self);
        JsonVariant? v = self[key];
        return v == null ? def : v.GetString();
    }

    /// <summary>The member <paramref name="key"/> of <paramref name="self"/> through <see cref="ToEnum(JsonVariant?, Enum)"/>, or the default when missing.</summary>
    public static Enum ConvTo(JsonVariant self, string key, Enum def)
    {
        ArgumentNullException.ThrowIfNull(self);
        JsonVariant? v = self[key];
        return v == null ? def : ToEnum(v, def);
    }

    /// <summary>The typed form of the enumeration <c>ConvTo</c>.</summary>
    public static T ConvTo<T>(JsonVariant self, string key, T def) where T : struct, Enum => (T)ConvTo(self, key, (Enum)def);

    private static readonly JsonSerializerOptions s_SerializerOptions = new() { IncludeFields = true };

    /// <summary>A new variant tree from the object's compact JSON text (a variant is copied; null gives null).</summary>
    public static JsonVariant? ToVariant(object? obj)
    {
        string text = obj switch
        {
            null => "null",
            JsonVariant v => v.ToJson(),
            _ => JsonSerializer.Serialize(obj, obj.GetType(), s_SerializerOptions),
        };
        return JsonVariant.Parse(text);
    }
}
