using Battle.Timers;
using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>What an effect id resolves to: one effect (a group of itself) or several.</summary>
public interface IEffectGrp
{
    int Count { get; }
    Effect Item(int i);
}

/// <summary>
/// One consequence of a skill. One object serves every application of its record, so it
/// keeps nothing of a single application in its fields.
/// </summary>
public abstract partial class Effect : IEffectGrp, ITimerParam
{
    /// <summary>The sub-skill whose effect list holds this effect; null for effects loaded outside one.</summary>
    public DS_SubSk? UpDS;
    public string? id;
    public string? func;
    public string? fxH;
    /// <summary>Lifetime of a timed effect in logic frames; 0 for instant effects.</summary>
    public int duration;
    public bool hitChk;

    protected Effect() { }

    /// <summary>Copies the owner, id, duration, display name and hit check; the kind keyword stays null.</summary>
    protected Effect(Effect Eff)
    {
        UpDS = Eff.UpDS;
        id = Eff.id;
        duration = Eff.duration;
        fxH = Eff.fxH;
        hitChk = Eff.hitChk;
    }

    public int skillId => UpDS?.id ?? 0;

    public float power => UpDS?.UpDS?.power ?? 0f;

    public string tag => UpDS?.UpDS?.tag ?? SkillTag.N;

    public virtual bool targetIsUnit => true;

    public virtual int Count => 1;

    public virtual Effect Item(int i) => this;

    public virtual void InitWithTimer(Timer tm, int arg) { }

    public override string ToString() => string.Format("<color=yellow>[<{0}>#{1}]</color>", func, id);
}
