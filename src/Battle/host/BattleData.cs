/*
 * Turns the battle script's value trees into unit, phantom and skill records. A unit read starts
 * in Data_Initializer and descends through DS_Base<T>.Init into attributes, effects and skills; a
 * skill goes on through its Cfg to sub-skills, and these to targets, bullets and effects.
 * RegistInitializers hooks the readers up, so it has to run before the first such read. Nested and
 * NestedAt wrap the inner reads and add the key or position to a failure as it travels outward.
 * Born effects come from the EffectGroups hook of the current battle context, which must therefore
 * be in place before a unit or phantom with buffs is read.
 */
using System.Globalization;
using Battle.Core;
using static Battle.RecordKeys;
using static Battle.TargetAlg;

namespace Battle;

/// <summary>
/// The battle record readers: they fill unit, skill and phantom records from the value trees
/// of the battle script's tables, key by key in a fixed order, and hand the unit index on to
/// every nested read. A record that does not read raises <see cref="RecordException"/> at the
/// key that failed; what was filled before stays in the record.
/// </summary>
public static partial class BattleData
{
    /// <summary>Registers the nine readers as the initializers of their record types.</summary>
    public static void RegistInitializers()
    {
        // Inner records are read through DS_Base<T>.Init and not by calling these methods, so a
        // record type added to the tree needs its reader registered here too.
        DS_Base<DS_Target>.RegistInitalizer(Target_Initializer);
        DS_Base<DS_Bullet>.RegistInitalizer(Bullet_Initializer);
        DS_Base<DS_SubSk>.RegistInitalizer(SubSk_Initializer);
        DS_Base<DS_Skill>.RegistInitalizer(Skill_Initializer);
        DS_Base<DS_Attr>.RegistInitalizer(Attr_Initializer);
        DS_Base<DS_Fx>.RegistInitalizer(Fx_Initializer);
        DS_Base<DS_State>.RegistInitalizer(Value_Initializer);
        DS_Base<DS_Phantom>.RegistInitalizer(Phantom_Initializer);
        DS_Base<DS_Data>.RegistInitalizer(Data_Initializer);
    }

    /// <summary>
    /// Fills the record it is given and creates one only when that is null. The enum fields are
    /// plain casts, so a number outside the named values is stored as it is.
    /// </summary>
    public static void Target_Initializer(ref DS_Target? record, JsonVariant? data, int index)
    {
        var t = record ??= new DS_Target();
        var d = Record(data);
        t.rangeType = (RangeType)Int(d, "rangeType");
        t.tarCamp = (TARCamp)Int(d, "tarCamp");
        t.tarFilter = (TARFilter)Int(d, "tarFilter");
        t.tarCount = Int(d, "tarCount");
        t.Params = IntList(Array(d, "Params"), "Params").ToArray();
    }

    public static void Bullet_Initializer(ref DS_Bullet? record, JsonVariant? data, int index)
    {
        var b = record ??= new DS_Bullet();
        var d = Record(data);
        b.mode = JSONTools.ConvTo(d, "mode", BulletMode.Normal);
        b.fx = Text(d, "fx");
        b.sfx = Text(d, "sfx");
        b.speed = Int(d, "speed");
        // Its flight would never end: such a missile flies one frame.
        if (b.speed == 0) Log.W(null, "弹道速度为0，按一帧飞行：{0}", d.ToJson());
        // Zeroed first so that a reused record keeps no old size. Both stay 0 when Size is absent
        // or has fewer than two elements; elements after the second are ignored.
        b.sizA = 0f;
        b.sizB = 0f;
        var size = OptionalArray(d, "Size");
        if (size != null && size.Count >= 2)
        {
            b.sizA = ElementFloat(size, 0, "Size") / CVar.MAP_RATIO;
            b.sizB = ElementFloat(size, 1, "Size") / CVar.MAP_RATIO;
        }
        var ps = OptionalArray(d, "Params");
        // No Params gives an empty array, so readers of the bullet need no null check.
        b.Params = ps == null ? System.Array.Empty<int>() : IntList(ps, "Params").ToArray();
    }

