/*
 * Tests how notification requests, alerts, pause and focus events and SDK messages travel between
 * the host, the managers, the Java side and Lua scripts. The constructor registers Java methods
 * that only record their calls; Managers then starts small scripts and builds the scene object
 * with the managers on it. A test sends a message or an event and compares three records: m_Calls
 * for the Java calls, Trace for what the scripts heard in order, and the log. Managers must run
 * after the constructor's registrations, because enabling the notification manager already calls
 * Java.
 */
using System.Globalization;
using Kiln;
using Tovrik.Platform;

namespace Client.Tests.Media;

/// <summary>The bridge to the phone's side as the notification and SDK managers use it, over a recording Java side.</summary>
[Collection("Engine")]
public sealed class PlatformTests : StartupTest
{
    private readonly List<string> m_Calls = new();

    public PlatformTests()
    {
        foreach (string m in new[] { "RegDailyNotification", "RegOnceNotification", "CancelAllNotifications" })
            Record(Android.NOTIFICATION_CLASS, m);
        Record(Android.ALERT_CLASS, "Alert");
    }

    // Each call is written as Method(activity, value:Type, ...), so order, values and types show.
    private void Record(string cls, string method) => JavaSide.Register(cls, method, a =>
    {
        m_Calls.Add(method + "(" + string.Join(", ", a.Select(Show)) + ")");
        // Puts the Java call into the same trace that the script callbacks write to, so one string
        // shows which came first. Before a Lua state exists there is no trace to write to.
        if (Tovrik.LuaScriptMgr.HasState) Lua("T('java:" + method + "')");
        return null;
    });

