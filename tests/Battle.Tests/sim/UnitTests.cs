/*
 * Checks how a Unit answers changes of health, energy, attributes and state, and in which order it
 * raises its events. Make builds a unit on the shared LogicMgr and hooks its health, energy and
 * revive events to m_Seen, so several units write into one list and tests clear it after their
 * set-up. Change supplies the value record passed to OnHealthChanged and OnEnergyChanged. The
 * BattleScope lives from construction to Dispose, around each test. The last test takes the longer
 * way through BattleHost, where a registered unit's events reach the script as text.
 */
using Battle.Core;

namespace Battle.Tests.Sim;

public sealed class UnitTests : IDisposable
{
    readonly BattleScope m_Scope = new();
    readonly LogicMgr m_L = new();
    readonly List<string> m_Seen = new();

    /// <summary>
    /// The unit starts with full health and no energy. It is not joined to m_L, so a test that
    /// needs it found there must call Join itself.
    /// </summary>
    Unit Make(int hp = 500, int mp = 100, int camp = 1, int index = 1)
    {
        var attr = new DS_Attr { mp = mp };
        attr.m_Attrs[ATTR.hpBase] = hp;
        var u = new Unit(m_L) { Data = new DS_Data { name = "U" + index, Attr = attr }, index = index };
        u.Init(camp, new Vector2(2, 2));
        // p.changed is the part that was applied after clamping: −150 on 100 health is recorded as
        // "health -100 0/500".
        u.HealthChanged += (s, p, f) => m_Seen.Add($"health {p.changed} {u.Health.current}/{u.Health.limit}");
        u.EnergyChanged += (s, p, f) => m_Seen.Add($"energy {p.changed}");
        u.Revived += s => m_Seen.Add("revived");
        return u;
    }

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// Set fills and returns one shared record, so a Change has to be used before the next one is
    /// made.
    /// </summary>
    static ValueInf Change(float v) => ValueInf.Set(v, DM_Type.PHYSICS, 0, false, "a", null);

    [Fact]
    public void A_unit_is_found_by_camp_and_character_type_live_ones_first()
    {
        Unit Typed(int camp, int index, int charType)
        {
            var u = Make(camp: camp, index: index);
            u.Data!.charType = charType;
            return u;
        }
        var pending = Typed(1, 1, 2);
        var live = Typed(1, 5, 2);
        var other = Typed(2, 3, 4);
        m_L.Join(live);
        // UpdateObjs runs after the first Join and before the others, so live is taken in while
        // pending still waits. The pending unit has the lower index, 1 against 5, which shows that
        // the index does not decide the lookup.
        m_L.UpdateObjs();
        m_L.Join(pending);
        m_L.Join(other);
        Assert.Same(live, m_L.FindObjByCampCarrer(1, 2));
        Assert.Same(other, m_L.FindObjByCampCarrer(2, 4));
        Assert.Null(m_L.FindObjByCampCarrer(1, 4));
        Assert.Null(m_L.FindObjByCampCarrer(2, 2));
    }

    [Fact]
    public void A_killing_blow_drains_energy_drops_targets_and_revives_last()
    {
        var u = Make();
        var enemy = Make(camp: 2, index: 2);
        // 500 − 400 leaves 100 health, so the blow of 150 below can take no more than 100.
        u.Health.Add(-400);
        u.Energy.Add(40);
        u.mainTarget = enemy;
        u.currTarget = enemy;
        u.AtkStat.AskToCast = new DS_Skill();
        m_Seen.Clear();
        Assert.Equal(-100, u.OnHealthChanged(Change(-150), enemy));
        // Listeners see the health change first, then the loss of all 40 energy, then Revived.
        // Nothing hooked here restores health, so the unit is still dead after that last event.
        Assert.Equal(new[] { "health -100 0/500", "energy -40", "revived" }, m_Seen);
        Assert.Equal((0, (IUnitTarget?)null, (IUnitTarget?)null, (DS_Skill?)null), (u.Energy.current, u.mainTarget, u.currTarget, u.AtkStat.AskToCast));
        Assert.False(u.IsAlive());
    }

    // A wound of −100 on 400/500 with energy limit 100: energy only from the other camp.
    [Theory]
    [InlineData(2, 16)]
    [InlineData(1, 0)]
    public void Wounds_from_the_other_camp_give_energy(int sourceCamp, int energy)
    {
        var u = Make();
        u.Health.Add(-100);
        var source = Make(camp: sourceCamp, index: 2);
        m_Seen.Clear();
        u.OnHealthChanged(Change(-100), source);
        Assert.Equal(energy, u.Energy.current);
        // A wound from the own camp raises no energy event at all, not one with a change of 0.
        Assert.Equal(energy == 0 ? new[] { "health -100 300/500" } : new[] { "health -100 300/500", "energy 16" }, m_Seen);
    }

    [Fact]
    public void Changes_at_zero_health_raise_revived_and_energy_gains_are_dropped()
    {
        var u = Make();
        u.Health.Add(-500);
        m_Seen.Clear();
        Assert.Equal(0, u.OnHealthChanged(Change(-10), u));
        Assert.Equal(0, u.OnEnergyChanged(Change(30), u));
        Assert.Equal(50, u.OnHealthChanged(Change(50), u));
        // The wound of 10 applies 0 but is still reported, followed by Revived. The energy gain of
        // 30 is cut to 0 and reported as such. Healing from 0 works and raises Revived as well.
        Assert.Equal(new[] { "health 0 0/500", "revived", "energy 0", "health 50 50/500", "revived" }, m_Seen);
    }