    public static void SubSk_Initializer(ref DS_SubSk? record, JsonVariant? data, int index)
    {
        // The local is needed as well as the ref parameter: C# does not let a lambda capture a ref
        // parameter, and the nested reads below run inside lambdas.
        var s = record ??= new DS_SubSk();
        var d = Record(data);
        s.id = Int(d, "id");
        s.rng = Float(d, "rng");
        s.dct = (TARType)Int(d, "dct");
        var target = RequiredRecord(d, "Target");
        Nested("Target", () => DS_Base<DS_Target>.Init(ref s.Target, target, index));
        s.fxH = Text(d, "fxH");
        s.sfxH = Text(d, "sfxH");
        s.mpMe = Int(d, "mpMe");
        s.mpTar = Int(d, "mpTar");
        var missile = d["Missile"];
        // Fetched before the missile is read, so a fault in Effs itself is raised ahead of one
        // inside Missile.
        var effs = Array(d, "Effs");

        // Missile sets at most one of these two, so both are cleared to keep a reused record from
        // holding a delay and a bullet together.
        s.delay = 0;
        s.Bullet = null;
        if (missile != null)
        {
            Nested("Missile", () =>
            {
                // The sign of speed picks the meaning. A speed of -500 makes no bullet but a delay
                // of 500 / TIME_RATIO * FRAME_RATE frames, rounded; 0 or more reads the same
                // record as a bullet and leaves the delay at 0.
                int speed = Int(Record(missile), "speed");
                if (speed < 0)
                    s.delay = BattleNum.HalfUpToInt(-speed / CVar.TIME_RATIO * CVar.FRAME_RATE);
                else
                    DS_Base<DS_Bullet>.Init(ref s.Bullet, missile, index);
            });
        }
        // A range below the threshold is replaced by MELEE_RNG, not raised to MELEE_DIS; a range
        // equal to MELEE_DIS is kept.
        if (s.rng < CVar.MELEE_DIS)
            s.rng = CVar.MELEE_RNG;

        s.Effs = new List<Effect>(effs.Count);
        for (int i = 0; i < effs.Count; i++)
        {
            // An element that yields no effect is skipped, so positions in Effs can differ from
            // those in the script's array. Each effect kept points back to this sub-skill.
            var eff = EffectTable.FromJson(s, effs[i]);
            if (eff != null)
            {
                eff.UpDS = s;
                s.Effs.Add(eff);
            }
        }
    }

    public static void Skill_Initializer(ref DS_Skill? record, JsonVariant? data, int index)
    {
        var k = record ??= new DS_Skill();
        var d = Record(data);
        k.tag = Text(d, "tag");
        k.power = Float(d, "power");
        k.level = Int(d, "level");
        var cfg = RequiredRecord(d, "Cfg");
        Nested("Cfg", () => Cfg_Initializer(k, cfg, index));
        // Has to follow the Cfg read, which is what sets id; copied earlier it would take the
        // record's previous id.
        k.rootId = k.id;
    }

    /// <summary>The skill's "Cfg" record: ids, phases, targeting, names and the sub-skills.</summary>
    public static void Cfg_Initializer(DS_Skill skill, JsonVariant cfg, int index)
    {
        skill.id = Int(cfg, "id");
        skill.comboId = IntOr(cfg, "comboId", 0);
        skill.type = (OpType)Int(cfg, "type");
        skill.ready = Seconds(cfg, "ready");
        skill.cast = Seconds(cfg, "cast");
        skill.casted = Seconds(cfg, "casted");
        float h = Float(cfg, "hold");
        skill.freq = Seconds(cfg, "freq");
        skill.tarCamp = (TARCamp)Int(cfg, "tarSel");
        skill.tarCampA = (TARCamp)Int(cfg, "tarSelA");
        skill.silent = Bool(cfg, "silent");
        skill.act = Text(cfg, "act");
        skill.fxC = Text(cfg, "fxC");
        skill.fxCed = Text(cfg, "fxCed");
        skill.fxCT = Text(cfg, "fxCT");
        skill.fxCTed = Text(cfg, "fxCTed");
        skill.fxG = Text(cfg, "fxG");
        skill.fxGT = Text(cfg, "fxGT");
        skill.sfxC = Text(cfg, "sfxC");
        skill.sfxCed = Text(cfg, "sfxCed");
        skill.sfxG = Text(cfg, "sfxG");
        skill.index = index;
        skill.name = Text(cfg, "name");
        var subs = Array(cfg, "Subs");

        // The channel time rounds half away from zero and keeps its sign.
        skill.hold = h >= 0 ? BattleNum.HalfUpToInt(h * CVar.FRAME_RATE) : -BattleNum.HalfUpToInt(-h * CVar.FRAME_RATE);
        // Keeps the phases in order: ready and cast last at least one frame and casted comes after
        // cast. Values of 0, 0, 0 become 1, 1, 2, and cast 10 with casted 8 gives casted 11. Cast
        // must be corrected before casted is compared with it.
        if (skill.ready <= 0)
            skill.ready = 1;
        if (skill.cast <= 0)
            skill.cast = 1;
        if (skill.casted <= skill.cast)
            skill.casted = skill.cast + 1;
        // Taken after the correction above. Data_Initializer later sets it to 0 for skills in the
        // unit's opening sequence.
        skill.gcd = skill.casted;

        skill.Subs = new List<DS_SubSk>(subs.Count);
        for (int i = 0; i < subs.Count; i++)
        {
            // Init receives a record that already exists, so SubSk_Initializer fills this one and
            // what the constructor was given, the owning skill and the mark of the first
            // sub-skill, is not lost.
            DS_SubSk? sub = new DS_SubSk(skill, i == 0);
            var element = subs[i];
            NestedAt("Subs", i, () => DS_Base<DS_SubSk>.Init(ref sub, element, index));
        }
    }

