using Kiln;

namespace TestSupport;

/// <summary>Every test starts from a fresh engine on a stepped clock, with the log captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock clock;
    private readonly LogCapture m_Log;

    /// <param name="step">Seconds the clock advances per frame.</param>
    protected EngineTest(double step = 0.25)
    {
        clock = new ManualClock(step);
        Engine.Reset(clock);
        m_Log = new LogCapture(allThreads: true);
    }

    /// <summary>What the engine logged since the test began, on any thread.</summary>
    protected IReadOnlyList<(string text, string stack, LogType type)> log => m_Log.Entries;

    public virtual void Dispose()
    {
        m_Log.Dispose();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    protected IEnumerable<string> Errors => log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);
}
