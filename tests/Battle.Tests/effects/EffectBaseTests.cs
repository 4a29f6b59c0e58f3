/*
 * Tests the rules common to effects: whether a single effect reaches its target, how a list of
 * effects is run and summed up, and what the factory makes of a record. An effect with a fixed
 * answer is passed through ExecEffect, so the outcome depends on those rules alone. The list
 * overload is called twice, once for effects on units and once for effects on positions.
 */
using Battle.Core;

namespace Battle.Tests.Effects;

public sealed class EffectBaseTests : IDisposable
{
    readonly BattleScope m_Scope = new();
    readonly LogicMgr m_L = new();

    public void Dispose() => m_Scope.Dispose();

    /// <summary>An effect that answers a fixed result and counts its runs.</summary>
    sealed class Fixed : Effect
    {
        readonly HitResult m_Result;
        readonly bool m_Unit;
        public int runs;

        public Fixed(HitResult result, bool unit = true, bool hitChk = false)
        {
            m_Result = result;
            m_Unit = unit;
            this.hitChk = hitChk;
        }

        /// <summary>
        /// Decides the pass in which a list runs the effect: true for the unit pass, false for the
        /// position pass.
        /// </summary>
        public override bool targetIsUnit => m_Unit;

        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
        {
            runs++;
            return m_Result;
        }
    }

    /// <summary>
    /// These units are never joined to the round, and no frame is run; ExecEffect works on them
    /// directly.
    /// </summary>
    Unit Make(int camp, int index)
    {
        var attr = new DS_Attr { mp = 100 };
        attr.m_Attrs[ATTR.hpBase] = 100;
        var u = new Unit(m_L) { Data = new DS_Data { name = "U", Attr = attr }, index = index };
        u.Init(camp, new Vector2(index, 1));
        return u;
    }

    [Fact]
    public void A_target_the_source_may_not_pick_gets_none_and_the_source_hears_nothing()
    {
        using var entered = m_Scope.Context.Enter();
        var who = Make(1, 1);
        var whom = Make(2, 2);
        var told = new List<HitResult>();
        who.Effecting += (_, _, _, r) => told.Add(r);
        // A vanished unit can't be picked by the source, so the effect isn't run and Effecting
        // isn't raised, even though the hit flag is true.
        whom.State.Increase(ES_State.VANISH);
        var e = new Fixed(HitResult.Hit);
        Assert.Equal(HitResult.None, Effect.ExecEffect(who, whom, e, true));
        Assert.Equal(0, e.runs);
        Assert.Empty(told);
        // States are counted, so this decrease cancels the increase above and makes the target
        // available again.
        whom.State.Decrease(ES_State.VANISH);
        var checkedOne = new Fixed(HitResult.Hit, hitChk: true);
        // The last argument is the outcome of the hit roll. A hit-checked effect turns a failed
        // roll into Dodge, and unlike the None above, that result is reported to the source.
        Assert.Equal(HitResult.Dodge, Effect.ExecEffect(who, whom, checkedOne, false));
        Assert.Equal(HitResult.Hit, Effect.ExecEffect(who, whom, checkedOne, true));
        Assert.Equal(new[] { HitResult.Dodge, HitResult.Hit }, told);
    }

    // Effects of a list (result, acts on units) → the unit pass and the position pass.
    public static TheoryData<(HitResult, bool)[], HitResult, HitResult> Lists => new()
    {
        { System.Array.Empty<(HitResult, bool)>(), HitResult.None, HitResult.Hit },
        { new[] { (HitResult.Immune, true), (HitResult.Hit, false) }, HitResult.Hit, HitResult.Hit },
        { new[] { (HitResult.Immune, true), (HitResult.Miss, true) }, HitResult.None, HitResult.Hit },
        { new[] { (HitResult.Miss, true), (HitResult.Hit, true) }, HitResult.Hit, HitResult.Hit },
    };

    /// <summary>
    /// The unit pass gives Hit if a unit effect hit or if the list holds a position effect, as with
    /// Immune beside a position effect. Immune and Miss alone give None. The position pass gives
    /// Hit in all rows, even for an empty list.
    /// </summary>
    [Theory, MemberData(nameof(Lists))]
    public void A_list_pass_hits_when_a_unit_effect_hit_or_a_position_effect_is_listed((HitResult, bool)[] effects, HitResult unitPass, HitResult posPass)
    {
        var list = effects.Select(e => (Effect)new Fixed(e.Item1, e.Item2)).ToList();
        var who = Make(1, 1);
        var whom = Make(2, 2);
        Assert.Equal(unitPass, Effect.ExecEffect(who, whom, list, true, true));
        // The final flag selects the pass: true above for units, false here for positions.
        Assert.Equal(posPass, Effect.ExecEffect(who, whom, list, true, false));
        // The two passes split the list between them: after both, no effect has been left out or
        // run twice.
        Assert.All(list.Cast<Fixed>(), f => Assert.Equal(1, f.runs));
    }

    [Fact]
    public void Name_effects_carry_only_their_id()
    {
        using var entered = m_Scope.Context.Enter();
        // Running a name effect does nothing and gives None; it serves to name the cause of a
        // change.
        Assert.Equal(HitResult.None, NameEffect.HpRecover.Execute(Make(1, 1), Make(1, 2)));
        Assert.Equal(("HpRecover", "MpRecover", "n", 0), (NameEffect.HpRecover.id, NameEffect.MpRecover.id, NameEffect.HpRecover.tag, NameEffect.HpRecover.skillId));
    }

    // Effect records → the factory's effect (kind and id) or an error line.
    [Theory]
    [InlineData("""{"id": 1001, "func": "MyScript", "hitChk": true, "fxH": "glow"}""", "ScriptEffect 1001 glow", false)]
    [InlineData("""{"id": "x7", "hitChk": false}""", "ScriptEffect x7 ", false)]
    [InlineData("""{"func": "MyScript", "hitChk": true}""", null, true)]
    [InlineData("""{"id": 1, "func": "MyScript"}""", null, true)]
    [InlineData("""{"id": 1, "func": "ShangHai", "hitChk": true}""", null, true)]
    [InlineData("""[1, 2]""", null, true)]
    public void The_factory_makes_script_effects_of_unknown_kinds_and_reports_failures(string json, string? made, bool error)
    {
        using var entered = m_Scope.Context.Enter();
        // A record without id or hitChk, a known kind without its parameters and a record that
        // isn't an object all give null plus an error line. An unknown or absent func isn't an
        // error and becomes a script effect.
        var e = EffectTable.FromJson(null, JsonVariant.Parse(json));
        // A numeric id is read as text, and a missing fxH prints as nothing, which leaves the
        // trailing space in the expected "ScriptEffect x7 ".
        Assert.Equal(made, e == null ? null : $"{e.GetType().Name} {e.id} {e.fxH}");
        Assert.Equal(error, m_Scope.Lines.Any(l => l.StartsWith("E 配置解析错误: \n", StringComparison.Ordinal)));
    }
}