    [Fact]
    public void A_rebuilt_block_rescales_health_and_clamps_energy()
    {
        var u = Make();
        u.Health.Add(-250);
        u.Energy.Add(80);
        // Health keeps its share of the limit: 250/500 is one half, which becomes 300/600. Energy
        // keeps its amount and is cut at the new limit, from 80 to 50.
        u.IniAttr.m_Attrs[ATTR.hpBase] = 600;
        u.IniAttr.mp = 50;
        u.SetDirty();
        // The value is thrown away because the read itself is what matters: it rebuilds the block
        // that SetDirty marked.
        _ = u.Attr;
        Assert.Equal((300, 600, 50, 50), (u.Health.current, u.Health.limit, u.Energy.current, u.Energy.limit));
        Assert.False(u.isDirty);
    }

    [Fact]
    public void Summon_slots_are_handed_out_and_freed()
    {
        var u = Make(index: 3);
        // An index is 1000 + 10 × master index + slot, so master 3 owns 1030 and up, and 1031
        // leads back to (1031 − 1000) / 10 = 3.
        Assert.Equal(new[] { 1030, 1031, 1032 }, new[] { u.GetSummonIndex(), u.GetSummonIndex(), u.GetSummonIndex() });
        var summon = Make(index: 1031);
        Assert.Equal(3, summon.GetMasterIndex());
        Assert.True(summon.isSummon);
        Assert.False(u.isSummon);
        u.ReleaseSummonIndex(1031);
        Assert.Equal(1031, u.GetSummonIndex());
        // 5 is no summon index of this unit, so the release changes nothing. Slots 0 to 2 are
        // taken and the next index is 1033.
        u.ReleaseSummonIndex(5);
        Assert.Equal(1033, u.GetSummonIndex());
    }

    // Selector camp → may it pick a unit of camp 1: at 0 health / vanished with health.
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, false, true)]
    [InlineData(2, false, false)]
    public void Dead_units_are_picked_by_nobody_and_vanished_ones_only_by_friends(int byCamp, bool deadPicked, bool vanishedPicked)
    {
        var u = Make();
        var by = Make(camp: byCamp, index: 2);
        // The state stays set for both checks, so the second one shows that zero health also stops
        // the friends who could pick the vanished unit. Camp 0 counts as a friend of camp 1 here.
        u.State.Increase(ES_State.VANISH);
        Assert.Equal(vanishedPicked, u.IsSelectable(by));
        u.Health.Add(-500);
        Assert.Equal(deadPicked, u.IsSelectable(by));
    }

    [Fact]
    public void Disarm_breaks_only_a_cast_in_progress()
    {
        var u = Make();
        int breaks = 0;
        u.AtkStat.AskToCast = new DS_Skill();
        // With nothing but a wish to cast there is no cast to break, and the wish survives.
        u.OnGainState(ES_State.DISARM);
        Assert.NotNull(u.AtkStat.AskToCast);
        // No frame is run in this test, so the break handler must be called from within
        // OnGainState. The cast timer and the current Skill together make up the cast in progress.
        m_L.Timer.New(u).Init(u, u, 10, 1).SetIdentify("cast", "cast#1@1").SetEvent(null, null, (_, _) => { breaks++; return true; });
        u.AtkStat.Skill = new DS_Skill();
        u.OnGainState(ES_State.DISARM);
        Assert.Equal(1, breaks);
        Assert.Null(u.AtkStat.AskToCast);
    }

    [Fact]
    public void A_camp_caster_breaks_its_casts_silently_and_names_itself()
    {
        var caster = new Caster(m_L, new DS_Attr()) { camp = 2, index = 2000 };
        int raised = 0;
        caster.CastBreak += (_, _, _) => raised++;
        caster.selectedTarget = caster;
        caster.AtkStat.WillCast = new DS_Skill();
        // Target and waiting skill are dropped, but CastBreak is not raised, unlike what a
        // listener might expect from a unit.
        caster.BreakCasting();
        Assert.Equal((0, (IUnitTarget?)null, (DS_Skill?)null), (raised, caster.selectedTarget, caster.AtkStat.WillCast));
        Assert.Equal("[2:|施法者|#2000]", caster.ToString());
        Assert.True(caster.IsAlive());
        Assert.False(caster.IsSelectable(caster));
        Assert.Equal("[1:U1#1]", Make().ToString());
    }

    [Fact]
    public void A_registered_role_reports_a_wound_as_health_then_energy()
    {
        var script = new FakeScript();
        var host = new BattleHost(m_Scope.Context) { Script = script };
        var attr = new DS_Attr { mp = 100 };
        attr.m_Attrs[ATTR.hpBase] = 500;
        var u = new Unit(host.Logic) { Data = new DS_Data { name = "A", Attr = attr }, index = 1 };
        u.Init(1, new Vector2(1, 1));
        var enemy = new Unit(host.Logic) { Data = new DS_Data { name = "B", Attr = new DS_Attr { mp = 100 } }, index = 2 };
        enemy.Init(2, new Vector2(3, 1));
        // Registration connects the unit's events to the script. The enemy is not registered and
        // appears only as the source of the wound.
        host.Event.RegistRole(u);
        u.OnHealthChanged(ValueInf.Set(-100, DM_Type.PHYSICS, 0, true, "a", null), enemy);
        // The energy event names the unit itself as source and has no tag, while the health event
        // keeps the attacker and the tag "a". The gain of 16 equals the one from 400/500 health,
        // so it does not depend on the health left.
        Assert.Equal(new[]
        {
            """HEALTH_CHANGED [1:A#1] {"value":-100,"type":1,"changed":-100,"crit":true,"absorb":0,"skillId":0,"tag":"a"} [2:B#2]""",
            """ENERGY_CHANGED [1:A#1] {"value":16,"type":0,"changed":16,"crit":false,"absorb":0,"skillId":0} [1:A#1]""",
        }, script.events);
    }
}
