using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>The kind of a <see cref="JsonVariant"/> node. JSON null has no node: it is a null reference.</summary>
public enum JsonKind
{
    Object,
    Array,
    Number,
    String,
    Boolean,
    /// <summary>Wraps a host object (a Lua function reference, an object userdata, …) that JSON text cannot hold.</summary>
    UserData,
}

/// <summary>Raised when JSON text does not parse.</summary>
public sealed class JsonVariantException : FormatException
{
    public JsonVariantException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A node of the JSON variant tree: objects with ordered keys, arrays, numbers (double), strings,
/// booleans, and a user-data node wrapping a host object. A JSON null is a null reference, so an
/// object may hold a key with no node and an array an empty entry.
/// </summary>
/// <remarks>
/// Lookup by key: an object yields the member or null for a missing key; an array always yields
/// null; a number, string, boolean or user-data node raises <see cref="InvalidOperationException"/>.
/// Conversions (<see cref="GetInt32"/> …) follow the invariant culture and raise when the node does
/// not convert; callers that want a default use the extensions in ClassExtension.JsonValueExtension.
/// </remarks>
public sealed class JsonVariant : IEnumerable<JsonVariant?>
{
    private readonly JsonKind m_Kind;
    private double m_Number;
    private readonly bool m_Refillable;
    private readonly bool m_Bool;
    private readonly string? m_String;
    private readonly object? m_UserData;
    private readonly List<KeyValuePair<string, JsonVariant?>>? m_Members;
    private Dictionary<string, int>? m_Index;
    private readonly List<JsonVariant?>? m_Items;

    private JsonVariant(JsonKind kind)
    {
        m_Kind = kind;
        if (kind == JsonKind.Object) m_Members = new List<KeyValuePair<string, JsonVariant?>>();
        else if (kind == JsonKind.Array) m_Items = new List<JsonVariant?>();
    }

    private JsonVariant(double number) { m_Kind = JsonKind.Number; m_Number = number; }

    private JsonVariant(JsonKind kind, bool refillable) { m_Kind = kind; m_Refillable = refillable; }

    private JsonVariant(bool value) { m_Kind = JsonKind.Boolean; m_Bool = value; }

    private JsonVariant(string value) { m_Kind = JsonKind.String; m_String = value; }

    private JsonVariant(JsonKind kind, object? userData) { m_Kind = kind; m_UserData = userData; }

    // ---- construction ----

    public static JsonVariant NewObject() => new(JsonKind.Object);

    public static JsonVariant NewArray() => new(JsonKind.Array);

    public static JsonVariant FromNumber(double value) => new(value);

    /// <summary>
    /// A number node its owner refills in place (payloads lent to a reader for one call, so a steady stream
    /// of them makes no garbage); every other node stays as made.
    /// </summary>
    public static JsonVariant NewRefillableNumber() => new(JsonKind.Number, refillable: true);

    /// <summary>Sets the number of a node made by <see cref="NewRefillableNumber"/>.</summary>
    public void Refill(double value)
    {
        if (!m_Refillable) throw new InvalidOperationException("only a refillable number node can be refilled");
        m_Number = value;
    }

    public static JsonVariant FromBoolean(bool value) => new(value);

    /// <summary>A string node; a null text gives no node (JSON null).</summary>
    public static JsonVariant? FromString(string? value) => value == null ? null : new JsonVariant(value);

    /// <summary>A node carrying a host object; the object may be null (a userdata that holds none).</summary>
    public static JsonVariant FromUserData(object? value) => new(JsonKind.UserData, value);

    public static implicit operator JsonVariant(double value) => new(value);

    public static implicit operator JsonVariant(float value) => new((double)value);

    public static implicit operator JsonVariant(int value) => new((double)value);

    public static implicit operator JsonVariant(long value) => new((double)value);

    public static implicit operator JsonVariant(bool value) => new(value);

    public static implicit operator JsonVariant?(string? value) => FromString(value);

    // ---- kind ----

    public JsonKind Kind => m_Kind;
    public bool IsObject => m_Kind == JsonKind.Object;
    public bool IsArray => m_Kind == JsonKind.Array;
    public bool IsNumber => m_Kind == JsonKind.Number;
    public bool IsString => m_Kind == JsonKind.String;
    public bool IsBoolean => m_Kind == JsonKind.Boolean;
    public bool IsUserData => m_Kind == JsonKind.UserData;

    /// <summary>The wrapped host object of a user-data node; null for every other kind.</summary>
    public object? UserData => m_UserData;

    /// <summary>Members of an object or elements of an array; 0 for the other kinds.</summary>
    public int Count => m_Kind switch
    {
        JsonKind.Object => m_Members!.Count,
        JsonKind.Array => m_Items!.Count,
        _ => 0,
    };

    // ---- objects ----

