/*
 * Checks three effects that bring in or change a fighter: summons, timed phantom forms and clones.
 * The constructor installs in-memory loaders and a unit creator in the scope's context, and the
 * effects reach records and new units through these. Each request and each made unit is logged in
 * m_Loads, m_Made and m_GroupRuns, which the tests compare. Summons and clones occupy slots in the
 * master's SummonArray, which must be free again when the unit leaves. A phantom form instead
 * parks the unit's own health and energy and gives them back when it ends. Run steps frames, 30 to
 * a second.
 */
using Battle.Core;

namespace Battle.Tests.Effects;

/// <summary>Summons and phantom forms on a running round, with records from in-memory loaders and a unit creator.</summary>
public sealed class SummonEffectTests : EffectFixture
{
    const int SummonId = 77;
    const int PhantomId = 501;

    readonly Unit m_Master;
    readonly Unit m_Enemy;
    readonly List<string> m_Loads = new();
    readonly List<Unit> m_Made = new();
    readonly List<string> m_GroupRuns = new();
    /// <summary>
    /// Read by the phantom loader at the time of each request, so a test sets it before
    /// transforming. While it is null, no phantom has a record.
    /// </summary>
    DS_Phantom? m_Phantom;
    /// <summary>
    /// Makes the data loader throw for any id, to stand for a malformed record as opposed to a
    /// missing one.
    /// </summary>
    bool m_BadRecord;

    public SummonEffectTests()
    {
        m_Master = Fighter(1, 1);
        m_Enemy = Fighter(2, 2);
        // Clones load their record by the id of the copied unit, so the two fighters need
        // different ids that the data loader knows.
        m_Master.Data!.id = 89;
        m_Enemy.Data!.id = 88;
        var ctx = Scope.Context;
        ctx.DataLoader = (index, id) =>
        {
            m_Loads.Add($"data {index} {id}");
            if (m_BadRecord) throw new RecordException("Attr", "required");
            // The summon's record has 400 health, while 88 and 89 give armed records with 900. Any
            // other id gives null, a missing record.
            return id == SummonId ? Record(id, 400) : id is 88 or 89 ? Armed(Record(id, 900)) : null;
        };
        // The clone effect names 64 as its first parameter, so the probe notes which units that
        // group is run with.
        ctx.EffectLoader = (id, index, up) => id == 64 ? new GroupProbe(m_GroupRuns) : null;
        ctx.PhantomLoader = (index, id, lv) =>
        {
            m_Loads.Add($"phantom {index} {id} {lv}");
            return id == PhantomId ? m_Phantom : null;
        };
        ctx.ObjCreator = (l, data, index, camp, grid) =>
        {
            // Returning null for data of another type makes no unit, and nothing is added to
            // m_Made.
            if (data is not DS_Data d) return null;
            var u = new Unit(l) { Data = d, index = index };
            u.Init(camp, grid);
            m_Made.Add(u);
            return u;
        };
        Run(1);
    }

    static DS_Data Record(int id, int hp)
    {
        var attr = new DS_Attr { mp = 100 };
        attr.m_Attrs[ATTR.hpBase] = hp;
        return new DS_Data { id = id, name = "S" + id, Attr = attr };
    }

    // Two skills and an ultimate, as a fresh record each time it is loaded.
    static DS_Data Armed(DS_Data d)
    {
        d.Skills = new List<DS_Skill?> { new DS_Skill { id = 1, tag = SkillTag.A }, new DS_Skill { id = 2, tag = SkillTag.N } };
        d.RSkill = new DS_Skill { id = 3, tag = SkillTag.S };
        return d;
    }

    /// <summary>
    /// Stands in for an effect group and only notes who ran it on whom.
    /// </summary>
    sealed class GroupProbe : Effect
    {
        readonly List<string> m_Runs;

        public GroupProbe(List<string> runs) => m_Runs = runs;

        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
        {
            m_Runs.Add($"{Who.index} -> {Whom.index}");
            return HitResult.Hit;
        }
    }

    Unit Fighter(int index, int camp) => MakeUnit(index, camp, mp: 100);

    /// <summary>
    /// The first parameter is the record id and the fifth the lifetime in milliseconds, so the
    /// default of 10 s is written as 10000.
    /// </summary>
    static SummonEffect Summon(float seconds = 10) =>
        Read<SummonEffect>($$"""{"id": "61", "func": "Summon", "hitChk": false, "Params": [{{SummonId}}, 0, 0, 0, {{seconds * 1000}}]}""");

