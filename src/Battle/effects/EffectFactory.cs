/*
 * Turns configuration records into effect objects. FromJson takes the "func" keyword, looks up its
 * position through Table, and calls the reader at that position in s_Readers, which Rows fills
 * once when the class initialises. Keywords and readers are parallel: a position in s_Keywords
 * means the same kind in s_Readers. Records with no listed keyword go to ScriptEffect_Ctor.
 * Effect_Init reads the keys common to all effects, and DuraEffect_Init builds on it.
 */
using System.Globalization;
using static Battle.RecordKeys;

namespace Battle;

public static partial class BattleData
{
    /// <summary>A kind's record reader: the owning sub-skill and the record give a new effect, or it throws.</summary>
    public delegate Effect EffectCtor(DS_SubSk? sub, JsonVariant record);

    // The kind keywords in their listed order; a kind's reader is filled in when its effect class exists.
    static readonly string[] s_Keywords =
    {
        "ShangHai", "ZhiLiao", "HuoDeNengLiang", "ChaoFeng", "ChongFeng", "JiTui", "JiTuiCenter", "DingShen", "ChenMo",
        "ZhiMang", "MeiHuo", "XuanYun", "BingDong", "FangZhuX", "FangZhu", "WuDi", "MianShang", "MianDingShen",
        "MianXuanYun", "MianJiaoXie", "MianChenMo", "MianJiTui", "MianBingDong", "MianMeiHuo", "MianZhiMang",
        "MianFangZhu", "JiNengDiXiao", "EWaiShangHai", "EWaXiXue", "FanTanShangHai", "ShouJiShanBi", "XinYan",
        "ShangHaiXiShou", "ShuXing", "FuncOverTime", "RandomDo", "ChooseDo", "ZhouWeiXiaoGuo", "DiMianZhouWeiXiaoGuo",
        "Phantom", "DeathRattle", "TriggerHP", "TriggerOtherDeath", "TriggerUltraSkill", "TriggerKilled", "TriggerBeHit",
        "TriggerFunction", "TriggerPhantom", "TriggerCritHit", "TriggerCareer", "ShangHaiRate", "MianShangRate",
        "ZhiLiaoRate", "HuDunRate", "JudgeDo", "JudgeStatus", "Revive", "SwitchDo", "Summon", "Clone", "HPLost",
        "MAXDamage", "QianYin", "QianYinCenter", "SomebodyDo", "NearDeaths", "LiuXue", "ZhuoShao", "ZhongDu",
    };

    /// <summary>The readers by keyword position; null for a kind whose effect class is not built.</summary>
    public static readonly EffectCtor?[] s_Readers = Rows();

