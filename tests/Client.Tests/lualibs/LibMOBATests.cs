using Battle;
using Client.Tests.Lua;
using Selenic;

namespace Client.Tests.LuaLibs;

/// <summary>"libmoba" from Lua on a battle of two units (1 of camp 1, 2 of camp 2) and camp 1's caster, without a round.</summary>
[Collection("Lua")]
public sealed class LibMOBATests : LuaTest
{
    readonly BattleHost m_Host = new();
    readonly BattleContext.Scope m_Scope;
    readonly Unit m_One;
    readonly Unit m_Two;
    readonly Caster m_Camp;

    const string Banner = """{"tag": "n", "power": 1, "level": 1, "Cfg": {"id": 901, "type": 2, "name": "Banner", "ready": 0, "cast": 0.2, "casted": 0.4, "hold": 0, "freq": 0, "tarSel": 1, "tarSelA": 1, "silent": false, "act": "attack", "Subs": [{"id": 9011, "rng": 1, "dct": 1, "mpMe": 0, "mpTar": 0, "Effs": [], "Target": {"rangeType": 1, "tarCamp": 1, "tarFilter": 0, "tarCount": 1, "Params": [5]}}]}}""";

    public LibMOBATests()
    {
        m_Scope = m_Host.Context.Enter();
        m_Host.Script = new Answers(args => args[0] is 901 ? JsonVariant.Parse(Banner) : null);
        m_Host.Awake();
        m_Host.Logic.Map.InitMap(12, 8, 1f);
        m_One = Join(1, 1, 2);
        m_Two = Join(2, 2, 4);
        m_Camp = new Caster(m_Host.Logic, new DS_Attr()) { camp = 1, index = 1000 };
        m_Host.HiddenCasters[0] = m_Camp;
        m_Host.Logic.UpdateObjs();
        Run("libmoba = require 'libmoba'");
    }

    public override void Dispose()
    {
        m_Scope.Dispose();
        base.Dispose();
    }

    static DS_Skill Skill(int id, string tag)
    {
        var s = new DS_Skill { id = id, rootId = id, tag = tag, tarCamp = TARCamp.Harm, tarCampA = TARCamp.Harm };
        _ = new DS_SubSk(s, true) { id = id * 10 + 1, rng = 5, dct = TARType.Unit, Target = new DS_Target { rangeType = RangeType.Single, tarCamp = TARCamp.Harm, tarCount = 1 } };
        return s;
    }

    Unit Join(int index, int camp, float x)
    {
        var data = new DS_Data { name = "U" + index, Attr = new DS_Attr { mp = 100, atkSpeed = 1 }, Skills = new List<DS_Skill?> { Skill(10, SkillTag.A) }, RSkill = Skill(99, SkillTag.S) };
        data.Attr.m_Attrs[ATTR.hpBase] = 500;
        var u = new Role(m_Host.Logic) { Data = data, index = index };
        u.Init(camp, new global::Battle.Core.Vector2(x, 3));
        m_Host.Logic.Join(u);
        return u;
    }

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
        Vector2Binding.PushUData(L, new Kiln.Vector2(2, 5));
        LuaAPI.SetGlobal(L, "cell");
        // without a battle manager the world is the battle plane: (0.5, 0.5) is the centre of cell (6, 4) of 12 × 8
        Vector3Binding.PushUData(L, new Kiln.Vector3(0.5f, 0, 0.5f));
        LuaAPI.SetGlobal(L, "world");
        Assert.Equal(true, Eval($"libmoba.CastSkill(1, 0, {target})"));
        Assert.Equal(10, m_One.AtkStat.AskToCast!.id);
        var t = m_One.selectedTarget!;
        Assert.Equal(chosen, t is Unit u ? "#" + u.index : t.ToString());
        Assert.Equal(0, m_Host.NextEvent.Count);
    }

    [Fact]
    public void CastSkill_orders_the_ultimate_by_minus_one_and_a_camp_caster_casts_after_the_next_frame_once()
    {
        Assert.Equal(true, Eval("libmoba.CastSkill(1)"));
        Assert.Equal(99, m_One.AtkStat.AskToCast!.id);
        Global("camp", m_Camp);
        Assert.Equal(true, Eval("libmoba.CastSkill(camp, 901, 2) and libmoba.CastSkill(camp, 901, 2)"));
        Assert.Equal(1, m_Host.NextEvent.Count);
        Assert.Equal(901, m_Camp.AtkStat.AskToCast!.id);
        Assert.Equal(false, Eval("libmoba.CastSkill(camp, 5555, 2)"));
    }

    [Fact]
    public void GetSkillTarget_gives_the_callers_choice_or_nothing()
    {
        Assert.Same(m_Two, Run("return libmoba.GetSkillTarget(1, 0)")[0]);
        Assert.Empty(Run("return libmoba.GetSkillTarget(55, 0)"));
    }

    [Fact]
    public void Damage_and_heals_from_scripts_go_through_the_battle_and_need_an_effect()
    {
        var eff = new NameEffect("501");
        Global("eff", eff);
        var r = Run("return libmoba.DoDamage(1, 2, -120, eff, 1, false)");
        Assert.Equal(new object?[] { "Hit", -120f }, r);
        Assert.Equal(380, m_Two.Health.current);
        int energy = m_Two.Energy.current;
        Run("libmoba.DoHealHp(1, 2, 20, eff) libmoba.DoHealMp(1, 2, 7, eff)");
        Assert.Equal((400, energy + 7), (m_Two.Health.current, m_Two.Energy.current));
        // without an effect: the script's mistake, one Lua error naming it, and nothing changes
        Assert.Contains("bad argument #4 to 'DoDamage' (Battle.Effect expected, got nil)", ErrorOf("libmoba.DoDamage(1, 2, -120, nil, 1, false)"));
        Assert.Contains("bad argument #4 to 'DoHealHp' (Battle.Effect expected, got number)", ErrorOf("libmoba.DoHealHp(1, 2, 20, 7)"));
        Assert.Equal(400, m_Two.Health.current);
    }

    [Fact]
    public void ExecEffect_queues_nothing_for_an_empty_list_and_refuses_a_caster_that_is_not_a_unit()
    {
        Global("camp", m_Camp);
        Run("libmoba.ExecEffect(70, 1, {}) libmoba.ExecEffect(70, 1, { 55, 66 }) libmoba.ExecEffect(70, camp, { 1, 2 })");
        Assert.Equal(0, m_Host.NextEvent.Count);
        Assert.Equal(0, m_Host.Context.TargetLists.countActive);
        Assert.Contains(Lines(Kiln.LogType.Error), l => l.Contains("the caster must be a unit", StringComparison.Ordinal));
        Run("libmoba.ExecEffect(70, 1, { 1, 2 })");
        Assert.Equal(1, m_Host.NextEvent.Count);
    }

    /// <summary>A battle script answering "load_skill_data" (the other calls answer nil).</summary>
    sealed class Answers : IBattleScript
    {
        readonly Func<object?[], object?> m_Skill;

        public Answers(Func<object?[], object?> skill) => m_Skill = skill;

        public object? Call(string name, object?[] args) => name == "load_skill_data" ? m_Skill(args) : null;

        public void Release() { }
    }
}
