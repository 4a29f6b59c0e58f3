/*
 * Checks how targets are chosen: the single-pick filters, the shapes that gather several targets,
 * the cuts that shorten such a list, and a skill's own choice. Tests put units on the map with Put
 * and query TargetAlg directly, without running frames. The order of the Put calls is the scan
 * order, which decides ties and the order of the lists, so moving a Put can change an expected
 * result. Random draws are recorded in m_Draws, because their number is part of the expected
 * behaviour. The second class covers targets that are not units: points and pooled groups.
 */
using Battle.Core;
using static Battle.TargetAlg;

namespace Battle.Tests.Sim;

/// <summary>Units put straight on a 12 × 8 map; the caster is camp 1 at the origin unless a case says otherwise.</summary>
public sealed class TargetTests : IDisposable
{
    readonly BattleScope m_Scope = new();
    readonly LogicMgr m_L = new();
    /// <summary>
    /// Filled by the hook on m_L.G with each draw's bound and result. An extra or missing draw
    /// would shift the later results of the sequence, so tests also assert that none took place.
    /// </summary>
    readonly List<(int bound, int value)> m_Draws = new();
    int m_Next = 1;

    public TargetTests()
    {
        m_L.Map.InitMap(12, 8, 1f);
        m_L.G.drawn = (bound, value) => m_Draws.Add((bound, value));
    }

    public void Dispose() => m_Scope.Dispose();

    Role Put(int camp, float x, float y, int hp = 500, int bodyRadius = 1, ARRAYPos row = ARRAYPos.None) =>
        (Role)Put(new Role(m_L), camp, x, y, hp, bodyRadius, row);

    /// <summary>
    /// Takes the unit ready made, so that a test can place a plain Unit; the overload above passes
    /// a Role and casts the result back.
    /// </summary>
    Unit Put(Unit u, int camp, float x, float y, int hp = 500, int bodyRadius = 1, ARRAYPos row = ARRAYPos.None)
    {
        var attr = new DS_Attr { mp = 100 };
        attr.m_Attrs[ATTR.hpBase] = hp;
        int index = m_Next++;
        u.Data = new DS_Data { name = "U" + index, Attr = attr, bodyRadius = bodyRadius, pos = row };
        u.index = index;
        u.Init(camp, new Vector2(x, y));
        m_L.Join(u);
        m_L.UpdateObjs();
        return u;
    }

    Unit Caster(int camp = 1, float x = 0, float y = 0) => Put(camp, x, y);

    /// <summary>
    /// Lengths in Params are in fifths of a cell: 10 means 2 cells, 25 means 5 and 50 means 10. A
    /// sector's second value is its full angle in degrees, a rectangle's its full width in fifths.
    /// </summary>
    static DS_Target Spec(RangeType shape, TARCamp camp, TARFilter filter = TARFilter.Default, int count = 0, params int[] Params) =>
        new() { rangeType = shape, tarCamp = camp, tarFilter = filter, tarCount = count, Params = Params };

    /// <summary>
    /// Copies before releasing: once back in the pool the list may be handed out again, so an
    /// assertion must not read it. Tests that call this need no release of their own.
    /// </summary>
    List<IUnitTarget> Hit(IUnitTarget self, IUnitTarget? target, DS_Target spec, bool includeTarget = true)
    {
        var pooled = GetHittingTargets(self, target, spec, includeTarget);
        var copy = new List<IUnitTarget>(pooled);
        ReleasePool(pooled);
        return copy;
    }

    static void Kill(Unit u) => u.Health.Add(-u.Health.limit);

