/*
 * Checks the Lua library "libmoba" on a small battle built without a round or a view. The
 * constructor enters a battle context, answers the script's skill queries, lays out a map of 12 ×
 * 8 cells and joins two enemy units and a hidden caster of camp 1. Tests call the library from Lua
 * and compare its returned values, or look at the units, the queue NextEvent and the pools on the
 * C# side. Numbers come back from Lua as floats, and an empty result, meaning no values, is kept
 * apart from a single nil.
 */
using Battle;
using Client.Tests.Lua;
using Selenic;

namespace Client.Tests.LuaLibs;

/// <summary>"libmoba" from Lua on a battle of two units (1 of camp 1, 2 of camp 2) and camp 1's caster, without a round.</summary>
[Collection("Lua")]
public sealed class LibMOBATests : LuaTest
{
    readonly BattleHost m_Host = new();
    /// <summary>
    /// Held for the life of the test: the battle code works inside this context until Dispose
    /// leaves it.
    /// </summary>
    readonly BattleContext.Scope m_Scope;
    readonly Unit m_One;
    readonly Unit m_Two;
    readonly Caster m_Camp;

    /// <summary>
    /// The answer for skill 901, which neither unit has in its own data. It lets a test order a
    /// skill by its id alone.
    /// </summary>
    const string Banner = """{"tag": "n", "power": 1, "level": 1, "Cfg": {"id": 901, "type": 2, "name": "Banner", "ready": 0, "cast": 0.2, "casted": 0.4, "hold": 0, "freq": 0, "tarSel": 1, "tarSelA": 1, "silent": false, "act": "attack", "Subs": [{"id": 9011, "rng": 1, "dct": 1, "mpMe": 0, "mpTar": 0, "Effs": [], "Target": {"rangeType": 1, "tarCamp": 1, "tarFilter": 0, "tarCount": 1, "Params": [5]}}]}}""";

    public LibMOBATests()
    {
        m_Scope = m_Host.Context.Enter();
        // The pattern 901 matches a boxed int only, so the id has to arrive as an int. Other ids
        // get null, which stands for a skill that does not exist.
        m_Host.Script = new Answers(args => args[0] is 901 ? JsonVariant.Parse(Banner) : null);
        m_Host.Awake();
        m_Host.Logic.Map.InitMap(12, 8, 1f);
        // Join puts units in row 3, so the two stand 2 cells apart, at (2, 3) and (4, 3). The
        // range tests rest on that distance.
        m_One = Join(1, 1, 2);
        m_Two = Join(2, 2, 4);
        m_Camp = new Caster(m_Host.Logic, new DS_Attr()) { camp = 1, index = 1000 };
        // This caster is not joined as a unit. It is a Caster without being a Unit, which is what
        // the tests on refused and queued casts need.
        m_Host.HiddenCasters[0] = m_Camp;
        // Run after the joins and before the first query, so that the battle's objects are up to
        // date.
        m_Host.Logic.UpdateObjs();
        Run("libmoba = require 'libmoba'");
    }

