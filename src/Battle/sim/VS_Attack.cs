using Battle.Core;

namespace Battle;

/// <summary>The cast state of a caster: its place in the skill order, the phases of the current cast and the skills chosen.</summary>
public sealed class VS_Attack
{
    public int nCast;
    public int m_CachedCast;
    public float hasten;
    public int lastAtk;
    public int ready;
    public int cast;
    public int casted;
    public int nextAtk;
    public DS_Skill? AskToCast;
    public DS_Skill? WillCast;
    public DS_Skill? m_Cast;
    public DS_Skill? Cached;
    public DS_Skill? m_CachedCache;

    public DS_Skill? Skill { get => m_Cast; set => m_Cast = value; }

    public bool casting => m_Cast != null;

    /// <summary>Idle, or casting a channelled skill that allows moving.</summary>
    public bool movable => m_Cast == null || m_Cast.hold > 0;

    public bool silenced => m_Cast != null && !m_Cast.IsTag(SkillTag.A) && m_Cast.silent;

    /// <summary>
    /// Starts a cast with its phases scaled by <paramref name="hasten"/>. The record's own
    /// gcd only switches the wait for the next cast on; its length is the larger of the
    /// scaled whole cast and <paramref name="gcd"/>.
    /// </summary>
    public void Start(DS_Skill skill, float hasten, int frame, int gcd)
    {
        this.hasten = hasten;
        ready = Hasten(skill.ready);
        cast = Hasten(skill.cast);
        int c = Hasten(skill.casted);
        casted = c + Hasten(Math.Abs(skill.hold));
        lastAtk = frame;
        nextAtk = frame + (skill.gcd >= 1 ? Math.Max(c, gcd) : 0);
        m_Cast = skill;
        AskToCast = null;
        WillCast = skill.Combo;
    }

    public int Hasten(int value) => BattleNum.HalfUpToInt(value * hasten);

    /// <summary>The cast has taken effect.</summary>
    public void Post() => cast = 0;

    /// <summary>The cast is over.</summary>
    public void Stop() => m_Cast = null;

    /// <summary>Clears the order and the chosen skills; the speed factor and phase lengths stay.</summary>
    public void Reset()
    {
        nCast = 0;
        m_CachedCast = 0;
        lastAtk = 0;
        nextAtk = 0;
        AskToCast = null;
        WillCast = null;
        m_Cast = null;
        Cached = null;
    }

    /// <summary>Parks the skill order so a phantom form starts afresh.</summary>
    public void Save()
    {
        m_CachedCast = nCast;
        nCast = 0;
        m_CachedCache = Cached;
        Cached = null;
        AskToCast = null;
        WillCast = null;
    }

    /// <summary>Resumes the parked skill order.</summary>
    public void Load()
    {
        nCast = m_CachedCast;
        m_CachedCast = 0;
        Cached = m_CachedCache;
        m_CachedCache = null;
        AskToCast = null;
        WillCast = null;
    }

    public override string ToString() => (m_Cast ?? WillCast ?? AskToCast)?.ToString() ?? "NULL";
}

/// <summary>The state counters of a unit, one per state id; a state is on while its counter is above 0.</summary>
public sealed class VS_State
{
    public readonly int[] m_States = new int[(int)ES_State.END];

    public int Count(ES_State state) => m_States[(int)state];

    public int Increase(ES_State state) => ++m_States[(int)state];

    public int Decrease(ES_State state)
    {
        ref int n = ref m_States[(int)state];
        if (n > 0)
            n--;
        return n;
    }
}

/// <summary>The movement state of a role.</summary>
public sealed class VS_Moving
{
    public float speed;
    public ES_Move move;

    public void Init()
    {
        speed = 1f;
        move = ES_Move.STAY;
    }
}

/// <summary>Target references; no battle object carries one.</summary>
public sealed class VS_Target
{
    public IUnitTarget? Current;
    public IUnitTarget? Selected;
    public IUnitTarget? Main;
    public IUnitTarget? m_Locked;

    /// <summary>Empties the first three; the locked target stays.</summary>
    public void Clear()
    {
        Current = null;
        Selected = null;
        Main = null;
    }
}
