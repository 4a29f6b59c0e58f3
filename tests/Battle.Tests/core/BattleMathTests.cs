/*
 * Checks the geometry helpers of BattleMath on small figures whose answers can be worked out by
 * hand. Line crossings, polygons and boxes take their rows from the static tables, the other
 * shapes from inline data, and each test passes its row straight to one helper. Many rows come in
 * pairs just on and just past a border, which pins down that touching counts as meeting.
 */
using Battle.Core;
using static Battle.BattleMath;

namespace Battle.Tests.Core;

public class BattleMathTests
{
    static Vector2 V(float x, float y) => new(x, y);
    static Line2D L(float x1, float y1, float x2, float y2) => new(V(x1, y1), V(x2, y2));

    /// <summary>
    /// The lines are treated as endless: y = 2x and y = 9 - x cross at (3, 6), outside both
    /// segments, and that still counts. Without a crossing the out value must be (-1, -1), so it is
    /// checked in those rows too. The result is rounded to three decimals: y = x / 3 at x = 1 gives
    /// 0.333.
    /// </summary>
    public static TheoryData<string, Line2D, Line2D, bool, Vector2> Crossings => new()
    {
        { "parallel sloped", L(0, 0, 1, 1), L(0, 1, 1, 2), false, V(-1, -1) },
        { "same line", L(0, 0, 1, 1), L(2, 2, 3, 3), false, V(-1, -1) },
        { "both vertical", L(1, 0, 1, 5), L(2, 0, 2, 5), false, V(-1, -1) },
        { "vertical then horizontal", L(2, -3, 2, 3), L(0, 1.5f, 5, 1.5f), true, V(2, 1.5f) },
        { "horizontal then vertical", L(0, 1.5f, 5, 1.5f), L(2, -3, 2, 3), true, V(2, 1.5f) },
        { "diagonals", L(0, 0, 1, 1), L(0, 2, 2, 0), true, V(1, 1) },
        { "crossing is rounded", L(0, 0, 3, 1), L(1, 0, 1, 5), true, V(1, 0.333f) },
        { "outside both segments", L(0, 0, 1, 2), L(9, 0, 10, -1), true, V(3, 6) },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Line_crossing(string name, Line2D l1, Line2D l2, bool crosses, Vector2 expected)
    {
        // The name labels the row in the test output; the discard marks the parameter as used.
        _ = name;
        Assert.Equal(crosses, GetLineCross(l1, l2, out var cross));
        Assert.Equal(expected, cross);
    }

    static readonly Vector2[] s_Square = { V(0, 0), V(0, 2), V(2, 2), V(2, 0) };
    /// <summary>
    /// This triangle runs counter-clockwise and the square above clockwise, so both windings are
    /// covered. Its slanted edge is x + y = 4: (2, 2) lies on it, while (2.5, 2) adds up to 4.5 and
    /// lies beyond.
    /// </summary>
    static readonly Vector2[] s_Triangle = { V(0, 0), V(4, 0), V(0, 4) };

    /// <summary>
    /// With one corner or none there is no edge that could rule a point out, so the expected answer
    /// is true, even for (-9, 3) against the lone corner (5, 5).
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2, bool> Polygons => new()
    {
        { "inside", s_Square, V(1, 1), true },
        { "on an edge", s_Square, V(0, 1), true },
        { "on a corner", s_Square, V(2, 2), true },
        { "outside", s_Square, V(3, 1), false },
        { "just outside", s_Square, V(2.001f, 1), false },
        { "triangle inside", s_Triangle, V(1, 1), true },
        { "triangle on the slanted edge", s_Triangle, V(2, 2), true },
        { "triangle beyond the slanted edge", s_Triangle, V(2.5f, 2), false },
        { "counter-clockwise corners", new[] { V(2, 0), V(2, 2), V(0, 2), V(0, 0) }, V(1, 1), true },
        { "one corner", new[] { V(5, 5) }, V(-9, 3), true },
        { "no corner", Array.Empty<Vector2>(), V(0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Point_in_convex_polygon(string name, Vector2[] corners, Vector2 point, bool inside)
    {
        _ = name;
        Assert.Equal(inside, IsPointInPolygon(point, corners));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(3, 0.5f, true)]
    [InlineData(0, 2, true)]
    [InlineData(3.5f, 1, false)]
    [InlineData(1, -0.1f, false)]
    public void Point_in_axis_aligned_rectangle(float x, float y, bool inside)
    {
        Assert.Equal(inside, IsPointInRect(V(x, y), V(0, 0), V(3, 2)));
        // The same rectangle with its corners swapped must give the same answer, so callers need
        // not sort them.
        Assert.Equal(inside, IsPointInRect(V(x, y), V(3, 2), V(0, 0)));
    }

    // A 4 × 2 box centred on (1, 1), and the same box turned by 45°.
    static readonly Box2D s_Flat = new(V(1, 1), V(1, 0), V(0, 1), V(2, 1));
    /// <summary>
    /// The arguments are centre, two unit axes and half extents. This box is centred on the origin:
    /// (1.4, 1.4) lies about 1.98 along the long axis, within 2, while (-1, 1) lies about 1.41
    /// along the short one, beyond 1.
    /// </summary>
    static readonly Box2D s_Turned = new(V(0, 0), V(0.707f, 0.707f), V(-0.707f, 0.707f), V(2, 1));

    /// <summary>
    /// The corner rows show that the box is not simply widened by the radius. From corner (3, 2),
    /// the point (3.8, 2.8) is about 1.13 away and misses with radius 1, while (3.5, 2.5) is about
    /// 0.71 away and meets.
    /// </summary>
    public static TheoryData<string, Box2D, Vector2, float, bool> Boxes => new()
    {
        { "point on the edge", s_Flat, V(3, 1), 0f, true },
        { "point on a corner", s_Flat, V(-1, 0), 0f, true },
        { "point just past the edge", s_Flat, V(3.001f, 1), 0f, false },
        { "negative radius acts as a point", s_Flat, V(3.5f, 1), -1f, false },
        { "circle touching the edge", s_Flat, V(4, 1), 1f, true },
        { "circle short of the edge", s_Flat, V(4.01f, 1), 1f, false },
        { "circle beside a corner", s_Flat, V(3.8f, 2.8f), 1f, false },
        { "circle over a corner", s_Flat, V(3.5f, 2.5f), 1f, true },
        { "turned box along its axis", s_Turned, V(1.4f, 1.4f), 0f, true },
        { "turned box off its short side", s_Turned, V(-1f, 1f), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Rectangle_against_circle(string name, Box2D box, Vector2 point, float radius, bool meets)
    {
        _ = name;
        Assert.Equal(meets, IsRectCircleIntr(box, point, radius));
    }

    /// <summary>
    /// The 0.5 is a limit on the dot product between the sector's direction and the normalised
    /// offset: (1, 1) gives 0.707 and passes, (0, 1) gives 0 and fails. (2.1, 0) points the right
    /// way but exceeds the radius of 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(-1, 0, false)]
    [InlineData(2.1f, 0, false)]
    [InlineData(0, 0, false)] // the centre normalises to zero, outside any cone with dot > 0
    public void Point_in_sector(float x, float y, bool inside) =>
        Assert.Equal(inside, IsPointInSector(new Circle(V(0, 0), 2f), V(1, 0), 0.5f, V(x, y)));

    // Outline of a 90° sector of radius 3 pointing along +x: apex, side, tip, side.
    static readonly Vector2[] s_Sector = { V(0, 0), V(2.121f, 2.121f), V(3, 0), V(2.121f, -2.121f) };

    /// <summary>
    /// Radius 0 tests the bare point. For (1, 3) the nearest spot on the outline is (2, 2) on the
    /// first side, about 1.41 away, so radius 0.5 misses and 1.5 meets.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, true)]
    [InlineData(2.121f, 2.121f, 0, true)]
    [InlineData(3.5f, 0, 0, false)]
    [InlineData(3.5f, 0, 0.5f, true)]
    [InlineData(4, 0, 0.99f, false)]
    [InlineData(-1, 0, 1.05f, true)]
    [InlineData(-1, 0, 0.9f, false)]
    [InlineData(1, 3, 0.5f, false)]
    [InlineData(1, 3, 1.5f, true)]
    public void Sector_outline_against_circle(float x, float y, float radius, bool meets) =>
        Assert.Equal(meets, IsSectorCircleIntr(s_Sector[0], s_Sector[1], s_Sector[2], s_Sector[3], V(x, y), radius));

    /// <summary>
    /// The first row is a tangent: the centre is 1 above the segment and the radius is 1, so
    /// equality counts as meeting.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 0, 2, 1, 1f, true)]   // crosses the middle
    [InlineData(0, 0, 4, 0, 2, 1.5f, 1f, false)]
    [InlineData(0, 0, 4, 0, 5, 0, 1f, true)]   // touches the far end
    [InlineData(0, 0, 4, 0, 5.5f, 0, 1f, false)] // on the line, beyond the end
    [InlineData(0, 0, 4, 0, 2, 0, 0.1f, true)] // centre on the segment
    public void Segment_against_circle(float x0, float y0, float x1, float y1, float cx, float cy, float r, bool meets) =>
        Assert.Equal(meets, SegmentMeetsCircle(V(x0, y0), V(x1, y1), V(cx, cy), r));
}
