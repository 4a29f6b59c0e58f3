using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Widgets;
using Selenic;

namespace Bench;

/// <summary>
/// The widget library from Lua: "GenLuaTable" over a window of 200 objects (its managed bytes should be none: the
/// result is Lua tables), and "SetText" with the text the label already shows beside bare guarded host functions
/// taking the same two arguments: one that reads them as the library does (the baseline) and one that does nothing.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WidgetLibraryBench
{
    private const int N = 1000;
    private const int Tables = 20;
    private LuaEnv m_Env = null!;
    private IntPtr m_L;
    private LuaFunction m_Gen = null!, m_SetText = null!, m_Bare = null!, m_BareRead = null!;
    private int m_Nodes;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        m_Env = new LuaEnv();
        m_L = m_Env.L;
        var wnd = Window();
        LuaUtil.PushAnyObject(m_L, wnd);
        LuaAPI.SetGlobal(m_L, "WND");
        var label = new SceneObject("Label").AddComponent<UILabel>();
        label.text = "战斗力 12345";
        LuaUtil.PushAnyObject(m_L, label);
        LuaAPI.SetGlobal(m_L, "LBL");
        MetaMethods.PushHostProtectedFunction(m_L, Nothing);
        LuaAPI.SetGlobal(m_L, "bare_nothing");
        MetaMethods.PushHostProtectedFunction(m_L, ReadArguments);
        LuaAPI.SetGlobal(m_L, "bare_read");
        m_Gen = LuaLoop.Fn(m_L, "local f, w = require('libwidget').GenLuaTable, WND return function(n) for i = 1, n do f(w) end end");
        m_SetText = LuaLoop.Fn(m_L, "local f, l, t = require('libwidget').SetText, LBL, '战斗力 12345' return function(n) for i = 1, n do f(l, t) end end");
        m_Bare = LuaLoop.Fn(m_L, "local f, l, t = bare_nothing, LBL, '战斗力 12345' return function(n) for i = 1, n do f(l, t) end end");
        m_BareRead = LuaLoop.Fn(m_L, "local f, l, t = bare_read, LBL, '战斗力 12345' return function(n) for i = 1, n do f(l, t) end end");
        Console.WriteLine("// window objects: " + m_Nodes);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    private static int Nothing(IntPtr L) => 0;

    // The two arguments read as the library reads them (the label's userdata, the text's bytes), nothing done.
    private static int ReadArguments(IntPtr L)
    {
        var label = LuaAPI.ToUserData(L, 1) as UILabel;
        IntPtr p = LuaAPI.ToLString(L, 2, out int len);
        return label == null || p == IntPtr.Zero || len < 0 ? 1 : 0;
    }

    /// <summary>A window of 200 objects: ten groups, each a button with a caption, a toggle and a panel of 16 widgets.</summary>
    private SceneObject Window()
    {
        var root = Node(null, "WNDBench");
        root.AddComponent<UIPanel>();
        for (int g = 0; g < 10; g++)
        {
            var grp = Node(root, "Grp" + g);
            var btn = Node(grp, "BtnOk");
            btn.AddComponent<UIButton>();
            Node(btn, "Caption").AddComponent<UILabel>();
            Node(grp, "TglOn").AddComponent<UIToggle>();
            var plain = Node(grp, "Info");
            for (int i = 0; i < 15; i++) Node(plain, "Item" + i).AddComponent<UISprite>();
        }
        Node(root, "entRow").AddComponent<UISprite>();
        Node(root, "ElmIcon");
        return root;
    }

    private SceneObject Node(SceneObject? parent, string name)
    {
        m_Nodes++;
        var go = new SceneObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Benchmark(OperationsPerInvoke = Tables)]
    [BenchmarkCategory("GenLuaTable")]
    public void GenLuaTable200() => LuaLoop.Run(m_L, m_Gen.Reference, Tables);

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("SetText")]
    public void BareHostCall() => LuaLoop.Run(m_L, m_Bare.Reference, N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    [BenchmarkCategory("SetText")]
    public void BareHostCallReadingTheArguments() => LuaLoop.Run(m_L, m_BareRead.Reference, N);

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("SetText")]
    public void SetTextUnchanged() => LuaLoop.Run(m_L, m_SetText.Reference, N);
}
