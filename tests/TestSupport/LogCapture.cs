using Kiln;

namespace TestSupport;

/// <summary>Records the engine log entries written while it lives: on the creating thread, or on any.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int m_Thread = Environment.CurrentManagedThreadId;
    private readonly bool m_AllThreads;
    private readonly List<(string text, string stack, LogType type)> m_Entries = new();

    public LogCapture(bool allThreads = false)
    {
        m_AllThreads = allThreads;
        Debug.echoToConsole = false;
        Debug.logMessageReceived += OnLog;
    }

    /// <summary>Every entry with its stack (empty when the log had none).</summary>
    public IReadOnlyList<(string text, string stack, LogType type)> Entries
    {
        get { lock (m_Entries) return m_Entries.ToArray(); }
    }

    public IReadOnlyList<(LogType type, string text)> Lines => Entries.Select(e => (e.type, e.text)).ToArray();

    public IEnumerable<string> Texts => Entries.Select(e => e.text);

    /// <summary>The texts of one type, each followed by its stack on the next lines when it has one.</summary>
    public string[] WithStacks(LogType type) =>
        Entries.Where(e => e.type == type).Select(e => e.stack.Length == 0 ? e.text : e.text + "\n" + e.stack).ToArray();

    /// <summary>Warnings, errors and exceptions, each as "Type: text".</summary>
    public IEnumerable<string> Problems => Lines.Where(l => l.type != LogType.Log).Select(l => l.type + ": " + l.text);

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (!m_AllThreads && Environment.CurrentManagedThreadId != m_Thread) return;
        lock (m_Entries) m_Entries.Add((condition, stackTrace, type));
    }

    // The console echo stays off: tests running beside this one need not flood the output.
    public void Dispose() => Debug.logMessageReceived -= OnLog;
}
