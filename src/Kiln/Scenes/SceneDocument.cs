/*
 * Turns scene text into a list of root objects and later builds them into a scene; keeping the two
 * steps apart lets SceneManager reject bad text before it unloads anything.
 */
using System.Text.Json.Nodes;

namespace Kiln;

/// <summary>A parsed scene: its root objects as JSON, built into a scene when it is activated.</summary>
internal sealed class SceneDocument
{
    private readonly List<JsonObject> m_Roots;

    private SceneDocument(List<JsonObject> roots) { m_Roots = roots; }

    public static SceneDocument Parse(string json)
    {
        var node = JsonNode.Parse(json, documentOptions: ObjectJson.s_DocOptions);
        var roots = new List<JsonObject>();
        // Three shapes are accepted: an object with a "roots" array, a bare array, or any other
        // object, which becomes the only root itself. Array entries that are not objects are
        // dropped.
        JsonArray? arr = node switch
        {
            JsonObject o when o["roots"] is JsonArray ra => ra,
            JsonArray a => a,
            _ => null,
        };
        if (arr is not null)
        {
            foreach (var r in arr)
            {
                if (r is JsonObject ro) roots.Add(ro);
            }
        }
        else if (node is JsonObject single)
        {
            roots.Add(single);
        }
        else
        {
            throw new FormatException("a scene must be a JSON object");
        }
        return new SceneDocument(roots);
    }

    public void Instantiate(SceneData scene) => ObjectJson.Builder.Build(m_Roots, scene, false);
}
