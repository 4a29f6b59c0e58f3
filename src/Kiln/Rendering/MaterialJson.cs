/*
 * Builds a material from JSON text in one pass: parse, find the shader, create the material, then
 * apply the optional sections in turn. An unknown shader or texture logs a warning and loading
 * goes on, while a malformed colour or a null float throws FormatException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kiln;

/// <summary>
/// A material as JSON:
/// <code>
/// { "name": "Crate", "shader": "Standard", "renderQueue": 2000, "color": "#FF8020",
///   "colors": { "_TintColor": [1, 0.5, 0, 1] }, "floats": { "_Strength": 0.5 },
///   "textures": { "_MainTex": "textures/crate.png" } }
/// </code>
/// Colours are HTML text or [r, g, b(, a)]. Texture paths go to the given resolver.
/// </summary>
public static class MaterialJson
{
    /// <summary>
    /// Without a resolver, each texture path ends up as a null texture with a warning.
    /// </summary>
    public static Material Read(string json, Func<string, Texture?>? textures = null)
    {
        var node = JsonNode.Parse(json, documentOptions: ObjectJson.s_DocOptions) as JsonObject
            ?? throw new FormatException("a material must be a JSON object");
        string shaderName = node["shader"] is JsonValue sv && sv.TryGetValue(out string? sn) ? sn : "Standard";
        var shader = Shader.Find(shaderName);
        if (shader == null)
        {
            Debug.LogWarning("material: no shader named '" + shaderName + "'; using Standard");
            shader = Shader.Find("Standard")!;
        }
        var m = new Material(shader);
        if (node["name"] is JsonValue nv && nv.TryGetValue(out string? name)) m.name = name;
        // Read as a double and cut to an int, so 2000.7 becomes 2000; a negative number leaves the
        // shader's queue in force.
        if (node["renderQueue"] is JsonValue qv) m.renderQueue = (int)qv.GetValue<double>();
        // Applied before "colors", so a "_Color" entry there overrides this one.
        if (node["color"] is JsonNode c) m.color = ReadColor(c);
        if (node["colors"] is JsonObject colors)
            foreach (var kv in colors) m.SetColor(kv.Key, ReadColor(kv.Value));
        if (node["floats"] is JsonObject floats)
            foreach (var kv in floats) m.SetFloat(kv.Key, (float)(kv.Value ?? throw new FormatException("float " + kv.Key + " is null")).GetValue<double>());
        if (node["textures"] is JsonObject texs)
        {
            foreach (var kv in texs)
            {
                // A value that is not a string stores a null texture silently; a path that does
                // not resolve stores null too, but with a warning.
                string? path = kv.Value is JsonValue tv && tv.TryGetValue(out string? p) ? p : null;
                Texture? t = path == null || textures == null ? null : textures(path);
                if (path != null && t == null) Debug.LogWarning("material: texture '" + path + "' not found");
                m.SetTexture(kv.Key, t);
            }
        }
        return m;
    }

    private static Color ReadColor(JsonNode? n)
    {
        if (n is JsonValue v && v.TryGetValue(out string? html))
        {
            if (!ColorUtility.TryParseHtmlString(html, out var c)) throw new FormatException("not a colour: " + html);
            return c;
        }
        // Needs at least three numbers; alpha defaults to 1 and items past the fourth are ignored,
        // so [1, 0.5, 0] gives (1, 0.5, 0, 1).
        if (n is JsonArray a && a.Count >= 3)
        {
            float F(int i) => (float)a[i]!.GetValue<double>();
            return new Color(F(0), F(1), F(2), a.Count > 3 ? F(3) : 1f);
        }
        throw new FormatException("not a colour: " + (n?.ToJsonString() ?? "null"));
    }
}
