using Timer = Battle.Timers.Timer;

namespace Battle;

/// <summary>
/// A temporary copy of the target (or of the source) on the target's cell, fighting for the source's
/// camp in one of its summon slots; the referenced group then runs from the source onto the copy.
/// </summary>
public class CloneEffect : ReferenceEffect
{
    /// <summary>2: the copy has no ultimate; 3: no skills at all; else all of them.</summary>
    public int cloneType;
    /// <summary>1: a copy of the target; else of the source.</summary>
    public int targetType;
    /// <summary>Seconds.</summary>
    public float time;

    public override bool targetIsUnit => false;

    public override HitResult Execute(IUnitTarget Who, IUnitTarget Whom)
    {
        ArgumentNullException.ThrowIfNull(Who);
        ArgumentNullException.ThrowIfNull(Whom);
        var cell = Whom.grid;
        var copied = targetType == 1 ? Whom : Who;
        DS_Data? data = null;
        if (copied is Unit c && c.Data != null)
        {
            // A fresh record, stripped through its setters: the copied unit keeps its skills.
            data = DS_Data.TryLoad(c, c.index, c.Data.id);
            if (data != null && cloneType == 3)
            {
                data.RSkill = null;
                data.Skills = new List<DS_Skill?>();
            }
            else if (data != null && cloneType == 2) data.RSkill = null;
        }
        if (Who is not Unit master) return HitResult.Hit;
        var copy = Summoning.Place(master, data, cell, time, this, BattleUtil.UnitKey("Clone", copied));
        if (copy != null) ExecuteEffect(Who, copy);
        return HitResult.Hit;
    }

    public override void InitWithTimer(Timer tm, int arg) => Summoning.InitWithTimer(tm);
}
