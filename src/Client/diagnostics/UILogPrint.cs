using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kiln;
using Kiln.Widgets;

/// <summary>
/// The developers' console: every line of the engine's log, stamped with the time of day and coloured by its
/// kind, in a text list under <see cref="UI"/>, with the system information drawn over it. It exists only where
/// the data folder has a "debug.cfg". Tab or three fingers show and hide it; four fingers send "F1" to the main
/// script. Lines logged on other threads wait in a queue, in order, for the main thread.
/// </summary>
public partial class UILogPrint : SceneSingleton<UILogPrint>
{
    private const string LineFormat = "[888888]{0} [-] [{1}]{2}[-]";
    // A stamp-wide run of invisible text, so continuation lines start under the message.
    private const string Continuation = "\n[00000000]00:00:00 [-]";

    /// <summary>The object of the visible console (hidden at start).</summary>
    public SceneObject? UI;

    private UITextList? m_TxtList;
    // The touch count of the frame before.
    private int m_NTouch;
    private string m_TimeStamp = "";
    private bool m_Enabled;
    private int m_MainThread;
    private readonly ConcurrentQueue<string> m_Queue = new();

    /// <summary>The time of day, replaceable by tests.</summary>
    internal static Func<DateTime> now = () => DateTime.Now;

    /// <summary>The text list on the console's own object, found on first use.</summary>
    public UITextList? txtList
    {
        get
        {
            if (m_TxtList == null) m_TxtList = sceneObject.GetComponent<UITextList>();
            return m_TxtList;
        }
    }

    protected override void Awaking()
    {
        if (LogMgr.debugCfg == null)
        {
            Destroy(sceneObject);
            return;
        }
        m_MainThread = Environment.CurrentManagedThreadId;
        Debug.logMessageReceived += logCB;
        if (UI != null) UI.SetActive(false);
        Stamp();
    }

    protected override void OnEnable()
    {
        if (m_Enabled || UI == null) return;
        m_Enabled = true;
        UI.AddComponent<SystemInfoView>();
    }

    protected override void OnDestroy()
    {
        Debug.logMessageReceived -= logCB;
        base.OnDestroy();
    }

    // The second the stamp shows: the text is made again only when it changes, so idle frames allocate nothing.
    private long m_StampSecond = long.MinValue;

    private void Stamp()
    {
        var t = now();
        long second = t.Ticks / TimeSpan.TicksPerSecond;
        if (second == m_StampSecond) return;
        m_StampSecond = second;
        m_TimeStamp = t.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
    }

    private static string ColorOf(LogType type) => type switch
    {
        LogType.Error => "FF0000",
        LogType.Assert => "00FFFF",
        LogType.Warning => "FFFF00",
        LogType.Exception => "FF00FF",
        _ => "FFFFFF",
    };

    /// <summary>The subscriber to the engine's log stream.</summary>
    public void logCB(string msg, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Assert or LogType.Exception) msg = msg + "\n" + GetPrettyStack(stackTrace);
        msg = msg.Replace("\n", Continuation, StringComparison.Ordinal);
        string line = string.Format(CultureInfo.InvariantCulture, LineFormat, m_TimeStamp, ColorOf(type), msg);
        if (Environment.CurrentManagedThreadId == m_MainThread)
        {
            Drain();
            LogPrint(line);
        }
        else m_Queue.Enqueue(line);
    }

    private void Drain()
    {
        while (m_Queue.TryDequeue(out var queued)) LogPrint(queued);
    }

    /// <summary>At most 5 frames of a stack, those naming a file, joined with " &lt;- ".</summary>
    public static string GetPrettyStack(string? stack)
    {
        if (string.IsNullOrEmpty(stack)) return "";
        var sb = new StringBuilder();
        int kept = 0;
        foreach (var line in stack.Split('\n'))
        {
            if (line.Length == 0) continue;
            int slash = line.LastIndexOf('/');
            if (slash < 0) continue;
            string tail = line[(slash + 1)..];
            if (tail.Length > 0) tail = tail[..^1];
            sb.Append(tail).Append(" <- ");
            if (++kept == 5) break;
        }
        return sb.ToString();
    }

    public void LogPrint(string text)
    {
        var list = txtList;
        if (list == null) return;
        list.Add(ReplaceColorCode(text));
    }

    private static readonly (string tag, string code)[] s_Colors =
    {
        ("</color>", "[-]"), ("<color=red>", "[FF0000]"), ("<color=green>", "[00FF00]"), ("<color=blue>", "[0000FF]"),
        ("<color=yellow>", "[FFFF00]"), ("<color=cyan>", "[00FFFF]"), ("<color=magenta>", "[FF00FF]"),
    };

    /// <summary>Rich-text colour tags as the toolkit's colour codes; each "#RRGGBB[AA]" tag on its own.</summary>
    public static string ReplaceColorCode(string msg)
    {
        foreach (var (tag, code) in s_Colors) msg = msg.Replace(tag, code, StringComparison.Ordinal);
        return HexColor().Replace(msg, "[$1]");
    }

    [GeneratedRegex("<color=#([0-9A-Fa-f]{6,8})>")]
    private static partial Regex HexColor();

    /// <summary>Shows the console when it is hidden, hides it otherwise.</summary>
    public void ButtonNotify()
    {
        if (UI != null) UI.SetActive(!UI.activeInHierarchy);
    }

    protected override void Update()
    {
        Drain();
        if (Input.GetKeyDown(KeyCode.Tab)) ButtonNotify();
        int n = Input.touchCount;
        // Lifting a fourth finger back to three toggles too, as a second three-finger touch would.
        if (n == 3 && m_NTouch != 3) ButtonNotify();
        else if (n == 4 && m_NTouch <= 3) SendF1();
        m_NTouch = n;
        if (Time.frameCount % 30 == 0) Stamp();
    }

    private static void SendF1()
    {
        var scripts = Tovrik.LuaScriptMgr.Instance;
        var main = scripts != null ? scripts.main : null;
        if (main == null) return;
        try
        {
            main.CallFunc("on_key", 0, "F1");
        }
        catch (Selenic.LuaScriptException e)
        {
            LogMgr.E("on_key: {0}", e.Message);
        }
    }
}

/// <summary>The machine's processor, memory, graphics device and screen, in green over the console.</summary>
public class SystemInfoView : SceneSingleton<SystemInfoView>
{
    public Rect rect = new(10, 0, 500, 300);
    public string fmtSysInfo = " \n\n\nCPU型号：{0}\n ({1} cores核心数, {2}MB RAM内存)\n \n 显卡型号：{3}\n {4}x{5}@{6} ({7}MB VRAM显存)";
    public string systemInfoLabel = "";

    protected override void OnEnable()
    {
        systemInfoLabel = string.Format(CultureInfo.InvariantCulture, fmtSysInfo,
            SystemInfo.processorType, SystemInfo.processorCount, SystemInfo.systemMemorySize, SystemInfo.graphicsDeviceName,
            Screen.width, Screen.height, Screen.currentResolution.refreshRate, SystemInfo.graphicsMemorySize);
    }

    protected override void OnGUI()
    {
        GUI.contentColor = Color.green;
        GUI.Label(rect, systemInfoLabel);
        GUI.contentColor = Color.white;
    }
}
