namespace Tovrik;

/// <summary>A routine wait on real time, unaffected by the game time scale and by pauses.</summary>
public class WaitForRealtime : Kiln.CustomYieldInstruction
{
    private readonly double m_Seconds;

    public WaitForRealtime(float seconds)
    {
        m_Seconds = Kiln.Time.realtimeSinceStartupAsDouble + seconds;
    }

    public override bool keepWaiting => m_Seconds > Kiln.Time.realtimeSinceStartupAsDouble;
}