    // Candidates of camp 2 along x, in scan order, at the given distances from the caster.
    [Theory]
    [InlineData(new[] { 10f, 4f }, 0)] // the nearer one never becomes the overall best
    [InlineData(new[] { 4f, 10f }, 0)] // the in-range best stays
    [InlineData(new[] { 6f, 6f }, 0)]
    [InlineData(new[] { 6f, 3f, 7f }, 2)]
    public void Farthest_prefers_the_last_in_range_overall_best(float[] distances, int expected)
    {
        var self = Caster();
        var units = distances.Select(d => Put(2, d, 0)).ToArray();
        // Range is 5. A unit counts when it is strictly farther than those before it, and the last
        // such unit within range wins; failing that, the farthest of all. For 10, 4 the first is
        // out of range but 4 never beats it, so 10 is returned. For 4, 10 the unit at 4 is kept.
        // For 6, 3, 7 none qualifies in range, so 7 is returned.
        Assert.Same(units[expected], dictTarFilter[TARFilter.Farthest](self, TARCamp.Harm, 5));
    }

    [Theory]
    [InlineData(TARFilter.BackMost, 1, 11, false)]
    [InlineData(TARFilter.BackMost, 1, 10, true)]
    [InlineData(TARFilter.BackMost, 2, 0, false)]
    [InlineData(TARFilter.BackMost, 2, 1, true)]
    [InlineData(TARFilter.FrontMost, 1, 0, false)]
    [InlineData(TARFilter.FrontMost, 1, 1, true)]
    [InlineData(TARFilter.FrontMost, 2, 11, false)]
    public void Column_filters_never_take_the_starting_column(TARFilter filter, int targetCamp, float column, bool found)
    {
        var self = Caster(camp: 3 - targetCamp, y: 7);
        // The half cell shows that fractions are dropped: for camp 2 BackMost starts at column 0,
        // and a unit at 0.5 still counts as column 0 and is not found. The search needs a column
        // strictly beyond its start, 0 or 11 depending on filter and camp.
        var u = Put(targetCamp, column + 0.5f, 3);
        Assert.Equal(found ? u : null, dictTarFilter[filter](self, TARCamp.Harm, 50));
    }

    [Fact]
    public void BackMost_follows_the_deepest_column_of_the_target_camp()
    {
        var self = Caster(camp: 2);
        Put(1, 9, 1);
        var deep = Put(1, 3, 2);
        Put(1, 6, 3);
        Assert.Same(deep, dictTarFilter[TARFilter.BackMost](self, TARCamp.Harm, 50));
    }

    // Two enemies of equal health: the strictly nearer wins wherever it stands in scan order; at equal distance the earlier.
    [Theory]
    [InlineData(3f, 2f, 1)]
    [InlineData(2f, 3f, 0)]
    [InlineData(2f, 2f, 0)]
    public void Role_filters_break_equal_keys_by_a_strictly_smaller_distance(float first, float second, int expected)
    {
        var self = Caster();
        // The second unit stands on the other axis, so both can be 2 away without sharing a cell.
        var units = new[] { Put(2, first, 0), Put(2, 0, second) };
        Assert.Same(units[expected], dictTarFilter[TARFilter.Fattest](self, TARCamp.Harm, 50));
    }

    [Fact]
    public void Role_filters_by_health_energy_and_attributes()
    {
        var self = Caster();
        var full = Put(2, 1, 0);
        Assert.Same(full, dictTarFilter[TARFilter.HealthLeast](self, TARCamp.Harm, 50));
        full.Energy.Add(full.Energy.limit);
        // A unit whose energy is already full is no candidate for EnergyMost, and here it is the
        // only enemy.
        Assert.Null(dictTarFilter[TARFilter.EnergyMost](self, TARCamp.Harm, 50));

        var hurt = Put(2, 2, 0);
        hurt.Health.Add(-200);
        var strong = Put(2, 3, 0, hp: 900);
        Assert.Same(hurt, dictTarFilter[TARFilter.HealthLeast](self, TARCamp.Harm, 50));
        Assert.Same(hurt, dictTarFilter[TARFilter.Thinnest](self, TARCamp.Harm, 50));
        Assert.Same(strong, dictTarFilter[TARFilter.Fattest](self, TARCamp.Harm, 50));
        (full.Attr[ATTR.atk], hurt.Attr[ATTR.atk], strong.Attr[ATTR.atk]) = (20, 10, 30);
        Assert.Same(strong, dictTarFilter[TARFilter.AtkMost](self, TARCamp.Harm, 50));
        Assert.Same(hurt, dictTarFilter[TARFilter.AtkLeast](self, TARCamp.Harm, 50));
        // The full unit is left out again; the other two were set up with the same energy, so the
        // nearer one at 2 beats the one at 3.
        Assert.Same(hurt, dictTarFilter[TARFilter.EnergyMost](self, TARCamp.Harm, 50));
        Assert.Empty(m_Draws);

        // a unit that is not a role counts for the distance filters only
        var plain = Put(new Unit(m_L), 2, 0.5f, 0, hp: 5000);
        Assert.Same(strong, dictTarFilter[TARFilter.Fattest](self, TARCamp.Harm, 50));
        Assert.Same(plain, dictTarFilter[TARFilter.Nearest](self, TARCamp.Harm, 50));
    }

