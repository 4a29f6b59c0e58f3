using Selenic;

namespace TestSupport;

/// <summary>
/// A fresh engine and Lua environment per test, on plain scripts under no script root, with the log captured on
/// every thread. The tests share the process's statics (the loader, the log threshold, the environment): put them
/// in a collection that runs alone.
/// </summary>
public abstract class LuaTest : IDisposable
{
    protected readonly LuaEnv env;
    protected readonly IntPtr L;
    private readonly LogCapture m_Log;

    protected LuaTest()
    {
        Kiln.Engine.Reset();
        ClientSetup.Install(new ClientSettings { packedScripts = false });
        LogMgr.logLevel = LogMgr.LogLevel.I;
        m_Log = new LogCapture(allThreads: true);
        env = new LuaEnv();
        L = env.L;
        // Scripts have no way to the registry; the tests look at it through this global.
        LuaAPI.PushValue(L, LuaAPI.LUA_REGISTRYINDEX);
        LuaAPI.SetGlobal(L, "REGISTRY");
    }

    public virtual void Dispose()
    {
        m_Log.Dispose();
        Kiln.Engine.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs a chunk and returns its results.</summary>
    protected object?[] Run(string chunk) => Run(L, chunk);

    /// <summary>Runs a chunk in a state and returns its results, leaving the stack as it was.</summary>
    public static object?[] Run(IntPtr L, string chunk)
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