    /// <summary>
    /// Pairs a script key with its slot in m_Attrs. Attr_Initializer walks the table in this order
    /// and reads each value as a float, so an id must be a valid index of that array.
    /// </summary>
    static readonly (string Key, int Id)[] s_AttrKeys =
    {
        ("hpBase", ATTR.hpBase), ("hpPower", ATTR.hpPower), ("atk", ATTR.atk), ("atkDef", ATTR.atkDef),
        ("skillDef", ATTR.skillDef), ("crit", ATTR.crit), ("toughn", ATTR.toughn), ("atkPenet", ATTR.atkPenet),
        ("skillPenet", ATTR.skillPenet), ("atkStealHp", ATTR.atkStealHp), ("skillStealHp", ATTR.skillStealHp),
        ("dmgRate", ATTR.dmgRate), ("hpRate", ATTR.hpRate), ("atkDefRate", ATTR.atkDefRate),
        ("skillDefRate", ATTR.skillDefRate), ("atkSPower", ATTR.atkSPower), ("mpGainRate", ATTR.mpGainRate),
        ("hpRRate", ATTR.hpRRate), ("mpRRate", ATTR.mpRRate), ("mvSpeed", ATTR.mvSpeed), ("healRate", ATTR.healRate),
    };

    /// <summary>
    /// Leaves level alone: Data_Initializer sets it from the unit's own "lv", and also widens
    /// atkRadius after this read.
    /// </summary>
    public static void Attr_Initializer(ref DS_Attr? record, JsonVariant? data, int index)
    {
        var a = record ??= new DS_Attr();
        var d = Record(data);
        foreach (var (key, id) in s_AttrKeys)
            a.m_Attrs[id] = Float(d, key);
        a.mp = Int(d, "mp");
        a.atkSpeed = Float(d, "atkSpeed");
        a.atkRadius = Float(d, "atkRadius");
        a.ai = JSONTools.ConvTo(d, "ai", TARFilter.Default);
    }

    public static void Fx_Initializer(ref DS_Fx? record, JsonVariant? data, int index)
    {
        var f = record ??= new DS_Fx();
        var d = Record(data);
        f.deathVoice = Text(d, "deathVoice");
        f.deathFx = Text(d, "deathFx");
        f.fxRelease = Text(d, "fxRelease");
    }

    /// <summary>
    /// An absent hp or mp becomes -1, which keeps "not given" apart from a real 0.
    /// </summary>
    public static void Value_Initializer(ref DS_State? record, JsonVariant? data, int index)
    {
        var s = record ??= new DS_State();
        var d = Record(data);
        s.hp = IntOr(d, "hp", -1);
        s.mp = IntOr(d, "mp", -1);
    }

