namespace Battle;

public static partial class BattleData
{
    delegate Effect Reader(DS_SubSk? sub, JsonVariant record);

    // The kinds built so far, by keyword; records of other kinds are reported and give no effect.
    static readonly Dictionary<string, Reader> s_Readers = new(StringComparer.Ordinal)
    {
        ["DingShen"] = (s, r) => StateEffect_Ctor<StopEffect>(s, r, ES_State.STOP),
        ["ChenMo"] = (s, r) => StateEffect_Ctor<SilentEffect>(s, r, ES_State.SILENT),
        ["ZhiMang"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.BLIND),
        ["MeiHuo"] = (s, r) => StateEffect_Ctor<EnticeEffect>(s, r, ES_State.ENTICE),
        ["XuanYun"] = (s, r) => StateEffect_Ctor<StunEffect>(s, r, ES_State.STUN),
        ["BingDong"] = (s, r) => StateEffect_Ctor<FreezeEffect>(s, r, ES_State.FREEZE),
        ["FangZhuX"] = (s, r) => StateEffect_Ctor<ExileEffect>(s, r, ES_State.EXILE),
        ["FangZhu"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.VANISH),
        ["WuDi"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE),
        ["MianShang"] = ImmuneDamage_Ctor,
        ["MianDingShen"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE_STOP),
        ["MianXuanYun"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE_STUN),
        ["MianJiaoXie"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE_DISARM),
        ["MianChenMo"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE_SILENT),
        ["MianJiTui"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE_HITAWAY),
        ["MianBingDong"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE_FREEZE),
        ["MianMeiHuo"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE_ENTICE),
        ["MianZhiMang"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE_BLIND),
        ["MianFangZhu"] = (s, r) => StateEffect_Ctor<StateEffect>(s, r, ES_State.IMMUNE_EXILE),
        ["ShuXing"] = AttrEffect_Ctor,
        ["FuncOverTime"] = EffOverTime_Ctor,
        ["MianShangRate"] = ImmuneDamage_Ctor,
        ["LiuXue"] = (s, r) => StateEffect_Ctor<BleedEffect>(s, r, ES_State.Bleed),
        ["ZhuoShao"] = (s, r) => StateEffect_Ctor<BurnEffect>(s, r, ES_State.Burn),
        ["ZhongDu"] = (s, r) => StateEffect_Ctor<PoisonEffect>(s, r, ES_State.Poison),
        ["JiNengDiXiao"] = ImmuneSkillEffect_Ctor,
        ["EWaiShangHai"] = DamageOnHitEffect_Ctor,
        ["EWaXiXue"] = StealHpOnHitEffect_Ctor,
        ["FanTanShangHai"] = CounterEffect_Ctor,
        ["ShouJiShanBi"] = DodgeOnHitEffect_Ctor,
        ["XinYan"] = XinYanEffect_Ctor,
        ["ShangHaiXiShou"] = AbsorbEffect_Ctor,
        ["HuDunRate"] = AbsorbByRateEffect_Ctor,
        ["MAXDamage"] = MaxDamageEffect_Ctor,
    };

    /// <summary>
    /// The effect factory: the record's kind keyword picks its reader; any failure of a reader is
    /// logged with the record and gives no effect.
    /// </summary>
    public static Effect? FromJson(DS_SubSk? sub, JsonVariant? record)
    {
        try
        {
            string? func = RecordKeys.Text(RecordKeys.Record(record), "func");
            if (func != null && s_Readers.TryGetValue(func, out var read)) return read(sub, record!);
            throw new RecordException("func", "the effect kind " + (func ?? "(none)") + " is not built yet");
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Plain(LogHook.Level.E, "配置解析错误: \n{0}\n{1}", ex.ToString(), JsonVariant.ToJson(record));
            return null;
        }
    }
}