    [Fact]
    public void A_dead_unit_is_never_picked_but_is_found_on_its_cell()
    {
        var self = Caster();
        var dead = Put(2, 2, 0);
        Kill(dead);
        var far = Put(2, 9, 5);
        Assert.Same(far, dictTarFilter[TARFilter.Nearest](self, TARCamp.Harm, 1)); // beyond the range: Nearest ignores it
        // The lookup by cell checks the camp but not whether the unit lives, so callers that need
        // a living target must check for themselves.
        Assert.Same(dead, FindTargetAtGrid(self, new Vector2(2, 0), TARCamp.Harm));
        Assert.Null(FindTargetAtGrid(self, new Vector2(2, 0), TARCamp.Help));
    }

    [Fact]
    public void A_random_pick_draws_once_for_one_candidate_and_never_for_none()
    {
        var self = Caster();
        Assert.Null(dictTarFilter[TARFilter.RandomTarget](self, TARCamp.Harm, 5));
        Assert.Empty(m_Draws);
        var only = Put(2, 3, 3);
        Assert.Same(only, dictTarFilter[TARFilter.RandomTarget](self, TARCamp.Harm, 5));
        // Even a choice of one uses up a draw, with bound 1 and result 0. Skipping it as a
        // shortcut would change the random sequence for whatever follows.
        Assert.Equal(new[] { (1, 0) }, m_Draws);
    }

    [Fact]
    public void The_nearest_ally_passes_over_the_caster_unless_it_is_the_last()
    {
        var self = Caster();
        Assert.Same(self, GetNearestAlly(self));
        var ally = Put(1, 4, 4);
        Assert.Same(ally, GetNearestAlly(self));
        var hurt = Put(1, 6, 6);
        hurt.Health.Add(-100);
        Assert.Same(hurt, GetWeakestAlly(self));
        Assert.Null(GetNearestEnemy(self));
        // Default has no entry in the table, so indexing with it would throw; code must handle it
        // before the lookup.
        Assert.False(dictTarFilter.ContainsKey(TARFilter.Default));
    }

    [Fact]
    public void The_most_dangerous_enemy_stands_deepest_in_the_rows_within_the_skill_range()
    {
        var self = Caster();
        var middle = Put(2, 2, 0, row: ARRAYPos.Middle);
        Put(2, 9, 0, row: ARRAYPos.Back);
        var skill = new DS_Skill();
        skill.Subs.Add(new DS_SubSk { rng = 5 });
        // The back row ranks deeper, but that unit is 9 away and the skill reaches 5, so the
        // middle row wins. Within one row the nearer unit is taken, as the next pick shows at
        // distance 1 against 2.
        Assert.Same(middle, GetMostDangerousEnemy(self, skill));
        var nearerMiddle = Put(2, 1, 0, row: ARRAYPos.Middle);
        Assert.Same(nearerMiddle, GetMostDangerousEnemy(self, skill));
    }

