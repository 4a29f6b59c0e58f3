namespace Battle.Timers;

/// <summary>
/// A snapshot of one timer, its objects kept by index; a concrete kind supplies the parameter.
/// The rebuilt timer is handed back, not registered.
/// </summary>
public abstract class TimerSerialize
{
    // An absent object is kept as -1: index 0 is a valid object index.
    const int NONE = -1;

    public string? m_Tag;
    public string? m_Unique;
    public int m_ID;
    public int m_Who;
    public int m_Whom;
    public int m_Beginning;
    public int m_Duration;
    public int m_Interval;
    public int m_Value;
    public int m_Arg;

    public abstract ITimerParam? m_Param { get; }

    protected TimerSerialize(LogicMgr L, Timer tm)
    {
        m_Tag = tm.tag;
        m_Unique = tm.unique;
        m_ID = tm.ID?.index ?? NONE;
        m_Who = tm.who?.index ?? NONE;
        m_Whom = tm.whom?.index ?? NONE;
        m_Beginning = tm.beginning;
        m_Duration = tm.duration;
        m_Interval = tm.interval;
        m_Value = tm.value;
        m_Arg = tm.arg;
    }

    public Timer Unserialize(LogicMgr L)
    {
        var tm = new Timer(Find(L, m_ID), Find(L, m_Who), Find(L, m_Whom), m_Beginning, m_Duration, m_Interval);
        return tm.SetIdentify(m_Tag, m_Unique).SetParam(m_Param, m_Arg).SetValue(m_Value);
    }

    static IUnitTarget? Find(LogicMgr L, int index) => index == NONE ? null : L.FindObj(index) as IUnitTarget;
}
