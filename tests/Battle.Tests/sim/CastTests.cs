using Battle.Core;
using Battle.Timers;
using static Battle.Tests.Sim.SimSkills;

namespace Battle.Tests.Sim;

/// <summary>Units on a 12 × 8 map choosing and casting skills whose lengths are given in frames; the skills' hits carry no effects.</summary>
public sealed class CastTests : IDisposable
{
    readonly BattleScope m_Scope = new();
    readonly LogicMgr m_L = new();
    readonly List<string> m_Seen = new();
    int m_Next = 1;

    public CastTests() => m_L.Map.InitMap(12, 8, 1f);

    public void Dispose() => m_Scope.Dispose();

    Unit Put(int camp, float x, float y, DS_Data? data = null, int bodyRadius = 1)
    {
        data ??= new DS_Data();
        data.Attr ??= new DS_Attr { mp = 100, atkSpeed = 1 };
        data.Attr.m_Attrs[ATTR.hpBase] = 500;
        data.name = "U" + m_Next;
        data.bodyRadius = bodyRadius;
        var u = new Role(m_L) { Data = data, index = m_Next++ };
        u.Init(camp, new Vector2(x, y));
        u.StartCast += (s, t, p) => m_Seen.Add($"start {((DS_Skill)p!).id} @{m_L.frameIndex}");
        u.CastPrepare += (s, t, p) => m_Seen.Add($"prepare {((DS_Skill)p!).id} @{m_L.frameIndex}");
        u.CastFinish += (s, t, p) => m_Seen.Add($"finish {((DS_Skill)p!).id} @{m_L.frameIndex}");
        // A hit carries the sub-skill and not the skill; its id is the skill's times ten plus 1,
        // so 111 belongs to skill 11.
        u.HitTarget += (s, t, p, r) => m_Seen.Add($"hit {((DS_SubSk)p!).id} #{t!.index} @{m_L.frameIndex}");
        m_L.Join(u);
        // Takes in the joined unit without running a frame, so the first events still read frame
        // 0.
        m_L.UpdateObjs();
        return u;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) m_L.Update();
    }

    // Skills 0–3 ids 10–13, normal attack 1, ultimate 99.
    static DS_Data Order(int[] begin, int[] cycle, params DS_Skill?[] skills) => new()
    {
        BeginSeq = begin.ToList(),
        SkillSeq = cycle.ToList(),
        Skills = skills.Length > 0 ? skills.ToList() : Enumerable.Range(10, 4).Select(i => (DS_Skill?)Skill(i)).ToList(),
        ASkill = Skill(1, SkillTag.A),
        RSkill = Skill(99, SkillTag.S),
    };

    // Each choice is taken as if cast: the next one is chosen afresh.
    static List<(int id, int nCast)> Choices(Unit u, int n)
    {
        var got = new List<(int, int)>();
        for (int i = 0; i < n; i++)
        {
            var s = u.SelectSkill();
            got.Add((s?.id ?? 0, u.AtkStat.nCast));
            u.AtkStat.WillCast = null;
        }
        return got;
    }

    public static TheoryData<bool, int[]> OrderCases => new()
    {
        { false, new[] { 12, 10, 11, 13, 11, 13 } },
        { true, new[] { 12, 10, 11, 1, 11, 1 } }, // skill 3 silenced: its turn goes to the normal attack
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void The_opening_runs_once_then_the_cycle_repeats(bool silenced, int[] expected)
    {
        var u = Put(1, 1, 1, Order(new[] { 2, 0 }, new[] { 1, 3 }));
        if (silenced) u.State.Increase(ES_State.SILENT);
        // The flag is set in both cases and changes nothing alone; skill 3 is passed over only
        // while the unit is also in the SILENT state. Its turn still counts, so nCast runs from 1
        // to 6 either way.
        u.Data!.Skills[3]!.silent = true;
        var got = Choices(u, 6);
        Assert.Equal(expected, got.Select(c => c.id));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, got.Select(c => c.nCast));
    }

    [Fact]
    public void A_passive_opening_entry_is_logged_and_skipped_and_an_empty_cycle_gives_the_normal_attack()
    {
        var passive = Skill(20, SkillTag.P);
        var u = Put(1, 1, 1, Order(new[] { 0, -1, 7 }, Array.Empty<int>(), passive));
        var got = Choices(u, 3);
        // The three opening entries, one passive and two outside the one-skill list, each use up a
        // count, so the first real choice is already number 4.
        Assert.Equal(new[] { (1, 4), (1, 5), (1, 6) }, got);
        Assert.Single(m_Scope.Lines, l => l.StartsWith("E ", StringComparison.Ordinal) && l.Contains("被动技能", StringComparison.Ordinal));
        Assert.Single(m_Scope.Lines, l => l.StartsWith("W ", StringComparison.Ordinal));
    }

    [Fact]
    public void Under_auto_fight_a_full_bar_takes_the_ultimate_and_the_cycle_resumes()
    {
        var u = Put(1, 1, 1, Order(Array.Empty<int>(), new[] { 0, 1 }));
        m_L.SetAutoFight(1, true);
        Assert.Equal(new[] { (10, 1) }, Choices(u, 1));
        u.Energy.Add(100);
        // The ultimate comes between turns: nCast stays at 1, and the cycle later goes on with
        // skill 11 as number 2.
        Assert.Equal(new[] { (99, 1) }, Choices(u, 1));
        u.Energy.Add(-100);
        Assert.Equal(new[] { (11, 2), (10, 3) }, Choices(u, 2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_asked_skill_displaces_the_choice_only_while_its_target_lives(bool alive)
    {
        var u = Put(1, 1, 1, Order(Array.Empty<int>(), new[] { 0 }));
        var enemy = Put(2, 2, 1);
        var asked = Skill(50);
        u.AtkStat.WillCast = u.Data!.Skills[0];
        u.AtkStat.AskToCast = asked;
        u.selectedTarget = enemy;
        // Taking away the whole health limit kills the enemy before the choice; the request and
        // the selected target are then dropped and the earlier choice stands.
        if (!alive) enemy.Health.Add(-enemy.Health.limit);
        u.SelectSkillAndTarget();
        if (alive)
        {
            Assert.Same(asked, u.AtkStat.WillCast);
            Assert.Same(enemy, u.currTarget);
            u.AtkStat.WillCast = null;
            u.AtkStat.AskToCast = null;
            Assert.Same(u.Data.Skills[0], u.SelectSkill());
        }
        else
        {
            Assert.Same(u.Data.Skills[0], u.AtkStat.WillCast);
            Assert.Null(u.AtkStat.AskToCast);
            Assert.Null(u.selectedTarget);
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 100)] // a charmed cast spends nothing
    public void A_unit_that_cannot_act_pushes_its_next_cast_and_the_ultimate_spends_the_bar(bool enticed, int energy)
    {
        var u = Put(1, 1, 1, Order(Array.Empty<int>(), new[] { 0 }));
        Put(2, 2, 1);
        u.State.Increase(ES_State.NoAction);
        int before = u.AtkStat.nextAtk;
        Frames(10);
        // Each frame without action moves nextAtk on by one, so the wait left after 10 frames is
        // the same as before.
        Assert.Equal(before + 10, u.AtkStat.nextAtk);
        Assert.False(u.AtkStat.casting);

        u.State.Decrease(ES_State.NoAction);
        u.Energy.Add(100);
        if (enticed) u.State.Increase(ES_State.ENTICE);
        u.currTarget = m_L.FindObj(2) as IUnitTarget;
        u.CastSkill(u.Data!.RSkill);
        Assert.Equal(energy, u.Energy.current);
    }

    [Fact]
    public void Adjacent_units_cast_in_their_order_with_the_record_lengths()
    {
        var u = Put(1, 1, 1, Order(new[] { 1 }, new[] { 0 }));
        Put(2, 2, 1);
        Frames(25);
        // The hit is raised just before CastPrepare in frame 4, and the next skill starts in frame
        // 6, the same one in which the last finishes.
        Assert.Equal(new[] { "start 11 @0", "hit 111 #2 @4", "prepare 11 @4", "finish 11 @6", "start 10 @6" }, m_Seen.Take(5));
        Assert.Same(u.currTarget, m_L.FindObj(2));
    }

    [Theory]
    [InlineData(SkillTag.A, 30, 45)]
    [InlineData(SkillTag.N, 40, 60)]
    public void Only_a_normal_attack_is_hastened_by_the_attack_speed(string tag, int cast, int casted)
    {
        // gcd 30 frames at the unit's strength, 40 at strength 0
        var attr = new DS_Attr { mp = 100, atkSpeed = 4f / 3 };
        attr.m_Attrs[ATTR.atkSPower] = 100f / 3;
        var u = Put(1, 1, 1, new DS_Data { Attr = attr });
        // The ratio 30 / 40 is a haste of 0.75: a normal attack goes from 40 to 30 and from 60 to
        // 45 frames, while tag N keeps its record lengths.
        Assert.Equal((30, 40), (BattleCalc.CalcRealGCD(u), BattleCalc.CalcGCD(u, 0)));
        IUnitTarget? target = Put(2, 2, 1);
        Assert.True(BattleUtil.Cast(u, Skill(5, tag, ready: 20, cast: 40, casted: 60), ref target));
        Assert.Equal((cast, casted), (u.AtkStat.cast, u.AtkStat.casted));
    }

    [Fact]
    public void An_enticed_cast_only_waits_its_casted_frames()
    {
        var u = Put(1, 1, 1);
        IUnitTarget? target = Put(2, 2, 1);
        u.State.Increase(ES_State.ENTICE);
        // Cast returns false although it has set a timer. A charmed unit gets one ENTICE timer,
        // which BreakTimer with the CAST tag leaves alone, and it raises neither a start nor a
        // hit.
        Assert.False(BattleUtil.Cast(u, Skill(5), ref target));
        var timers = BattleUtil.FindTimersOf(u, null);
        Assert.Equal(new[] { "ENTICE" }, timers.Select(t => t.tag));
        // The list goes back to a pool here, so it must not be read afterwards.
        TimerManager.ReleasePool(timers);
        Assert.Equal(0, BattleUtil.BreakTimer(u, TTags.CAST, null));
        Frames(7);
        Assert.Equal(new[] { "finish 5 @6" }, m_Seen);
        Assert.False(u.AtkStat.casting);
    }

    [Fact]
    public void A_target_dead_before_the_cast_phase_is_never_hit_but_the_cast_completes()
    {
        var u = Put(1, 1, 1);
        var enemy = Put(2, 2, 1);
        IUnitTarget? target = enemy;
        BattleUtil.Cast(u, Skill(5), ref target);
        // Two frames end before the hit due in frame 4, so the target dies while the cast is still
        // getting ready; the finish in frame 6 comes all the same.
        Frames(2);
        enemy.Health.Add(-enemy.Health.limit);
        Frames(6);
        Assert.Equal(new[] { "start 5 @0", "finish 5 @6" }, m_Seen);
    }

    [Theory]
    [InlineData(3, 10f, 0f, 8f, 0f)] // an edge 2 cells short of the centre
    [InlineData(3, 0f, 10f, 0f, 8f)]
    [InlineData(1, 10f, 0f, 10f, 0f)] // a one-cell body is its own edge
    public void The_edge_point_of_a_body_faces_the_caster(int radius, float dx, float dy, float ex, float ey)
    {
        var u = Put(1, 1, 1);
        var big = Put(2, 1 + dx, 1 + dy, bodyRadius: radius);
        // The edge lies radius - 1 cells from the centre towards the caster: for radius 3 at (11,
        // 1) that is (9, 1), and for radius 1 it is the centre itself.
        Assert.Equal(new Vector2(1 + ex, 1 + ey), BattleUtil.GetPosGrid(u, big));
    }

    [Fact]
    public void A_direction_skill_aims_at_its_range_whatever_the_distance()
    {
        var u = Put(1, 1, 1);
        IUnitTarget? target = Put(2, 10, 1);
        var s = Skill(5, dct: TARType.Direction, radius: 15); // 3 cells
        // The enemy is 9 cells off, but the aim point is put 3 cells along the line to it, and
        // through ref a plain position takes the unit's place.
        BattleUtil.ClampTarget(u, s, ref target);
        Assert.IsType<PosTarget>(target);
        Assert.Equal(new Vector2(4, 1), target!.grid);
    }

    [Fact]
    public void A_single_target_search_finding_several_gives_a_group_at_the_edge()
    {
        var u = Put(1, 1, 1);
        var big = Put(2, 5, 1, bodyRadius: 2);
        Put(2, 6, 2);
        var sub = Skill(5, shape: RangeType.Circle, radius: 10).Subs[0];
        sub.Target!.tarCount = 0;
        var got = BattleUtil.GetUnitTargets(u, big, sub);
        var g = Assert.IsType<TargetGroup>(got);
        // The big unit of radius 2 at (5, 1) has its edge one cell nearer the caster, at (4, 1);
        // the group takes that point and not the middle of its two members.
        Assert.Equal((2, new Vector2(4, 1)), (g.Count, g.grid));
        g.Dispose();
    }

    [Theory]
    [InlineData(SkillTag.N, 2, new[] { 30, 60, 90 })] // haste 1: the cast phase ends at 2; hold 90 frames, a fire every 30
    [InlineData(SkillTag.A, 1, new[] { 30 })] // haste 0.5: the cast phase ends at 1; 45 frames, one fire
    public void A_channel_fires_at_its_unhastened_interval_for_its_hastened_hold(string tag, int start, int[] fires)
    {
        var attr = new DS_Attr { mp = 100, atkSpeed = 1 };
        // A value of 100 halves a normal attack's times: its hold goes from 90 to 45 while the
        // interval stays at 30, so a fire at 60 falls outside and one is left. Tag N keeps 90 and
        // fires three times.
        attr.m_Attrs[ATTR.atkSPower] = 100;
        var u = Put(1, 1, 1, new DS_Data { Attr = attr });
        IUnitTarget? target = Put(2, 2, 1);
        BattleUtil.Cast(u, Skill(5, tag, ready: 0, cast: 2, casted: 2, hold: 90, freq: 30), ref target);
        // The last expected hit is in frame 2 + 90 = 92, so the run has to reach past that.
        Frames(100);
        var hits = m_Seen.Where(l => l.StartsWith("hit", StringComparison.Ordinal));
        Assert.Equal(fires.Select(f => $"hit 51 #2 @{start + f}"), hits);
    }
}
