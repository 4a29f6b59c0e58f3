using System.Globalization;
using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// While its timer lasts on a unit (the holder), answers an event of the battle, at most once per
/// cooldown: asks the holder to cast a skill (effectType 0 or 1) or runs an effect group (2), both
/// named by <see cref="effectId"/>. The timer's value is the frame of the last firing (0: never).
/// Handlers are subscribed once per holder with its first timer and removed with its last.
/// </summary>
public abstract class TriggerEffect : DuraEffect
{
    public int effectId;
    public int effectType;
    /// <summary>The cooldown in seconds.</summary>
    public float interval;
    public DS_Skill? m_Skill;
    public IEffectGrp? m_Eff;

    public DS_Skill? GetSkill(int index) => m_Skill ??= DS_Skill.Load(effectId, index);

    public IEffectGrp? GetEffs(int index) => m_Eff ??= Load?.Invoke(effectId, index, UpDS);

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        Place(Who, Whom);
        if (Whom is Unit u && Watch(u)) Subscribe(u);
        return HitResult.Hit;
    }

    public override bool OnFinish(Timer tm, int n)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (tm.whom is Unit u && Unwatch(u)) Unsubscribe(u);
        return true;
    }

    /// <summary>The holder's first timer of this effect: the kind starts listening.</summary>
    protected virtual void Subscribe(Unit holder) { }

    /// <summary>The holder's last timer of this effect ended.</summary>
    protected virtual void Unsubscribe(Unit holder) { }

    /// <summary>The cooldown over the timers of this effect on <paramref name="Unit"/>, then the firing with the last one's source.</summary>
    public bool OnTriggerUnit(IUnitTarget? Unit)
    {
        if (Unit == null || StampOn(Unit, typeof(TriggerEffect), interval) is not { } last) return false;
        OnEffectExecute(last.who ?? Unit, Unit);
        return true;
    }

    /// <summary>The same over the timers of this effect anywhere in the battle; it fires for the last one's holder.</summary>
    public bool OnTriggerAll(IUnitTarget? Unit)
    {
        var L = Unit?.L;
        if (L == null) return false;
        var list = TimerManager.GetPool();
        IUnitTarget? source, holder;
        try
        {
            L.Timer.GetTimersOn(null, typeof(TriggerEffect), list);
            var last = Stamp(list, L.frameIndex, interval, false);
            if (last == null || last.whom == null) return false;
            source = last.who;
            holder = last.whom;
        }
        finally
        {
            TimerManager.ReleasePool(list);
        }
        OnEffectExecute(source ?? holder, holder);
        return true;
    }

    /// <summary>The firing: <paramref name="whom"/> is asked to cast the skill, or the group runs from <paramref name="who"/> onto it.</summary>
    public void OnEffectExecute(IUnitTarget who, IUnitTarget whom)
    {
        int index = ReferenceEffect.UnitIndex(who);
        if (effectType is 0 or 1)
        {
            if (whom is not Unit u || GetSkill(index) is not { } s) return;
            u.AtkStat.AskToCast = s;
            u.selectedTarget = u.SelectTarget(s, null);
        }
        else if (effectType == 2)
        {
            ReferenceEffect.RunGroup(GetEffs(index), who, whom);
        }
    }

    /// <summary>Whether the event reached a holder this effect still lasts on.</summary>
    protected bool Holds(IValueProcessor? self) => self is IUnitTarget u && IsLiveOn(u);

    public override string ToDescString() => Desc("触发效果{0} 内置CD{1}");

    protected string Desc(string format) => string.Format(CultureInfo.InvariantCulture, format, effectId, interval);
}

/// <summary>A trigger that answers its holder's health changes.</summary>
public abstract class HealthTriggerEffect : TriggerEffect
{
    ValueHandler? m_OnHealth;

    protected override void Subscribe(Unit holder) => holder.HealthChanged += m_OnHealth ??= OnHealthChanged;

    protected override void Unsubscribe(Unit holder) => holder.HealthChanged -= m_OnHealth;

    public abstract void OnHealthChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? From);
}

/// <summary>Fires while the holder's health rate is at most <see cref="rate"/>, on every change (heals too).</summary>
public class TriggerHPEffect : HealthTriggerEffect
{
    public float rate;

    public override void OnHealthChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? From)
    {
        if (Holds(Unit) && Unit.Health.rate <= rate) OnTriggerUnit((IUnitTarget)Unit);
    }

    public override string ToDescString() => string.Format(CultureInfo.InvariantCulture, "生命低于{0}触发效果{1} 内置CD{2}", rate, effectId, interval);
}

