using System.Globalization;
using System.Text;
using Selenic;
using Tovrik.NetEngine;

/// <summary>
/// "libnetwork": HTTP requests and downloads (their results reach the network manager's script), the address-family
/// refresh for TCP connections, and the parameters of exception reports.
/// </summary>
public static partial class LibNetwork
{
    public const float DefaultTimeout = 10f;

    /// <summary>"{key}={value}&amp;" per pair in enumeration order, both percent-encoded; the last "&amp;" kept.</summary>
    public static string KeyValue2Param<T>(IEnumerable<KeyValuePair<string, T>> pairs) => NetParams.KeyValue2Param(pairs);

    private static HttpHandler? Handler(string name)
    {
        var mgr = NetworkMgr.Inst;
        return mgr != null ? mgr.GetHttpHandler(name) : null;
    }

    /// <summary>A text as it is; a record as its pairs, each value in its JSON text form; anything else: null.</summary>
    private static string? QueryText(IntPtr L, int index)
    {
        if (LuaAPI.Type(L, index) == LuaTypes.LUA_TSTRING) return LuaAPI.ToString(L, index);
        if (LuaAPI.Type(L, index) != LuaTypes.LUA_TTABLE) return null;
        var json = LuaIndexTo.ToJsonObj(L, index);
        if (json == null || !json.IsObject) return null;
        return KeyValue2Param(json.Members.Select(m => new KeyValuePair<string, string>(m.Key, JsonVariant.ToJson(m.Value))));
    }

    private static int RefreshAddressFamily(IntPtr L)
    {
        string host = LuaIndexTo.ToLuaString(L, 1) ?? "";
        string? address = clientlib.net.NetSession.RefreshAddressFamily(host);
        if (address == null) LuaAPI.PushNil(L);
        else LuaAPI.PushString(L, address);
        return 1;
    }

    private static int HttpGet(IntPtr L)
    {
        string tag = LuaIndexChk.ChkString(L, 1);
        string url = LuaIndexChk.ChkString(L, 2);
        string? query = QueryText(L, 3);
        float timeout = LuaIndexOpt.OptSingle(L, 4, DefaultTimeout);
        Handler("HTTP")?.StartGet(tag, url, query, timeout);
        return 0;
    }

    private static int HttpPost(IntPtr L)
    {
        string tag = LuaIndexChk.ChkString(L, 1);
        string url = LuaIndexChk.ChkString(L, 2);
        string body = QueryText(L, 3) ?? throw new ArgumentException("HttpPost needs a body: a text or a record");
        var headers = Headers(LuaIndexTo.ToLuaString(L, 4));
        float timeout = LuaIndexOpt.OptSingle(L, 5, DefaultTimeout);
        Handler("HTTP")?.StartPost(tag, url, Encoding.UTF8.GetBytes(body), headers, timeout);
        return 0;
    }

    /// <summary>Lines "Name: value", split at the first colon (a value may hold colons); a line without one is skipped.</summary>
    internal static Dictionary<string, string> Headers(string? text)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (string.IsNullOrEmpty(text)) return map;
        foreach (var line in text.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            if (!map.TryAdd(name, value)) throw new ArgumentException($"HttpPost: the header '{name}' is named twice");
        }
        return map;
    }

    private static int HttpDownload(IntPtr L)
    {
        string url = LuaIndexChk.ChkString(L, 1);
        string savePath = LuaIndexChk.ChkString(L, 2);
        float timeout = LuaIndexOpt.OptSingle(L, 3, DefaultTimeout);
        Handler("HTTP-DL")?.StartDownload(url, savePath, timeout);
        return 0;
    }

    private static int SetParam(IntPtr L)
    {
        string key = LuaIndexTo.ToLuaString(L, 1) ?? "";
        string value = LuaIndexTo.ToLuaString(L, 2) ?? "";
        var reporter = ExceptionReporter.Instance;
        if (reporter == null) throw new InvalidOperationException("SetParam: there is no exception reporter");
        reporter.SetParam(key, value);
        return 0;
    }
}
