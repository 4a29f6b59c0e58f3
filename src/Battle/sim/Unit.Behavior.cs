/*
 * Drives a unit through one logic frame: OnUpdate checks that it can act, lets
 * SelectSkillAndTarget settle a skill and a target, then measures the range and hands over to
 * CastSkill. The shared state is the attack record, with its waiting, requested and displaced
 * skills, plus the current, main and selected targets. Choices survive from frame to frame until a
 * cast, break or reset clears them, so a unit out of range keeps its skill. OnStart lays the
 * footprint on the map and OnStop takes it off again.
 */
using Battle.Core;

namespace Battle;

/// <summary>The unit as a logic object: its step each frame, its skill order and what a cast costs it.</summary>
public partial class Unit
{
    // One warning per unit for a record whose cycle is empty.
    bool m_WarnedEmptyCycle;

    public virtual void OnStart()
    {
        L?.Map.PutObj(grid, bodyRadius);
        // A phantom form's born effects ran when it was taken; emptied now, its end could not find them.
        if (Data == null || Data.phantomData != null) return;
        var born = Data.BornEffects;
        if (born.Count == 0) return;
        Effect.ExecEffect(this, this, born, true, true);
        // Emptying the record's own list keeps a second start with the same record from running
        // these effects again.
        born.Clear();
    }

    public virtual void OnUpdate()
    {
        if (AtkStat.casting) return;
        CheckViewChanging();
        if (!CanAct())
        {
            // Moves the due frame along with the clock, so the remaining wait is frozen: due at
            // 100 and blocked from frame 90 for 20 frames, the unit becomes due at 120 and still
            // has 10 to wait.
            AtkStat.nextAtk += 1;
            return;
        }
        if (!SelectSkillAndTarget()) return;
        var skill = AtkStat.WillCast!;
        BattleUtil.ClampRange(this, currTarget!, skill, out float range);
        if (range <= skill.rng && CanCast(skill, false)) CastSkill(skill);
    }

    public virtual void OnStop()
    {
        L?.Map.TakeObj(grid, bodyRadius);
        OnDestrut();
    }

    /// <summary>A dead unit stays while its last cast runs.</summary>
    public bool IsUpdatable() => AtkStat.casting || IsAlive();

    /// <summary>
    /// Init stores the start cell before calling this; in the other order the last line would send
    /// the unit back to its previous one.
    /// </summary>
    public virtual void ResetBehavior()
    {
        SetDirty();
        mainTarget = null;
        m_Target = null;
        selectedTarget = null;
        AtkStat.Reset();
        grid = m_RawGrid;
    }

    public bool CanAct() => m_Health.current > 0 && m_State.Count(ES_State.NoAction) == 0;

    public bool CanMove() => AtkStat.movable;

    bool On(ES_State s) => m_State.Count(s) > 0;

    public bool IsSkillReady(DS_Skill? Skill)
    {
        if (Skill == null || On(ES_State.DISARM)) return false;
        // Tested before silence and energy, so for a skill with this tag only disarm matters.
        if (Skill.IsTag(SkillTag.A)) return true;
        if (Skill.silent && On(ES_State.SILENT)) return false;
        if (Skill.IsRSkill()) return m_Energy.rate >= 1;
        return true;
    }

    public bool IsRSkillReady()
    {
        var r = Data?.RSkill;
        return r != null && m_Energy.rate >= 1 && !On(ES_State.DISARM) && (!r.silent || !On(ES_State.SILENT));
    }

    public override bool CanCast(DS_Skill? Skill, bool allowBreak)
    {
        if (Skill == null || !IsSkillReady(Skill)) return false;
        // A player-style request with a living selected target, or allowBreak, passes even during
        // a cast and before the due frame; readiness was still required above.
        if ((AtkStat.AskToCast != null && BattleUtil.IsAlive(selectedTarget)) || allowBreak) return true;
        if (AtkStat.casting) return false;
        // Combo parts and skills with this tag ignore the due frame, but not a running cast.
        if (Skill.IsCombo || Skill.IsTag(SkillTag.S)) return true;
        return (L?.frameIndex ?? 0) >= AtkStat.nextAtk;
    }

    public bool CanCastRSkill() => m_Energy.rate == 1 && !On(ES_State.VANISH) && CanCast(Data?.RSkill, true);

    bool AutoFight => L != null && L.IsAutoFight(camp);

    public void AutoSelectRSkill()
    {
        var will = AtkStat.WillCast;
        if (!AutoFight || AtkStat.casting || (will != null && will.IsCombo) || m_Energy.rate != 1) return;
        AtkStat.WillCast = Data?.RSkill;
        // Dropping the target makes the next selection search one suited to the new skill.
        m_Target = null;
    }

    public virtual void SetNextSkill(DS_Skill skill, int frame)
    {
        AtkStat.WillCast = skill;
        AtkStat.nextAtk = frame;
    }

