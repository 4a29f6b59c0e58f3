/*
 * Turns a parsed effect record into an Effect object. FromJson looks up the record's "func" in a
 * dictionary built over Kinds, and the Kind it finds calls the reader that its Row<T> became when
 * the list was built. That reader makes a new T, fills the common or timed keys and the "Params"
 * fields in the row's order, then runs the row's extra steps. An effect over time goes back
 * through FromJson for its inner record. Rows are assembled only during type initialisation and
 * just read afterwards. Readers report bad data by throwing, and FromJson turns the exception
 * types it lists into a log entry and a null result.
 */
using static Battle.EffectTable.Scale;

namespace Battle;

/// <summary>
/// The effect records' one table: a kind keyword ("func") names the effect type it builds, whether the
/// record is timed ("dura", "multi"), and which element of "Params" fills each field with which scale,
/// in the order they are read. A keyword outside the table (or none) makes a script effect.
/// </summary>
public static class EffectTable
{
    /// <summary>How an element of "Params" becomes a field's value.</summary>
    public enum Scale
    {
        /// <summary>An integer as it stands.</summary>
        Int,
        /// <summary>A number cut toward zero.</summary>
        Whole,
        /// <summary>A number as it stands.</summary>
        Number,
        /// <summary>Per mille: a rate, or milliseconds as seconds.</summary>
        PerMille,
        /// <summary>Fifths of a grid cell as cells.</summary>
        Fifth,
        /// <summary>Milliseconds as logic frames.</summary>
        Frames,
        /// <summary>A number that must be there; no field takes it.</summary>
        Present,
    }

    /// <summary>One kind of effect record.</summary>
    public sealed class Kind
    {
        /// <summary>
        /// A kind carries either a reader or the reason it has none: Read puts notBuilt into its
        /// error message when the reader is null. Rows converted from Row&lt;T&gt; pass a null
        /// reason and their own Read method.
        /// </summary>
        internal Kind(string keyword, Type type, string? notBuilt, Func<DS_SubSk?, JsonVariant, Effect>? read)
        {
            Keyword = keyword;
            Type = type;
            NotBuilt = notBuilt;
            m_Read = read;
        }

        /// <summary>
        /// Null marks a kind whose keyword is known but cannot be built, which differs from an
        /// unknown keyword: that one becomes a script effect instead of an error.
        /// </summary>
        readonly Func<DS_SubSk?, JsonVariant, Effect>? m_Read;

        public string Keyword { get; }

        /// <summary>The effect type the keyword builds.</summary>
        public Type Type { get; }

        /// <summary>Why the kind is not built; null for a built one.</summary>
        public string? NotBuilt { get; }

        /// <summary>
        /// A null reader makes the left side null, so the throw on the right runs. The error is
        /// filed under "func" because that key selected the kind.
        /// </summary>
        internal Effect Read(DS_SubSk? sub, JsonVariant record) =>
            m_Read?.Invoke(sub, record) ?? throw new RecordException("func", "the effect kind \"" + Keyword + "\" is not built: " + NotBuilt);
    }

    /// <summary>A row as it is written: the fields in reading order, then what a kind does besides.</summary>
    sealed class Row<T> where T : Effect, new()
    {
        readonly string m_Keyword;
        readonly bool m_Timed;
        /// <summary>
        /// List order is reading order and need not follow the index: "SwitchDo" reads 0, 1, 4, 2,
        /// 3. The first bad element throws and ends the read, so this order also decides which
        /// fault is reported when several elements are bad. The setter is null only for entries
        /// added by Present.
        /// </summary>
        readonly List<(int index, Scale scale, Action<T, double>? set)> m_Params = new();
        /// <summary>
        /// These steps run after the keys and all parameters, in the order they were added, so they
        /// can rely on every field the row fills.
        /// </summary>
        readonly List<Action<T, DS_SubSk?, JsonVariant>> m_Then = new();
        bool m_ParamsFirst;

        public Row(string keyword, bool timed)
        {
            m_Keyword = keyword;
            m_Timed = timed;
        }

        /// <summary>
        /// Appends to this row and returns the same object, so calls chain and a helper such as
        /// Trigger can hand over a row already holding its shared parameters. The setter receives a
        /// double whatever the scale; a double holds every int and float exactly, so the cast back
        /// in the setter loses nothing.
        /// </summary>
        public Row<T> Param(int index, Scale scale, Action<T, double> set)
        {
            m_Params.Add((index, scale, set));
            return this;
        }