    public static void Phantom_Initializer(ref DS_Phantom? record, JsonVariant? data, int index)
    {
        var p = record ??= new DS_Phantom();
        var d = Record(data);
        p.icon = Text(d, "icon");
        p.model = Text(d, "model");
        p.fxBundle = Text(d, "fxBundle");
        p.BeginSeq = IntList(Array(d, "BeginSeq"), "BeginSeq");
        p.SkillSeq = IntList(Array(d, "SkillSeq"), "SkillSeq");
        var skills = Array(d, "Skills");
        p.Skills = new List<DS_Skill?>(skills.Count);
        for (int i = 0; i < skills.Count; i++)
        {
            var element = skills[i];
            // An element that is not an object still adds a null, so a skill's place in the list
            // equals its place in the script. Unlike in a unit, a text element is not read as a
            // named skill here.
            DS_Skill? skill = null;
            if (element != null && element.IsObject)
                NestedAt("Skills", i, () => DS_Base<DS_Skill>.Init(ref skill, element, index));
            p.Skills.Add(skill);
        }
        var rskill = d["RSkill"];
        // Without an RSkill the record keeps the one it had.
        if (rskill != null)
            Nested("RSkill", () => DS_Base<DS_Skill>.Init(ref p.RSkill, rskill, index));
        p.Value = ReadValue(d, index);
        // The list is emptied and refilled, since AddBornEffects only appends and a second read
        // would otherwise double the effects.
        p.BornEffects.Clear();
        AddBornEffects(p.BornEffects, d, "Buffs", index);
        // The first skill tagged A wins; when there is none, the earlier value stays.
        p.ASkill = FirstTagged(p.Skills, SkillTag.A) ?? p.ASkill;
        p.time = Float(d, "time") / CVar.TIME_RATIO;
    }

    public static void Data_Initializer(ref DS_Data? record, JsonVariant? data, int index)
    {
        var u = record ??= new DS_Data();
        var d = Record(data);
        u.bodyRadius = Int(d, "radius");
        u.charType = Int(d, "class");
        u.m_icon = Text(d, "icon");
        u.id = Int(d, "id");
        u.m_model = Text(d, "model");
        u.m_fxBundle = Text(d, "fxBundle");
        u.name = Text(d, "name");
        u.grade = Int(d, "grade");
        u.star = Int(d, "star");
        u.pos = (ARRAYPos)Int(d, "pos");
        u.race = Int(d, "race");
        var attr = RequiredRecord(d, "Attr");
        Nested("Attr", () => DS_Base<DS_Attr>.Init(ref u.Attr, attr, index));
        // The level lies beside Attr in the unit's record, so it can be set only once the nested
        // read has made sure Attr exists.
        u.Attr!.level = Int(d, "lv");
        // Reach is counted from the body's edge: radius 50 and atkRadius 150 give 200.
        // Attr_Initializer assigns atkRadius afresh on each read, so the sum does not grow when a
        // record is read again.
        u.Attr.atkRadius += u.bodyRadius;
        var fx = RequiredRecord(d, "Fx");
        Nested("Fx", () => DS_Base<DS_Fx>.Init(ref u.Fx, fx, index));
        u.m_BeginSeq = IntList(Array(d, "BeginSeq"), "BeginSeq");
        u.m_SkillSeq = IntList(Array(d, "SkillSeq"), "SkillSeq");

        var skills = Array(d, "Skills");
        u.m_Skills = new List<DS_Skill?>(skills.Count);
        for (int i = 0; i < skills.Count; i++)
        {
            // An object is a full skill, a text is a passive known by name and id, and anything
            // else leaves a null that holds the position.
            var element = skills[i];
            DS_Skill? skill = null;
            if (element != null && element.IsObject)
                NestedAt("Skills", i, () => DS_Base<DS_Skill>.Init(ref skill, element, index));
            else if (element != null && element.IsString)
                skill = NamedSkill(element.GetString(), i);
            // BeginSeq holds positions in Skills, not skill ids: with [0, 2] the first and third
            // skills get a gcd of 0. It must therefore be read before this loop, and the nulls
            // must stay in the list.
            if (skill != null && u.m_BeginSeq.Contains(i))
                skill.gcd = 0;
            u.m_Skills.Add(skill);
        }

        var rskill = d["RSkill"];
        if (rskill != null)
            Nested("RSkill", () => DS_Base<DS_Skill>.Init(ref u.m_RSkill, rskill, index));
        u.m_Value = ReadValue(d, index);
        u.m_BornEffects.Clear();
        AddBornEffects(u.m_BornEffects, d, "Buffs", index);

        var pve = OptionalRecord(d, "PVE");
        if (pve != null)
        {
            // Effects from BuffIDs are added after those from Buffs. A missing "unique" gives 0
            // here, whereas a unit without a PVE record takes its own id below.
            Nested("PVE", () =>
            {
                u.uniqueId = IntOr(pve, "unique", 0);
                u.appear = JSONTools.ConvTo(pve, "appear", AppearType.None);
                AddBornEffects(u.m_BornEffects, pve, "BuffIDs", index);
            });
        }
        else
        {
            u.uniqueId = u.id;
            u.appear = AppearType.FromOutside;
        }

        u.m_ASkill = FirstTagged(u.m_Skills, SkillTag.A) ?? u.m_ASkill;
    }

