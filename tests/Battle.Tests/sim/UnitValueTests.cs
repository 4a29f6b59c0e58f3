/*
 * Checks the small value holders behind a unit one at a time: the clamped value and limit pair,
 * state counters, cast phases, the attribute block, target references and movement. They are built
 * directly and need no LogicMgr or running frames. A BattleContext is entered where a test uses
 * the shared ValueInf record or the skill loader, and it holds for the using block. The tests
 * share no fields, so the order of calls matters just within each one, above all for the pairs
 * Save and Load, Start and Reset.
 */
namespace Battle.Tests.Sim;

public class UnitValueTests
{
    /// <summary>
    /// Add starts from the smaller of value and limit, clamps the sum to 0..limit and returns the
    /// distance from that start. 30 of 100 plus 200 ends at 100 and returns 70; 120 of 100 plus 0
    /// ends at 100 and returns 0, so the cut to the limit is not reported. 90 + int.MaxValue would
    /// wrap in plain int arithmetic but must end at 100.
    /// </summary>
    [Theory]
    [InlineData(30, 100, -50, 0, -30)]
    [InlineData(30, 100, 200, 100, 70)]
    [InlineData(120, 100, 0, 100, 0)]
    [InlineData(50, 0, 10, 0, 0)]
    [InlineData(10, 100, int.MinValue, 0, -10)]
    [InlineData(90, 100, int.MaxValue, 100, 10)]
    public void Add_clamps_from_the_smaller_of_value_and_limit(int current, int limit, int add, int after, int applied)
    {
        var d = new VS_Data { current = current, limit = limit };
        Assert.Equal(applied, d.Add(add));
        Assert.Equal(after, d.current);
    }

    [Fact]
    public void Setters_never_clamp_but_reset_does()
    {
        var d = new VS_Data { limit = 10, current = 50 };
        Assert.Equal((50, 10), (d.current, d.limit));
        // Reset takes the value first and the limit second, and cuts 80 to 60.
        d.Reset(80, 60);
        Assert.Equal((60, 60), (d.current, d.limit));
        Assert.Equal("[Data]60/60", d.ToString());
    }

    [Fact]
    public void Adding_a_change_record_applies_its_truncated_value_and_keeps_the_change()
    {
        using (new BattleContext().Enter())
        {
            var d = new VS_Data { current = 30, limit = 100 };
            // The fraction is cut towards zero, so −12.9 becomes −12 and not −13, and 30 − 12
            // leaves 18.
            var inf = ValueInf.Set(-12.9f, DM_Type.PHYSICS, 0, false, "a", null);
            Assert.Same(ValueInf.V, inf);
            Assert.Equal(-12, d.Add(inf));
            Assert.Equal((18, -12), (d.current, inf.changed));
            // The second Set reuses the record: value, type and effect id are replaced, but
            // changed still holds −12 from the last Add. It says nothing about the new value until
            // that has been applied.
            ValueInf.Set(5f, DM_Type.HEAL, 0, true, null, null);
            Assert.Equal((-12, 5, DM_Type.HEAL, (string?)null, 0), (ValueInf.V.changed, ValueInf.V.iVal, ValueInf.V.type, ValueInf.V.effId, ValueInf.V.skillId));
        }
    }

    [Fact]
    public void Parking_keeps_the_owner_alive_until_loaded()
    {
        var d = new VS_Data { current = 40, limit = 100 };
        Assert.True(d.IsSelf);
        // Save parks the 40/100 pair. While it is parked, a current value of 0 does not count as
        // empty, which keeps the owner alive through a temporary form.
        d.Save();
        d.Add(-40);
        Assert.Equal((0, false, false), (d.current, d.IsEmpty, d.IsSelf));
        // Load returns the parked value and restores it with its limit. The parking place is then
        // free, temp being −1, so a second Load returns 0 and changes nothing.
        Assert.Equal(40, d.Load(0));
        Assert.Equal((40, 100, -1), (d.current, d.limit, d.temp));
        Assert.Equal(0, d.Load(0));
        Assert.Equal(40, d.current);

        d.Save();
        // A limit other than 0 replaces the parked one and cuts the value to 30, yet the call
        // still returns the full 40.
        Assert.Equal(40, d.Load(30));
        Assert.Equal((30, 30), (d.current, d.limit));

        d.Save();
        // SetEmpty also gives up what was parked; otherwise IsEmpty would stay false as above.
        d.SetEmpty();
        Assert.True(d.IsEmpty);
    }

