using System.Text;
using Kiln;
using Selenic;

namespace Tovrik.NetEngine;

/// <summary>
/// Collects each distinct unhandled exception of the main thread once per run and sends the traces one per period,
/// as a form POST through the network manager's "HTTP" handler, to the address the scripts give
/// (PKG["datamgr/channelcfg"].get_inter("report")). A report carries the scripts' parameters and the trace, nothing else.
/// </summary>
public class ExceptionReporter : SceneSingleton<ExceptionReporter>
{
    public const string ReportTag = "report";
    public const float ReportTimeout = 60f;

    public Tovrik.Util.TimeCounter m_ErrChkCounter = new();

    private readonly List<string> m_ReportedMsgs = new();
    private readonly List<KeyValuePair<string, string>> m_ReportParams = new();
    private readonly Queue<string> m_ErrorTrace = new();
    private int m_MainThread;
    private bool m_SchemeWarned;

    /// <summary>The traces waiting to be sent, oldest first.</summary>
    public IReadOnlyCollection<string> pending => m_ErrorTrace;

    public IReadOnlyList<KeyValuePair<string, string>> parameters => m_ReportParams;

    protected override void Awaking()
    {
        m_MainThread = Environment.CurrentManagedThreadId;
        Debug.logMessageReceived += CatchingException;
    }

    protected override void OnDestroy()
    {
        Debug.logMessageReceived -= CatchingException;
        base.OnDestroy();
    }

    /// <summary>Adds the parameter, or replaces its value in place.</summary>
    public void SetParam(string key, string value)
    {
        for (int i = 0; i < m_ReportParams.Count; i++)
        {
            if (m_ReportParams[i].Key != key) continue;
            m_ReportParams[i] = new(key, value);
            return;
        }
        m_ReportParams.Add(new(key, value));
    }

    public void CatchingException(string condition, string stackTrace, LogType type)
    {
        // the log stream also carries other threads' entries: those are not this reporter's
        if (type != LogType.Exception || Environment.CurrentManagedThreadId != m_MainThread) return;
        if (m_ReportedMsgs.Contains(condition)) return;
        m_ReportedMsgs.Add(condition);
        string trace = condition + "\n" + stackTrace;
        if (!m_ErrorTrace.Contains(trace)) m_ErrorTrace.Enqueue(trace);
    }

    protected override void Update()
    {
        if (m_ErrChkCounter.Count(Time.unscaledDeltaTime)) ReportException();
    }

    public void ReportException()
    {
        if (m_ErrorTrace.Count == 0) return;
        string? address = ReportAddress();
        if (string.IsNullOrEmpty(address)) return;
        if (!WebRequest.IsHttpUrl(address, out _))
        {
            // the address is script content and may carry parameters: it is never written out
            if (!m_SchemeWarned) LogMgr.W("ExceptionReporter: the report address is not http or https; reports wait");
            m_SchemeWarned = true;
            return;
        }
        var handler = NetworkMgr.Inst != null ? NetworkMgr.Inst.GetHttpHandler("HTTP") : null;
        if (handler == null) return;
        string trace = m_ErrorTrace.Peek();
        string body = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}={2}", NetParams.KeyValue2Param(m_ReportParams), "error", Uri.EscapeDataString(trace));
        handler.StartPost(ReportTag, address, Encoding.UTF8.GetBytes(body), null, ReportTimeout);
        // taken off the queue only once its upload has started
        m_ErrorTrace.Dequeue();
    }

    /// <summary>PKG["datamgr/channelcfg"].get_inter("report") as text; null without a script manager or function. The stack is left as it was.</summary>
    private static string? ReportAddress()
    {
        if (!LuaScriptMgr.HasState) return null;
        IntPtr L = LuaScriptMgr.State;
        int top = LuaAPI.GetTop(L);
        try
        {
            LuaUtil.GetGlobal(L, "PKG", "datamgr/channelcfg", "get_inter");
            if (!LuaAPI.IsFunction(L, -1)) return null;
            var f = LuaIndexTo.ToLuaFunction(L, -1);
            LuaAPI.SetTop(L, top);
            if (f == null) return null;
            return LuaUtil.InvokeR(f, "report") as string;
        }
        catch (Exception e) when (e is LuaScriptException or LuaRaise)
        {
            // this period is abandoned; the failure is an exception like any other
            LogMgr.Always(e);
            return null;
        }
        finally
        {
            LuaAPI.SetTop(L, top);
        }
    }
}