    /// <summary>
    /// Runs as a static initialiser and searches s_Keywords, so that array must stay declared above
    /// s_Readers; otherwise it would still be null here. To add a kind, add its keyword, raise the
    /// array size and add a Set line.
    /// </summary>
    static EffectCtor?[] Rows()
    {
        // 69 is the number of entries in s_Keywords. With a 70th keyword and the old size, its Set
        // would write past the end and throw.
        var r = new EffectCtor?[69];
        // IndexOf gives -1 for a keyword missing from s_Keywords, and the write then throws during
        // class initialisation. A typo in a Set line therefore makes the whole of BattleData
        // unusable, not just one kind.
        void Set(string func, EffectCtor read) => r[System.Array.IndexOf(s_Keywords, func)] = read;

        // Damage, healing and energy.
        Set("ShangHai", DamageEffect_Ctor);
        Set("ShangHaiRate", DamageHateEffect_Ctor);
        Set("HPLost", LostEffect_Ctor);
        Set("ZhiLiao", HealEffect_Ctor);
        Set("ZhiLiaoRate", HealHateEffect_Ctor);
        Set("HuoDeNengLiang", HealMpEffect_Ctor);
        Set("ChaoFeng", TauntEffect_Ctor);

        // States.
        Set("DingShen", (s, d) => StateEffect_Ctor<StopEffect>(s, d, ES_State.STOP));
        // The lambdas adapt the shared generic reader to EffectCtor: the type argument picks the
        // class to build, the last argument the state it applies.
        Set("ChenMo", (s, d) => StateEffect_Ctor<SilentEffect>(s, d, ES_State.SILENT));
        Set("ZhiMang", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.BLIND));
        Set("MeiHuo", (s, d) => StateEffect_Ctor<EnticeEffect>(s, d, ES_State.ENTICE));
        Set("XuanYun", (s, d) => StateEffect_Ctor<StunEffect>(s, d, ES_State.STUN));
        Set("BingDong", (s, d) => StateEffect_Ctor<FreezeEffect>(s, d, ES_State.FREEZE));
        Set("FangZhuX", (s, d) => StateEffect_Ctor<ExileEffect>(s, d, ES_State.EXILE));
        // Unlike FangZhuX, this has no class of its own; VANISH does the work, and DamageEffect
        // stops damage of each type while that state is counted.
        Set("FangZhu", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.VANISH));
        Set("WuDi", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE));
        Set("MianShang", ImmuneDamage_Ctor);
        // Shares its reader with MianShang. The reader receives just the sub-skill and the record,
        // so any difference between the two kinds has to come from the record.
        Set("MianShangRate", ImmuneDamage_Ctor);
        // This and the following immunities to single states use plain StateEffect, so the state
        // value is all that tells them apart.
        Set("MianDingShen", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE_STOP));
        Set("MianXuanYun", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE_STUN));
        Set("MianJiaoXie", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE_DISARM));
        Set("MianChenMo", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE_SILENT));
        Set("MianJiTui", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE_HITAWAY));
        Set("MianBingDong", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE_FREEZE));
        Set("MianMeiHuo", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE_ENTICE));
        Set("MianZhiMang", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE_BLIND));
        Set("MianFangZhu", (s, d) => StateEffect_Ctor<StateEffect>(s, d, ES_State.IMMUNE_EXILE));
        Set("LiuXue", (s, d) => StateEffect_Ctor<BleedEffect>(s, d, ES_State.Bleed));
        Set("ZhuoShao", (s, d) => StateEffect_Ctor<BurnEffect>(s, d, ES_State.Burn));
        Set("ZhongDu", (s, d) => StateEffect_Ctor<PoisonEffect>(s, d, ES_State.Poison));

        // Attributes and over time; counting, shields and counters.
        Set("ShuXing", AttrEffect_Ctor);
        Set("FuncOverTime", EffOverTime_Ctor);
        Set("JiNengDiXiao", ImmuneSkillEffect_Ctor);
        Set("EWaiShangHai", DamageOnHitEffect_Ctor);
        Set("EWaXiXue", StealHpOnHitEffect_Ctor);
        Set("FanTanShangHai", CounterEffect_Ctor);
        Set("ShouJiShanBi", DodgeOnHitEffect_Ctor);
        Set("XinYan", XinYanEffect_Ctor);
        Set("ShangHaiXiShou", AbsorbEffect_Ctor);
        Set("HuDunRate", AbsorbByRateEffect_Ctor);
        Set("MAXDamage", MaxDamageEffect_Ctor);

        // Displacements.
        Set("ChongFeng", ChargeEffect_Ctor);
        Set("JiTui", HitawayEffect_Ctor);
        Set("JiTuiCenter", HitawayCenterEffect_Ctor);
        Set("QianYin", DragawayEffect_Ctor);
        Set("QianYinCenter", DrayawayCenterEffect_Ctor);

        // References, chances, areas and conditions; switches.
        Set("RandomDo", ChanceEffect_Ctor);
        // Mind the names: ChooseDo maps to RandomEffect, while RandomDo maps to ChanceEffect.
        Set("ChooseDo", RandomEffect_Ctor);
        Set("ZhouWeiXiaoGuo", AreaEffectEx_Ctor);
        Set("DiMianZhouWeiXiaoGuo", AreaGroundEffect_Ctor);
        Set("JudgeDo", JudgeDoEffect_Ctor);
        Set("JudgeStatus", JudgeStatusEffect_Ctor);
        Set("SomebodyDo", JudgeIdEffect_Ctor);
        Set("SwitchDo", SwitchDoEffect_Ctor);

        // Revive and triggers.
        Set("Revive", ReviveEffect_Ctor);
        Set("TriggerHP", TriggerHPEffect_Ctor);
        Set("TriggerOtherDeath", TriggerAllyDeathEffect_Ctor);
        Set("TriggerUltraSkill", TriggerUltraSkillEffect_Ctor);
        Set("TriggerKilled", TriggerKilledEffect_Ctor);
        Set("TriggerBeHit", TriggerBeHitEffect_Ctor);
        Set("TriggerFunction", TriggerFunctionEffect_Ctor);
        Set("TriggerPhantom", TriggerPhantomEffect_Ctor);
        Set("TriggerCritHit", TriggerCritEffect_Ctor);
        Set("TriggerCareer", TriggerCareerEffect_Ctor);
        Set("DeathRattle", DeathRattleEffect_Ctor);

        // Summons, phantom forms, clones and near-death.
        Set("Summon", SummonEffect_Ctor);
        Set("Phantom", PhantomEffect_Ctor);
        Set("Clone", CloneEffect_Ctor);
        Set("NearDeaths", NearDeathEffect_Ctor);
        return r;
    }

    /// <summary>
    /// Built by Table on first use and then kept; s_Keywords must not change after that.
    /// </summary>
    static Dictionary<string, int>? s_Table;

    static Dictionary<string, int> Table()
    {
        var t = s_Table;
        if (t != null) return t;
        t = new Dictionary<string, int>(69, StringComparer.Ordinal);
        // Keywords must be unique. For a duplicate this keeps the last position, while Set finds
        // the first, so the lookup would land on an empty reader slot.
        for (int i = 0; i < s_Keywords.Length; i++) t[s_Keywords[i]] = i;
        // Assigned after the loop, so the field never points to a half-filled table.
        return s_Table = t;
    }

    /// <summary>
    /// The effect factory: the kind keyword picks the reader; a keyword outside the table (or none)
    /// makes a script effect. Any failure is logged with the record and gives no effect.
    /// </summary>
    public static Effect? FromJson(DS_SubSk? sub, JsonVariant? record)
    {
        // Reading the record and running the reader both happen inside the try, so one bad record
        // costs one effect and not the whole load. Callers must expect null.
        try
        {
            var d = Record(record);
            string? func = Text(d, "func");
            // The match is exact, case included. A misspelt keyword is therefore not reported here
            // but quietly becomes a script effect.
            if (func == null || !Table().TryGetValue(func, out int at)) return ScriptEffect_Ctor(sub, d);
            // For example "ZhiLiao" is at position 1, so s_Readers[1], HealEffect_Ctor, reads the
            // record. An empty slot throws, naming the keyword.
            var reader = s_Readers[at] ?? throw new RecordException("func", "the effect kind \"" + func + "\" is not built");
            return reader(sub, d);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // Reached for the four listed exception types and their subclasses; any other
            // exception passes on to the caller.
            Log.Plain(LogHook.Level.E, "配置解析错误: \n{0}\n{1}", ex.ToString(), JsonVariant.ToJson(record));
            return null;
        }
    }

    /// <summary>
    /// Effect_Init keeps the unlisted keyword in func, or null if there was none. The id is still
    /// required.
    /// </summary>
    public static Effect ScriptEffect_Ctor(DS_SubSk? sub, JsonVariant record)
    {
        var e = new ScriptEffect();
        Effect_Init(e, sub, record);
        return e;
    }

    /// <summary>The keys every effect has: its owner, "id" (a number becomes its text), "func", "hitChk", "fxH".</summary>
    public static void Effect_Init(Effect e, DS_SubSk? sub, JsonVariant record)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.UpDS = sub;
        // The id is required because DuraEffect builds its timer keys from it: two lasting effects
        // with the same id, source and target would replace each other's timer.
        e.id = Text(record, "id") ?? throw new RecordException("id", "required");
        e.func = Text(record, "func");
        e.hitChk = Bool(record, "hitChk");
        e.fxH = Text(record, "fxH");
    }
}