    /// <summary>
    /// Without a positive limit the rate is fixed at 0: 0/0 would give NaN in float arithmetic, and
    /// 5/−1 a negative rate.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(5, -1, 0f)]
    public void Rate_is_zero_without_a_limit(int current, int limit, float rate) =>
        Assert.Equal(rate, new VS_Data { current = current, limit = limit }.rate);

    [Fact]
    public void Eternal_flags_are_set_and_cleared_once()
    {
        var d = new VS_Data();
        Assert.True(d.AddEternal(ET_State.REVIVE));
        // One flag already set is enough to refuse the whole call, so PHANTOM is not added either.
        // Removal is looser: below, EXTERNAL | PHANTOM succeeds although just one of them is set.
        Assert.False(d.AddEternal(ET_State.REVIVE | ET_State.PHANTOM));
        Assert.True(d.AddEternal(ET_State.EXTERNAL));
        Assert.Equal(ET_State.REVIVE | ET_State.EXTERNAL, d.eternal);
        Assert.False(d.RemoveEternal(ET_State.PHANTOM));
        Assert.True(d.RemoveEternal(ET_State.EXTERNAL | ET_State.PHANTOM));
        Assert.Equal(ET_State.REVIVE, d.eternal);
    }

    [Fact]
    public void State_counters_never_go_below_zero()
    {
        var s = new VS_State();
        // The counter stays at 0 instead of going to −1, so the next Increase gives 1.
        Assert.Equal(0, s.Decrease(ES_State.STUN));
        Assert.Equal(1, s.Increase(ES_State.STUN));
        Assert.Equal(2, s.Increase(ES_State.STUN));
        Assert.Equal(1, s.Decrease(ES_State.STUN));
        Assert.Equal(1, s.Count(ES_State.STUN));
    }

    static DS_Skill Phases(int gcd) => new() { name = "Strike", id = 1, ready = 10, cast = 15, casted = 20, hold = -5, gcd = gcd };

    /// <summary>
    /// Ready and cast are scaled by 0.8, from 10 to 8 and from 15 to 12, while casted comes out at
    /// 20. With gcd 1 the next attack is at frame 100 + 30 = 130; with gcd 0 it is the frame of the
    /// start, 100.
    /// </summary>
    [Theory]
    [InlineData(1, 130)]
    [InlineData(0, 100)]
    public void Start_scales_the_phases_and_sets_the_next_attack(int recordGcd, int nextAtk)
    {
        var a = new VS_Attack { AskToCast = new DS_Skill() };
        var skill = Phases(recordGcd);
        a.Start(skill, 0.8f, 100, 30);
        Assert.Equal((8, 12, 20, 100, nextAtk), (a.ready, a.cast, a.casted, a.lastAtk, a.nextAtk));
        Assert.Same(skill, a.Skill);
        Assert.Null(a.AskToCast);
        Assert.Null(a.WillCast);
        Assert.False(a.movable);
        Assert.Equal("<color=yellow>[Strike#1 +0]</color>", a.ToString());

        // Post clears the cast phase alone. Reset then drops the skill and the next attack, but
        // hasten, ready and casted keep their old numbers, so they mean nothing until the next
        // Start.
        a.Post();
        Assert.Equal(0, a.cast);
        a.Reset();
        Assert.Equal((0.8f, 8, 0, 20, 0), (a.hasten, a.ready, a.cast, a.casted, a.nextAtk));
        Assert.False(a.casting);
        Assert.Equal("NULL", a.ToString());
    }

    [Fact]
    public void Start_chains_into_the_combo()
    {
        using (new BattleContext { SkillLoader = (id, index) => new DS_Skill { id = id } }.Enter())
        {
            var a = new VS_Attack();
            // Combo id 2 is fetched through the context's SkillLoader and becomes WillCast. The
            // positive hold lengthens the end phase: 2 + 3 = 5.
            a.Start(new DS_Skill { id = 1, comboId = 2, ready = 1, cast = 1, casted = 2, hold = 3 }, 1f, 0, 0);
            Assert.Equal(2, a.WillCast!.id);
            Assert.True(a.movable);
            Assert.Equal((5, 0), (a.casted, a.nextAtk));
        }
    }

