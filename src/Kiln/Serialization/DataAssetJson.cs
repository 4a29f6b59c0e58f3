/*
 * Builds ScriptableObject assets from JSON with the same value reader that object trees use.
 * LoadDataAsset settles which JSON object holds the fields and which type to create, creates the
 * asset, then matches each key to a saved field of that type and sets it. A missing or unknown
 * type throws, while a field whose value can't be read is logged and passed over. DataAssets.Read
 * is the way in for bundle files, which must name their own type.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kiln;

public static partial class ObjectJson
{
    /// <summary>
    /// Reads a data asset: { "type": "Full.Type.Name", "name": "...", "fields": { ... } }, or the fields
    /// object alone when <paramref name="type"/> is given. Unknown fields are skipped with a warning.
    /// </summary>
    public static ScriptableObject LoadDataAsset(string json, Type? type = null)
    {
        var node = JsonNode.Parse(json, null, s_DocOptions) as JsonObject
            ?? throw new FormatException("a data asset must be a JSON object");
        JsonObject fields = node;
        string? name = null;
        // Only an object under "fields" marks the wrapped form. Otherwise all keys of the document
        // count as fields, "type" and "name" among them, and the caller must supply the type.
        if (node["fields"] is JsonObject f)
        {
            fields = f;
            name = node["name"] is JsonValue nv && nv.TryGetValue(out string? n) ? n : null;
            if (type is null && node["type"] is JsonValue tv && tv.TryGetValue(out string? tn)) type = FindDataType(tn);
        }
        if (type is null) throw new FormatException("a data asset needs a type");
        var asset = ScriptableObject.CreateInstance(type);
        if (name is not null) asset.name = name;
        // There is no tree here, so with no roots a "ref" resolves to null with a warning.
        // Template mode would index the empty array instead. Asset references work as usual.
        var ctx = new RefContext(Array.Empty<SceneObject>(), false);
        var known = SerializedFields.Of(type);
        foreach (var kv in fields)
        {
            FieldInfo? field = null;
            for (int i = 0; i < known.Length; i++)
            {
                if (SerializedFields.NameOf(known[i]) == kv.Key) { field = known[i]; break; }
            }
            if (field is null)
            {
                Debug.LogWarning("'" + type.FullName + "' has no saved field '" + kv.Key + "'");
                continue;
            }
            try
            {
                field.SetValue(asset, ReadValue(kv.Value, field.FieldType, ctx, 0));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or OverflowException or ArgumentException or JsonException)
            {
                // The field keeps the value it had after creation, and the loop goes on.
                Debug.LogWarning("field '" + kv.Key + "' of '" + type.FullName + "': " + e.Message);
            }
        }
        return asset;
    }

    private static Type FindDataType(string name)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = a.GetType(name, false);
            if (t is not null && typeof(ScriptableObject).IsAssignableFrom(t)) return t;
        }
        throw new FormatException("unknown data asset type '" + name + "'");
    }
}

/// <summary>Data assets stored as JSON in bundles (".asset.json" files).</summary>
internal static class DataAssets
{
    internal static Object Read(string name, byte[] data)
    {
        var asset = ObjectJson.LoadDataAsset(new TextAsset(data).text);
        // The file's name is only a fallback for a document that gives none.
        if (asset.name.Length == 0) asset.name = name;
        return asset;
    }
}