        /// <summary>
        /// Adds an entry without a setter. The element is still fetched as a number, so a record
        /// that lacks it, or holds something else there, is refused even though no field changes.
        /// </summary>
        public Row<T> Present(int index)
        {
            m_Params.Add((index, Scale.Present, null));
            return this;
        }

        /// <summary>The parameters are read before the common keys, so a warning on those names them.</summary>
        public Row<T> ParamsFirst()
        {
            m_ParamsFirst = true;
            return this;
        }

        /// <summary>
        /// May be called before later Param calls without changing the outcome, since Read finishes
        /// m_Params before it starts m_Then. State depends on this: it adds its step first, and
        /// rows such as "JiTui" add their parameters after it.
        /// </summary>
        public Row<T> Then(Action<T, DS_SubSk?, JsonVariant> then)
        {
            m_Then.Add(then);
            return this;
        }

        /// <summary>
        /// Lets the Kinds array take rows directly, with no closing build call. The delegate stays
        /// bound to the row object, so the row lives as long as its Kind and its lists must not
        /// change once the table is in use.
        /// </summary>
        public static implicit operator Kind(Row<T> row) => new(row.m_Keyword, typeof(T), null, row.Read);

        Effect Read(DS_SubSk? sub, JsonVariant record)
        {
            // A new object for each record, so effects read through the same row share no fields
            // through it.
            var e = new T();
            // Exactly one of the two ReadKeys calls runs. The choice also settles which error
            // surfaces when both a key and a parameter are bad, since the first exception stops
            // the read.
            if (!m_ParamsFirst) ReadKeys(e, sub, record);
            foreach (var (index, scale, set) in m_Params)
            {
                // Read before the setter is looked at, so that an entry without one still throws
                // on a missing element.
                double v = ParamOf(record, index, scale);
                set?.Invoke(e, v);
            }
            if (m_ParamsFirst) ReadKeys(e, sub, record);
            // The steps get the raw record as well, because some kinds, such as the area and
            // choice ones, read "Params" themselves instead of through Param entries.
            foreach (var then in m_Then) then(e, sub, record);
            return e;
        }

        void ReadKeys(T e, DS_SubSk? sub, JsonVariant record)
        {
            // T is only known to be an Effect here, so the compiler needs the detour through
            // Effect to allow the cast. It cannot fail for rows made by Timed, whose constraint
            // demands a DuraEffect; constructing a Row with timed set to true by any other route
            // would lose that guarantee.
            if (m_Timed) InitTimed((DuraEffect)(Effect)e, sub, record);
            else InitPlain(e, sub, record);
        }
    }

    /// <summary>
    /// For kinds without a duration: "dura" and "multi" are not read, so their presence in the
    /// record has no effect.
    /// </summary>
    static Row<T> Plain<T>(string keyword) where T : Effect, new() => new(keyword, false);

    /// <summary>
    /// The DuraEffect constraint is what makes the cast in ReadKeys hold, so timed rows should
    /// start here. State, OnHit and Trigger all do.
    /// </summary>
    static Row<T> Timed<T>(string keyword) where T : DuraEffect, new() => new(keyword, true);

    /// <summary>
    /// The state comes from the row, not from the record. One class can therefore serve many
    /// keywords: StateEffect itself covers "ZhiMang", "WuDi" and others, which differ only in this
    /// value.
    /// </summary>
    static Row<T> State<T>(string keyword, ES_State state) where T : StateEffect, new() =>
        Timed<T>(keyword).Then((e, _, _) => e.state = state);

    /// <summary>
    /// Element 2 is read ahead of the row's own parameters: "EWaiShangHai" reads 2, 0, 1, 4. A
    /// record for this family needs at least three elements even if its row adds none.
    /// </summary>
    static Row<T> OnHit<T>(string keyword) where T : CountingEffect, new() =>
        Timed<T>(keyword).Param(2, Whole, (e, v) => e.amount = (int)v);

