using System.Globalization;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// Changes one attribute while its timer lasts. Applying and ending only mark the unit dirty: the
/// unit's attribute block sums every live attribute timer aimed at it when it rebuilds.
/// </summary>
public class AttrEffect : DuraEffect, IAttrChange
{
    public static readonly IReadOnlyDictionary<int, string> AttrNames = new Dictionary<int, string>
    {
        [1] = "攻击强度", [2] = "物理防御", [3] = "魔法防御", [4] = "生命强度", [5] = "基础生命", [6] = "暴击强度",
        [7] = "韧性强度", [8] = "普攻吸血", [9] = "技能吸血", [10] = "物理穿透", [11] = "魔法穿透", [12] = "攻速强度",
        [13] = "能量获取率", [14] = "能量恢复", [15] = "生命恢复", [16] = "移动速度", [17] = "输出修正", [18] = "物防修正",
        [19] = "魔防修正", [20] = "生命修正", [21] = "被治疗量",
    }.AsReadOnly();

    public int attrId;
    public float attrValue;

    int IAttrChange.AttrId => attrId;
    float IAttrChange.AttrValue => attrValue;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Whom is IValueProcessor values) values.SetDirty();
        return base.Execute(Who, Whom);
    }

    public override bool OnFinish(Timer tm, int n)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (tm.whom is IValueProcessor values) values.SetDirty();
        return true;
    }

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}",
        AttrNames.TryGetValue(attrId, out var name) ? name : attrId.ToString(CultureInfo.InvariantCulture), attrValue);

    public override string ToString() => string.Format("<color=yellow>[<{0}>#{1}]</color>", ToDescString(), id);
}

/// <summary>Runs an inner effect every <see cref="interval"/> frames while its timer lasts.</summary>
public class EffOverTime : DuraEffect
{
    public Effect? Eff;
    public int interval;
    TimerHandler? m_Update;

    public TimerHandler OnTimerUpdate => m_Update ??= OnUpdate;

    public override string timerTag => TTags.DOT;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        string? unique = GetTimerUnique(Who, Whom);
        BattleUtil.ReplaceTimer(Whom, unique, Who, Whom, duration, interval).SetParam(this, 0).SetIdentify(TTags.DOT, unique);
        return HitResult.Hit;
    }

    public override void InitWithTimer(Timer tm, int arg)
    {
        ArgumentNullException.ThrowIfNull(tm);
        tm.SetEvent(OnTimerUpdate, OnTimerFinish, OnTimerFinish);
    }

    /// <summary>One tick with the latest source; its outcome never stops the timer.</summary>
    public bool OnUpdate(Timer tm, int n)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (tm.who != null && tm.whom != null && Eff != null) ExecEffect(tm.who, tm.whom, Eff, true);
        return true;
    }

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "{0}秒/跳", CVar.F2S(interval));
}
