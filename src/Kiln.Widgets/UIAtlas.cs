using System.Text.Json;

namespace Kiln.Widgets;

/// <summary>One picture of an atlas: its rectangle in the atlas texture (pixels from the top left) and its nine-slice borders.</summary>
[Serializable]
public sealed class UISpriteData
{
    public string name = "";
    public int x, y, width, height;
    public int borderLeft, borderRight, borderTop, borderBottom;

    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;
}

/// <summary>
/// Many sprites packed into one texture, so widgets drawing any of them share one draw call. Its sprites
/// come from <see cref="spriteList"/> or, when that is empty, from the rectangles JSON in <see cref="spriteData"/>
/// ({"width", "height", "sprites": [{"name", "x", "y", "width", "height", "border": [l, b, r, t]}]}).
/// </summary>
public class UIAtlas : ScriptBehaviour
{
    public Texture2D? texture;
    public TextAsset? spriteData;
    public List<UISpriteData> spriteList = new();
    public float pixelSize = 1f;

    private Dictionary<string, UISpriteData>? m_ByName;
    private readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);

    public UISpriteData? GetSprite(string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        if (m_ByName == null) Index();
        return m_ByName!.TryGetValue(spriteName, out var s) ? s : null;
    }

    /// <summary>The sprite, or null with one warning per missing name.</summary>
    internal UISpriteData? GetSpriteOrWarn(string? spriteName)
    {
        var s = GetSprite(spriteName);
        if (s == null && !string.IsNullOrEmpty(spriteName) && m_Warned.Add(spriteName))
            Debug.LogWarning("atlas " + name + " has no sprite \"" + spriteName + "\"");
        return s;
    }

    public List<string> GetListOfSprites()
    {
        if (m_ByName == null) Index();
        var names = new List<string>(m_ByName!.Keys);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Forgets the sprite index after the list changed.</summary>
    public void MarkSpriteListAsChanged()
    {
        m_ByName = null;
        foreach (var w in UIWidget.list)
            if (w is UISprite s && s.atlas == this) s.MarkAsChanged();
    }

    private void Index()
    {
        if (spriteList.Count == 0 && spriteData != null) spriteList = ParseSprites(spriteData.text, name);
        m_ByName = new Dictionary<string, UISpriteData>(StringComparer.Ordinal);
        foreach (var s in spriteList)
            if (s != null && s.name.Length > 0) m_ByName[s.name] = s;
    }

    /// <summary>Reads the rectangles JSON; a damaged one gives no sprites and one warning.</summary>
    public static List<UISpriteData> ParseSprites(string json, string atlasName = "")
    {
        var result = new List<UISpriteData>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("sprites", out var arr) || arr.ValueKind != JsonValueKind.Array) return result;
            foreach (var e in arr.EnumerateArray())
            {
                var s = new UISpriteData
                {
                    name = e.GetProperty("name").GetString() ?? "",
                    x = e.GetProperty("x").GetInt32(),
                    y = e.GetProperty("y").GetInt32(),
                    width = e.GetProperty("width").GetInt32(),
                    height = e.GetProperty("height").GetInt32(),
                };
                if (e.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                {
                    s.borderLeft = b[0].GetInt32();
                    s.borderBottom = b[1].GetInt32();
                    s.borderRight = b[2].GetInt32();
                    s.borderTop = b[3].GetInt32();
                }
                result.Add(s);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Debug.LogWarning("atlas " + atlasName + ": cannot read its sprite rectangles: " + e.Message);
            result.Clear();
        }
        return result;
    }
}
