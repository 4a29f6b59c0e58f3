/*
 * Runs two searches, BattleMap.FindPath and BattlePath.FindPath, between the same two cells and
 * prints what each found. Path reads the options, loads the stage, fills a map from its ground,
 * refuses ends outside the grid, and then gathers both results and the picture in one text. Bad
 * options leave as a UsageException, while a stage or grid problem returns 1. Finding no path
 * still returns 0, with a reason from WhyNot where it has one.
 */
using System.Globalization;
using System.Text;
using Battle;
using Battle.Core;

namespace Tools;

/// <summary>
/// `battle path`: the grid search's way points and the node search's path between two cells of a
/// stage's first battleground, around its walls, drawn on the map, each with its length.
/// </summary>
public static class BattlePathCommand
{
    public const string USAGE = "usage: tools battle path [--stage FILE] --from X,Y --to X,Y [--range CELLS]";

    public static int Run(string[] args) => CommandLine.Run("battle path", USAGE, args, Path);

    /// <summary>
    /// The name hides System.IO.Path inside this class, so a use of that type here would need its
    /// full name.
    /// </summary>
    static int Path(string[] args)
    {
        var line = CommandLine.Parse(args, 0, ("--stage", true), ("--from", true), ("--to", true), ("--range", true));
        Vector2 from = Point("--from", line.Value("--from") ?? throw new UsageException("--from is required"));
        Vector2 to = Point("--to", line.Value("--to") ?? throw new UsageException("--to is required"));
        // Number has already refused NaN, which would slip past the comparison with 0 below.
        float range = line.Value("--range") is { } r ? Number("--range", r) : 0f;
        if (range < 0)
            throw new UsageException("--range must not be negative");

        Stage stage;
        string? file = line.Value("--stage");
        if (file != null) CommandLine.Paths(PathArgs.FileToRead("--stage", file));
        try
        {
            stage = file == null ? Stage.Default() : Stage.Parse(File.ReadAllText(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"tools battle path: {file}: {ex.Message}");
            return 1;
        }
        var ground = stage.Next();
        if (ground == null)
        {
            Console.Error.WriteLine($"tools battle path: {file}: the stage has no battleground");
            return 1;
        }
        // InitMap comes first because it gives the map its size; FillMap then writes the ground
        // into its Data.
        var map = new BattleMap();
        map.InitMap(ground.Length, ground.Width, ground.gridSize);
        ground.FillMap(map.Data);
        // Both ends have to be inside the grid, since Picture later uses them as array indexes.
        foreach (var (name, p) in new[] { ("--from", from), ("--to", to) })
        {
            if (!map.IsInside(p))
            {
                Console.Error.WriteLine($"tools battle path: {name} {Text(p)} is outside the {map.Hori} × {map.Vert} grid");
                return 1;
            }
        }

        // The grid search as a role of radius 1 walks: way points after the start, the goal last.
        var ways = new List<Vector2>();
        // The list leaves out the start, which is why it is prepended when the length is measured
        // below; the node search's points are measured as they are.
        map.FindPath(Radius, from, to, ways, range);

        var search = new BattlePath();
        // Cells outside the grid count as blocked, so an unreachable goal ends the search.
        search.Init((x, y, _) => map.IsGridInUsing(x, y, Radius));
        var points = new List<Vector2>();
        search.FindPath(from, to, points, range);

        var sb = new StringBuilder();
        sb.Append(Invariant($"grid {map.Hori} × {map.Vert}, cell side {map.Side}; from {Text(from)} to {Text(to)}, stop distance {range}\n"));
        // Worked out once for both searches, as they share the ends and the radius. It is empty
        // when a unit can stand on both ends, and then "no path" is printed without a reason.
        string why = WhyNot(map, from, to);
        if (ways.Count == 0)
            sb.Append("grid search: no path").Append(why).Append('\n');
        else
            sb.Append(Invariant($"grid search: {ways.Count} way points, length {Length(ways.Prepend(from)):0.###} cells\n"))
              .Append("  ").Append(string.Join(" ", ways.Select(Text))).Append('\n');
        if (points.Count == 0)
            sb.Append("node search: no path").Append(why).Append('\n');
        else
            sb.Append(Invariant($"node search: {points.Count} points, length {Length(points):0.###} cells\n"))
              .Append("  ").Append(string.Join(" ", points.Select(Text))).Append('\n');
        sb.Append(Invariant($"node search statistics: {search.nSeekPathCounts} search, {search.nSeekPathLength} points\n"));
        sb.Append(Picture(map, ways, points, from, to));
        Console.Out.Write(sb.ToString());
        return 0;
    }

    /// <summary>
    /// Shared by both searches and WhyNot, so that the reason given follows the same rule as the
    /// searches.
    /// </summary>
    const int Radius = 1;

    // Why an end may have no path: a unit of the searches' radius standing on it would overlap a wall
    // (or the grid's edge); the nearest cell where one can stand, by rings around it.
    static string WhyNot(BattleMap map, Vector2 from, Vector2 to)
    {
        foreach (var (name, p) in new[] { ("start", from), ("goal", to) })
        {
            // The cast drops the fraction, so 3.7 is looked up as cell 3.
            int x = (int)p.x, y = (int)p.y;
            if (!map.IsGridInUsing(x, y, Radius)) continue;
            string why = Invariant($": the {name} {Text(p)} lies within {Radius} cell (a unit's radius) of a wall or the edge, so no unit stands on it");
            // Ring 1 is the 8 cells around the end, ring 2 the 16 around those, and the first ring
            // with a usable cell decides. The bound is enough because two cells of the grid are at
            // most the longer side minus 1 apart on either axis.
            for (int ring = 1; ring < Math.Max(map.Hori, map.Vert); ring++)
            {
                (int dx, int dy)? best = null;
                // Within a ring the smaller squared distance wins: in ring 2, (2, 0) with 4 beats
                // (2, 2) with 8. The pattern fails while best is null, so the first usable cell is
                // taken without a comparison, and a tie keeps the earlier one.
                for (int dy = -ring; dy <= ring; dy++)
                    for (int dx = -ring; dx <= ring; dx++)
                        if (Math.Max(Math.Abs(dx), Math.Abs(dy)) == ring && map.IsInside(x + dx, y + dy) && !map.IsGridInUsing(x + dx, y + dy, Radius)
                            && (best is not var (bx, by) || dx * dx + dy * dy < bx * bx + by * by))
                            best = (dx, dy);
                if (best is var (fx, fy)) return why + Invariant($"; the nearest cell one can is ({x + fx}, {y + fy})");
            }
            // No cell of the grid can hold the unit, so the reason stands without a suggestion.
            return why;
        }
        return "";
    }

    /// <summary>
    /// The comma always separates the coordinates: "1,5" is x 1 and y 5, not a decimal number, and
    /// "1,2,3" is refused.
    /// </summary>
    static Vector2 Point(string option, string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2)
            throw new UsageException($"{option} needs a cell as X,Y, not '{text}'");
        return new Vector2(Number(option, parts[0]), Number(option, parts[1]));
    }

