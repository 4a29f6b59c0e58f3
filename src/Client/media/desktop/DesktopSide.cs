using Kiln;

namespace Tovrik.Platform.Desktop;

/// <summary>
/// What the phone's Java side does for the client, on the desktop: the notification helper's calls go to a
/// scheduler, alert boxes to a dialog drawn by the widget toolkit, and the SDK's data exchange to a responder
/// that tests and tools may set. It runs as an engine backend, so it is ticked every frame and stops with the engine.
/// </summary>
public sealed class DesktopSide : IEngineBackend
{
    /// <summary>The installed side, or null.</summary>
    public static DesktopSide? current { get; private set; }

    public readonly NotificationScheduler notifications = new();

    public readonly AlertDialogs alerts = new();

    /// <summary>Answers "OnGameMessageReturn" (the SDK's data exchange); none answers null.</summary>
    public Func<string?, string?>? sdkResponder;

    /// <summary>Registers the desktop's stand-ins for the client's Java calls and starts ticking them.</summary>
    public static DesktopSide Install()
    {
        current?.Uninstall();
        var side = new DesktopSide();
        string n = Android.NOTIFICATION_CLASS;
        JavaSide.Register(n, "RegDailyNotification", a =>
        {
            Expect(a, n + ".RegDailyNotification", typeof(int), typeof(string), typeof(string), typeof(string), typeof(float));
            side.notifications.ScheduleDaily((int)a[1]!, (string?)a[2], (string?)a[3], (string?)a[4], (float)a[5]!);
            return null;
        });
        JavaSide.Register(n, "RegOnceNotification", a =>
        {
            Expect(a, n + ".RegOnceNotification", typeof(int), typeof(string), typeof(string), typeof(string), typeof(int));
            side.notifications.ScheduleOnce((int)a[1]!, (string?)a[2], (string?)a[3], (string?)a[4], (int)a[5]!);
            return null;
        });
        JavaSide.Register(n, "CancelAllNotifications", a =>
        {
            Expect(a, n + ".CancelAllNotifications");
            side.notifications.CancelAll();
            return null;
        });
        JavaSide.Register(Android.ALERT_CLASS, "Alert", a =>
        {
            Expect(a, Android.ALERT_CLASS + ".Alert", typeof(string));
            side.alerts.Show((string?)a[1]);
            return null;
        });
        JavaSide.Register(Android.SDK_CLASS, "OnGameMessageReturn", a =>
        {
            Expect(a, Android.SDK_CLASS + ".OnGameMessageReturn", typeof(string));
            var r = side.sdkResponder;
            return r == null ? null : r((string?)a[1]);
        });
        JavaSide.Register(Android.UTIL_PKG_NAME, Android.MAC_ADDRESS_METHOD, a =>
        {
            Expect(a, Android.UTIL_PKG_NAME + "." + Android.MAC_ADDRESS_METHOD);
            return MacAddress();
        });
        Engine.AddBackend(side);
        current = side;
        return side;
    }

    /// <summary>The hardware address of the first network interface that is not a loopback one ("aa:bb:…"), or null.</summary>
    public static string? MacAddress()
    {
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Loopback) continue;
                var bytes = nic.GetPhysicalAddress().GetAddressBytes();
                if (bytes.Length == 0) continue;
                return string.Join(":", bytes.Select(b => b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException) { }
        return null;
    }

    /// <summary>Takes the stand-ins away again.</summary>
    public void Uninstall()
    {
        JavaSide.Unregister(Android.NOTIFICATION_CLASS, "RegDailyNotification");
        JavaSide.Unregister(Android.NOTIFICATION_CLASS, "RegOnceNotification");
        JavaSide.Unregister(Android.NOTIFICATION_CLASS, "CancelAllNotifications");
        JavaSide.Unregister(Android.ALERT_CLASS, "Alert");
        JavaSide.Unregister(Android.SDK_CLASS, "OnGameMessageReturn");
        JavaSide.Unregister(Android.UTIL_PKG_NAME, Android.MAC_ADDRESS_METHOD);
        alerts.Clear();
        Engine.RemoveBackend(this);
        if (current == this) current = null;
    }

    // A Java method is found by its argument types too: a call that does not match fails as it would there.
    private static void Expect(object?[] args, string method, params Type[] types)
    {
        bool ok = args.Length == types.Length + 1 && args[0] is JavaObject;
        for (int i = 0; ok && i < types.Length; i++)
        {
            var v = args[i + 1];
            ok = v == null ? !types[i].IsValueType : types[i].IsInstanceOfType(v);
        }
        if (!ok) throw new JavaException("no " + method + " taking (activity" + string.Concat(types.Select(t => ", " + t.Name)) + ")");
    }

    void IEngineBackend.BeginFrame() => notifications.Tick();

    void IEngineBackend.Render() { }

    void IEngineBackend.Shutdown() => Uninstall();
}
