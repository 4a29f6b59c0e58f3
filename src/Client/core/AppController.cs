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

    // A script error must not stop the memory release that follows.
    private static void Notify(string name, string msg)
    {
        var ntf = NotifyMgr.Instance;
        if (ntf == null || ntf.ntfLua == null) return;
        try
        {
            ntf.ntfLua.CallMethod(name, true, 0, msg);
        }
        catch (LuaScriptException e)
        {
            LogMgr.E("{0}: {1}", name, e.Message);
        }
    }
}

/// <summary>Build constants.</summary>
public class AppConst
{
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

    protected override void Start()
    {
        if (AssetsMgr.Instance != null) return;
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
/// Carries the platform side's host messages to the object that holds the application controller. On the
/// desktop there is no phone: messages are posted here (from the command line, a key or any thread) and
/// delivered on the main thread at the start of a frame, through the engine's one host-message queue.
/// </summary>
public static class HostMessageBus
{
    /// <summary>The host messages the application controller answers.</summary>
    public static readonly string[] Known = { "OnReceiveMemoryWarning", "OnAlertButtonClick" };

    private static int s_Pending, s_Delivered;

    public static int pending => Volatile.Read(ref s_Pending);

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
            var app = AppController.Instance;
            if (app == null)
            {
                LogMgr.W("host message {0} dropped: no application controller", method);
                return;
            }
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "host message {0}({1})", method, payload));
            app.sceneObject.SendMessage(method, payload, SendMessageOptions.DontRequireReceiver);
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

    /// <summary>Main thread: delivers what is queued now instead of at the next frame; the count that reached the controller.</summary>
    public static int Deliver()
    {
        int before = s_Delivered;
        Application.DeliverHostMessages();
        return s_Delivered - before;
    }

    internal static void Clear()
    {
        Application.ClearHostMessages();
        Volatile.Write(ref s_Pending, 0);
    }
}