/// <summary>Fires for its holder when a watched unit (of a camp and kind) dies.</summary>
public class TriggerAllyDeathEffect : TriggerEffect
{
    /// <summary>1: the holder's camp; 2: the other; else any.</summary>
    public int campType;
    /// <summary>1: no summons; 2: summons only; else any.</summary>
    public int unitType;

    // One battle's worth of listening, kept while any timer of this effect lasts there.
    LogicMgr? m_Logic;
    readonly List<Unit> m_Watching = new();
    Action<IUnitTarget>? m_OnLoad;
    ValueHandler? m_OnHealth;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        Place(Who, Whom);
        var L = Whom.L;
        if (Whom is not Unit || L == null) return HitResult.Hit;
        if (m_Logic != L)
        {
            StopListening();
            m_Logic = L;
            L.ObjLoaded += m_OnLoad ??= OnObjLoad;
        }
        for (int i = 0; i < L.objCount; i++) if (L.GetObj(i) is IUnitTarget u) OnObjLoad(u);
        for (int i = 0; i < L.tempCount; i++) if (L.GetTemp(i) is IUnitTarget u) OnObjLoad(u);
        return HitResult.Hit;
    }

    public override bool OnFinish(Timer tm, int n)
    {
        ArgumentNullException.ThrowIfNull(tm);
        if (m_Logic != null && FirstLiveIn(m_Logic) == null) StopListening();
        return true;
    }

    void StopListening()
    {
        foreach (var u in m_Watching) u.HealthChanged -= m_OnHealth;
        m_Watching.Clear();
        if (m_Logic != null) m_Logic.ObjLoaded -= m_OnLoad;
        m_Logic = null;
    }

    public void OnObjLoad(IUnitTarget unit)
    {
        if (unit is not Unit u || m_Watching.Contains(u) || !CheckType(u)) return;
        m_Watching.Add(u);
        u.HealthChanged += m_OnHealth ??= OnHealthChanged;
    }

    public bool CheckType(Unit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        var t = FirstLiveIn(unit.L);
        if (t?.whom == null) return false;
        if (campType == 1 && unit.camp != t.whom.camp) return false;
        if (campType == 2 && unit.camp == t.whom.camp) return false;
        if (unitType == 1 && unit.GetMasterIndex() != 0) return false;
        if (unitType == 2 && unit.GetMasterIndex() == 0) return false;
        return true;
    }

    public void OnHealthChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? From)
    {
        if (Unit is IUnitTarget u && !u.IsAlive()) OnTriggerAll(u);
    }

    public override string ToDescString() => Desc("战斗死亡触发效果{0} 内置CD{1}");
}

/// <summary>Fires when the holder starts its ultimate skill.</summary>
public class TriggerUltraSkillEffect : TriggerEffect
{
    CastHandler? m_OnCast;

    protected override void Subscribe(Unit holder) => holder.StartCast += m_OnCast ??= OnStartCast;

    protected override void Unsubscribe(Unit holder) => holder.StartCast -= m_OnCast;

    public void OnStartCast(IUnitTarget self, IUnitTarget? target, ITimerParam? param)
    {
        if (param is ISkill s && s.IsRSkill() && self is IValueProcessor p && Holds(p)) OnTriggerUnit(self);
    }

    public override string ToDescString() => Desc("释放手动技能触发效果{0} 内置CD{1}");
}

/// <summary>Fires when a damage of the holder leaves a unit dead.</summary>
public class TriggerKilledEffect : TriggerEffect
{
    ValueHandler? m_OnDamage;

    protected override void Subscribe(Unit holder) => holder.DamageChanged += m_OnDamage ??= OnDamageChanged;

    protected override void Unsubscribe(Unit holder) => holder.DamageChanged -= m_OnDamage;

    public void OnDamageChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? To)
    {
        if (To is Unit dead && !dead.IsAlive() && Holds(Unit)) OnTriggerUnit((IUnitTarget)Unit);
    }

    public override string ToDescString() => Desc("杀死敌人触发效果{0} 内置CD{1}");
}

/// <summary>Fires on what the holder takes: damage (1), a state (2), an immunity (3), a shield's absorbing (4), healing (5).</summary>
public class TriggerBeHitEffect : TriggerEffect
{
    public static readonly IReadOnlyList<string> HitTypeName = System.Array.AsReadOnly(new[] { "", "受到伤害", "进入效果", "免疫效果", "伤害吸收", "受到治疗" });
    public int hitType;
    public int hitValue;
    ValueHandler? m_OnHealth;
    StateHandler? m_OnState;
    StateHandler? m_OnImmune;

