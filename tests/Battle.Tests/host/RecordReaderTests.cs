/*
 * Checks how JSON records become skill, unit, attribute and phantom objects, including unit
 * conversion, defaults, mending of bad values and the errors for malformed keys. Tests start from
 * a valid record out of RecordFixture, change single keys by dotted path with With, read the
 * result and compare fields. DS_Base<T>.Read makes a new object, while Init fills the one it is
 * given, which is how refills and half-finished reads are tested. Born effects need an entered
 * context, because the effect groups come from it.
 */
using static Battle.TargetAlg;
using static Battle.Tests.RecordFixture;

namespace Battle.Tests.Host;

public class RecordReaderTests
{
    static DS_SubSk ReadSub(JsonVariant skill) => ReadSkill(skill).Subs[0];

    /// <summary>
    /// The limit is 5: below it the range becomes 3.5, so 4.9 shrinks while 5 stays as it is.
    /// </summary>
    [Theory]
    [InlineData("4.9", 3.5f)]
    [InlineData("5", 5f)]
    [InlineData("0", 3.5f)]
    [InlineData("7.25", 7.25f)]
    public void Sub_skill_range_below_melee_becomes_melee(string rng, float expected) =>
        Assert.Equal(expected, ReadSub(SkillRecord().With("Cfg.Subs.0.rng", rng)).rng);

    [Fact]
    public void Missile_with_negative_speed_is_a_hit_delay()
    {
        var sub = ReadSub(SkillRecord().With("Cfg.Subs.0.Missile", """{"speed": -500}"""));
        // A negative speed is a time in milliseconds: 500 ms at 30 frames a second is 15 frames.
        // No bullet is made.
        Assert.Equal(15, sub.delay);
        Assert.Null(sub.Bullet);
    }

    [Fact]
    public void Missile_without_size_reads_its_bounce_parameters()
    {
        var sub = ReadSub(SkillRecord().With("Cfg.Subs.0.Missile", """{"speed": 12, "fx": "arrow", "mode": "bounce", "Params": [3, 10, 1]}"""));
        var b = sub.Bullet!;
        Assert.Equal(0, sub.delay);
        Assert.Equal((0f, 0f), (b.sizA, b.sizB));
        Assert.Equal((12, "arrow", BulletMode.Bounce), (b.speed, b.fx, b.mode));
        // The second parameter is a distance and is divided by 5, so 10 becomes 2; the count and
        // the type are taken as they are.
        Assert.Equal((3, 2f, 1), (b.bounceCount, b.bounceRange, b.bounceType));

        var sized = ReadSub(SkillRecord().With("Cfg.Subs.0.Missile", """{"speed": 12, "Size": [5, 10], "mode": 9}""")).Bullet!;
        // Sizes are scaled by the same 5: [5, 10] becomes 1 and 2.
        Assert.Equal((1f, 2f), (sized.sizA, sized.sizB));
        // A mode outside the table falls back to Normal, unlike the enumerations that are read as
        // plain integers.
        Assert.Equal(BulletMode.Normal, sized.mode);
        Assert.Empty(sized.Params);
        Assert.Equal((0, 0f, 0), (sized.bounceCount, sized.bounceRange, sized.bounceType));

        // The bounce values are worked out from Params when asked for, and entries past the end of
        // the array count as 0.
        var one = new DS_Bullet { Params = new[] { 2 } };
        Assert.Equal((2, 0f), (one.bounceCount, one.bounceRange));
    }