    [Fact]
    public void Save_and_load_bracket_a_phantom_form()
    {
        var cached = new DS_Skill();
        var a = new VS_Attack { nCast = 4, Cached = cached, WillCast = new DS_Skill(), AskToCast = new DS_Skill() };
        // Save moves the cast count and the cached skill aside and drops WillCast, so the phantom
        // form starts from zero. Load puts them back over whatever was counted meanwhile, here 2,
        // and empties the places they were kept in.
        a.Save();
        Assert.Equal((0, 4, (DS_Skill?)null, (DS_Skill?)null), (a.nCast, a.m_CachedCast, a.Cached, a.WillCast));
        a.nCast = 2;
        a.Load();
        Assert.Equal((4, 0, (DS_Skill?)null), (a.nCast, a.m_CachedCast, a.m_CachedCache));
        Assert.Same(cached, a.Cached);
    }

    [Fact]
    public void Silenced_only_while_casting_a_silenceable_skill()
    {
        var a = new VS_Attack();
        Assert.False(a.silenced);
        a.Skill = new DS_Skill { tag = "s", silent = true };
        Assert.True(a.silenced);
        // Tag "a" wins over the silent flag, so this skill cannot be silenced.
        a.Skill = new DS_Skill { tag = "a", silent = true };
        Assert.False(a.silenced);
    }

    [Fact]
    public void Attribute_effects_apply_by_the_kind_of_their_attribute()
    {
        var block = new VS_Attr();
        // These five attributes start at 1; the next line makes sure that the rest start at 0.
        Assert.Equal(new[] { 13, 17, 18, 19, 20 }, Enumerable.Range(0, ATTR.END).Where(i => block[i] == 1f));
        Assert.True(Enumerable.Range(0, ATTR.END).All(i => block[i] is 0f or 1f));

        void Apply(int id, float v)
        {
            // The bounds test must come first, because taking a ref to an array element throws
            // when the index is outside.
            if (id >= 0 && id < ATTR.END)
                VS_Attr.AttrChange(id, ref block.m_Attrs[id], v);
        }
        Apply(ATTR.atk, 50);
        // Rates are given in thousandths, so 1200 becomes 1.2 and 250 becomes 0.25, while atk and
        // crit take the number as it is. Index 0 ignores its effect.
        Apply(ATTR.dmgRate, 1200);
        Apply(ATTR.crit, 300);
        Apply(ATTR.healRate, 250);
        Apply(0, 99);
        Assert.Equal((50f, 1.2f, 300f, 0.25f, 0f), (block[ATTR.atk], block[ATTR.dmgRate], block[ATTR.crit], block[ATTR.healRate], block[0]));

        float outside = 5f;
        VS_Attr.AttrChange(22, ref outside, 10);
        VS_Attr.AttrChange(-1, ref outside, 10);
        Assert.Equal(5f, outside);

        // Update without a source block brings back the starting values: 0 for atk, 1 for the
        // damage rate.
        block.Update(null);
        Assert.Equal((0f, 1f), (block[ATTR.atk], block[ATTR.dmgRate]));
    }

    [Fact]
    public void Target_references_clear_all_but_the_locked_one()
    {
        var locked = new StubObj(null);
        var t = new VS_Target { Current = new StubObj(null), Selected = new StubObj(null), Main = new StubObj(null), m_Locked = locked };
        // m_Locked is left out of Clear, so whoever locks a target has to release it separately.
        t.Clear();
        Assert.Null(t.Current);
        Assert.Null(t.Selected);
        Assert.Null(t.Main);
        Assert.Same(locked, t.m_Locked);
        var m = new VS_Moving();
        Assert.Equal((0f, ES_Move.STAY), (m.speed, m.move));
        // Speed is 0 until Init sets it to 1.
        m.Init();
        Assert.Equal(1f, m.speed);
    }
}
