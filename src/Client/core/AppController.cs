using System.Globalization;
using Kiln;
using Selenic;

/// <summary>
/// Receives the host messages of the platform side (a memory warning, the click on a native alert button),
/// passes them to the scripts and answers a memory warning with a forced release, at most once per interval.
/// </summary>
public class AppController : SceneSingleton<AppController>
{
    /// <summary>Set in the editor; read by the window manager at start-up.</summary>
    public int byteLen;

    /// <summary>The least real time, in seconds, between two forced releases.</summary>
    public float gcInterval = 30f;

    /// <summary>Real time since start-up of the last forced release.</summary>
    public float timeOfLastGC;

    protected override void Awaking()
    {
        timeOfLastGC = -gcInterval;
    }

    public void OnReceiveMemoryWarning(string msg)
    {
        Notify("on_mem_warning", msg);
        float now = Time.realtimeSinceStartup;
        if (now - timeOfLastGC > gcInterval)
        {
            LogMgr.W("内存警告， 强制回收内存");
            ForceGC();
            timeOfLastGC = now;
        }
        else
        {
            LogMgr.W("过于频繁了，等会再回收");
        }
    }

    public void OnAlertButtonClick(string msg) => Notify("on_alert_click", msg);

    /// <summary>Unloads unreferenced assets, then a full collection.</summary>
    public void ForceGC()
    {
        Resources.UnloadUnusedAssets();
        System.GC.Collect();
    }

    /// <summary>A host message for the scripts (function name, text): the notification manager passes it on.</summary>
    public static event Action<string, string>? scriptNotice;

    // A script error must not stop the memory release that follows: the listener logs it.
    private static void Notify(string name, string msg) => scriptNotice?.Invoke(name, msg);
}

/// <summary>Build constants.</summary>
public class AppConst
{
    // Part of the client's published constants; nothing in the client reads the six flags.
    public const bool UsePbc = true;
    public const bool UseLpeg = true;
    public const bool UsePbLua = true;
    public const bool UseCJson = true;
    public const bool UseSproto = true;
    public const bool AutoWrapMode = true;

    /// <summary>The installation data folder followed by "/quern/".</summary>
    public static string luaRootPath => Application.dataPath + "/quern/";
}

/// <summary>The first scene's entry: brings up the asset manager, which starts everything else.</summary>
public class SceneEntry : ScriptBehaviour
{
    public const string TEMPLATE = "AssetsMgr";

    /// <summary>Whether the asset manager above is up already (wired by the set-up); then nothing is instantiated again.</summary>
    public static Func<bool>? assetsRunning;

    protected override void Start()
    {
        if (assetsRunning?.Invoke() == true) return;
        InitEntry();
    }

    /// <summary>
    /// Instantiates the built-in "AssetsMgr" template at the top of the scene; a missing one leaves the tools'
    /// empty object in its place, and nothing starts.
    /// </summary>
    public static void InitEntry()
    {
        GoTools.AddChild((SceneObject?)null, Resources.Load<SceneObject>(TEMPLATE));
    }
}

/// <summary>
/// Carries the platform side's host messages to the objects that receive them: the application controller's
/// object, or the object a receiver was set for (the SDK manager's, for SDK messages). On the desktop there is
/// no phone: messages are posted here (from the command line, a key or any thread) and delivered on the main
/// thread at the start of a frame, through the engine's one host-message queue.
/// </summary>
public static class HostMessageBus
{
    /// <summary>The host messages the client answers.</summary>
    public static string[] Known { get; } = { "OnReceiveMemoryWarning", "OnAlertButtonClick", "OnSDKMessage" };

    /// <summary>
    /// Messages for the object of a set receiver only, never the application controller's. Their payload may
    /// carry secrets (login tokens), so the log shows only its length.
    /// </summary>
    private static readonly string[] s_Private = { "OnSDKMessage" };

    private static readonly Dictionary<string, SceneObject> s_Receivers = new(StringComparer.Ordinal);
    private static int s_Pending, s_Delivered;

    static HostMessageBus() => Engine.AddReset(Clear);

    public static int pending => Volatile.Read(ref s_Pending);

    /// <summary>Sends <paramref name="method"/> to <paramref name="receiver"/> instead of the application controller's object.</summary>
    public static void SetReceiver(string method, SceneObject receiver) => s_Receivers[method] = receiver;

    /// <summary>Queues a host message; false (and nothing queued) for a name the receiver does not know.</summary>
    public static bool Post(string method, string payload)
    {
        if (Array.IndexOf(Known, method) < 0)
        {
            LogMgr.W("unknown host message {0}", method);
            return false;
        }
        payload ??= "";
        Interlocked.Increment(ref s_Pending);
        Application.SendHostMessage(() =>
        {
            Interlocked.Decrement(ref s_Pending);
            var target = Receiver(method);
            if (target == null)
            {
                LogMgr.W("host message {0} dropped: no receiver", method);
                return;
            }
            LogMgr.Always(LogType.Log, Array.IndexOf(s_Private, method) >= 0
                ? string.Format(CultureInfo.InvariantCulture, "host message {0} ({1} characters)", method, payload.Length)
                : string.Format(CultureInfo.InvariantCulture, "host message {0}({1})", method, payload));
            target.SendMessage(method, payload, SendMessageOptions.DontRequireReceiver);
            s_Delivered++;
        });
        return true;
    }

    /// <summary>Parses "Name" or "Name:payload" and posts it.</summary>
    public static bool PostText(string text)
    {
        int colon = text.IndexOf(':');
        return colon < 0 ? Post(text, "") : Post(text.Substring(0, colon), text.Substring(colon + 1));
    }

    /// <summary>Main thread: delivers what is queued now instead of at the next frame; the count that reached a receiver.</summary>
    public static int Deliver()
    {
        int before = s_Delivered;
        Application.DeliverHostMessages();
        return s_Delivered - before;
    }

    private static SceneObject? Receiver(string method)
    {
        if (s_Receivers.TryGetValue(method, out var go)) return go != null ? go : null;
        if (Array.IndexOf(s_Private, method) >= 0) return null;
        var app = AppController.Instance;
        return app != null ? app.sceneObject : null;
    }

    internal static void Clear()
    {
        Application.ClearHostMessages();
        Volatile.Write(ref s_Pending, 0);
        s_Receivers.Clear();
    }
}