    // "Name#id" (or "Name#id#…"): a passive skill known by its name and id alone.
    static DS_Skill NamedSkill(string text, int position)
    {
        // "Guard#12#3" has its marks at 5 and 8, giving the name "Guard" and the id 12; text after
        // the second mark is ignored. The errors add their own position and key because the caller
        // does not wrap this call in NestedAt.
        int first = text.IndexOf('#');
        if (first < 0)
            throw new RecordException(null, "the skill text \"" + text + "\" has no \"#\" and id").UnderIndex(position).Under("Skills");
        int second = text.IndexOf('#', first + 1);
        string digits = second < 0 ? text[(first + 1)..] : text[(first + 1)..second];
        if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            throw new RecordException(null, "the skill text \"" + text + "\" has no valid id after \"#\"").UnderIndex(position).Under("Skills");
        return new DS_Skill { name = text[..first], id = id, tag = SkillTag.P };
    }

    /// <summary>
    /// Returns null without a State record, and the callers assign that, so an old state does not
    /// survive a new read.
    /// </summary>
    static DS_State? ReadValue(JsonVariant d, int index)
    {
        var state = OptionalRecord(d, "State");
        if (state == null)
            return null;
        DS_State? value = null;
        Nested("State", () => DS_Base<DS_State>.Init(ref value, state, index));
        return value;
    }

    // Every effect of the cached group of each id, in group order; ids without a group add nothing.
    static void AddBornEffects(List<Effect> list, JsonVariant d, string key, int index)
    {
        var ids = OptionalArray(d, key);
        if (ids == null)
            return;
        // Without a hook nothing is added, but the ids are still parsed, so a malformed list
        // raises either way.
        var groups = BattleContext.Current.EffectGroups;
        foreach (int id in IntList(ids, key))
        {
            var group = groups?.Invoke(id, index);
            if (group == null)
                continue;
            for (int i = 0; i < group.Count; i++)
                list.Add(group.Item(i));
        }
    }

    static DS_Skill? FirstTagged(List<DS_Skill?> skills, string tag)
    {
        foreach (var skill in skills)
            if (skill != null && skill.IsTag(tag))
                return skill;
        return null;
    }

    /// <summary>
    /// The caller checks the array's length first; this checks only that the element is a number,
    /// then narrows it from double to float.
    /// </summary>
    static float ElementFloat(JsonVariant array, int i, string key)
    {
        var v = array[i];
        if (v == null || !v.IsNumber)
            throw new RecordException(null, "a number is required, not " + KindOf(v)).UnderIndex(i).Under(key);
        return (float)v.GetDouble();
    }

    /// <summary>
    /// Calls stack up into a path: a bad speed in the second sub-skill's missile passes through
    /// Missile, then index 1 and Subs, then Cfg. Exceptions of other types pass through without a
    /// path.
    /// </summary>
    static void Nested(string key, Action read)
    {
        try
        {
            read();
        }
        catch (RecordException ex)
        {
            throw ex.Under(key);
        }
    }

    /// <summary>
    /// The index goes on before the key because the path is built from the inside out.
    /// </summary>
    static void NestedAt(string key, int i, Action read)
    {
        try
        {
            read();
        }
        catch (RecordException ex)
        {
            throw ex.UnderIndex(i).Under(key);
        }
    }
}