    /// <summary>
    /// Takes elements 0, 3 and 4 for the whole family, leaving 1 and 2 to the individual rows.
    /// Since element 4 is required, a trigger record needs at least five elements. An interval of
    /// 1500 becomes 1.5.
    /// </summary>
    static Row<T> Trigger<T>(string keyword) where T : TriggerEffect, new() =>
        Timed<T>(keyword)
            .Param(0, Int, (e, v) => e.effectId = (int)v)
            .Param(3, Int, (e, v) => e.effectType = (int)v)
            .Param(4, PerMille, (e, v) => e.interval = (float)v);

    /// <summary>
    /// Element 0 is the id of the group that the built effect loads later; nothing is loaded or
    /// checked here, so an id without a group does not fail the read.
    /// </summary>
    static Row<T> Reference<T>(string keyword) where T : ReferenceEffect, new() =>
        Plain<T>(keyword).Param(0, Whole, (e, v) => e.effId = (int)v);

    /// <summary>
    /// Elements 1 to 4 describe the area and are read in a step after the group id. They go through
    /// Param, so they must be integers, and a record with fewer than five elements is refused.
    /// </summary>
    static Row<T> Area<T>(string keyword) where T : AreaEffectEx, new() =>
        Reference<T>(keyword).Then((e, _, record) =>
        {
            // Each effect gets its own target object, replacing the one its field initialiser
            // made.
            e.Target = new DS_Target
            {
                tarCamp = (TARCamp)Param(record, 1),
                rangeType = (RangeType)Param(record, 2),
            };
            e.Target.SetParams(new[] { Param(record, 3), Param(record, 4) });
        });

    /// <summary>
    /// All five elements are required. The rate is per mille while the limit is taken unscaled: 250
    /// in element 0 gives 0.25, but 250 in element 4 stays 250.
    /// </summary>
    static Row<T> Share<T>(string keyword) where T : ShareEffect, new() =>
        Plain<T>(keyword)
            .Param(0, PerMille, (e, v) => e.rate = (float)v)
            .Param(1, Int, (e, v) => e.limitType = (int)v)
            .Param(2, Int, (e, v) => e.targetType = (int)v)
            .Param(3, Int, (e, v) => e.hpType = (int)v)
            .Param(4, Number, (e, v) => e.limitValue = (float)v);

