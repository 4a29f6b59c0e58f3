/*
 * Checks the skill records: DS_Skill with its chain of combos, its DS_SubSk parts and their
 * DS_Target. Test records start from the fixture's JSON, are patched by path with With, and are
 * turned into objects by ReadSkill. Combos are loaded on first use through the SkillLoader of the
 * entered BattleContext, so tests that follow a chain stay inside its using block. The two
 * theories at the end link skills to timers: SetParam with a use number decides which shared
 * handlers a timer gets.
 */
using Battle.Timers;
using Timer = Battle.Timers.Timer;
using static Battle.TargetAlg;
using static Battle.Tests.RecordFixture;

namespace Battle.Tests.Sim.Records;

public class SkillRecordTests
{
    /// <summary>
    /// With takes raw JSON text, so the tag brings its own quotes and the power is written in the
    /// invariant culture; a decimal comma would not be a JSON number.
    /// </summary>
    static JsonVariant Chained(int id, int comboId, string tag = "s", float power = 1.5f) =>
        SkillRecord().With("Cfg.id", id.ToString()).With("Cfg.comboId", comboId.ToString())
            .With("tag", "\"" + tag + "\"").With("power", power.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void Combos_load_through_the_loader_and_inherit_the_roots_tag_and_power()
    {
        var asked = new List<(int, int)>();
        var ctx = new BattleContext
        {
            SkillLoader = (id, index) =>
            {
                // Each loader call is noted, so the test can tell a fresh load from a remembered
                // combo.
                asked.Add((id, index));
                return id switch
                {
                    2 => ReadSkill(Chained(2, 3, "x", 9f), index),
                    3 => ReadSkill(Chained(3, 0, "y", 9f), index),
                    _ => null,
                };
            },
        };
        using (ctx.Enter())
        {
            var a = ReadSkill(Chained(1, 2), 6);
            // Combo has not been read yet, so the text can show just its id, 2. Once the chain is
            // loaded, the same call prints all three skills.
            Assert.Equal("<color=yellow>[Slash#1 +1]->[2]</color>", a.ToString());
            var b = a.Combo!;
            var c = b.Combo!;
            Assert.Same(b, a.Combo);
            // Two loads in all, although a.Combo was read twice: the first result is kept. The
            // index 6 of the first skill is passed on down the chain.
            Assert.Equal(new[] { (2, 6), (3, 6) }, asked);
            // rootId is the id of the skill directly before, so c has 2 and not 1.
            Assert.Equal((1, 2), (b.rootId, c.rootId));
            // The combos' own records say tags "x" and "y" and power 9. The first skill's values
            // replace them and reach c by way of b.
            Assert.Equal(("s", 1.5f, "s", 1.5f), (b.tag, b.power, c.tag, c.power));
            Assert.True(a.IsRSkill());
            Assert.False(b.IsRSkill());
            Assert.False(c.IsRSkill());
            Assert.True(b.IsCombo);
            Assert.False(a.IsCombo);
            Assert.True(c.IsEnd());
            Assert.False(a.IsEnd());
            Assert.Equal(
                "<color=yellow>[Slash#1 +1]-><color=yellow>[Slash#2 +1]-><color=yellow>[Slash#3 +1]</color></color></color>",
                a.ToString());

            // Two skills with the same combo id hold two combo records.
            var other = ReadSkill(Chained(4, 2), 6);
            Assert.NotSame(b, other.Combo);
        }
    }

    [Fact]
    public void Skill_without_combo_is_its_own_end()
    {
        var skill = ReadSkill(SkillRecord());
        Assert.Null(skill.Combo);
        Assert.True(skill.IsEnd());
        Assert.False(skill.IsCombo);
    }

    [Fact]
    public void A_combo_that_fails_to_load_is_reported_once_and_counts_as_none()
    {
        int calls = 0;
        var lines = new List<string>();
        var ctx = new BattleContext
        {
            SkillLoader = (id, index) => { calls++; return ReadSkill(Parse("{}")); },
            LogSink = (level, format, args) => lines.Add(level + " " + string.Format(format, args)),
        };
        using (ctx.Enter())
        {
            var skill = ReadSkill(Chained(1, 77));
            Assert.Null(skill.Combo);
            Assert.True(skill.IsEnd());
            // The failure is remembered as well: this second read neither calls the loader nor
            // logs again.
            Assert.Null(skill.Combo);

            ctx.FailFast = true;
            // A new skill is needed because the first one has remembered its failure. With
            // FailFast the exception reaches the caller and no second line is logged, which leaves
            // two calls and one line.
            Assert.Throws<RecordException>(() => ReadSkill(Chained(1, 77)).Combo);
        }
        Assert.Equal(2, calls);
        var line = Assert.Single(lines);
        Assert.Equal("E [????]combo 77 of <color=yellow>[Slash#1 +1]->[77]</color> did not load: malformed record at \"power\": missing (a number is required)", line);
    }

    [Fact]
    public void Passive_skills_show_in_white() =>
        Assert.Equal("<color=white>[Fireball#2001 +0]</color>", new DS_Skill { name = "Fireball", id = 2001, tag = SkillTag.P }.ToString());

    [Fact]
    public void Skill_answers_for_its_first_sub_skill()
    {
        // The last With replaces the whole Subs list, so the earlier changes to sub-skill 0 are
        // lost and the answers below are the fixture's plain ones. The record after it leaves that
        // step out, and the changed values show.
        var skill = ReadSkill(SkillRecord().With("Cfg.Subs.0.rng", "6").With("Cfg.Subs.0.Target.tarFilter", "11")
            .With("Cfg.Subs.0.Target.rangeType", "3").With("Cfg.Subs", "[" + Sub + "," + Sub + "]"));
        Assert.Equal(2, skill.Subs.Count);
        // The first sub-skill is the primary one, and the skill's own range, target type and
        // filter come from it.
        Assert.True(skill.Subs[0].primary);
        Assert.False(skill.Subs[1].primary);
        Assert.Same(skill, skill.Subs[1].UpDS);
        Assert.Equal((3.5f, TARType.Unit, TARFilter.Default, false), (skill.rng, skill.dct, skill.tarFilter, skill.directional));

        var first = ReadSkill(SkillRecord().With("Cfg.Subs.0.rng", "6").With("Cfg.Subs.0.Target.tarFilter", "11").With("Cfg.Subs.0.Target.rangeType", "3"));
        Assert.Equal((6f, TARFilter.RandomTarget, true), (first.rng, first.tarFilter, first.directional));

        // A skill without sub-skills answers neutrally rather than stopping the battle.
        var bare = ReadSkill(SkillRecord().With("Cfg.Subs", "[]"));
        Assert.Equal((0f, TARType.None, TARFilter.Default, false), (bare.rng, bare.dct, bare.tarFilter, bare.directional));
    }

    [Fact]
    public void Sub_skill_answers_through_its_skill()
    {
        var skill = ReadSkill(SkillRecord().With("tag", "\"s\""));
        var sub = skill.Subs[0];
        // These three belong to the skill 101; the sub-skill has its own id, 1011, and reaches
        // them through UpDS.
        Assert.Equal((101, 1.5f, "s"), (sub.skillId, sub.power, sub.tag));
        Assert.True(sub.IsRSkill());
        Assert.True(sub.IsTag("s"));
        Assert.True(sub.IsEnd());
        Assert.Equal("<color=yellow>[Slash(1011)+1.5]</color>", sub.ToString());

        var orphan = new DS_SubSk(sub) { };
        Assert.Equal((1011, "Slash", 0), (orphan.id, orphan.name, orphan.Target!.Params.Length));
        Assert.Empty(orphan.Effs);
        var alone = new DS_SubSk();
        // Without a skill above it the sub-skill answers with the tag "n", but this is just a
        // neutral answer: IsTag("n") is still false.
        Assert.Equal((0, 0f, "n"), (alone.skillId, alone.power, alone.tag));
        Assert.False(alone.IsTag("n"));
        Assert.True(alone.IsEnd());
        Assert.False(alone.IsRSkill());
    }

    [Fact]
    public void Silence_touches_skills_but_never_normal_attacks()
    {
        // Both skills carry the silent flag, so the tag alone makes the difference.
        Assert.False(new DS_Skill { tag = "a", silent = true }.BeSilenced());
        Assert.True(new DS_Skill { tag = "s", silent = true }.BeSilenced());
        // tarCampA set to Self gives way to tarCamp, while Help takes its place.
        Assert.Equal(TARCamp.Harm, new DS_Skill { tarCamp = TARCamp.Harm, tarCampA = TARCamp.Self }.getAutoTar());
        Assert.Equal(TARCamp.Help, new DS_Skill { tarCamp = TARCamp.Harm, tarCampA = TARCamp.Help }.getAutoTar());
    }

    [Fact]
    public void Target_spec_reads_lengths_from_its_parameters()
    {
        // Lengths are stored in fifths: 15 / 5 = 3 serves as range, radius and length, and 90 / 5
        // = 18 as width. The angle reads the same second number undivided. A missing parameter
        // reads as 0 instead of failing.
        var spec = new DS_Target { Params = new[] { 15, 90 } };
        Assert.Equal((3f, 3f, 3f, 18f, 90f), (spec.range, spec.radius, spec.length, spec.width, spec.angle));
        var shorter = new DS_Target();
        Assert.Equal((0f, 0f, 0f), (shorter.radius, shorter.width, shorter.angle));
        Assert.Equal("[DS_Target:Sector,Harm,Nearest,2]",
            new DS_Target { rangeType = RangeType.Sector, tarCamp = TARCamp.Harm, tarFilter = TARFilter.Nearest, tarCount = 2 }.ToString());
        // 7 has no name in the enum, and C# then prints the number.
        Assert.Equal("[DS_Target:7,None,Default,0]", new DS_Target { rangeType = (RangeType)7 }.ToString());
    }

    [Fact]
    public void Target_scratch_is_shared_and_shares_the_parameters()
    {
        var a = new DS_Target { rangeType = RangeType.Circle, tarCamp = TARCamp.Harm, tarCount = 3, Params = new[] { 10 } };
        var b = new DS_Target { rangeType = RangeType.Sector, tarCamp = TARCamp.Help, tarCount = 1, Params = new[] { 5, 60 } };
        using (new BattleContext().Enter())
        {
            var first = DS_Target.Temp(a);
            // The scratch object has its own fields, so this change does not reach a.
            first.tarCamp = TARCamp.All;
            Assert.Equal(TARCamp.Harm, a.tarCamp);
            var second = DS_Target.Temp(b);
            // The second Temp call overwrites the object that first still points to, so a result
            // must be used up before the next call.
            Assert.Same(first, second);
            Assert.Equal((RangeType.Sector, TARCamp.Help, 1), (second.rangeType, second.tarCamp, second.tarCount));
            // The parameter array is not copied: writing to its elements through the scratch
            // object would change the record itself. The copy constructor below makes its own
            // array.
            Assert.Same(b.Params, second.Params);
        }

        var copy = new DS_Target(b);
        Assert.NotSame(b.Params, copy.Params);
        Assert.Equal(b.Params, copy.Params);
        Assert.Equal(TARCamp.Help, copy.tarCamp);
    }

    /// <summary>
    /// The columns are the use number and the names of the update, finish and break handlers, with
    /// null for none. Use 4 ends in the same handler whether it finishes or breaks; uses 5 and 0
    /// install nothing.
    /// </summary>
    public static TheoryData<int, string?, string?, string?> SkillTimerUses => new()
    {
        { 1, null, "OnCastReady", null },
        { 2, null, "OnCastPrepare", null },
        { 3, null, "OnCastFinish", "OnCastBreak" },
        { 4, "OnCastPrepare", "OnCastDone", "OnCastDone" },
        { 5, null, null, null },
        { 0, null, null, null },
    };

    [Theory]
    [MemberData(nameof(SkillTimerUses))]
    public void Skill_installs_the_cast_handlers_of_each_timer_use(int arg, string? update, string? finish, string? brk)
    {
        // SetParam lets the parameter object set up the timer through InitWithTimer, and the
        // number picks the handlers.
        var tm = new Timer().SetParam(new DS_Skill(), arg);
        // Handler finds the expected delegates by field name in Events, so renaming a field there
        // does not fail at compile time but when this test runs.
        Assert.Equal((Handler(update), Handler(finish), Handler(brk)), (tm.OnUpdate, tm.OnFinish, tm.OnBreak));
    }

    /// <summary>
    /// Use 1 acts on updates, use 2 once at the end, and use 3 installs nothing. None of them sets
    /// a break handler, so a broken delayed hit does not land through this path.
    /// </summary>
    [Theory]
    [InlineData(1, "OnSkillEffective", null)]
    [InlineData(2, null, "OnSubSkHit")]
    [InlineData(3, null, null)]
    public void Sub_skill_installs_the_channel_and_delayed_hit_handlers(int arg, string? update, string? finish)
    {
        var tm = new Timer().SetParam(new DS_SubSk(), arg);
        // The cast gives the bare null a type, without which the expected tuple would have none of
        // its own.
        Assert.Equal((Handler(update), Handler(finish), (TimerHandler?)null), (tm.OnUpdate, tm.OnFinish, tm.OnBreak));
    }

    // The one handler object of that name, shared by every timer.
    static TimerHandler? Handler(string? name) =>
        name == null ? null : (TimerHandler?)typeof(Events).GetField(name)!.GetValue(null);
}
