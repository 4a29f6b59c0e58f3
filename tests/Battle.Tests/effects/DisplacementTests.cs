/*
 * Tests the effects that move units: knock-back, pull, charge and knock-back from a group's
 * centre. A test places units on cells of a small map, executes an effect and runs frames until
 * the move is over, then compares cell, position and states. A move of one second takes 30 steps
 * but needs 31 updates after Execute, which is why 31 recurs below. The state and the move are
 * tracked apart, so one can end without the other.
 */
using Battle.Core;

namespace Battle.Tests.Effects;

public sealed class DisplacementTests : EffectFixture
{
    readonly Unit m_Src;
    readonly Unit m_Tar;

    public DisplacementTests()
    {
        // Columns run from 0 to 19, and the tests that push a unit to the border rely on that. The
        // source stands three cells to the left of the target.
        L.Map.InitMap(20, 10, 1f);
        m_Src = MakeUnit(1, camp: 2);
        m_Tar = MakeUnit(3);
        Place(m_Src, new Vector2(5, 5));
        Place(m_Tar, new Vector2(8, 5));
        Run(1);
    }

    /// <summary>
    /// Sets cell and position together, because they are separate values and a move that started
    /// from a stale position would end somewhere else.
    /// </summary>
    void Place(Unit u, Vector2 grid)
    {
        u.grid = grid;
        u.pos = L.Map.Grid2Pos(grid);
    }

    /// <summary>
    /// The dura is in seconds, 30 frames each. All records share the id "k", so a state meant to
    /// exist beside them is given another id.
    /// </summary>
    static T Make<T>(string func, string ps, int dura = 1) where T : Effect =>
        Read<T>($$"""{"id": "k", "func": "{{func}}", "hitChk": false, "dura": {{dura}}, "multi": false, "Params": [{{ps}}]}""");

    Vector2 Pos(float x, float y) => L.Map.Grid2Pos(new Vector2(x, y));

    [Fact]
    public void A_knock_back_moves_the_target_a_step_a_frame_and_settles_on_its_cell()
    {
        // With 15 the target moves three cells in one second, which is 0.1 of a cell per step; the
        // tests below use 5 for one cell.
        var eff = Make<HitawayEffect>("JiTui", "15, 0");
        Assert.Equal(HitResult.Hit, eff.Execute(m_Src, m_Tar));
        Assert.Equal((1, 1, "击退"), (m_Tar.State.Count(ES_State.HITAWAY), m_Tar.State.Count(ES_State.NoAction), eff.ToDescString()));
        // Applied in frame 1: the first step comes in frame 2.
        Run(16);
        // Sixteen updates make fifteen steps, half of the three cells.
        Assert.Equal(Pos(8, 5) + new Vector2(1.5f, 0), m_Tar.pos);
        Run(15);
        // After update 31 the cell, the exact position and the state count must all be settled,
        // not just the position.
        Assert.Equal((new Vector2(11, 5), Pos(11, 5), 0), (m_Tar.grid, m_Tar.pos, m_Tar.State.Count(ES_State.HITAWAY)));
    }

    [Fact]
    public void One_knock_back_moves_each_target_along_its_own_line_and_each_application_along_its_own()
    {
        // One effect object serves all the moves below, so it must not keep a direction or a start
        // that belongs to a single target or application.
        var eff = Make<HitawayEffect>("JiTui", "15, 0");
        var left = MakeUnit(4);
        Place(left, new Vector2(4, 5));
        eff.Execute(m_Src, m_Tar);
        eff.Execute(m_Src, left);
        Run(31);
        // The target right of the source goes from 8 to 11, the one left of it from 4 to 1.
        Assert.Equal((new Vector2(11, 5), new Vector2(1, 5)), (m_Tar.grid, left.grid));
        // Again from the other side, once the first move has ended and once while the next one runs.
        Place(m_Src, new Vector2(14, 5));
        eff.Execute(m_Src, m_Tar);
        Run(31);
        Assert.Equal(new Vector2(8, 5), m_Tar.grid);
        Place(m_Src, new Vector2(5, 5));
        eff.Execute(m_Src, m_Tar);
        Run(10);
        // The second push on this unit would take it from column 1 to -2, so it stops at 0 on the
        // map's edge.
        eff.Execute(m_Src, left);
        Place(m_Src, new Vector2(14, 5));
        eff.Execute(m_Src, m_Tar);
        Run(31);
        // The second move starts from the cell the first had reached (9).
        Assert.Equal((new Vector2(6, 5), new Vector2(0, 5)), (m_Tar.grid, left.grid));
    }