    /// <summary>Every kind, in the order of the record format's keyword list.</summary>
    public static readonly IReadOnlyList<Kind> Kinds = Array.AsReadOnly(new Kind[]
    {
        Plain<DamageEffect>("ShangHai")
            .Param(0, Whole, (e, v) => e.m_BaseDmg = (int)v).Param(1, Whole, (e, v) => e.m_DmgType = (int)v)
            .Param(2, PerMille, (e, v) => e.m_StealRate = (float)v).Param(4, PerMille, (e, v) => e.m_DmgPerc = (float)v),
        Plain<HealEffect>("ZhiLiao").Param(0, Whole, (e, v) => e.baseHeal = (int)v).Param(4, PerMille, (e, v) => e.m_DmgPerc = (float)v),
        Plain<HealMpEffect>("HuoDeNengLiang").Param(0, Whole, (e, v) => e.baseMp = (int)v).Param(1, Whole, (e, v) => e.calcType = (int)v),
        Plain<TauntEffect>("ChaoFeng"),
        Plain<ChargeEffect>("ChongFeng").Param(3, Number, (e, v) => e.speed = (float)v).Param(4, Number, (e, v) => e.time = (float)v),
        State<HitawayEffect>("JiTui", ES_State.HITAWAY)
            .Param(0, Fifth, (e, v) => e.distance = (float)v).Param(1, Fifth, (e, v) => e.height = (float)v),
        Plain<HitawayCenterEffect>("JiTuiCenter")
            .Param(0, Fifth, (e, v) => e.distance = (float)v).Param(1, Fifth, (e, v) => e.height = (float)v)
            .Param(2, PerMille, (e, v) => e.time = (float)v),
        State<StopEffect>("DingShen", ES_State.STOP),
        State<SilentEffect>("ChenMo", ES_State.SILENT),
        State<StateEffect>("ZhiMang", ES_State.BLIND),
        State<EnticeEffect>("MeiHuo", ES_State.ENTICE),
        State<StunEffect>("XuanYun", ES_State.STUN),
        State<FreezeEffect>("BingDong", ES_State.FREEZE),
        State<ExileEffect>("FangZhuX", ES_State.EXILE),
        State<StateEffect>("FangZhu", ES_State.VANISH),
        State<StateEffect>("WuDi", ES_State.IMMUNE),
        Timed<ImmuneDamage>("MianShang").Param(1, Int, (e, v) => e.state = ImmuneState((int)v)),
        State<StateEffect>("MianDingShen", ES_State.IMMUNE_STOP),
        State<StateEffect>("MianXuanYun", ES_State.IMMUNE_STUN),
        State<StateEffect>("MianJiaoXie", ES_State.IMMUNE_DISARM),
        State<StateEffect>("MianChenMo", ES_State.IMMUNE_SILENT),
        State<StateEffect>("MianJiTui", ES_State.IMMUNE_HITAWAY),
        State<StateEffect>("MianBingDong", ES_State.IMMUNE_FREEZE),
        State<StateEffect>("MianMeiHuo", ES_State.IMMUNE_ENTICE),
        State<StateEffect>("MianZhiMang", ES_State.IMMUNE_BLIND),
        State<StateEffect>("MianFangZhu", ES_State.IMMUNE_EXILE),
        Timed<ImmuneSkillEffect>("JiNengDiXiao").Param(0, Whole, (e, v) => e.amount = (int)v),
        OnHit<DamageOnHitEffect>("EWaiShangHai")
            .Param(0, Whole, (e, v) => e.baseDmg = (int)v).Param(1, Whole, (e, v) => e.dmgType = (int)v)
            .Param(4, PerMille, (e, v) => e.m_DmgPerc = (float)v),
        OnHit<StealHpOnHitEffect>("EWaXiXue").Param(0, Whole, (e, v) => e.baseHeal = (int)v).Param(4, PerMille, (e, v) => e.m_DmgPerc = (float)v),
        Timed<CounterEffect>("FanTanShangHai")
            .Param(0, Whole, (e, v) => e.baseDmg = (int)v).Param(1, Whole, (e, v) => e.dmgType = (int)v)
            .Param(2, Whole, (e, v) => e.calcType = (int)v).Param(3, Whole, (e, v) => e.counterType = (int)v)
            .Param(4, Int, (e, v) => e.haveCrit = (int)v),
        OnHit<DodgeOnHitEffect>("ShouJiShanBi"),
        Timed<XinYanEffect>("XinYan")
            .Param(0, Whole, (e, v) => e.baseDmg = (int)v).Param(1, Whole, (e, v) => e.dmgType = (int)v)
            .Param(2, Whole, (e, v) => e.amount = (int)v),
        // The fifth parameter is required and changes nothing of the shield.
        Timed<AbsorbEffect>("ShangHaiXiShou")
            .Param(0, Whole, (e, v) => e.baseDmg = (int)v).Param(1, Whole, (e, v) => e.dmgType = (int)v)
            .Param(2, Whole, (e, v) => e.amount = (int)v).Present(4),
        Timed<AttrEffect>("ShuXing").ParamsFirst()
            .Param(0, Number, (e, v) => e.attrValue = (float)v).Param(1, Whole, (e, v) => e.attrId = (int)v),
        Timed<EffOverTime>("FuncOverTime").Then(ReadOverTime),
        Reference<ChanceEffect>("RandomDo").Param(1, Whole, (e, v) => e.chances = (int)v),
        Plain<RandomEffect>("ChooseDo").Then(ReadChoices),
        Area<AreaEffectEx>("ZhouWeiXiaoGuo"),
        Area<AreaGroundEffect>("DiMianZhouWeiXiaoGuo"),
        Plain<PhantomEffect>("Phantom").Param(0, Int, (e, v) => e.phantomId = (int)v).Param(1, Int, (e, v) => e.phantomLevel = (int)v),
        Trigger<DeathRattleEffect>("DeathRattle"),
        Trigger<TriggerHPEffect>("TriggerHP").Param(1, PerMille, (e, v) => e.rate = (float)v),
        Trigger<TriggerAllyDeathEffect>("TriggerOtherDeath").Param(1, Int, (e, v) => e.campType = (int)v).Param(2, Int, (e, v) => e.unitType = (int)v),
        Trigger<TriggerUltraSkillEffect>("TriggerUltraSkill"),
        Trigger<TriggerKilledEffect>("TriggerKilled"),
        Trigger<TriggerBeHitEffect>("TriggerBeHit").Param(1, Int, (e, v) => e.hitType = (int)v).Param(2, Int, (e, v) => e.hitValue = (int)v),
        Trigger<TriggerFunctionEffect>("TriggerFunction")
            .Param(1, Int, (e, v) => e.hitType = (int)v).Param(2, Int, (e, v) => e.hitValue = (int)v)
            // Nothing a holder deals is reported as absorbed, so this kind would never fire.
            .Then((e, sub, _) =>
            {
                // Needs hitType, which the parameters above have already filled. It only warns;
                // the effect is still returned.
                if (e.hitType == 4) Log.Plain(LogHook.Level.W, "{0}的触发效果{1}类型4（伤害吸收）不会触发", sub, e);
            }),
        Trigger<TriggerPhantomEffect>("TriggerPhantom")
            .Param(1, Frames, (e, v) => e.setupFrame = (int)v).Param(2, PerMille, (e, v) => e.healthParam = (float)v),
        Trigger<TriggerCritEffect>("TriggerCritHit").Param(1, Int, (e, v) => e.hitType = (int)v).Param(2, Int, (e, v) => e.selType = (int)v),
        Trigger<TriggerCareerEffect>("TriggerCareer").Param(1, Int, (e, v) => e.hitType = (int)v).Param(2, Int, (e, v) => e.careerType = (int)v),
        Share<DamageHateEffect>("ShangHaiRate"),
        Timed<ImmuneDamage>("MianShangRate").Param(1, Int, (e, v) => e.state = ImmuneState((int)v)),
        Share<HealHateEffect>("ZhiLiaoRate"),
        Timed<AbsorbByRateEffect>("HuDunRate")
            .Param(0, PerMille, (e, v) => e.rate = (float)v).Param(1, Whole, (e, v) => e.limitType = (int)v)
            .Param(2, Whole, (e, v) => e.targetType = (int)v).Param(3, Int, (e, v) => e.hpType = (int)v)
            .Param(4, Number, (e, v) => e.limitValue = (float)v),
        Reference<JudgeDoEffect>("JudgeDo")
            .Param(1, PerMille, (e, v) => e.valueRate = (float)v).Param(2, Int, (e, v) => e.valueType = (int)v)
            .Param(3, Int, (e, v) => e.target = (int)v).Param(4, Int, (e, v) => e.type = (int)v),
        Reference<JudgeStatusEffect>("JudgeStatus")
            .Param(1, Int, (e, v) => e.state = (int)v).Param(2, Int, (e, v) => e.type = (int)v)
            .Param(3, Int, (e, v) => e.selType = (int)v).Param(4, Int, (e, v) => e.hitType = (int)v),
        Timed<ReviveEffect>("Revive")
            .Param(0, PerMille, (e, v) => e.hpRate = (float)v).Param(1, PerMille, (e, v) => e.delay = (float)v)
            .Param(3, Int, (e, v) => e.amount = (int)v),
        Timed<SwitchDoEffect>("SwitchDo")
            .Param(0, Int, (e, v) => e.effectId1 = (int)v).Param(1, Int, (e, v) => e.effectId2 = (int)v)
            .Param(4, PerMille, (e, v) => e.interval = (float)v)
            .Param(2, PerMille, (e, v) => e.rate = (float)v).Param(3, Int, (e, v) => e.type = (int)v),
        Plain<SummonEffect>("Summon").Param(0, Int, (e, v) => e.summonId = (int)v).Param(4, PerMille, (e, v) => e.time = (float)v),
        Reference<CloneEffect>("Clone")
            .Param(1, Int, (e, v) => e.cloneType = (int)v).Param(3, Int, (e, v) => e.targetType = (int)v)
            .Param(4, PerMille, (e, v) => e.time = (float)v),
        Plain<LostEffect>("HPLost")
            .Param(0, Int, (e, v) => e.baseLost = (int)v).Param(2, Int, (e, v) => e.extenLost = (int)v)
            .Param(4, PerMille, (e, v) => e.m_DmgPerc = (float)v),
        Timed<MaxDamageEffect>("MAXDamage")
            .Param(0, Int, (e, v) => e.value = (int)v).Param(1, Int, (e, v) => e.type = (int)v)
            // Kept as it reads (a cap of 0 blocks every damage); the record is at fault, so say so.
            .Then((e, sub, _) =>
            {
                // Runs after the parameters, so type is already set. The effect is built whatever
                // the type is.
                if (e.type is not (1 or 2)) Log.Plain(LogHook.Level.W, "{0}的伤害保护{1}类型{2}无效，伤害上限为0", sub, e, e.type);
            }),
        State<DragawayEffect>("QianYin", ES_State.HITAWAY).Param(0, Fifth, (e, v) => e.distance = (float)v),
        Plain<DragawayCenterEffect>("QianYinCenter").Param(0, Fifth, (e, v) => e.distance = (float)v).Param(2, PerMille, (e, v) => e.time = (float)v),
        Reference<JudgeIdEffect>("SomebodyDo").Param(2, Int, (e, v) => e.unitId = (int)v),
        Timed<NearDeathEffect>("NearDeaths").Param(4, PerMille, (e, v) => e.seconds = (float)v),
        State<BleedEffect>("LiuXue", ES_State.Bleed),
        State<BurnEffect>("ZhuoShao", ES_State.Burn),
        State<PoisonEffect>("ZhongDu", ES_State.Poison),
    });

