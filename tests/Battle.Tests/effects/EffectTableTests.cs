/*
 * Checks the table that maps the kind keywords of effect records to effect types. One test
 * compares the table with the format's list of keywords; the other reads a sample record for each
 * built kind and checks the resulting type. This matters because an unknown keyword raises no
 * error: the factory quietly makes a script effect of it.
 */
namespace Battle.Tests.Effects;

/// <summary>The effect records' table covers the record format's kind keywords.</summary>
public sealed class EffectTableTests
{
    // The kind keywords of the effect records, as the format lists them.
    static readonly string[] s_FormatKeywords =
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

    [Fact]
    public void Every_keyword_of_the_format_maps_to_a_kind_or_is_listed_with_its_reason()
    {
        var unknown = s_FormatKeywords.Where(k => EffectTable.Of(k) == null).ToList();
        // Names the missing keywords in the failure message, where a bare count wouldn't tell
        // which entry to add.
        Assert.True(unknown.Count == 0, "keywords that would become script effects: " + string.Join(", ", unknown));
        // A kind may be listed without being built, but then it has to give its reason in
        // NotBuilt.
        Assert.All(EffectTable.Kinds.Where(k => k.NotBuilt != null), k => Assert.False(string.IsNullOrWhiteSpace(k.NotBuilt)));
        // The first check finds keywords missing from the table; equal counts also catch entries
        // that the format's list lacks. Adding a kind therefore means changing both.
        Assert.Equal(s_FormatKeywords.Length, EffectTable.Kinds.Count);
    }

    [Fact]
    public void A_full_record_of_every_built_kind_reads_into_its_type()
    {
        var errors = new List<string>();
        // The sink collects error formats only to explain a failure below; errors aren't asserted
        // on their own.
        using var entered = new BattleContext { LogSink = (level, format, args) => { if (level == LogHook.Level.E) errors.Add(format); } }.Enter();
        foreach (var kind in EffectTable.Kinds.Where(k => k.NotBuilt == null))
        {
            // One record has to satisfy all built kinds, so it carries a rate, a nested effect and
            // five parameters, and a kind ignores what it doesn't need. A new kind that requires
            // another field needs it added here.
            var record = JsonVariant.Parse("{\"id\": 9, \"func\": \"" + kind.Keyword + "\", \"hitChk\": false, \"dura\": 1, \"multi\": false, " +
                "\"rate\": 0.5, \"Eff\": {\"id\": 10, \"func\": \"ShangHai\", \"hitChk\": false, \"Params\": [1, 1, 0, 0, 0]}, \"Params\": [1000, 1, 2, 3, 1000]}");
            var e = EffectTable.FromJson(null, record);
            // Compares the exact type, so neither a script effect nor a derived type passes for
            // the kind's own.
            Assert.True(e != null && e.GetType() == kind.Type, kind.Keyword + " read into " + (e?.GetType().Name ?? "nothing") + ": " + string.Join(" ", errors));
            Assert.Equal(kind.Keyword, e!.func);
        }
    }
}