    [Fact]
    public void A_walking_role_knocked_back_follows_the_move_and_stands_on_its_new_cell()
    {
        var attr = new DS_Attr();
        attr.m_Attrs[ATTR.hpBase] = 1000;
        attr.m_Attrs[ATTR.mvSpeed] = 3;
        var role = new Role(L) { Data = new DS_Data { name = "R", Attr = attr }, index = 7 };
        role.Init(1, new Vector2(10, 5));
        L.Join(role);
        Run(1);
        // Gives the role an unfinished walk to the cell above, which the knock-back has to
        // interrupt and then discard.
        role.nextGrid = new Vector2(10, 6);
        role.Move.move = ES_Move.RUN;
        int moving = 0;
        role.Moving += _ => moving++;
        Make<HitawayEffect>("JiTui", "5, 0").Execute(m_Src, role);
        Assert.Equal(ES_Move.SPRIT, role.Move.move);
        while (role.State.Count(ES_State.HITAWAY) > 0) Run(1);
        // One step a frame for 30 frames, all inside one cell but the one across the border; the walk waited.
        Assert.Equal(30, moving);
        // The next cell equals the reached cell, so the role stands still instead of resuming its
        // walk to (10, 6).
        Assert.Equal((new Vector2(11, 5), Pos(11, 5), ES_Move.STAY, new Vector2(11, 5)), (role.grid, role.pos, role.Move.move, role.nextGrid));
    }

    [Fact]
    public void A_knock_back_of_no_distance_only_gives_the_state()
    {
        Make<HitawayEffect>("JiTui", "0, 0").Execute(m_Src, m_Tar);
        Run(31);
        Assert.Equal((new Vector2(8, 5), Pos(8, 5)), (m_Tar.grid, m_Tar.pos));
        // The state still lasts its full time and is raised and lowered once, although nothing
        // moves.
        Assert.Equal(new[] { "3 HITAWAY +1", "3 HITAWAY -1" }, Seen);
    }

    [Fact]
    public void A_knock_back_out_of_the_map_stops_on_the_last_open_cell()
    {
        // Three cells from column 18 would lead to 21, so the move is cut at 19, the last column.
        Place(m_Tar, new Vector2(18, 5));
        Make<HitawayEffect>("JiTui", "15, 5").Execute(m_Src, m_Tar);
        Run(31);
        Assert.Equal(new Vector2(19, 5), m_Tar.grid);
    }

    [Fact]
    public void A_pull_never_passes_the_source()
    {
        // A pull of 50 reaches far beyond the three cells between the units, and it must end on
        // the source's cell instead of coming out behind it.
        var eff = Make<DragawayEffect>("QianYin", "50");
        eff.Execute(m_Src, m_Tar);
        Run(31);
        Assert.Equal((new Vector2(5, 5), "击飞"), (m_Tar.grid, eff.ToDescString()));
    }

    [Theory]
    [InlineData("JiTui", "MianJiTui", HitResult.Immune)]
    [InlineData("QianYin", "WuDi", HitResult.Immune)]
    public void An_immune_target_is_not_moved(string func, string immunity, HitResult expected)
    {
        // The immunity has to be in place before the move is executed; applied later it doesn't
        // stop the move, as a test below shows.
        State<StateEffect>(immunity, id: "i").Execute(m_Src, m_Tar);
        // The pull's record also passes as a HitawayEffect, because Read accepts derived types.
        Assert.Equal(expected, Make<HitawayEffect>(func, "15, 0").Execute(m_Src, m_Tar));
        Run(31);
        Assert.Equal(new Vector2(8, 5), m_Tar.grid);
    }

    [Fact]
    public void A_knock_back_on_a_target_without_states_does_nothing()
    {
        // An object that carries no states gives None, which differs from the Immune of a
        // protected unit.
        Assert.Equal(HitResult.None, Make<HitawayEffect>("JiTui", "15, 0").Execute(m_Src, new StubObj(L, 9, 1)));
    }

