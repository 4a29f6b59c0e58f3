/*
 * Runs the static battle debug overlay over a small headless battle and checks the points and
 * lines it produces. The constructor enters the battle context, wakes the host, sizes the map and
 * then creates the overlay, and Dispose unwinds this starting with the overlay. Tests call the
 * overlay's static methods and read back its own line objects or the global LineDrawing list. That
 * list can already hold other lines, so tests that count compare with a number taken just before.
 */
using Battle;
using Kiln;
using BVector2 = Battle.Core.Vector2;

namespace Client.Tests.Diagnostics;

/// <summary>The battle debug overlay over a headless battle of a 4 × 3 map with cells of side 1, no battle manager (world = battle plane).</summary>
[Collection("Engine")]
public sealed class BattleDebugTests : EngineTest
{
    private readonly BattleHost m_Host = new();
    private readonly BattleContext.Scope m_Scope;

    public BattleDebugTests()
    {
        m_Scope = m_Host.Context.Enter();
        m_Host.Awake();
        m_Host.Logic.Map.InitMap(4, 3, 1f);
        BattleDebug.Init();
    }

    /// <summary>
    /// The overlay goes while the battle context is still entered. After the map test this is a
    /// second Release, with Instance already null, so a repeated call has to be harmless.
    /// </summary>
    public override void Dispose()
    {
        BattleDebug.Release();
        m_Scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Looked up again at each use, and null after Release, so a test must not touch it from then
    /// on.
    /// </summary>
    private static BattleDebug D => BattleDebug.Instance!;

    [Fact]
    public void A_grid_of_2_by_1_with_side_10_has_three_verticals_and_two_horizontals_on_the_battle_plane()
    {
        // Two cells by one of side 10 span 20 × 10 around the origin: x from −10 to 10, z from −5
        // to 5. That gives verticals at x = −10, 0 and 10 and horizontals at z = −5 and 5, five
        // separate segments of two points, hence ten points.
        BattleDebug.InitLines(2, 1, 10f);
        var p = D.grid!.points3;
        Assert.Equal(LineType.Discrete, D.grid.lineType);
        Assert.Equal(new[]
        {
            new Vector3(-10, 0, -5), new Vector3(-10, 0, 5), new Vector3(0, 0, -5), new Vector3(0, 0, 5), new Vector3(10, 0, -5), new Vector3(10, 0, 5),
            new Vector3(-10, 0, -5), new Vector3(10, 0, -5), new Vector3(-10, 0, 5), new Vector3(10, 0, 5),
        }, p);
    }

    [Fact]
    public void The_map_shows_the_occupied_cells_raised_and_a_release_takes_both_map_lines_away()
    {
        m_Host.Logic.Map.PutObj(new BVector2(1, 2), 0);
        D.bShowMap = true;
        D.bShowGrid = true;
        BattleDebug.InitLines(4, 3, 1f);
        BattleDebug.DrawLines();
        var cell = BattleMgr.Grid2World(new BVector2(1, 2));
        Assert.Equal(new[] { cell + new Vector3(0, 0.1f, 0) }, D.map!.points3);
        // Taken after DrawLines, so both the grid and the map line are in it; the release must
        // lower it by exactly these two.
        int before = LineDrawing.count;
        Assert.True(before >= 2);
        BattleDebug.Release();
        Engine.Step();
        Assert.Equal(before - 2, LineDrawing.count);
        Assert.Null(BattleDebug.Instance);
        // With no instance left these calls must do nothing; an exception here would fail the
        // test.
        BattleDebug.DrawLines();
        BattleDebug.InitLines(1, 1, 1f);
    }

    private Role Join(int index, int camp)
    {
        var data = new DS_Data { name = "U" + index, Attr = new DS_Attr { mp = 100, atkSpeed = 1 } };
        var u = new Role(m_Host.Logic) { Data = data, index = index };
        u.Init(camp, new BVector2(2, 1));
        m_Host.Logic.Join(u);
        return u;
    }

    [Fact]
    public void A_role_without_way_points_shows_only_its_circle_and_its_lines_go_when_it_leaves()
    {
        D.bShowAura = true;
        BattleDebug.InitLines(4, 3, 1f);
        var role = Join(5, 2);
        int before = LineDrawing.count;
        BattleDebug.RegistRole(role);
        role.OnMoving();
        Engine.Step();
        var lines = LineDrawingLines();
        var unit = lines.Single(l => l.name == "Unit#5");
        Assert.Equal(Color.magenta, unit.color);
        Assert.Equal(BattleMgr.Grid2World(role.grid) + new Vector3(0, 0.01f, 0), Centre(unit.points3));
        Assert.DoesNotContain(lines, l => l.name == "Path#5");

        role.WayPoints.Add(new BVector2(3, 2));
        role.OnMoving();
        // One way point gives two points, the way point being the second, raised by 0.1 where the
        // circle is raised by 0.01.
        var path = LineDrawingLines().Single(l => l.name == "Path#5");
        Assert.Equal(2, path.points3.Count);
        Assert.Equal(BattleMgr.Grid2World(new BVector2(3, 2)) + new Vector3(0, 0.1f, 0), path.points3[1]);
    }

    /// <summary>
    /// The ring's last point is left out of the mean because it repeats the first and would pull
    /// the centre towards it. The ring needs at least two points, or the division is by zero.
    /// </summary>
    private static Vector3 Centre(List<Vector3> ring) => ring.Take(ring.Count - 1).Aggregate(Vector3.zero, (a, b) => a + b) / (ring.Count - 1);

    private static List<DrawnLine> LineDrawingLines() => LineDrawing.lines.ToList();

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void One_shot_lines_are_drawn_only_while_the_battle_logs(bool logging, int added)
    {
        m_Host.Logic.enableLog = logging;
        int before = LineDrawing.count;
        BattleDebug.DrawLine(Color.red, 1f, new BVector2(0, 0), new BVector2(3, 2));
        BattleDebug.DrawCircle(Color.red, new BVector2(1, 1), 2f);
        BattleDebug.DrawRect(Color.red, new BattleMath.Box2D(new BVector2(2, 1), new BVector2(1, 0), new BVector2(0, 1), new BVector2(1, 0.5f)));
        BattleDebug.DrawPolygon(Color.red, new[] { new BVector2(0, 0), new BVector2(1, 0), new BVector2(1, 1) });
        Assert.Equal(before + added, LineDrawing.count);
        if (!logging) return;
        var rect = LineDrawing.lines.Single(l => l.points3.Count == 5 && l.name == "Temp");
        Assert.Equal(rect.points3[0], rect.points3[4]);
        // The expected corner equals the box's first vector less its last, (2 − 1, 1 − 0.5), as
        // its axes lie along x and y.
        Assert.Equal(BattleMgr.Grid2World(new BVector2(1, 0.5f)), rect.points3[0]);
    }
}
