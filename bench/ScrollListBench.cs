using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Widgets;

namespace Bench;

/// <summary>Takes the fill messages and does nothing with them.</summary>
public sealed class BenchListReceiver : ScriptBehaviour
{
    public int fills;
    public void OnFill(List<UIWidget> items) => fills += items.Count;
}

/// <summary>
/// The loop list's recycling while its view scrolls 20 rows down and back (one operation is one row's frame:
/// the clip moves a row and the step moves one), and a nine-item fanwise layout (one operation is one frame's
/// layout). Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ScrollListBench
{
    private const int Rows = 20;
    private UILoopScrollView m_List = null!;
    private UIPanel m_Panel = null!;
    private FanwiseScrollView m_Fanwise = null!;
    private float m_Value;
    private BenchListReceiver m_Receiver = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        Engine.Reset(new ManualClock(1.0 / 30.0));
        var view = new SceneObject("View") { layer = 5 };
        m_Panel = view.AddComponent<UIPanel>();
        m_Panel.clipping = UIPanel.Clipping.SoftClip;
        m_Panel.baseClipRegion = new Vector4(0, -400, 400, 700);
        view.AddComponent<UIScrollView>().movement = UIScrollView.Movement.Vertical;
        var gridGo = new SceneObject("Grid") { layer = 5 };
        gridGo.transform.SetParent(view.transform, false);
        var grid = gridGo.AddComponent<UIGrid>();
        grid.maxPerLine = 1;
        grid.cellWidth = grid.cellHeight = 100;
        m_List = gridGo.AddComponent<UILoopScrollView>();
        m_List.entName = "ent";
        m_List.useAppearTween = false;
        var receiver = m_Receiver = new SceneObject("Receiver").AddComponent<BenchListReceiver>();
        var template = ObjectJson.LoadTemplate("""{ "name": "Item", "layer": 5, "components": [ { "type": "Kiln.Widgets.UISprite", "fields": { "m_Width": 100, "m_Height": 90 } } ] }""");
        m_List.Init(receiver.sceneObject, template, 10, 1000, "OnFill");
        for (int i = 0; i < 40 && !m_List.isInitFinished; i++) Engine.Step();
        if (!m_List.isInitFinished) throw new InvalidOperationException("the list did not set up");

        var wnd = new SceneObject("Wnd");
        var fan = new SceneObject("Fan");
        fan.transform.SetParent(wnd.transform, false);
        m_Fanwise = fan.AddComponent<FanwiseScrollView>();
        m_Fanwise.inputType = FanwiseScrollView.InputSystemType.EngineUIInput;
        new SceneObject("Head").transform.SetParent(fan.transform, false);
        for (int i = 0; i < 9; i++)
        {
            var item = new SceneObject("Item" + i);
            item.transform.SetParent(fan.transform, false);
            item.AddComponent<FanwiseItem>();
        }
        Engine.Step();
        m_Fanwise.startCenterIndex = 4;
        m_Fanwise.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The set-up's own fills are a few dozen items: far more means the rows really moved.
        Console.WriteLine("// items filled: " + m_Receiver.fills);
        Engine.Reset();
    }

    private void Row(float dy)
    {
        var r = m_Panel.baseClipRegion;
        m_Panel.baseClipRegion = new Vector4(r.x, r.y + dy, r.z, r.w);
        m_List.Recycle();
    }

    [Benchmark(OperationsPerInvoke = 2 * Rows)]
    public void RecycleWhileScrolling()
    {
        for (int i = 0; i < Rows; i++) Row(-100f);
        for (int i = 0; i < Rows; i++) Row(100f);
    }

    [Benchmark]
    public void FanwiseLayoutNineItems()
    {
        m_Value = m_Value > 0.9f ? 0.1f : m_Value + 0.01f;
        m_Fanwise.UpdateFanwiseScrollView(m_Value);
    }
}
