/*
 * Checks where UIGrid and UITable put their children. Both tests add widgets under a container,
 * mark one with IgnoreLayout, call Reposition and compare local positions, where y goes negative
 * downwards. They also count the onReposition calls, and the grid test then asks for a deferred
 * run through repositionNow, which Engine.Step carries out.
 */
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

public sealed class LayoutTests : WidgetTest
{
    private static List<Transform> Children(Component parent, int n, int w = 10, int h = 10)
    {
        var list = new List<Transform>();
        for (int i = 0; i < n; i++) list.Add(Widget<UIWidget>(parent, "c" + i, w, h).transform);
        return list;
    }

    /// <summary>
    /// A line length of 0 never breaks the line. With 3, the fourth placed child starts a new row
    /// at y −50, or a new column at x 100 when vertical.
    /// </summary>
    [Theory]
    [InlineData(UIGrid.Arrangement.Horizontal, 0, "0,0 100,0 200,0 300,0")]
    [InlineData(UIGrid.Arrangement.Horizontal, 1, "0,0 0,-50 0,-100 0,-150")]
    [InlineData(UIGrid.Arrangement.Horizontal, 3, "0,0 100,0 200,0 0,-50")]
    [InlineData(UIGrid.Arrangement.Vertical, 3, "0,0 0,-50 0,-100 100,0")]
    public void Grid_places_children_per_arrangement_and_line_length(UIGrid.Arrangement arrangement, int maxPerLine, string expected)
    {
        var root = Root();
        var gridGo = new SceneObject("Grid") { layer = 5 };
        gridGo.transform.SetParent(root.transform, false);
        var grid = gridGo.AddComponent<UIGrid>();
        grid.arrangement = arrangement;
        grid.maxPerLine = maxPerLine;
        grid.cellWidth = 100;
        grid.cellHeight = 50;
        var kids = Children(grid, 5);
        // The marked child takes no cell: the fourth child moves up into the third place, and this
        // one stays at (7, 7).
        kids[2].sceneObject.AddComponent<IgnoreLayout>();
        kids[2].localPosition = new Vector3(7, 7, 0);
        int calls = 0;
        ((IWidgetLayout)grid).onReposition = l => { Assert.Same(grid, l); calls++; };
        grid.Reposition();
        var placed = kids.Where((_, i) => i != 2).Select(t => $"{t.localPosition.x},{t.localPosition.y}");
        Assert.Equal(expected, string.Join(" ", placed));
        Assert.Equal(new Vector3(7, 7, 0), kids[2].localPosition);
        Assert.Equal(1, calls);

        // Next update, once.
        ((IWidgetLayout)grid).repositionNow = true;
        Engine.Step();
        // The second step shows that the request is used up by the first, or the count would be 3.
        Engine.Step();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Table_rows_size_by_their_largest_cell_with_padding_and_leave_out_marked_children()
    {
        var root = Root();
        var tableGo = new SceneObject("Table") { layer = 5 };
        tableGo.transform.SetParent(root.transform, false);
        var table = tableGo.AddComponent<UITable>();
        table.columns = 2;
        table.padding = new Vector2(5, 3);
        var a = Widget<UIWidget>(table, "a", 40, 20);
        var b = Widget<UIWidget>(table, "b", 20, 30);
        var skip = Widget<UIWidget>(table, "skip", 500, 500);
        skip.sceneObject.AddComponent<IgnoreLayout>();
        var c = Widget<UIWidget>(table, "c", 10, 10);
        int calls = 0;
        table.onReposition = _ => calls++;
        table.Reposition();
        // Centre pivots: a cell's top-left at (x + pad, -(y + pad)) holds the widget's top-left corner.
        Assert.Equal(new Vector3(25, -13, 0), a.transform.localPosition);
        Assert.Equal(new Vector3(40 + 10 + 5 + 10, -18, 0), b.transform.localPosition);
        Assert.Equal(new Vector3(10, -(30 + 6) - 3 - 5, 0), c.transform.localPosition);
        Assert.Equal(1, calls);
        Assert.DoesNotContain(table.GetChildList(), t => ReferenceEquals(t, skip.transform));
    }
}