    /// <summary>The next skill of the order: the displaced choice, the opening once, the ultimate when due, then the cycle.</summary>
    public DS_Skill? SelectSkill()
    {
        var atk = AtkStat;
        // A choice pushed aside by a request comes back first, without advancing the order, so its
        // turn is not lost.
        if (atk.Cached != null)
        {
            atk.WillCast = atk.Cached;
            atk.Cached = null;
        }
        if (atk.WillCast != null) return atk.WillCast;
        var data = Data;
        if (data == null) return null;
        var skills = data.Skills;
        var begin = data.BeginSeq;
        var cycle = data.SkillSeq;
        int i = atk.nCast, b = begin.Count, c = cycle.Count;
        DS_Skill? answer = null;
        // Null and passive entries are stepped over within the same call, so one bad entry costs
        // no turn.
        while (i < b && answer == null)
        {
            var s = Entry(skills, begin[i]);
            i++;
            if (s == null) continue;
            if (s.IsTag(SkillTag.P)) Log.E(this, "{0}被动技能{1}出现在施法序列中！", this, s);
            else answer = s;
        }
        if (answer == null)
        {
            // This branch leaves the counter alone, so the cycle later resumes at the entry it
            // would have used now.
            if ((AutoFight || GetMasterIndex() != 0) && IsRSkillReady()) answer = data.RSkill;
            else
            {
                DS_Skill? s;
                if (c == 0)
                {
                    // A record without a cycle falls back to the normal attack.
                    if (!m_WarnedEmptyCycle) Log.W(this, "{0}的施法循环为空，使用普通攻击", this);
                    m_WarnedEmptyCycle = true;
                    s = data.ASkill;
                }
                else s = Entry(skills, cycle[(i - b) % c]) ?? data.ASkill;
                if (s != null && s.IsTag(SkillTag.P))
                {
                    Log.E(this, "{0}被动技能{1}出现在施法序列中！", this, s);
                    s = null;
                }
                // Also catches the null left by a passive entry. The counter still advances, so an
                // unready entry is passed over, not retried. With 2 opening and 3 cycle entries,
                // counts 2, 3, 4 and 5 read cycle entries 0, 1, 2 and 0.
                if (!IsSkillReady(s)) s = data.ASkill;
                i++;
                answer = s;
            }
        }
        atk.nCast = i;
        return answer;
    }

    // Negative indexes and indexes past the list count as no entry.
    static DS_Skill? Entry(List<DS_Skill?> skills, int k) => k >= 0 && k < skills.Count ? skills[k] : null;

    /// <summary>Settles the skill to cast next and its target; true when both are set.</summary>
    public bool SelectSkillAndTarget()
    {
        var atk = AtkStat;
        if (atk.AskToCast != null)
        {
            if (IsSkillReady(atk.AskToCast) && BattleUtil.IsAlive(selectedTarget))
            {
                // Swaps only once; on later frames the request is already the waiting skill and
                // must not be cached over the displaced one.
                if (atk.WillCast != atk.AskToCast)
                {
                    atk.Cached = atk.WillCast;
                    atk.WillCast = atk.AskToCast;
                    m_Target = selectedTarget;
                }
            }
            else
            {
                atk.AskToCast = null;
                selectedTarget = null;
            }
        }
        if (atk.WillCast == null)
        {
            atk.WillCast = SelectSkill();
            m_Target = null;
        }
        if (atk.WillCast == null) return false;
        // A target that is still selectable is kept; searching anew each frame could make the unit
        // switch between targets.
        if (m_Target == null || !m_Target.IsSelectable(this))
        {
            if (mainTarget != null && !mainTarget.IsAlive()) mainTarget = null;
            m_Target = SelectTarget(atk.WillCast, mainTarget);
        }
        return atk.WillCast != null && m_Target != null;
    }

    /// <summary>
    /// A null argument falls back to the unit's own main target, so callers cannot search without
    /// it while one is set.
    /// </summary>
    public override IUnitTarget? SelectTarget(DS_Skill? WillCast, IUnitTarget? mainTar) => base.SelectTarget(WillCast, mainTar ?? mainTarget);

    public override void CastSkill(DS_Skill? Skill)
    {
        if (Skill == null) return;
        if (IsAlive())
        {
            // The target goes by reference, so the lines below read whatever the cast left in it.
            bool started = BattleUtil.Cast(this, Skill, ref m_Target);
            if (started && Skill.IsRSkill())
                OnEnergyChanged(ValueInf.Set(-m_Energy.limit, DM_Type.NONE, 0, false, null, null), this);
            // A living main target is never replaced here; neutral and own-camp targets do not
            // qualify.
            if (!BattleUtil.IsAlive(mainTarget) && Skill.IsTag(SkillTag.A) && m_Target != null && m_Target.camp != 0 && m_Target.camp != camp)
                mainTarget = m_Target;
        }
        else BattleUtil.CastOnBackground(this, Skill, SelectTarget(Skill, mainTarget));
    }

    public override void BreakCasting()
    {
        base.BreakCasting();
        m_Target = null;
    }

    public void CheckViewChanging()
    {
        var v = view;
        if (v == null) return;
        if (!string.Equals(v.Name, Data?.model, StringComparison.Ordinal)) ViewLoader?.Invoke(this);
    }

    /// <summary>
    /// Role compares its distance with this to decide between chasing its main target and merely
    /// shifting position.
    /// </summary>
    public float GetAlertRange(IUnitTarget target) => BattleUtil.HitRadius(target) + (Data?.Attr?.atkRadius ?? 0f);

    /// <summary>
    /// With no living main target, whatever the unit currently aims at counts as main.
    /// </summary>
    public bool IsMainTarget() => !BattleUtil.IsAlive(mainTarget) || m_Target == mainTarget;

    public bool IsComboSkill()
    {
        // The running cast takes precedence over the waiting skill; Role keeps its current target
        // while this holds.
        var s = AtkStat.m_Cast ?? AtkStat.WillCast;
        return s != null && (s.Combo != null || s.IsCombo);
    }
}