    /// <summary>
    /// Object member by key: null when missing (and always null on an array); setting adds the key at
    /// the end or replaces its value in place. A scalar node has no keys and raises.
    /// </summary>
    public JsonVariant? this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            if (m_Kind == JsonKind.Object)
            {
                int i = IndexOf(key);
                return i < 0 ? null : m_Members![i].Value;
            }
            if (m_Kind == JsonKind.Array) return null;
            throw new InvalidOperationException($"JSON {KindName} has no key '{key}'");
        }
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            RequireObject();
            int i = IndexOf(key);
            if (i >= 0) m_Members![i] = new KeyValuePair<string, JsonVariant?>(key, value);
            else
            {
                m_Members!.Add(new KeyValuePair<string, JsonVariant?>(key, value));
                m_Index?.Add(key, m_Members.Count - 1);
            }
        }
    }

    /// <summary>Whether an object holds the key (also when its value is null); false for other kinds.</summary>
    public bool ContainsKey(string key) => m_Kind == JsonKind.Object && IndexOf(key) >= 0;

    /// <summary>Removes an object member; true when it was present.</summary>
    public bool Remove(string key)
    {
        RequireObject();
        int i = IndexOf(key);
        if (i < 0) return false;
        m_Members!.RemoveAt(i);
        m_Index = null;
        return true;
    }

    /// <summary>An object's members in order; empty for the other kinds.</summary>
    /// <summary>An object's member <paramref name="i"/> (0 to <see cref="Count"/> − 1), without an enumerator.</summary>
    public KeyValuePair<string, JsonVariant?> MemberAt(int i) =>
        m_Members != null ? m_Members[i] : throw new InvalidOperationException("JSON " + KindName + " has no members");

    public IEnumerable<KeyValuePair<string, JsonVariant?>> Members =>
        m_Members ?? (IEnumerable<KeyValuePair<string, JsonVariant?>>)Array.Empty<KeyValuePair<string, JsonVariant?>>();

    /// <summary>An object's keys in order; empty for the other kinds.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            if (m_Members == null) yield break;
            foreach (var kv in m_Members) yield return kv.Key;
        }
    }

    private int IndexOf(string key)
    {
        var members = m_Members!;
        if (members.Count < 8)
        {
            for (int i = 0; i < members.Count; i++)
                if (string.Equals(members[i].Key, key, StringComparison.Ordinal)) return i;
            return -1;
        }
        if (m_Index == null)
        {
            m_Index = new Dictionary<string, int>(members.Count, StringComparer.Ordinal);
            for (int i = 0; i < members.Count; i++) m_Index[members[i].Key] = i;
        }
        return m_Index.TryGetValue(key, out int at) ? at : -1;
    }

    private void RequireObject()
    {
        if (m_Kind != JsonKind.Object) throw new InvalidOperationException($"JSON {KindName} is not an object");
    }

    // ---- arrays ----

    /// <summary>Array element by position (from 0); other kinds raise.</summary>
    public JsonVariant? this[int index]
    {
        get
        {
            RequireArray();
            return m_Items![index];
        }
        set
        {
            RequireArray();
            m_Items![index] = value;
        }
    }

    /// <summary>Appends to an array; a null value keeps an empty entry.</summary>
    public void Add(JsonVariant? value)
    {
        RequireArray();
        m_Items!.Add(value);
    }

    /// <summary>Removes every member or element.</summary>
    public void Clear()
    {
        if (m_Kind == JsonKind.Object) { m_Members!.Clear(); m_Index = null; }
        else if (m_Kind == JsonKind.Array) m_Items!.Clear();
        else throw new InvalidOperationException($"JSON {KindName} has no members");
    }

    /// <summary>The elements of an array, or the member values of an object, in order.</summary>
    public IEnumerator<JsonVariant?> GetEnumerator()
    {
        if (m_Items != null)
        {
            foreach (var v in m_Items) yield return v;
        }
        else if (m_Members != null)
        {
            foreach (var kv in m_Members) yield return kv.Value;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void RequireArray()
    {
        if (m_Kind != JsonKind.Array) throw new InvalidOperationException($"JSON {KindName} is not an array");
    }

    // ---- conversions ----

    /// <summary>The node as a double: numbers as they are, strings parsed, booleans 1 or 0.</summary>
    public double GetDouble() => m_Kind switch
    {
        JsonKind.Number => m_Number,
        JsonKind.String => double.Parse(m_String!, NumberStyles.Float, CultureInfo.InvariantCulture),
        JsonKind.Boolean => m_Bool ? 1 : 0,
        _ => throw new InvalidCastException($"JSON {KindName} is not a number"),
    };

    /// <summary>The node as a 32-bit float (<see cref="GetDouble"/> narrowed).</summary>
    public float GetSingle() => (float)GetDouble();

    /// <summary>The node as a 32-bit integer, truncated toward zero; out of range raises <see cref="OverflowException"/>.</summary>
    public int GetInt32()
    {
        double d = Math.Truncate(GetDouble());
        if (double.IsNaN(d) || d < int.MinValue || d > int.MaxValue)
            throw new OverflowException($"JSON number {Format(GetDouble())} does not fit a 32-bit integer");
        return (int)d;
    }

    /// <summary>The node as a boolean: booleans as they are, numbers true unless 0, strings "true"/"false" in any case.</summary>
    public bool GetBoolean() => m_Kind switch
    {
        JsonKind.Boolean => m_Bool,
        JsonKind.Number => m_Number != 0,
        JsonKind.String => bool.Parse(m_String!),
        _ => throw new InvalidCastException($"JSON {KindName} is not a boolean"),
    };

    /// <summary>The node as a text: a string's own text, a number's shortest invariant form, "true"/"false".</summary>
    public string GetString() => m_Kind switch
    {
        JsonKind.String => m_String!,
        JsonKind.Number => Format(m_Number),
        JsonKind.Boolean => m_Bool ? "true" : "false",
        _ => throw new InvalidCastException($"JSON {KindName} is not a text"),
    };

    public static explicit operator double(JsonVariant v) => v.GetDouble();
    public static explicit operator float(JsonVariant v) => v.GetSingle();
    public static explicit operator int(JsonVariant v) => v.GetInt32();
    public static explicit operator bool(JsonVariant v) => v.GetBoolean();
    public static explicit operator string(JsonVariant v) => v.GetString();

    private string KindName => m_Kind switch
    {
        JsonKind.Object => "object",
        JsonKind.Array => "array",
        JsonKind.Number => "number",
        JsonKind.String => "string",
        JsonKind.Boolean => "boolean",
        _ => "user data",
    };

    private static string Format(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    // ---- reading ----

    private static readonly JsonReaderOptions s_ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 512,
    };

    /// <summary>Parses JSON text; the literal null gives null. Bad text raises <see cref="JsonVariantException"/>.</summary>
    public static JsonVariant? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int n = Encoding.UTF8.GetBytes(text, rented);
            return Parse(new ReadOnlySpan<byte>(rented, 0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Parses UTF-8 JSON; a leading byte-order mark is skipped.</summary>
    public static JsonVariant? Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, s_ReaderOptions);
        try
        {
            if (!reader.Read()) throw new JsonVariantException("JSON text is empty");
            var result = ReadValue(ref reader);
            if (reader.Read()) throw new JsonVariantException("JSON text has content after its value");
            return result;
        }
        catch (JsonException ex)
        {
            throw new JsonVariantException(ex.Message, ex);
        }
    }

    /// <summary>Parses JSON text; false (and null) when it does not parse.</summary>
    public static bool TryParse(string text, out JsonVariant? value)
    {
        try
        {
            value = Parse(text);
            return true;
        }
        catch (JsonVariantException)
        {
            value = null;
            return false;
        }
    }

    private static JsonVariant? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var obj = NewObject();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    obj[key] = ReadValue(ref reader);
                }
                return obj;
            }
            case JsonTokenType.StartArray:
            {
                var arr = NewArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    arr.m_Items!.Add(ReadValue(ref reader));
                return arr;
            }
            case JsonTokenType.String:
                return new JsonVariant(reader.GetString()!);
            case JsonTokenType.Number:
                return new JsonVariant(reader.GetDouble());
            case JsonTokenType.True:
                return new JsonVariant(true);
            case JsonTokenType.False:
                return new JsonVariant(false);
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonVariantException($"unexpected JSON token {reader.TokenType}");
        }
    }

    // ---- writing ----

    private static readonly JsonWriterOptions s_Compact = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonWriterOptions s_Pretty = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
        SkipValidation = true,
    };

    /// <summary>
    /// JSON text of this node, compact unless <paramref name="pretty"/>. A user-data node is written as
    /// the text form of its object (null when it holds none); a number that JSON cannot hold (NaN,
    /// infinities) is written as null.
    /// </summary>
    public string ToJson(bool pretty = false) => ToJson(this, pretty);

    /// <summary>JSON text of a node or of JSON null.</summary>
    public static string ToJson(JsonVariant? value, bool pretty = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, pretty ? s_Pretty : s_Compact))
        {
            Write(w, value, 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private const int MaxWriteDepth = 512;

    private static void Write(Utf8JsonWriter w, JsonVariant? v, int depth)
    {
        if (v == null) { w.WriteNullValue(); return; }
        // A tree that contains itself would otherwise recurse until the process dies.
        if (depth > MaxWriteDepth) throw new InvalidOperationException("JSON tree nests deeper than " + MaxWriteDepth + " levels");
        switch (v.m_Kind)
        {
            case JsonKind.Object:
                w.WriteStartObject();
                foreach (var kv in v.m_Members!)
                {
                    w.WritePropertyName(kv.Key);
                    Write(w, kv.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case JsonKind.Array:
                w.WriteStartArray();
                foreach (var item in v.m_Items!) Write(w, item, depth + 1);
                w.WriteEndArray();
                break;
            case JsonKind.Number:
                if (double.IsFinite(v.m_Number)) w.WriteNumberValue(v.m_Number);
                else w.WriteNullValue();
                break;
            case JsonKind.String:
                w.WriteStringValue(v.m_String);
                break;
            case JsonKind.Boolean:
                w.WriteBooleanValue(v.m_Bool);
                break;
            default:
                string? text = v.m_UserData?.ToString();
                if (text == null) w.WriteNullValue();
                else w.WriteStringValue(text);
                break;
        }
    }

    /// <summary>The compact JSON text.</summary>
    public override string ToString() => ToJson(this);
}
