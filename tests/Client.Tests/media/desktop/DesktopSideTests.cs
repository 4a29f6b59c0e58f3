/*
 * Drives notification and SDK calls through Android into an installed DesktopSide and checks the
 * log lines, the arguments a fake notifier receives and what stays scheduled. Due times run on the
 * manual clock, which Advance moves before running one frame, while the notifier is a real process
 * that finishes in its own time. A test must therefore go through WaitForNotifier before it looks
 * at the argument file or at failure warnings. The constructor resets the shared engine before
 * installing the side, and Dispose uninstalls the side before it resets the engine again.
 */
using Client.Tests.Core;
using Kiln;
using Tovrik.Platform;
using Tovrik.Platform.Desktop;

namespace Client.Tests.Media.Desktop;

/// <summary>The desktop's stand-in for the phone's Java side, reached through the bridge, on a stepped clock.</summary>
// The notifier stand-in is a shell script.
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection("Engine")]
public sealed class DesktopSideTests : IDisposable
{
    private readonly ManualClock m_Clock = new(0);
    private readonly LogCapture m_Log;
    private readonly string m_Bin;
    private readonly DesktopSide m_Side;
    private readonly Android m_Plat = new();
    private static readonly DateTimeOffset s_Morning = new(2026, 3, 10, 6, 0, 0, TimeSpan.Zero);

