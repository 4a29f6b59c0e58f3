using System.Globalization;
using Battle.Timers;

namespace Battle;

/// <summary>
/// A battle object that casts skills. Every unit is one; a plain caster is a camp caster, which
/// acts for a whole camp: never stepped, always alive, never selectable, acting only when asked.
/// </summary>
public class Caster : BattleObj, IAttacker, IUnitTarget, IAttrObj
{
    const string CasterName = "|施法者|";

    int m_Camp;
    protected DS_Attr? m_IniAttr;
    protected readonly VS_Attr m_Attr = new();
    readonly VS_Attack m_AtkStat = new();

    /// <summary>The target given with an asked cast.</summary>
    public IUnitTarget? selectedTarget;

    /// <summary>Casts the asked skill; only camp casters have one (queued on the next-frame dispatcher).</summary>
    public readonly Action? ExecCasting;

    public event CastHandler? CastReady;
    public event CastHandler? CastPrepare;
    public event CastHandler? CastFinish;
    public event CastHandler? CastBreak;
    public event CastHandler? StartCast;
    public event HitHandler? Effecting;
    public event HitHandler? HitTarget;
    /// <summary>A role fired a missile; raised before the missile's launch, so a view made here sees it.</summary>
    public event FireHandler? FireMissile;

    /// <summary>The base of every unit.</summary>
    public Caster() { }

    /// <summary>A camp caster on the base attribute record it is given (a reference, never a copy).</summary>
    public Caster(LogicMgr? L, DS_Attr? attr) : base(L)
    {
        m_IniAttr = attr;
        ExecCasting = () => CastSkill(AtkStat.AskToCast);
    }

    public override int camp
    {
        get => m_Camp;
        set
        {
            m_Camp = value;
            if (m_CellCamp != null) UnitCells.Turned(this);
        }
    }

    public DS_Attr IniAttr => m_IniAttr ?? throw new InvalidOperationException(this + " has no base attributes");

    /// <summary>The current attributes; a plain caster never rebuilds them.</summary>
    public virtual VS_Attr Attr => m_Attr;

    public VS_Attack AtkStat => m_AtkStat;

    /// <summary>The attribute block as it is, never rebuilt (digests, debugging).</summary>
    public VS_Attr rawAttr => m_Attr;

    public virtual bool IsTargetInSight(IUnitTarget? target) => true;

    bool IUnitTarget.IsSelectable(IUnitTarget? By) => IsSelectable(By);

    /// <summary>Whether the caster may cast <paramref name="Skill"/> now.</summary>
    public virtual bool CanCast(DS_Skill? Skill, bool allowBreak) => Skill != null;

    /// <summary>Starts the cast through the cast pipeline, which may replace the target by a point.</summary>
    public virtual void CastSkill(DS_Skill? Skill)
    {
        if (Skill == null) return;
        BattleUtil.Cast(this, Skill, ref selectedTarget);
    }

    void IAttacker.CastSkill(DS_Skill skill) => CastSkill(skill);

    /// <summary>Breaks this caster's cast timers, whatever their keys, and forgets what was asked; raises nothing itself.</summary>
    public virtual void BreakCasting()
    {
        L?.Timer.BreakOf(this, TTags.CAST, null);
        m_AtkStat.AskToCast = null;
        m_AtkStat.WillCast = null;
        selectedTarget = null;
    }

    /// <summary>The target for a skill: by its filter, by the caster's own filter, the main target, or the nearest.</summary>
    public virtual IUnitTarget? SelectTarget(DS_Skill? WillCast, IUnitTarget? mainTar)
    {
        if (WillCast == null) return null;
        var a = WillCast.getAutoTar();
        var f = WillCast.tarFilter;
        float r = WillCast.rng;
        if (f != TargetAlg.TARFilter.Default)
        {
            if (a == TARCamp.Self) return this;
            if (TargetAlg.dictTarFilter.TryGetValue(f, out var filter)) return filter(this, a, r);
            return TargetAlg.Nearest(this, a, r);
        }
        switch (a)
        {
            case TARCamp.Harm:
                var ai = m_IniAttr?.ai ?? TargetAlg.TARFilter.Default;
                if (ai != TargetAlg.TARFilter.Default)
                    return TargetAlg.dictTarFilter.TryGetValue(ai, out var own) ? own(this, TARCamp.Harm, float.MaxValue) : null;
                if (mainTar != null && mainTar.IsSelectable(this)) return mainTar;
                return TargetAlg.Nearest(this, TARCamp.Harm, r);
            case TARCamp.Help:
                return TargetAlg.GetWeakestAlly(this);
            case TARCamp.Self:
                return this;
            default:
                return null;
        }
    }

    public virtual void OnStartCast(IUnitTarget? target, ITimerParam? param) => StartCast?.Invoke(this, target, param);
    public virtual void OnCastReady(IUnitTarget? target, ITimerParam? param) => CastReady?.Invoke(this, target, param);
    public virtual void OnCastPrepare(IUnitTarget? target, ITimerParam? param) => CastPrepare?.Invoke(this, target, param);
    public virtual void OnCastFinish(IUnitTarget? target, ITimerParam? param) => CastFinish?.Invoke(this, target, param);
    public virtual void OnCastBreak(IUnitTarget? target, ITimerParam? param) => CastBreak?.Invoke(this, target, param);
    public virtual void OnHitTarget(IUnitTarget? target, ITimerParam? param, HitResult result) => HitTarget?.Invoke(this, target, param, result);
    public virtual void OnEffecting(IUnitTarget? target, ITimerParam? param, HitResult result) => Effecting?.Invoke(this, target, param, result);
    public virtual void OnFireMissile(Missile missile) => FireMissile?.Invoke(this, missile);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}:{1}#{2}]", camp, Name, index);

    /// <summary>The name in the text form: the unit record's name for units.</summary>
    protected virtual string? Name => CasterName;
}