    [Fact]
    public void A_single_spec_takes_a_unit_as_it_is_and_a_position_by_its_cell()
    {
        var self = Caster();
        var ally = Put(1, 3, 3);
        Kill(ally);
        var enemy = Put(2, 5, 5);
        var harm = Spec(RangeType.Single, TARCamp.Harm, Params: 25);
        // A unit passed as target is returned without a check: this one is dead and on the
        // caster's own side, although the spec asks for Harm. A position goes through the cell
        // lookup instead, which does check the camp, so the ally's cell yields nothing.
        Assert.Equal(new IUnitTarget[] { ally }, Hit(self, ally, harm));
        Assert.Equal(new IUnitTarget[] { enemy }, Hit(self, new PosTarget(new Vector2(5, 5)), harm));
        Assert.Empty(Hit(self, new PosTarget(new Vector2(3, 3)), harm));
        Assert.Empty(Hit(self, null, harm));
        // With no target the filter decides: Default gives an empty list, Nearest searches. Self
        // returns the caster whatever target is passed.
        Assert.Equal(new IUnitTarget[] { enemy }, Hit(self, null, Spec(RangeType.Single, TARCamp.Harm, TARFilter.Nearest)));
        Assert.Equal(new IUnitTarget[] { self }, Hit(self, enemy, Spec(RangeType.Single, TARCamp.Self)));
    }

    // A circle of radius 2 (Params 10) around the caster; the unit 2.8 cells away counts with its body allowance.
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void A_circle_counts_the_body_allowance(int bodyRadius, bool inside)
    {
        var self = Caster(x: 2, y: 2);
        var u = Put(2, 4.8f, 2, bodyRadius: bodyRadius);
        // The unit is 2.8 away and the radius 2, so its body must make up 0.8; radius 2 is enough
        // for that, radius 1 is not.
        Assert.Equal(inside ? new IUnitTarget[] { u } : Array.Empty<IUnitTarget>(), Hit(self, self, Spec(RangeType.Circle, TARCamp.Harm, Params: 10)));
    }

    [Fact]
    public void Area_camps_and_leaving_the_target_out()
    {
        var self = Caster(x: 4, y: 4);
        var a = Put(2, 5, 4);
        var b = Put(2, 4, 5);
        Put(1, 3, 4);
        var circle = Spec(RangeType.Circle, TARCamp.Harm, Params: 10);
        Assert.Equal(new IUnitTarget[] { a, b }, Hit(self, a, circle));
        Assert.Equal(new IUnitTarget[] { b }, Hit(self, a, circle, includeTarget: false));
        Assert.Equal(new IUnitTarget[] { self }, Hit(self, a, Spec(RangeType.Sector, TARCamp.Self, count: 1, Params: [50, 90])));
        // All gathers nothing here although units of both camps stand inside the circle.
        Assert.Empty(Hit(self, a, Spec(RangeType.Circle, TARCamp.All, Params: 10)));
        var odd = Put(3, 4, 3);
        // None takes the unit of camp 3 and leaves out camps 1 and 2, though they stand inside the
        // box too.
        Assert.Equal(new IUnitTarget[] { odd }, Hit(self, a, Spec(RangeType.Rectangle, TARCamp.None, Params: [50, 50])));
    }

