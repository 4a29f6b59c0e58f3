/*
 * Steps roles through walks, stops, displacements, fights and evasions, and checks their position,
 * cell, destination and events. A test places roles with Put, which wires their events into
 * m_Seen, then either drives one role by hand (Walk, OnUpdate) or runs frames through m_L.Update.
 * Walls and occupancy counts are written straight into the map. A cell's centre lies at its number
 * minus 4.5, so cell 2 is at -2.5 and cell 5 at 0.5; the literal positions follow from that.
 */
using Battle.Core;

namespace Battle.Tests.Sim;

/// <summary>Roles on a 10 × 10 grid of side 1 walking, standing, closing in and making room.</summary>
public sealed class RoleTests : IDisposable
{
    readonly BattleScope m_Scope = new();
    readonly LogicMgr m_L = new();
    readonly List<string> m_Seen = new();
    int m_Next = 1;

    public RoleTests()
    {
        m_L.Map.InitMap(10, 10, 1f);
        m_L.Start();
    }

    public void Dispose() => m_Scope.Dispose();

    static DS_Skill Skill(int id, float rng = 1) => SimSkills.Skill(id, SkillTag.A, rng: rng);

    /// <summary>
    /// One number serves name, skill id and index: the first role is R1 with skill 100 and index 1,
    /// hence the expected lines "moving 1". It must be raised last, or name and index drift apart.
    /// Tests pass mvSpeed 0 for targets that should stay put.
    /// </summary>
    Role Put(int camp, float x, float y, float mvSpeed = 3, int bodyRadius = 0, float rng = 1)
    {
        var attr = new DS_Attr { mp = 100, atkSpeed = 1, ai = TargetAlg.TARFilter.Nearest };
        attr.m_Attrs[ATTR.hpBase] = 500;
        attr.m_Attrs[ATTR.mvSpeed] = mvSpeed;
        var a = Skill(m_Next * 100, rng);
        var data = new DS_Data
        {
            name = "R" + m_Next, Attr = attr, bodyRadius = bodyRadius, ASkill = a,
            Skills = new List<DS_Skill?> { a }, BeginSeq = new List<int>(), SkillSeq = new List<int> { 0 },
        };
        var r = new Role(m_L) { Data = data, index = m_Next++ };
        r.Init(camp, new Vector2(x, y));
        r.Moving += s => m_Seen.Add($"moving {((Role)s).index} {s.grid}");
        r.Staying += s => m_Seen.Add($"staying {((Role)s).index}");
        r.StartCast += (s, t, p) => m_Seen.Add($"cast {s.index} @{m_L.frameIndex}");
        m_L.Join(r);
        m_L.UpdateObjs();
        return r;
    }

    /// <summary>
    /// Reads nextGrid anew for each step, so a destination reset by the previous step is the one
    /// walked to next.
    /// </summary>
    void Walk(Role r, int frames)
    {
        for (int i = 0; i < frames; i++) r.Moving2Target(r.nextGrid);
    }

