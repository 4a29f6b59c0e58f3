using System.Globalization;
using Kiln;

namespace Tovrik.Platform;

/// <summary>One local notification.</summary>
public sealed class Notice
{
    public int id;
    public string? icon;
    public string? title;
    public string? message;

    /// <summary>Daily: the local hour of day in [0, 24), fractions allowed. Once: the delay from now, in hours.</summary>
    public float remainingHour;

    public bool daily;

    public Notice(int id, string? icon, string? title, string? message, float remainingHour, bool daily)
    {
        this.id = id;
        this.icon = icon;
        this.title = title;
        this.message = message;
        this.remainingHour = remainingHour;
        this.daily = daily;
    }
}

/// <summary>What the client asks of the phone's side.</summary>
public interface IPlatform
{
    void OnAppLaunch();

    void ScheduleNotification(Notice notice);

    void CancelAllNotification();

    void MessageBox(string json);

    string? ProcessingData(string json);

    void Call(string className, string method, object?[] args);

    T CallR<T>(string className, string method, object?[] args);
}

/// <summary>The phone's Java side: static methods called with the current activity first.</summary>
public sealed class Android : IPlatform
{
    /// <summary>The client's own Java helper classes.</summary>
    public const string UTIL_PKG_NAME = "com.quillmarsh.util";

    /// <summary>The channel SDK.</summary>
    public const string SDK_PKG_NAME = "com.zub.sdk";

    public const string NOTIFICATION_CLASS = UTIL_PKG_NAME + ".XNotification";
    public const string ALERT_CLASS = UTIL_PKG_NAME + ".XAlertDialog";
    public const string SDK_CLASS = SDK_PKG_NAME + ".SDKApi";

    /// <summary>The device's network address: a static method of the helper package's name used as a class.</summary>
    public const string MAC_ADDRESS_METHOD = "GetMacAddress";

    public void OnAppLaunch() { }

    public void CancelAllNotification() => Call(NOTIFICATION_CLASS, "CancelAllNotifications", Array.Empty<object?>());

    /// <summary>The Java side takes title before icon. A one-time delay goes as whole seconds.</summary>
    public void ScheduleNotification(Notice notice)
    {
        if (notice.daily)
        {
            Call(NOTIFICATION_CLASS, "RegDailyNotification", new object?[] { notice.id, notice.title, notice.icon, notice.message, notice.remainingHour });
            return;
        }
        if (!ToSeconds(notice.remainingHour, out int seconds))
        {
            LogMgr.W("[LocalNotification] Wrong hour = {0}", notice.remainingHour.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Call(NOTIFICATION_CLASS, "RegOnceNotification", new object?[] { notice.id, notice.title, notice.icon, notice.message, seconds });
    }

    /// <summary>Hours to whole seconds, in single precision and truncated; false where that leaves the 32-bit range (or NaN) rather than wrapping.</summary>
    public static bool ToSeconds(float hours, out int seconds)
    {
        float s = hours * 3600f;
        seconds = 0;
        // 2^31 is the first float beyond int's range; -2^31 is still inside it.
        if (float.IsNaN(s) || s >= 2147483648f || s < -2147483648f) return false;
        seconds = (int)s;
        return true;
    }

    public void MessageBox(string json) => Call(ALERT_CLASS, "Alert", new object?[] { json });

    public string? ProcessingData(string json) => CallR<string?>(SDK_CLASS, "OnGameMessageReturn", new object?[] { json });

    public void Call(string className, string method, object?[] args)
    {
        Invoke<object?>(className, method, args, false);
    }

    public T CallR<T>(string className, string method, object?[] args) => Invoke<T>(className, method, args, true);

    // Every handle opened here is released, whether the call succeeds or throws.
    private static T Invoke<T>(string className, string method, object?[]? args, bool result)
    {
        using var player = new JavaClass(JavaSide.PlayerClass);
        using var activity = player.GetStatic<JavaObject>(JavaSide.CurrentActivity);
        using var cls = new JavaClass(className);
        int n = args?.Length ?? 0;
        var list = new object?[n + 1];
        list[0] = activity;
        if (n > 0) Array.Copy(args!, 0, list, 1, n);
        if (!result)
        {
            cls.CallStatic(method, list);
            return default!;
        }
        return cls.CallStatic<T>(method, list);
    }
}