    /// <summary>Never a hit: a sub-skill with only this effect hits nobody.</summary>
    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        base.Execute(Who, Whom);
        return HitResult.None;
    }

    protected override void Subscribe(Unit holder)
    {
        switch (hitType)
        {
            case 1 or 4 or 5: holder.HealthChanged += m_OnHealth ??= OnHealthChanged; break;
            case 2: holder.StateChanged += m_OnState ??= OnStateChanged; break;
            case 3: holder.StateImmuned += m_OnImmune ??= OnStateImmuned; break;
        }
    }

    protected override void Unsubscribe(Unit holder)
    {
        holder.HealthChanged -= m_OnHealth;
        holder.StateChanged -= m_OnState;
        holder.StateImmuned -= m_OnImmune;
    }

    public void OnHealthChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? From)
    {
        ArgumentNullException.ThrowIfNull(Param);
        if (Param.type < 0 || !Holds(Unit)) return;
        bool fire = hitType switch
        {
            1 => hitValue == 0 || ((int)Param.type == hitValue && Param.value < 0),
            4 => Param.absorb > 0,
            5 => Param.type == DM_Type.HEAL && Param.value > 0,
            _ => false,
        };
        if (fire) OnTriggerUnit((IUnitTarget)Unit);
    }

    public void OnStateChanged(IUnitTarget self, StateEffect Eff, int n, IUnitTarget? from)
    {
        ArgumentNullException.ThrowIfNull(Eff);
        if (n > 0 && (int)Eff.state == hitValue && Holds(self as IValueProcessor)) OnTriggerUnit(self);
    }

    public void OnStateImmuned(IUnitTarget self, StateEffect Eff, int n, IUnitTarget? from)
    {
        ArgumentNullException.ThrowIfNull(Eff);
        if ((int)Eff.state == hitValue && Holds(self as IValueProcessor)) OnTriggerUnit(self);
    }

    public override string ToDescString() =>
        string.Format(CultureInfo.InvariantCulture, "受到伤害&效果{0}->{1} 触发效果{2} 内置CD{3}", NameOf(HitTypeName, hitType), hitValue, effectId, interval);

    internal static string NameOf(IReadOnlyList<string> names, int i) => i >= 0 && i < names.Count ? names[i] : i.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Fires on what the holder deals: damage (1), a state given (2) or resisted (3), healing (5). For
/// states it fires for the unit that caused it, when that unit holds this trigger.
/// </summary>
public class TriggerFunctionEffect : TriggerEffect
{
    public static readonly IReadOnlyList<string> HitTypeName = System.Array.AsReadOnly(new[] { "", "造成伤害", "让进入效果", "让免疫效果", "？伤害吸收？", "给予治疗" });
    public int hitType;
    public int hitValue;
    ValueHandler? m_OnDamage;
    StateHandler? m_OnState;
    StateHandler? m_OnImmune;
    // The units whose state events are followed, while any timer of this effect lasts.
    readonly List<Unit> m_Watching = new();

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        base.Execute(Who, Whom);
        var L = Whom.L;
        if (Whom is not Unit || L == null || hitType is not (2 or 3)) return HitResult.Hit;
        // The units listed now; later ones are not followed.
        for (int i = 0; i < L.objCount; i++)
        {
            if (L.GetObj(i) is not Unit u || m_Watching.Contains(u)) continue;
            m_Watching.Add(u);
            if (hitType == 2) u.StateChanged += m_OnState ??= OnStateChanged;
            else u.StateImmuned += m_OnImmune ??= OnStateImmuned;
        }
        return HitResult.Hit;
    }

    public override bool OnFinish(Timer tm, int n)
    {
        base.OnFinish(tm, n);
        if (m_Watching.Count == 0 || FirstLiveIn(m_Watching[0].L) != null) return true;
        foreach (var u in m_Watching)
        {
            u.StateChanged -= m_OnState;
            u.StateImmuned -= m_OnImmune;
        }
        m_Watching.Clear();
        return true;
    }

    protected override void Subscribe(Unit holder)
    {
        if (hitType is 1 or 5) holder.DamageChanged += m_OnDamage ??= OnDamageChanged;
    }

    protected override void Unsubscribe(Unit holder) => holder.DamageChanged -= m_OnDamage;

    public void OnDamageChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? To)
    {
        ArgumentNullException.ThrowIfNull(Param);
        if (Param.type < 0 || !Holds(Unit)) return;
        bool fire = hitType switch
        {
            1 => Param.value > 0 && (hitValue == 3 || (int)Param.type == hitValue),
            5 => Param.value < 0 && Param.type == DM_Type.HEAL,
            _ => false,
        };
        if (fire) OnTriggerUnit((IUnitTarget)Unit);
    }

    public void OnStateChanged(IUnitTarget self, StateEffect Eff, int n, IUnitTarget? from)
    {
        ArgumentNullException.ThrowIfNull(Eff);
        if (n > 0 && (int)Eff.state == hitValue) OnTriggerUnit(from);
    }

    public void OnStateImmuned(IUnitTarget self, StateEffect Eff, int n, IUnitTarget? from)
    {
        ArgumentNullException.ThrowIfNull(Eff);
        if ((int)Eff.state == hitValue) OnTriggerUnit(from);
    }

    public override string ToDescString() =>
        string.Format(CultureInfo.InvariantCulture, "造成伤害&效果{0}->{1} 触发效果{2} 内置CD{3}", TriggerBeHitEffect.NameOf(HitTypeName, hitType), hitValue, effectId, interval);
}

