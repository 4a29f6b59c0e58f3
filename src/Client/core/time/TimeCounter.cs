namespace Tovrik.Util;

/// <summary>Accumulates elapsed time and reports each time the period is reached; the overshoot is discarded.</summary>
public class TimeCounter
{
    private readonly float m_TimeLimit;
    private float m_TimeCount;

    public TimeCounter(float limit) { m_TimeLimit = limit; }

    public bool Count(float time)
    {
        m_TimeCount += time;
        if (m_TimeCount < m_TimeLimit) return false;
        m_TimeCount = 0;
        return true;
    }
}
