using Kiln;

namespace TestSupport;

/// <summary>Records the engine log entries written while it lives: on the creating thread, or on any.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int m_Thread = Environment.CurrentManagedThreadId;
    private readonly bool m_AllThreads;
    private readonly List<(LogType type, string text)> m_Lines = new();

    public LogCapture(bool allThreads = false)
    {
        m_AllThreads = allThreads;
        Debug.echoToConsole = false;
        Debug.logMessageReceived += OnLog;
    }

    public IReadOnlyList<(LogType type, string text)> Lines
    {
        get { lock (m_Lines) return m_Lines.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.text);

    /// <summary>Warnings, errors and exceptions, each as "Type: text".</summary>
    public IEnumerable<string> Problems => Lines.Where(l => l.type != LogType.Log).Select(l => l.type + ": " + l.text);

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (!m_AllThreads && Environment.CurrentManagedThreadId != m_Thread) return;
        lock (m_Lines) m_Lines.Add((type, condition));
    }

    public void Dispose() => Debug.logMessageReceived -= OnLog;
}