    [Fact]
    public void Cuts_keep_the_nearest_farthest_first_or_draw_once_per_removal()
    {
        var self = Caster(x: 0, y: 4);
        var units = new[] { 1f, 5f, 2f, 4f, 3f }.Select(d => Put(2, d, 4)).ToArray();
        var nearest = Hit(self, self, Spec(RangeType.Circle, TARCamp.Harm, count: 2, Params: 50));
        // Distances are 1, 5, 2, 4, 3. The two nearest remain, but the farther of them comes
        // first: 2, then 1.
        Assert.Equal(new IUnitTarget[] { units[2], units[0] }, nearest);
        Assert.Empty(m_Draws);

        var all = Hit(self, self, Spec(RangeType.Circle, TARCamp.Harm, TARFilter.RandomTarget, count: 0, Params: 50));
        Assert.Equal(units, all);
        Assert.Empty(m_Draws);

        var random = Hit(self, self, Spec(RangeType.Circle, TARCamp.Harm, TARFilter.RandomTarget, count: 2, Params: 50));
        // Units are removed one at a time until two remain, each removal drawing among those still
        // listed: 5, 4, then 3. A count of 0, as above, means no cut and no draw.
        Assert.Equal(new[] { 5, 4, 3 }, m_Draws.Select(d => d.bound));
        // the survivors keep their order
        Assert.Equal(2, random.Count);
        Assert.True(Array.IndexOf(units, random[0]) < Array.IndexOf(units, random[1]));
    }

    [Fact]
    public void Equal_distances_keep_scan_order_through_the_nearest_cut()
    {
        var self = Caster(x: 5, y: 4);
        var units = new[] { Put(2, 7, 4), Put(2, 3, 4), Put(2, 5, 6), Put(2, 5, 1) };
        var list = new List<IUnitTarget>(units);
        // The first three are each 2 away and the last 3. TrimTargets shortens the passed list in
        // place.
        TrimTargets(self, list, 3, random: false);
        Assert.Equal(new IUnitTarget[] { units[0], units[1], units[2] }, list);
    }

    [Theory]
    [InlineData(4.8f, 0f, true)]
    [InlineData(0f, 4.9f, false)]
    [InlineData(3f, 2.5f, true)]
    [InlineData(3f, -2.5f, true)]
    [InlineData(2f, 2.5f, false)]
    [InlineData(-1f, 0f, false)]
    public void A_sector_of_90_degrees_along_x(float dx, float dy, bool inside)
    {
        var self = Caster(x: 1, y: 4);
        var u = Put(2, 1 + dx, 4 + dy);
        var target = new PosTarget(new Vector2(6, 4));
        // The target only gives the direction; the reach is 5 and the angle 45 degrees to either
        // side. An offset of (3, 2.5) lies at 39.8 degrees and is inside, (2, 2.5) at 51.3 is
        // outside, and (0, 4.9) is near enough but at 90 degrees.
        Assert.Equal(inside, Hit(self, target, Spec(RangeType.Sector, TARCamp.Harm, Params: [25, 90])).Contains(u));
    }

    [Fact]
    public void A_target_on_the_casters_cell_collapses_the_shapes_onto_the_y_axis()
    {
        var self = Caster(x: 1, y: 4);
        var here = new PosTarget(self.grid);
        var near = Put(2, 1.5f, 6, bodyRadius: 2);
        var aside = Put(2, 4, 4, bodyRadius: 2);
        // Caster and target share a cell, so there is no direction between them and the sector
        // opens along y. The unit at offset (0.5, 2) lies 14 degrees off that axis, while the one
        // at (3, 0) is at a right angle to it.
        Assert.Equal(new IUnitTarget[] { near }, Hit(self, here, Spec(RangeType.Sector, TARCamp.Harm, Params: [25, 90])));

        // the rectangle bounds only the distance across y, however far along x
        var farAlong = Put(2, 11, 4.5f);
        var across = Put(2, 1, 6);
        // Half the width is 1 cell: an offset of (10, 0.5) passes, (0, 2) does not.
        var box = Hit(self, here, Spec(RangeType.Rectangle, TARCamp.Harm, Params: [10, 10]));
        Assert.Contains(farAlong, box);
        Assert.DoesNotContain(across, box);
        Assert.Contains(aside, box);
    }

