using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tools;

/// <summary>What the build steps share in reading their JSON descriptions: a fault names the place and what is wrong.</summary>
internal static class Descriptions
{
    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The description's object (comments and trailing commas allowed), or a build fault naming the file.</summary>
    public static JsonObject Object(string file, byte[] bytes, string what)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: s_Options) as JsonObject
                ?? throw new BuildException(file + ": a " + what + " description is a JSON object");
        }
        catch (JsonException e)
        {
            throw new BuildException(file + ": " + e.Message);
        }
    }

    /// <summary>The number under <paramref name="key"/> (the fallback when there is none), held to min..max.</summary>
    public static double Number(JsonObject o, string where, string key, double fallback, double min, double max)
    {
        if (o[key] is not JsonNode n) return fallback;
        if (n is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d))
            throw new BuildException(where + ": \"" + key + "\" must be a number");
        if (d < min || d > max)
            throw new BuildException(where + ": \"" + key + "\" must lie between " + min.ToString(CultureInfo.InvariantCulture) + " and " + max.ToString(CultureInfo.InvariantCulture));
        return d;
    }
}
