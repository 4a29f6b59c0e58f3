/*
 * Fires missiles through a running LogicMgr and compares the order of events with the flight
 * rules: travel time, bounces, sweeping bands, groups and return to the pool. The constructor
 * builds the map and caster and attaches handlers that write every fire, launch, arrival and hit
 * into one list of strings. A test places targets with Put, describes the skill with Sub, fires,
 * advances frames with Run and reads the list. Travel time is distance over speed, converted to
 * whole frames.
 */
using Battle.Core;

namespace Battle.Tests.Sim;

/// <summary>Missiles fired by a role at (2, 5) on a 20 × 10 grid over units of the other camp; hits, draws and flight events recorded.</summary>
public sealed class MissileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the scope exists before the LogicMgr is created.
    /// The test framework builds a new instance for each case and disposes it afterwards, so
    /// nothing recorded carries over.
    /// </summary>
    readonly BattleScope m_Scope = new();
    readonly LogicMgr m_L = new();
    readonly List<string> m_Seen = new();
    readonly List<int> m_BounceDraws = new();
    readonly Role m_Caster;
    /// <summary>
    /// The caster takes index 1, so targets are numbered from 2 in the order they are put; the
    /// expected strings rely on this.
    /// </summary>
    int m_Next = 1;

    public MissileTests()
    {
        m_L.Map.InitMap(20, 10, 1f);
        m_L.Start();
        m_Caster = (Role)Put(1, 2, 5, role: true);
        // The result r is not written down, so a "hit" entry says that the target was struck at
        // that frame, whatever the roll decided.
        m_Caster.HitTarget += (s, t, p, r) => m_Seen.Add($"hit #{t!.index} @{m_L.frameIndex}");
        m_Caster.FireMissile += (s, m) =>
        {
            m_Seen.Add("fire");
            // Attached while the missile is being fired, which is early enough to catch its first
            // launch. A bounce raises Launch again, and the text then shows the point it left from
            // instead of the caster.
            m.Launch += (x, t) => m_Seen.Add($"launch {x.nTotal} from {(x.launchUnit == m_Caster ? "caster" : x.launchPoint.grid.ToString())}");
            m.Reached += (x, t) => m_Seen.Add($"reached {t}");
        };
        // The hit rolls draw below 10000; the bounces below their candidate counts.
        m_L.G.drawn = (bound, value) =>
        {
            if (bound != 10000) m_BounceDraws.Add(bound);
        };
    }

    public void Dispose() => m_Scope.Dispose();

    Unit Put(int camp, float x, float y, bool role = false)
    {
        var attr = new DS_Attr { mp = 100, atkSpeed = 1 };
        attr.m_Attrs[ATTR.hpBase] = 1000;
        var data = new DS_Data { name = "U" + m_Next, Attr = attr, bodyRadius = 1 };
        Unit u = role ? new Role(m_L) { Data = data, index = m_Next++ } : new Unit(m_L) { Data = data, index = m_Next++ };
        u.Init(camp, new Vector2(x, y));
        m_L.Join(u);
        // Run right after Join so that the unit already takes part when the test fires, without a
        // frame having passed.
        m_L.UpdateObjs();
        return u;
    }

    static DS_SubSk Sub(DS_Bullet bullet, int tarCount = 1, TARType dct = TARType.Unit, bool primary = true, RangeType shape = RangeType.Single, int param = 5)
    {
        var skill = new DS_Skill { id = 7, rootId = 7, tag = SkillTag.N, tarCamp = TARCamp.Harm, tarCampA = TARCamp.Harm };
        return new DS_SubSk(skill, primary)
        {
            id = 71, rng = 8, dct = dct, Bullet = bullet,
            Target = new DS_Target { rangeType = shape, tarCamp = TARCamp.Harm, tarCount = tarCount, Params = new[] { param } },
        };
    }

    /// <summary>
    /// The count covers the bounces after the first hit, so 2 allows up to three hits. The type
    /// decides what happens once every candidate has been hit.
    /// </summary>
    static DS_Bullet Bounce(int count, int type) => new() { mode = BulletMode.Bounce, speed = 10, Params = new[] { count, 15, type } };

    void Run(int frames)
    {
        for (int i = 0; i < frames; i++) m_L.Update();
    }

    /// <summary>
    /// Drops the frame number so that tests can compare who was hit, and in what order, without
    /// tying themselves to timing.
    /// </summary>
    List<string> Hits => m_Seen.Where(s => s.StartsWith("hit", StringComparison.Ordinal)).Select(s => s[..s.IndexOf(" @", StringComparison.Ordinal)]).ToList();

    [Theory]
    [InlineData(8, 18)] // 6 cells at 10 a second: 18.5 frames, truncated
    [InlineData(2, 1)]  // no distance
    public void A_flight_lasts_its_distance_over_its_speed_in_whole_frames_then_hits(int x, int frames)
    {
        // Aiming at the caster itself gives a distance of zero, which still takes one frame.
        var target = x == 2 ? m_Caster : Put(2, x, 5);
        var sub = Sub(new DS_Bullet { speed = 10 });
        Missile? missile = null;
        var ts = new List<float>();
        m_Caster.FireMissile += (s, m) =>
        {
            missile = m;
            m.Flying += (_, t) => ts.Add(t);
        };
        // Taken before firing. The missile comes back after its flight, and the count ends one
        // higher because firing did not take one out of the pool.
        int pooled = m_Scope.Context.Missiles.countInactive;
        Events.SkillEffecting(m_Caster, target, sub);
        Assert.Equal(new[] { "fire", $"launch {frames} from caster" }, m_Seen);
        Run(frames);
        Assert.Equal(Enumerable.Range(1, frames).Select(i => (float)i / frames), ts);
        // The hit falls on frames - 1 because the first update runs as frame 0. The arrival is
        // recorded before the hit.
        Assert.Equal(new[] { "reached -1", $"hit #{target.index} @{frames - 1}" }, m_Seen.Skip(2));
        Assert.False(missile!.IsAlive());
        Run(1); // stopped in the next frame, back in the pool
        Assert.Null(missile.L);
        Assert.Equal(pooled + 1, m_Scope.Context.Missiles.countInactive);
        Assert.Equal(1, m_L.objCount - (x == 2 ? 0 : 1));
    }

    [Fact]
    public void A_bounce_draws_among_several_fresh_units_and_not_for_the_last_fresh_one()
    {
        var first = Put(2, 8, 5);
        Put(2, 10, 5);
        Put(2, 8, 7);
        Missile.Fire(m_Caster, first, Sub(Bounce(2, 0)));
        Run(60);
        // After the first hit two units are fresh, so one draw with bound 2 picks between them.
        // The second bounce has a single fresh unit left and takes it without a draw, leaving the
        // random sequence untouched.
        Assert.Equal(new[] { 2 }, m_BounceDraws);
        Assert.Equal(3, Hits.Distinct().Count());
        Assert.Equal("hit #2", Hits[0]);
        var launches = m_Seen.Where(s => s.StartsWith("launch", StringComparison.Ordinal)).ToList();
        Assert.Equal("launch 18 from caster", launches[0]);
        Assert.Equal(3, launches.Count);
        Assert.All(launches.Skip(1), l => Assert.DoesNotContain("caster", l, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first bounce goes to #3, the only fresh unit, without a draw. For the second, type 0
    /// starts over with every unit but the one just hit, leaving #2 alone and a draw with bound 1;
    /// type 1 ends the flight there.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "hit #2", "hit #3", "hit #2" }, new[] { 1 })] // a new pass: drawn over all, even one
    [InlineData(1, new[] { "hit #2", "hit #3" }, new int[0])]            // no fresh unit: it stops
    public void A_bounce_among_units_already_hit_starts_over_or_stops_by_its_type(int type, string[] hits, int[] draws)
    {
        var first = Put(2, 8, 5);
        Put(2, 10, 5);
        Missile.Fire(m_Caster, first, Sub(Bounce(2, type)));
        Run(60);
        Assert.Equal(hits, Hits);
        Assert.Equal(draws, m_BounceDraws);
    }

    /// <summary>
    /// A count of 0 means no limit, so all five units on the path are hit. With 3 the missile is
    /// spent after the third, #4, and the two beyond stay untouched.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 5)]
    public void A_band_hits_what_it_sweeps_once_each_up_to_its_count_and_never_arrives(int tarCount, int hits)
    {
        for (int x = 4; x <= 8; x++) Put(2, x, 5);
        var sub = Sub(new DS_Bullet { speed = 10, sizA = 1, sizB = 1 }, tarCount);
        Missile.Fire(m_Caster, new PosTarget(new Vector2(12, 5)), sub);
        Run(40);
        Assert.Equal(hits, Hits.Count);
        Assert.Equal(hits, Hits.Distinct().Count());
        Assert.Equal(Enumerable.Range(2, hits).Select(i => "hit #" + i), Hits); // nearest first along the way
        Assert.DoesNotContain(m_Seen, s => s.StartsWith("reached", StringComparison.Ordinal));
        // The caster and the five targets remain.
        Assert.Equal(6, m_L.objCount); // spent: stopped and gone
    }

    /// <summary>
    /// Distance over a speed of zero has no usable value, so the flight is set to a single frame
    /// and still hits.
    /// </summary>
    [Fact]
    public void A_bullet_of_speed_0_is_warned_of_when_read_and_flies_one_frame()
    {
        var read = RecordFixture.ReadSkill(RecordFixture.SkillRecord().With("Cfg.Subs.0.Missile", """{"speed": 0}"""));
        Assert.Single(m_Scope.Lines, l => l.StartsWith("W ", StringComparison.Ordinal) && l.Contains("弹道速度为0", StringComparison.Ordinal));
        var target = Put(2, 8, 5);
        Missile.Fire(m_Caster, target, read.Subs[0]);
        Assert.Contains("launch 1 from caster", m_Seen);
        Run(1);
        Assert.Equal(new[] { "hit #2" }, Hits);
    }

    [Fact]
    public void A_side_shot_in_a_direction_flies_its_full_range()
    {
        var target = Put(2, 4, 5);
        var sub = Sub(new DS_Bullet { speed = 10 }, dct: TARType.Direction, primary: false, param: 25);
        Missile? missile = null;
        m_Caster.FireMissile += (s, m) => missile = m;
        Missile.Fire(m_Caster, target, sub);
        // The shot passes its target at x = 4 and ends five cells from the caster. Five cells at
        // 10 a second are 15.5 frames, cut to 15; stopping at the target would have taken 6.
        Assert.Equal(new Vector2(7, 5), missile!.targetPoint!.grid);
        Assert.Equal(15, missile.nTotal);
    }

    [Fact]
    public void A_point_is_hit_as_the_group_around_it_and_a_group_gets_a_missile_each()
    {
        var a = Put(2, 8, 5);
        var b = Put(2, 9, 5);
        Put(2, 15, 5);
        // One missile flies to the point and strikes the units within the circle, #2 and #3; the
        // one at x = 15 lies outside.
        Missile.Fire(m_Caster, new PosTarget(new Vector2(8, 5)), Sub(new DS_Bullet { speed = 10 }, 0, shape: RangeType.Circle, param: 10));
        Run(18);
        Assert.Equal(new[] { "hit #2", "hit #3" }, Hits);
        m_Seen.Clear();
        var list = TargetAlg.GetPool();
        list.Add(a);
        list.Add(b);
        using var group = new TargetGroup(new Vector2(8, 5), list);
        Missile.Fire(m_Caster, group, Sub(new DS_Bullet { speed = 10 }));
        // Each member gets its own flight time: 6 cells take 18 frames and 7 take 21, so 21 frames
        // are enough for both.
        Assert.Equal(new[] { "fire", "launch 18 from caster", "fire", "launch 21 from caster" }, m_Seen);
        Run(21);
        Assert.Equal(new[] { "hit #2", "hit #3" }, Hits);
    }

    [Fact]
    public void A_missile_names_its_launch_point_its_caster_and_its_target()
    {
        var target = Put(2, 8, 5);
        Missile? missile = null;
        m_Caster.FireMissile += (s, m) => missile = m;
        Missile.Fire(m_Caster, target, Sub(new DS_Bullet { speed = 10 }));
        // A unit prints as camp, name and index, and the launch point stands before the caster in
        // parentheses.
        Assert.Equal("[弹道:<[POS(2, 5)]([1:U1#1])> - <[2:U2#2]>]", missile!.ToString());
    }
}