/// <summary>Fires once the set-up frame has passed, while the holder lives below a health rate.</summary>
public class TriggerPhantomEffect : HealthTriggerEffect
{
    public int setupFrame;
    public float healthParam;

    public override void OnHealthChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? From)
    {
        ArgumentNullException.ThrowIfNull(Unit);
        var u = (IUnitTarget)Unit;
        if ((u.L?.frameIndex ?? 0) > setupFrame && Unit.Health.current > 0 && Unit.Health.rate < healthParam && Holds(Unit))
            OnTriggerUnit(u);
    }

    public override string ToDescString() => Desc("神器触发效果{0} 内置CD{1}");
}

/// <summary>Fires on critical hits the holder deals (selType 1, per timer cooldown) or takes (2, no cooldown).</summary>
public class TriggerCritEffect : TriggerEffect
{
    /// <summary>1: the other unit receives the firing; else the holder.</summary>
    public int hitType;
    public int selType;
    ValueHandler? m_OnDamage;
    ValueHandler? m_OnHealth;

    protected override void Subscribe(Unit holder)
    {
        if (selType == 1) holder.DamageChanged += m_OnDamage ??= OnDamageChanged;
        else if (selType == 2) holder.HealthChanged += m_OnHealth ??= OnHealthChanged;
    }

    protected override void Unsubscribe(Unit holder)
    {
        holder.DamageChanged -= m_OnDamage;
        holder.HealthChanged -= m_OnHealth;
    }

    public void OnDamageChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? To)
    {
        ArgumentNullException.ThrowIfNull(Param);
        if (!Param.crit || Unit is not IUnitTarget holder) return;
        // A cooling timer is passed over; another of the same record may still fire.
        bool stamped = StampOn(holder, typeof(TriggerCritEffect), interval, passOverCooling: true) != null;
        var whom = hitType == 1 ? To : holder;
        if (stamped && whom != null) OnEffectExecute(holder, whom);
    }

    public void OnHealthChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? From)
    {
        ArgumentNullException.ThrowIfNull(Param);
        if (!Param.crit || !Holds(Unit)) return;
        var holder = (IUnitTarget)Unit;
        var whom = hitType == 1 ? From : holder;
        if (whom != null) OnEffectExecute(holder, whom);
    }

    public override string ToDescString() =>
        string.Format(CultureInfo.InvariantCulture, "暴击或者被暴击{0}{1}触发效果{2} 内置CD{3}", hitType, selType, effectId, interval);
}

/// <summary>Fires once, when applied to a unit of the given class; on any other it places nothing.</summary>
public class TriggerCareerEffect : TriggerEffect
{
    /// <summary>Read and not used.</summary>
    public int hitType;
    public int careerType;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        if (Whom is not Unit u || u.Data == null || u.Data.charType != careerType) return HitResult.None;
        Place(Who, Whom);
        OnEffectExecute(Who, Whom);
        return HitResult.Hit;
    }

    public override string ToDescString() => Desc("职业触发效果{0} 内置CD{1}");
}

/// <summary>The holder casts the skill the moment it dies, whatever effectType says.</summary>
public class DeathRattleEffect : HealthTriggerEffect
{
    public override void OnHealthChanged(IValueProcessor Unit, ValueInf Param, IUnitTarget? From)
    {
        if (Unit is not Unit holder || holder.IsAlive() || !Holds(Unit)) return;
        holder.CastSkill(GetSkill(holder.index));
    }

    public override string ToDescString() => Desc("死亡触发效果{0} 内置CD{1}");
}