    static float Number(string option, string text)
    {
        // TryParse can accept infinity and NaN, so finiteness is checked as well.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new UsageException($"{option} needs numbers, not '{text}'");
        return f;
    }

    /// <summary>
    /// Sums the straight distances between neighbours: (0, 0), (3, 0), (3, 4) gives 3 + 4 = 7. An
    /// empty list or a single point gives 0.
    /// </summary>
    static float Length(IEnumerable<Vector2> points)
    {
        float sum = 0f;
        Vector2? last = null;
        foreach (var p in points)
        {
            if (last is Vector2 l) sum += Vector2.Distance(l, p);
            last = p;
        }
        return sum;
    }

    // Rows from the top, as the map's own picture: '#' walls, '*' the node path, 'o' the grid search's
    // way points, 'S' and 'G' the ends.
    static string Picture(BattleMap map, List<Vector2> ways, List<Vector2> points, Vector2 from, Vector2 to)
    {
        var cells = new char[map.Hori, map.Vert];
        for (int x = 0; x < map.Hori; x++)
            for (int y = 0; y < map.Vert; y++)
                cells[x, y] = map.IsEmpty(x, y) ? '.' : '#';
        // Later marks overwrite earlier ones, so the order of these steps decides what shows where
        // paths share a cell.
        foreach (var p in points)
            cells[(int)p.x, (int)p.y] = '*';
        foreach (var p in ways)
            cells[(int)p.x, (int)p.y] = 'o';
        // Written last so that no path mark covers the ends; when both are the same cell, 'G'
        // remains.
        cells[(int)from.x, (int)from.y] = 'S';
        cells[(int)to.x, (int)to.y] = 'G';
        var sb = new StringBuilder();
        for (int y = map.Vert - 1; y >= 0; y--)
        {
            for (int x = 0; x < map.Hori; x++)
                sb.Append(cells[x, y]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static string Text(Vector2 p) => Invariant($"({p.x}, {p.y})");

    /// <summary>
    /// The FormattableString parameter keeps the values unformatted until the invariant culture is
    /// applied; a string parameter would already hold them in the current culture, such as "0,5"
    /// for 0.5.
    /// </summary>
    static string Invariant(FormattableString s) => FormattableString.Invariant(s);
}
