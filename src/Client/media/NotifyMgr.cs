using System.Globalization;
using Kiln;
using Selenic;
using Tovrik.Platform;

/// <summary>
/// Schedules and cancels local notifications, opens alert boxes through the SDK manager's bridge, and tells the
/// scripts of the application's pause and focus changes. Requests come as JSON texts, by message to its object.
/// </summary>
public class NotifyMgr : SceneSingleton<NotifyMgr>
{
    private const string WrongHour = "[LocalNotification] Wrong hour = {0}";

    /// <summary>The script package that receives the application notifications (set in the editor; may be absent).</summary>
    public LuaComponent? ntfLua;

    private bool m_Enabled;

    /// <summary>The SDK manager's bridge; null without one.</summary>
    private static IPlatform? Bridge()
    {
        var sdk = SDKManager.Instance;
        return sdk != null ? sdk.plat : null;
    }

    protected override void Awaking() => AppController.scriptNotice += OnScriptNotice;

    protected override void OnDestroy()
    {
        AppController.scriptNotice -= OnScriptNotice;
        base.OnDestroy();
    }

    private void OnScriptNotice(string method, string msg) => CallScript(ntfLua, method, msg);

    protected override void OnEnable()
    {
        if (m_Enabled) return;
        m_Enabled = true;
        CancelAll();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) CancelAll();
        CallScript(ntfLua, "on_app_pause", paused);
    }

    protected override void OnApplicationFocus(bool focused) => CallScript(ntfLua, "on_app_focus", focused);

    public void AlertMessage(string json) => ToBridge("MessageBox", p => p.MessageBox(json));

    /// <summary>A request {"id", "icon", "title", "message", "hour"}: a notification every day at that local hour, 0 to under 24.</summary>
    public void RegDailyNotification(string json)
    {
        if (Bridge() == null) return;
        if (!ReadHour(json, out var req, out double hour)) return;
        if (!(hour >= 0 && hour < 24))
        {
            LogMgr.W(WrongHour, hour.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (!ReadNotice(req!, (float)hour, true, out var notice)) return;
        ToBridge("ScheduleNotification", p => p.ScheduleNotification(notice!));
    }

    /// <summary>The same request, shown once after "hour" hours from now.</summary>
    public void RegOnceNotification(string json)
    {
        if (Bridge() == null) return;
        if (!ReadHour(json, out var req, out double hour)) return;
        if (!ReadNotice(req!, (float)hour, false, out var notice)) return;
        ToBridge("ScheduleNotification", p => p.ScheduleNotification(notice!));
    }

    private static void CancelAll() => ToBridge("CancelAllNotification", p => p.CancelAllNotification());

    // A request that cannot be read costs one line; nothing is thrown into the message dispatch.
    private static bool ReadHour(string json, out JsonVariant? req, out double hour)
    {
        hour = 0;
        req = null;
        try
        {
            req = JsonVariant.Parse(json ?? "");
            if (req == null || !req.IsObject) throw new FormatException("not a JSON object");
            hour = (req["hour"] ?? throw new FormatException("no \"hour\"")).GetDouble();
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or InvalidOperationException)
        {
            LogMgr.E("[LocalNotification] bad request: {0}", e.Message);
            return false;
        }
    }

    private static bool ReadNotice(JsonVariant req, float hour, bool daily, out Notice? notice)
    {
        notice = null;
        try
        {
            string? message = Text(req["message"]), title = Text(req["title"]), icon = Text(req["icon"]);
            int id = (req["id"] ?? throw new FormatException("no \"id\"")).GetInt32();
            notice = new Notice(id, icon, title, message, hour, daily);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            LogMgr.E("[LocalNotification] bad request: {0}", e.Message);
            return false;
        }
    }

    private static string? Text(JsonVariant? v) => v == null ? null : v.GetString();

    // A failing Java call is logged here, so the script notification that follows still happens.
    private static void ToBridge(string what, Action<IPlatform> call)
    {
        var plat = Bridge();
        if (plat == null) return;
        try
        {
            call(plat);
        }
        catch (JavaException e)
        {
            LogMgr.E("{0}: {1}", what, e.Message);
        }
    }

    /// <summary>Calls a function of a script package with one argument; a script error is logged, not thrown.</summary>
    public static void CallScript(LuaComponent? lua, string method, object? arg)
    {
        if (lua == null) return;
        try
        {
            lua.CallMethod(method, true, 0, arg);
        }
        catch (LuaScriptException e)
        {
            LogMgr.E("{0}: {1}", method, e.Message);
        }
    }
}
