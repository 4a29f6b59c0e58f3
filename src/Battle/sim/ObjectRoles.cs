using Battle.Timers;

namespace Battle;

/// <summary>Anything with base and current attributes.</summary>
public interface IAttrObj
{
    DS_Attr IniAttr { get; }
    VS_Attr Attr { get; }
}

/// <summary>A caster of skills, told of every phase of its casts.</summary>
public interface IAttacker
{
    VS_Attack AtkStat { get; }
    void CastSkill(DS_Skill skill);
    void OnStartCast(IUnitTarget? target, ITimerParam? param);
    void OnCastReady(IUnitTarget? target, ITimerParam? param);
    void OnCastPrepare(IUnitTarget? target, ITimerParam? param);
    void OnCastFinish(IUnitTarget? target, ITimerParam? param);
    void OnCastBreak(IUnitTarget? target, ITimerParam? param);
    void OnHitTarget(IUnitTarget? target, ITimerParam? param, HitResult result);
    void OnEffecting(IUnitTarget? target, ITimerParam? param, HitResult result);
    void OnFireMissile(Missile missile);
}

/// <summary>Anything with health and energy; every change arrives with the shared <see cref="ValueInf"/>.</summary>
public interface IValueProcessor
{
    VS_Data Health { get; }
    VS_Data Energy { get; }
    int OnHealthChanged(ValueInf value, IUnitTarget? from);
    int OnEnergyChanged(ValueInf value, IUnitTarget? from);
    int OnDamageChanged(ValueInf value, IUnitTarget? to);
    void SetDirty();
}

/// <summary>A unit with a current target and a chosen next skill.</summary>
public interface IBattleTarget
{
    IUnitTarget? currTarget { get; set; }
    void SetNextSkill(DS_Skill skill, int frame);
}

/// <summary>Hit and effecting events: the caster, its target, the skill part and the outcome.</summary>
public delegate void HitHandler(IUnitTarget self, IUnitTarget? target, ITimerParam? param, HitResult result);

/// <summary>Health, energy and damage events; the change record is valid only while the handler runs.</summary>
public delegate void ValueHandler(IValueProcessor self, ValueInf param, IUnitTarget? from);

/// <summary>Messages between units.</summary>
public delegate void MessageHandler(IUnitTarget self, IUnitTarget? target, string message);
