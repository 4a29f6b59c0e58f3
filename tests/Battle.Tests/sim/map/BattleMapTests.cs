/*
 * Checks the geometry of BattleMap and its PosMatrix: conversion between plane and cell,
 * footprints, start cells for the two camps, and the searches for a free cell. Map makes an empty
 * grid, and tests then write walls straight into Data, where BLOCK and BLOCK + 1 both act as walls
 * and a small number such as 3 does not. Searches that find nothing log an error and fall back to
 * a cell they were given, so those tests read the log through a BattleScope.
 */
using Battle.Core;
using Games.Pathfinding;

namespace Battle.Tests.Sim.Map;

public class BattleMapTests
{
    static BattleMap Map(int w, int h, float side = 1f)
    {
        var m = new BattleMap();
        m.InitMap(w, h, side);
        return m;
    }

    /// <summary>
    /// For ten cells of side 1 the centre is gx − 4.5, so cells 0 and 9 lie at −4.5 and 4.5.
    /// </summary>
    [Theory]
    [InlineData(0, -4.5f)]
    [InlineData(9, 4.5f)]
    [InlineData(4, -0.5f)]
    public void Cell_centres_lie_side_apart_around_the_origin(int gx, float x)
    {
        Assert.Equal(x, Map(10, 10).Grid2Pos(new Vector2(gx, 3)).x);
    }

    /// <summary>
    /// The cell is x + 4.5, rounded with halves to even: 0 gives 4.5 and so 4, while −2 gives 2.5
    /// and so 2. −10 gives −5.5 and so −6, which is off the grid, so callers must check the range
    /// before using it as an index.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(0.5f, 5f)]
    [InlineData(-2f, 2f)]
    [InlineData(-10f, -6f)]
    public void Plane_to_cell_takes_halves_to_even_and_is_not_clamped(float x, float gx)
    {
        Assert.Equal(gx, Map(10, 10).Pos2Grid(new Vector2(x, 0)).x);
    }

    [Theory]
    [InlineData(10f, -1f, 9f, 0f, true)]
    [InlineData(9.5f, 3f, 9.5f, 3f, false)]
    [InlineData(-0.5f, 3f, 0f, 3f, true)]
    public void ClampInside_moves_only_points_outside(float x, float y, float cx, float cy, bool changed)
    {
        var v = new Vector2(x, y);
        Assert.Equal(changed, Map(10, 10).ClampInside(ref v));
        Assert.Equal(new Vector2(cx, cy), v);
        // −0.5 counts as inside here although ClampInside moves it to 0, so the two do not share
        // the same edge.
        Assert.True(Map(10, 10).IsInside(new Vector2(-0.5f, 0)));
    }

    // Cells covered by a footprint of each radius at the centre of a 9 × 9 matrix.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 5)]
    [InlineData(2, 17)]
    [InlineData(3, 33)]
    public void Footprints_have_their_sizes(int radius, int cells)
    {
        var m = new PosMatrix(9, 9);
        // At (4, 4) even radius 3 fits whole, and every covered cell gets 1, so the sum is the
        // number of cells.
        m.updateObj(4, 4, radius, 1);
        int covered = 0;
        for (int x = 0; x < 9; x++)
            for (int y = 0; y < 9; y++) covered += m[x, y];
        Assert.Equal(cells, covered);
    }

    [Fact]
    public void A_footprint_at_the_corner_reads_only_its_cells_inside()
    {
        var m = new PosMatrix(4, 4);
        // (1, 1) touches the corner only diagonally: a radius-1 footprint does not cover it, but
        // the wider nearby test does.
        m[1, 1] = 1;
        Assert.False(m.checkObj(0, 0, 1));
        Assert.True(m.nearbyObj(0, 0, 1));
        m.updateObj(0, 0, 1, 1);
        Assert.Equal((1, 1, 1), (m[0, 0], m[1, 0], m[0, 1]));
        // The text lists the highest y first, so the corner (0, 0) is at the lower left.
        Assert.Equal("\n_ _ _ _ \n_ _ _ _ \n1 1 _ _ \n1 1 _ _ \n\n", m.ToString());
    }

