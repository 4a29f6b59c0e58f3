namespace Tovrik;

/// <summary>A routine wait on real time, unaffected by the game time scale and by pauses.</summary>
public class WaitForRealtime : Kiln.CustomYieldInstruction
{
    private readonly float m_Length;
    private double m_Seconds;

    public WaitForRealtime(float seconds)
    {
        m_Length = seconds;
        m_Seconds = Kiln.Time.realtimeSinceStartupAsDouble + seconds;
    }

    /// <summary>Counts the same wait again from now: a repeating timer yields one wait every time.</summary>
    internal void Restart() => m_Seconds = Kiln.Time.realtimeSinceStartupAsDouble + m_Length;

    public override bool keepWaiting => m_Seconds > Kiln.Time.realtimeSinceStartupAsDouble;
}