    static PhantomEffect Phantom(int id = PhantomId) =>
        Read<PhantomEffect>($$"""{"id": "62", "func": "Phantom", "hitChk": false, "Params": [{{id}}, 3]}""");

    void Hit(Unit target, int damage)
    {
        int dmg = -damage;
        DamageEffect.DoDamage(m_Enemy, target, ref dmg, new NameEffect("blow"), 1, false);
    }

    [Fact]
    public void A_summon_without_a_free_slot_makes_nothing_but_the_record_is_asked_for_once()
    {
        System.Array.Fill(m_Master.SummonArray, true);
        // The result is Hit even though no slot is free, so the caller cannot tell from it whether
        // a unit was made.
        Assert.Equal(HitResult.Hit, Summon().Execute(m_Master, m_Enemy));
        Assert.Equal(new[] { $"data 1 {SummonId}" }, m_Loads);
        Assert.Empty(m_Made);
        Assert.Equal(0, L.tempCount);
    }

    [Fact]
    public void Summons_take_the_masters_slots_in_order_fight_for_its_camp_on_the_targets_cell()
    {
        var eff = Summon();
        for (int i = 0; i < 3; i++) eff.Execute(m_Master, m_Enemy);
        Run(1);
        // The index follows from the slot: for master 1, slot 0 gives 1010, slot 1 gives 1011 and
        // slot 2 gives 1012.
        Assert.Equal(new[] { 1010, 1011, 1012 }, m_Made.Select(u => u.index));
        Assert.All(m_Made, u => Assert.Equal((1, m_Enemy.grid, 1, true), (u.camp, u.grid, u.GetMasterIndex(), L.FindObj(u.index) == u)));
        // The key carries the master's index, so all three lifetimes are found under the same one.
        Assert.Equal(3, L.Timer.Count(null, Timers.TTags.AURA, "Summon:1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_summon_that_dies_or_times_out_gives_its_slot_back(bool killed)
    {
        var eff = Summon(1);
        eff.Execute(m_Master, m_Enemy);
        // A second summon takes slot 1. In the killed case it is still there later, so a new index
        // of 1010 proves that the freed slot 0 was reused.
        eff.Execute(m_Master, m_Enemy);
        Run(1);
        var first = m_Made[0];
        var changes = new List<string>();
        first.HealthChanged += (s, v, f) => changes.Add($"{v.value} {v.changed} from {f!.index}");
        if (killed) Hit(first, 5000);
        else Run(30);
        Assert.False(first.IsAlive());
        // A blow of 5000 changes only the 400 health there was and names the enemy as its source.
        // A timeout is announced as a change of 0 coming from the summon itself.
        Assert.Equal(killed ? new[] { "-5000 -400 from 2" } : new[] { "0 0 from 1010" }, changes);
        Assert.False(m_Master.SummonArray[0]);
        eff.Execute(m_Master, m_Enemy);
        Assert.Equal(1010, m_Made[^1].index);
        // The broken timer of a dead summon does not announce its death again.
        Run(2);
        Assert.Single(changes);
    }

    [Fact]
    public void At_a_rounds_close_summons_leave_without_dying_their_timers_end_and_their_slots_are_free()
    {
        var eff = Summon(100);
        eff.Execute(m_Master, m_Enemy);
        eff.Execute(m_Master, m_Enemy);
        Run(1);
        var changes = new List<string>();
        foreach (var u in m_Made) u.HealthChanged += (s, v, f) => changes.Add(s.ToString()!);
        // Puts a timer from another unit on the summon, so that the close must end the timers
        // acting on it as well as its own. At 50 s and 100 s, neither could have run out by
        // itself.
        State<StateEffect>("ChenMo", dura: 50).Execute(m_Enemy, m_Made[0]);
        L.OnBattleOver();
        // The summons can no longer be found, yet still count as alive, and the empty change list
        // confirms that no death was announced.
        Assert.All(m_Made, u => Assert.Equal((0, 0, true, null), (L.Timer.Count(u, null, null), L.Timer.CountOn(u, null, null), u.IsAlive(), L.FindObj(u.index))));
        Assert.Equal(new bool[10], m_Master.SummonArray);
        Assert.Empty(changes);
        // the next round summons into the first slot again
        L.UpdateObjs();
        eff.Execute(m_Master, m_Enemy);
        Assert.Equal(1010, m_Made[^1].index);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_summon_whose_record_gives_no_unit_gives_its_slot_back(bool malformed)
    {
        // The data loader has no record for id 5: it returns null, or throws when m_BadRecord is
        // set. Both cases return Hit and free the slot, but only the throw logs an error.
        var eff = Read<SummonEffect>("""{"id": "61", "func": "Summon", "hitChk": false, "Params": [5, 0, 0, 0, 1000]}""");
        m_BadRecord = malformed;
        Assert.Equal(HitResult.Hit, eff.Execute(m_Master, m_Enemy));
        Assert.Empty(m_Made);
        Assert.DoesNotContain(true, m_Master.SummonArray);
        Assert.Equal(malformed, Scope.Lines.Any(l => l.StartsWith("E ", StringComparison.Ordinal)));
    }

    DS_Phantom Form(float seconds, params Effect[] born)
    {
        var p = new DS_Phantom { model = "wolf", time = seconds };
        p.BornEffects.AddRange(born);
        return p;
    }

    // 300 of 1000 health and 40 energy, then the form.
    void Transform(PhantomEffect eff)
    {
        m_Master.Health.Add(-700);
        m_Master.Energy.Add(40);
        Assert.Equal(HitResult.Hit, eff.Execute(m_Enemy, m_Master));
    }

    [Fact]
    public void A_form_that_runs_out_of_health_returns_to_the_own_form_instead_of_dying()
    {
        m_Phantom = Form(10);
        var died = new List<int>();
        L.UnitDied += (who, killer, p) => died.Add(who.index);
        Transform(Phantom());
        // The form starts with full health and no energy, while the own 300 and 40 are parked.
        Assert.Equal(("wolf", 1000, 1000, 0, 100), (m_Master.Data!.model, m_Master.Health.current, m_Master.Health.limit, m_Master.Energy.current, m_Master.Energy.limit));
        var tm = L.Timer.Find(PhantomEffect.GetTimerUnique(m_Master))!;
        // The timer carries the phantom's id as its value and 10 s as 300 frames.
        Assert.Equal((PhantomId, 300), (tm.value, tm.duration));
        m_Master.Energy.Add(15);
        Hit(m_Master, 5000);
        // The blow's excess is not carried over: the unit is back at exactly its parked 300
        // health.
        Assert.Equal((null, 300, true, 25), (m_Master.Data.model, m_Master.Health.current, m_Master.IsAlive(), m_Master.Energy.current));
        Assert.Empty(died);
        // Leaving the form asks for the record once more, with level 0 instead of the 3 used on
        // entering.
        Assert.Equal($"phantom 1 {PhantomId} 0", m_Loads[^1]);
        // The listener left with the form: the next blow to 0 kills.
        Hit(m_Master, 5000);
        Assert.Equal(new[] { 1 }, died);
    }

    [Fact]
    public void The_forms_timed_born_effects_end_with_it_and_a_round_start_leaves_them_alone()
    {
        // The buff would last 60 s by itself, so its end after 31 frames can only come from the 1
        // s form.
        var buff = State<StateEffect>("WuDi", dura: 60, id: "63");
        m_Phantom = Form(1, buff);
        Transform(Phantom());
        Assert.Equal(1, m_Master.State.Count(ES_State.IMMUNE));
        m_Master.OnStart();
        // A round start neither drops the born effect nor applies it a second time, so the count
        // stays at 1.
        Assert.Equal((1, 1), (m_Phantom.BornEffects.Count, m_Master.State.Count(ES_State.IMMUNE)));
        Run(31);
        Assert.Equal((0, 0, 300, 40), (m_Master.State.Count(ES_State.IMMUNE), TimersOn(m_Master), m_Master.Health.current, m_Master.Energy.current));
        Assert.Null(m_Master.Data!.phantomData);
        Assert.Equal(new[] { $"phantom 1 {PhantomId} 3", $"phantom 1 {PhantomId} 0" }, m_Loads);
    }

    [Fact]
    public void A_phantom_without_a_record_changes_nothing()
    {
        // The loader knows only PhantomId, so 999 gives no record. Execute still returns Hit, but
        // no form, timer or parked value follows; a temp of -1 is what health shows with nothing
        // parked.
        Transform(Phantom(999));
        Assert.Equal((null, 300, 40, 0), (m_Master.Data!.phantomData, m_Master.Health.current, m_Master.Energy.current, TimersOn(m_Master)));
        Assert.Equal(-1, m_Master.Health.temp);
    }

    [Fact]
    public void A_phantom_taken_again_in_form_keeps_the_own_values_parked_once()
    {
        m_Phantom = Form(1);
        var eff = Phantom();
        Transform(eff);
        Hit(m_Master, 200);
        // The form stands at 800 health here. Taking it again refills it to 1000 and keeps a
        // single timer, but must not park the 800 over the own 300, which come back at the end.
        eff.Execute(m_Enemy, m_Master);
        Assert.Equal((1000, 0, 1), (m_Master.Health.current, m_Master.Energy.current, L.Timer.Count(m_Master, null, PhantomEffect.GetTimerUnique(m_Master))));
        Run(31);
        Assert.Equal((null, 300, 40), (m_Master.Data!.phantomData, m_Master.Health.current, m_Master.Energy.current));
    }

    /// <summary>
    /// The parameters are the group id, the kind of copy, an unused 0 for these tests, whom to copy
    /// (1 the target, 0 the source) and the lifetime in milliseconds.
    /// </summary>
    static CloneEffect Clone(int cloneType, int targetType, float seconds = 3) =>
        Read<CloneEffect>($$"""{"id": "60", "func": "Clone", "hitChk": false, "Params": [64, {{cloneType}}, 0, {{targetType}}, {{seconds * 1000}}]}""");

    [Theory]
    [InlineData(1, 88, "Clone:2")]
    [InlineData(0, 89, "Clone:1")]
    public void A_clone_copies_the_target_or_the_source_onto_the_targets_cell_for_the_sources_camp(int targetType, int recordId, string key)
    {
        Assert.Equal(HitResult.Hit, Clone(0, targetType).Execute(m_Master, m_Enemy));
        var copy = Assert.Single(m_Made);
        Assert.Equal((recordId, 1010, 1, m_Enemy.grid), (copy.Data!.id, copy.index, copy.camp, copy.grid));
        var tm = L.Timer.Find(key)!;
        // The copy is both the timer's ID and its target, and the master is the source. The
        // default 3 s make 90 frames.
        Assert.Equal((copy, copy, m_Master, 90), ((IUnitTarget?)tm.ID, tm.whom, tm.who, tm.duration));
        Assert.Equal(new[] { "1 -> 1010" }, m_GroupRuns);
    }

    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(2, 2, false)]
    [InlineData(0, 2, true)]
    public void A_clone_drops_skills_from_the_copy_only(int cloneType, int skills, bool ultimate)
    {
        Clone(cloneType, 1).Execute(m_Master, m_Enemy);
        var copy = m_Made[0];
        // Kind 3 drops the skills and the ultimate, kind 2 drops only the ultimate, and kind 0
        // keeps both.
        Assert.Equal((skills, ultimate), (copy.Data!.Skills.Count, copy.Data.RSkill != null));
        // Loading the same record again must give the full set, or trimming one copy would disarm
        // later units made from that record.
        var again = DS_Data.Load(2, 88)!;
        Assert.Equal((2, true), (again.Skills.Count, again.RSkill != null));
    }

    [Fact]
    public void A_clone_times_out_through_a_change_of_0_and_without_a_free_slot_none_is_made()
    {
        Clone(0, 1, seconds: 1).Execute(m_Master, m_Enemy);
        Run(1);
        var copy = m_Made[0];
        var changes = new List<string>();
        copy.HealthChanged += (s, v, f) => changes.Add($"{v.value} from {f!.index}");
        Run(30);
        Assert.Equal((false, false), (copy.IsAlive(), m_Master.SummonArray[0]));
        Assert.Equal(new[] { "0 from 1010" }, changes);

        System.Array.Fill(m_Master.SummonArray, true);
        m_GroupRuns.Clear();
        Clone(0, 1).Execute(m_Master, m_Enemy);
        Assert.Single(m_Made);
        // The group runs on the copy, so when no slot is free and none is made, it does not run
        // either.
        Assert.Empty(m_GroupRuns);
    }
}