    /// <summary>
    /// Both camps count y from row 5, camp 1 upwards and camp 2 downwards, and camp 2 also turns x
    /// round: 9 − 2 = 7. Offset 1 thus gives rows 6 and 4, offset 0 row 5 for both.
    /// </summary>
    [Theory]
    [InlineData(1, 2f, 1f, 2f, 6f)]
    [InlineData(2, 2f, 1f, 7f, 4f)]
    [InlineData(1, 2f, 0f, 2f, 5f)]
    [InlineData(2, 2f, 0f, 7f, 5f)]
    public void Start_cells_mirror_for_the_two_camps(int camp, float ox, float oy, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), Map(10, 10).FixCoordinate(camp, new Vector2(ox, oy), 0));
    }

    [Fact]
    public void A_start_cell_on_a_wall_moves_to_the_first_free_ring_cell_in_the_camps_order()
    {
        var m = Map(10, 10);
        // (2, 6) and (7, 4) are where offset (2, 1) leads the two camps. The camps search the ring
        // in opposite directions, one ending at the upper right of its wall, the other at the
        // lower left.
        m.Data[2, 6] = BattleMap.BLOCK + 1;
        m.Data[7, 4] = BattleMap.BLOCK;
        Assert.Equal(new Vector2(3, 7), m.FixCoordinate(1, new Vector2(2, 1), 0));
        Assert.Equal(new Vector2(6, 3), m.FixCoordinate(2, new Vector2(2, 1), 0));
    }

    [Fact]
    public void A_start_x_outside_the_grid_is_clamped_with_a_warning()
    {
        using var scope = new BattleScope();
        Assert.Equal(new Vector2(9, 6), Map(10, 10).FixCoordinate(1, new Vector2(12, 1), 0));
        Assert.Single(scope.Lines, l => l.StartsWith("W [????]", StringComparison.Ordinal));
    }

    [Fact]
    public void Searches_on_a_full_grid_end_with_an_error()
    {
        using var scope = new BattleScope();
        var m = Map(5, 4);
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 4; y++) m.Data[x, y] = BattleMap.BLOCK;
        // With no free cell the search returns its starting cell, and AdjustInside below returns
        // the point it walks towards; each logs one error.
        Assert.Equal(new Vector2(2, 2), m.FindNearestEmptyGrid(1, new Vector2(2, 2), 0));
        var v = new Vector2(7, 9);
        m.AdjustInside(new Vector2(1, 1), ref v);
        Assert.Equal(new Vector2(1, 1), v);
        Assert.Equal(2, scope.Lines.Count(l => l.StartsWith("E ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AdjustInside_walks_back_to_the_first_cell_that_is_no_wall()
    {
        var m = Map(10, 10);
        var free = new Vector2(4, 4);
        m.Data[4, 4] = 3;
        m.AdjustInside(new Vector2(0, 0), ref free);
        Assert.Equal(new Vector2(4, 4), free);
        // The walk starts at the far end, 12, and stops at 9, the first cell on the grid, so the
        // wall at 6 is never reached.
        m.Data[6, 0] = BattleMap.BLOCK;
        var v = new Vector2(12, 0);
        m.AdjustInside(new Vector2(2, 0), ref v);
        Assert.Equal(new Vector2(9, 0), v);
    }

    [Fact]
    public void A_unit_does_not_collide_with_its_own_footprint()
    {
        var m = Map(10, 10);
        var self = new StubObj(null) { grid = new Vector2(3, 3) };
        m.PutObj(self.grid, self.bodyRadius);
        // The unit's own footprint is already on the grid and has to be discounted, or it would
        // block itself.
        Assert.False(m.HasUnitAtGrid(new Vector2(3, 3), self));
        m.PutObj(new Vector2(4, 3), 0);
        Assert.True(m.HasUnitNearby(new Vector2(3, 3), self));
        Assert.False(m.HasUnitAtGrid(new Vector2(30, 3), self));
        // The target cell is off the grid, yet the old cell must still be cleared.
        m.MoveObj(new Vector2(4, 3), new Vector2(-1, 3), 0);
        Assert.Equal(0, m.Data[4, 3]);
    }
}