    void Wall(params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells) m_L.Map.Data[x, y] = BattleMap.BLOCK;
    }

    Vector2 Centre(float x, float y) => m_L.Map.Grid2Pos(new Vector2(x, y));

    [Fact]
    public void At_speed_3_a_step_is_a_fifth_of_a_cell_and_the_fifth_frame_ends_on_the_centre()
    {
        var r = Put(1, 2, 5);
        r.nextGrid = new Vector2(3, 5);
        r.Move.move = ES_Move.RUN;
        m_Seen.Clear();
        Assert.Equal(6f, r.realSpeed);
        var xs = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Walk(r, 1);
            xs.Add(r.pos.x);
        }
        // Speed 3 gives 0.2 a frame. From -2.5 the border at -2.0 is crossed in the third frame
        // (-1.9), and the centre of cell 3 is reached in the fifth.
        Assert.Equal(new[] { -2.3f, -2.1f, -1.9f, -1.7f, -1.5f }, xs);
        // The cell follows the position past half way; the footprint with it.
        Assert.Equal(new[] { "moving 1 (3, 5)", "staying 1" }, m_Seen);
        Assert.Equal(ES_Move.STAY, r.Move.move);
        Assert.Equal((0, 1), (m_L.Map.GetValue(new Vector2(2, 5)), m_L.Map.GetValue(new Vector2(3, 5))));
        Walk(r, 1);
        Assert.Equal(Centre(3, 5), r.pos);
        Assert.Equal("staying 1", m_Seen[^1]);
    }

    [Theory]
    [InlineData(2, 2, -2.5f)] // still counted in its first cell: back to its centre
    [InlineData(3, 3, -1.5f)] // past half way: on to the next centre
    public void Stop_snaps_the_role_onto_the_centre_of_its_cell_and_losing_it_restores_the_speed(int frames, int cell, float x)
    {
        var r = Put(1, 2, 5);
        r.nextGrid = new Vector2(3, 5);
        r.Move.move = ES_Move.RUN;
        Walk(r, frames);
        // Counter and handler are separate calls, so the test makes both. Two frames end at -2.1,
        // still in cell 2; three end at -1.9, in cell 3.
        r.State.Increase(ES_State.STOP);
        r.OnGainState(ES_State.STOP);
        Assert.Equal(0f, r.realSpeed);
        Walk(r, 1);
        Assert.Equal(new Vector2(cell, 5), r.grid);
        Assert.Equal(new Vector2(x, 0.5f), r.pos);
        Assert.Equal((ES_Move.STAY, r.grid), (r.Move.move, r.nextGrid));
        r.State.Decrease(ES_State.STOP);
        r.OnLostState(ES_State.STOP);
        Assert.Equal(6f, r.realSpeed);
    }

    [Fact]
    public void A_stun_mid_cell_walks_the_role_back_to_the_centre_of_its_cell()
    {
        var r = Put(1, 2, 5);
        r.nextGrid = new Vector2(3, 5);
        r.Move.move = ES_Move.RUN;
        Walk(r, 2);
        r.State.Increase(ES_State.STUN);
        r.State.Increase(ES_State.NoAction);
        r.OnGainState(ES_State.STUN);
        // Where STOP snaps, a stun makes the role's own cell its destination, so it returns from
        // -2.1 in two ordinary steps of 0.2, through -2.3.
        Assert.Equal((ES_Move.STAY, new Vector2(2, 5)), (r.Move.move, r.nextGrid));
        m_Seen.Clear();
        Walk(r, 1);
        Assert.Equal(-2.3f, r.pos.x);
        Walk(r, 1);
        Assert.Equal(Centre(2, 5), r.pos);
        Assert.Empty(m_Seen); // it cannot act: it does not stand for the views either
    }

    [Fact]
    public void A_displacement_drives_the_position_and_the_walk_waits()
    {
        var r = Put(1, 2, 5);
        r.nextGrid = new Vector2(3, 5);
        r.Move.move = ES_Move.SPRIT;
        m_Seen.Clear();
        Walk(r, 3);
        Assert.Equal(Centre(2, 5), r.pos);
        // During SPRIT each write to pos raises Moving, even this one to -2.3, which stays in cell
        // 2; a walk reports only a change of cell. The next write reaches -1.9 and so cell 3.
        r.pos += new Vector2(0.2f, 0);
        r.pos += new Vector2(0.4f, 0);
        Assert.Equal(new[] { "moving 1 (2, 5)", "moving 1 (3, 5)" }, m_Seen);
        r.SyncGrid();
        Assert.Equal((Centre(3, 5), ES_Move.STAY, new Vector2(3, 5)), (r.pos, r.Move.move, r.nextGrid));
    }

    [Fact]
    public void A_position_off_the_grid_is_pulled_onto_the_border_cell_centre()
    {
        var r = Put(1, 0, 5);
        r.pos = new Vector2(-7f, 0.5f);
        Assert.Equal((new Vector2(0, 5), Centre(0, 5)), (r.grid, r.pos));
    }

    [Fact]
    public void A_role_closes_in_along_its_path_then_casts()
    {
        var walker = Put(1, 1, 5);
        var target = Put(2, 6, 5, mvSpeed: 0);
        // Four cells at five frames each give the cast at frame 20. The loop ends once that line
        // appears, so the walker's cell is read at the cast.
        for (int i = 0; i < 30 && !m_Seen.Contains("cast 1 @20"); i++) m_L.Update();
        var cells = m_Seen.Where(s => s.StartsWith("moving 1", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "moving 1 (2, 5)", "moving 1 (3, 5)", "moving 1 (4, 5)", "moving 1 (5, 5)" }, cells);
        Assert.Contains("cast 1 @20", m_Seen);
        Assert.Equal(new Vector2(5, 5), walker.grid);
        Assert.True(walker.IsTargetInSight(target));
    }

    [Fact]
    public void The_round_close_settles_a_role_that_is_still_walking()
    {
        var r = Put(1, 2, 5);
        r.nextGrid = new Vector2(3, 5);
        r.Move.move = ES_Move.RUN;
        // The step reaches -2.3, still in cell 2, so the close returns the role to that centre and
        // drops the destination.
        m_L.Update(); // alone: the round finishes and closes in this frame, after its move
        Assert.Equal(1, m_L.tempCount);
        Assert.Equal((Centre(2, 5), ES_Move.STAY, new Vector2(2, 5)), (r.pos, r.Move.move, r.nextGrid));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_role_on_a_shared_cell_makes_room_instead_of_attacking(bool shared)
    {
        var r = Put(1, 5, 5);
        if (shared) Put(1, 5, 5);
        Put(2, 6, 5, mvSpeed: 0);
        int draws = m_L.G.sequence;
        r.OnUpdate();
        Assert.Equal(shared, !r.AtkStat.casting);
        if (!shared) return;
        Assert.Equal(draws + 1, m_L.G.sequence);
        Assert.Equal(ES_Move.RUN, r.Move.move);
        // A straight neighbour is 1 away and a diagonal one 1.414, both within the tolerance;
        // staying put (0) would fail.
        Assert.Equal(1f, Vector2.Distance(r.nextGrid, r.grid), 0.5f);
        Assert.Equal(0, m_L.Map.GetValue(r.nextGrid));
    }

    [Fact]
    public void A_target_without_a_way_is_skipped_by_the_filters_until_a_path_succeeds()
    {
        var r = Put(1, 2, 5);
        var walled = Put(2, 8, 5, mvSpeed: 0);
        var open = Put(2, 9, 9, mvSpeed: 0);
        // Blocks the eight cells around (8, 5). At distance 6 the walled enemy is nearer than the
        // open one at 8.06, so the first update tries it and fails; the second finds a path to the
        // open one, which clears the mark.
        Wall((7, 4), (8, 4), (9, 4), (7, 5), (9, 5), (7, 6), (8, 6), (9, 6));
        r.OnUpdate();
        Assert.False(r.IsTargetInSight(walled));
        Assert.Null(r.currTarget);
        Assert.Same(open, TargetAlg.GetNearestEnemy(r));
        r.OnUpdate();
        Assert.Equal(ES_Move.RUN, r.Move.move);
        Assert.True(r.IsTargetInSight(walled));
    }

    /// <summary>
    /// Digits lie as on a keypad: 8 up, 6 right, 2 down, and no offset gives 2. (-1, -2) also gives
    /// 2 though its angle is nearer the diagonal, so these are not equal sectors of 45 degrees.
    /// </summary>
    public static TheoryData<float, float, int> Directions => new()
    {
        { 0, 0, 2 }, { 3, 1, 6 }, { 2, 2, 9 }, { -1, -2, 2 }, { -1, 1, 7 }, { 0, 5, 8 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void An_offset_rounds_to_a_keypad_direction(float x, float y, int direction) =>
        Assert.Equal(direction, Role.DetectDirect(new Vector2(x, y)));

    /// <summary>
    /// A wall stands beyond the cell it rules out: (3, 5) borders (4, 5), and (4, 3) borders (4,
    /// 4). Touching at a corner does not count: in the third case (3, 5) leaves (4, 4) open.
    /// </summary>
    public static TheoryData<(int, int)[], int, int> AboveCases => new()
    {
        { Array.Empty<(int, int)>(), 4, 5 },       // left first
        { new[] { (3, 5) }, 6, 5 },                 // then right
        { new[] { (3, 5), (7, 5) }, 4, 4 },         // then the lower diagonals
        { new[] { (3, 5), (7, 5), (3, 4), (4, 3) }, 6, 4 },
        { new[] { (3, 5), (7, 5), (4, 3), (6, 3) }, 5, 4 }, // then straight below
    };

    [Theory]
    [MemberData(nameof(AboveCases))]
    public void A_crowded_target_straight_above_is_made_room_for_sideways_first((int, int)[] walls, int x, int y)
    {
        var r = Put(1, 5, 5);
        var target = Put(2, 5, 8, mvSpeed: 0);
        Wall(walls);
        r.AdjustPosition(target, 9);
        Assert.Equal((new Vector2(x, y), ES_Move.RUN), (r.nextGrid, r.Move.move));
    }

    [Fact]
    public void Adjusting_leaves_the_role_alone_when_no_neighbour_stays_in_range()
    {
        var r = Put(1, 5, 5);
        var target = Put(2, 5, 8, mvSpeed: 0);
        r.nextGrid = r.grid;
        // The target is 3 away and the range 1; even the closest neighbour, (5, 6), would be 2
        // away.
        r.AdjustPosition(target, 1);
        Assert.Equal((r.grid, ES_Move.STAY), (r.nextGrid, r.Move.move));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Making_room_in_a_corner_weighs_only_inside_cells_and_never_walks_into_a_wall(bool walled)
    {
        var r = Put(1, 0, 0);
        if (walled) Wall((1, 0), (0, 1), (1, 1));
        else
        {
            m_L.Map.Data[1, 0] = 2;
            m_L.Map.Data[0, 1] = 1;
            Wall((1, 1));
        }
        int draws = m_L.G.sequence;
        // Three neighbours lie inside the map. Unwalled, the lowest count wins, so the role heads
        // for (0, 1) although that cell holds 1. With the three blocked it keeps its own cell, yet
        // still draws once and is set to RUN.
        r.VacatePosition();
        Assert.Equal(draws + 1, m_L.G.sequence);
        Assert.Equal(walled ? new Vector2(0, 0) : new Vector2(0, 1), r.nextGrid);
        Assert.Equal(ES_Move.RUN, r.Move.move);
    }

    [Theory]
    [InlineData(2, 1, false, true)]  // 2.236 − 1 − 1 < 1
    [InlineData(3, 0, false, true)]  // 3 − 2 is not below 1, but the bodies touch
    [InlineData(4, 0, false, false)]
    [InlineData(4, 0, true, true)]   // a wall next to the role's body
    public void Crowding_is_the_bodies_less_than_a_cell_apart_or_something_next_to_the_role(int x, int y, bool wall, bool near)
    {
        // With radius 1 the role covers columns 0 and 1, and a target at 3 covers 2 to 4, so they
        // touch; at 4, column 2 lies free between them.
        var r = Put(1, 0, 0, bodyRadius: 1);
        var target = Put(2, x, y, bodyRadius: 1, mvSpeed: 0);
        if (wall) Wall((0, 2));
        Assert.Equal(near, r.IsTargetNear(target, Vector2.Distance(r.grid, target.grid)));
        Assert.False(r.IsTargetNear(r, 0));
    }

    [Fact]
    public void A_role_faster_than_half_a_cell_a_frame_walks_half_a_cell_with_one_warning()
    {
        var r = Put(1, 2, 5, mvSpeed: 10);
        r.nextGrid = new Vector2(4, 5);
        r.Move.move = ES_Move.RUN;
        // At the rate of 0.2 for speed 3, speed 10 would step 0.667; cut to 0.5, two frames cover
        // exactly one cell.
        Walk(r, 2);
        Assert.Equal(-1.5f, r.pos.x);
        Assert.Single(m_Scope.Lines, l => l.StartsWith("W ", StringComparison.Ordinal));
    }
}
