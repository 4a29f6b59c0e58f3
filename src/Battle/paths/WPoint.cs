namespace Games.Pathfinding;

/// <summary>A grid point of the path search; pooled by the finder and re-initialised in place.</summary>
public sealed class WPoint
{
    public int x { get; set; }
    public int y { get; set; }
    /// <summary>Squared distance to the search's end, set when the point is weighed; 0 for a fresh point.</summary>
    public int cost;
    public WPoint? parent;
    // Set once a backtrack found the point lost; every point strictly between it and up is lost too.
    internal bool lost;
    internal WPoint? up;

    public WPoint(int x, int y, WPoint? p)
    {
        this.x = x;
        this.y = y;
        parent = p;
    }

    public void init(int x, int y, WPoint? p)
    {
        this.x = x;
        this.y = y;
        cost = 0;
        parent = p;
        lost = false;
        up = null;
    }

    public bool isEquals(WPoint wp) => x == wp.x && y == wp.y;

    public bool isEquals(int tx, int ty) => x == tx && y == ty;

    public int getCost(WPoint other)
    {
        int dx = x - other.x, dy = y - other.y;
        return dx * dx + dy * dy;
    }

    public int getDirection(WPoint other) => getDirection(x, y, other.x, other.y);

    /// <summary>
    /// The keypad direction from (fx, fy) towards (tx, ty): horizontal only when the column distance
    /// is strictly larger, otherwise a diagonal whenever the columns differ.
    /// </summary>
    public static int getDirection(int fx, int fy, int tx, int ty)
    {
        int ax = Math.Abs(fx - tx), ay = Math.Abs(fy - ty);
        if (ay < ax) return tx < fx ? 4 : 6;
        if (tx < fx) return ty < fy ? 7 : 1;
        if (tx > fx) return ty < fy ? 9 : 3;
        if (ty < fy) return 8;
        return ty > fy ? 2 : 5;
    }

    public static int get2Direction(int fx, int fy, int tx, int ty) => tx < fx ? 4 : tx > fx ? 6 : 0;

    public override string ToString() => "[" + x + "," + y + "]";
}
