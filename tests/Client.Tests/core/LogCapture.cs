/*
 * Subscribes to the static Debug.logMessageReceived event when built and unsubscribes in Dispose,
 * so an instance that is not disposed keeps collecting.
 */
using Kiln;

namespace Client.Tests.Core;

/// <summary>Records the engine log entries written on the creating thread while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int m_Thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogType type, string text)> m_Lines = new();

    public LogCapture()
    {
        Debug.echoToConsole = false;
        Debug.logMessageReceived += OnLog;
    }

    public IReadOnlyList<(LogType type, string text)> Lines
    {
        // Returns a copy made under the lock, so a caller can enumerate it while further entries
        // are added.
        get { lock (m_Lines) return m_Lines.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.text);

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId != m_Thread) return;
        lock (m_Lines) m_Lines.Add((type, condition));
    }

    public void Dispose() => Debug.logMessageReceived -= OnLog;
}