    /// <summary>
    /// Must stay below Kinds: static initialisers run in textual order, and above it this would see
    /// null. Keywords must be unique, as ToDictionary throws on a repeat, which would make the
    /// whole class fail to initialise. Ordinal comparison makes case count, so "clone" does not
    /// find "Clone".
    /// </summary>
    static readonly Dictionary<string, Kind> s_ByKeyword = Kinds.ToDictionary(k => k.Keyword, StringComparer.Ordinal);

    /// <summary>The kind a keyword names, or null for a script effect's.</summary>
    public static Kind? Of(string keyword) => s_ByKeyword.TryGetValue(keyword, out var kind) ? kind : null;

    /// <summary>
    /// The effect factory: the kind keyword picks the row; a keyword outside the table (or none) makes
    /// a script effect. Any failure is logged with the record and gives no effect.
    /// </summary>
    public static Effect? FromJson(DS_SubSk? sub, JsonVariant? record)
    {
        try
        {
            var d = RecordKeys.Record(record);
            string? func = RecordKeys.Text(d, "func");
            // The null test comes first because a dictionary lookup throws on a null key.
            var kind = func == null ? null : Of(func);
            if (kind == null)
            {
                var e = new ScriptEffect();
                // A script effect gets only the common keys. "func" is kept as it was written,
                // including a keyword the table does not know, while "dura" and "Params" are not
                // read.
                InitPlain(e, sub, d);
                return e;
            }
            return kind.Read(sub, d);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // Logs the argument rather than d, which is out of scope here and may never have been
            // assigned. Exception types outside the filter pass on to the caller.
            Log.Plain(LogHook.Level.E, "配置解析错误: \n{0}\n{1}", ex.ToString(), JsonVariant.ToJson(record));
            return null;
        }
    }

