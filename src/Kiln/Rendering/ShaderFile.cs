/*
 * Turns JSON text into a Shader, checking it on the way. Read takes the name first, because the
 * messages after it carry it, then the queue, the properties and the passes, and builds the shader
 * once those have parsed. Load does the same and then registers the result, so calling Read alone
 * leaves what Shader.Find returns unchanged. The helpers for numbers, switches, enum names and
 * code throw FormatException on a value of the wrong kind, while a missing optional value gives a
 * default.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kiln;

/// <summary>
/// A shader as a content file (JSON):
/// <code>
/// { "name": "FX/Tint", "queue": 3000,
///   "properties": { "_Color": { "type": "color", "default": [1, 1, 1, 1] },
///                   "_MainTex": { "type": "texture", "default": "white" } },
///   "passes": [ { "blend": "alpha", "zWrite": false, "zTest": true, "cull": "off",
///                 "fragment": "uniform vec4 _Color; void main() { finalColor = _Color * fragColor; }" } ] }
/// </code>
/// "queue" is a number or "Background", "Geometry", "AlphaTest", "Transparent", "Overlay" with an optional
/// "+N" or "-N". Property types: color, vector, float, int, texture, matrix. "blend": off, alpha, additive,
/// multiply. "cull": back, front, off. Code is GLSL 330 without the version line, a string or an array of
/// lines; a pass without "vertex" uses the standard vertex stage, whose outputs fragTexCoord, fragNormal
/// (world), fragColor and fragWorldPos the fragment stage receives. Every stage sees the engine's uniforms
/// (kiln_MatrixMVP, kiln_ObjectToWorld, kiln_Time, the lights…) and kiln_Lighting(worldPos, normal).
/// </summary>
public static class ShaderFile
{
    /// <summary>Reads a shader; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static Shader Read(string json)
    {
        var node = ObjectJson.ParseObject(json, "shader");
        // Str gives null for a value that is not a string too, so "name": 5 is reported the same
        // way as a missing name.
        string name = Str(node, "name") ?? throw new FormatException("shader: no \"name\"");
        // A missing key and a JSON null both read as null here and mean Geometry. A fraction is
        // cut off: 2450.9 becomes 2450.
        int queue = node["queue"] switch
        {
            null => RenderQueue.Geometry,
            JsonValue v when v.TryGetValue(out double d) => (int)d,
            JsonValue v when v.TryGetValue(out string? s) => Queue(name, s),
            _ => throw new FormatException("shader " + name + ": \"queue\" must be a number or a queue name"),
        };

        var props = new List<ShaderProperty>();
        // A value that is not an object reaches Property as null, and Property throws with the
        // property's name.
        if (node["properties"] is JsonObject po)
            foreach (var kv in po) props.Add(Property(name, kv.Key, kv.Value as JsonObject));
        else if (node["properties"] != null) throw new FormatException("shader " + name + ": \"properties\" must be an object");

        var passes = new List<ShaderPass>();
        // Checked before the Shader constructor, which would answer an empty list with
        // ArgumentException instead of FormatException.
        if (node["passes"] is not JsonArray pa || pa.Count == 0) throw new FormatException("shader " + name + ": \"passes\" must be a non-empty array");
        for (int i = 0; i < pa.Count; i++)
        {
            if (pa[i] is not JsonObject p) throw new FormatException("shader " + name + ": pass " + i + " is not an object");
            string where = "shader " + name + " pass " + i;
            // A null vertex is kept as null: ShaderSource.Stage takes it as the sign to add the
            // standard vertex stage and its varyings.
            passes.Add(new ShaderPass
            {
                blend = Enum<ShaderBlend>(p, "blend", ShaderBlend.Off, where),
                cull = Enum<CullMode>(p, "cull", CullMode.Back, where),
                zWrite = Bool(p, "zWrite", true, where),
                zTest = Bool(p, "zTest", true, where),
                vertex = Code(p, "vertex", where),
                fragment = Code(p, "fragment", where) ?? throw new FormatException(where + ": no \"fragment\""),
            });
        }
        return new Shader(name, queue, props, passes);
    }

    /// <summary>Reads a shader and makes it findable by name.</summary>
    public static Shader Load(string json)
    {
        // When Read throws, Register is not reached, so an earlier shader of the same name stays
        // findable.
        var s = Read(json);
        Shader.Register(s);
        return s;
    }

    /// <summary>
    /// Splits at the first sign: "Transparent+10" gives base 3000 and offset 10, so 3010, and
    /// "Geometry-5" gives 1995. Base names are case-sensitive, unlike the enum values.
    /// </summary>
    private static int Queue(string shader, string s)
    {
        int sign = s.IndexOfAny(new[] { '+', '-' });
        string baseName = (sign < 0 ? s : s[..sign]).Trim();
        int b = baseName switch
        {
            "Background" => RenderQueue.Background,
            "Geometry" => RenderQueue.Geometry,
            "AlphaTest" => RenderQueue.AlphaTest,
            "Transparent" => RenderQueue.Transparent,
            "Overlay" => RenderQueue.Overlay,
            _ => throw new FormatException("shader " + shader + ": unknown queue '" + s + "'"),
        };
        if (sign < 0) return b;
        // NumberStyles.None takes digits alone, so "Geometry+", "Geometry+-5" and "Geometry+ 5"
        // throw, while "Geometry +5" passes because the base name is trimmed.
        if (!int.TryParse(s.AsSpan(sign + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int off))
            throw new FormatException("shader " + shader + ": bad queue offset in '" + s + "'");
        return s[sign] == '+' ? b + off : b - off;
    }

    /// <summary>
    /// The type decides how "default" is read; without a "type" the property is a float.
    /// Constructing the ShaderProperty also gives its name an id through Shader.PropertyToID.
    /// </summary>
    private static ShaderProperty Property(string shader, string name, JsonObject? o)
    {
        string where = "shader " + shader + " property " + name;
        if (o == null) throw new FormatException(where + ": must be an object");
        var type = Enum<ShaderPropertyType>(o, "type", ShaderPropertyType.Float, where);
        var d = o["default"];
        switch (type)
        {
            case ShaderPropertyType.Texture:
            {
                string t = d == null ? "white" : d is JsonValue v && v.TryGetValue(out string? s) ? s : throw new FormatException(where + ": a texture default is \"white\", \"black\" or \"gray\"");
                if (t is not ("white" or "black" or "gray")) throw new FormatException(where + ": a texture default is \"white\", \"black\" or \"gray\", not '" + t + "'");
                return new ShaderProperty(name, type, default, t);
            }
            case ShaderPropertyType.Color:
            case ShaderPropertyType.Vector:
            {
                // The array overwrites components from x on and leaves the rest at the starting
                // value: [0.5] gives (0.5, 1, 1, 1) for a colour and (0.5, 0, 0, 0) for a vector.
                var v = Vector4.zero;
                if (type == ShaderPropertyType.Color) v = new Vector4(1, 1, 1, 1);
                if (d is JsonArray a)
                {
                    if (a.Count < 1 || a.Count > 4) throw new FormatException(where + ": needs 1 to 4 numbers");
                    for (int i = 0; i < a.Count; i++) v[i] = Number(a[i], where);
                }
                else if (d != null) throw new FormatException(where + ": the default must be an array of numbers");
                return new ShaderProperty(name, type, v, "");
            }
            case ShaderPropertyType.Matrix:
                // A "default" written for a matrix is not read, as a Vector4 could not hold it.
                return new ShaderProperty(name, type, default, "");
            default:
                // Float and int share this path and keep their number in x, with 0 when none is
                // given.
                return new ShaderProperty(name, type, new Vector4(d == null ? 0f : Number(d, where), 0, 0, 0), "");
        }
    }

    /// <summary>
    /// A JSON null inside an array arrives as a null node, hence the fallback text in the message.
    /// </summary>
    private static float Number(JsonNode? n, string where) =>
        n is JsonValue v && v.TryGetValue(out double d) ? (float)d : throw new FormatException(where + ": not a number: " + (n?.ToJsonString() ?? "null"));

    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>
    /// Takes JSON true or false and nothing else; the string "true" or the number 1 throws.
    /// </summary>
    private static bool Bool(JsonObject o, string key, bool fallback, string where) => o[key] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue(out bool b) => b,
        _ => throw new FormatException(where + ": \"" + key + "\" must be true or false"),
    };

    /// <summary>
    /// Inside this class the simple name Enum means this method, so the framework type has to be
    /// written System.Enum.
    /// </summary>
    private static T Enum<T>(JsonObject o, string key, T fallback, string where) where T : struct, System.Enum
    {
        if (o[key] == null) return fallback;
        string? s = Str(o, key);
        // TryParse ignores case but also accepts numbers as text, so "1" would become Alpha
        // without the digit test. That test comes after the parse, which fails on an empty string,
        // so s[0] exists when it is read.
        if (s != null && System.Enum.TryParse<T>(s, true, out var e) && !char.IsAsciiDigit(s[0])) return e;
        throw new FormatException(where + ": \"" + key + "\" must be one of " + string.Join(", ", System.Enum.GetNames<T>()).ToLowerInvariant());
    }

    /// <summary>
    /// Null means the key is absent, and the caller decides whether that is allowed. An empty array
    /// gives an empty string, not null, so it does not select the standard vertex stage.
    /// </summary>
    private static string? Code(JsonObject o, string key, string where)
    {
        switch (o[key])
        {
            case null: return null;
            case JsonValue v when v.TryGetValue(out string? s): return s;
            case JsonArray a:
                var lines = new string[a.Count];
                for (int i = 0; i < a.Count; i++)
                    lines[i] = a[i] is JsonValue lv && lv.TryGetValue(out string? l) ? l : throw new FormatException(where + ": \"" + key + "\" lines must be strings");
                return string.Join("\n", lines);
            default: throw new FormatException(where + ": \"" + key + "\" must be a string or an array of lines");
        }
    }
}