    [Fact]
    public void A_rectangle_reaches_its_length_toward_the_target()
    {
        var self = Caster(x: 0, y: 4);
        var target = Put(2, 3, 4);
        var end = Put(2, 9.5f, 4);
        var past = Put(2, 10.5f, 4);
        var side = Put(2, 5, 5);
        var wide = Put(2, 5, 5.5f);
        // The length of 10 runs from the caster, not from the target 3 cells away: 9.5 is in, 10.5
        // out. The width of 2 leaves 1 to each side, so an offset of 1 counts and 1.5 does not.
        var box = Hit(self, target, Spec(RangeType.Rectangle, TARCamp.Harm, Params: [50, 10]));
        Assert.Equal(new IUnitTarget[] { target, end, side }, box);
        Assert.DoesNotContain(past, box);
        Assert.DoesNotContain(wide, box);
    }

    [Fact]
    public void An_unknown_range_type_is_an_error_line_and_an_empty_list()
    {
        var self = Caster();
        Assert.Empty(Hit(self, self, Spec((RangeType)7, TARCamp.Harm, Params: 10)));
        Assert.Empty(Hit(self, self, Spec(RangeType.None, TARCamp.Harm, Params: 10)));
        // A value without a name in the enum prints as its number, hence 7 beside None. Neither
        // case throws.
        Assert.Equal(new[] { "E [0000]Invalid target method = 7", "E [0000]Invalid target method = None" }, m_Scope.Lines);
    }

    [Fact]
    public void Another_target_is_drawn_among_the_others_near_a_unit()
    {
        var self = Caster();
        var who = Put(2, 5, 5);
        Assert.Null(GetAnotherTarget(self, who, 2, 3));
        Assert.Empty(m_Draws);
        var other = Put(2, 6, 5);
        Assert.Same(other, GetAnotherTarget(self, who, 2, 3));
        Assert.Single(m_Draws);
    }

    // The nearest searches read the battle's unit cells, kept as units move, turn, join and leave; a plain scan of
    // the object list must give the same unit after every change: ties in list order, a unit on the caster's own
    // cell, cells between cells or off the map, a list holding an object the cells cannot follow.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_nearest_searches_give_the_plain_scans_unit_whatever_changed(int seed, bool stranger)
    {
        var rnd = new Random(seed);
        var units = new List<Unit>();
        // One cell in eight lies between two columns and one off the map; the rest crowd into 4 ×
        // 3 cells, so that ties and shared cells are frequent.
        Vector2 Cell() => rnd.Next(8) switch
        {
            0 => new Vector2(rnd.Next(12) + 0.5f, rnd.Next(8)),
            1 => new Vector2(-1, rnd.Next(8)),
            _ => new Vector2(rnd.Next(4), rnd.Next(3)),
        };
        for (int i = 0; i < 12; i++)
        {
            var c = Cell();
            units.Add(Put(1 + i % 2, c.x, c.y));
        }
        if (stranger)
        {
            m_L.Join(new StubObj(m_L, index: 99, camp: 2) { grid = new Vector2(1, 1) });
            m_L.UpdateObjs();
        }
        for (int step = 0; step < 300; step++)
        {
            var u = units[rnd.Next(units.Count)];
            switch (rnd.Next(7))
            {
                case 0: u.grid = Cell(); break;
                case 1: u.pos = m_L.Map.Grid2Pos(Cell()); break;
                case 2: u.camp = 3 - u.camp; break;
                case 3: u.Health.Add(rnd.Next(2) == 0 ? -u.Health.limit : u.Health.limit); break;
                case 4:
                    var c = Cell();
                    units.Add(Put(1 + rnd.Next(2), c.x, c.y));
                    break;
                case 5:
                    // The unit leaves the test's list only if Quit accepts it, which keeps both
                    // lists in step. The comparison below runs right after Quit, without
                    // UpdateObjs, so the searches must agree at once. At least four units stay, so
                    // there is someone to search from.
                    if (units.Count > 4 && m_L.Quit(u)) units.Remove(u);
                    break;
                default: u.grid = units[rnd.Next(units.Count)].grid; break;
            }
            foreach (var self in units)
            {
                // SearchUnit scans the object list and serves as the reference. Assert.Same
                // compares the object itself, so a different unit at the same distance fails, and
                // dead units search as well. Seeds are fixed, so a failing step can be repeated.
                Assert.Same(SearchUnit(self, 3 - self.camp, CalcDistance, CompMinValue), dictTarFilter[TARFilter.Nearest](self, TARCamp.Harm, 0));
                Assert.Same(SearchUnit(self, self.camp, CalcDistance, CompMinValue), GetNearestAlly(self));
            }
        }
    }