    /// <summary>
    /// Phases are seconds turned into frames at 30 a second, then forced into order. Ready and cast
    /// are at least 1, and casted is at least one more than cast: in the first row 0.4 s gives 12
    /// for both, so casted becomes 13. Hold is not raised and may be negative, as −0.5 s gives −15,
    /// while 0.01 s is 0.3 frames and becomes 0.
    /// </summary>
    [Theory]
    [InlineData("0", "0.4", "0.4", "0", 1, 12, 13, 0)]
    [InlineData("0.1", "0.2", "0.5", "-0.5", 3, 6, 15, -15)]
    [InlineData("0.1", "0.2", "0.5", "0.5", 3, 6, 15, 15)]
    [InlineData("-1", "-1", "0", "0.01", 1, 1, 2, 0)]
    public void Cast_phases_are_mended_and_hold_rounds_away_from_zero(string ready, string cast, string casted, string hold,
        int eReady, int eCast, int eCasted, int eHold)
    {
        var skill = ReadSkill(SkillRecord().With("Cfg.ready", ready).With("Cfg.cast", cast).With("Cfg.casted", casted).With("Cfg.hold", hold));
        Assert.Equal((eReady, eCast, eCasted, eHold), (skill.ready, skill.cast, skill.casted, skill.hold));
        // The cooldown copies the mended casted value, so it has to be set after the mending.
        Assert.Equal(skill.casted, skill.gcd);
        Assert.Equal(skill.id, skill.rootId);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 but 3.5 becomes 4. Keys that have a default
    /// truncate instead.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("7", 7)]
    public void Integer_keys_round_half_to_even(string value, int expected) =>
        Assert.Equal(expected, ReadSkill(SkillRecord().With("level", value)).level);

    // Each row breaks one key; the error names the path to it.
    [Theory]
    [InlineData("level", "3e10", "\"level\"")]
    [InlineData("level", "\"x\"", "\"level\"")]
    [InlineData("level", "-", "\"level\"")]
    [InlineData("power", "true", "\"power\"")]
    [InlineData("Cfg.silent", "\"yes\"", "\"Cfg\".\"silent\"")]
    [InlineData("Cfg.ready", "-", "\"Cfg\".\"ready\"")]
    [InlineData("Cfg.name", "[1]", "\"Cfg\".\"name\"")]
    [InlineData("Cfg.Subs", "{\"a\": 1}", "\"Cfg\".\"Subs\"")]
    [InlineData("Cfg.Subs.0.Target", "-", "\"Cfg\".\"Subs\"[0].\"Target\"")]
    [InlineData("Cfg.Subs.0.Target.Params", "[1, \"x\"]", "\"Cfg\".\"Subs\"[0].\"Target\".\"Params\"[1]")]
    [InlineData("Cfg.Subs.0.Missile", "[]", "\"Cfg\".\"Subs\"[0].\"Missile\"")]
    [InlineData("Cfg.Subs.0.Missile", "{\"fx\": \"a\"}", "\"Cfg\".\"Subs\"[0].\"Missile\".\"speed\"")]
    [InlineData("Cfg.Subs.0.Effs", "-", "\"Cfg\".\"Subs\"[0].\"Effs\"")]
    [InlineData("Cfg", "[]", "\"Cfg\"")]
    public void Malformed_skill_names_the_key(string path, string value, string where)
    {
        // In the path, keys are quoted and joined by dots, and array positions stand in brackets,
        // down to the element that failed. A number too large for an int, such as 3e10, is an
        // error rather than a wrapped value, and a boolean does not pass as a number.
        var ex = Assert.Throws<RecordException>(() => ReadSkill(SkillRecord().With(path, value)));
        Assert.Equal(where, ex.Path);
        Assert.StartsWith("malformed record at " + where + ": ", ex.Message);
    }

    [Fact]
    public void Texts_take_numbers_as_their_decimal_text()
    {
        var skill = ReadSkill(SkillRecord().With("tag", "7").With("Cfg.name", "1001").With("Cfg.act", "2.5"));
        Assert.Equal(("7", "1001", "2.5"), (skill.tag, skill.name, skill.act));
        Assert.Null(skill.fxC);
        // The sub-skill takes over the skill's name.
        Assert.Equal("1001", skill.Subs[0].name);
    }

    /// <summary>
    /// Truncation goes towards zero, so −7.9 becomes −7, where rounding would give −8. A non-zero
    /// number reads as true, and an absent comboId is 0.
    /// </summary>
    [Fact]
    public void Numbers_with_defaults_truncate_and_booleans_take_numbers()
    {
        var skill = ReadSkill(SkillRecord().With("Cfg.comboId", "-7.9").With("Cfg.silent", "2"));
        Assert.Equal(-7, skill.comboId);
        Assert.True(skill.silent);
        Assert.Equal(0, ReadSkill(SkillRecord()).comboId);
    }

    /// <summary>
    /// The casts show that undefined members survive the read, so code that switches on these
    /// values has to expect numbers outside the table.
    /// </summary>
    [Fact]
    public void Enumerations_read_as_integers_keep_numbers_outside_their_table()
    {
        var skill = ReadSkill(SkillRecord().With("Cfg.Subs.0.Target.rangeType", "7").With("Cfg.tarSel", "9").With("Cfg.Subs.0.dct", "3"));
        Assert.Equal((RangeType)7, skill.Subs[0].Target!.rangeType);
        Assert.Equal((TARCamp)9, skill.tarCamp);
        // The flag on the skill comes from its sub-skill's dct.
        Assert.True(skill.directional);
    }

    /// <summary>
    /// A text entry is split at "#": the name comes first, then the id, and later parts are
    /// ignored, so "Ice#12#x" is skill 12. It becomes a passive with tag "p" and no cooldown.
    /// </summary>
    [Fact]
    public void Unit_skills_are_records_named_passives_or_empty_slots()
    {
        var unit = ReadUnit(UnitRecord().With("Skills", "[" + Skill.Replace("SUB", Sub) + """, "Fireball#2001", 7, "Ice#12#x"]""")
            .With("BeginSeq", "[1]").With("SkillSeq", "[0, 3]"));
        Assert.Equal(4, unit.Skills.Count);
        Assert.Equal((101, "a", 15), (unit.Skills[0]!.id, unit.Skills[0]!.tag, unit.Skills[0]!.gcd));
        var named = unit.Skills[1]!;
        Assert.Equal((2001, "Fireball", "p", 0), (named.id, named.name, named.tag, named.gcd));
        Assert.True(named.IsTag(SkillTag.P));
        // An entry that is neither a record nor a text leaves an empty slot instead of being
        // dropped, so the skills after it keep their positions.
        Assert.Null(unit.Skills[2]);
        Assert.Equal((12, "Ice"), (unit.Skills[3]!.id, unit.Skills[3]!.name));
        Assert.Same(unit.Skills[0], unit.ASkill);
        Assert.Equal(new[] { 1 }, unit.BeginSeq);
        Assert.Equal(new[] { 0, 3 }, unit.SkillSeq);
    }

    /// <summary>
    /// These rows lack the separator, have an id that is not a number, or have an empty id. They
    /// raise an error, whereas a plain number in the same place only leaves an empty slot.
    /// </summary>
    [Theory]
    [InlineData("\"Fireball\"")]
    [InlineData("\"Fireball#x\"")]
    [InlineData("\"Fireball#\"")]
    public void Named_skill_without_id_is_malformed(string text)
    {
        var ex = Assert.Throws<RecordException>(() => ReadUnit(UnitRecord().With("Skills.0", text)));
        Assert.Equal("\"Skills\"[0]", ex.Path);
    }

    [Fact]
    public void Unit_without_stage_section_comes_from_outside_and_reach_adds_the_radius()
    {
        var unit = ReadUnit(UnitRecord().With("id", "1203").With("radius", "2").With("lv", "7").With("Attr.hpBase", "1234.9"));
        // Without a PVE section the unit's own id serves as its unique id.
        Assert.Equal((1203, AppearType.FromOutside), (unit.uniqueId, unit.appear));
        // The 3.5 already contains the body radius of 2, so code that uses atkRadius must not add
        // it again.
        Assert.Equal(3.5f, unit.Attr!.atkRadius);
        // The property truncates hpBase to 1234, while the slot behind it keeps the full 1234.9.
        Assert.Equal((1234, 7), (unit.Attr.hpBase, unit.level));
        Assert.Equal(1234.9f, unit.Attr.m_Attrs[ATTR.hpBase]);
        Assert.Null(unit.RSkill);
        Assert.Null(unit.Value);
        Assert.Equal("die", unit.Fx!.deathFx);

        var staged = ReadUnit(UnitRecord().With("PVE", """{"unique": 7.8, "appear": "appearboss"}""").With("State", """{"hp": 300}"""));
        // The unique id truncates from 7.8 to 7, and the appear name matches whatever its case.
        Assert.Equal((7, AppearType.AppearBoss), (staged.uniqueId, staged.appear));
        // A State record without mp yields −1, which tells "not given" apart from a real 0.
        Assert.Equal((300, -1), (staged.Value!.hp, staged.Value.mp));

        var odd = ReadUnit(UnitRecord().With("PVE", """{"appear": 9}""").With("State", "[1]"));
        // Once a PVE section is present, a missing unique id reads as 0 and no longer falls back
        // to the unit's id. An unknown appear number becomes None, and a State that is not a
        // record is ignored without an error.
        Assert.Equal((0, AppearType.None), (odd.uniqueId, odd.appear));
        Assert.Null(odd.Value);
    }

    [Fact]
    public void Attribute_record_fills_its_slots_and_filter()
    {
        var attr = DS_Base<DS_Attr>.Read(Parse(Attr).With("ai", "\"weakest\"").With("dmgRate", "1.2"), 0);
        Assert.Equal((100f, 50f, 1.2f, 100, 1f), (attr.atk, attr.atkDef, attr.dmgRate, attr.mp, attr.atkSpeed));
        // Filter names ignore case, and numbers are accepted if the table has them, as 101 is
        // AtkMost. An unknown name or number quietly becomes Default.
        Assert.Equal(TARFilter.Default, attr.ai);
        Assert.Equal(TARFilter.Thinnest, DS_Base<DS_Attr>.Read(Parse(Attr).With("ai", "\"thinnest\""), 0).ai);
        Assert.Equal(TARFilter.AtkMost, DS_Base<DS_Attr>.Read(Parse(Attr).With("ai", "101"), 0).ai);
        Assert.Equal(TARFilter.Default, DS_Base<DS_Attr>.Read(Parse(Attr).With("ai", "12"), 0).ai);
    }

    /// <summary>
    /// While phantomData is set, the plain properties answer from the phantom, and the m_ fields
    /// still hold the unit's own values. Writes go to the unit's own fields, so they become visible
    /// only once the form is removed.
    /// </summary>
    [Fact]
    public void Phantom_form_stands_in_without_touching_the_units_own_record()
    {
        var unit = ReadUnit(UnitRecord());
        var phantom = DS_Base<DS_Phantom>.Read(Parse("""
            {"model": "wolf", "BeginSeq": [], "SkillSeq": [1], "Skills": [5, SKILL], "RSkill": SKILL, "time": 2500}
            """.Replace("SKILL", Skill.Replace("SUB", Sub))), 0);
        // The record gives milliseconds, 2500, and the field holds seconds.
        Assert.Equal(2.5f, phantom.time);
        Assert.Null(phantom.Skills[0]);
        // The basic skill is found past the empty first slot, so it is not simply the first entry.
        Assert.Same(phantom.Skills[1], phantom.ASkill);

        unit.phantomData = phantom;
        Assert.Equal(("wolf", "hero"), (unit.model, unit.m_model));
        Assert.Same(phantom.Skills, unit.Skills);
        Assert.Same(phantom.RSkill, unit.RSkill);

        var ownUltimate = new DS_Skill { id = 9 };
        unit.RSkill = ownUltimate;
        // The setter stored the ultimate in the unit's own field, although the getter goes on
        // answering with the phantom's.
        Assert.Same(ownUltimate, unit.m_RSkill);
        Assert.Same(phantom.RSkill, unit.RSkill);

        // A refill writes the unit's own fields while the form stays in force.
        var phantomSkills = phantom.Skills;
        DS_Data? same = unit;
        DS_Base<DS_Data>.Init(ref same, UnitRecord().With("model", "\"knight\"").With("SkillSeq", "[0, 0]"), 0);
        Assert.Same(unit, same);
        // If the refill went through the properties, it would overwrite the phantom's lists; these
        // two checks guard against that.
        Assert.Same(phantomSkills, phantom.Skills);
        Assert.Equal(new[] { 1 }, phantom.SkillSeq);
        Assert.Equal("wolf", unit.model);
        Assert.Equal(new[] { 1 }, unit.SkillSeq);

        unit.phantomData = null;
        Assert.Equal("knight", unit.model);
        Assert.Equal(new[] { 0, 0 }, unit.SkillSeq);
        // The refilling record brings no ultimate, so the one set earlier is still there.
        Assert.Same(ownUltimate, unit.RSkill);
    }

    /// <summary>
    /// Init assigns the object before it reads the keys and fills them in order. After an exception
    /// the caller therefore holds a partly filled unit: id and level come before Fx and are set,
    /// while Fx is still null.
    /// </summary>
    [Fact]
    public void A_failed_read_keeps_what_was_filled_before_the_key()
    {
        DS_Data? unit = null;
        Assert.Throws<RecordException>(() => DS_Base<DS_Data>.Init(ref unit, UnitRecord().With("Fx", "-"), 0));
        Assert.NotNull(unit);
        Assert.Equal((1001, 3), (unit!.id, unit.level));
        Assert.Null(unit.Fx);

        var notRecord = Assert.Throws<RecordException>(() => ReadUnit(Parse("[1, 2]")));
        // A failure at the root has an empty path, and its message then leaves out the "at" part.
        Assert.Equal("", notRecord.Path);
        Assert.Equal("malformed record: not a record (an array)", notRecord.Message);
    }

    [Fact]
    public void Born_effects_follow_the_groups_of_buffs_then_stage_buff_ids()
    {
        var a = new NamedEffect("a");
        var b = new NamedEffect("b");
        var c = new NamedEffect("c");
        var asked = new List<(int, int)>();
        var ctx = new BattleContext
        {
            EffectGroups = (id, index) =>
            {
                asked.Add((id, index));
                return id switch { 1 => a, 2 => new Group(b, c), _ => null };
            },
        };
        using (ctx.Enter())
        {
            var unit = ReadUnit(UnitRecord().With("Buffs", "[2, 9]").With("PVE", """{"BuffIDs": [1]}"""), 4);
            // Group 2 from Buffs comes first and is flattened to b and c, id 9 has no group and is
            // skipped, and id 1 from the stage section follows. The read index 4 is passed along
            // with each request.
            Assert.Equal(new Effect[] { b, c, a }, unit.BornEffects);
            Assert.Equal(new[] { (2, 4), (9, 4), (1, 4) }, asked);

            var list = unit.m_BornEffects;
            DS_Data? same = unit;
            DS_Base<DS_Data>.Init(ref same, UnitRecord(), 4);
            // A refill clears and reuses the existing list, so whoever holds a reference to it
            // sees it emptied.
            Assert.Same(list, unit.m_BornEffects);
            Assert.Empty(unit.BornEffects);
        }
    }

    /// <summary>
    /// A record type has to register a reader before use; this private type has none, and reading
    /// it fails even for an empty record.
    /// </summary>
    [Fact]
    public void Reading_for_a_type_without_reader_fails() =>
        Assert.Throws<InvalidOperationException>(() => DS_Base<Unregistered>.Read(Parse("{}"), 0));

    sealed class Unregistered : DS_Base<Unregistered> { }

    sealed class NamedEffect : Effect
    {
        public NamedEffect(string id) => this.id = id;
        public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom) => HitResult.None;
    }

    /// <summary>
    /// A minimal group of several effects, used to show that its members are taken in order.
    /// </summary>
    sealed class Group : IEffectGrp
    {
        readonly Effect[] m_Effs;
        public Group(params Effect[] effs) => m_Effs = effs;
        public int Count => m_Effs.Length;
        public Effect Item(int i) => m_Effs[i];
    }
}