    /// <summary>The keys every effect has: its owner, "id" (a number becomes its text), "func", "hitChk", "fxH".</summary>
    public static void InitPlain(Effect e, DS_SubSk? sub, JsonVariant record)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.UpDS = sub;
        // The one common key that must be there: without it the effect is not built.
        e.id = RecordKeys.Text(record, "id") ?? throw new RecordException("id", "required");
        e.func = RecordKeys.Text(record, "func");
        e.hitChk = RecordKeys.Bool(record, "hitChk");
        e.fxH = RecordKeys.Text(record, "fxH");
    }

    const string Endless = "{0}的持续效果{1}没有配置持续时间，将作常驻处理";

    /// <summary>The timed keys after the common ones: "dura" in seconds (then "multi" required), or endless and stacking with a warning.</summary>
    public static void InitTimed(DuraEffect e, DS_SubSk? sub, JsonVariant record)
    {
        // Comes first so that owner and id are already set when the warning below formats the
        // effect.
        InitPlain(e, sub, record);
        if (record["dura"] != null)
        {
            e.duration = RecordKeys.Seconds(record, "dura");
            // Read only when "dura" is present, so a record without a duration may omit "multi",
            // and a "multi" given there is ignored.
            e.allowRepeat = RecordKeys.Bool(record, "multi");
        }
        else
        {
            // The largest int stands for a duration without end; code that adds to it must mind
            // overflow.
            e.duration = int.MaxValue;
            e.allowRepeat = true;
            Log.W(null, Endless, sub, e);
        }
    }

    /// <summary>The damage immunity of the second parameter: 0 rate, 1 physical, 2 magic, 3 all damage; any other: none.</summary>
    static ES_State ImmuneState(int kind) => kind switch
    {
        0 => ES_State.IMMUNE_RATE,
        1 => ES_State.IMMUNE_AD,
        2 => ES_State.IMMUNE_AP,
        3 => ES_State.IMMUNE_ALL,
        _ => ES_State.NONE,
    };

    static void ReadOverTime(EffOverTime e, DS_SubSk? sub, JsonVariant record)
    {
        float rate = RecordKeys.Float(record, "rate");
        // "rate" is already in seconds, unlike the times in "Params", which are milliseconds. The
        // interval is held in logic frames.
        e.interval = CVar.S2F(rate);
        // The timer would take such an interval as one frame; the record means something else.
        if (e.interval < 1)
            Log.Plain(LogHook.Level.W, "{0}的周期效果{1}间隔{2}秒不足一帧，按每帧一跳处理", sub, e, rate);
        // The inner record goes through the same factory with the same owner, so it can be any
        // kind, even another effect over time. A null result has already been logged with the
        // inner record; throwing here keeps an outer effect from existing without its inner one.
        e.Eff = FromJson(sub, RecordKeys.RequiredRecord(record, "Eff"))
            ?? throw new RecordException("Eff", "the inner effect could not be built");
    }

    // Every non-zero parameter is a candidate effect id, in order.
    static void ReadChoices(RandomEffect e, DS_SubSk? sub, JsonVariant record)
    {
        var p = RecordKeys.Array(record, "Params");
        int n = 0;
        for (int i = 0; i < p.Count; i++)
            if (Param(record, i) != 0) n++;
        e.effIds = new int[n];
        for (int i = 0; i < n; i++) e.effIds[i] = Param(record, i);
        // One empty slot for each entry of effIds, matched by index. RandomEffect fills a slot
        // when that candidate is first drawn, so the two arrays must keep the same length.
        e.EffPool = new IEffectGrp?[n];
        // Only a warning: the effect is still built, and its Execute returns before drawing when
        // there are no ids.
        if (n == 0) Log.Plain(LogHook.Level.W, "{0}的随机效果{1}没有候选效果，不会执行", sub, e);
    }

    /// <summary>
    /// Worked values: Whole turns 2.9 into 2 and -2.9 into -2, PerMille turns 250 into 0.25, Fifth
    /// turns 12 into 2.4, and Frames converts 500 to 0.5 seconds before counting frames. Every
    /// scale but Int passes through a float, which holds all integers exactly only up to
    /// 16,777,216. A scale without an arm throws an ArgumentException type, which FromJson logs.
    /// </summary>
    static double ParamOf(JsonVariant record, int i, Scale scale) => scale switch
    {
        Int => (double)Param(record, i),
        Whole => (int)ParamF(record, i),
        Number or Present => ParamF(record, i),
        PerMille => ParamF(record, i) / 1000f,
        Fifth => ParamF(record, i) / 5f,
        Frames => CVar.S2F(ParamF(record, i) / 1000f),
        _ => throw new ArgumentOutOfRangeException(nameof(scale)),
    };

    /// <summary>Element <paramref name="i"/> of "Params" as an integer.</summary>
    static int Param(JsonVariant record, int i)
    {
        var p = RecordKeys.Array(record, "Params");
        // Tested before indexing so that a short array is reported with the key and the element
        // number. With three elements, index 3 is the first one refused.
        if (i >= p.Count) throw new RecordException("Params", "element " + i + " is missing");
        try
        {
            return RecordKeys.IntOf(p[i]);
        }
        catch (RecordException ex)
        {
            // The inner error knows only the value, so the index and then the key are added from
            // the inside out, and the message can lead to the exact element.
            throw ex.UnderIndex(i).Under("Params");
        }
    }

    /// <summary>Element <paramref name="i"/> of "Params" as a number.</summary>
    static float ParamF(JsonVariant record, int i)
    {
        var p = RecordKeys.Array(record, "Params");
        if (i >= p.Count) throw new RecordException("Params", "element " + i + " is missing");
        var v = p[i];
        // An element that is null or not a number is an error, never a silent 0. This is stricter
        // than the length test alone, as an array can be long enough and still hold null.
        if (v == null || !v.IsNumber) throw new RecordException("Params", "element " + i + " must be a number");
        return (float)v.GetDouble();
    }
}
