/*
 * Checks how a Stage is read from JSON, how it hands out its grounds, and how a GroundInfo puts
 * its blocks as walls on a BattleMap. The last test follows the whole path: a BattleHost starts a
 * round, takes the next ground and sizes the map from it, or refuses when the stage has none.
 */
namespace Battle.Tests.Sim.Map;

public class StageTests
{
    // Blocks (x, y, w, h, enabled) on the default 36 × 18 ground → the walled cells.
    [Theory]
    [InlineData(-2, 3, 5, 2, true, "0,3 0,4 1,3 1,4 2,3 2,4")]
    [InlineData(35, 17, 4, 4, true, "35,17")]
    [InlineData(10, 10, 3, 3, false, "")]
    [InlineData(40, 2, 3, 3, true, "")]
    public void Blocks_are_clipped_to_the_grid(int x, int y, int w, int h, bool enabled, string cells)
    {
        var ground = new GroundInfo();
        ground.Blocks.Add(new GroundBlock(x, y, w, h, enabled));
        var map = new BattleMap();
        // The map has to be sized from the ground before FillMap writes to it. Block x = −2 with
        // width 5 covers −2 to 2, of which 0 to 2 remain.
        map.InitMap(ground.Length, ground.Width, ground.gridSize);
        ground.FillMap(map.Data);
        var walls = new List<string>();
        for (int cx = 0; cx < map.Hori; cx++)
            for (int cy = 0; cy < map.Vert; cy++)
                if (map.Data[cx, cy] == BattleMap.BLOCK) walls.Add(cx + "," + cy);
        Assert.Equal(cells, string.Join(" ", walls));
    }

    [Fact]
    public void Next_follows_the_chain_and_starts_again_at_the_first()
    {
        // Ground 0 names 1 as next, and ground 1 names none, so the chain returns to 0. Ground 2
        // is in no chain and can be reached just by FindGround.
        var stage = Stage.Parse("""{"grounds":[{"Length":10,"next":1},{"Length":20},{"Length":30}]}""");
        var seen = Enumerable.Range(0, 4).Select(_ => stage.Next()!.Length);
        Assert.Equal(new[] { 10, 20, 10, 20 }, seen);
        Assert.Null(stage.FindGround(5));
        Assert.Equal(30, stage.FindGround(2)!.Length);
        Assert.Null(new Stage().Next());
    }

    /// <summary>
    /// Wrong root, wrong list type, wrong number type and a cell size of 0 surface as the same
    /// exception type, so a caller has one thing to catch.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{"grounds":{}}""")]
    [InlineData("""{"grounds":[{"Width":"wide"}]}""")]
    [InlineData("""{"grounds":[{"gridSize":0}]}""")]
    public void A_malformed_stage_is_refused(string json)
    {
        Assert.Throws<FormatException>(() => Stage.Parse(json));
    }

    [Fact]
    public void A_round_sizes_the_grid_from_its_ground_and_a_stage_without_grounds_refuses_it()
    {
        var script = new FakeScript();
        var host = script.Start(h =>
        {
            h.Stage = Stage.Parse("""{"grounds":[{"Length":35,"Width":17,"gridSize":2}]}""");
            h.StartNextRound(0);
        });
        FakeScript.Run(host, 1);
        Assert.Equal((35, 17, 2f), (host.Logic.Map.Hori, host.Logic.Map.Vert, host.Logic.Map.Side));
        // The centre is counted in cells, 35 / 2 = 17 and 17 / 2 = 8 in whole numbers, so the side
        // of 2 plays no part.
        Assert.Equal(new global::Battle.Core.Vector2(17, 8), host.Logic.Map.center);

        using var scope = new BattleScope();
        var none = new FakeScript();
        var refused = new BattleHost(scope.Context) { Script = none, Stage = new Stage() };
        refused.Awake();
        refused.hasView = false;
        refused.Begin();
        refused.StartNextRound(0);
        FakeScript.Run(refused, 5);
        // Without a ground the host stops in Suspended and the script never hears BATTLE_READY,
        // even after five frames; the reason is found in the log.
        Assert.Equal(BattleHost.Status.Suspended, refused.status);
        Assert.DoesNotContain(none.events, e => e.StartsWith("BATTLE_READY", StringComparison.Ordinal));
        Assert.Contains(scope.Lines, l => l.Contains("没有战场", StringComparison.Ordinal));
    }
}
