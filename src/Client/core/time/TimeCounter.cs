namespace Tovrik.Util;

/// <summary>Accumulates elapsed time and reports each time the period is reached; the overshoot is discarded.</summary>
[Serializable]
public class TimeCounter
{
    // The period is editor data on the components that hold a counter.
    [Kiln.SerializeField] private float m_TimeLimit;
    private float m_TimeCount;

    public TimeCounter() { }

    public TimeCounter(float limit) { m_TimeLimit = limit; }

    public bool Count(float time)
    {
        m_TimeCount += time;
        if (m_TimeCount < m_TimeLimit) return false;
        m_TimeCount = 0;
        return true;
    }
}