    /// <summary>
    /// The order of the arms matters: null has no type to ask for, and numbers are formattable
    /// while strings are not. An int 7 reads 7:Int32 and a float 7.5 reads 7.5:Single in any
    /// culture.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        JavaObject o => o.className,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture) + ":" + v.GetType().Name,
        _ => v + ":" + v.GetType().Name,
    };

    private const string Act = JavaSide.ActivityClass;

    /// <summary>
    /// Starts two scripts that trace their callbacks and returns the notification manager. Passing
    /// false leaves the SDK manager out, which the notification manager needs for any call to Java.
    /// </summary>
    private NotifyMgr Managers(bool withSdk = true)
    {
        Script("app/notify", TraceLib + "PKG['app/notify'] = { on_app_pause = function(p) T('pause:' .. tostring(p)) end, on_app_focus = function(f) T('focus:' .. tostring(f)) end }");
        Script("app/sdk", TraceLib + "PKG['app/sdk'] = { on_sdk_message = function(m) T('sdk:' .. m) end }");
        MainScript("require 'app/notify' require 'app/sdk'");
        StartScripts();
        var go = new SceneObject("Managers");
        // Kept inactive while it is put together, so that the components find their script
        // packages set when they are enabled.
        go.SetActive(false);
        if (withSdk) go.AddComponent<SDKManager>().sdkLua = Package(go, "app/sdk.lua");
        var ntf = go.AddComponent<NotifyMgr>();
        ntf.ntfLua = Package(go, "app/notify.lua");
        go.SetActive(true);
        // Drops what starting up has traced. The recorded Java calls are kept, so m_Calls still
        // holds the cancel made on enabling unless a test clears it.
        Lua("trace = ''");
        return ntf;
    }

    // As on the launch template: the script packages sit on inactive children, so they never start.
    private static LuaComponent Package(SceneObject parent, string script)
    {
        var child = new SceneObject(script);
        child.SetActive(false);
        child.transform.SetParent(parent.transform, false);
        var lua = child.AddComponent<LuaComponent>();
        lua.luaScript = script;
        return lua;
    }

    /// <summary>
    /// Counts errors only; the warnings that refused hours give do not show up here.
    /// </summary>
    private int Errors => log.Lines.Count(l => l.type == LogType.Error);

    /// <summary>
    /// Each row holds the method, its JSON, the Java call expected and the warning expected, null
    /// meaning none. A daily hour must lie from 0 up to but not including 24 and is passed as a
    /// float. A one-time hour becomes whole seconds: 1.5 gives 5400, and a negative one is passed
    /// on. 600000 hours would be 2,160,000,000 s, above the int limit of 2,147,483,647. Texts
    /// missing from the JSON arrive as null, and the title goes before the icon.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Requests => new()
    {
        { "RegDailyNotification", "{\"id\":7,\"icon\":\"i\",\"title\":\"t\",\"message\":\"m\",\"hour\":24}", null, "W [LocalNotification] Wrong hour = 24" },
        { "RegDailyNotification", "{\"id\":7,\"icon\":\"i\",\"title\":\"t\",\"message\":\"m\",\"hour\":-0.5}", null, "W [LocalNotification] Wrong hour = -0.5" },
        { "RegDailyNotification", "{\"id\":7,\"icon\":\"i\",\"title\":\"t\",\"message\":\"m\",\"hour\":0}", $"RegDailyNotification({Act}, 7:Int32, t:String, i:String, m:String, 0:Single)", null },
        { "RegDailyNotification", "{\"id\":7,\"icon\":\"i\",\"title\":\"t\",\"message\":\"m\",\"hour\":7.5}", $"RegDailyNotification({Act}, 7:Int32, t:String, i:String, m:String, 7.5:Single)", null },
        { "RegOnceNotification", "{\"id\":3,\"icon\":\"i\",\"title\":\"t\",\"message\":\"m\",\"hour\":1.5}", $"RegOnceNotification({Act}, 3:Int32, t:String, i:String, m:String, 5400:Int32)", null },
        { "RegOnceNotification", "{\"id\":3,\"icon\":\"i\",\"title\":\"t\",\"message\":\"m\",\"hour\":-1}", $"RegOnceNotification({Act}, 3:Int32, t:String, i:String, m:String, -3600:Int32)", null },
        { "RegOnceNotification", "{\"id\":3,\"hour\":0.5}", $"RegOnceNotification({Act}, 3:Int32, null, null, null, 1800:Int32)", null },
        { "RegDailyNotification", "{\"id\":3,\"hour\":12}", $"RegDailyNotification({Act}, 3:Int32, null, null, null, 12:Single)", null },
        // Beyond the 32-bit range the seconds are refused, not wrapped.
        { "RegOnceNotification", "{\"id\":3,\"hour\":600000}", null, "W [LocalNotification] Wrong hour = 600000" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Notification_requests_reach_the_java_side_in_its_argument_order(string method, string json, string? call, string? warning)
    {
        var ntf = Managers();
        // Removes the cancel call that enabling the manager has recorded, leaving only what the
        // request causes.
        m_Calls.Clear();
        ntf.sceneObject.SendMessage(method, json);
        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, m_Calls);
        if (warning != null) Assert.Contains(warning, log.Texts);
        Assert.Equal(0, Errors);
    }

    /// <summary>
    /// Covers text that is not JSON, a missing id or hour, an array in place of an object, and
    /// fields of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("RegDailyNotification", "not json")]
    [InlineData("RegDailyNotification", "{\"id\":1}")]
    [InlineData("RegDailyNotification", "{\"hour\":3}")]
    [InlineData("RegOnceNotification", "[1,2]")]
    [InlineData("RegOnceNotification", "{\"id\":\"x\",\"hour\":1}")]
    [InlineData("RegOnceNotification", "{\"id\":1,\"title\":{},\"hour\":1}")]
    public void An_unreadable_request_is_logged_once_and_schedules_nothing(string method, string json)
    {
        var ntf = Managers();
        m_Calls.Clear();
        ntf.sceneObject.SendMessage(method, json);
        Assert.Empty(m_Calls);
        Assert.Equal(1, log.Lines.Count(l => l.text.StartsWith("E [LocalNotification] bad request", StringComparison.Ordinal)));
        // The one error counted is the bad request itself, so the failure is not reported a second
        // time further up.
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void Without_an_sdk_manager_notifications_and_alerts_do_nothing()
    {
        var ntf = Managers(withSdk: false);
        ntf.RegDailyNotification("{\"id\":1,\"hour\":3}");
        ntf.RegOnceNotification("{\"id\":1,\"hour\":3}");
        ntf.AlertMessage("{\"message\":\"x\"}");
        Application.SendPause(false);
        // Empty without a clear beforehand: even the cancel on enabling was not made.
        Assert.Empty(m_Calls);
        // The script hears of the resume although no Java call goes with it.
        Assert.Equal("pause:false;", Trace);
    }

    [Fact]
    public void Pause_and_focus_reach_the_scripts_and_a_resume_cancels_notifications_first()
    {
        var ntf = Managers();
        // Enabled for the first time: every notification of an earlier run is cancelled.
        Assert.Equal(new[] { $"CancelAllNotifications({Act})" }, m_Calls);
        ntf.sceneObject.SetActive(false);
        ntf.sceneObject.SetActive(true);
        // Still the single call from the first enabling: switching the object off and on does not
        // cancel again.
        Assert.Single(m_Calls);

        Application.SendPause(true);
        Assert.Equal("pause:true;", Trace);
        Application.SendPause(false);
        // The cancel comes before the callback, so notifications that a script registers on resume
        // are not wiped out by it. Going into pause cancels nothing.
        Assert.Equal("pause:true;java:CancelAllNotifications;pause:false;", Trace);
        Application.SendFocus(false);
        Application.SendFocus(true);
        Assert.Equal("pause:true;java:CancelAllNotifications;pause:false;focus:false;focus:true;", Trace);
    }

    [Fact]
    public void A_failing_java_call_is_logged_and_the_script_still_hears_of_the_resume()
    {
        Managers();
        // Taken away only after the managers are up, so the cancel on enabling succeeds and the
        // one on resume fails.
        JavaSide.Unregister(Android.NOTIFICATION_CLASS, "CancelAllNotifications");
        Application.SendPause(false);
        Assert.Equal("pause:false;", Trace);
        Assert.Contains(log.Texts, t => t.StartsWith("E CancelAllNotification: ", StringComparison.Ordinal) && t.Contains("CancelAllNotifications", StringComparison.Ordinal));
        // Handles are released on the failing path as well.
        Assert.Equal(0, JavaSide.openHandles);
    }

    [Fact]
    public void An_alert_passes_its_json_unchanged()
    {
        var ntf = Managers();
        m_Calls.Clear();
        ntf.sceneObject.SendMessage("AlertMessage", "{\"title\":\"标题\",\"buttons\":[\"a\",\"b\"]}");
        // The doubled braces are the interpolated string's escape for single ones; the JSON
        // arrives as one string argument.
        Assert.Equal(new[] { $"Alert({Act}, {{\"title\":\"标题\",\"buttons\":[\"a\",\"b\"]}}:String)" }, m_Calls);
    }

    [Fact]
    public void Sdk_messages_reach_the_sdk_package_and_the_log_shows_only_their_length()
    {
        Managers();
        const string secret = "token=s3cr3t-login";
        Assert.True(HostMessageBus.Post("OnSDKMessage", secret));
        // Deliver returns how many messages it handed on, here the one posted above.
        Assert.Equal(1, HostMessageBus.Deliver());
        Assert.Equal("sdk:" + secret + ";", Trace);
        // The log line gives the method and the number of characters; the check after it makes
        // sure that no part of the content is written anywhere in the log.
        Assert.Contains("host message OnSDKMessage (" + secret.Length + " characters)", log.Texts);
        Assert.DoesNotContain(log.Texts, t => t.Contains("s3cr3t", StringComparison.Ordinal));
    }

    [Fact]
    public void An_sdk_message_without_an_sdk_manager_is_dropped_with_a_warning()
    {
        Managers(withSdk: false);
        new SceneObject("App").AddComponent<AppController>();
        HostMessageBus.Post("OnSDKMessage", "x");
        HostMessageBus.Deliver();
        Assert.Equal("", Trace);
        Assert.Contains("W host message OnSDKMessage dropped: no receiver", log.Texts);
    }

    [Fact]
    public void Calls_of_pairs_the_java_side_lacks_fail_naming_both_and_release_their_handles()
    {
        var plat = new Android();
        var e = Assert.Throws<JavaException>(() => plat.Call("com.example.Missing", "Nope", new object?[] { 1 }));
        Assert.Contains("com.example.Missing", e.Message);
        Assert.Contains("Nope", e.Message);
        // Fails too, as the constructor registers no method for it.
        Assert.Throws<JavaException>(() => plat.ProcessingData("{}"));
        Assert.Equal(0, JavaSide.openHandles);

        // The activity takes index 0 of the arguments, so the caller's first value is at index 1:
        // 21 comes back as 42.
        JavaSide.Register("com.example.Echo", "Twice", a => (int)a[1]! * 2);
        Assert.Equal(42, plat.CallR<int>("com.example.Echo", "Twice", new object?[] { 21 }));
        Assert.Equal(0, JavaSide.openHandles);
    }
}
