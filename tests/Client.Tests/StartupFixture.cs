using Client.Tests.Core;
using Kiln;
using Kiln.Widgets;
using Selenic;

namespace Client.Tests;

/// <summary>The bundle loader's side of the start-up, completing the preload at once or when told.</summary>
public sealed class FakeBundles : Tovrik.Asset.IStartupBundles
{
    public bool completeAtOnce = true;
    public bool hasBundleLoader { get; set; } = true;
    public string persistentDataPath { get; set; } = "/data/rw";
    public string streamingAssetsPath { get; set; } = "/data/ro";
    public int fileListLoads;
    private Tovrik.Asset.DelegateAssetBundleLoaded? m_Pending;

    public void LoadFileList() => fileListLoads++;

    public void ExecutePreload(Tovrik.Asset.DelegateAssetBundleLoaded onComplete)
    {
        if (completeAtOnce) onComplete("", null);
        else m_Pending = onComplete;
    }

    public void Complete()
    {
        var p = m_Pending;
        m_Pending = null;
        p?.Invoke("", null);
    }
}

/// <summary>
/// A fresh engine on a stepped clock, a script root of plain files, and the log captured. Scripts record what
/// ran by appending to the global text "trace".
/// </summary>
public abstract class StartupTest : IDisposable
{
    protected readonly ManualClock clock = new(0);
    protected readonly LogCapture log;
    protected readonly string root;
    protected readonly FakeBundles bundles = new();

    protected const string TraceLib = "trace = trace or '' ; function T(s) trace = trace .. s .. ';' end\n" +
        "function N(go) return (tostring(go):match('^(%S+)')) end\n";

    protected StartupTest()
    {
        Engine.Reset(clock);
        log = new LogCapture();
        LogMgr.logLevel = LogMgr.LogLevel.I;
        root = Path.Combine(Path.GetTempPath(), "startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Application.SetPersistentDataPath(Path.Combine(root, "rw"));
        ClientSetup.Install(new ClientSettings { packedScripts = false, luaRoot = Path.Combine(root, "lua") });
        AssetsMgr.startup = bundles;
    }

    public virtual void Dispose()
    {
        log.Dispose();
        Engine.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    protected void Script(string module, string text)
    {
        string path = Path.Combine(root, "lua", module + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A main script with the four functions and the level hook, each tracing its call.</summary>
    protected void MainScript(string extra = "")
    {
        Script("framework/main", TraceLib + @"
ENV = ENV or {}
PKG = PKG or {}
OnLevelLoaded = function(name, ok) T('level:' .. tostring(ok)) end
" + extra + @"
local M = {}
function M.awake() T('awake') end
function M.start(go) T('start:' .. N(go)) end
function M.on_key(k) T('key:' .. k) end
function M.on_ui_click(go) T('click:' .. N(go)) end
return M
");
    }

    protected UIManager uiManager = null!;

    /// <summary>A UI root with a window manager; steps until the script manager has started.</summary>
    protected Tovrik.LuaScriptMgr StartScripts(params KeyCode[] watched)
    {
        var go = new SceneObject("UIROOT");
        uiManager = go.AddComponent<UIManager>();
        uiManager.Kyes.AddRange(watched);
        Engine.Step();
        Engine.Step();
        Engine.Step();
        var mgr = Tovrik.LuaScriptMgr.Instance;
        Assert.True(mgr != null, "the script manager was not created: " + string.Join("\n", log.Texts));
        return mgr!;
    }

    protected IntPtr L => Tovrik.LuaScriptMgr.Instance!.L;

    protected string Trace => Global("trace") ?? "";

    protected string? Global(string expr)
    {
        int top = LuaAPI.GetTop(L);
        LuaUtil.DoBuffer(L, System.Text.Encoding.UTF8.GetBytes("return tostring(" + expr + ")"), "probe");
        string? s = LuaAPI.ToString(L, -1);
        LuaAPI.SetTop(L, top);
        return s;
    }

    /// <summary>Live registry references: numbered entries (freed ones hold the free list's numbers).</summary>
    protected int RegistryRefs()
    {
        int n = 0;
        LuaAPI.PushNil(L);
        while (LuaAPI.Next(L, LuaAPI.LUA_REGISTRYINDEX))
        {
            if (LuaAPI.Type(L, -2) == LuaTypes.LUA_TNUMBER && LuaAPI.Type(L, -1) != LuaTypes.LUA_TNUMBER) n++;
            LuaAPI.Pop(L, 1);
        }
        return n;
    }

    protected void Lua(string chunk)
    {
        int top = LuaAPI.GetTop(L);
        LuaUtil.DoBuffer(L, System.Text.Encoding.UTF8.GetBytes(chunk), "chunk");
        LuaAPI.SetTop(L, top);
    }
}
