using Selenic;

namespace TestSupport;

/// <summary>
/// A fresh Lua environment per test, with the log captured on every thread. The tests share static hooks (the
/// loader, the log threshold, the environment): put them in a collection that runs alone.
/// </summary>
public abstract class LuaTest : IDisposable
{
    protected readonly LuaEnv env;
    protected readonly IntPtr L;
    private readonly LogCapture m_Log;
    private readonly LogMgr.LogLevel m_Level;

    protected LuaTest()
    {
        m_Level = LogMgr.logLevel;
        LogMgr.logLevel = LogMgr.LogLevel.I;
        m_Log = new LogCapture(allThreads: true);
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
        m_Log.Dispose();
        LogMgr.logLevel = m_Level;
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

    /// <summary>The logged texts of one type, each with its stack when it has one.</summary>
    protected string[] Lines(Kiln.LogType type) => m_Log.WithStacks(type);
}
