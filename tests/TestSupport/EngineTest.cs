using Kiln;

namespace TestSupport;

/// <summary>Every test starts from a fresh engine on a stepped clock, with the log captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock clock;
    protected readonly List<(string text, string stack, LogType type)> log = new();
    private readonly LogCallback m_Sink;

    /// <param name="step">Seconds the clock advances per frame.</param>
    protected EngineTest(double step = 0.25)
    {
        clock = new ManualClock(step);
        Engine.Reset(clock);
        Debug.echoToConsole = false;
        m_Sink = (t, s, k) => log.Add((t, s, k));
        Debug.logMessageReceived += m_Sink;
    }

    public virtual void Dispose()
    {
        Debug.logMessageReceived -= m_Sink;
        Engine.Reset();
        Debug.echoToConsole = true;
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    protected IEnumerable<string> Errors => log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);
}
