using System.Globalization;
using Battle.Core;

namespace Battle;

/// <summary>Reads the keys of a battle record by their kinds; whatever does not read raises <see cref="RecordException"/>.</summary>
static class RecordKeys
{
    /// <summary>The data itself, which must be a record.</summary>
    public static JsonVariant Record(JsonVariant? data)
    {
        if (data == null || !data.IsObject)
            throw new RecordException(null, "not a record (" + KindOf(data) + ")");
        return data;
    }

    /// <summary>A text: a string as it is, a number as its invariant decimal text; missing gives null.</summary>
    public static string? Text(JsonVariant data, string key)
    {
        var v = data[key];
        if (v == null)
            return null;
        if (v.IsString)
            return v.GetString();
        if (v.IsNumber)
            return v.GetDouble().ToString("R", CultureInfo.InvariantCulture);
        throw new RecordException(key, "a text is required, not " + KindOf(v));
    }

    /// <summary>A required integer: the number rounded half to even, within 32 bits.</summary>
    public static int Int(JsonVariant data, string key)
    {
        try
        {
            return IntOf(data[key]);
        }
        catch (RecordException ex)
        {
            throw ex.Under(key);
        }
    }

    /// <summary>A required number in single precision.</summary>
    public static float Float(JsonVariant data, string key)
    {
        var v = data[key];
        if (v == null)
            throw new RecordException(key, "missing (a number is required)");
        if (!v.IsNumber)
            throw new RecordException(key, "a number is required, not " + KindOf(v));
        return (float)v.GetDouble();
    }

    /// <summary>A required boolean; a number is true when not 0.</summary>
    public static bool Bool(JsonVariant data, string key)
    {
        var v = data[key];
        if (v == null)
            throw new RecordException(key, "missing (a boolean is required)");
        if (v.IsBoolean || v.IsNumber)
            return v.GetBoolean();
        throw new RecordException(key, "a boolean is required, not " + KindOf(v));
    }

    /// <summary>Required seconds, as logic frames.</summary>
    public static int Seconds(JsonVariant data, string key) => BattleNum.S2F(Float(data, key));

    /// <summary>A number in single precision, or the default when missing.</summary>
    public static float FloatOr(JsonVariant data, string key, float def)
    {
        var v = data[key];
        if (v == null)
            return def;
        if (!v.IsNumber)
            throw new RecordException(key, "a number is required, not " + KindOf(v));
        return (float)v.GetDouble();
    }

    /// <summary>A number in single precision truncated toward zero, or the default when missing.</summary>
    public static int IntOr(JsonVariant data, string key, int def)
    {
        var v = data[key];
        if (v == null)
            return def;
        float f = FloatOr(data, key, def);
        if (!(f >= int.MinValue && f < 2147483648f))
            throw new RecordException(key, "the number " + Format(v) + " does not fit 32 bits");
        return (int)f;
    }

    /// <summary>A nested record: an object, or malformed when missing or of another kind.</summary>
    public static JsonVariant RequiredRecord(JsonVariant data, string key)
    {
        var v = data[key];
        if (v == null)
            throw new RecordException(key, "missing (a record is required)");
        if (!v.IsObject)
            throw new RecordException(key, "a record is required, not " + KindOf(v));
        return v;
    }

    /// <summary>A nested record, or null when missing or not a record.</summary>
    public static JsonVariant? OptionalRecord(JsonVariant data, string key)
    {
        var v = data[key];
        return v != null && v.IsObject ? v : null;
    }

    /// <summary>A required array.</summary>
    public static JsonVariant Array(JsonVariant data, string key)
    {
        var v = data[key];
        if (v == null)
            throw new RecordException(key, "missing (an array is required)");
        if (!v.IsArray)
            throw new RecordException(key, "an array is required, not " + KindOf(v));
        return v;
    }

    /// <summary>An array, or null when missing or not an array.</summary>
    public static JsonVariant? OptionalArray(JsonVariant data, string key)
    {
        var v = data[key];
        return v != null && v.IsArray ? v : null;
    }

    /// <summary>The elements of an array as integers, each by the integer rule.</summary>
    public static List<int> IntList(JsonVariant array, string key)
    {
        var list = new List<int>(array.Count);
        for (int i = 0; i < array.Count; i++)
        {
            try
            {
                list.Add(IntOf(array[i]));
            }
            catch (RecordException ex)
            {
                throw ex.UnderIndex(i).Under(key);
            }
        }
        return list;
    }

    /// <summary>The integer rule on one value; the caller adds the key.</summary>
    public static int IntOf(JsonVariant? v)
    {
        if (v == null)
            throw new RecordException(null, "missing (an integer is required)");
        if (!v.IsNumber)
            throw new RecordException(null, "an integer is required, not " + KindOf(v));
        if (!BattleNum.TryToIntHalfEven(v.GetDouble(), out int n))
            throw new RecordException(null, "the number " + Format(v) + " does not fit 32 bits");
        return n;
    }

    public static string KindOf(JsonVariant? v) => v == null ? "nothing" : v.Kind switch
    {
        JsonKind.Object => "a record",
        JsonKind.Array => "an array",
        JsonKind.Number => "the number " + Format(v),
        JsonKind.String => "the text \"" + v.GetString() + "\"",
        JsonKind.Boolean => v.GetBoolean() ? "true" : "false",
        _ => "a host value",
    };

    static string Format(JsonVariant v) => v.GetDouble().ToString("R", CultureInfo.InvariantCulture);
}
