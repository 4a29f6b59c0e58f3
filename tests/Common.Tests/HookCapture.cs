using System.Globalization;

namespace Common.Tests;

/// <summary>Records what is written through <see cref="LogHook"/> on the creating thread while it lives.</summary>
public sealed class HookCapture : IDisposable
{
    private static readonly List<HookCapture> s_Active = new();

    private readonly int m_Thread = Environment.CurrentManagedThreadId;
    private readonly List<string> m_Levelled = new();
    private readonly List<string> m_Errors = new();

    static HookCapture()
    {
        LogHook.levelled = (level, format, args) => Each(c => c.m_Levelled.Add(level + " " +
            (args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args))));
        LogHook.error = text => Each(c => c.m_Errors.Add(text));
    }

    public HookCapture()
    {
        lock (s_Active) s_Active.Add(this);
    }

    /// <summary>Levelled lines as the level's letter, a blank and the formatted text.</summary>
    public IReadOnlyList<string> Levelled
    {
        get { lock (s_Active) return m_Levelled.ToArray(); }
    }

    /// <summary>Lines written past the threshold.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (s_Active) return m_Errors.ToArray(); }
    }

    private static void Each(Action<HookCapture> add)
    {
        int thread = Environment.CurrentManagedThreadId;
        lock (s_Active)
            foreach (var c in s_Active)
                if (c.m_Thread == thread) add(c);
    }

    public void Dispose()
    {
        lock (s_Active) s_Active.Remove(this);
    }
}