    [Fact]
    public void Skill_targets_by_filter_by_own_filter_by_main_target_or_nearest()
    {
        var self = Caster();
        var main = Put(2, 2, 0);
        Kill(main);
        var near = Put(2, 4, 0);
        Put(2, 8, 0);
        DS_Skill Skill(TARCamp camp, TARFilter filter = TARFilter.Default)
        {
            var s = new DS_Skill { tarCampA = camp };
            s.Subs.Add(new DS_SubSk { rng = 5, Target = Spec(RangeType.Single, camp, filter) });
            return s;
        }
        // The main target is nearer at 2 but dead, so the choice falls to the nearest living enemy
        // at 4.
        Assert.Same(near, self.SelectTarget(Skill(TARCamp.Harm), main));
        Assert.Same(self, self.SelectTarget(Skill(TARCamp.Self, TARFilter.Fattest), main));

        // the caster's own filter finds nobody: no fall-back to a live main target
        self.IniAttr.ai = TARFilter.EnergyMost;
        var enemies = Enumerable.Range(0, m_L.objCount).Select(m_L.GetObj).OfType<Unit>().Where(u => u.camp == 2).ToList();
        foreach (var u in enemies) u.Energy.Add(u.Energy.limit);
        // Each enemy has full energy, so EnergyMost finds nobody, and the result stays null
        // although a live main target within range is passed in.
        Assert.Null(self.SelectTarget(Skill(TARCamp.Harm), near));
    }
}

public sealed class VirtualTargetTests : IDisposable
{
    readonly BattleScope m_Scope = new();

    public void Dispose() => m_Scope.Dispose();

    [Fact]
    public void A_position_target_is_a_neutral_live_point()
    {
        var p = new PosTarget(new Vector2(3, 4.5f));
        IUnitTarget t = p;
        // The setter accepts the value and ignores it: a point stays where it was created.
        t.pos = new Vector2(9, 9);
        Assert.Equal((new Vector2(3, 4.5f), new Vector2(3, 4.5f)), (t.grid, t.pos));
        Assert.Equal((true, true, true, 0, 0, 0), (t.IsAlive(), t.IsSelectable(null), t.IsTargetInSight(null), t.camp, t.index, t.bodyRadius));
        Assert.Null(t.L);
        Assert.Equal("[POS(3, 4.5)]", p.ToString());
        var L = new LogicMgr();
        var locate = new LocateTarget(L);
        Assert.Equal("[#LOCATE#:(0, 0]", locate.ToString());
        Assert.Same(L, ((ILogic)locate).L);
    }

    [Fact]
    public void A_group_gives_its_list_back_once_and_is_empty_afterwards()
    {
        var pool = m_Scope.Context.TargetLists;
        var list = TargetAlg.GetPool();
        var a = new PosTarget(new Vector2(1, 1));
        var b = new PosTarget(new Vector2(2, 2));
        list.Add(b);
        list.Add(a);
        var group = new TargetGroup(new Vector2(5, 6), list);
        Assert.Equal(new IUnitTarget[] { b, a }, group);
        group.grid = new Vector2(7, 8);
        Assert.Equal("[POS(7, 8)]", group.ToString());
        int waiting = pool.countInactive;
        group.Dispose();
        // The second call must do nothing. Releasing one list twice would let the pool hand it to
        // two users at once, so the count of waiting lists may rise by one only.
        group.Dispose();
        Assert.Equal(waiting + 1, pool.countInactive);
        Assert.Empty(group);
    }
}
