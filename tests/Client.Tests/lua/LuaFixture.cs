using Selenic;

namespace Client.Tests.Lua;

/// <summary>Lua tests share static hooks (the loader, the log threshold, the environment): they run alone.</summary>
[CollectionDefinition("Lua", DisableParallelization = true)]
public sealed class LuaCollection { }

/// <summary>A fresh environment per test, with the log captured.</summary>
public abstract class LuaTest : IDisposable
{
    protected readonly LuaEnv env;
    protected readonly IntPtr L;
    protected readonly List<(string text, Kiln.LogType type)> log = new();
    private readonly LogMgr.LogLevel m_Level;
    private readonly bool m_Echo;
    private readonly Kiln.LogCallback m_Sink;

    protected LuaTest()
    {
        m_Level = LogMgr.logLevel;
        LogMgr.logLevel = LogMgr.LogLevel.I;
        m_Echo = Kiln.Debug.echoToConsole;
        Kiln.Debug.echoToConsole = false;
        m_Sink = (c, s, t) => { lock (log) log.Add((s.Length == 0 ? c : c + "\n" + s, t)); };
        Kiln.Debug.logMessageReceived += m_Sink;
        LuaEnv.useLuaAssetBundle = false;
        LuaEnv.loadTextAsset = null;
        LuaEnv.decodeScript = null;
        LuaEnv.luaRoot = null;
        env = new LuaEnv();
        L = env.L;
        // Scripts have no way to the registry; the tests look at it through this global.
        LuaAPI.PushValue(L, LuaAPI.LUA_REGISTRYINDEX);
        LuaAPI.SetGlobal(L, "REGISTRY");
    }

    public virtual void Dispose()
    {
        Kiln.Debug.logMessageReceived -= m_Sink;
        LogMgr.logLevel = m_Level;
        Kiln.Debug.echoToConsole = m_Echo;
        LuaEnv.useLuaAssetBundle = false;
        LuaEnv.loadTextAsset = null;
        LuaEnv.luaRoot = null;
    }

    /// <summary>Runs a chunk and returns its results.</summary>
    protected object?[] Run(string chunk)
    {
        int top = LuaAPI.GetTop(L);
        int n = LuaUtil.DoBuffer(L, System.Text.Encoding.UTF8.GetBytes(chunk), "test");
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaIndexTo.ToAnyObject(L, top + 1 + i);
        LuaAPI.SetTop(L, top);
        return results;
    }

    protected object? Eval(string expr) => Run("return " + expr)[0];

    /// <summary>Runs a chunk under pcall and gives its error message (null when it succeeded).</summary>
    protected string? ErrorOf(string chunk)
    {
        var r = Run("local ok, e = pcall(function() " + chunk + " end) if ok then return nil end return tostring(e)");
        return (string?)r[0];
    }

    protected void SetGlobalFunction(string name, LuaHostFunction f, bool guarded = false)
    {
        if (guarded) MetaMethods.PushHostProtectedFunction(L, f);
        else LuaAPI.PushHostFunction(L, f);
        LuaAPI.SetGlobal(L, name);
    }

    protected string[] Lines(Kiln.LogType type)
    {
        lock (log) return log.Where(e => e.type == type).Select(e => e.text).ToArray();
    }
}
