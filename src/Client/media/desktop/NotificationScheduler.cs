using System.Collections.Concurrent;
using Process = System.Diagnostics.Process;
using System.Globalization;
using Kiln;

namespace Tovrik.Platform.Desktop;

/// <summary>
/// The desktop's local notifications: each is due on the engine's real-time clock, daily at a local hour
/// of day (the next one in local time) or once after a number of seconds. A due notification writes a log
/// line and, when the desktop notifier "notify-send" is on the path, shows a desktop notification.
/// </summary>
public sealed class NotificationScheduler
{
    public const string Notifier = "notify-send";

    public sealed class Entry
    {
        public int id;
        public string? title, icon, message;
        public bool daily;
        public float hour;

        /// <summary>Real time since start-up (seconds) when it is due.</summary>
        public double due;
    }

    private readonly List<Entry> m_Entries = new();
    private readonly ConcurrentQueue<string> m_Warnings = new();
    private readonly List<Task> m_Shows = new();

    /// <summary>The wall clock that daily hours are counted on.</summary>
    public Func<DateTimeOffset> now = () => DateTimeOffset.Now;

    /// <summary>The local time zone of the daily hours.</summary>
    public TimeZoneInfo zone = TimeZoneInfo.Local;

    /// <summary>Where the notifier is looked for (null: the PATH variable).</summary>
    public string? searchPath;

    /// <summary>How long a notifier may run before it is ended.</summary>
    public TimeSpan notifierTimeout = TimeSpan.FromSeconds(10);

    public IReadOnlyList<Entry> scheduled => m_Entries;

    /// <summary>Notifier runs still going (tests wait on them).</summary>
    public Task WhenShown()
    {
        lock (m_Shows) return Task.WhenAll(m_Shows.ToArray());
    }

    /// <summary>Seconds until the entry of that id is due, or null when none is scheduled.</summary>
    public double? DueIn(int id)
    {
        var e = m_Entries.Find(x => x.id == id);
        return e == null ? null : e.due - Time.realtimeSinceStartupAsDouble;
    }

    public bool ScheduleDaily(int id, string? title, string? icon, string? message, float hour)
    {
        if (!(hour >= 0f && hour < 24f))
        {
            LogMgr.Always(LogType.Warning, "[LocalNotification] Wrong hour = " + hour.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        Add(new Entry { id = id, title = title, icon = icon, message = message, daily = true, hour = hour, due = NextDaily(hour) });
        return true;
    }

    public bool ScheduleOnce(int id, string? title, string? icon, string? message, int seconds)
    {
        if (seconds < 0)
        {
            LogMgr.Always(LogType.Warning, "[LocalNotification] Wrong seconds = " + seconds.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        Add(new Entry { id = id, title = title, icon = icon, message = message, due = Time.realtimeSinceStartupAsDouble + seconds });
        return true;
    }

    public void CancelAll() => m_Entries.Clear();

    // A new request with an id already scheduled replaces it, as the phone's notification ids do.
    private void Add(Entry e)
    {
        m_Entries.RemoveAll(x => x.id == e.id);
        m_Entries.Add(e);
    }

    /// <summary>Real time when the next local <paramref name="hour"/> of day comes.</summary>
    private double NextDaily(float hour)
    {
        var at = TimeZoneInfo.ConvertTime(now(), zone);
        var wall = at.DateTime.Date.AddHours(hour);
        if (wall <= at.DateTime) wall = wall.AddDays(1);
        var next = new DateTimeOffset(wall, zone.GetUtcOffset(wall));
        return Time.realtimeSinceStartupAsDouble + (next - at).TotalSeconds;
    }

    /// <summary>Main thread, every frame: shows what is due and logs what the notifier reported.</summary>
    public void Tick()
    {
        while (m_Warnings.TryDequeue(out var w)) LogMgr.Always(LogType.Warning, w);
        // Idle (nothing scheduled) it does no more than that.
        if (m_Entries.Count == 0) return;
        double t = Time.realtimeSinceStartupAsDouble;
        for (int i = 0; i < m_Entries.Count;)
        {
            var e = m_Entries[i];
            if (e.due > t) { i++; continue; }
            Show(e);
            if (e.daily) { e.due = NextDaily(e.hour); i++; }
            else m_Entries.RemoveAt(i);
        }
    }

    private void Show(Entry e)
    {
        LogMgr.Always(LogType.Log, string.Format(CultureInfo.InvariantCulture, "notification {0}: {1} | {2}", e.id, e.title, e.message));
        string? notifier = ExternalProgram.Find(Notifier, searchPath);
        if (notifier == null) return;
        var args = new List<string> { "--app-name=" + Application.productName };
        if (!string.IsNullOrEmpty(e.icon)) args.Add("--icon=" + e.icon);
        // The texts come after "--", so no title can be read as an option.
        args.Add("--");
        args.Add(string.IsNullOrEmpty(e.title) ? Application.productName : e.title);
        args.Add(e.message ?? "");
        var task = Task.Run(() => RunNotifier(notifier, args, e.id));
        lock (m_Shows)
        {
            m_Shows.RemoveAll(s => s.IsCompleted);
            m_Shows.Add(task);
        }
    }

    private void RunNotifier(string notifier, List<string> args, int id)
    {
        Process p;
        try
        {
            p = ExternalProgram.Start(notifier, args, readError: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            m_Warnings.Enqueue("notification " + id + ": " + Notifier + " could not start: " + ex.Message);
            return;
        }
        using (p)
        {
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(notifierTimeout))
            {
                ExternalProgram.End(p);
                m_Warnings.Enqueue("notification " + id + ": " + Notifier + " did not finish in time");
                return;
            }
            ExternalProgram.Forget(p.Id);
            if (p.ExitCode != 0)
            {
                string why = error.Wait(1000) ? error.Result.Trim() : "";
                m_Warnings.Enqueue("notification " + id + ": " + Notifier + " failed (exit " + p.ExitCode + ")" + (why.Length > 0 ? ": " + why : ""));
            }
        }
    }
}
