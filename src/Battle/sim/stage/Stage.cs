using System.Globalization;
using Games.Pathfinding;

namespace Battle;

/// <summary>A blocked rectangle of a battleground, in cells along the grid's first and second dimension.</summary>
public struct GroundBlock
{
    public bool enabled;
    public int x, y, w, h;

    public GroundBlock(int x, int y, int w, int h, bool enabled = true)
    {
        this.x = x;
        this.y = y;
        this.w = w;
        this.h = h;
        this.enabled = enabled;
    }
}

/// <summary>The values of one battleground as the battle uses them: its size, cell side and walls.</summary>
public sealed class GroundInfo
{
    public float gridSize = 1f;

    /// <summary>Cells across: the grid's second dimension.</summary>
    public int Width = 18;

    /// <summary>Cells along: the grid's first dimension.</summary>
    public int Length = 36;

    public List<GroundBlock> Blocks = new();

    /// <summary>The position of the following ground in its stage; −1 for none.</summary>
    public int next = -1;

    /// <summary>Writes the wall value into every cell an enabled block covers, clipped to the matrix.</summary>
    public void FillMap(PosMatrix map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var b in Blocks)
        {
            if (!b.enabled) continue;
            for (int cx = Math.Max(0, b.x); cx < Math.Min(map.width, b.x + b.w); cx++)
                for (int cy = Math.Max(0, b.y); cy < Math.Min(map.height, b.y + b.h); cy++)
                    map[cx, cy] = BattleMap.BLOCK;
        }
    }
}

/// <summary>
/// The battlegrounds of a battle in order; each round takes the next one. Headless battles read
/// it from a JSON description; the client's stage component hands out its scene's grounds.
/// </summary>
public sealed class Stage
{
    public readonly List<GroundInfo> Grounds = new();

    public GroundInfo? curr { get; set; }

    /// <summary>One default ground (36 × 18 cells of side 1).</summary>
    public static Stage Default()
    {
        var s = new Stage();
        s.Grounds.Add(new GroundInfo());
        return s;
    }

    /// <summary>Follows the current ground's next, or starts again at the first; null without grounds.</summary>
    public GroundInfo? Next()
    {
        if (Grounds.Count == 0) return curr = null;
        var c = curr;
        curr = c != null && c.next >= 0 && c.next < Grounds.Count ? Grounds[c.next] : Grounds[0];
        return curr;
    }

    public GroundInfo? FindGround(int i) => i >= 0 && i < Grounds.Count ? Grounds[i] : null;

    /// <summary>
    /// A stage from its JSON description: {"grounds": [{"gridSize", "Width", "Length",
    /// "Blocks": [{"enabled", "x", "y", "w", "h"}], "next"}]}; missing values keep their defaults.
    /// </summary>
    public static Stage Parse(string json)
    {
        JsonVariant? root;
        try { root = JsonVariant.Parse(json); }
        catch (JsonVariantException ex) { throw new FormatException("not JSON: " + ex.Message, ex); }
        if (root == null) throw new FormatException("a stage is a JSON object");
        if (!root.IsObject) throw new FormatException("a stage is a JSON object");
        var stage = new Stage();
        var grounds = root["grounds"];
        if (grounds == null) return stage;
        if (!grounds.IsArray) throw new FormatException("\"grounds\" must be an array");
        foreach (var g in grounds)
        {
            if (g == null || !g.IsObject) throw new FormatException("each ground is an object");
            var info = new GroundInfo
            {
                gridSize = Float(g, "gridSize", 1f),
                Width = Int(g, "Width", 18),
                Length = Int(g, "Length", 36),
                next = Int(g, "next", -1),
            };
            var blocks = g["Blocks"];
            if (blocks != null)
            {
                if (!blocks.IsArray) throw new FormatException("\"Blocks\" must be an array");
                foreach (var b in blocks)
                {
                    if (b == null || !b.IsObject) throw new FormatException("each block is an object");
                    var e = b["enabled"];
                    info.Blocks.Add(new GroundBlock(Int(b, "x", 0), Int(b, "y", 0), Int(b, "w", 0), Int(b, "h", 0), e == null || Enabled(e)));
                }
            }
            if (info.Width < 0 || info.Length < 0 || !(info.gridSize > 0))
                throw new FormatException("a ground needs a positive cell size and no negative extent");
            stage.Grounds.Add(info);
        }
        return stage;
    }

    static bool Enabled(JsonVariant e)
    {
        try { return e.GetBoolean(); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException)
        {
            throw new FormatException("\"enabled\" must be a boolean", ex);
        }
    }

    static int Int(JsonVariant o, string key, int def)
    {
        var v = o[key];
        if (v == null) return def;
        if (!v.IsNumber || !Core.BattleNum.TryToIntHalfEven(v.GetDouble(), out int n))
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" must be a whole number", key));
        return n;
    }

    static float Float(JsonVariant o, string key, float def)
    {
        var v = o[key];
        if (v == null) return def;
        if (!v.IsNumber) throw new FormatException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" must be a number", key));
        return v.GetSingle();
    }
}
