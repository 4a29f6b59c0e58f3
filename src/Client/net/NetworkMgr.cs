using Kiln;
using Selenic;

namespace Tovrik.NetEngine;

/// <summary>
/// The scene singleton through which the client reaches the network: named children each carry one handler
/// ("HTTP", "HTTP-DL", "BattleTcp", or any name a script asks for), and HTTP results and download progress go to
/// the table its own script returns.
/// </summary>
public class NetworkMgr : SceneSingleton<NetworkMgr>
{
    public string luaScript = "";
    public string onInit = "";
    public string onHttpRes = "";
    public string onHttpDownload = "";

    private LuaTable? m_Tb;
    private bool m_NoScript;

    public static NetworkMgr? Inst => Instance;

    /// <summary>The state of the script manager.</summary>
    public static IntPtr m_Lua => LuaScriptMgr.State;

    /// <summary>The table the manager's script returned; null when it returned none.</summary>
    public LuaTable? table => m_Tb;

    protected override void Start() => StartCoroutine(RunScript());

    /// <summary>The manager's script runs once the script manager exists (at launch it comes a few frames later).</summary>
    private System.Collections.IEnumerator RunScript()
    {
        while (!LuaScriptMgr.HasState) yield return null;
        RunScriptNow();
    }

    private void RunScriptNow()
    {
        IntPtr L = m_Lua;
        // A script root of one's own may well have no network script: said once, and the results go nowhere.
        if (NoScript())
        {
            m_NoScript = true;
            LogMgr.I("NetworkMgr: there is no {0} among the scripts; HTTP results and downloads reach no script", luaScript);
            return;
        }
        int top = LuaAPI.GetTop(L);
        try
        {
            int n = LuaUtil.DoFile(L, luaScript);
            if (n > 0 && LuaAPI.IsTable(L, -1)) m_Tb = LuaIndexTo.ToLuaTable(L, -1);
        }
        catch (LuaScriptException e)
        {
            Fault("NetworkMgr: " + luaScript + " failed: " + e.Message);
        }
        finally
        {
            LuaAPI.SetTop(L, top);
        }
        if (m_Tb == null) Fault("NetworkMgr: " + onInit + " cannot be called: " + luaScript + " returned no table");
        else Forward(onInit, this);
    }

    private bool NoScript()
    {
        try { return LuaStatic.Load(luaScript) == null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>An error of its own; when the start already failed (the scripts could not load), it follows from that fault.</summary>
    private static void Fault(string line)
    {
        if (StartupFaults.lines.Count > 0) LogMgr.I(line);
        else LogMgr.E(line);
    }

    /// <summary>A call into the manager's table; a missing table or a failing script is logged and nothing else happens.</summary>
    private void Forward(string name, params object?[] args)
    {
        if (m_Tb == null)
        {
            if (!m_NoScript) LogMgr.E("NetworkMgr: {0} cannot be called: {1} returned no table", name, luaScript);
            return;
        }
        try
        {
            switch (args.Length)
            {
                case 1: m_Tb.CallFunc(name, 0, args[0]); break;
                default: m_Tb.CallFunc(name, 0, args[0], args[1], args[2], args[3]); break;
            }
        }
        catch (LuaScriptException e)
        {
            LogMgr.Exception(e, "NetworkMgr: " + name);
        }
    }

    private T? GetHandler<T>(string name, Action<T>? wire) where T : Component
    {
        var self = cachedTransform;
        for (int i = 0; i < self.childCount; i++)
        {
            var child = self.GetChild(i);
            if (child.name == name) return child.sceneObject.GetComponent<T>();
        }
        var go = new SceneObject(name);
        go.transform.SetParent(self, false);
        var handler = go.AddComponent<T>();
        wire?.Invoke(handler);
        return handler;
    }

    public TcpClientHandler? GetTcpHandler(string name) => GetHandler<TcpClientHandler>(name, null);

    public HttpHandler? GetHttpHandler(string name) => GetHandler<HttpHandler>(name, h =>
    {
        h.onHttpResp = OnHttpResponse;
        h.onHttpDL = OnHttpDownload;
    });

    public void OnHttpResponse(string tag, WebRequest response, bool isDone, string? error)
        => Forward(onHttpRes, tag, response, isDone, error);

    public void OnHttpDownload(string url, uint current, uint total, object? error)
        => Forward(onHttpDownload, url, current, total, error);
}