    public override void Dispose()
    {
        // The battle context is left before the base class closes down.
        m_Scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds a skill against enemies with one sub-skill of range 5 on a single target. The
    /// sub-skill's id is derived from the skill's: 10 gives 101 and 99 gives 991.
    /// </summary>
    static DS_Skill Skill(int id, string tag)
    {
        var s = new DS_Skill { id = id, rootId = id, tag = tag, tarCamp = TARCamp.Harm, tarCampA = TARCamp.Harm };
        // The constructor is given the skill it belongs to, so the result needs no variable.
        _ = new DS_SubSk(s, true) { id = id * 10 + 1, rng = 5, dct = TARType.Unit, Target = new DS_Target { rangeType = RangeType.Single, tarCamp = TARCamp.Harm, tarCount = 1 } };
        return s;
    }

    /// <summary>
    /// Each unit has skill 10 at place 0 of its list and skill 99 as its ultimate, with 500 health
    /// and 100 energy. The data must be set before Init, which reads the starting values from it,
    /// and the unit joins the battle last.
    /// </summary>
    Unit Join(int index, int camp, float x)
    {
        var data = new DS_Data { name = "U" + index, Attr = new DS_Attr { mp = 100, atkSpeed = 1 }, Skills = new List<DS_Skill?> { Skill(10, SkillTag.A) }, RSkill = Skill(99, SkillTag.S) };
        data.Attr.m_Attrs[ATTR.hpBase] = 500;
        var u = new Role(m_Host.Logic) { Data = data, index = index };
        u.Init(camp, new global::Battle.Core.Vector2(x, 3));
        m_Host.Logic.Join(u);
        return u;
    }

    /// <summary>
    /// Makes a C# object available to the next chunks under a Lua global.
    /// </summary>
    void Global(string name, object? value)
    {
        LuaUtil.PushAnyObject(L, value);
        LuaAPI.SetGlobal(L, name);
    }

    // The target argument: an index, the object, a cell, a world point, nothing (the caster picks), an index of nobody.
    [Theory]
    [InlineData("2", "#2")]
    [InlineData("two", "#2")]
    [InlineData("cell", "[POS(2, 5)]")]
    [InlineData("world", "[POS(6, 4)]")]
    [InlineData("nil", "#2")]
    [InlineData("77", "#2")]
    public void CastSkill_takes_its_target_in_every_form_and_otherwise_lets_the_caster_choose(string target, string chosen)
    {
        Global("two", m_Two);
        // The vector is pushed through its own binding, so Lua holds a Vector2 value. As a target
        // it means a cell.
        Vector2Binding.PushUData(L, new Kiln.Vector2(2, 5));
        LuaAPI.SetGlobal(L, "cell");
        // without a battle manager the world is the battle plane: (0.5, 0.5) is the centre of cell (6, 4) of 12 × 8
        Vector3Binding.PushUData(L, new Kiln.Vector3(0.5f, 0, 0.5f));
        LuaAPI.SetGlobal(L, "world");
        // The 0 is a place in the unit's skill list, so the order must come out as skill 10. For
        // nil and for index 77, which no unit has, the caster picks the only enemy, unit 2.
        Assert.Equal(true, Eval($"libmoba.CastSkill(1, 0, {target})"));
        Assert.Equal(10, m_One.AtkStat.AskToCast!.id);
        var t = m_One.selectedTarget!;
        Assert.Equal(chosen, t is Unit u ? "#" + u.index : t.ToString());
        // A unit takes the order directly; nothing waits in the queue for a later frame.
        Assert.Equal(0, m_Host.NextEvent.Count);
    }

    [Fact]
    public void CastSkill_orders_the_ultimate_by_minus_one_and_a_camp_caster_casts_after_the_next_frame_once()
    {
        // Without a skill argument the ultimate is ordered, so the id is 99 and not the 10 of the
        // first place.
        Assert.Equal(true, Eval("libmoba.CastSkill(1)"));
        Assert.Equal(99, m_One.AtkStat.AskToCast!.id);
        Global("camp", m_Camp);
        // Both orders are accepted, yet only one event may be queued, or the camp's caster would
        // cast twice.
        Assert.Equal(true, Eval("libmoba.CastSkill(camp, 901, 2) and libmoba.CastSkill(camp, 901, 2)"));
        Assert.Equal(1, m_Host.NextEvent.Count);
        Assert.Equal(901, m_Camp.AtkStat.AskToCast!.id);
        // The script answers null for 5555, and an order for an unknown skill gives false.
        Assert.Equal(false, Eval("libmoba.CastSkill(camp, 5555, 2)"));
    }

    [Fact]
    public void GetSkillTarget_gives_the_callers_choice_or_nothing()
    {
        // Unit 2 is the only enemy within the skill's range of 5. An index of nobody gives no
        // values, not a nil.
        Assert.Same(m_Two, Run("return libmoba.GetSkillTarget(1, 0)")[0]);
        Assert.Empty(Run("return libmoba.GetSkillTarget(55, 0)"));
    }

    [Fact]
    public void Damage_and_heals_from_scripts_go_through_the_battle_and_heals_need_an_effect()
    {
        var eff = new NameEffect("501");
        Global("eff", eff);
        // Damage is passed as a negative number: 500 - 120 leaves 380.
        var r = Run("return libmoba.DoDamage(1, 2, -120, eff, 1, false)");
        Assert.Equal(new object?[] { "Hit", -120f }, r);
        Assert.Equal(380, m_Two.Health.current);
        // Read after the hit, so that a change of energy caused by the damage can't be mistaken
        // for the heal's 7.
        int energy = m_Two.Energy.current;
        Run("libmoba.DoHealHp(1, 2, 20, eff) libmoba.DoHealMp(1, 2, 7, eff)");
        Assert.Equal((400, energy + 7), (m_Two.Health.current, m_Two.Energy.current));
        // a heal without an effect: the script's mistake, one Lua error naming it, and nothing changes
        Assert.Contains("bad argument #4 to 'DoHealHp' (Battle.Effect expected, got number)", ErrorOf("libmoba.DoHealHp(1, 2, 20, 7)"));
        Assert.Equal(400, m_Two.Health.current);
    }

    // A damage without an effect (nil, or any value that is none) carries no tag.
    [Theory]
    [InlineData("nil")]
    [InlineData("7")]
    public void DoDamage_without_an_effect_gives_the_hit_result_and_the_damage(string effect)
    {
        // Starting from "unset" shows that the event did come: a null afterwards was put there by
        // the handler.
        string? tag = "unset";
        m_Two.HealthChanged += (s, v, f) => tag = v.tag;
        Assert.Equal(new object?[] { "Hit", -50f }, Run($"return libmoba.DoDamage(1, 2, -50, {effect}, 1, false)"));
        Assert.Equal((450, null), (m_Two.Health.current, tag));
    }

    [Fact]
    public void ExecEffect_queues_nothing_for_an_empty_list_and_refuses_a_caster_that_is_not_a_unit()
    {
        Global("camp", m_Camp);
        // None of the three calls may queue anything: the first list is empty, the second names
        // units that do not exist, and the third has a caster that is no unit, which is logged.
        Run("libmoba.ExecEffect(70, 1, {}) libmoba.ExecEffect(70, 1, { 55, 66 }) libmoba.ExecEffect(70, camp, { 1, 2 })");
        Assert.Equal(0, m_Host.NextEvent.Count);
        // The pooled target lists must be given back on the refused paths as well, or each such
        // call would lose one.
        Assert.Equal(0, m_Host.Context.TargetLists.countActive);
        Assert.Contains(Lines(Kiln.LogType.Error), l => l.Contains("the caster must be a unit", StringComparison.Ordinal));
        // The same call with a real caster and real targets does queue one event, so the zero
        // above is not just a library that does nothing.
        Run("libmoba.ExecEffect(70, 1, { 1, 2 })");
        Assert.Equal(1, m_Host.NextEvent.Count);
    }

    /// <summary>The value of a Lua expression resolved as a battle object of type T.</summary>
    T? Resolve<T>(string expr) where T : class
    {
        // The old stack height is kept so that the finally block can drop the value whatever the
        // conversion does. The conversion has to happen before that, while the value is still at
        // the top.
        int top = LuaAPI.GetTop(L);
        LuaUtil.DoBuffer(L, System.Text.Encoding.UTF8.GetBytes("return " + expr), "test");
        try
        {
            return LibMOBA.ToBattle<T>(L, -1);
        }
        finally
        {
            LuaAPI.SetTop(L, top);
        }
    }

    [Fact]
    public void ToBattle_takes_an_index_a_cell_for_a_target_and_a_views_object()
    {
        Run("V = import('Kiln.Vector2')");
        // An index is looked up among the joined units, so 2 gives the same object and 3, which
        // nobody has, gives null.
        Assert.Same(m_Two, Resolve<IObject>("2"));
        Assert.Null(Resolve<IObject>("3"));
        Assert.Equal("[POS(2, 5)]", Resolve<IUnitTarget>("V(2, 5)")?.ToString());
        // a cell is no unit
        Assert.Null(Resolve<Unit>("V(2, 5)"));
        // Lua gets the scene object and not the unit. The way back leads through the view on it,
        // which is subscribed to unit 1.
        var view = new Kiln.SceneObject("view").AddComponent<PlaceholderView>();
        view.Subscribe(m_One);
        Global("view", view.sceneObject);
        Assert.Same(m_One, Resolve<Unit>("view"));
    }

    [Fact]
    public void The_placeholders_return_nothing_and_there_is_no_order_message_outside_a_networked_battle()
    {
        // The first two return no values at all, while GetOrderNm returns one nil. A script that
        // counts results sees the difference.
        Assert.Empty(Run("return libmoba.WriteVerify()"));
        Assert.Empty(Run("return libmoba.WriteSnalyse()"));
        Assert.Equal(new object?[] { null }, Run("return libmoba.GetOrderNm()"));
    }

    [Fact]
    public void The_queries_read_the_map_cells_and_values_and_nothing_for_a_unit_that_is_not_there()
    {
        Assert.Equal(new object?[] { 12f, 8f, 1f }, Run("return libmoba.GetMapInfo()"));
        // Unit 2 was placed at (4, 3). Its health comes back as two values, the current one and
        // the limit.
        Assert.Equal(new object?[] { 4f, 3f, 500f, 500f }, Run("local g = libmoba.GetUnitGrid(2) return g.x, g.y, libmoba.GetUnitHealth(2)"));
        Assert.Empty(Run("return libmoba.GetUnitHealth(55)"));
        // In a Lua value list every call but the last is fitted to one value, so the first null
        // would appear even for no values. The last one shows a nil that was really returned.
        Assert.Equal(new object?[] { null, null }, Run("return libmoba.GetUnitObj(55), libmoba.GetUnitTarget(55)"));
        // The units are 2 cells apart: a reach of 2 in the third argument finds the enemy, a reach
        // of 1 finds none.
        Assert.Equal(new object?[] { 1f, 0f }, Run("return #libmoba.GetUnitsOfRange(1, 2, 2), #libmoba.GetUnitsOfRange(1, 2, 1)"));
    }

    [Theory]
    [InlineData("SetUnitHealth")]
    [InlineData("SetUnitEnergy")]
    public void Without_a_value_the_limit_comes_back_through_the_events_and_a_silent_value_only_changes_the_number(string function)
    {
        bool health = function == "SetUnitHealth";
        var data = health ? m_Two.Health : m_Two.Energy;
        int events = 0;
        if (health) m_Two.HealthChanged += (s, v, f) => events++;
        else m_Two.EnergyChanged += (s, v, f) => events++;
        // Add changes the number without raising an event, so the single event counted below
        // belongs to the library's call.
        data.Add(-200);
        Run($"libmoba.{function}(2)");
        Assert.Equal((data.limit, 1), (data.current, events));
        // The third argument makes the change silent: the value becomes 10 and the event count
        // stays at 1.
        Run($"libmoba.{function}(2, 10, true)");
        Assert.Equal((10, 1), (data.current, events));
    }

    [Fact]
    public void A_dying_unit_parks_its_health_at_0_and_gets_it_back_without_events_and_no_park_changes_nothing()
    {
        int events = 0;
        m_Two.HealthChanged += (s, v, f) => events++;
        // Health goes to 400 first, so that getting it back can't be confused with a refill to the
        // limit of 500.
        m_Two.Health.Add(-100);
        Run("libmoba.SetUnitDying(2, true)");
        Assert.Equal(0, m_Two.Health.current);
        Run("libmoba.SetUnitDying(2, false)");
        Assert.Equal(400, m_Two.Health.current);
        // Nothing is parked any more, and a second release must not overwrite the health with an
        // empty store.
        Run("libmoba.SetUnitDying(2, false)");
        Assert.Equal((400, 0), (m_Two.Health.current, events));
    }

    [Fact]
    public void The_time_stamp_is_the_frame_then_stays_at_the_end_frame_and_counts_from_the_round_start_when_relative()
    {
        var logic = m_Host.Logic;
        logic.Start();
        logic.frameIndex = 40;
        m_Host.zeroFrame = 10;
        // The relative stamp is the frame less the round's first one: 40 - 10 = 30.
        Assert.Equal(new object?[] { 40f, 30f }, Run("return libmoba.GetTimeStamp(), libmoba.GetTimeStamp(true)"));
        // a time limit past: the frame ends the battle
        logic.terminateFrame = 1;
        logic.Update();
        int end = logic.endFrame;
        Assert.True(end > 0);
        // The frame counter moves on past the end, but both stamps must keep to the end frame.
        logic.frameIndex += 5;
        Assert.Equal(new object?[] { (float)end, (float)(end - 10) }, Run("return libmoba.GetTimeStamp(), libmoba.GetTimeStamp(true)"));
    }

    [Fact]
    public void The_state_table_names_all_28_states_with_zero_counters_and_never_state_0()
    {
        // n counts the entries and sum adds their counters. Reading s.NONE gives nil because state
        // 0 has no entry, whereas STUN and NoAction are there with 0.
        var r = Run("local n, sum = 0, 0 for k, v in pairs(libmoba.GetUnitState(2)) do n = n + 1 sum = sum + v end local s = libmoba.GetUnitState(2) return n, sum, s.STUN, s.NoAction, s.NONE");
        Assert.Equal(new object?[] { 28f, 0f, 0f, 0f, null }, r);
    }

    [Fact]
    public void A_timer_query_answers_true_or_nothing_at_all()
    {
        // The query names only the second part of the identity, "ready#10@1", and finds the timer
        // on its source, unit 1.
        BattleUtil.NewTimer(m_One, m_One, m_Two, 30, 1).SetIdentify("cast", "ready#10@1");
        Assert.Equal(new object?[] { true }, Run("return libmoba.GetUnitTimer(1, 'ready#10@1')"));
        // Both an unknown name and an unknown unit give no values, so a script can't rely on
        // getting false.
        Assert.Empty(Run("return libmoba.GetUnitTimer(1, 'hold#10@1')"));
        Assert.Empty(Run("return libmoba.GetUnitTimer(55, 'ready#10@1')"));
    }

    /// <summary>
    /// A lasting effect with nothing but an id, enough to be found in a timer's parameter.
    /// </summary>
    sealed class Aura : DuraEffect
    {
        public Aura(string id) => this.id = id;

        public override string ToDescString() => id ?? "";
    }

    [Fact]
    public void Lasting_effects_are_listed_by_id_and_an_id_that_is_no_number_fails_the_call_but_gives_the_list_back()
    {
        // The id is a text in the effect and a number in the Lua list: "1023" becomes 1023.
        BattleUtil.NewTimer(m_Two, m_One, m_Two, 30, 1).SetParam(new Aura("1023"), 0);
        Assert.Equal(new object?[] { 1f, 1023f }, Run("local t = libmoba.GetUnitAura(2) return #t, t[1]"));
        BattleUtil.NewTimer(m_Two, m_One, m_Two, 30, 1).SetParam(new Aura("bleed"), 0);
        // One id that can't be read as a number spoils the whole call: not even 1023 is returned,
        // and the exception ends up in the log.
        Assert.Empty(Run("return libmoba.GetUnitAura(2)"));
        Assert.Contains(Lines(Kiln.LogType.Error), l => l.Contains(nameof(FormatException), StringComparison.Ordinal));
        // The pooled timer list must be returned although the call broke off halfway.
        Assert.Equal(0, m_Host.Context.TimerLists.countActive);
    }

    [Fact]
    public void A_number_past_a_units_skill_list_is_taken_as_a_skill_id()
    {
        // The unit's list has one skill, at place 0. As 901 lies past its end it is looked up as
        // an id, which the script answers with the banner skill.
        Assert.Equal(true, Eval("libmoba.CastSkill(1, 901, 2)"));
        Assert.Equal(901, m_One.AtkStat.AskToCast!.id);
        Assert.Equal(0, m_Host.NextEvent.Count);
    }

    [Fact]
    public void A_shift_in_no_frames_moves_in_one_and_a_second_of_the_same_tag_source_and_role_replaces_the_first()
    {
        // Both shifts have the same key, so the second takes the place of the first. If the first
        // were still there, unit 2 would be heading for (9, 3).
        Run("V = import('Kiln.Vector2') libmoba.DoShift(1, 2, V(9, 3), 5, 2) libmoba.DoShift(1, 2, V(7, 3), 0, 2)");
        var shifts = BattleUtil.FindTimersOn(m_Two, typeof(ShiftParam));
        Assert.Equal(new[] { "shift:1->2" }, shifts.Select(t => t.unique));
        // The list comes from a pool and goes back only after its last use.
        global::Battle.Timers.TimerManager.ReleasePool(shifts);
        // A shift of 0 frames still needs one update to be carried out.
        m_Host.Logic.Update();
        Assert.Equal(new global::Battle.Core.Vector2(7, 3), m_Two.grid);
    }

    // The ultimate of a unit at (2, 6): a sector of ±10° and 5 cells with a range of 4, or a circle of 2 cells
    // about its own cell (a Self skill); enemies 4 at (5, 6), 5 at (5, 7) and 6 at (3, 7).
    [Theory]
    [InlineData(RangeType.Sector, 5, 7, "5")]
    // beyond the range: the aim is the whole cell 2 along the line, (3, 6), straight along x
    [InlineData(RangeType.Sector, 12, 9, "4")]
    // a Self skill: the point given counts for nothing
    [InlineData(RangeType.Circle, 5, 6, "6")]
    public void An_ultimate_aimed_at_a_cell_hits_what_its_area_reaches_from_the_aim_the_rules_give(RangeType shape, float x, float y, string hit)
    {
        var ultimate = new DS_Skill { id = 77, rootId = 77, tag = SkillTag.S, tarCamp = shape == RangeType.Circle ? TARCamp.Self : TARCamp.Harm, tarCampA = TARCamp.Harm };
        // Lengths are given in fifths of a cell: 25 is 5 cells and 10 is 2. The sector's 20 is its
        // whole angle, 10° to each side.
        int[] ps = shape == RangeType.Circle ? new[] { 10 } : new[] { 25, 20 };
        _ = new DS_SubSk(ultimate, true) { id = 771, rng = 4, dct = TARType.Unit, Target = new DS_Target { rangeType = shape, tarCamp = TARCamp.Harm, Params = ps } };
        var caster = Join(3, 1, 2);
        caster.Data!.RSkill = ultimate;
        // Join always uses row 3, so the caster and the enemies are moved to their cells
        // afterwards, and UpdateObjs follows the moves.
        caster.grid = new global::Battle.Core.Vector2(2, 6);
        foreach (var (i, cx, cy) in new[] { (4, 5, 6), (5, 5, 7), (6, 3, 7) }) Join(i, 2, cx).grid = new global::Battle.Core.Vector2(cx, cy);
        m_Host.Logic.UpdateObjs();
        // Aimed at (5, 7), the line rises by about 18°: enemy 5 is on it, and enemy 4, straight
        // along x, is outside the 10°. Aimed along x it is the other way round. In the circle,
        // enemy 6 is about 1.4 cells away, and 4 and 5 are at least 3.
        Assert.Equal(hit, string.Join(" ", Run($"local t = libmoba.GetUnitsBySkill(3, import('Kiln.Vector2')({x}, {y})) for i = 1, #t do t[i] = tostring(t[i]) end return unpack(t)")));
    }

    /// <summary>A battle script answering "load_skill_data" (the other calls answer nil).</summary>
    sealed class Answers : IBattleScript
    {
        readonly Func<object?[], object?> m_Skill;

        public Answers(Func<object?[], object?> skill) => m_Skill = skill;

        /// <summary>
        /// The arguments are passed on as they come, so the function given to the constructor
        /// decides which ids exist.
        /// </summary>
        public object? Call(string name, object?[] args) => name == "load_skill_data" ? m_Skill(args) : null;

        public void Release() { }
    }
}