    public DesktopSideTests()
    {
        Engine.Reset(m_Clock);
        m_Log = new LogCapture();
        m_Bin = Path.Combine(Path.GetTempPath(), "desktop-side-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Bin);
        m_Side = DesktopSide.Install();
        // The folder holds no notifier until FakeNotifier writes one, which is what the test
        // without a notifier relies on.
        m_Side.notifications.searchPath = m_Bin;
        m_Side.notifications.zone = TimeZoneInfo.Utc;
        // Wall time is 06:00 UTC plus engine time, so one Advance moves both: after 5400 s the
        // scheduler sees 07:30.
        m_Side.notifications.now = () => s_Morning.AddSeconds(Time.realtimeSinceStartupAsDouble);
    }

    public void Dispose()
    {
        m_Side.Uninstall();
        m_Log.Dispose();
        Engine.Reset();
        try { Directory.Delete(m_Bin, true); } catch (IOException) { }
    }

    private string ArgsFile => Path.Combine(m_Bin, "args");

    /// <summary>A notifier on the search path that writes its arguments one per line, then exits with <paramref name="exit"/>.</summary>
    private void FakeNotifier(int exit)
    {
        string file = Path.Combine(m_Bin, NotificationScheduler.Notifier);
        // Quoting "$@" keeps an argument with spaces on one line, and > replaces the file on each
        // run. The error text is written even for exit 0, so a successful run also shows that
        // output on stderr alone raises no warning.
        File.WriteAllText(file, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"" + ArgsFile + "\"\necho 'no notification daemon' >&2\nexit " + exit + "\n");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private void Advance(double seconds)
    {
        m_Clock.Advance(seconds);
        Engine.Step();
    }

    /// <summary>
    /// Waits in real time for at most 20 s and leaves the manual clock alone, so nothing else falls
    /// due meanwhile.
    /// </summary>
    private void WaitForNotifier()
    {
        Assert.True(m_Side.notifications.WhenShown().Wait(TimeSpan.FromSeconds(20)), "the notifier did not finish");
        Engine.Step();
    }

    private IEnumerable<string> Shown => m_Log.Texts.Where(t => t.StartsWith("notification ", StringComparison.Ordinal) && t.Contains(" | ", StringComparison.Ordinal));

    private IEnumerable<string> Warnings => m_Log.Lines.Where(l => l.type == LogType.Warning).Select(l => l.text);

    [Fact]
    public void A_one_time_notification_shows_when_due_with_its_texts_as_plain_arguments()
    {
        FakeNotifier(0);
        // Half an hour is 1800 s exactly; texts that look like options or commands must stay texts.
        m_Plat.ScheduleNotification(new Notice(5, "dialog-information", "--urgency=critical", "hi; rm -rf ~", 0.5f, false));
        Advance(1799);
        Assert.Empty(Shown);
        Advance(1);
        Assert.Equal(new[] { "notification 5: --urgency=critical | hi; rm -rf ~" }, Shown);
        WaitForNotifier();
        // The "--" ends the options, so the title that looks like one reaches the notifier as
        // text.
        Assert.Equal(new[] { "--app-name=" + Application.productName, "--icon=dialog-information", "--", "--urgency=critical", "hi; rm -rf ~" },
            File.ReadAllLines(ArgsFile));
        Assert.Empty(Warnings);
        Assert.Empty(m_Side.notifications.scheduled);
        Advance(3600);
        Assert.Single(Shown);
    }

    [Fact]
    public void Cancelled_notifications_never_show()
    {
        FakeNotifier(0);
        m_Plat.ScheduleNotification(new Notice(1, null, "a", "b", 0.5f, false));
        m_Plat.ScheduleNotification(new Notice(2, null, "c", "d", 7.5f, true));
        Advance(60);
        m_Plat.CancelAllNotification();
        // Without the cancel at 60 s, the first would be due at 1800 s and the daily one at 07:30,
        // which is 5400 s.
        Advance(2 * 86400);
        Assert.Empty(Shown);
        Assert.False(File.Exists(ArgsFile));
    }

    /// <summary>
    /// From 06:00 to 07:30 is 90 minutes, from 08:00 it is 23.5 hours, and hour 0 is the coming
    /// midnight, 18 hours on. A clock standing exactly at the hour counts to the next day, so the
    /// result is 24 hours and not zero.
    /// </summary>
    [Theory]
    [InlineData(6.0, 7.5f, 90 * 60)]
    [InlineData(8.0, 7.5f, 23.5 * 3600)]
    [InlineData(7.5, 7.5f, 24 * 3600)]
    [InlineData(6.0, 0f, 18 * 3600)]
    public void A_daily_notification_is_due_at_the_next_local_hour(double clockHour, float hour, double dueIn)
    {
        m_Side.notifications.now = () => s_Morning.Date.AddHours(clockHour).AddSeconds(Time.realtimeSinceStartupAsDouble);
        m_Plat.ScheduleNotification(new Notice(9, null, "t", "m", hour, true));
        Assert.Equal(dueIn, m_Side.notifications.DueIn(9)!.Value, 3);
    }

    [Fact]
    public void A_daily_notification_shows_every_day()
    {
        m_Plat.ScheduleNotification(new Notice(9, null, "t", "m", 7.5f, true));
        Advance(90 * 60);
        // One second short of a full day after the first showing there must still be one line; the
        // next second brings the second, and the due time starts again at 86400 s.
        Advance(86400 - 1);
        Assert.Single(Shown);
        Advance(1);
        Assert.Equal(2, Shown.Count());
        Assert.Equal(86400, m_Side.notifications.DueIn(9)!.Value, 3);
    }

    [Fact]
    public void Without_a_notifier_only_the_log_line_is_written_and_a_failing_one_warns_once()
    {
        m_Plat.ScheduleNotification(new Notice(1, null, "a", "b", 0.5f, false));
        Advance(1800);
        WaitForNotifier();
        Assert.Single(Shown);
        Assert.Empty(Warnings);

        // The script must be found although the earlier notification had none, so a failed lookup
        // may not be remembered.
        FakeNotifier(3);
        m_Plat.ScheduleNotification(new Notice(2, null, "c", "d", 0.5f, false));
        Advance(1800);
        WaitForNotifier();
        Engine.Step();
        Assert.Equal(2, Shown.Count());
        var w = Assert.Single(Warnings);
        Assert.Contains("failed (exit 3): no notification daemon", w);
    }

    [Fact]
    public void The_desktop_refuses_a_one_time_notification_in_the_past()
    {
        m_Plat.ScheduleNotification(new Notice(1, null, "a", "b", -1f, false));
        Assert.Equal(new[] { "[LocalNotification] Wrong seconds = -3600" }, Warnings);
        Assert.Empty(m_Side.notifications.scheduled);
    }

    [Fact]
    public void The_sdk_exchange_answers_through_the_responder_and_null_without_one()
    {
        Assert.Null(m_Plat.ProcessingData("{\"op\":\"login\"}"));
        string? seen = null;
        m_Side.sdkResponder = json => { seen = json; return "{\"ok\":true}"; };
        Assert.Equal("{\"ok\":true}", m_Plat.ProcessingData("{\"op\":\"login\"}"));
        Assert.Equal("{\"op\":\"login\"}", seen);
        Assert.Equal(0, JavaSide.openHandles);
    }

    [Fact]
    public void A_call_with_the_wrong_argument_types_fails_as_a_missing_java_method()
    {
        var e = Assert.Throws<JavaException>(() => m_Plat.Call(Android.NOTIFICATION_CLASS, "RegOnceNotification", new object?[] { 1, "t", "i", "m", 1.5f }));
        Assert.Contains("RegOnceNotification", e.Message);
        Assert.Empty(m_Side.notifications.scheduled);
        // Handles have to be released on the throwing path too.
        Assert.Equal(0, JavaSide.openHandles);
    }
}