    [Fact]
    public void An_immunity_to_knock_back_ends_the_state_but_not_the_move()
    {
        Make<HitawayEffect>("JiTui", "15, 0").Execute(m_Src, m_Tar);
        Run(5);
        State<StateEffect>("MianJiTui", id: "i").Execute(m_Src, m_Tar);
        // The state is gone at once, in the middle of the move.
        Assert.Equal(0, m_Tar.State.Count(ES_State.HITAWAY));
        // With the five frames before, this makes 31 updates, so the move ends when it would have
        // ended without the immunity.
        Run(26);
        Assert.Equal(new Vector2(11, 5), m_Tar.grid);
    }

    /// <summary>
    /// The units are three cells apart. A speed of 6 needs half a second, 15 frames; a time of 400
    /// milliseconds is 12 frames; a time of 1 millisecond is less than a frame and is raised to
    /// one.
    /// </summary>
    [Theory]
    [InlineData("0, 0, 0, 6, 0", 15)]
    [InlineData("0, 0, 0, 0, 400", 12)]
    [InlineData("0, 0, 0, 0, 1", 1)]
    public void A_charge_lasts_its_distance_over_its_speed_or_its_time(string ps, int frames)
    {
        var eff = Make<ChargeEffect>("ChongFeng", ps);
        // A charge belongs to the position pass of an effect list, not to the unit pass.
        Assert.False(eff.targetIsUnit);
        Assert.Equal(HitResult.Hit, eff.Execute(m_Src, m_Tar));
        // Aimed at the destination; the unit's own step chooses again once it has arrived.
        Assert.IsType<PosTarget>(m_Src.currTarget);
        // The search goes by the source of the timer, and the charge's timer has no unique key, so
        // it can't be looked up by one.
        var timers = BattleUtil.FindTimersOf(m_Src, typeof(ShiftParam));
        Assert.Equal(("cast", (string?)null, frames), (timers[0].tag, timers[0].unique, timers[0].duration));
        // The list comes from a pool and must be given back after the last read of its timers.
        Battle.Timers.TimerManager.ReleasePool(timers);
        // Set just before the run, so that the null found afterwards is the charge's doing and not
        // the initial value.
        m_Src.mainTarget = m_Tar;
        Run(frames + 1);
        // A target without a body is reached on its own cell; the charger forgets its main target.
        Assert.Equal((new Vector2(8, 5), Pos(8, 5), (IUnitTarget?)null), (m_Src.grid, m_Src.pos, m_Src.mainTarget));
    }

    [Fact]
    public void A_knock_back_from_a_groups_centre_pushes_each_member_along_its_own_line()
    {
        var other = MakeUnit(4);
        Place(other, new Vector2(5, 7));
        // The centre shares its cell with the source. One member lies to its right and one above
        // it, so their lines are at right angles: 10 moves them two cells, to (10, 5) and (5, 9).
        var group = new PosTarget(new Vector2(5, 5));
        var members = new CentreGroup(group, m_Tar, other);
        var eff = Read<HitawayCenterEffect>("""{"id": "c", "func": "JiTuiCenter", "hitChk": false, "Params": [10, 0, 1000]}""");
        Assert.Equal(HitResult.Hit, eff.Execute(m_Src, members));
        // This kind blocks action like the plain knock-back but is counted under NONE, not
        // HITAWAY.
        Assert.Equal((1, 1), (m_Tar.State.Count(ES_State.NONE), m_Tar.State.Count(ES_State.NoAction)));
        Run(31);
        Assert.Equal((new Vector2(10, 5), new Vector2(5, 9)), (m_Tar.grid, other.grid));
    }

    /// <summary>A position with members, as a hit's target group is.</summary>
    sealed class CentreGroup : VirtualTarget, IEnumerable<IUnitTarget>
    {
        readonly IUnitTarget[] m_Units;
        public CentreGroup(PosTarget at, params IUnitTarget[] units)
        {
            // Takes over the centre's cell, from which the directions of the push are measured.
            grid = at.grid;
            m_Units = units;
        }
        /// <summary>
        /// The cast is needed because an array's own GetEnumerator is the non-generic one.
        /// </summary>
        public IEnumerator<IUnitTarget> GetEnumerator() => ((IEnumerable<IUnitTarget>)m_Units).GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
